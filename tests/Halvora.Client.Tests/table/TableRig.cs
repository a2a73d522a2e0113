using System.Collections;
using System.Text.Json.Nodes;
using Halvora.Client.Tests.Transport;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Table;
using Halvora.Transport;
using L = Halvora.Ludo.RequestResponseModel;
using S = Halvora.SnakeLadder.RequestResponseModel;

namespace Halvora.Client.Tests.Table;

public enum Game { Ludo, SnakeLadder }

/// <summary>
/// A headless table scene on a manual clock: the game's real pump, a real loading overlay, and recording
/// stand-ins for the board, waiting room, notices, dialog, sounds, web shell and indicator. The broker is a
/// recording stand-in unless a real one is given.
/// </summary>
sealed class TableRig
{
    /// <summary>
    /// Both the scene registered in the constructor and the one that the exits load, so a test can
    /// compare ActiveScene with it after leaving a table.
    /// </summary>
    public const string Dashboard = "MainDashBoard";
    /// <summary>
    /// Launch puts this and AccessToken into the launch data, so a test can search logs or sent
    /// text for the exact values.
    /// </summary>
    public const string SecretKey = "sk-secret-1";
    public const string AccessToken = "tok-secret-1";

    public readonly ManualClock Clock = new();
    public readonly FrameLoop Loop;
    public readonly List<string> Calls = [];
    public readonly SessionState Session = new();
    public readonly RecordingLog Log = new();
    public readonly RecordingAlert Alert;
    public readonly RecordingSounds Sounds;
    public readonly RecordingLobby Lobby;
    public readonly RecordingIndicator Indicator;
    public readonly MemoryPrefs Prefs = new();
    public readonly Func<FrameLoop, IRestGet>? RestFor;
    public readonly string RestHost;
    public readonly string? HistoryFolder;
    /// <summary>
    /// Set by Build together with the other null! members, while the Table scene is being built, so
    /// they are not ready before the scene loads.
    /// </summary>
    public TableServices Services = null!;
    public readonly Game Game;
    public Node Scene = null!;
    public LoadingText Loading = null!;
    public RecordingBoard Board = null!;
    public RecordingWaitingRoom Room = null!;
    public RecordingNotices Notices = null!;
    public ITableBroker Broker = null!;
    /// <summary>
    /// Build sets just one of these two, chosen by Game. The members below that serve both games
    /// test Ludo for null and otherwise use Snake.
    /// </summary>
    public Halvora.Ludo.GamePlayCommunication? Ludo;
    public Halvora.SnakeLadder.GamePlayCommunication? Snake;

    /// <summary>
    /// The broker factory runs early in Build and receives the rig half made: Clock, Loop, Session,
    /// Log and Scene are set, but Services, Loading, Board, Room and Notices are still null. The
    /// rest factory runs later and gets only the loop.
    /// </summary>
    public TableRig(Game game, string tableId = "T100", Func<TableRig, ITableBroker>? broker = null,
        Func<FrameLoop, IRestGet>? rest = null, string restHost = "http://127.0.0.1:1", string? historyFolder = null)
    {
        Game = game;
        Loop = new FrameLoop(Clock);
        Alert = new RecordingAlert(Calls);
        Sounds = new RecordingSounds(Calls);
        Lobby = new RecordingLobby(Calls);
        Indicator = new RecordingIndicator(Calls);
        Session.gameInfo_responnse = Launch(tableId);
        Session.tableId = tableId;
        Session.authHeader = "Basic c2VjcmV0";
        Session.tempLoginResponse = new LoginResponse { playerId = "me", nickName = "Me Myself" };
        Session.Guid = "run-token";
        RestFor = rest;
        RestHost = restHost;
        HistoryFolder = historyFolder;
        // An empty scene is enough here: leaving the table needs a registered name to load, not
        // any content.
        Loop.Scenes.Register(Dashboard, _ => { });
        Loop.Scenes.Register("Table", scene => Build(scene.Root, broker));
        Loop.Scenes.LoadSceneNow("Table");
    }

