using System.Net.Security;
using System.Security.Authentication;
using Halvora.Session;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;
using RabbitMQ.Client.Exceptions;

namespace Halvora.Transport;

/// <summary>
/// A table's one broker connection and channel: declares the table exchange (or, where the broker does not
/// let players declare, finds it there), subscribes routing keys
/// through one server-named exclusive queue (a later subscription binds its keys to the same queue, so each
/// message arrives once), hands every delivered body to <see cref="Callback"/>, and publishes the client's
/// requests. The AMQP client restores connection, channel, exchange, queues,
/// bindings and consumers by itself after a loss. Deliveries and the connection's events arrive on the
/// AMQP client's threads; the callback must only hand the data over.
/// </summary>
public sealed class BrokerConnection : IAsyncDisposable
{
    public const string BroadCast_PublicChannel = "BroadCast_PublicChannel";

    /// <summary>What the broker lists this connection as; lets an operator find one client's connection.</summary>
    public const string DefaultConnectionName = "halvora-table";

    static readonly TimeSpan RecoveryInterval = TimeSpan.FromSeconds(5);
    static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(5);
    static readonly TimeSpan ConnectionTimeout = TimeSpan.FromSeconds(2);

    readonly ClientLog log;
    readonly string connectionName;
    readonly object gate = new();
    List<string> routingKeyList = [];
    readonly List<string> consumerTags = [];
    readonly HashSet<string> boundKeys = new(StringComparer.Ordinal);
    readonly SemaphoreSlim subscribing = new(1, 1);
    string? queueName;
    Task publishing = Task.CompletedTask;
    volatile BrokerSettings? settings;
    volatile IConnection? connection;
    volatile IChannel? channel;

    public BrokerConnection(ClientLog log, string connectionName = DefaultConnectionName)
    {
        this.log = log;
        this.connectionName = connectionName;
    }

    /// <summary>Receives each delivery: the body and the name of the exchange it came through.</summary>
    public Action<byte[], string>? Callback { get; set; }

    public BrokerSettings? Settings => settings;

    /// <summary>Every routing key subscribed so far.</summary>
    public IReadOnlyList<string> RoutingKeys
    {
        get { lock (gate) return routingKeyList.ToArray(); }
    }

    public IReadOnlyList<string> ConsumerTags
    {
        get { lock (gate) return consumerTags.ToArray(); }
    }

    public bool IsChannelOpen => channel?.IsOpen ?? false;

    /// <summary>The connection settings for these broker settings.</summary>
    public static ConnectionFactory CreateFactory(BrokerSettings settings) => new()
    {
        UserName = settings.UserName,
        Password = settings.Password,
        // An empty virtual host can never be opened; it means the broker's default one.
        VirtualHost = settings.VirtualHost.Length == 0 ? "/" : settings.VirtualHost,
        HostName = settings.Host,
        Port = settings.Port,
        AutomaticRecoveryEnabled = true,
        TopologyRecoveryEnabled = true,
        NetworkRecoveryInterval = RecoveryInterval,
        RequestedHeartbeat = Heartbeat,
        RequestedConnectionTimeout = ConnectionTimeout,
        // No table message comes near this; a bigger body is refused before it is buffered.
        MaxInboundMessageBodySize = (uint)CompressAndDecomperassion.MaxDecompressedBytes,
        Ssl = new SslOption
        {
            Enabled = settings.SslEnable,
            ServerName = settings.Host,
            Version = SslProtocols.None,
            AcceptablePolicyErrors = SslPolicyErrors.None,
        },
    };

