/*
 * Connects bots to the broker and carries their traffic. StartAsync must finish before Launch,
 * since it opens the channels and the publisher. Launch gives each bot a queue, a binding and a
 * consumer; decoded records are posted to the shared loop, where the agent handles them and
 * replies through Send. When an agent stops, Retire drops it from the running set and cancels its
 * consumer. Broker calls on the shared channel pass through one gate.
 */
using System.Collections.Concurrent;
using Halvora.DevServer.Wire;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace Halvora.DevServer.Tables;

/// <summary>Where a bot goes: a stake pool, or a chair at a known table.</summary>
public sealed record BotPlan(string TemplateId, string TableId, int Chair)
{
    /// <summary>
    /// Chair -1 means no chosen seat, and the empty table id sends the agent to the pool.
    /// </summary>
    public static BotPlan Pool(string templateId) => new(templateId, "", -1);
    public static BotPlan Seat(string tableId, int chair) => new("", tableId, chair);
}

/// <summary>
/// Runs bots as broker clients: each has its own queue bound to its private key (and its table's public
/// key), reads the server's records and answers with requests, exactly as the app does.
/// </summary>
internal sealed class BotHost : IAsyncDisposable
{
    private readonly BrokerInfo broker;
    private readonly Action<string> log;
    /// <summary>
    /// Lets one caller at a time use the consuming channel, because channels are not meant for
    /// concurrent operations.
    /// </summary>
    private readonly SemaphoreSlim channelGate = new(1, 1);
    private readonly ConcurrentDictionary<string, BotAgent> agents = new();
    private readonly Random random;
    private IConnection? connection;
    /// <summary>
    /// Publishing has its own channel, so sending a request does not wait for the gate.
    /// </summary>
    private IChannel? channel, publishChannel;
    private Publisher? publisher;

    public BotHost(BrokerInfo broker, TableTimings timings, int? seed, Action<string> log)
    {
        this.broker = broker;
        this.log = log;
        Timings = timings;
        // With a seed the sequence of think times repeats, though which bot gets which delay
        // depends on the order of calls.
        random = seed is { } s ? new Random(s) : new Random();
        Loop = new TableLoop("halvora-bots", log);
    }

    public TableLoop Loop { get; }
    public TableTimings Timings { get; }
    public int Running => agents.Count;

    public async Task StartAsync(CancellationToken ct)
    {
        connection = await BrokerConnections.Factory(broker, "halvora-bots").CreateConnectionAsync(ct);
        channel = await connection.CreateChannelAsync(cancellationToken: ct);
        publishChannel = await connection.CreateChannelAsync(cancellationToken: ct);
        await BrokerConnections.DeclareExchangeAsync(channel, broker, ct);
        publisher = new Publisher(publishChannel, broker.Exchange, log);
    }

    /// <summary>Starts a bot; call from any thread.</summary>
    public void Launch(PlayerAccount account, BotPlan plan) => _ = LaunchAsync(account, plan);

    /// <summary>
    /// Launch discards the task, so failures are caught and logged here or they would go unnoticed.
    /// </summary>
    private async Task LaunchAsync(PlayerAccount account, BotPlan plan)
    {
        var agent = new BotAgent(this, account, plan);
        try
        {
            await channelGate.WaitAsync();
            try
            {
                // The empty name lets the broker pick a unique one. The queue belongs to this
                // connection and disappears when its consumer is cancelled or the connection
                // closes.
                var queue = await channel!.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
                agent.Queue = queue.QueueName;
                await channel.QueueBindAsync(queue.QueueName, broker.Exchange, RoutingKeys.Private(account.SecretKey));
                var consumer = new AsyncEventingBasicConsumer(channel);
                consumer.ReceivedAsync += (_, delivery) =>
                {
                    Response? response = null;
                    // A record that cannot be unpacked or parsed is logged and skipped; with
                    // automatic acknowledgement it is not delivered again.
                    try { response = WireCodec.FromJson<Response>(WireCodec.Gunzip(delivery.Body.Span)); }
                    catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException) { log("bot: unreadable record dropped"); }
                    // The handler runs on the client library's threads, so the agent is reached
                    // only through the loop.
                    if (response is not null) Loop.Post(() => agent.OnMessage(response));
                    return Task.CompletedTask;
                };
                agent.ConsumerTag = await channel.BasicConsumeAsync(queue.QueueName, autoAck: true, consumer);
            }
            finally { channelGate.Release(); }
            agents[account.PlayerId] = agent;
            // Posted last, once the consumer is live, so replies to the bot's first request have
            // somewhere to arrive.
            Loop.Post(agent.Begin);
        }
        catch (Exception e)
        {
            log($"bot {account.NickName} could not start: {e.GetType().Name}");
        }
    }

    public async Task BindAsync(BotAgent agent, string routingKey)
    {
        await channelGate.WaitAsync();
        try { await channel!.QueueBindAsync(agent.Queue, broker.Exchange, routingKey); }
        finally { channelGate.Release(); }
    }

    /// <summary>
    /// Does nothing until StartAsync has made the publisher.
    /// </summary>
    public void Send(GamePlayRequest request) => publisher?.Enqueue(RoutingKeys.ServerInbox, request);

    public TimeSpan ThinkTime()
    {
        var min = Timings.BotThinkMin.TotalMilliseconds;
        var max = Timings.BotThinkMax.TotalMilliseconds;
        // Scales a draw from 0 up to but not including 1: with limits of 500 and 1500 ms, a draw
        // of 0.25 gives 750 ms. The lock is there because Random is not thread-safe.
        lock (random) return TimeSpan.FromMilliseconds(min + random.NextDouble() * (max - min));
    }

    public void Retire(BotAgent agent) => _ = RetireAsync(agent);

    private async Task RetireAsync(BotAgent agent)
    {
        // Removed before any waiting, so Running falls at once even if the gate is busy.
        agents.TryRemove(agent.Account.PlayerId, out _);
        if (channel is null || !channel.IsOpen || agent.ConsumerTag is null) return;
        await channelGate.WaitAsync();
        // This is the queue's only consumer, so cancelling it also makes the broker delete the
        // queue.
        try { await channel.BasicCancelAsync(agent.ConsumerTag); }
        catch (Exception e) when (e is RabbitMQ.Client.Exceptions.OperationInterruptedException or RabbitMQ.Client.Exceptions.AlreadyClosedException)
        {
            log("bot: queue already gone");
        }
        finally { channelGate.Release(); }
    }

    public async ValueTask DisposeAsync()
    {
        // Goes from source to sink: the loop that produces requests, then the publisher, then the
        // connection it writes through.
        Loop.Dispose();
        if (publisher is not null) await publisher.DisposeAsync();
        try
        {
            if (connection is not null) await connection.CloseAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is RabbitMQ.Client.Exceptions.OperationInterruptedException or IOException or ObjectDisposedException)
        {
            log("bots: the broker connection closed uncleanly");
        }
        connection?.Dispose();
    }
}