    /// <summary>
    /// Returns a new object each time, so a caller may change its copy, as TableRootTests does when
    /// it sets mq to null. The player id "me" matches the login set in the constructor and the own
    /// seat in Msg.Model.
    /// </summary>
    public static GameInfo_Response Launch(string tableId) => new()
    {
        clientId = "client-1",
        templateId = "tpl-1",
        tableId = tableId,
        playerId = "me",
        secretKey = SecretKey,
        authorization = new Authorization { accessToken = AccessToken },
        mq = new Mq { pingUrl = "http://probe.invalid/ping" },
        game = "ludo",
    };

    // As the app's composition roots put a table together, with recording stand-ins for the scene's parts.
    void Build(Node root, Func<TableRig, ITableBroker>? broker)
    {
        Scene = root;
        // With no factory, or one that returns null, a recording broker is made and put on its own
        // node straight away.
        Broker = broker?.Invoke(this) ?? new Node("Broker", root).Add(new RecordingBroker(Calls));
        // A factory may return a component that is not on a node yet, and it gets one here. The
        // recording broker already has its node and is passed over, and a broker that is not a
        // component stays off the tree.
        if (Broker is Component { Node: null } component)
            new Node("Broker", root).Add(component);
        var tableLog = new TableLog(Session, Log.Log);
        var exits = new TableExits(Session, tableLog, Lobby, Indicator, Prefs, () => Loop.Scenes.LoadScene(Dashboard));
        var channel = new RequestChannel(Broker, tableLog);
        // The channel and the exits have to exist first, because the request object takes both: it
        // sends through the channel to Broker and gets DisconnectApp as its way out. Apart from
        // their type, the two games are wired alike.
        ITableRequests requests = Game == Game.Ludo
            ? new Halvora.Ludo.GamePlayRequest(Session, m => channel.SendRequest(m), exits.DisconnectApp, Log.Log)
            : new Halvora.SnakeLadder.GamePlayRequest(Session, m => channel.SendRequest(m), exits.DisconnectApp, Log.Log);
        // Clock here is the system's time while Loop runs on the manual clock, so Advance moves
        // frames and loop time but not the time that these services read.
        Services = new TableServices
        {
            Session = Session, Sounds = Sounds, Alert = Alert, Requests = requests, Exits = exits, Broker = Broker,
            Log = Log.Log, Clock = TimeProvider.System, Pictures = new Halvora.Client.Tests.Lobby.RecordingPictures(), Prefs = Prefs,
        };
        // TableHost.BindAll throws for a part that is not in a table, so the host sits on the root
        // from which the nodes below hang.
        root.Add(new TableHost { Services = Services });
        var overlay = new Node("Loading", root);
        var text = new Node("Text", overlay).Add<Label>();
        var close = new Node("Close", overlay).Add<Button>();
        Loading = overlay.Add(new LoadingText { loadingProgressText = text, CloseBtn = close, loadingTransform = new Node("Mark", overlay) });
        Board = new Node("Board", root).Add(new RecordingBoard(Calls));
        Room = new Node("WaitingRoom", root).Add(new RecordingWaitingRoom(Calls));
        Notices = new Node("Notices", root).Add(new RecordingNotices(Calls));
        // The indicator was made in the constructor because the exits above take it. Only now does
        // it get a node in the scene.
        new Node("Indicator", root).Add(Indicator);
        SessionLabel = new Node("SessionId", root).Add<Label>();
        var rest = RestFor?.Invoke(Loop) ?? new NoRest();
        // Without a folder there is no history object, and the pump gets null for it.
        var history = HistoryFolder is { } folder ? GameHistory.ForSession(folder, Session, Log.Log) : null;
        // The pump's initializer copies the current values of Board, Room, Notices and Loading, so
        // the pump has to be made after them; earlier it would receive nulls.
        var pumpNode = new Node("Pump", root);
        if (Game == Game.Ludo)
            Ludo = pumpNode.Add(new Halvora.Ludo.GamePlayCommunication
            {
                gamePlay = Board, playerJoining = Room, MessageBox_Obj = Notices, sessionID_Text = SessionLabel,
                LoadingObj = Loading, networkIndicator = Indicator, Rest = rest, RestHost = () => RestHost, history = history,
            });
        else
            Snake = pumpNode.Add(new Halvora.SnakeLadder.GamePlayCommunication
            {
                gamePlay = Board, playerJoining = Room, MessageBox_Obj = Notices,
                LoadingObj = Loading, networkIndicator = Indicator, Rest = rest, RestHost = () => RestHost, history = history,
            });
    }

