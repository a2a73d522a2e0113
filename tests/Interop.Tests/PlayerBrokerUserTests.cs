/*
 * Checks against a real broker what the account handed to a player lets it do, and how long that
 * account lives. TwoPlayers starts one service, logs two players in and keeps their launch data,
 * which the tests of the class share. The two theories feed an operation and a key to TryAsync,
 * which makes a refusal visible as an exception; one theory expects that exception, the other
 * expects none. The remaining tests cover the client's own connection class, a request with its
 * reply, the account's tags and limits, and what a new login and a logout do to the account.
 */
using System.Diagnostics;
using System.Text.Json;
using Halvora.DevServer;
using Halvora.DevServer.Store;
using Halvora.Session;
using Halvora.Transport;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;
using RabbitMQ.Client.Exceptions;

namespace Interop.Tests;

/// <summary>Two players of one service, each with the broker settings "canIPlay" gave them.</summary>
public sealed class TwoPlayers : IAsyncLifetime
{
    private static readonly TableTemplateInfo Template = new("perm-ludo-2", "ludo", "Permissions", 2, "NoLimit", 0, 10, 1, 15, 5, 1, [100]);

    public ServiceHost Host { get; private set; } = null!;
    public PlayerRecord Asha { get; private set; } = null!;
    public PlayerRecord Ravi { get; private set; } = null!;
    public GameInfo_Response AshaLaunch { get; private set; } = null!;
    public GameInfo_Response RaviLaunch { get; private set; } = null!;

    /// <summary>
    /// xUnit awaits this once before the first test of the class, and the properties are null until
    /// then. The order matters: the host has to run before a login, and a launch needs a logged-in
    /// player.
    /// </summary>
    public async Task InitializeAsync()
    {
        Host = await ServiceHost.StartAsync([Template], seed: 3);
        Asha = Host.LogIn("Asha");
        Ravi = Host.LogIn("Ravi");
        AshaLaunch = await LaunchAsync(Asha);
        RaviLaunch = await LaunchAsync(Ravi);
    }

    /// <summary>
    /// Asks the service afresh on each call, so after a second login it returns the new secret key
    /// and broker password. The launch properties above keep what the first call gave.
    /// </summary>
    public async Task<GameInfo_Response> LaunchAsync(PlayerRecord player) =>
        GameInfo_Response.Parse(await Host.CanIPlayAsync(player, Template.TemplateId));

    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>
/// What a player can do on the broker with the settings the service hands out: its own keys and requests,
/// nothing that reads, forges or floods another player's traffic.
/// </summary>
public sealed class PlayerBrokerUserTests(TwoPlayers players) : IClassFixture<TwoPlayers>
{
    /// <summary>
    /// A table key of the right form that needs no real table: the theories show that a player may
    /// bind to it but not publish on it. It has to be a constant to stand in an InlineData
    /// attribute.
    /// </summary>
    private const string TableKey = "BroadCast_Public_LT00042ABCDEF";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private static Task<IConnection> ConnectAsync(Mq mq) =>
        BrokerConnection.CreateFactory(BrokerSettings.From(mq)).CreateConnectionAsync("interop-permissions");

    /// <summary>
    /// Attribute arguments are compile-time constants, while the secret keys exist only once the
    /// fixture has run, so the test data carries placeholders that are filled in here. A key
    /// without a placeholder passes through unchanged.
    /// </summary>
    private string Resolve(string key) => key
        .Replace("{own}", players.AshaLaunch.secretKey, StringComparison.Ordinal)
        .Replace("{other}", players.RaviLaunch.secretKey, StringComparison.Ordinal);

