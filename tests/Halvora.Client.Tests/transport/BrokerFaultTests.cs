/*
 * Cuts a live client connection at the broker and checks what the client does next: restore its
 * subscriptions, drop requests sent meanwhile, or stay closed once told to close. Each test takes
 * its own exchange and a freshly named connection, looks that connection up by name through
 * TestBroker and closes it with Ctl. A ServerPeer on the same exchange publishes to the client and
 * collects its requests. The tests wait first for the channel to close and only then for it to
 * open, because a check for open right after the cut could still see the old channel.
 */
using System.Collections.Concurrent;
using Halvora.Transport;

namespace Halvora.Client.Tests.Transport;

/// <summary>Fault tests cut only their own named connection, so other broker tests run on undisturbed.</summary>
[CollectionDefinition(nameof(BrokerFaults))]
public class BrokerFaults;

/// <summary>
/// Shares its collection with RabbitMQClientControllerFaultTests; xUnit runs the classes of one
/// collection one after another, so two fault tests never cut connections at the same time.
/// </summary>
[Collection(nameof(BrokerFaults))]
public class BrokerFaultTests
{
    /// <summary>
    /// Upper bound for a wait on recovery, not a fixed pause: the waits poll and go on as soon as
    /// their condition holds.
    /// </summary>
    static readonly TimeSpan Recovery = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task A_connection_closed_by_the_broker_recovers_with_its_subscriptions()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        var name = "halvora-test-" + Guid.NewGuid().ToString("N");
        var log = new RecordingLog();
        await using var client = new BrokerConnection(log.Log, name);
        var deliveries = new Deliveries();
        client.Callback = deliveries.Callback;
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));
        Assert.True(await client.SubscribeQueueAsync(["BroadCast_Private_sk", "BroadCast_Public_T1"]));
        // Filled from timer callbacks on pool threads while the test reads it, hence a concurrent
        // queue.
        var reports = new ConcurrentQueue<bool>();
        var watch = new ChannelWatch(() => client.IsChannelOpen, reports.Enqueue);
        // Declared after the client, so it is disposed before it. The watch samples every 0.2 s,
        // so an outage is reported only if it spans a tick.
        using var watching = Repeat(watch.NetworkCheck, TimeSpan.FromSeconds(0.2));

        // Assert.Single both checks that exactly one connection bears the name and returns it for
        // the command.
        TestBroker.Ctl("close_connection", Assert.Single(TestBroker.ConnectionsNamed(name)), "fault test");

        await TestBroker.Until(() => !client.IsChannelOpen, TimeSpan.FromSeconds(5), "the channel closing");
        await TestBroker.Until(() => client.IsChannelOpen, Recovery, "the channel coming back");
        // Whatever is routed before the new queue is bound is lost; the server's side keeps sending.
        await TestBroker.Until(() =>
        {
            // Publishes again at each poll, so several copies may arrive; that is why the
            // condition asks for more than zero and not for exactly one. The call blocks because
            // the condition is a synchronous delegate.
            peer.Publish("BroadCast_Public_T1", """{"after":"recovery"}""").GetAwaiter().GetResult();
            return deliveries.Count("""{"after":"recovery"}""") > 0;
        }, Recovery, "a delivery after recovery");
        // The channel can be open up to one tick before the watch sees it, so the second report
        // gets its own wait. The exact comparison that follows then also rules out repeated
        // reports.
        await TestBroker.Until(() => reports.Count >= 2, TimeSpan.FromSeconds(2), "both channel reports");
        Assert.Equal([false, true], reports);
        Assert.Contains(log.Info, l => l.StartsWith("broker: connection lost (320 CONNECTION_FORCED", StringComparison.Ordinal));
        Assert.Contains("broker: reconnected, subscriptions restored", log.Info);

        await client.SendMessageAsync("""{"action":"TableDetail"}""");
        await TestBroker.Until(() => !peer.FromClient.IsEmpty, TimeSpan.FromSeconds(5), "a request after recovery");

        // a key subscribed after the recovery joins the recovered queue (under its new name): each message once
        Assert.True(await client.SubscribeQueueAsync("BroadCast_Public_T2"));
        await peer.Publish("BroadCast_Public_T2", """{"on":"T2"}""");
        await peer.Publish("BroadCast_Private_sk", """{"on":"private"}""");
        // Published last, so that its arrival shows the two messages before it have had their
        // turn. A count of 0 would then mean a missing binding, and 2 a message delivered twice.
        await peer.Publish("BroadCast_Public_T1", """{"marker":true}""");
        await TestBroker.Until(() => deliveries.Count("""{"marker":true}""") == 1, TimeSpan.FromSeconds(5), "the marker");
        Assert.Equal((1, 1), (deliveries.Count("""{"on":"T2"}"""), deliveries.Count("""{"on":"private"}""")));
        Assert.Single(TestBroker.BindingsOf(exchange).Select(b => b.Queue).Distinct());
    }

    [Fact]
    public async Task Requests_while_the_channel_is_down_are_dropped_not_queued()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        var name = "halvora-test-" + Guid.NewGuid().ToString("N");
        var log = new RecordingLog();
        await using var client = new BrokerConnection(log.Log, name);
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));

        TestBroker.Ctl("close_connection", Assert.Single(TestBroker.ConnectionsNamed(name)), "fault test");
        await TestBroker.Until(() => !client.IsChannelOpen, TimeSpan.FromSeconds(5), "the channel closing");
        // Sent while the channel is known to be closed; the call has to return without throwing,
        // and only the log tells of the loss.
        await client.SendMessageAsync("""{"action":"RollDice"}""");
        await TestBroker.Until(() => client.IsChannelOpen, Recovery, "the channel coming back");
        await client.SendMessageAsync("""{"action":"TableDetail"}""");

        await client.SendMessageAsync("""{"marker":true}""");

        // requests reach the server in the order sent: once the marker is in, so is anything sent before it
        await TestBroker.Until(() => peer.FromClient.Any(d => Text(d) == """{"marker":true}"""), TimeSpan.FromSeconds(5),
            "the marker request after recovery");
        // The whole list is compared, so a RollDice replayed after recovery would fail here
        // wherever it landed.
        Assert.Equal(["""{"action":"TableDetail"}""", """{"marker":true}"""], peer.FromClient.Select(Text));
        // Matches a whole log entry, so the leading space and the spelling have to stay exactly as
        // the client writes them.
        Assert.Contains(" Not Conected...", log.Errors);
    }

    [Fact]
    public async Task Closing_during_an_outage_stops_the_recovery()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        var name = "halvora-test-" + Guid.NewGuid().ToString("N");
        // Not held by "await using", because closing it in the middle of the outage is the step
        // under test.
        var client = new BrokerConnection(new RecordingLog().Log, name);
        // a connection cut just after the closed one: its recovery comes after the one that must not happen
        var controlName = "halvora-test-control-" + Guid.NewGuid().ToString("N");
        await using var control = new BrokerConnection(new RecordingLog().Log, controlName);
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));
        Assert.True(await control.ConnectAsync(TestBroker.Settings(exchange)));

        TestBroker.Ctl("close_connection", Assert.Single(TestBroker.ConnectionsNamed(name)), "fault test");
        await TestBroker.Until(() => !client.IsChannelOpen, TimeSpan.FromSeconds(5), "the channel closing");
        await client.CloseAsync();
        TestBroker.Ctl("close_connection", Assert.Single(TestBroker.ConnectionsNamed(controlName)), "fault test");
        await TestBroker.Until(() => !control.IsChannelOpen, TimeSpan.FromSeconds(5), "the control's channel closing");

        await TestBroker.Until(() => control.IsChannelOpen, Recovery, "the control connection's recovery");
        // Shows that the lookup by name does find a recovered connection, which gives the empty
        // result for the closed one its meaning.
        Assert.Single(TestBroker.ConnectionsNamed(controlName));
        Assert.Empty(TestBroker.ConnectionsNamed(name));
        Assert.False(client.IsChannelOpen);
    }

    static string Text(RabbitMQ.Client.Events.BasicDeliverEventArgs delivery) =>
        CompressAndDecomperassion.Decompress(delivery.Body.ToArray());

    /// <summary>
    /// The first call comes after one full period, not at once.
    /// </summary>
    static Timer Repeat(Action check, TimeSpan every) => new(_ => check(), null, every, every);
}
