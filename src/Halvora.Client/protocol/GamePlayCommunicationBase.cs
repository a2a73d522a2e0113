using Halvora.Engine;
using Halvora.Session;
using Halvora.Table;
using Halvora.Transport;

namespace Halvora.Protocol;

/// <summary>
/// A table screen's link to the game server, put together from parts with one job each: the receiver reads and
/// queues the broker's inflated bodies (<see cref="InboundReceiver{TMessage}"/>), the pump takes one every 0.1 s
/// by the order rules (<see cref="MessagePump{TMessage}"/>, <see cref="MessageOrder"/>), the game's dispatch hands
/// it to the board, waiting room and notices (<see cref="MessageDispatch{TChair,TTokenList,TRule}"/>), the
/// subscription follows the table's keys and the channel's loss and return (<see cref="TableSubscription"/>), the
/// silence guard covers a table that hears nothing (<see cref="ServerSilenceGuard"/>), and the exits leave
/// (<see cref="TableServices.Exits"/>). The scene parts come in as required values from the table's composition root.
/// </summary>
public abstract class GamePlayCommunicationBase<TChair, TTokenList, TRule> : TablePart
    where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
    where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
    where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
{
    public const float PumpInterval = 0.1f;
    public const float SubscribeDelay = 0.2f;

    /// <summary>The table's loading overlay.</summary>
    public required ILoadingOverlay LoadingObj { get; init; }

    /// <summary>The "ms" indicator, started when the pump is enabled.</summary>
    public required INetworkIndicator networkIndicator { get; init; }

    /// <summary>The REST helper of the still-matching check.</summary>
    public required IRestGet Rest { get; init; }

    /// <summary>The REST server's base address, read when a request is made.</summary>
    public Func<string> RestHost { get; init; } = () => ZqConstants.HostDeatils.Host;

    /// <summary>The player's record of this game; none when null.</summary>
    public GameHistory? history { get; init; }

    /// <summary>Whether 20 s without a word from the server covers the table and asks for its state; off for a
    /// replay, which has no server to fall silent.</summary>
    public bool WatchesServerSilence { get; init; } = true;

    InboundReceiver<RequestResponseModelBase<TChair, TTokenList, TRule>.Response> receiver = null!;
    MessagePump<RequestResponseModelBase<TChair, TTokenList, TRule>.Response> pump = null!;
    readonly MessageOrder order = new();
    readonly ServerSilenceWatch silence = new();
    ServerSilenceGuard guard = null!;
    HugeBodyMemory memory = null!;
    TableSubscription subscription = null!;
    MessageDispatch<TChair, TTokenList, TRule> dispatch = null!;
    TableLog tableLog = null!;
    long overflowSeen;

    /// <summary>The game's dispatch over the board, waiting room and notices it was given.</summary>
    protected abstract MessageDispatch<TChair, TTokenList, TRule> CreateDispatch(DispatchParts parts);

    /// <summary>Makes the waiting room visible.</summary>
    protected abstract void ShowWaitingRoom();

    // ---------- what the table's parts and tests see ----------

    /// <summary><c>timeStamp</c> of the last message dispatched.</summary>
    public long oldTimeStamp
    {
        get => order.oldTimeStamp;
        set => order.oldTimeStamp = value;
    }

    /// <summary>False from a dispatched "DiceTurn" until the next "TokenPlayed": a token move is still owed.</summary>
    public bool isTurnSucces => order.isTurnSucces;

    public string Public_RoutingKey => subscription.Public_RoutingKey;

    public string Private_RoutingKey => subscription.Private_RoutingKey;

    /// <summary>Texts waiting to be pumped, oldest first.</summary>
    public int QueuedCount => pump.QueuedCount;

    /// <summary>Bytes of text waiting to be pumped.</summary>
    public long QueuedBytes => receiver.Queue.Bytes;

    /// <summary>Counts of the bodies dropped at receipt.</summary>
    public InboundDrops Drops => receiver.Drops;

    /// <summary>The server-silence watch of a running table.</summary>
    public ServerSilenceWatch Silence => silence;

    /// <summary>Where the broker client hands its deliveries.</summary>
    public IBodyReceiver Receiver => receiver;

    /// <summary>Queues a text longer than 5 characters that reads as a record; shorter ones are discarded.</summary>
    public void DecompressValue(string? value) => receiver.OnText(value);

    /// <summary>The dispatch of one message; <paramref name="isTokenTurn"/> marks the missed-move pass.</summary>
    public void Response(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message, bool isTokenTurn) =>
        dispatch.Response(message, isTokenTurn);

    public bool GetSelfPlayer(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) => dispatch.GetSelfPlayer(message);

    public void GetRearrangePlayer(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        dispatch.GetRearrangePlayer(message);

    public void FinalSub() => subscription.FinalSub();

    public void ConnectionChanged(bool isConnected) => subscription.ConnectionChanged(isConnected);

    public void TableNot_Reconnect() => subscription.TableNot_Reconnect();

    public bool HasUsableTable() => subscription.HasUsableTable();

    public void DisconnectApp() => Services.Exits.DisconnectApp();

    public void UnJoinApp() => Services.Exits.UnJoinApp();

    public void UnAuthorizedApp() => Services.Exits.UnAuthorizedApp();

    // ---------- one pump per game and loop ----------

    // Each game closes this class with its own records, so each game has its own copy of this static registry.
    static readonly Dictionary<FrameLoop, GamePlayCommunicationBase<TChair, TTokenList, TRule>> Pumps = new();

    /// <summary>The game's live pump on <paramref name="loop"/>, or null.</summary>
    protected static TPump? PumpFor<TPump>(FrameLoop loop) where TPump : class
    {
        lock (Pumps)
            return Pumps.TryGetValue(loop, out var pump) && !pump.IsDestroyed ? pump as TPump : null;
    }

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

    // ---------- lifecycle ----------

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            Node.Destroy();
            return;
        }
        var services = Services;
        Session.isSeatTaken = false;
        tableLog = new TableLog(services.Session, services.Log);
        var queue = new InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>();
        receiver = new(queue, new InboundDrops(), services.Clock);
        subscription = new TableSubscription(services, tableLog, LoadingObj, order, silence, () => Now, Rest, RestHost,
            routine => StartRoutine(routine), () => Loop?.Scenes.LoadScene(ZqConstants.Scene.Dashboard));
        dispatch = CreateDispatch(new DispatchParts(services, tableLog, LoadingObj, subscription, silence, routine => StartRoutine(routine)));
        pump = new(queue, order, tableLog, services.Requests.Pong, dispatch.Response, history is null ? null : RecordInHistory);
        guard = new ServerSilenceGuard(silence, tableLog, LoadingObj, services.Requests.TableDetail);
        memory = new HugeBodyMemory(services.Log);
        services.Exits.Leaving += silence.Stop;
        LoadingObj.Show(true);
        ShowWaitingRoom();
    }

    protected override void OnEnable() => networkIndicator.Show(true, Session.gameInfo_responnse?.mq?.pingUrl ?? "");

    protected override void Start()
    {
        InvokeRepeating(HandelMessage, PumpInterval, PumpInterval);
        Services.Broker.Receiver = receiver;
        Services.Broker.connect(Init);
    }

    protected override void OnDestroy()
    {
        if (subscription is not null)
            Services.Exits.Leaving -= silence.Stop;
        history?.Flush();
        ReleaseInstance();
    }

    /// <summary>Runs once the exchange is declared.</summary>
    protected void Init()
    {
        subscription.Connected();
        Invoke(FinalSub, SubscribeDelay);
    }

    double Now => Loop?.Time.UnscaledTime ?? 0;

    /// <summary>
    /// One run of the pump: the counted drop line, the silence guard, then the oldest queued message that does
    /// something. Once the queue is through, a table state is asked for when messages were dropped for room, and
    /// huge bodies give their memory back.
    /// </summary>
    public void HandelMessage()
    {
        var now = Now;
        receiver.Drops.Report(now, Log);
        if (WatchesServerSilence)
            guard.Tick(now, receiver.Heard, pump.QueuedCount);
        if (pump.Run())
            return;
        ResyncAfterOverflow();
        memory.QueueRanDry(now, receiver.TakeHugeBodies());
    }

    // Table states were dropped for room: once the queue is through, the full table state sets the board right.
    void ResyncAfterOverflow()
    {
        var overflowed = receiver.Drops.Total(InboundDrops.Reason.OverTheCap);
        if (overflowed == overflowSeen)
            return;
        overflowSeen = overflowed;
        if (HasUsableTable())
            Services.Requests.TableDetail();
    }

    void RecordInHistory(InboundQueue<RequestResponseModelBase<TChair, TTokenList, TRule>.Response>.Entry entry,
        RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        var isResult = MessageDispatch<TChair, TTokenList, TRule>.IsResult(message);
        if (entry.Text is { } text)
            history!.Record(text, message.action, message.timeStamp, message.responsePacket?.tableId, isResult, entry.ReceivedAt);
        else
            history!.Record(entry.Utf8, message.action, message.timeStamp, message.responsePacket?.tableId, isResult, entry.ReceivedAt);
    }
}