    /// <summary>Does one thing on a fresh channel, then one more call on it, which fails if the first was refused.</summary>
    private async Task TryAsync(IConnection connection, string operation, string key)
    {
        var exchange = players.AshaLaunch.mq!.exchange;
        await using var channel = await connection.CreateChannelAsync();
        key = Resolve(key);
        switch (operation)
        {
            case "bind":
                // An empty name lets the broker choose one, which a player is allowed, so a
                // refusal in this case comes from the bind and not from the declare.
                var queue = await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
                await channel.QueueBindAsync(queue.QueueName, exchange, key);
                break;
            case "bind amq.topic":
                var q2 = await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
                await channel.QueueBindAsync(q2.QueueName, "amq.topic", key);
                break;
            case "bind the exchange to itself":
                await channel.ExchangeBindAsync(exchange, exchange, key);
                break;
            case "publish":
                // Returns without waiting for the broker's verdict, so a refused publish usually
                // shows only in the call after the switch.
                await channel.BasicPublishAsync(exchange, key, false, new BasicProperties(), "{}"u8.ToArray());
                break;
            case "publish to the default exchange":
                // The default exchange routes by queue name, so the key here is the name of the
                // queue the message would land in.
                await channel.BasicPublishAsync("", key, false, new BasicProperties(), "{}"u8.ToArray());
                break;
            case "declare exchange":
                // An empty key stands for the service's own exchange; any other key is the name of
                // a new one.
                await channel.ExchangeDeclareAsync(key == "" ? exchange : key, ExchangeType.Topic, durable: true, autoDelete: false);
                break;
            case "find the exchange":
                // A passive declare creates nothing and only asks whether the exchange exists. The
                // key is not used.
                await channel.ExchangeDeclarePassiveAsync(exchange);
                break;
            case "declare queue":
                await channel.QueueDeclareAsync(key, durable: false, exclusive: true, autoDelete: true);
                break;
            default:
                // A mistyped operation fails both theories, since the refusal theory accepts only
                // broker exceptions.
                throw new ArgumentException(operation);
        }
        // A refusal closes the channel; the broker answers this call only when the first one went through. A
        // publish is refused asynchronously, so the channel may already be closed (AlreadyClosedException) by now.
        await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
    }

    [Theory]
    [InlineData("bind", "#")]
    [InlineData("bind", "BroadCast_PublicChannel")]
    [InlineData("bind", "BroadCast_Private_{other}")]
    [InlineData("bind", "BroadCast_Private_*")]
    [InlineData("bind", "BroadCast_Public_#")]
    [InlineData("bind", "BroadCast_Public_*")]
    [InlineData("bind", "BroadCast_Private_{own}.#")]
    [InlineData("bind amq.topic", "#")]
    [InlineData("bind the exchange to itself", "#")]
    [InlineData("publish", "BroadCast_Private_{other}")]
    [InlineData("publish", "BroadCast_Private_{own}")]
    [InlineData("publish", TableKey)]
    [InlineData("publish to the default exchange", "amq.gen-anything")]
    [InlineData("declare exchange", "")]
    [InlineData("declare exchange", "players-own-exchange")]
    [InlineData("declare queue", "a-queue-of-my-choosing")]
    public async Task A_player_cannot_read_forge_or_declare_beyond_its_own_keys(string operation, string key)
    {
        await using var connection = await ConnectAsync(players.AshaLaunch.mq!);
        // ThrowsAnyAsync also accepts derived types, which is needed because
        // AlreadyClosedException derives from OperationInterruptedException.
        var refused = await Assert.ThrowsAnyAsync<OperationInterruptedException>(() => TryAsync(connection, operation, key));
        // The reply code tells a permission refusal (403) from other reasons for closing a
        // channel, such as a missing exchange (404) or a declare with different settings (406).
        Assert.Equal((ushort)Constants.AccessRefused, refused.ShutdownReason?.ReplyCode);
        Assert.True(connection.IsOpen, "a refusal ends the channel, not the player's connection");
    }

    [Theory]
    [InlineData("bind", "BroadCast_Private_{own}")]
    [InlineData("bind", TableKey)]
    [InlineData("publish", "BroadCast_PublicChannel")]
    [InlineData("find the exchange", "")]
    [InlineData("declare queue", "")]
    public async Task A_player_can_use_its_own_keys_and_send_requests(string operation, string key)
    {
        await using var connection = await ConnectAsync(players.AshaLaunch.mq!);
        // There is no assertion because TryAsync throws when the broker refuses the operation, and
        // that alone fails the test.
        await TryAsync(connection, operation, key);
    }

