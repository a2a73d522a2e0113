using System.Threading.Channels;
using Halvora.DevServer.Wire;
using RabbitMQ.Client;

namespace Halvora.DevServer.Tables;

/// <summary>Publishes queued bodies on one channel, strictly in the order they were queued.</summary>
public sealed class Publisher : IAsyncDisposable
{
    private readonly Channel<(string RoutingKey, object Record)> queue =
        System.Threading.Channels.Channel.CreateUnbounded<(string, object)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IChannel channel;
    private readonly string exchange;
    private readonly Action<string> log;
    private readonly Task pump;
    private static readonly BasicProperties Properties = new() { ContentType = "application/json", ContentEncoding = "gzip" };

    public Publisher(IChannel channel, string exchange, Action<string> log)
    {
        this.channel = channel;
        this.exchange = exchange;
        this.log = log;
        pump = Task.Run(PumpAsync);
    }

    private long published;
    public long Published => Interlocked.Read(ref published);

    /// <summary>Queues a record; it is encoded on the publishing side, so it must not change after this call.</summary>
    public void Enqueue(string routingKey, object record) => queue.Writer.TryWrite((routingKey, record));

    private async Task PumpAsync()
    {
        await foreach (var (key, record) in queue.Reader.ReadAllAsync())
        {
            try
            {
                var body = record as byte[] ?? WireCodec.Encode(record);
                await channel.BasicPublishAsync(exchange, key, false, Properties, body);
                Interlocked.Increment(ref published);
            }
            catch (Exception e)
            {
                // During an outage the message is lost; clients re-synchronise with a table detail request.
                log($"publish failed ({e.GetType().Name}); message dropped");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        try { await pump.WaitAsync(TimeSpan.FromSeconds(3)); }
        catch (TimeoutException) { log("publisher: queued messages left unsent at shutdown"); }
    }
}

/// <summary>Order stamps: strictly increasing over the whole service, near the wall clock in microseconds.</summary>
public sealed class StampClock
{
    private long last;

    public long Next()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        while (true)
        {
            var previous = Interlocked.Read(ref last);
            var next = Math.Max(previous + 1, now);
            if (Interlocked.CompareExchange(ref last, next, previous) == previous) return next;
        }
    }
}