    /// <summary>
    /// Build makes this label for both games but hands it to the Ludo pump only.
    /// </summary>
    public Label SessionLabel = null!;

    /// <summary>
    /// Throws InvalidCastException when the rig was given a broker of another type.
    /// </summary>
    public RecordingBroker RecordingBroker => (RecordingBroker)Broker;

    // ---------- the pump, whichever game ----------

    public void Enqueue(string text)
    {
        // Takes message text as it is, whereas Deliver takes the body bytes and goes through the
        // pump's receiver.
        if (Ludo is not null) Ludo.DecompressValue(text); else Snake!.DecompressValue(text);
    }

    /// <summary>A body as the broker client hands it on: inflated, or reported as unreadable.</summary>
    public void Deliver(byte[] body) => (Ludo?.Receiver ?? Snake!.Receiver).Deliver(body, "x");

    /// <summary>
    /// The ?? falls through only when Ludo is null, not when its value is zero: an empty Ludo queue
    /// gives 0 as a non-null int?, so Snake is not touched. The similar properties below work the
    /// same way.
    /// </summary>
    public int Queued => Ludo?.QueuedCount ?? Snake!.QueuedCount;

    public long QueuedBytes => Ludo?.QueuedBytes ?? Snake!.QueuedBytes;

    public InboundDrops Drops => Ludo?.Drops ?? Snake!.Drops;

    public ServerSilenceWatch Silence => Ludo?.Silence ?? Snake!.Silence;

    public void Pump()
    {
        // Calls the handler directly; nothing here runs a frame or moves the clock.
        if (Ludo is not null) Ludo.HandelMessage(); else Snake!.HandelMessage();
    }

    public long OldTimeStamp => Ludo?.oldTimeStamp ?? Snake!.oldTimeStamp;

    public bool IsTurnSucces => Ludo?.isTurnSucces ?? Snake!.isTurnSucces;

    public void Dispatch(string json, bool tokenTurn = false)
    {
        // Parses with the game's own message type and calls Response at once, so the message
        // passes neither the receiver nor the queue. The two model namespaces hold separate
        // Response types, hence the two parses.
        if (Ludo is not null) Ludo.Response(L.Response.Parse(json), tokenTurn);
        else Snake!.Response(S.Response.Parse(json), tokenTurn);
    }

    public void ConnectionChanged(bool open)
    {
        // Tells the pump directly, without the callback that RecordingBroker keeps in Watch.
        if (Ludo is not null) Ludo.ConnectionChanged(open); else Snake!.ConnectionChanged(open);
    }

    public void DisconnectApp()
    {
        if (Ludo is not null) Ludo.DisconnectApp(); else Snake!.DisconnectApp();
    }

    public string PublicKey => Ludo?.Public_RoutingKey ?? Snake!.Public_RoutingKey;

    /// <summary>Runs frames until the clock has moved by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds, double frame = 0.02) => Loop.Advance(seconds, frame);

    /// <summary>Starts the scene: first frame, connect, subscription 0.2 s later.</summary>
    public void Start() => Advance(0.25);

    public string? ActiveScene => Loop.Scenes.ActiveSceneName;

    public bool LoadingShown => Loading.Node.ActiveSelf;

    public string LoadingTextShown => Loading.loadingProgressText!.Text;

    /// <summary>Calls recorded since the last <see cref="Take"/>.</summary>
    public List<string> Take()
    {
        // The copy has to come before Clear. Returning Calls itself would hand out a list that is
        // emptied at once and then filled by later calls.
        var taken = Calls.ToList();
        Calls.Clear();
        return taken;
    }
}

