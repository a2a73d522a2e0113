using System.Numerics;
using Halvora.Desktop.Scenes.SnakeLadder;
using Halvora.Engine;
using Halvora.Engine.Testing;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Client.Tests.TestSupport;
using Halvora.Shell;
using Halvora.Table;
using Halvora.SnakeLadder;
using Response = Halvora.SnakeLadder.RequestResponseModel.Response;

namespace Halvora.Client.Tests.SnakeLadder;

/// <summary>Sounds, with the loop time of each, in the order played; the pop-up sound is counted apart.</summary>
sealed class SoundLog(Func<double> now) : QuietSounds
{
    public readonly List<(string name, double at)> Played = new();
    public int PopUps;
    void Add(string name) => Played.Add((name, now()));
    public IEnumerable<string> Names => Played.Select(p => p.name);
    public double[] TimesOf(string name) => Played.Where(p => p.name == name).Select(p => p.at).ToArray();

    public override void Click_Sound() => Add("click");
    public override void Message_Sound() => Add("message");
    public override void PopUpShow_Sound() => PopUps++;
    public override void DiceRolled() => Add("dice");
    public override void Play_AS_TokenJump() => Add("jump");
    public override void Win_sound(bool play) => Add(play ? "win" : "win-stop");
    public override void Loose_sound(bool play) => Add(play ? "loose" : "loose-stop");
    public override void Extra_Timer_Sound() => Add("extra");
    public override void Slap_sound() => Add("slap");
    public override void HomeEffectSound() => Add("home");
    public override void HitEffectSound() => Add("hit");
    public override void UpdateScore() => Add("score");
}

/// <summary>Keeps each self-closing alert a table shows; the others are answered with nothing.</summary>
sealed class SelfClosingAlerts : IAlertDialog
{
    public readonly List<(string header, string message, float closeTime)> Shown = new();
    public void ShowMessage(string header, string message, Action<bool>? reply) { }
    public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) { }
    public void ShowSelfClosing(string header, string message, float closeTime) => Shown.Add((header, message, closeTime));
    public void Hide() { }
    public bool BackPressed() => false;
}

/// <summary>The real table scene, built headless on a manual clock, with recording sounds, alerts and requests.</summary>
sealed class SnakeLadderTable
{
    public const double Frame = 0.01;
    public const string Own = "me";

    public readonly HeadlessHost Host = new("GamePlayScene_SL");
    public readonly SnakeLadderTableView View;
    public readonly SoundLog Sounds;
    public readonly List<(string header, string message, float closeTime)> Alerts;
    public readonly List<string> Sent = new();
    public readonly SessionState Session;
    private readonly CountingExits exits = new();
    public int Disconnects => exits.Disconnects;
    public int PopUpSounds => Sounds.PopUps;

    /// <param name="sounds">the table's sounds; <see cref="Sounds"/> logs them when none is given</param>
    /// <param name="alert">the shared alert; one that keeps the self-closing alerts in <see cref="Alerts"/> when none is given</param>
    public SnakeLadderTable(Halvora.Engine.Services.IPrefs? prefs = null, Func<FrameLoop, ITableSounds>? sounds = null,
        IAlertDialog? alert = null)
    {
        Sounds = new SoundLog(() => Host.Loop.Time.Time);
        var selfClosing = new SelfClosingAlerts();
        Alerts = selfClosing.Shown;
        Session = new SessionState
        {
            gameInfo_responnse = new GameInfo_Response { tableId = "T-1", playerId = Own }, tableId = "T-1",
            tempLoginResponse = new LoginResponse { playerId = Own },
        };
        var log = new ClientLog(() => false, _ => { }, _ => { });
        var request = new GamePlayRequest(Session, Sent.Add, exits.DisconnectApp, log);
        TestTables.Host(Host.Scene, TestTables.Services(Session, sounds?.Invoke(Host.Loop) ?? Sounds, alert ?? selfClosing, request, exits,
            prefs: prefs, log: log));
        View = SnakeLadderTableScene.Build(Host.Scene);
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
