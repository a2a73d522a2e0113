using Halvora.Desktop.Scenes.Ludo;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Shell;
using Response = Halvora.Ludo.RequestResponseModel.Response;

namespace Halvora.Client.Tests.Ludo;

/// <summary>Writes down every named sound the table plays.</summary>
sealed class RecordingSounds : IBoardSounds
{
    public List<string> Played { get; } = new();
    public int Count(string name) => Played.Count(p => p == name);
    public void Click_Sound() => Played.Add("Click");
    public void Message_Sound() => Played.Add("Message");
    public void DiceRolled() => Played.Add("Dice");
    public void Play_AS_TokenJump() => Played.Add("TokenJump");
    public void Win_sound(bool play) => Played.Add(play ? "Win" : "WinStop");
    public void Loose_sound(bool play) => Played.Add(play ? "Lose" : "LoseStop");
    public void Extra_Timer_Sound() => Played.Add("ExtraTime");
    public void Slap_sound() => Played.Add("Slap");
    public void HomeEffectSound() => Played.Add("Home");
    public void HitEffectSound() => Played.Add("Hit");
    public void UpdateScore() => Played.Add("Score");
    public void Viberate() => Played.Add("Vibrate");
}

/// <summary>Answers the alert at once with a chosen button and keeps what it was asked.</summary>
sealed class AnsweringAlert(bool answer) : Halvora.Protocol.ITableAlert
{
    public void Hide() { }

    public List<(string header, string message)> Shown { get; } = new();
    public void ShowMessage(string header, string message, Action<bool> reply)
    {
        Shown.Add((header, message));
        reply(answer);
    }
}

/// <summary>The Ludo table built headless on a manual clock, with a real request sender that records what it sends.</summary>
sealed class LudoTableHarness
{
    public FrameLoop Loop { get; }
    public LudoTableView View { get; }
    public RecordingSounds Sounds { get; } = new();
    public List<string> Sent { get; } = new();
    public int Disconnects { get; private set; }
    public bool SeatTaken;
    public AnsweringAlert Alert { get; }

    public ScriptedInput Input { get; } = new();

    public LudoTableHarness(string colorType = "Sky", string gameType = "NoLimit", bool alertAnswer = true,
        Halvora.Engine.Services.IPrefs? prefs = null)
    {
        Loop = new FrameLoop(new ManualClock(), new HeadlessRenderer(), Input, new RecordingAudioBackend());
        if (prefs != null) Loop.Services.Set(prefs);
        var launch = new GameInfo_Response { playerId = "me", clientId = "c1", templateId = "tp", tableId = "T-7" };
        var session = new SessionState { gameInfo_responnse = launch, tableId = "T-7", Guid = "run-1" };
        var log = new ClientLog(() => false, _ => { }, _ => { });
        var request = new GamePlayRequest(session, Sent.Add, () => Disconnects++, log);
        Alert = new AnsweringAlert(alertAnswer);
        var ctx = new LudoTableContext
        {
            OwnPlayerId = () => "me",
            LoginPlayerId = () => "me",
            ColorType = () => colorType,
            GameType = () => gameType,
            GetSeatTaken = () => SeatTaken,
            SetSeatTaken = v => SeatTaken = v,
            Sounds = Sounds,
            Alert = Alert,
            Request = () => request,
            DisconnectApp = () => Disconnects++,
            Log = log,
        };
        var root = new Node("GamePlayScene_L", Loop.Root) { Size = Loop.DesignSize };
        View = LudoTableScene.Build(root, ctx);
        Loop.Frames(2);
    }

    public GamePlay Board => View.GamePlay;
    public Chair Seat(int i) => View.Players.chairs[i];
    public Token TokenOf(int seat, int index) => Seat(seat).token[index];

    public void Run(double seconds) => Loop.Advance(seconds, 1.0 / 100);

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "ludo", "fixtures", name);

    /// <summary>A fixture record, optionally changed before use.</summary>
    public static Response Load(string name, Action<Response>? change = null)
    {
        var r = Response.Parse(File.ReadAllText(FixturePath(name)));
        change?.Invoke(r);
        return r;
    }

    public static RequestResponseModel.TableModel Model(Response r) => r.responsePacket!.tableModel!;

    /// <summary>The square the token rests on, as the seat's route position, or -1 in its base slot, null elsewhere.</summary>
    public int? RestingPosition(int seat, int index)
    {
        var t = TokenOf(seat, index);
        var chair = Seat(seat);
        var square = t.Square;
        if (square != null) return chair.waypoint.IndexOf(square);
        return t.Node.Parent == chair.final_Path[index] ? -1 : null;
    }

    /// <summary>The "action" and token index of every request sent.</summary>
    public List<string> SentActions() => Sent.Select(s =>
    {
        var r = FieldJson.FromJson<RequestResponseModel.GamePlayRequest>(s);
        return r.action == "PlayToken" ? $"PlayToken:{r.tokenIndex}" : r.action;
    }).ToList();
}
