using System.Globalization;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Transport;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;
using Texts = Halvora.Protocol.ServerManager.Message_Action;

namespace Halvora.Protocol;

/// <summary>
/// The machinery both games' message pumps share: the locked inbound queue fed from the broker thread, the
/// 0.1 s pump on the main thread (ping answers, time-stamp order, the missed-move replay), the error and pool
/// steps of the dispatch, seat rotation, the subscription step, the channel-loss handler, the still-matching
/// check and the exits. Each game's class keeps its own table of table-state actions.
/// </summary>
public abstract class GamePlayCommunicationBase<TChair, TTokenList, TRule> : Component
    where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
    where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
    where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
{
    public const string PublicKeyPrefix = "BroadCast_Public_";
    public const string PrivateKeyPrefix = "BroadCast_Private_";
    public const string LoadingText_Loading = "Loading...";
    public const string LoadingText_NotConnected = "Server not connected...";
    public const float PumpInterval = 0.1f;
    public const float SubscribeDelay = 0.2f;

    /// <summary>How many times a queued text may fail before it is dropped, so it never blocks the queue.</summary>
    public const int AttemptsPerMessage = 2;

    /// <summary>App services; set before the component is added.</summary>
    public TableScreenServices services = null!;

    /// <summary>The broker client; found in the scene when not set.</summary>
    public ITableBroker? mqController;

    /// <summary>The network-strength indicator; found in the scene when not set.</summary>
    public INetworkIndicator? networkIndicator;

    /// <summary>The loading overlay; found in the scene when not set.</summary>
    public LoadingText? LoadingObj;

    public string Public_RoutingKey = PublicKeyPrefix + "TableId";
    public string Private_RoutingKey = PrivateKeyPrefix + "UserId";

    /// <summary><c>timeStamp</c> of the last message dispatched.</summary>
    public long oldTimeStamp;

    /// <summary>False from a dispatched "DiceTurn" until the next "TokenPlayed": a token move is still owed.</summary>
    public bool isTurnSucces = true;

    /// <summary>The player's record of this game; made when the services name a history folder.</summary>
    public GameHistory? history;

    readonly object queueGate = new();
    readonly List<Inbound> receivedJsons = [];
    int headFailures;

    // A queued message: a text handed in, or a broker body kept as its inflated UTF-8 bytes (read straight
    // into the records; the text is made only for a debug line). The pump returns the bytes when it drops it.
    struct Inbound
    {
        public string? Text;
        public CompressAndDecomperassion.InflatedBody Body;
        public DateTimeOffset ReceivedAt;
    }

    protected ClientLog Log => services.Log;

    protected ITableSessionState State => services.Session;

    /// <summary>Texts waiting to be pumped, oldest first.</summary>
    public int QueuedCount
    {
        get { lock (queueGate) return receivedJsons.Count; }
    }

    /// <summary>The game's request sender.</summary>
    protected abstract GamePlayRequestSender<TChair, TTokenList, TRule> Sender { get; }

    /// <summary>Asks for the full table state (each game's sender has its own rule for it).</summary>
    protected abstract void RequestTableDetail();

    // One pump per game and frame loop: each game closes this class with its own records, so each game has
    // its own copy of this static registry.
    static readonly Dictionary<FrameLoop, GamePlayCommunicationBase<TChair, TTokenList, TRule>> Pumps = new();

    /// <summary>The game's live pump on <paramref name="loop"/>, or null.</summary>
    protected static TPump? PumpFor<TPump>(FrameLoop loop) where TPump : class
    {
        lock (Pumps)
            return Pumps.TryGetValue(loop, out var pump) && !pump.IsDestroyed ? pump as TPump : null;
    }

    /// <summary>Claims the game's one pump; false when another one is already there.</summary>
    bool ClaimInstance()
    {
        lock (Pumps)
        {
            if (Pumps.TryGetValue(RequireLoop, out var existing) && !existing.IsDestroyed && existing != this)
                return false;
            Pumps[RequireLoop] = this;
            return true;
        }
    }

    void ReleaseInstance()
    {
        var loop = Loop;
        if (loop is null)
            return;
        lock (Pumps)
        {
            if (Pumps.TryGetValue(loop, out var existing) && existing == this)
                Pumps.Remove(loop);
        }
    }

    /// <summary>Finds the board, waiting room, notices and request sender of the scene.</summary>
    protected abstract void ResolveParts();

    protected abstract void ShowWaitingRoom();

    /// <summary>The board; the game's class says what to do when the scene has none.</summary>
    protected abstract ITableBoard<RequestResponseModelBase<TChair, TTokenList, TRule>.Response> Board { get; }

    /// <summary>The waiting room; the game's class says what to do when the scene has none.</summary>
    protected abstract ITableWaitingRoom<RequestResponseModelBase<TChair, TTokenList, TRule>.Response> WaitingRoom { get; }

    /// <summary>The turn notices, or null when the scene has none.</summary>
    protected abstract ITableTurnNotices<RequestResponseModelBase<TChair, TTokenList, TRule>.TableDetailResponse>? Notices { get; }

    void ShowTemplateData(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        WaitingRoom.ShowTemplateData(message);

    void ShowSkipTurn(RequestResponseModelBase<TChair, TTokenList, TRule>.TableDetailResponse packet) =>
        Notices?.ShowData_Skip(packet);

    void ShowSixInARow() => Notices?.ShowData_Six();

    void ShowInfoMessage(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        Board.MessageCallback(message);

    /// <summary>The missed-move pass of a "DiceTurn" that owes a move.</summary>
    void ReplayMissedMove(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        Board._TokenPlayedCallback(message);

    /// <summary>The game's table of table-state actions.</summary>
    protected abstract void DispatchTableAction(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message);

    /// <summary>A game's own handling of a successful record with a non-zero code; true when handled.</summary>
    protected virtual bool HandleErrorCode(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) => false;

    protected override void Awake()
    {
        if (services is null)
            throw new InvalidOperationException(GetType().FullName + " needs its services before it is added");
        if (!ClaimInstance())
        {
            Node.Destroy();
            return;
        }
        State.isSeatTaken = false;
        history ??= services.HistoryFolder is { } folder ? NewHistory(folder) : null;
        ResolveParts();
        ResolveShared();
        ShowLoading(true);
        ShowWaitingRoom();
    }

    protected override void OnEnable()
    {
        ResolveShared();
        networkIndicator?.Show(true, State.gameInfo_responnse?.mq?.pingUrl ?? "");
    }

    protected override void Start()
    {
        ResolveParts();
        ResolveShared();
        InvokeRepeating(HandelMessage, PumpInterval, PumpInterval);
        if (mqController is null)
        {
            Log.Error("The table scene has no broker client.");
            return;
        }
        mqController.callback = OnDelivery;
        mqController.connect(Init);
    }

    protected override void OnDestroy()
    {
        history?.Flush();
        ReleaseInstance();
    }

    GameHistory NewHistory(string folder) => new(folder, () => State.gameInfo_responnse?.game ?? "", () =>
    {
        var launch = State.gameInfo_responnse;
        return [launch?.secretKey ?? "", launch?.authorization?.accessToken ?? "", launch?.mq?.password ?? "", State.authHeader ?? ""];
    }, Log, () => State.tableId ?? "");

    void ResolveShared()
    {
        var root = Node.Root;
        mqController ??= root.GetInChildren<ITableBroker>(includeInactive: true);
        networkIndicator ??= root.GetInChildren<INetworkIndicator>(includeInactive: true);
        LoadingObj ??= root.GetInChildren<LoadingText>(includeInactive: true);
        if (LoadingObj is not null)
        {
            LoadingObj.LeaveGame ??= Sender.LeaveGame;
            LoadingObj.Alert ??= services.Alert;
            LoadingObj.Sounds ??= services.Sounds;
        }
    }

    // ---------- inbound ----------

    /// <summary>Delivery callback (AMQP client thread): inflate and queue.</summary>
    public void OnDelivery(byte[] body, string exchange)
    {
        CompressAndDecomperassion.InflatedBody inflated;
        try
        {
            inflated = CompressAndDecomperassion.Inflate(body);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.DebugError("Payload dropped: " + e.Message);
            return;
        }
        if (!inflated.HasMoreCharsThan(5))
        {
            inflated.Dispose();
            return;
        }
        var receivedAt = DateTimeOffset.FromUnixTimeMilliseconds(services.UtcNowMillis());
        lock (queueGate)
            receivedJsons.Add(new Inbound { Body = inflated, ReceivedAt = receivedAt });
    }

    /// <summary>Queues a text longer than 5 characters; shorter ones are discarded.</summary>
    public void DecompressValue(string? value)
    {
        if (value is null || value.Length <= 5)
            return;
        var receivedAt = DateTimeOffset.FromUnixTimeMilliseconds(services.UtcNowMillis());
        lock (queueGate)
            receivedJsons.Add(new Inbound { Text = value, ReceivedAt = receivedAt });
    }

    /// <summary>One run of the pump: handles at most the oldest queued message.</summary>
    public void HandelMessage()
    {
        Inbound head;
        lock (queueGate)
        {
            if (receivedJsons.Count == 0)
                return;
            head = receivedJsons[0];
        }
        if (Log.IsDebug)
            Log.Debug("GAMEPLAY:- " + Redact(head.Text ?? head.Body.ToText()));
        try
        {
            var message = head.Text is { } text
                ? RequestResponseModelBase<TChair, TTokenList, TRule>.Response.Parse(text)
                : RequestResponseModelBase<TChair, TTokenList, TRule>.Response.Parse(head.Body.Utf8);
            if (message is null)
            {
                RemoveHead();
                return;
            }
            if (message.action == Actions.Ping)
            {
                Sender.Pong();
                RemoveHead();
                return;
            }
            if (message.timeStamp <= oldTimeStamp)
            {
                RemoveHead();
                return;
            }
            if (message.action == Actions.TokenPlayed)
            {
                isTurnSucces = true;
            }
            else if (message.action == Actions.DiceTurn)
            {
                if (!isTurnSucces)
                {
                    Response(message, true);
                    isTurnSucces = true;
                    headFailures = 0;
                    return;
                }
                isTurnSucces = false;
            }
            oldTimeStamp = message.timeStamp;
            history?.Record(head.Text ?? head.Body.ToText(), message.action, message.timeStamp, message.responsePacket?.tableId,
                message.action == Actions.Result || message.responsePacket?.tableModel?.tableStatus == ServerManager.TableStatus.Result,
                head.ReceivedAt);
            Response(message, false);
            RemoveHead();
        }
        catch (Exception e)
        {
            Log.Error("GAMEPLAY error: " + e.GetType().Name + ": " + Redact(e.Message));
            if (++headFailures >= AttemptsPerMessage)
            {
                Log.Error("GAMEPLAY: a message that failed " + headFailures + " times was dropped.");
                RemoveHead();
            }
        }
    }

    void RemoveHead()
    {
        headFailures = 0;
        Inbound removed;
        lock (queueGate)
        {
            if (receivedJsons.Count == 0)
                return;
            removed = receivedJsons[0];
            receivedJsons.RemoveAt(0);
        }
        removed.Body.Dispose();
    }

    /// <summary>The dispatch of one message; <paramref name="isTokenTurn"/> marks the missed-move pass.</summary>
    public void Response(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message, bool isTokenTurn)
    {
        var packet = message.responsePacket;
        if (message.action == Actions.LeaveTable)
        {
            if (IsCurrentTable(packet))
                DisconnectApp();
            return;
        }
        if (message.errorCode == 2)
        {
            ShowAlert(message.message, ok => { if (ok) DisconnectApp(); });
            return;
        }
        if (!message.success)
        {
            switch (message.message)
            {
                case Texts.UnauthorisedAccess:
                    ShowAlert(message.message, ok => { if (ok) UnAuthorizedApp(); });
                    break;
                case Texts.InvalidTableSelection:
                    ShowAlert(message.message, _ => DisconnectApp());
                    break;
                case Texts.AlreadyOnThisTable:
                    services.Alert?.Hide();
                    break;
                default:
                    ShowAlert(message.message, ok => { if (ok) DisconnectApp(); });
                    break;
            }
            return;
        }
        if (message.action == Actions.MessageSkipTurn && IsCurrentTable(packet))
        {
            ShowSkipTurn(packet!);
            return;
        }
        if (message.action == Actions.Message3SixInARow && IsCurrentTable(packet))
        {
            ShowSixInARow();
            return;
        }
        if (message.action == Actions.InfoMessage)
        {
            ShowInfoMessage(message);
            return;
        }
        if (HandleErrorCode(message))
            return;
        if (message.errorCode != 0)
            return;
        switch (message.action)
        {
            case Actions.JoinTemplatePool:
                Log.Debug("JoinPolGame");
                ShowWaitingRoom();
                ShowTemplateData(message);
                return;
            case Actions.GetTableDetails when string.IsNullOrEmpty(State.tableId):
                Log.Debug("GetTableDetails");
                JoinAssignedTable(Required(packet, "GetTableDetails").tableId);
                return;
            case Actions.UnJoinTemplatePool:
                UnJoinApp();
                return;
            case Texts.UnauthorisedAccess:
                ShowAlert(message.message, ok => { if (ok) UnAuthorizedApp(); });
                return;
            case Actions.WalletDetail or Actions.SendMessage or Texts.MessageReceived or Actions.RollDice:
                return;
        }
        if (!IsCurrentTable(packet))
            return;
        var chairs = packet!.tableModel?.chairs;
        if (chairs is { Count: > 0 } && chairs.Count != 4)
            throw new InvalidDataException($"A table state with {chairs.Count} chairs was refused; a table has four.");
        if (GetSelfPlayer(message))
            GetRearrangePlayer(message);
        if (packet.tableModel is { playedGameCount: >= 1 })
            DisconnectApp();
        if (isTokenTurn)
        {
            ReplayMissedMove(message);
            return;
        }
        DispatchTableAction(message);
    }

    // The pool placed the player at a table: follow its public key, then ask for its state.
    void JoinAssignedTable(string tableId)
    {
        State.tableId = tableId;
        ShowLoading(true);
        if (!IsSafeKeyPart(tableId))
        {
            Log.Error("A table id with routing wildcards was refused.");
            return;
        }
        Public_RoutingKey = PublicKeyPrefix + tableId;
        Broker.SubscribeQueue(Public_RoutingKey, () =>
        {
            RequestTableDetail();
            ShowLoading(false);
        });
    }

    bool IsCurrentTable(RequestResponseModelBase<TChair, TTokenList, TRule>.TableDetailResponse? packet) =>
        packet is not null && packet.tableId == (State.tableId ?? "");

    void ShowAlert(string text, Action<bool> reply)
    {
        if (services.Alert is null)
        {
            Log.Error("No alert dialog to show a server message.");
            return;
        }
        services.Alert.ShowMessage("ALERT!", text, reply);
    }

    // ---------- seats ----------

    /// <summary>True when the own player sits on a chair of the message.</summary>
    public bool GetSelfPlayer(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        SelfChairIndex(message) is not null;

    /// <summary>Rotates the chairs so that the own player's chair comes first and the others keep their order.</summary>
    public void GetRearrangePlayer(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        if (SelfChairIndex(message) is not { } k)
            return;
        var chairs = message.responsePacket!.tableModel!.chairs!;
        if (chairs.Count != 4)
            throw new InvalidDataException($"Cannot rotate {chairs.Count} chairs; a table has four.");
        if (k is < 0 or > 3)
            throw new InvalidDataException($"The own chair has index {k}, outside 0 to 3.");
        var rotated = new TChair[4];
        for (var i = 0; i < 4; i++)
            rotated[i] = chairs[(k + i) % 4];
        for (var i = 0; i < 4; i++)
            chairs[i] = rotated[i];
    }

    int? SelfChairIndex(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        var chairs = message.responsePacket?.tableModel?.chairs;
        var playerId = State.gameInfo_responnse?.playerId;
        if (chairs is null || chairs.Count == 0 || playerId is null)
            return null;
        int? found = null;
        for (var i = 0; i < chairs.Count && i < 4; i++)
        {
            var chair = chairs[i];
            if (chair is not null && chair.playerStatus != ServerManager.TableStatus.None &&
                chair.playerModel?.playerId == playerId)
                found = chair.index;
        }
        return found;
    }

    // ---------- subscription, channel loss, still matching ----------

    /// <summary>Runs once the exchange is declared.</summary>
    protected void Init()
    {
        Private_RoutingKey = PrivateKeyPrefix + (State.gameInfo_responnse?.secretKey ?? "");
        Log.Debug("Connected time 1...");
        SetLoadingText(LoadingText_Loading);
        ShowLoading(false);
        Invoke(FinalSub, SubscribeDelay);
    }

    /// <summary>Subscribes the private key and, with a usable table, the table's key; then starts the watch.</summary>
    public void FinalSub()
    {
        Private_RoutingKey = PrivateKeyPrefix + (State.gameInfo_responnse?.secretKey ?? "");
        if (HasUsableTable())
        {
            Public_RoutingKey = PublicKeyPrefix + State.tableId;
            Broker.SubscribeQueue([Private_RoutingKey, Public_RoutingKey], () =>
            {
                isTurnSucces = true;
                RequestTableDetail();
                ShowLoading(false);
            });
        }
        else
        {
            Broker.SubscribeQueue(Private_RoutingKey, () =>
            {
                isTurnSucces = true;
                Sender.JoinTemplatePool();
                ShowLoading(false);
            });
        }
        Broker.ShowDisconnect(ConnectionChanged);
    }

    /// <summary>The channel watch's report: false when the channel is lost, true when it is back.</summary>
    public void ConnectionChanged(bool isConnected)
    {
        if (!isConnected)
        {
            SetLoadingText(LoadingText_NotConnected);
            ShowLoading(true);
            return;
        }
        if (HasUsableTable())
            RequestTableDetail();
        else
            TableNot_Reconnect();
        SetLoadingText(LoadingText_Loading);
        ShowLoading(false);
    }

    /// <summary>Asks the REST server whether a pooled player is still matching or already has a table.</summary>
    public void TableNot_Reconnect()
    {
        var url = services.RestHost() + ZqConstants.Api.amIStillMatching;
        if (services.Rest is null)
        {
            Log.Error("No REST helper for the still-matching check.");
            OnStillMatching(false, "no REST helper");
            return;
        }
        StartRoutine(services.Rest.MakeRequestGET(url, State.authHeader ?? "", OnStillMatching));
    }

    void OnStillMatching(bool ok, string text)
    {
        if (!ok)
        {
            Log.Debug("Still-matching check failed: " + text);
            StayForThePool();
            Loop?.Scenes.LoadScene(ZqConstants.Scene.Dashboard);
            return;
        }
        StillMatchingReply.Root reply;
        try
        {
            reply = StillMatchingReply.Root.Parse(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error("Still-matching reply unreadable: " + e.Message);
            return;
        }
        if (!reply.success || reply.responsePacket is { stillMatching: true })
        {
            StayForThePool();
        }
        else if (reply.responsePacket is { tableId.Length: > 0 } packet)
        {
            State.tableId = packet.tableId;
            if (!HasUsableTable())
                return;
            if (!IsSafeKeyPart(packet.tableId))
            {
                Log.Error("A table id with routing wildcards was refused.");
                return;
            }
            Public_RoutingKey = PublicKeyPrefix + packet.tableId;
            Broker.SubscribeQueue(Public_RoutingKey, () =>
            {
                isTurnSucces = true;
                RequestTableDetail();
                ShowLoading(false);
            });
        }
        else
        {
            StayForThePool();
            Loop?.Scenes.LoadScene(ZqConstants.Scene.Dashboard);
        }
    }

    void StayForThePool()
    {
        Log.Debug("Subscription Complete...");
        isTurnSucces = true;
        if (HasUsableTable())
            RequestTableDetail();
        SetLoadingText(LoadingText_Loading);
        ShowLoading(false);
    }

    /// <summary>A table id is usable when it has more than two characters.</summary>
    public bool HasUsableTable() => State.tableId is { Length: > 2 };

    // A routing key is matched as a topic pattern: a wildcard from outside would bind other tables' traffic.
    static bool IsSafeKeyPart(string part) => part.IndexOfAny(['*', '#']) < 0;

    ITableBroker Broker => mqController ?? throw new InvalidOperationException("The table scene has no broker client.");

    // ---------- outbound ----------

    /// <summary>Hands a request to the broker client; the log line never carries the access token.</summary>
    public bool SendRequest(string message)
    {
        Broker.sendMessage(message);
        if (Log.IsDebug)
            Log.Debug("Request:- " + Redact(message));
        return true;
    }

    string Redact(string text)
    {
        var launch = State.gameInfo_responnse;
        foreach (var secret in new[] { launch?.authorization?.accessToken, launch?.secretKey, launch?.mq?.password })
        {
            if (!string.IsNullOrEmpty(secret))
                text = text.Replace(secret, "***", StringComparison.Ordinal);
        }
        return text;
    }

    // ---------- exits ----------

    /// <summary>Leaves the table for the lobby.</summary>
    public void DisconnectApp()
    {
        ClearTableFields();
        ReturnToLobby();
    }

    /// <summary>Leaves the pool for the lobby.</summary>
    public void UnJoinApp()
    {
        ClearTableFields();
        ReturnToLobby();
    }

    /// <summary>Leaves for the lobby and forgets every stored preference.</summary>
    public void UnAuthorizedApp()
    {
        ClearTableFields();
        try
        {
            services.Prefs?.DeleteAll();
        }
        catch (Exception e)
        {
            Log.Error("Clearing the preferences failed: " + e.Message);
        }
        ReturnToLobby();
    }

    void ClearTableFields()
    {
        State.gameInfo_responnse = null;
        State.tableId = "";
        State.isSeatTaken = false;
    }

    void ReturnToLobby()
    {
        try
        {
            services.Lobby?.ReferashPage();
        }
        catch (Exception e)
        {
            Log.Error("Refreshing the lobby page failed: " + e.Message);
        }
        try
        {
            networkIndicator?.Show(false, "");
        }
        catch (Exception e)
        {
            Log.DebugError("Stopping the network indicator failed: " + e.Message);
        }
        Loop?.Scenes.LoadScene(ZqConstants.Scene.Dashboard);
    }

    // ---------- overlay ----------

    protected void ShowLoading(bool show) => LoadingObj?.Node.SetActive(show);

    protected void SetLoadingText(string text)
    {
        if (LoadingObj?.loadingProgressText is { } label)
            label.Text = text;
    }

    /// <summary>A pool prize as the countdown shows it: 100, 12.5.</summary>
    protected static string PrizeText(double prize) => prize.ToString(CultureInfo.InvariantCulture);

    protected static T Required<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidDataException(what + " without a response packet.");
}