/// <summary>Server messages for the tests.</summary>
static class Msg
{
    /// <summary>
    /// The packet argument is the inside of a JSON object without its braces, for example
    /// "a":1,"b":2. The model and template arguments are whole JSON values.
    /// </summary>
    public static string Make(string action, long stamp, string tableId = "T100", bool success = true,
        int errorCode = 0, string message = "", string? model = null, string? template = null, string packet = "")
    {
        var json = new JsonObject
        {
            ["errorCode"] = errorCode,
            ["timeStamp"] = stamp,
            ["success"] = success,
            ["message"] = message,
            ["action"] = action,
        };
        // An empty packet becomes "{}", an empty object. The assignments below replace members of
        // the same name, so a tableId written in packet loses to the tableId argument.
        var body = JsonNode.Parse("{" + packet + "}")!.AsObject();
        body["tableId"] = tableId;
        // Derived from the stamp: 5 gives "S-5", so messages with different stamps also carry
        // different session ids.
        body["gameSessionId"] = "S-" + stamp;
        // A null model leaves the key out altogether instead of writing a JSON null, and template
        // is handled the same way.
        if (model is not null) body["tableModel"] = JsonNode.Parse(model);
        if (template is not null) body["template"] = JsonNode.Parse(template);
        json["responsePacket"] = body;
        return json.ToJsonString();
    }

    /// <summary>
    /// Joins the text without escaping, so status and playerId must not hold quotes or backslashes.
    /// Model calls this for indexes 0 to 3 whatever its playerCount is: with me = 2 the ids are p0,
    /// p1, me, p3 and the names P0 to P3.
    /// </summary>
    public static string Chair(int index, string status, string playerId) =>
        "{\"index\":" + index + ",\"playerStatus\":\"" + status + "\",\"playerModel\":{\"playerId\":\"" + playerId +
        "\",\"playerName\":\"P" + index + "\",\"avatar\":\"http://pic/" + playerId + ".png\"}}";

    /// <summary>A four-chair table model; <paramref name="me"/> is the seat of the own player, or -1.</summary>
    public static string Model(string status = "Turn", int me = -1, int playerCount = 4, int countDown = 9,
        double prize = 12.5, int playedGameCount = 0) =>
        $$"""
        {"tableStatus":"{{status}}","playedGameCount":{{playedGameCount}},"gamePoolPrize":{{prize.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
         "customTimer":{"countDown":{{countDown}}},
         "tableConfig":{"playerCount":{{playerCount}},"betAmount":10,"feeAmount":2},
         "chairs":[{{string.Join(",", Enumerable.Range(0, 4).Select(i => Chair(i, "WaitingForTurn", i == me ? "me" : "p" + i)))}}]}
        """;
}

// ---------- recording stand-ins ----------

sealed class RecordingBoard(List<string> calls) : Component, Halvora.Ludo.ILudoGamePlay, Halvora.SnakeLadder.ISnakeLadderGamePlay
{
    /// <summary>
    /// Keeps the messages of either game, hence object. It grows in step with Timed but not with
    /// Calls, where other parts write too.
    /// </summary>
    public readonly List<object> Messages = [];

    /// <summary>A call that throws, to see the dispatch fail.</summary>
    public string? FailOn;

    /// <summary>Each call with the loop time it came at.</summary>
    public readonly List<(string Call, double At)> Timed = [];

    void Rec(string name, object message)
    {
        calls.Add(name);
        // A board that is not in a running loop records -1 instead of a time.
        Timed.Add((name, Loop?.Time.Time ?? -1));
        Messages.Add(message);
        // Thrown after recording, so the failing call still shows in the lists. The match is on
        // the whole name, so a result needs its suffix, as in "ResultCallback:" followed by the
        // action.
        if (name == FailOn)
            throw new InvalidOperationException("board failed in " + name);
    }

    public void MessageCallback(L.Response m) => Rec("MessageCallback", m);
    public void _TokenPlayedCallback(L.Response m) => Rec("_TokenPlayedCallback", m);
    public void SeatLeavedCallback(L.Response m) => Rec("SeatLeavedCallback", m);
    public void SeatTakenCallback(L.Response m) => Rec("SeatTakenCallback", m);
    public void TokenTurnCallback(L.Response m) => Rec("TokenTurnCallback", m);
    public void GameStartCallback(L.Response m) => Rec("GameStartCallback", m);
    public void WaitingForGameCallback(L.Response m) => Rec("WaitingForGameCallback", m);
    /// <summary>
    /// The show flag is not recorded, so a test cannot tell showing from hiding by the call name.
    /// </summary>
    public void ShowPoolPrize(L.Response m, bool show) => Rec("ShowPoolPrize", m);
    public void DiceCallback(L.Response m) => Rec("DiceCallback", m);
    public void ResultCallback(L.Response m) => Rec("ResultCallback:" + m.action, m);
    public void TokenPlayedCallback(L.Response m) => Rec("TokenPlayedCallback", m);
    public void TakeSeatCallback(L.Response m) => Rec("TakeSeatCallback", m);
    public void TableDetailCallback(L.Response m) => Rec("TableDetailCallback", m);

