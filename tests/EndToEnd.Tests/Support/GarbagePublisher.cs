using System.IO.Compression;
using System.Text;
using RabbitMQ.Client;

namespace EndToEnd.Tests.Support;

/// <summary>Publishes malformed payloads on a routing key of the service's exchange, as a broken or hostile peer would.</summary>
public sealed class GarbagePublisher : IAsyncDisposable
{
    private readonly IConnection _connection;
    private readonly IChannel _channel;
    private readonly string _exchange;

    private GarbagePublisher(IConnection connection, IChannel channel, string exchange)
    {
        _connection = connection;
        _channel = channel;
        _exchange = exchange;
    }

    public static async Task<GarbagePublisher> ConnectAsync(BrokerNode broker, string exchange)
    {
        var factory = new ConnectionFactory { Uri = new Uri(broker.AmqpUrl), ClientProvidedName = "e2e-garbage" };
        var connection = await factory.CreateConnectionAsync().ConfigureAwait(false);
        var channel = await connection.CreateChannelAsync().ConfigureAwait(false);
        return new GarbagePublisher(connection, channel, exchange);
    }

    /// <summary>The payloads: not gzip, gzip of text that is not JSON, JSON of the wrong shape and types, truncated gzip.</summary>
    public static IReadOnlyList<(string Kind, byte[] Body)> Payloads { get; } =
    [
        ("plain bytes", [0x00, 0xFF, 0x13, 0x37, 0x42, 0x99, 0x10, 0x20]),
        ("plain JSON, not gzip", Encoding.UTF8.GetBytes("{\"action\":\"GetTableDetails\",\"success\":true}")),
        ("gzip of text that is not JSON", Gzip("this is not json at all {{{ ]]")),
        ("gzip of JSON with wrong types", Gzip("{\"action\":42,\"success\":\"yes\",\"errorCode\":\"x\",\"timeStamp\":\"soon\",\"responsePacket\":[1,2,3]}")),
        // every field broken: the client reads such a record field by field, each keeping its initial value (a
        // far-future stamp of the right kind would be a message to order by, not garbage)
        ("gzip of a table state with broken fields", Gzip("{\"action\":\"GetTableDetails\",\"success\":true,\"errorCode\":0,\"timeStamp\":99999999999999.5,\"responsePacket\":{\"tableModel\":{\"chairs\":\"none\",\"tableId\":17}}}")),
        ("gzip of a JSON array", Gzip("[{\"action\":\"Result\"}]")),
        ("gzip cut short", Gzip("{\"action\":\"Ping\",\"timeStamp\":1}")[..12]),
        ("empty", []),
    ];

    public async Task PublishAsync(string routingKey, byte[] body) =>
        await _channel.BasicPublishAsync(_exchange, routingKey, body).ConfigureAwait(false);

    private static byte[] Gzip(string text)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest)) gz.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await _channel.CloseAsync().ConfigureAwait(false);
        await _connection.CloseAsync().ConfigureAwait(false);
        _channel.Dispose();
        _connection.Dispose();
    }
}