    /// <summary>Connects, opens the channel and declares the exchange; false (logged) when any step fails.</summary>
    public async Task<bool> ConnectAsync(BrokerSettings brokerSettings)
    {
        await CloseAsync().ConfigureAwait(false);
        settings = brokerSettings;
        IConnection? opened = null;
        try
        {
            var factory = CreateFactory(brokerSettings);
            opened = await factory.CreateConnectionAsync(connectionName).ConfigureAwait(false);
            opened.CallbackExceptionAsync += OnCallbackException;
            opened.ConnectionUnblockedAsync += OnConnectionUnblocked;
            // recovery declares the server-named queue afresh under a new name
            opened.QueueNameChangedAfterRecoveryAsync += OnQueueRenamed;
            opened.ConnectionShutdownAsync += OnConnectionShutdown;
            opened.RecoverySucceededAsync += OnRecovered;
            opened.ConnectionRecoveryErrorAsync += OnRecoveryFailed;
            var openedChannel = await OpenChannelAsync(opened).ConfigureAwait(false);
            try
            {
                await openedChannel.ExchangeDeclareAsync(brokerSettings.Exchange, brokerSettings.ExchangeType,
                    durable: true, autoDelete: false, arguments: null).ConfigureAwait(false);
            }
            catch (OperationInterruptedException e) when (e.ShutdownReason?.ReplyCode == Constants.AccessRefused)
            {
                // A broker that lets players declare nothing has made the exchange itself: it only has to be there.
                // The refusal closed the channel; the declare was not recorded, so recovery will not repeat it.
                await DisposeQuietly(openedChannel).ConfigureAwait(false);
                openedChannel = await OpenChannelAsync(opened).ConfigureAwait(false);
                await openedChannel.ExchangeDeclarePassiveAsync(brokerSettings.Exchange).ConfigureAwait(false);
            }
            connection = opened;
            channel = openedChannel;
            return true;
        }
        catch (Exception e)
        {
            log.DebugError("Failed to connect to RabbitMQ: " + Redact(e.Message));
            // A half-made connection would otherwise keep recovering in the background.
            if (opened is not null)
                await DisposeQuietly(opened).ConfigureAwait(false);
            return false;
        }
    }

    async Task<IChannel> OpenChannelAsync(IConnection opened)
    {
        var openedChannel = await opened.CreateChannelAsync().ConfigureAwait(false);
        openedChannel.CallbackExceptionAsync += OnCallbackException;
        return openedChannel;
    }

    /// <summary>Adds the key to the subscribed keys and subscribes all of them.</summary>
    public Task<bool> SubscribeQueueAsync(string key)
    {
        List<string> keys;
        lock (gate)
        {
            routingKeyList.Add(key);
            keys = [.. routingKeyList];
        }
        return SubscribeQueueAsync(keys);
    }

