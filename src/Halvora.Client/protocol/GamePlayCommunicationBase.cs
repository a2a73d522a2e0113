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

    readonly InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response> receivedJsons = new();
    readonly InboundDrops drops = new();
    readonly ServerSilenceWatch silence = new();

    // The entry the pump has taken but not finished: a dice turn between its two passes, or one that failed once.
    InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>.Entry? current;

    // Messages read since the start (delivery thread), and as last seen by the main thread.
    long heardCount;
    long heardSeen;
    long overflowSeen;

    protected ClientLog Log => services.Log;

    protected SessionState State => services.Session;

    /// <summary>Texts waiting to be pumped, oldest first.</summary>
    public int QueuedCount => receivedJsons.Count + (current is null ? 0 : 1);

    /// <summary>Bytes of text waiting to be pumped.</summary>
    public long QueuedBytes => receivedJsons.Bytes;

    /// <summary>Counts of the bodies dropped at receipt.</summary>
    public InboundDrops Drops => drops;

    /// <summary>The server-silence watch of a running table.</summary>
    public ServerSilenceWatch Silence => silence;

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

    /// <summary>
    /// Delivery callback (AMQP client thread): inflates the body and reads it at once. A body that does not
    /// inflate or is not a JSON object record is dropped here and counted, so it never costs the pump a run.
    /// </summary>
    public void OnDelivery(byte[] body, string exchange)
    {
        CompressAndDecomperassion.InflatedBody inflated;
        try
        {
            inflated = CompressAndDecomperassion.Inflate(body);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            drops.Add(InboundDrops.Reason.NotGzip);
            return;
        }
        if (!inflated.HasMoreCharsThan(5))
        {
            inflated.Dispose();
            return;
        }
        if (Read(inflated.Utf8, null) is not { } message)
        {
            inflated.Dispose();
            return;
        }
        Enqueue(new(message, inflated, message.action == Actions.Ping, ReceivedNow()));
    }

    /// <summary>Queues a text longer than 5 characters that reads as a record; shorter ones are discarded.</summary>
    public void DecompressValue(string? value)
    {
        if (value is null || value.Length <= 5)
            return;
        if (Read(default, value) is { } message)
            Enqueue(new(message, value, message.action == Actions.Ping, ReceivedNow()));
    }

    RequestResponseModelBase<TChair, TTokenList, TRule>.Response? Read(ReadOnlySpan<byte> utf8, string? text)
    {
        try
        {
            return text is null
                ? RequestResponseModelBase<TChair, TTokenList, TRule>.Response.Parse(utf8)
                : RequestResponseModelBase<TChair, TTokenList, TRule>.Response.Parse(text);
        }
        catch (RecordTooLargeException)
        {
            drops.Add(InboundDrops.Reason.TooManyRecords);
            return null;
        }
        catch (Exception)
        {
            // the reader's errors are all of one kind; whatever a hostile body makes it throw is the same junk
            drops.Add(InboundDrops.Reason.NotJsonObject);
            return null;
        }
    }

    /// <summary>A waiting message longer than this keeps only its text and is read again when its turn comes.</summary>
    public const int KeepRecordUpTo = 64 * 1024;

    void Enqueue(InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>.Entry entry)
    {
        // a record can take many times the memory of its text (a long list of empty objects): big ones wait
        // as text, and the queue counts a kept record's estimated memory against its cap in bytes
        if (entry.Size > KeepRecordUpTo)
            entry.Message = null;
        if (entry.Size > CompressAndDecomperassion.PooledUpTo)
            Volatile.Write(ref hugeBodies, 1);
        Interlocked.Increment(ref heardCount);
        if (receivedJsons.Add(entry) is var dropped and > 0)
            drops.Add(InboundDrops.Reason.OverTheCap, dropped);
    }

    DateTimeOffset ReceivedNow() => DateTimeOffset.FromUnixTimeMilliseconds(services.UtcNowMillis());

    /// <summary>
    /// One run of the pump: handles the oldest queued message that does something. Messages that would be
    /// dropped unhandled (a stamp not newer than the last) are passed over in the same run; a ping is answered.
    /// </summary>
    public void HandelMessage()
    {
        var now = Loop?.Time.UnscaledTime ?? 0;
        drops.Report(now, Log);
        WatchTheServer(now);
        for (var entry = current ?? receivedJsons.Take(); entry is not null; entry = current ?? receivedJsons.Take())
        {
            current = entry;
            if (Handle(entry))
                return;
        }
        ResyncAfterOverflow();
        GiveBackMemoryAfterHugeBodies(now);
    }

    /// <summary>Seconds between two give-backs of the memory huge bodies left behind.</summary>
    public const double GiveBackEvery = 5;

    int hugeBodies;
    double lastGiveBack = double.NegativeInfinity;

    // No table message comes near a megabyte: a burst of such bodies left the heap grown by hundreds of megabytes,
    // which the collector keeps for later unless told. Once the queue is through, one full collection gives it back.
    void GiveBackMemoryAfterHugeBodies(double now)
    {
        if (Volatile.Read(ref hugeBodies) == 0 || now - lastGiveBack < GiveBackEvery)
            return;
        Volatile.Write(ref hugeBodies, 0);
        lastGiveBack = now;
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Log.Info($"inbound: huge messages are through; the heap gave back {(before - after) >> 20} MiB");
    }

    // True when the run was spent on the entry.
    bool Handle(InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>.Entry entry)
    {
        if (Log.IsDebug)
            Log.Debug("GAMEPLAY:- " + Preview(entry));
        try
        {
            var message = entry.Message ??= entry.Text is { } text
                ? RequestResponseModelBase<TChair, TTokenList, TRule>.Response.Parse(text)
                : RequestResponseModelBase<TChair, TTokenList, TRule>.Response.Parse(entry.Utf8);
            if (message.action == Actions.Ping)
            {
                Sender.Pong();
                Finish(entry);
                return true;
            }
            if (message.timeStamp <= oldTimeStamp)
            {
                Finish(entry);
                return false;
            }
            if (message.action == Actions.TokenPlayed)
            {
                isTurnSucces = true;
            }
            else if (message.action == Actions.DiceTurn)
            {
                if (!isTurnSucces)
                {
                    // the replay may change the record (seat rotation): the next pass reads it afresh
                    entry.Message = null;
                    Response(message, true);
                    isTurnSucces = true;
                    entry.Failures = 0;
                    return true;
                }
                isTurnSucces = false;
            }
            oldTimeStamp = message.timeStamp;
            if (history is not null)
                RecordInHistory(entry, message);
            Response(message, false);
            Finish(entry);
        }
        catch (Exception e)
        {
            entry.Message = null;
            Log.Error("GAMEPLAY error: " + e.GetType().Name + ": " + Redact(e.Message));
            if (++entry.Failures >= AttemptsPerMessage)
            {
                Log.Error("GAMEPLAY: a message that failed " + entry.Failures + " times was dropped.");
                Finish(entry);
            }
        }
        return true;
    }

    void RecordInHistory(InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>.Entry entry,
        RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        var isResult = IsResult(message);
        if (entry.Text is { } text)
            history!.Record(text, message.action, message.timeStamp, message.responsePacket?.tableId, isResult, entry.ReceivedAt);
        else
            history!.Record(entry.Utf8, message.action, message.timeStamp, message.responsePacket?.tableId, isResult, entry.ReceivedAt);
    }

    void Finish(InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>.Entry entry)
    {
        if (current == entry)
            current = null;
        entry.Release();
    }

    // Table states were dropped for room: once the queue is through, the full table state sets the board right.
    void ResyncAfterOverflow()
    {
        var overflowed = drops.Total(InboundDrops.Reason.OverTheCap);
        if (overflowed == overflowSeen)
            return;
        overflowSeen = overflowed;
        if (HasUsableTable() && mqController is not null)
            RequestTableDetail();
    }

    static bool IsResult(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        message.action == Actions.Result || message.responsePacket?.tableModel?.tableStatus == ServerManager.TableStatus.Result;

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
        var endsTheGame = IsResult(message);
        DispatchTableAction(message);
        if (endsTheGame)
            GameEnded(message);
    }

    // The result is in: the table is no longer running, and the log keeps what the server paid.
    void GameEnded(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        silence.Stop();
        var places = message.responsePacket?.tableModel?.winnerPlayerList;
        var ownId = State.gameInfo_responnse?.playerId;
        var line = new System.Text.StringBuilder("table ").Append(TableName()).Append(": result: ");
        if (places is not { Count: > 0 })
            line.Append("no ranking");
        else
        {
            var ranked = places.ToArray();
            Array.Sort(ranked, (a, b) => (a?.winningPosition ?? int.MaxValue).CompareTo(b?.winningPosition ?? int.MaxValue));
            var first = true;
            foreach (var p in ranked)
            {
                if (p is null)
                    continue;
                line.Append(first ? "" : ", ").Append(p.winningPosition).Append(". ");
                if (!string.IsNullOrEmpty(ownId) && p.playerId == ownId)
                    line.Append("(own) ");
                line.Append(p.playerName.Length > 0 ? p.playerName : p.userName).Append(" score ").Append(p.countScore)
                    .Append(" won ₹").Append(MoneyFormater.Converter(p.winningAmount));
                first = false;
            }
        }
        Log.Info(Redact(line.ToString()));
    }

    // The pool placed the player at a table: follow its public key, then ask for its state.
    void JoinAssignedTable(string tableId)
    {
        if (!RoutingKeyPart.IsSafe(PublicKeyPrefix, tableId))
        {
            RefuseTable("the pool's table id");
            return;
        }
        Log.Info($"pool: the player was placed at table {tableId}");
        State.tableId = tableId;
        ShowLoading(true);
        Public_RoutingKey = PublicKeyPrefix + tableId;
        Broker.SubscribeQueue(Public_RoutingKey, () =>
        {
            TableJoined();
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
        var secretKey = State.gameInfo_responnse?.secretKey ?? "";
        if (!RoutingKeyPart.IsSafe(PrivateKeyPrefix, secretKey))
        {
            RefuseTable("the player's secret key");
            return;
        }
        if (!RoutingKeyPart.IsSafe(PublicKeyPrefix, State.tableId ?? "") ||
            !RoutingKeyPart.IsSafe(PublicKeyPrefix, State.gameInfo_responnse?.tableId ?? ""))
        {
            RefuseTable("the launch description's table id");
            return;
        }
        Private_RoutingKey = PrivateKeyPrefix + secretKey;
        if (HasUsableTable())
        {
            Public_RoutingKey = PublicKeyPrefix + State.tableId;
            Broker.SubscribeQueue([Private_RoutingKey, Public_RoutingKey], () =>
            {
                TableJoined();
                isTurnSucces = true;
                RequestTableDetail();
                ShowLoading(false);
            });
        }
        else
        {
            Broker.SubscribeQueue(Private_RoutingKey, () =>
            {
                Log.Info($"pool {Redact(State.gameInfo_responnse?.templateId ?? "")}: joining, waiting for a table");
                isTurnSucces = true;
                Sender.JoinTemplatePool();
                ShowLoading(false);
            });
        }
        Broker.ShowDisconnect(ConnectionChanged);
    }

    // A table's traffic is subscribed: from now on it must hear the server.
    void TableJoined()
    {
        Log.Info($"table {TableName()}: joined ({State.gameInfo_responnse?.game ?? ""})");
        silence.Watch(Now);
    }

    /// <summary>The channel watch's report: false when the channel is lost, true when it is back.</summary>
    public void ConnectionChanged(bool isConnected)
    {
        if (!isConnected)
        {
            Log.Info($"table {TableName()}: broker connection lost; the client reconnects by itself");
            silence.Pause();
            SetLoadingText(LoadingText_NotConnected);
            ShowLoading(true);
            return;
        }
        if (silence.IsWatching)
            silence.Watch(Now);
        if (HasUsableTable())
        {
            Log.Info($"table {TableName()}: broker connection back; asking for the table state");
            RequestTableDetail();
        }
        else
        {
            Log.Info("pool: broker connection back; asking whether the pool still holds the player");
            TableNot_Reconnect();
        }
        SetLoadingText(LoadingText_Loading);
        ShowLoading(false);
    }

    // Every run of the pump: a running table that hears nothing is covered and asks for its state again.
    void WatchTheServer(double now)
    {
        // messages still waiting came from the server too: a long backlog is not silence
        var heard = Interlocked.Read(ref heardCount);
        var any = heard != heardSeen || QueuedCount > 0;
        heardSeen = heard;
        switch (silence.Tick(now, any))
        {
            case ServerSilenceWatch.Step.FellSilent:
                Log.Info($"table {TableName()}: nothing from the server for {ServerSilenceWatch.SilentAfter:0} s; " +
                         $"asking for the table state every {ServerSilenceWatch.AskEvery:0} s");
                SetLoadingText(LoadingText_NotConnected);
                ShowLoading(true);
                RequestTableDetail();
                break;
            case ServerSilenceWatch.Step.AskAgain:
                RequestTableDetail();
                break;
            case ServerSilenceWatch.Step.HeardAgain:
                Log.Info($"table {TableName()}: the server answers again");
                SetLoadingText(LoadingText_Loading);
                ShowLoading(false);
                break;
        }
    }

    double Now => Loop?.Time.UnscaledTime ?? 0;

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
            Log.Info("pool: the still-matching check failed (" + Redact(text) + "); back to the lobby");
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
            Log.Info("pool: the still-matching check says the player waits in the pool");
            StayForThePool();
        }
        else if (reply.responsePacket is { tableId.Length: > 0 } packet)
        {
            if (!RoutingKeyPart.IsSafe(PublicKeyPrefix, packet.tableId))
            {
                RefuseTable("the still-matching reply's table id");
                return;
            }
            Log.Info($"pool: the still-matching check placed the player at table {packet.tableId}");
            State.tableId = packet.tableId;
            if (!HasUsableTable())
                return;
            Public_RoutingKey = PublicKeyPrefix + packet.tableId;
            Broker.SubscribeQueue(Public_RoutingKey, () =>
            {
                TableJoined();
                isTurnSucces = true;
                RequestTableDetail();
                ShowLoading(false);
            });
        }
        else
        {
            Log.Info("pool: the still-matching check found the player neither in the pool nor at a table; back to the lobby");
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

    /// <summary>The alert of a table whose id or key cannot be used to follow its traffic.</summary>
    public const string UnusableTableText = "This table cannot be opened: its id is not valid.";

    // Nothing is subscribed; the player is told and either button leaves (nothing can be played here).
    void RefuseTable(string what)
    {
        Log.Error($"table refused: {what} holds routing wildcards, control characters or is too long");
        ShowLoading(false);
        ShowAlert(UnusableTableText, _ => DisconnectApp());
    }

    // The table as the log names it: its id when it is one, otherwise what it is.
    string TableName()
    {
        var id = State.tableId ?? "";
        return id.Length == 0 ? "(pool)" : Redact(id);
    }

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

    /// <summary>How much of a message a debug line shows.</summary>
    public const int LoggedChars = 4096;

    // The start of a message for a debug line: a huge body neither becomes a huge text nor a huge line. Redacted
    // before it is cut, with room for a whole credential beyond the cut, so no part of one is left.
    string Preview(InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>.Entry entry)
    {
        const int room = 2048;
        var text = entry.Start(LoggedChars + room, out var whole);
        text = Redact(text);
        return whole || text.Length <= LoggedChars ? text : text[..LoggedChars] + $"… ({entry.Size} bytes in all)";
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
        Log.Info($"table {TableName()}: left for the lobby");
        silence.Stop();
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
