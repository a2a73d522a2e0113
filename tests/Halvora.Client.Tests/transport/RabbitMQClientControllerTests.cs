/*
 * Runs RabbitMQClientController inside a small scene against a real broker and checks its
 * callbacks, its message traffic and its closing. ControllerScene builds the frame loop, the
 * settings and the client; time in the loop moves only when a test calls Advance or StepUntil, so
 * work meant for the main thread waits for those calls. SyncPeer acts as the server with blocking
 * calls, because an await could resume a test on a thread other than the one driving the loop. The
 * usual path is connect, step until its callback has run, then subscribe, send or cut the
 * connection.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Transport;

namespace Halvora.Client.Tests.Transport;

/// <summary>A table scene holding one broker client, on a manual clock driven by the test's thread.</summary>
sealed class ControllerScene
{
    public readonly FrameLoop Loop = new(new ManualClock());
    public readonly RabbitMQClientController Client;
    public readonly RecordingLog Log = new();
    public readonly string ConnectionName = "halvora-test-" + Guid.NewGuid().ToString("N");

    public ControllerScene(string exchange)
    {
        // The scene needs no content of its own; it only supplies a root to hang the client's node
        // on.
        Loop.Scenes.Register("Table", _ => { });
        var root = Loop.Scenes.LoadSceneNow("Table").Root;
        var settings = TestBroker.Settings(exchange);
        Mq = new Mq
        {
            host = settings.Host, amqpPort = settings.Port, userName = settings.UserName, password = settings.Password,
            virtualHost = settings.VirtualHost, exchange = exchange,
        };
        // MqSource reads the field at each call, so a test can replace or clear Mq after the scene
        // is built and before it connects.
        Client = new RabbitMQClientController { MqSource = () => Mq, Log = Log.Log, ConnectionName = ConnectionName };
        new Node("Broker", root).Add(Client);
    }

    /// <summary>The broker settings the client connects with (the launch description's <c>mq</c>).</summary>
    public Mq? Mq;

    /// <summary>Runs frames (about 10 ms of real and game time each) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double seconds, string what)
    {
        // The deadline counts real time, because the broker answers in real time whatever the
        // loop's clock says.
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"{what} did not happen within {seconds} s");
            // The sleep lets network threads make progress; the frame after it runs what they have
            // handed to the main thread.
            Thread.Sleep(10);
            Loop.Advance(0.01, 0.01);
        }
    }
}

/// <summary>Keeps each delivered body as its text; an unreadable one as "(not gzip)".</summary>
sealed class TextReceiver(ConcurrentQueue<string> received) : IBodyReceiver
{
    public void OnBody(CompressAndDecomperassion.InflatedBody body, string exchange)
    {
        // The text is taken out before the body is disposed, so the queue holds nothing that
        // depends on the body. Disposal falls to the receiver here.
        received.Enqueue(body.ToText());
        body.Dispose();
    }

    /// <summary>
    /// Queues a marker in place of a text, so an unreadable body still shows up in the count.
    /// </summary>
    public void OnBadBody(string exchange) => received.Enqueue("(not gzip)");
}

public class RabbitMQClientControllerTests
{
    [Fact]
    public void Completions_run_on_the_main_thread_and_traffic_flows_both_ways()
    {
        var exchange = TestBroker.NewExchange();
        using var peer = new SyncPeer(exchange);
        var scene = new ControllerScene(exchange);
        var onMainThread = new List<string>();
        var received = new ConcurrentQueue<string>();
        scene.Client.Receiver = new TextReceiver(received);

        // The callback records which thread it ran on instead of asserting there, so a wrong
        // thread appears as "connected:False" in the later comparison.
        scene.Client.connect(() => onMainThread.Add("connected:" + scene.Loop.MainThread.IsMainThread));
        scene.StepUntil(() => onMainThread.Count == 1, 10, "the connect completion");
        scene.Client.SubscribeQueue(["BroadCast_Private_sk", "BroadCast_Public_T"],
            () => onMainThread.Add("subscribed:" + scene.Loop.MainThread.IsMainThread));
        scene.StepUntil(() => onMainThread.Count == 2, 10, "the subscribe completion");
        peer.Publish("BroadCast_Public_T", """{"action":"TableDetail"}""");
        for (var i = 0; i < 30; i++)
            scene.Client.sendMessage($$"""{"n":{{i}}}""");

        scene.StepUntil(() => received.Count == 1 && peer.Received.Count == 30, 10, "both directions");
        Assert.Equal(["connected:True", "subscribed:True"], onMainThread);
        Assert.Equal(["BroadCast_Private_sk", "BroadCast_Public_T"], scene.Client.routingKeyList);
        // Compares the full sequence, so a lost, repeated or reordered request among the 30 fails
        // the test.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $$"""{"n":{{i}}}"""), peer.Received);
        var settings = TestBroker.Settings(exchange);
        Assert.Equal((settings.Host, settings.Port, exchange, "topic", false),
            (scene.Client.RMQ_Host, scene.Client.RMQ_Port, scene.Client.RMQ_Exchange, scene.Client.RMQ_ExchangeType, scene.Client.RMQ_SSLEnable));
    }

    [Fact]
    public void A_failed_connect_never_runs_its_action()
    {
        var scene = new ControllerScene(TestBroker.NewExchange());
        var mq = scene.Mq!;
        // Changes the scene's own Mq object, which is then passed to the connect overload that
        // takes its settings directly.
        mq.password = "wrong";
        var ran = false;

        scene.Client.connect(mq, () => ran = true);
        scene.StepUntil(() => !scene.Log.Errors.IsEmpty, 10, "the failure line");
        // Runs another half second of game time after the error is logged, so an action that was
        // merely late would still be caught.
        scene.Loop.Advance(0.5);

        Assert.False(ran);
        Assert.StartsWith("Failed to connect to RabbitMQ: ", Assert.Single(scene.Log.Errors));
    }

    [Fact]
    public void Without_a_launch_description_nothing_connects()
    {
        var scene = new ControllerScene(TestBroker.NewExchange());
        scene.Mq = null;
        var ran = false;

        scene.Client.connect(() => ran = true);
        // Nothing external is waited for: with no settings the error has to be logged within these
        // frames.
        scene.Loop.Advance(0.5);

        Assert.False(ran);
        Assert.Single(scene.Log.Errors);
    }

    [Fact]
    public void Destroying_the_component_closes_the_connection()
    {
        var exchange = TestBroker.NewExchange();
        using var peer = new SyncPeer(exchange);
        var scene = new ControllerScene(exchange);
        var connected = false;
        scene.Client.connect(() => connected = true);
        scene.StepUntil(() => connected, 10, "the connection");
        // Proves that the connection is listed under its name first; otherwise the final wait for
        // zero would succeed even if the lookup never matched.
        Assert.Single(TestBroker.ConnectionsNamed(scene.ConnectionName));

        scene.Client.Node.Destroy();
        scene.Loop.Advance(0.05);

        scene.StepUntil(() => TestBroker.ConnectionsNamed(scene.ConnectionName).Count == 0, 10, "the connection closing");
    }
}

[Collection(nameof(BrokerFaults))]
public class RabbitMQClientControllerFaultTests
{
    [Fact]
    public void The_channel_watch_reports_loss_within_a_watch_period_and_the_return_on_the_main_thread()
    {
        var exchange = TestBroker.NewExchange();
        using var peer = new SyncPeer(exchange);
        var scene = new ControllerScene(exchange);
        var connected = false;
        scene.Client.connect(() => connected = true);
        scene.StepUntil(() => connected, 10, "the connection");
        var reports = new List<string>();
        scene.Client.ShowDisconnect(open => reports.Add(open + "@" + scene.Loop.MainThread.IsMainThread));
        // An open channel must stay silent; only changes are reported.
        scene.Loop.Advance(0.5);
        Assert.Empty(reports);

        TestBroker.Ctl("close_connection", Assert.Single(TestBroker.ConnectionsNamed(scene.ConnectionName)), "fault test");
        var closing = Stopwatch.StartNew();
        // Waits without advancing the loop, so the game clock stands still and the 0.21 s given
        // next is all the time the watch has to report the loss.
        while (scene.Client.IsChannelOpen)
        {
            Assert.True(closing.Elapsed < TimeSpan.FromSeconds(5), "the channel did not close");
            Thread.Sleep(10);
        }
        scene.Loop.Advance(0.21);
        Assert.Equal(["False@True"], reports);

        // From here frames and real time move together, since recovery needs the network while the
        // report needs the loop.
        scene.StepUntil(() => reports.Count == 2, 15, "the channel coming back");
        Assert.Equal(["False@True", "True@True"], reports);
        Assert.True(scene.Client.isconnected && scene.Client.isChannel);
    }
}

/// <summary>The server's side for tests driven from one thread.</summary>
sealed class SyncPeer : IDisposable
{
    /// <summary>
    /// Owned by this wrapper and closed by its Dispose, which blocks until the asynchronous
    /// disposal is done.
    /// </summary>
    readonly ServerPeer peer;

    public SyncPeer(string exchange) => peer = ServerPeer.Open(exchange).GetAwaiter().GetResult();

    /// <summary>
    /// Each read decompresses every request so far into a new list, so a caller holds a snapshot
    /// that doesn't grow.
    /// </summary>
    public List<string> Received => [.. peer.FromClient.Select(d => CompressAndDecomperassion.Decompress(d.Body.ToArray()))];

    /// <summary>
    /// GetResult returns once the publish has completed and rethrows its original exception, not
    /// one wrapped in AggregateException.
    /// </summary>
    public void Publish(string routingKey, string json) => peer.Publish(routingKey, json).GetAwaiter().GetResult();

    public void Dispose() => peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