    public IEnumerator ShowDetailTurn(L.Response m)
    {
        // In an iterator this runs at the first step of the enumerator. A pump that calls the
        // method but does not run the result leaves no entry.
        Rec("ShowDetailTurn", m);
        yield break;
    }

    /// <summary>
    /// Goes to the call list only: it has no message, so Timed and Messages skip it and FailOn
    /// cannot make it throw.
    /// </summary>
    public void HideResult() => calls.Add("HideResult");

    /// <summary>
    /// A callback that both games have is recorded under the same name, so one expected list can
    /// serve both. The dice callbacks differ: DiceCallback for Ludo, DiceTurnCallback and
    /// DiceRolledCallback here.
    /// </summary>
    public void MessageCallback(S.Response m) => Rec("MessageCallback", m);
    public void _TokenPlayedCallback(S.Response m) => Rec("_TokenPlayedCallback", m);
    public void SeatLeavedCallback(S.Response m) => Rec("SeatLeavedCallback", m);
    public void SeatTakenCallback(S.Response m) => Rec("SeatTakenCallback", m);
    public void TokenTurnCallback(S.Response m) => Rec("TokenTurnCallback", m);
    public void GameStartCallback(S.Response m) => Rec("GameStartCallback", m);
    public void DiceTurnCallback(S.Response m) => Rec("DiceTurnCallback", m);
    public void WaitingForGameCallback(S.Response m) => Rec("WaitingForGameCallback", m);
    public void ResultCallback(S.Response m) => Rec("ResultCallback:" + m.action, m);
    public void TokenPlayedCallback(S.Response m) => Rec("TokenPlayedCallback", m);
    public void TakeSeatCallback(S.Response m) => Rec("TakeSeatCallback", m);
    public void DiceRolledCallback(S.Response m) => Rec("DiceRolledCallback", m);
    public void TableDetailCallback(S.Response m) => Rec("TableDetailCallback", m);

    /// <summary>The player ids of the chairs of the last message, in order.</summary>
    public string LastChairOrder() => Messages[^1] switch
    {
        L.Response l => string.Join(",", l.responsePacket!.tableModel!.chairs!.Select(c => c.playerModel!.playerId)),
        S.Response s => string.Join(",", s.responsePacket!.tableModel!.chairs!.Select(c => c.playerModel!.playerId)),
        _ => "",
    };
}

/// <summary>
/// Its entries start with "room." and, apart from the GameStartEvent ones, carry no arguments.
/// ShowData and ShowTemplateData read the same for both games.
/// </summary>
sealed class RecordingWaitingRoom(List<string> calls)
    : Component, Halvora.Ludo.ILudoWaitingRoom, Halvora.SnakeLadder.ISnakeLadderWaitingRoom
{
    public void Show() => calls.Add("room.Show");
    public void ShowAndEnable() => calls.Add("room.ShowAndEnable");
    public void Hide() => calls.Add("room.Hide");
    public void ShowData(L.Response r) => calls.Add("room.ShowData");
    public void ShowTemplateData(L.Response m) => calls.Add("room.ShowTemplateData");
    public void GameStartEvent(int countDown, string potPrize) => calls.Add($"room.GameStartEvent({countDown},{potPrize})");
    public void GameStartEvent_(int countDown, string potPrize) => calls.Add($"room.GameStartEvent_({countDown},{potPrize})");
    public void ShowData(S.Response r) => calls.Add("room.ShowData");
    public void ShowTemplateData(S.Response m) => calls.Add("room.ShowTemplateData");

    public IEnumerator GameStartEvent(S.TableModel tableModel)
    {
        // Recorded when the coroutine is first stepped, not when it is made. A countdown of 9
        // gives "room.GameStartEvent(9)", and a model without a timer gives empty brackets.
        calls.Add($"room.GameStartEvent({tableModel.customTimer?.countDown})");
        yield break;
    }
}

