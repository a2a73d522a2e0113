using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Transport;

/// <summary>
/// The table screen's broker client. The connection work runs as background tasks; every completion action
/// and every channel report runs on the main thread. Deliveries reach <see cref="callback"/> on the AMQP
/// client's thread: it must only hand the data over.
/// </summary>
public class RabbitMQClientController : Component, ITableBroker
{
    const float WatchInterval = 0.2f;

    // Placeholders only: connect replaces them before anything is opened.
    public string RMQ_Host = "localhost";
    public string RMQ_Username = "";
    public string RMQ_Password = "";
    public string RMQ_VirtualHost = "/";
    public string RMQ_Exchange = "";
    public string RMQ_ExchangeType = "topic";
    public bool RMQ_SSLEnable;
    public int RMQ_Port = 5672;

    public string BroadCast_PublicChannel = BrokerConnection.BroadCast_PublicChannel;

    /// <summary>Receives each delivery, inflated, and the name of the exchange it came through.</summary>
    public IBodyReceiver? Receiver { get; set; }

    /// <summary>Told of channel loss (false) and return (true).</summary>
    public Action<bool>? ConnectionCallBack;

    /// <summary>Where <see cref="connect(Action)"/> reads the broker settings: the launch description's <c>mq</c>.</summary>
    public required Func<Mq?> MqSource { get; init; }

    public ClientLog Log = ClientLog.Session;

    /// <summary>The name the broker lists this connection under.</summary>
    public string ConnectionName = BrokerConnection.DefaultConnectionName;

    BrokerConnection? core;
    ChannelWatch? watch;
    ScheduledCall? networkCheck;

    public BrokerConnection Connection => core ??= NewConnection();

    public List<string> routingKeyList => [.. Connection.RoutingKeys];

    public List<string> consumerTags => [.. Connection.ConsumerTags];

    public bool isconnected => watch?.isconnected ?? true;

    public bool isChannel => watch?.isChannel ?? true;

    public bool IsChannelOpen => core?.IsChannelOpen ?? false;

    /// <summary>Connects with the launch description's broker settings, then runs <paramref name="action"/>.</summary>
    public void connect(Action action)
    {
        var mq = MqSource();
        if (mq is null)
        {
            Log.DebugError("Failed to connect to RabbitMQ: no broker settings in the launch description");
            return;
        }
        connect(mq, action);
    }

    public void connect(Mq mq, Action action)
    {
        RMQ_Host = mq.host ?? "";
        RMQ_Username = mq.userName ?? "";
        RMQ_Password = mq.password ?? "";
        RMQ_VirtualHost = mq.virtualHost ?? "";
        RMQ_Exchange = mq.exchange ?? "";
        RMQ_ExchangeType = mq.exchangeType ?? "";
        RMQ_SSLEnable = mq.sslEnable;
        RMQ_Port = mq.amqpPort;
        var settings = new BrokerSettings
        {
            Host = RMQ_Host, Port = RMQ_Port, UserName = RMQ_Username, Password = RMQ_Password,
            VirtualHost = RMQ_VirtualHost, Exchange = RMQ_Exchange, ExchangeType = RMQ_ExchangeType,
            SslEnable = RMQ_SSLEnable,
        };
        ThenOnMainThread(Connection.ConnectAsync(settings), action);
    }

    public void Callback_Fun(IBodyReceiver receiver) => Receiver = receiver;

    /// <summary>Adds the key to the subscribed keys and subscribes all of them, then runs <paramref name="action"/>.</summary>
    public void SubscribeQueue(string key, Action action) => ThenOnMainThread(Connection.SubscribeQueueAsync(key), action);

    public void SubscribeQueue(List<string>? keys, Action action) => ThenOnMainThread(Connection.SubscribeQueueAsync(keys), action);

    void ITableBroker.SubscribeQueue(IReadOnlyList<string> routingKeys, Action action) => SubscribeQueue([.. routingKeys], action);

    /// <summary>Compresses and publishes; the caller is not told whether it went out.</summary>
    public void sendMessage(string text) => _ = Connection.SendMessageAsync(text);

    /// <summary>Starts the channel watch: every 0.2 s, a change of the channel's state goes to <paramref name="cb"/>.</summary>
    public void ShowDisconnect(Action<bool> cb)
    {
        ConnectionCallBack = cb;
        watch ??= new ChannelWatch(() => IsChannelOpen, open => ConnectionCallBack?.Invoke(open));
        networkCheck?.Cancel();
        networkCheck = InvokeRepeating(NetworkCheck, WatchInterval, WatchInterval);
    }

    public void NetworkCheck() => watch?.NetworkCheck();

    /// <summary>Cancels the consumers and closes channel and connection; errors end it quietly.</summary>
    public Task Close_FunAsync() => core?.CloseAsync() ?? Task.CompletedTask;

    protected override void OnDestroy()
    {
        Receiver = null;
        ConnectionCallBack = null;
        _ = Close_FunAsync();
    }

    // AMQP client thread: the body is inflated here, so the receiver gets the bytes as they were sent
    BrokerConnection NewConnection() => new(Log, ConnectionName) { Callback = (body, exchange) => Receiver?.Deliver(body, exchange) };

    void ThenOnMainThread(Task<bool> work, Action action)
    {
        var mainThread = RequireLoop.MainThread;
        work.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully && done.Result)
                mainThread.Post(() =>
                {
                    if (!IsDestroyed)
                        action();
                });
        }, TaskScheduler.Default);
    }
}
