namespace Halvora.Transport;

/// <summary>
/// The table's broker client as the message pump uses it. Completion actions and channel reports run on the
/// main thread; the delivery callback runs on the AMQP client's thread.
/// </summary>
public interface ITableBroker
{
    /// <summary>Receives each delivered body, inflated, and the name of its exchange (AMQP client thread).</summary>
    IBodyReceiver? Receiver { get; set; }

    /// <summary>Connects with the launch description's broker settings, then runs <paramref name="action"/>.</summary>
    void connect(Action action);

    /// <summary>Adds the key to the subscribed keys and subscribes all of them (on the table's one queue).</summary>
    void SubscribeQueue(string routingKey, Action action);

    /// <summary>Subscribes the given keys (on the table's one queue).</summary>
    void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action);

    void sendMessage(string text);

    /// <summary>Starts the channel watch: false when the channel is lost, true when it is back.</summary>
    void ShowDisconnect(Action<bool> connectionCallBack);
}
