/*
 * Builds the Ludo table without a window and lets tests drive it. The harness constructor wires
 * one SessionState, one exit counter and one alert into both the request sender and the table's
 * services, then builds the view under a root node. A test loads a fixture record, hands it to
 * Board, moves the clock with Run and reads back sounds, requests and token positions. Time passes
 * only when the loop is advanced, so results don't depend on the machine's speed. Requests are
 * written by the real sender but end up in Sent instead of on a connection.
 */
using Halvora.Desktop.Scenes.Ludo;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Client.Tests.TestSupport;
using Halvora.Shell;
using Halvora.Table;
using Response = Halvora.Ludo.RequestResponseModel.Response;

namespace Halvora.Client.Tests.Ludo;

/// <summary>Writes down every named sound the table plays.</summary>
sealed class RecordingSounds : QuietSounds
{
    /// <summary>
    /// Names are kept in call order, one entry per call, so a test can check both how often and in
    /// what order sounds came.
    /// </summary>
    public List<string> Played { get; } = new();
    public int Count(string name) => Played.Count(p => p == name);
    public override void Click_Sound() => Played.Add("Click");
    public override void Message_Sound() => Played.Add("Message");
    public override void DiceRolled() => Played.Add("Dice");
    public override void Play_AS_TokenJump() => Played.Add("TokenJump");
    /// <summary>
    /// The flag picks the name, so stopping the win sound is counted apart from playing it:
    /// Win_sound(false) adds "WinStop" and leaves the "Win" count alone.
    /// </summary>
    public override void Win_sound(bool play) => Played.Add(play ? "Win" : "WinStop");
    public override void Loose_sound(bool play) => Played.Add(play ? "Lose" : "LoseStop");
    public override void Extra_Timer_Sound() => Played.Add("ExtraTime");
    public override void Slap_sound() => Played.Add("Slap");
    public override void HomeEffectSound() => Played.Add("Home");
    public override void HitEffectSound() => Played.Add("Hit");
    public override void UpdateScore() => Played.Add("Score");
    public override void Viberate() => Played.Add("Vibrate");
}

/// <summary>Answers the alert at once with a chosen button and keeps what it was asked.</summary>
sealed class AnsweringAlert(bool answer) : IAlertDialog
{
    public void Hide() { }

    public List<(string header, string message)> Shown { get; } = new();
    public void ShowMessage(string header, string message, Action<bool>? reply)
    {
        // Recorded before the reply runs, so an alert opened from inside the reply is listed after
        // this one.
        Shown.Add((header, message));
        reply?.Invoke(answer);
    }

    public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) => ShowMessage(header, message, reply);

    /// <summary>
    /// Takes no reply, so the chosen answer plays no part here and the call is only recorded.
    /// </summary>
    public void ShowSelfClosing(string header, string message, float closeTime) => Shown.Add((header, message));

    public bool BackPressed() => false;
}

/// <summary>The Ludo table built headless on a manual clock, with a real request sender that records what it sends.</summary>
sealed class LudoTableHarness
{
    public FrameLoop Loop { get; }
    public LudoTableView View { get; }
    public RecordingSounds Sounds { get; } = new();
    public List<string> Sent { get; } = new();
    public int Disconnects => exits.Disconnects;
    /// <summary>
    /// The same object goes to the request sender and the table's services, so a change made by a
    /// test, such as SeatTaken, reaches both.
    /// </summary>
    public readonly SessionState Session;
    public bool SeatTaken { get => Session.isSeatTaken; set => Session.isSeatTaken = value; }
    public IAlertDialog Alert { get; }
    private readonly CountingExits exits = new();

    public ScriptedInput Input { get; } = new();

    /// <param name="sounds">the table's sounds; <see cref="Sounds"/> records them when none is given</param>
    /// <param name="alert">the shared alert; an <see cref="AnsweringAlert"/> with <paramref name="alertAnswer"/> when none is given</param>
    public LudoTableHarness(string colorType = "Sky", string gameType = "NoLimit", bool alertAnswer = true,
        Halvora.Engine.Services.IPrefs? prefs = null, Func<FrameLoop, ITableSounds>? sounds = null, IAlertDialog? alert = null)
    {
        // The loop has to exist first: the root node hangs under it and the sounds factory takes
        // it as its argument.
        Loop = new FrameLoop(new ManualClock(), new HeadlessRenderer(), Input, new RecordingAudioBackend());
        // The player id "me" is repeated in tempLoginResponse below; change both together, or
        // launch and login name different players.
        var launch = new GameInfo_Response { playerId = "me", clientId = "c1", templateId = "tp", tableId = "T-7", gameType = gameType };
        Session = new SessionState
        {
            gameInfo_responnse = launch, tableId = "T-7", Guid = "run-1", ColorType = colorType,
            tempLoginResponse = new LoginResponse { playerId = "me" },
        };
        var log = new ClientLog(() => false, _ => { }, _ => { });
        var request = new GamePlayRequest(Session, Sent.Add, exits.DisconnectApp, log);
        // alertAnswer only matters when no alert is passed in; a supplied one gives its own
        // replies.
        Alert = alert ?? new AnsweringAlert(alertAnswer);
        var root = new Node("GamePlayScene_L", Loop.Root) { Size = Loop.DesignSize };
        // With a sounds factory given, the table plays into that object and the Sounds list stays
        // empty.
        TestTables.Host(root, TestTables.Services(Session, sounds?.Invoke(Loop) ?? Sounds, Alert, request, exits, prefs: prefs, log: log));
        View = LudoTableScene.Build(root);
        Loop.Frames(2);
    }

    public GamePlay Board => View.GamePlay;
    public Chair Seat(int i) => View.Seats.chairs[i];
    public Token TokenOf(int seat, int index) => Seat(seat).token[index];

    /// <summary>
    /// Written with 1.0 because the integer division 1 / 100 would pass zero.
    /// </summary>
    public void Run(double seconds) => Loop.Advance(seconds, 1.0 / 100);

    /// <summary>
    /// Resolved from the test output folder, so a new fixture must be copied there by the build.
    /// </summary>
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "ludo", "fixtures", name);

    /// <summary>A fixture record, optionally changed before use.</summary>
    public static Response Load(string name, Action<Response>? change = null)
    {
        // Parsed anew on every call, so a change made for one test can't leak into another.
        var r = Response.Parse(File.ReadAllText(FixturePath(name)));
        change?.Invoke(r);
        return r;
    }

    public static RequestResponseModel.TableModel Model(Response r) => r.responsePacket!.tableModel!;

    /// <summary>The square the token rests on, as the seat's route position, or -1 in its base slot, null elsewhere.</summary>
    public int? RestingPosition(int seat, int index)
    {
        // The square is looked at first; the base slot is only compared when the token has none. A
        // token with no square and another parent, for instance one in mid-move, gives null.
        var t = TokenOf(seat, index);
        var chair = Seat(seat);
        var square = t.Square;
        if (square != null) return chair.waypoint.IndexOf(square);
        return t.Node.Parent == chair.final_Path[index] ? -1 : null;
    }

    /// <summary>The "action" and token index of every request sent.</summary>
    public List<string> SentActions() => Sent.Select(s =>
    {
        // Reads the sent JSON back, so a move of token 2 is listed as "PlayToken:2" while a roll
        // is just "RollDice".
        var r = FieldJson.FromJson<RequestResponseModel.GamePlayRequest>(s);
        return r.action == "PlayToken" ? $"PlayToken:{r.tokenIndex}" : r.action;
    }).ToList();
}
