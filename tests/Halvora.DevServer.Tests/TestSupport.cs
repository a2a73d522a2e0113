/*
 * Gives the tests a table service running in the test process on a real broker, and clients that
 * talk to it as players do. ServiceFixture wires the service to in-memory players and wallets and
 * to an exchange of its own, whose name TestBroker makes up. WireClient receives gzipped JSON
 * records from that exchange on its own queue and publishes requests to the server's inbox. The
 * service must be started before a client connects, because clients only check that the exchange
 * exists.
 */
using System.Collections.Concurrent;
using Halvora.DevServer.Store;
using Halvora.DevServer.Tables;
using Halvora.DevServer.Wire;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace Halvora.DevServer.Tests;

/// <summary>Players kept in memory; bots get a wallet that can pay their stakes.</summary>
internal sealed class MemoryPlayers(InMemoryWallet wallet) : IPlayerDirectory
{
    /// <summary>
    /// Concurrent because the service can look up and create accounts while a test adds its own.
    /// </summary>
    private readonly ConcurrentDictionary<string, PlayerAccount> byId = new();
    private int bots;

    /// <summary>
    /// The wallet is filled before the account is returned, so a caller can stake at once. The
    /// random id keeps players apart on a shared broker.
    /// </summary>
    public PlayerAccount Add(string nick, decimal balance)
    {
        var id = "P" + Guid.NewGuid().ToString("N")[..10];
        var account = new PlayerAccount(id, "C" + id, "S" + Guid.NewGuid().ToString("N"), "A" + Guid.NewGuid().ToString("N"), nick, "", false);
        byId[id] = account;
        wallet.Set(id, balance);
        return account;
    }

    public PlayerAccount? FindById(string playerId) => byId.GetValueOrDefault(playerId);
    /// <summary>
    /// A scan over all accounts, enough for a handful of players; null when no token matches.
    /// </summary>
    public PlayerAccount? FindByAccessToken(string accessToken) => byId.Values.FirstOrDefault(p => p.AccessToken == accessToken);
    public PlayerAccount? FindBySecretKey(string secretKey) => byId.Values.FirstOrDefault(p => p.SecretKey == secretKey);

    public PlayerAccount CreateBot()
    {
        // The atomic count gives bots made at the same time different numbers, starting from 1.
        var n = Interlocked.Increment(ref bots);
        var id = $"B{n}-{Guid.NewGuid().ToString("N")[..6]}";
        var account = new PlayerAccount(id, "C" + id, "S" + Guid.NewGuid().ToString("N"), "A" + Guid.NewGuid().ToString("N"), $"Bot {n}", "", true);
        byId[id] = account;
        wallet.Set(id, 100_000m);
        return account;
    }

    public IEnumerable<PlayerAccount> All => byId.Values;
}

/// <summary>A table service on the test broker with its own exchange, in-memory players and wallets.</summary>
internal sealed class ServiceFixture : IAsyncDisposable
{
    public InMemoryWallet Wallet { get; } = new();
    public MemoryPlayers Players { get; }
    public TableService Service { get; }
    public BrokerInfo Broker { get; }
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>
    /// Order matters: the players need the wallet, and the service's dependencies need the players.
    /// Service log lines land in Log, where a test can read them.
    /// </summary>
    private ServiceFixture(BrokerInfo broker, IEnumerable<TableTemplateInfo> templates, int seed, double scale, TimeSpan? poolWait)
    {
        Broker = broker;
        Players = new MemoryPlayers(Wallet);
        var deps = new TableServiceDeps(broker, new TemplateCatalog(templates), Players, Wallet, new TableServiceOptions(seed, true), Log.Enqueue);
        Service = new TableService(deps, TableTimings.Normal.Scaled(scale).WithPoolWait(poolWait));
    }

    /// <param name="poolWait">how long bots leave a pool to its players (default: the scaled wait)</param>
    public static async Task<ServiceFixture> StartAsync(IEnumerable<TableTemplateInfo> templates, int seed = 7, double scale = 0.02,
        TimeSpan? poolWait = null)
    {
        // Info makes up a new exchange name on each call, so fixtures on one broker do not hear
        // each other.
        var fixture = new ServiceFixture(TestBroker.Info(), templates, seed, scale, poolWait);
        await fixture.Service.StartAsync(CancellationToken.None);
        return fixture;
    }

