/*
 * Records the server messages that pass over the broker's exchange, so that a test can check that
 * stamps rise within each routing key. StartAsync opens a connection of its own, binds a
 * broker-named queue and starts a consumer that fills Seen; StampFaults then reads Seen in arrival
 * order. Messages published before StartAsync has finished can be missed, so the spy has to start
 * before the traffic it checks. Senders is separate: it wraps each game's request object in the
 * shared ClientRequests shape.
 */
using System.Collections.Concurrent;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Transport;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace Interop.Tests;

/// <summary>Watches every server message on the exchange with its routing key, to check each stream's stamps.</summary>
public sealed class ExchangeSpy : IAsyncDisposable
{
    private readonly IConnection connection;
    private readonly IChannel channel;

    private ExchangeSpy(IConnection connection, IChannel channel)
    {
        this.connection = connection;
        this.channel = channel;
    }

    public ConcurrentQueue<(string Key, long Stamp, string Action)> Seen { get; } = new();

    public static async Task<ExchangeSpy> StartAsync(Mq mq)
    {
        var connection = await BrokerConnection.CreateFactory(BrokerSettings.From(mq)).CreateConnectionAsync("interop-spy");
        var channel = await connection.CreateChannelAsync();
        await channel.ExchangeDeclareAsync(mq.exchange, mq.exchangeType, durable: true, autoDelete: false);
        var queue = await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
        // On a topic exchange "#" matches every routing key, so one queue receives the private and
        // the table streams together.
        await channel.QueueBindAsync(queue.QueueName, mq.exchange, "#");
        var spy = new ExchangeSpy(connection, channel);
        var consumer = new AsyncEventingBasicConsumer(channel);
        consumer.ReceivedAsync += (_, d) =>
        {
            // Clients publish their requests on this key, so they are dropped before decoding and
            // do not count as a server stream.
            if (d.RoutingKey != BrokerConnection.BroadCast_PublicChannel)
            {
                var record = FieldJson.FromJson<Halvora.Ludo.RequestResponseModel.Response>(CompressAndDecomperassion.Decompress(d.Body.ToArray()));
                spy.Seen.Enqueue((d.RoutingKey, record.timeStamp, record.action));
            }
            return Task.CompletedTask;
        };
        await channel.BasicConsumeAsync(queue.QueueName, autoAck: true, consumer);
        return spy;
    }

    /// <summary>Streams whose stamps do not strictly increase, with the first place they fall back.</summary>
    public IEnumerable<string> StampFaults() =>
        Seen.GroupBy(s => s.Key).SelectMany(stream =>
        {
            // Neighbours are compared and the first fault is kept: stamps 5, 7, 7, 6 give "7 after
            // 7" and nothing for the 6. Equal stamps count as a fault, and a stream of one message
            // gives an empty range. The reported name is the key's second part, Private for
            // BroadCast_Private_x.
            var list = stream.ToList();
            return Enumerable.Range(1, Math.Max(0, list.Count - 1))
                .Where(i => list[i].Stamp <= list[i - 1].Stamp)
                .Take(1)
                .Select(i => $"{stream.Key.Split('_')[1]} stream: \"{list[i].Action}\" stamp {list[i].Stamp} after {list[i - 1].Stamp}");
        });

    public async ValueTask DisposeAsync()
    {
        await channel.CloseAsync();
        await connection.CloseAsync();
        connection.Dispose();
    }
}

/// <summary>Each game's request sender, as the table screens make them.</summary>
public static class Senders
{
    public static ClientRequests Ludo(SessionState session, Action<string> send, Action leave, ClientLog log)
    {
        var s = new Halvora.Ludo.GamePlayRequest(session, send, leave, log);
        return new ClientRequests(s.Pong, s.JoinTemplatePool, s.TableDetail, s.RollDice, s.TokenPlayed, s.TakeSeat, s.SendMessage, s.LeaveGame);
    }

    public static ClientRequests SnakeLadder(SessionState session, Action<string> send, Action leave, ClientLog log)
    {
        var s = new Halvora.SnakeLadder.GamePlayRequest(session, send, leave, log);
        return new ClientRequests(s.Pong, s.JoinTemplatePool, s.TableDetail, s.RollDice, s.TokenPlayed, s.TakeSeat, s.SendMessage, s.LeaveGame);
    }
}
