using System.Diagnostics;
using System.Text.Json.Nodes;
using Halvora.Client.Tests.Table;
using Halvora.Client.Tests.Transport;
using Halvora.Session;
using Halvora.Transport;

namespace Halvora.Client.Tests.Protocol;

/// <summary>
/// The game server's side of a table over the real broker: publishes gzip JSON records on the player's private
/// key and the table's public key, and reads the requests the client publishes on "BroadCast_PublicChannel".
/// </summary>
sealed class TestTablePeer : IAsyncDisposable
{
    readonly ServerPeer peer;

    TestTablePeer(ServerPeer peer, string exchange)
    {
        this.peer = peer;
        Exchange = exchange;
    }

    public string Exchange { get; }

    public static async Task<TestTablePeer> Open()
    {
        var exchange = TestBroker.NewExchange();
        return new TestTablePeer(await ServerPeer.Open(exchange), exchange);
    }

    /// <summary>Broker settings of a launch description for this peer's exchange.</summary>
    public Mq LaunchSettings()
    {
        var settings = TestBroker.Settings(Exchange);
        return new Mq
        {
            host = settings.Host, amqpPort = settings.Port, userName = settings.UserName, password = settings.Password,
            virtualHost = settings.VirtualHost, exchange = Exchange, exchangeType = "topic", pingUrl = "",
        };
    }

    public Task ToPlayer(string secretKey, string json) => peer.Publish("BroadCast_Private_" + secretKey, json);

    public Task ToTable(string tableId, string json) => peer.Publish("BroadCast_Public_" + tableId, json);

    public Task Raw(string routingKey, byte[] body) => peer.PublishRaw(routingKey, body);

    /// <summary>The client's requests so far, parsed.</summary>
    public List<JsonObject> Requests =>
        peer.FromClient.Select(d => JsonNode.Parse(CompressAndDecomperassion.Decompress(d.Body.ToArray()))!.AsObject()).ToList();

    public int Count(string action) => Requests.Count(r => (string?)r["action"] == action);

    public ValueTask DisposeAsync() => peer.DisposeAsync();
}

static class RigOnBroker
{
    /// <summary>A table rig whose broker client talks to the peer's exchange through the real broker.</summary>
    public static TableRig Make(TestTablePeer peer, Game game, string tableId, out string connectionName,
        Func<Halvora.Engine.FrameLoop, Halvora.Transport.IRestGet>? rest = null, string restHost = "http://127.0.0.1:1")
    {
        var name = "halvora-test-" + Guid.NewGuid().ToString("N");
        connectionName = name;
        var rig = new TableRig(game, tableId, r => new RabbitMQClientController
        {
            MqSource = () => r.Session.gameInfo_responnse?.mq,
            Log = r.Log.Log,
            ConnectionName = name,
        }, rest, restHost);
        rig.Session.gameInfo_responnse!.mq = peer.LaunchSettings();
        return rig;
    }

    /// <summary>
    /// Runs the loop until the condition holds or the real-time deadline passes. The loop keeps the broker's pace
    /// (each step as long as the real time it waited, at most <paramref name="step"/>), so the table's own clocks
    /// (the 20 s server-silence watch) see the time the broker really took.
    /// </summary>
    public static async Task Until(this TableRig rig, Func<bool> condition, double seconds, string what, double step = 0.05)
    {
        var deadline = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"{what} did not happen within {seconds} s");
            await Task.Delay(5);
            var now = deadline.Elapsed.TotalSeconds;
            var dt = Math.Clamp(now - last, 0.005, step);
            last = now;
            rig.Advance(dt, Math.Min(dt, 0.05));
        }
    }

    /// <summary>Waits for deliveries without running the loop (the pump does not run meanwhile).</summary>
    public static async Task Queued(this TableRig rig, int count, double seconds = 10)
    {
        var deadline = Stopwatch.StartNew();
        while (rig.Queued < count)
        {
            if (deadline.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"{count} queued messages did not arrive within {seconds} s");
            await Task.Delay(5);
        }
    }
}
