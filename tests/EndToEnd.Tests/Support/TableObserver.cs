/*
 * Binds a private queue to a table's broadcast key and folds each table state that arrives into a
 * counter and a score per player. WatchAsync sets up the connection and returns an observer that
 * is already consuming; from then on Take runs on the client library's callbacks while the test
 * reads States and ScoreOf. Both sides meet under one lock.
 */
using System.IO.Compression;
using System.Text.Json;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Listens to a table's public routing key like a spectator and keeps the last table state the server sent,
/// so a test can compare what the app shows with what the server decided.
/// </summary>
public sealed class TableObserver : IAsyncDisposable
{
    private readonly IConnection _connection;
    private readonly IChannel _channel;
    /// <summary>
    /// Guards _scores and _states, which consumer callbacks write while the test's thread reads.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Entries are overwritten but not removed, so a player who drops out of later states keeps the
    /// last score seen.
    /// </summary>
    private readonly Dictionary<string, int> _scores = new(StringComparer.Ordinal);
    private int _states;

    private TableObserver(IConnection connection, IChannel channel)
    {
        _connection = connection;
        _channel = channel;
    }

    /// <summary>
    /// States published before the queue is bound are not seen, so start watching before the moves
    /// that matter. The queue is exclusive and auto-deleted, so it leaves nothing on the broker
    /// once the connection ends.
    /// </summary>
    public static async Task<TableObserver> WatchAsync(BrokerNode broker, string exchange, string tableId)
    {
        var factory = new ConnectionFactory { Uri = new Uri(broker.AmqpUrl), ClientProvidedName = "e2e-observer" };
        var connection = await factory.CreateConnectionAsync().ConfigureAwait(false);
        var channel = await connection.CreateChannelAsync().ConfigureAwait(false);
        var observer = new TableObserver(connection, channel);
        var queue = await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true).ConfigureAwait(false);
        await channel.QueueBindAsync(queue.QueueName, exchange, "BroadCast_Public_" + tableId).ConfigureAwait(false);
        var consumer = new AsyncEventingBasicConsumer(channel);
        // The body is copied because the client library may reuse its memory after the handler
        // returns.
        consumer.ReceivedAsync += (_, e) => { observer.Take(e.Body.ToArray()); return Task.CompletedTask; };
        await channel.BasicConsumeAsync(queue.QueueName, autoAck: true, consumer).ConfigureAwait(false);
        return observer;
    }

    /// <summary>Table states seen so far.</summary>
    public int States { get { lock (_gate) return _states; } }

    /// <summary>The player's score in the last table state that listed it.</summary>
    public int? ScoreOf(string playerId) { lock (_gate) return _scores.TryGetValue(playerId, out var s) ? s : null; }

    /// <summary>
    /// Expects gzip-compressed JSON with responsePacket.tableModel.chairs. Other messages on the
    /// key are passed over without being counted, and a body that is not gzip or not JSON is
    /// dropped, so that one message does not disturb the consumer.
    /// </summary>
    private void Take(byte[] body)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            using var doc = JsonDocument.Parse(input);
            if (!doc.RootElement.TryGetProperty("responsePacket", out var packet) || packet.ValueKind != JsonValueKind.Object
                || !packet.TryGetProperty("tableModel", out var model) || model.ValueKind != JsonValueKind.Object
                || !model.TryGetProperty("chairs", out var chairs) || chairs.ValueKind != JsonValueKind.Array) return;
            lock (_gate)
            {
                // Counted before the chairs are read, so a state whose chairs list no player still
                // counts. A chair without a playerId or countScore leaves earlier scores alone.
                _states++;
                foreach (var chair in chairs.EnumerateArray())
                    if (chair.TryGetProperty("playerModel", out var p) && p.ValueKind == JsonValueKind.Object
                        && p.TryGetProperty("playerId", out var id) && chair.TryGetProperty("countScore", out var score))
                        _scores[id.GetString() ?? ""] = score.GetInt32();
            }
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException) { }
    }

    /// <summary>
    /// The channel goes before the connection that carries it. If the broker side has already
    /// closed, the polite close is abandoned, but both objects are still disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await _channel.CloseAsync().ConfigureAwait(false);
            await _connection.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is RabbitMQ.Client.Exceptions.AlreadyClosedException or OperationCanceledException) { }
        _channel.Dispose();
        _connection.Dispose();
    }
}