sealed class RecordingNotices(List<string> calls)
    : Component, Halvora.Ludo.ILudoTurnNotices, Halvora.SnakeLadder.ISnakeLadderTurnNotices
{
    public void ShowData_Skip(L.TableDetailResponse packet) => calls.Add("notice.Skip");
    public void ShowData_Six() => calls.Add("notice.Six");
    public void ShowData_Skip(S.TableDetailResponse packet) => calls.Add("notice.Skip");
}

sealed class RecordingAlert(List<string> calls) : IAlertDialog
{
    /// <summary>
    /// The reply of the latest ShowMessage. Nothing here answers by itself, so a test plays the
    /// user's choice by invoking it.
    /// </summary>
    public Action<bool>? Reply;
    public string Header = "", Message = "";

    public void ShowMessage(string header, string message, Action<bool>? reply)
    {
        calls.Add("alert:" + message);
        Header = header;
        Message = message;
        Reply = reply;
    }

    /// <summary>
    /// Records the same entry as ShowMessage, so the list does not show which of the two was
    /// called.
    /// </summary>
    public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) => ShowMessage(header, message, reply);

    /// <summary>
    /// Leaves Header, Message and Reply as the last ShowMessage set them.
    /// </summary>
    public void ShowSelfClosing(string header, string message, float closeTime) => calls.Add("alert.SelfClosing:" + message);

    public void Hide() => calls.Add("alert.Hide");

    public bool BackPressed() => false;
}

/// <summary>Writes down the sounds the waiting room and the pump play; a board's sounds go by unrecorded.</summary>
sealed class RecordingSounds(List<string> calls) : Halvora.Client.Tests.TestSupport.QuietSounds
{
    public override void StopAllSound() => calls.Add("sound.StopAll");
    public override void JoinLoop_Sound(bool play) => calls.Add($"sound.JoinLoop({play})");
    public override void Join_Sound() => calls.Add("sound.Join");
    public override void Click_Sound() => calls.Add("sound.Click");
}

/// <summary>A table without a REST server: the still-matching check fails at once.</summary>
sealed class NoRest : IRestGet
{
    public IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback)
    {
        // Runs when the coroutine is first stepped, so a caller that only creates the enumerator
        // gets no answer.
        callback(false, "no REST helper");
        yield break;
    }
}

sealed class RecordingLobby(List<string> calls) : ILobbyRefresher
{
    public void ReferashPage() => calls.Add("lobby.Refresh");
}

sealed class RecordingIndicator(List<string> calls) : Component, INetworkIndicator
{
    /// <summary>
    /// A bool is written as True or False with a capital, which expected strings have to match.
    /// </summary>
    public void Show(bool isStart, string hostToPing) => calls.Add($"indicator({isStart},{hostToPing})");
}

sealed class RecordingBroker(List<string> calls) : Component, ITableBroker
{
    /// <summary>
    /// The full text of each request; the call list gets only its action.
    /// </summary>
    public readonly List<string> Sent = [];
    /// <summary>
    /// Null until ShowDisconnect is called. Invoking it afterwards plays a change of the
    /// connection.
    /// </summary>
    public Action<bool>? Watch;

    public IBodyReceiver? Receiver { get; set; }

    public void connect(Action action)
    {
        // Recorded before the callback, which runs inside this call, so the list shows the connect
        // ahead of what it sets off. The subscriptions below keep the same order.
        calls.Add("broker.connect");
        action();
    }

    public void SubscribeQueue(string routingKey, Action action)
    {
        calls.Add("broker.subscribe:" + routingKey);
        action();
    }

    public void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action)
    {
        // Keys are joined in the order given: a and b become "broker.subscribe:a+b".
        calls.Add("broker.subscribe:" + string.Join("+", routingKeys));
        action();
    }

    public void sendMessage(string text)
    {
        Sent.Add(text);
        // The text has to be JSON, or Parse throws after Sent has already taken it. A request with
        // action RollDice gives "send:RollDice", and one without an action gives just "send:".
        calls.Add("send:" + JsonNode.Parse(text)!["action"]);
    }

    public void ShowDisconnect(Action<bool> connectionCallBack)
    {
        calls.Add("broker.watch");
        Watch = connectionCallBack;
    }
}
