/*
 * Runs the slow broker work (connect, subscribe, close) on background tasks for table code on the
 * main thread. The first connect, subscribe or send creates the BrokerConnection that later calls
 * share. Subscribing needs an open channel, so connect has to succeed first. A successful step
 * posts its action to the main thread; a failed one runs no action.
 */
using Halvora.Engine;
using Halvora.Protocol;
using Halvora.Session;

namespace Halvora.Transport;

/// <summary>
/// The table scene's broker client component: the broker connection driven from the main thread. Completion
/// actions come back on the main thread, sends keep their order, the channel is watched every 0.2 s, and
/// everything is closed when the scene goes.
/// </summary>
public class TableBrokerClient : Component, ITableBroker
{
    public const float WatchInterval = 0.2f;

    readonly object sendGate = new();
    Task sending = Task.CompletedTask;
    ChannelWatch? watch;

    /// <summary>The launch description the connection takes its settings from.</summary>
    public Func<GameInfo_Response?> Launch = () => null;

    public ClientLog Log = ClientLog.Session;

    /// <summary>What the broker lists this connection as.</summary>
    public string ConnectionName = BrokerConnection.DefaultConnectionName;

    public BrokerConnection? Connection { get; private set; }

    public Action<byte[], string>? callback { get; set; }

    public bool IsChannelOpen => Connection?.IsChannelOpen ?? false;

    BrokerConnection Open()
    {
        if (Connection is null)
        {
            // Log and ConnectionName are read here only, so set them before the first call that
            // opens the connection.
            Connection = new BrokerConnection(Log, ConnectionName);
            // The property is looked up for each message, so a handler set after opening still
            // gets the later ones.
            Connection.Callback = (body, exchange) => callback?.Invoke(body, exchange);
        }
        return Connection;
    }

    public void connect(Action action)
    {
        var mq = Launch()?.mq;
        if (mq is null)
        {
            Log.DebugError("Failed to connect to RabbitMQ: the launch description has no broker settings");
            return;
        }
        var connection = Open();
        var main = RequireLoop.MainThread;
        _ = Task.Run(async () =>
        {
            if (await connection.ConnectAsync(BrokerSettings.From(mq)).ConfigureAwait(false))
                main.Post(() => RunUnlessGone(action));
        });
    }

    public void SubscribeQueue(string routingKey, Action action) =>
        Subscribe(connection => connection.SubscribeQueueAsync(routingKey), action);

    public void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action) =>
        Subscribe(connection => connection.SubscribeQueueAsync(routingKeys), action);

    void Subscribe(Func<BrokerConnection, Task<bool>> subscribe, Action action)
    {
        var connection = Open();
        if (!connection.IsChannelOpen)
        {
            Log.Error("Cannot subscribe, channel is not open.");
            return;
        }
        var main = RequireLoop.MainThread;
        _ = Task.Run(async () =>
        {
            if (await subscribe(connection).ConfigureAwait(false))
                main.Post(() => RunUnlessGone(action));
        });
    }

    public void sendMessage(string text)
    {
        var connection = Open();
        // Each send starts once the one before it has ended, even in failure, since ContinueWith
        // runs on any outcome. Unwrap makes the stored task last until the send itself is done,
        // not just started.
        lock (sendGate)
            sending = sending.ContinueWith(_ => connection.SendMessageAsync(text), TaskScheduler.Default).Unwrap();
    }

    public void ShowDisconnect(Action<bool> connectionCallBack)
    {
        // Stops the earlier timer, so a second call replaces the watch instead of adding another
        // check.
        CancelInvoke(NetworkCheck);
        watch = new ChannelWatch(() => IsChannelOpen, connectionCallBack);
        InvokeRepeating(NetworkCheck, WatchInterval, WatchInterval);
    }

    void NetworkCheck() => watch?.NetworkCheck();

    void RunUnlessGone(Action action)
    {
        // Tested just before running, as the component may be destroyed while the action waits in
        // the queue.
        if (!IsDestroyed)
            action();
    }

    protected override void OnDestroy()
    {
        // Clearing the property first makes IsChannelOpen false at once, while the close goes on
        // in the background.
        var connection = Connection;
        Connection = null;
        if (connection is not null)
            _ = Task.Run(connection.CloseAsync);
    }
}