    /// <summary>A person with ₹100 who takes a chair at a newly opened table and watches it; bots fill the others.</summary>
    public async Task<(PlayerAccount Human, WireClient Client, string TableId)> SeatPlayerAsync(string templateId, int chair = 0)
    {
        // The client binds to the table before asking for the seat, because the exchange keeps
        // nothing for queues bound later and the first public records would be lost. The caller
        // disposes the client.
        var human = Players.Add("Asha", 100m);
        var client = await WireClient.PlayerAsync(Broker, human);
        var tableId = await Service.OpenTableAsync(templateId);
        await client.BindTableAsync(tableId);
        await client.SendAsync(client.Request(Actions.TakeSeat, tableId, chairId: chair));
        return (human, client, tableId);
    }

    public ValueTask DisposeAsync() => Service.DisposeAsync();
}

/// <summary>
/// Reads the broker's whereabouts from the environment and fails the test with instructions when
/// they are missing, instead of letting a null cause an obscure error later.
/// </summary>
internal static class TestBroker
{
    /// <summary>The test broker's management API (scripts/broker.sh writes its address beside the node).</summary>
    public static string ManagementUrl()
    {
        var dir = Environment.GetEnvironmentVariable("HALVORA_TEST_BROKER_DIR");
        if (string.IsNullOrEmpty(dir))
            Assert.Fail("HALVORA_TEST_BROKER_DIR is not set: start a broker with scripts/broker.sh and export its folder (./test.sh does both)");
        return File.ReadAllText(Path.Combine(dir, "management_url")).Trim();
    }

    public static BrokerInfo Info()
    {
        var url = Environment.GetEnvironmentVariable("HALVORA_TEST_AMQP_URL");
        if (string.IsNullOrEmpty(url))
            Assert.Fail("HALVORA_TEST_AMQP_URL is not set: start a broker with scripts/broker.sh and export its address (./test.sh does both)");
        var uri = new Uri(url);
        // Splitting comes before unescaping, so an escaped colon inside a name or password does
        // not cut it in two. A missing password becomes an empty one.
        var user = Uri.UnescapeDataString(uri.UserInfo.Split(':')[0]);
        var password = Uri.UnescapeDataString(uri.UserInfo.Split(':').ElementAtOrDefault(1) ?? "");
        // A path of "/" or none means the default virtual host "/"; "/games" gives "games", and
        // "/%2F" gives "/" again.
        var vhost = uri.AbsolutePath.Length > 1 ? Uri.UnescapeDataString(uri.AbsolutePath[1..]) : "/";
        return new BrokerInfo(uri.Host, uri.Port, vhost, user, password, "halvora-test-" + Guid.NewGuid().ToString("N")[..10],
            false, "topic", "http://127.0.0.1:8061/api/v1/ping");
    }
}

/// <summary>
/// A broker client that speaks the table protocol like the app: it records every record it receives, per
/// routing key, and sends requests. <see cref="Spy"/> binds to every key to watch a whole exchange.
/// </summary>
internal sealed class WireClient : IAsyncDisposable
{
    private readonly IConnection connection;
    private readonly IChannel channel;
    private readonly string exchange;
    private readonly string queue;
    public PlayerAccount? Account { get; }
    /// <summary>Every record with its routing key and when it arrived (on <see cref="Clock"/>).</summary>
    public ConcurrentQueue<(string Key, Response Record, TimeSpan At)> Received { get; } = new();
    /// <summary>
    /// Starts when the client is constructed, before consuming begins, so arrival times count from
    /// about the moment of connecting.
    /// </summary>
    public System.Diagnostics.Stopwatch Clock { get; } = System.Diagnostics.Stopwatch.StartNew();

    private WireClient(IConnection connection, IChannel channel, string exchange, string queue, PlayerAccount? account)
    {
        this.connection = connection;
        this.channel = channel;
        this.exchange = exchange;
        this.queue = queue;
        Account = account;
    }

    /// <summary>
    /// Bound to the private key alone at first; a table's public records arrive only after
    /// BindTableAsync.
    /// </summary>
    public static Task<WireClient> PlayerAsync(BrokerInfo broker, PlayerAccount account) => CreateAsync(broker, account, RoutingKeys.Private(account.SecretKey));

    /// <summary>
    /// On a topic exchange "#" matches every routing key. A spy has no account, so Request cannot
    /// be used on it.
    /// </summary>
    public static Task<WireClient> SpyAsync(BrokerInfo broker) => CreateAsync(broker, null, "#");