    [Fact]
    public async Task The_client_finds_the_exchange_it_may_not_declare_and_reports_one_that_is_not_there()
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The third callback receives the error texts, which both halves of the test examine; the
        // second one discards its text.
        var log = new ClientLog(() => true, _ => { }, errors.Enqueue);
        var settings = BrokerSettings.From(players.AshaLaunch.mq!);
        await using (var client = new BrokerConnection(log, "interop-permissions"))
        {
            Assert.True(await client.ConnectAsync(settings));
            Assert.True(await client.SubscribeQueueAsync("BroadCast_Private_" + players.AshaLaunch.secretKey));
        }
        // Checked after the client has been disposed, so an error logged while closing would fail
        // the test too.
        Assert.Empty(errors);

        await using var lost = new BrokerConnection(log, "interop-permissions");
        // The same login with only the exchange name changed, so the failure must come from the
        // missing exchange. ConnectAsync reports it by returning false and logging exactly one
        // error, not by throwing.
        Assert.False(await lost.ConnectAsync(new BrokerSettings
        {
            Host = settings.Host, Port = settings.Port, UserName = settings.UserName, Password = settings.Password,
            VirtualHost = settings.VirtualHost, Exchange = "no-such-exchange",
        }));
        Assert.StartsWith("Failed to connect to RabbitMQ: ", Assert.Single(errors));
    }