    /// <summary>
    /// Subscribes exactly the keys: the first call declares the server-named exclusive queue and its one consumer,
    /// a later one binds the keys not bound yet to the same queue (and unbinds those no longer asked for), so no
    /// message is ever delivered twice. False (logged) when the channel is not open or a step fails.
    /// </summary>
    public async Task<bool> SubscribeQueueAsync(IEnumerable<string>? keys)
    {
        var current = channel;
        if (current is null || !current.IsOpen)
        {
            log.Error("Cannot subscribe, channel is not open.");
            return false;
        }
        List<string> wanted;
        lock (gate)
        {
            routingKeyList = keys?.ToList() ?? [];
            wanted = [.. routingKeyList.Distinct(StringComparer.Ordinal)];
        }
        await subscribing.WaitAsync().ConfigureAwait(false);
        try
        {
            var exchange = settings!.Exchange;
            string? queue;
            bool consuming;
            lock (gate)
            {
                queue = queueName;
                consuming = consumerTags.Count > 0;
            }
            if (queue is null)
            {
                queue = (await current.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true,
                    arguments: null).ConfigureAwait(false)).QueueName;
                lock (gate)
                    queueName = queue;
            }
            foreach (var key in wanted.Where(k => !IsBound(k)))
                await Bind(current, queue, exchange, key).ConfigureAwait(false);
            string[] stale;
            lock (gate)
                stale = [.. boundKeys.Where(k => !wanted.Contains(k, StringComparer.Ordinal))];
            foreach (var key in stale)
            {
                await current.QueueUnbindAsync(queue, exchange, key, arguments: null).ConfigureAwait(false);
                lock (gate)
                    boundKeys.Remove(key);
            }
            if (!consuming)
            {
                var consumer = new AsyncEventingBasicConsumer(current);
                consumer.ReceivedAsync += OnDelivery;
                var tag = await current.BasicConsumeAsync(queue, autoAck: true, consumer).ConfigureAwait(false);
                lock (gate)
                    consumerTags.Add(tag);
            }
            log.Debug("IS channel Connected");
            return true;
        }
        catch (Exception e)
        {
            log.DebugError("RabbitMQ connection failed: " + Redact(e.Message));
            return false;
        }
        finally
        {
            subscribing.Release();
        }
    }

    async Task Bind(IChannel current, string queue, string exchange, string key)
    {
        await current.QueueBindAsync(queue, exchange, key, arguments: null).ConfigureAwait(false);
        lock (gate)
            boundKeys.Add(key);
    }

    bool IsBound(string key)
    {
        lock (gate)
            return boundKeys.Contains(key);
    }

    /// <summary>
    /// Compresses and publishes the text to the server's channel; dropped while the channel is down. Requests
    /// are published in the order they were sent; the returned task ends when this one has been handed over.
    /// </summary>
    public Task SendMessageAsync(string text)
    {
        var current = channel;
        if (current is null || current.IsClosed || !current.IsOpen)
        {
            log.DebugError(" Not Conected...");
            return Task.CompletedTask;
        }
        var body = CompressAndDecomperassion.Compress(text);
        var exchange = settings!.Exchange;
        lock (gate)
        {
            publishing = publishing.ContinueWith(_ => PublishAsync(current, exchange, body), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return publishing;
        }
    }

    async Task PublishAsync(IChannel current, string exchange, byte[] body)
    {
        try
        {
            await current.BasicPublishAsync(exchange, BroadCast_PublicChannel, mandatory: false,
                new BasicProperties(), body).ConfigureAwait(false);
        }
        catch (AlreadyClosedException)
        {
            log.DebugError(" Not Conected...");
        }
        catch (Exception e)
        {
            log.DebugError("RabbitMQ publish failed: " + Redact(e.Message));
        }
    }

    /// <summary>Cancels the consumers, closes channel and connection; never throws.</summary>
    public async Task CloseAsync()
    {
        var closingChannel = channel;
        var closingConnection = connection;
        channel = null;
        connection = null;
        string[] tags;
        lock (gate)
        {
            tags = [.. consumerTags];
            consumerTags.Clear();
            boundKeys.Clear();
            queueName = null;
        }
        if (closingChannel is { IsOpen: true })
        {
            try
            {
                foreach (var tag in tags.Where(t => !string.IsNullOrEmpty(t)))
                    await closingChannel.BasicCancelAsync(tag).ConfigureAwait(false);
                await closingChannel.CloseAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Closing the connection below ends the channel anyway.
            }
        }
        if (closingChannel is not null)
            await DisposeQuietly(closingChannel).ConfigureAwait(false);
        if (closingConnection is not null)
            await DisposeQuietly(closingConnection).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(CloseAsync());

    Task OnDelivery(object sender, BasicDeliverEventArgs delivery)
    {
        // The body's memory belongs to the client only for the duration of this handler.
        var body = delivery.Body.ToArray();
        try
        {
            Callback?.Invoke(body, delivery.Exchange);
        }
        catch (Exception e)
        {
            log.DebugError("[RabbitMQ] Callback Exception: " + Redact(e.Message));
        }
        return Task.CompletedTask;
    }

    Task OnCallbackException(object sender, CallbackExceptionEventArgs e)
    {
        log.DebugError("[RabbitMQ] Callback Exception: " + Redact(e.Exception.Message));
        return Task.CompletedTask;
    }

    // What happened to the connection, for the log: lost (unless closed by this client), back, or not yet.
    Task OnConnectionShutdown(object sender, ShutdownEventArgs e)
    {
        if (e.Initiator != ShutdownInitiator.Application)
            log.Info($"broker: connection lost ({e.ReplyCode} {Redact(e.ReplyText)}); reconnecting every {RecoveryInterval.TotalSeconds:0} s");
        return Task.CompletedTask;
    }

    Task OnRecovered(object sender, AsyncEventArgs e)
    {
        log.Info("broker: reconnected, subscriptions restored");
        return Task.CompletedTask;
    }

    Task OnRecoveryFailed(object sender, ConnectionRecoveryErrorEventArgs e)
    {
        log.Info("broker: reconnecting failed (" + Redact(e.Exception.Message) + "); trying again");
        return Task.CompletedTask;
    }

    Task OnQueueRenamed(object sender, QueueNameChangedAfterRecoveryEventArgs e)
    {
        lock (gate)
        {
            if (queueName == e.NameBefore)
                queueName = e.NameAfter;
        }
        return Task.CompletedTask;
    }

    Task OnConnectionUnblocked(object sender, AsyncEventArgs e)
    {
        log.Debug("[RabbitMQ] Connection unblocked.");
        return Task.CompletedTask;
    }

    string Redact(string message)
    {
        var password = settings?.Password;
        return string.IsNullOrEmpty(password) ? message : message.Replace(password, "***", StringComparison.Ordinal);
    }

    static async Task DisposeQuietly(IConnection closing)
    {
        try
        {
            if (closing.IsOpen)
                await closing.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection is going away either way.
        }
        try
        {
            await closing.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }

    static async Task DisposeQuietly(IChannel closing)
    {
        try
        {
            await closing.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }
}