    private static async Task<WireClient> CreateAsync(BrokerInfo broker, PlayerAccount? account, string key)
    {
        var factory = new ConnectionFactory
        {
            HostName = broker.Host, Port = broker.AmqpPort, VirtualHost = broker.VirtualHost,
            UserName = broker.UserName, Password = broker.Password,
        };
        var connection = await factory.CreateConnectionAsync();
        var channel = await connection.CreateChannelAsync();
        // The service has declared the exchange; a player's broker user may not declare one.
        await channel.ExchangeDeclarePassiveAsync(broker.Exchange);
        // The broker names the queue. It is not durable, is exclusive to this connection and
        // deletes itself, so a run leaves no queue behind.
        var q = await channel.QueueDeclareAsync("", false, true, true);
        await channel.QueueBindAsync(q.QueueName, broker.Exchange, key);
        var client = new WireClient(connection, channel, broker.Exchange, q.QueueName, account);
        var consumer = new AsyncEventingBasicConsumer(channel);
        // Attached before consuming starts, so the first delivery already finds its handler.
        consumer.ReceivedAsync += (_, d) =>
        {
            // A spy also sees the requests players publish to the inbox; those are not responses
            // and are skipped.
            if (d.RoutingKey == RoutingKeys.ServerInbox) return Task.CompletedTask;
            var record = WireCodec.FromJson<Response>(WireCodec.Gunzip(d.Body.Span));
            if (record is not null) client.Received.Enqueue((d.RoutingKey, record, client.Clock.Elapsed));
            return Task.CompletedTask;
        };
        // Deliveries are acknowledged automatically, so the handler never has to.
        await channel.BasicConsumeAsync(q.QueueName, true, consumer);
        return client;
    }

    public Task BindTableAsync(string tableId) => channel.QueueBindAsync(queue, exchange, RoutingKeys.Public(tableId));

    public GamePlayRequest Request(string action, string tableId = "", string templateId = "", int chairId = 0, int tokenIndex = 0) => new()
    {
        action = action, authorization = Account!.AccessToken, clientId = Account.ClientId,
        tableId = tableId, templateId = templateId, chairId = chairId, tokenIndex = tokenIndex, uniqueToken = "test-run",
    };

    public Task SendAsync(GamePlayRequest request) => SendRawAsync(WireCodec.Encode(request));

    /// <summary>
    /// Takes any bytes, so a test can also send a body that Encode would not produce. With
    /// mandatory off, a message that no queue is bound for is dropped without an error.
    /// </summary>
    public async Task SendRawAsync(byte[] body) =>
        await channel.BasicPublishAsync(exchange, RoutingKeys.ServerInbox, false, new BasicProperties(), body);

    public IEnumerable<Response> All => Received.Select(r => r.Record);

    /// <summary>Waits for a record that matches; polls what arrived until the deadline.</summary>
    public async Task<Response> WaitForAsync(Func<Response, bool> match, TimeSpan timeout, string what)
    {
        // Searches everything received since the client began, so an earlier record satisfies the
        // wait at once. To wait for a repeat of an action, the match must tell it from the first
        // one.
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var found = All.FirstOrDefault(match);
            if (found is not null) return found;
            await Task.Delay(20);
        }
        // Lists the last 12 actions; a failed one carries "!" and its message, which often tells
        // why the wait ran out.
        throw new TimeoutException($"no {what} within {timeout.TotalSeconds} s; last actions: " +
            string.Join(",", All.TakeLast(12).Select(r => r.action + (r.success ? "" : "!" + r.message))));
    }

    /// <summary>Stamps only grow on every stream (each table's and each player's).</summary>
    public void AssertStampsIncreasePerKey()
    {
        // Grouping keeps arrival order within a key, and different keys are not compared with each
        // other. Equal stamps fail too: 5, 7, 7 is reported at index 2.
        foreach (var group in Received.GroupBy(r => r.Key))
        {
            var stamps = group.Select(r => r.Record.timeStamp).ToList();
            for (var i = 1; i < stamps.Count; i++)
                Assert.True(stamps[i] > stamps[i - 1], $"stamps on {group.Key[..Math.Min(24, group.Key.Length)]} do not increase at {i}");
        }
    }

    /// <summary>
    /// Closing the connection also removes the exclusive queue, so the broker stops collecting
    /// records for this client.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await channel.CloseAsync();
        await connection.CloseAsync();
        connection.Dispose();
    }
}