    [Fact]
    public async Task A_request_sent_as_a_player_is_answered_on_its_private_key_only()
    {
        var asha = players.AshaLaunch;
        await using var connection = await ConnectAsync(asha.mq!);
        await using var channel = await connection.CreateChannelAsync();
        var queue = await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
        // The binding has to exist before the request goes out, as the exchange drops a reply for
        // which it finds no bound queue.
        await channel.QueueBindAsync(queue.QueueName, asha.mq!.exchange, "BroadCast_Private_" + asha.secretKey);
        var replies = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var consumer = new AsyncEventingBasicConsumer(channel);
        consumer.ReceivedAsync += (_, d) =>
        {
            replies.Enqueue(CompressAndDecomperassion.Decompress(d.Body.ToArray()));
            return Task.CompletedTask;
        };
        await channel.BasicConsumeAsync(queue.QueueName, autoAck: true, consumer);

        // With two dollar signs, single braces are literal JSON and only double braces insert
        // values. The access token and client id identify the player; the table and template
        // fields stay empty because a wallet request concerns no table.
        var request = $$"""{"chairId":0,"tokenIndex":0,"action":"WalletDetail","authorization":"{{asha.authorization!.accessToken}}","clientId":"{{asha.clientId}}","tableId":"","message":"","templateId":"","uniqueToken":"u"}""";
        await channel.BasicPublishAsync(asha.mq.exchange, BrokerConnection.BroadCast_PublicChannel, false, new BasicProperties(),
            CompressAndDecomperassion.Compress(request));

        // Replies arrive on the consumer's callback, so the queue is polled every 20 ms for up to
        // 20 seconds. Running out of time is not an error here; the assertion below then fails.
        var deadline = Stopwatch.StartNew();
        while (!replies.Any(r => r.Contains("\"WalletDetail\"", StringComparison.Ordinal)) && deadline.Elapsed < Wait) await Task.Delay(20);
        // One and the same reply has to hold both the action and the player's id.
        Assert.Contains(replies, r => r.Contains("\"WalletDetail\"", StringComparison.Ordinal) && r.Contains(asha.playerId, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_player_gets_a_user_of_its_own_with_no_tags_and_never_the_services()
    {
        var asha = players.AshaLaunch.mq!;
        var ravi = players.RaviLaunch.mq!;
        var service = players.Host.App.Service.Broker!;
        Assert.Equal(BrokerAccountStore.UserNameFor(players.AshaLaunch.playerId), asha.userName);
        Assert.NotEqual(asha.userName, ravi.userName);
        Assert.NotEqual(asha.password, ravi.password);
        Assert.DoesNotContain(service.Password, new[] { asha.password, ravi.password });
        Assert.NotEqual(service.UserName, asha.userName);

        using var management = Management(service.UserName, service.Password);
        using var user = JsonDocument.Parse(await management.GetStringAsync("users/" + asha.userName));
        Assert.Equal(JsonValueKind.Array, user.RootElement.GetProperty("tags").ValueKind);
        // An empty tag list means the user has no management role, which is why its own request to
        // the management API at the end gets 401.
        Assert.Equal(0, user.RootElement.GetProperty("tags").GetArrayLength());
        using var limits = JsonDocument.Parse(await management.GetStringAsync("user-limits/" + asha.userName));
        // The limits come as an array with one entry per virtual host, and the numbers sit in the
        // entry's value object.
        var value = limits.RootElement[0].GetProperty("value");
        Assert.Equal((5, 20), (value.GetProperty("max-connections").GetInt32(), value.GetProperty("max-channels").GetInt32()));

        // The management API the service grants through is closed to a player's user.
        using var asPlayer = Management(asha.userName, asha.password);
        using var refused = await asPlayer.GetAsync("users/" + asha.userName);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    /// <summary>
    /// The base address has to end in a slash: "users/x" resolved against "/api/" gives
    /// "/api/users/x", but against "/api" it would give "/users/x". Trimming first avoids a double
    /// slash whether or not the configured address ends in one.
    /// </summary>
    private static HttpClient Management(string user, string password) => new()
    {
        BaseAddress = new Uri(ServiceHost.BrokerManagement().TrimEnd('/') + "/api/"),
        DefaultRequestHeaders = { Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(user + ":" + password))) },
    };

    [Fact]
    public async Task A_new_login_moves_the_grant_to_the_new_key_and_a_logout_removes_the_user()
    {
        var host = players.Host;
        // A third player is used because the second login and the logout void its broker account,
        // while the other tests still need the fixture's two.
        var first = host.LogIn("Kiran");
        var before = await players.LaunchAsync(first);
        // The same country code and mobile number lead to the same player, so the broker user name
        // stays while the secret key and the password change.
        var again = host.Stores.Players.LogIn(first.CountryCode, first.MobileNumber, null);
        var after = await players.LaunchAsync(again);
        Assert.NotEqual(before.secretKey, after.secretKey);
        Assert.Equal(before.mq!.userName, after.mq!.userName);

        // The client library reports a rejected login as BrokerUnreachableException. Here the user
        // name is still valid, so it is the old password that no longer works.
        await Assert.ThrowsAnyAsync<BrokerUnreachableException>(() => ConnectAsync(before.mq));
        await using (var connection = await ConnectAsync(after.mq))
        {
            await using var channel = await connection.CreateChannelAsync();
            var queue = await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
            await channel.QueueBindAsync(queue.QueueName, after.mq.exchange, "BroadCast_Private_" + after.secretKey);
            // The bind to the new key has just succeeded on this channel, so the refusal shows
            // that the permission moved to the new key and was not merely widened.
            var refused = await Assert.ThrowsAnyAsync<OperationInterruptedException>(() =>
                channel.QueueBindAsync(queue.QueueName, after.mq.exchange, "BroadCast_Private_" + before.secretKey));
            Assert.Equal((ushort)Constants.AccessRefused, refused.ShutdownReason?.ReplyCode);
        }

        using var logout = new HttpRequestMessage(HttpMethod.Post, "/api/v3/logoutPlayer") { Content = new StringContent("{}") };
        logout.Headers.Authorization = ServiceHost.AuthHeader(again);
        using var reply = await host.Http.SendAsync(logout);
        Assert.True(reply.IsSuccessStatusCode);
        var deadline = Stopwatch.StartNew();
        // The account may outlive the logout reply for a moment, so connecting is retried every
        // 100 ms. Each connection that still succeeds is closed again at once, and the first
        // refused one ends the test as passed.
        while (deadline.Elapsed < Wait)
        {
            try
            {
                await using var late = await ConnectAsync(after.mq);
            }
            catch (BrokerUnreachableException)
            {
                return;
            }
            await Task.Delay(100);
        }
        Assert.Fail("the logged-out player's broker user still lets it in");
    }
}
