/*
 * Tests BrokerConnection against a live RabbitMQ broker reached through TestBroker, and its
 * settings without one. In the messaging tests ServerPeer plays the game server on a new exchange,
 * the client connects and subscribes, and Deliveries collects what its callback receives. Each
 * step needs the one before: a subscription is refused until the channel is open. Arrival is
 * asynchronous, so the tests wait on a condition with a time limit, and the Marker message shows
 * when earlier messages on a queue must have arrived.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Security.Authentication;
using Halvora.Session;
using Halvora.Transport;

namespace Halvora.Client.Tests.Transport;

public class BrokerConnectionTests
{
    /// <summary>
    /// The limit given to each wait for a condition, not a fixed pause.
    /// </summary>
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(10);

    /// <summary>Published after what must (not) arrive: once it is in, everything before it on the queue is too.</summary>
    const string Marker = """{"marker":true}""";

    /// <summary>
    /// The message for another key is published before the marker. Once the marker is in, that
    /// message would have arrived too if it were bound, so its absence from the list is real and
    /// not just a delay.
    /// </summary>
    [Fact]
    public async Task A_message_published_on_the_private_key_reaches_the_callback()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        var log = new RecordingLog();
        await using var client = new BrokerConnection(log.Log);
        var deliveries = new Deliveries();
        // Set before subscribing, so that a consumer cannot receive a message while there is no
        // callback.
        client.Callback = deliveries.Callback;

        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));
        Assert.True(await client.SubscribeQueueAsync("BroadCast_Private_sk1"));
        await peer.Publish("BroadCast_Private_sk1", """{"action":"Ping","message":"₹ नमस्ते"}""");
        await peer.Publish("BroadCast_Private_someoneElse", """{"action":"NotMine"}""");
        await peer.Publish("BroadCast_Private_sk1", Marker);

        await TestBroker.Until(() => deliveries.Count(Marker) == 1, Soon, "the marker after the deliveries");
        // Compares text and exchange as pairs and in order. The rupee sign and the Devanagari text
        // also show that characters outside ASCII survive packing and unpacking.
        Assert.Equal([("""{"action":"Ping","message":"₹ नमस्ते"}""", exchange), (Marker, exchange)], deliveries.Received);
        Assert.Equal(["BroadCast_Private_sk1"], client.RoutingKeys);
        Assert.Single(client.ConsumerTags);
        Assert.Contains("IS channel Connected", log.Debug);
    }

    /// <summary>
    /// The caller names no routing key, so the key checked below is the client's own choice for
    /// requests.
    /// </summary>
    [Fact]
    public async Task A_sent_request_reaches_the_server_channel_compressed_and_without_properties()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        await using var client = new BrokerConnection(new RecordingLog().Log);
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));

        await client.SendMessageAsync("""{"chairId":0,"action":"RollDice"}""");

        await TestBroker.Until(() => !peer.FromClient.IsEmpty, Soon, "the published request");
        var delivery = Assert.Single(peer.FromClient);
        Assert.Equal(("BroadCast_PublicChannel", exchange), (delivery.RoutingKey, delivery.Exchange));
        // Decompressing the raw body has to give back the exact text, which shows both that the
        // body was compressed and that nothing was added to it.
        Assert.Equal("""{"chairId":0,"action":"RollDice"}""", CompressAndDecomperassion.Decompress(delivery.Body.ToArray()));
        var properties = delivery.BasicProperties;
        // Asks whether each property is present at all, since an empty value would still be sent
        // as a header field.
        Assert.False(properties.IsContentTypePresent());
        Assert.False(properties.IsContentEncodingPresent());
        Assert.False(properties.IsDeliveryModePresent());
        Assert.False(properties.IsHeadersPresent());
    }

    /// <summary>
    /// One queue for both keys also keeps the order across them: private, public, marker. With a
    /// queue per subscription, the marker could overtake the public message and prove nothing about
    /// it.
    /// </summary>
    [Fact]
    public async Task Subscribing_private_then_public_binds_both_on_one_queue_so_each_message_arrives_once()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        await using var client = new BrokerConnection(new RecordingLog().Log);
        var deliveries = new Deliveries();
        client.Callback = deliveries.Callback;
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));

        Assert.True(await client.SubscribeQueueAsync("BroadCast_Private_sk"));
        Assert.True(await client.SubscribeQueueAsync("BroadCast_Public_T1"));
        // Repeats a key on purpose. The client's own list then has three entries, while the broker
        // still has two bindings, because binding the same queue and key again changes nothing in
        // RabbitMQ.
        Assert.True(await client.SubscribeQueueAsync("BroadCast_Public_T1"));
        await peer.Publish("BroadCast_Private_sk", """{"n":"private"}""");
        await peer.Publish("BroadCast_Public_T1", """{"n":"public"}""");
        await peer.Publish("BroadCast_Private_sk", Marker);

        await TestBroker.Until(() => deliveries.Count(Marker) == 1, Soon, "the marker after both messages");
        // A message delivered twice would stand twice ahead of the marker, so this exact list also
        // rules out duplicates.
        Assert.Equal(["""{"n":"private"}""", """{"n":"public"}""", Marker], deliveries.Received.Select(r => r.Text));
        Assert.Equal(["BroadCast_Private_sk", "BroadCast_Public_T1", "BroadCast_Public_T1"], client.RoutingKeys);
        Assert.Single(client.ConsumerTags);
        var bindings = TestBroker.BindingsOf(exchange);
        // Sorted by ordinal, so the check does not depend on the order in which the broker lists
        // its bindings.
        Assert.Equal(["BroadCast_Private_sk", "BroadCast_Public_T1"], bindings.Select(b => b.RoutingKey).Order(StringComparer.Ordinal));
        Assert.Single(bindings.Select(b => b.Queue).Distinct());

        // a list subscription replaces the keys: what it leaves out is no longer bound
        Assert.True(await client.SubscribeQueueAsync(["BroadCast_Private_sk", "BroadCast_Public_T2"]));
        Assert.Equal(["BroadCast_Private_sk", "BroadCast_Public_T2"],
            TestBroker.BindingsOf(exchange).Select(b => b.RoutingKey).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Here both keys go in one call, and the single consumer tag shows that they share one
    /// consumer rather than getting one each.
    /// </summary>
    [Fact]
    public async Task A_list_subscription_binds_every_key_on_one_queue()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        await using var client = new BrokerConnection(new RecordingLog().Log);
        var deliveries = new Deliveries();
        client.Callback = deliveries.Callback;
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));

        Assert.True(await client.SubscribeQueueAsync(["BroadCast_Private_sk", "BroadCast_Public_T1"]));
        await peer.Publish("BroadCast_Private_sk", """{"n":1}""");
        await peer.Publish("BroadCast_Public_T1", """{"n":2}""");

        await peer.Publish("BroadCast_Public_T1", Marker);

        await TestBroker.Until(() => deliveries.Count(Marker) == 1, Soon, "the marker after both deliveries");
        Assert.Equal(["""{"n":1}""", """{"n":2}""", Marker], deliveries.Received.Select(r => r.Text));
        Assert.Single(client.ConsumerTags);
    }

    [Fact]
    public async Task A_throwing_callback_is_logged_and_later_deliveries_still_arrive()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        var log = new RecordingLog();
        await using var client = new BrokerConnection(log.Log);
        var deliveries = new Deliveries();
        client.Callback = deliveries.Callback;
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));
        Assert.True(await client.SubscribeQueueAsync("BroadCast_Private_sk"));

        // Sent raw because Publish would give a readable body. These bytes cannot be decompressed,
        // so handling them fails on the client's side.
        await peer.PublishRaw("BroadCast_Private_sk", "not gzip at all"u8.ToArray());
        await peer.Publish("BroadCast_Private_sk", """{"after":"bad"}""");

        await TestBroker.Until(() => deliveries.Count("""{"after":"bad"}""") == 1, Soon, "the delivery after a bad one");
        // The failure has to end up in the log. If it closed the channel instead, the second
        // message would not arrive and the check below would fail.
        Assert.Contains(log.Errors, line => line.StartsWith("[RabbitMQ] Callback Exception: ", StringComparison.Ordinal));
        Assert.True(client.IsChannelOpen);
    }

    /// <summary>
    /// Two sends but one "Not Conected" line: the second send happens with IsDebug off and logs
    /// nothing, while the refused subscription is logged even then. Neither call throws. The
    /// expected texts are exact, including the leading space and the spelling.
    /// </summary>
    [Fact]
    public async Task Before_connecting_a_send_is_dropped_and_a_subscription_refused()
    {
        var log = new RecordingLog();
        await using var client = new BrokerConnection(log.Log);

        await client.SendMessageAsync("{}");
        log.IsDebug = false;
        await client.SendMessageAsync("{}");
        Assert.False(await client.SubscribeQueueAsync("BroadCast_Private_sk"));

        Assert.Equal([" Not Conected...", "Cannot subscribe, channel is not open."], log.Errors);
        Assert.False(client.IsChannelOpen);
    }

    /// <summary>
    /// Each row takes settings that work and changes a single value, so a refusal can only come
    /// from that value.
    /// </summary>
    public static TheoryData<string, Func<BrokerSettings, BrokerSettings>> RefusedConnections() => new()
    {
        { "wrong password", s => With(s, password: "wrong-" + s.Password) },
        { "unknown virtual host", s => With(s, virtualHost: "no-such-vhost-" + Guid.NewGuid().ToString("N")) },
        { "nobody listening", s => With(s, port: FreePort()) },
        { "unknown exchange type", s => With(s, exchangeType: "bogus") },
    };

    /// <summary>
    /// The first argument only names the case in the test report; the function makes the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedConnections))]
    public async Task A_refused_connection_reports_failure_quickly_without_the_password(string _,
        Func<BrokerSettings, BrokerSettings> change)
    {
        var log = new RecordingLog();
        var settings = change(TestBroker.Settings(TestBroker.NewExchange()));
        await using var client = new BrokerConnection(log.Log);

        var took = Stopwatch.StartNew();
        Assert.False(await client.ConnectAsync(settings));

        // The bound leaves room above the two-second connection timeout checked further down, yet
        // would catch a client that keeps retrying.
        Assert.True(took.Elapsed < TimeSpan.FromSeconds(8), $"took {took.Elapsed}");
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Failed to connect to RabbitMQ: ", line);
        // Searches the whole log, not only the errors, for the password that this attempt used,
        // taken from the changed settings.
        Assert.DoesNotContain(log.All, l => l.Contains(settings.Password, StringComparison.Ordinal));
        Assert.False(client.IsChannelOpen);
    }

    /// <summary>
    /// The peer has already declared the exchange as direct, and RabbitMQ refuses to declare an
    /// existing exchange again with another type. The failure therefore comes after the connection
    /// itself is up, which is why its closing has to be checked.
    /// </summary>
    [Fact]
    public async Task An_exchange_of_another_type_is_refused_and_leaves_no_connection_behind()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange, "direct");
        // A unique name lets the broker's list of connections be narrowed down to this client
        // alone.
        var name = "halvora-test-" + Guid.NewGuid().ToString("N");
        var log = new RecordingLog();
        await using var client = new BrokerConnection(log.Log, name);

        Assert.False(await client.ConnectAsync(TestBroker.Settings(exchange, "topic")));

        Assert.StartsWith("Failed to connect to RabbitMQ: ", Assert.Single(log.Errors));
        await TestBroker.Until(() => TestBroker.ConnectionsNamed(name).Count == 0, Soon, "the half-made connection closing");
    }

    [Fact]
    public async Task Closing_cancels_consumers_and_closes_the_connection()
    {
        var exchange = TestBroker.NewExchange();
        await using var peer = await ServerPeer.Open(exchange);
        var name = "halvora-test-" + Guid.NewGuid().ToString("N");
        // Not declared with await using, because closing is what this test does itself.
        var client = new BrokerConnection(new RecordingLog().Log, name);
        var deliveries = new Deliveries();
        client.Callback = deliveries.Callback;
        Assert.True(await client.ConnectAsync(TestBroker.Settings(exchange)));
        Assert.True(await client.SubscribeQueueAsync("BroadCast_Private_sk"));
        // Shows that the connection is visible under its name first; without this, the later count
        // of zero would also hold for a name that never matched.
        Assert.Single(TestBroker.ConnectionsNamed(name));

        await client.CloseAsync();
        // The second close has to pass without an exception, so that closing can be repeated.
        await client.CloseAsync();
        await peer.Publish("BroadCast_Private_sk", """{"late":true}""");

        Assert.False(client.IsChannelOpen);
        await TestBroker.Until(() => TestBroker.ConnectionsNamed(name).Count == 0, Soon, "the connection closing");
        // No marker can arrive on a closed client, so this check waits until the broker has
        // dropped the connection.
        Assert.Empty(deliveries.Received);
    }

    /// <summary>
    /// The plain settings use port 5671 and still expect TLS to be off, so SslEnable decides and
    /// not the port. An empty virtual host has to become "/", the broker's default, while "games"
    /// is kept as it is.
    /// </summary>
    [Fact]
    public void The_connection_settings_recover_quickly_and_check_tls_by_the_system_rules()
    {
        var plain = BrokerConnection.CreateFactory(new BrokerSettings
        {
            Host = "mq.example", Port = 5671, UserName = "u", Password = "p", VirtualHost = "", SslEnable = false,
        });
        var tls = BrokerConnection.CreateFactory(new BrokerSettings { Host = "mq.example", SslEnable = true, VirtualHost = "games" });

        Assert.True(plain.AutomaticRecoveryEnabled && plain.TopologyRecoveryEnabled);
        Assert.Equal((5.0, 5.0, 2.0), (plain.NetworkRecoveryInterval.TotalSeconds, plain.RequestedHeartbeat.TotalSeconds,
            plain.RequestedConnectionTimeout.TotalSeconds));
        Assert.Equal(("mq.example", 5671, "u", "p", "/"), (plain.HostName, plain.Port, plain.UserName, plain.Password, plain.VirtualHost));
        Assert.False(plain.Ssl.Enabled);
        Assert.True(tls.Ssl.Enabled);
        // SslProtocols.None leaves the protocol version to the operating system, and
        // SslPolicyErrors.None accepts no certificate error. The server name has to equal the
        // host, because the certificate is checked against it.
        Assert.Equal(("mq.example", SslProtocols.None, SslPolicyErrors.None, "games"),
            (tls.Ssl.ServerName, tls.Ssl.Version, tls.Ssl.AcceptablePolicyErrors, tls.VirtualHost));
        // A callback could override the system's verdict on a certificate, so none may be set.
        Assert.Null(tls.Ssl.CertificateValidationCallback);
    }

    /// <summary>
    /// The JSON gives no port, exchange type or TLS flag, so 5672, "topic" and false are the
    /// defaults that From has to supply.
    /// </summary>
    [Fact]
    public void Settings_come_from_the_launch_description_and_never_show_the_password()
    {
        var settings = BrokerSettings.From(GameInfo_Response.Parse(
            """{"mq":{"host":"h","userName":"u","password":"pw-9","virtualHost":"v","exchange":"e"}}""").mq!);

        Assert.Equal(("h", 5672, "u", "pw-9", "v", "e", "topic", false),
            (settings.Host, settings.Port, settings.UserName, settings.Password, settings.VirtualHost, settings.Exchange,
                settings.ExchangeType, settings.SslEnable));
        Assert.DoesNotContain("pw-9", settings.ToString());
    }

    /// <summary>
    /// Builds a new object and leaves the given one alone. Null means keep the value, so a caller
    /// names only what it changes.
    /// </summary>
    static BrokerSettings With(BrokerSettings s, string? password = null, string? virtualHost = null, int? port = null,
        string? exchangeType = null) => new()
    {
        Host = s.Host, Port = port ?? s.Port, UserName = s.UserName, Password = password ?? s.Password,
        VirtualHost = virtualHost ?? s.VirtualHost, Exchange = s.Exchange, ExchangeType = exchangeType ?? s.ExchangeType,
    };

    /// <summary>
    /// Port 0 asks the system for any free port. The number has to be read while the listener is
    /// open, and after Stop nothing listens there, so a connection attempt is refused.
    /// </summary>
    static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
