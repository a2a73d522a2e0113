using System.Numerics;
using Halvora.Desktop.Scenes.SnakeLadder;
using Halvora.Engine;
using Halvora.Engine.Testing;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Shell;
using Halvora.SnakeLadder;
using Response = Halvora.SnakeLadder.RequestResponseModel.Response;

namespace Halvora.Client.Tests.SnakeLadder;

/// <summary>Sounds, with the loop time of each, in the order played.</summary>
sealed class SoundLog(Func<double> now) : IBoardSounds
{
    public readonly List<(string name, double at)> Played = new();
    void Add(string name) => Played.Add((name, now()));
    public IEnumerable<string> Names => Played.Select(p => p.name);
    public double[] TimesOf(string name) => Played.Where(p => p.name == name).Select(p => p.at).ToArray();

    public void Click_Sound() => Add("click");
    public void Message_Sound() => Add("message");
    public void DiceRolled() => Add("dice");
    public void Play_AS_TokenJump() => Add("jump");
    public void Win_sound(bool play) => Add(play ? "win" : "win-stop");
    public void Loose_sound(bool play) => Add(play ? "loose" : "loose-stop");
    public void Extra_Timer_Sound() => Add("extra");
    public void Slap_sound() => Add("slap");
    public void HomeEffectSound() => Add("home");
    public void HitEffectSound() => Add("hit");
    public void UpdateScore() => Add("score");
    public void Viberate() { }
}

/// <summary>The real table scene, built headless on a manual clock, with recording sounds, alerts and requests.</summary>
sealed class SnakeLadderTable
{
    public const double Frame = 0.01;
    public const string Own = "me";

    public readonly HeadlessHost Host = new("GamePlayScene_SL");
    public readonly SnakeLadderTableView View;
    public readonly SoundLog Sounds;
    public readonly List<(string header, string message, float closeTime)> Alerts = new();
    public readonly List<string> Sent = new();
    public int Disconnects;
    public int PopUpSounds;

    public SnakeLadderTable(Halvora.Engine.Services.IPrefs? prefs = null)
    {
        if (prefs != null) Host.Loop.Services.Set(prefs);
        Sounds = new SoundLog(() => Host.Loop.Time.Time);
        var session = new SessionState { gameInfo_responnse = new GameInfo_Response { tableId = "T-1", playerId = Own }, tableId = "T-1" };
        var request = new GamePlayRequest(session, Sent.Add, () => Disconnects++, new ClientLog(() => false, _ => { }, _ => { }));
        var context = new SnakeLadderTableContext
        {
            OwnPlayerId = () => Own,
            LoginPlayerId = () => Own,
            Sounds = Sounds,
            Request = () => request,
            ShowSelfClosingAlert = (h, m, t) => Alerts.Add((h, m, t)),
            PopUpShowSound = () => PopUpSounds++,
            DisconnectApp = () => Disconnects++,
        };
        View = SnakeLadderTableScene.Build(Host.Scene, context);
        Host.Advance(Frame, Frame);
    }

    public double Now => Host.Loop.Time.Time;
    public GamePlay Board => View.GamePlay;
    public Chair Seat(int i) => View.Seats.chairs[i];
    public Node Square(int p) => View.Board.wayPoints[p];
    public Node TokenOf(int seat) => Seat(seat).token[0].Node;

    public void Advance(double seconds) => Host.Advance(seconds, Frame);

    public static Response Parse(string json) => Response.Parse(json);

    /// <summary>True when the token is attached to the anchor and drawn on it.</summary>
    public bool IsOn(int seat, Node anchor) => TokenOf(seat).Parent == anchor;

    /// <summary>Runs frame by frame and lists the squares the seat's token comes to rest on (or passes within
    /// <paramref name="near"/> of), in order, without repeats in a row.</summary>
    public List<int> Landings(int seat, double seconds, float near = 1.5f)
    {
        var seen = new List<int>();
        for (double t = 0; t < seconds - 1e-9; t += Frame)
        {
            Advance(Frame);
            for (int p = 0; p < 100; p++)
                if (DistanceTo(seat, Square(p)) < near && (seen.Count == 0 || seen[^1] != p)) seen.Add(p);
        }
        return seen;
    }

    /// <summary>Frame timing: a wait ends on the first frame at or after its time.</summary>
    public static void AssertAbout(double expected, double actual, int waits = 1) =>
        Assert.InRange(actual, expected - 0.001, expected + waits * (Frame + 0.001));

    public float DistanceTo(int seat, Node anchor) =>
        Vector2.Distance(new Vector2(TokenOf(seat).WorldPosition.X, TokenOf(seat).WorldPosition.Y), new Vector2(anchor.WorldPosition.X, anchor.WorldPosition.Y));
}
