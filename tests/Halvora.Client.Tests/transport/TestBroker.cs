/*
 * Connects the transport tests to a real RabbitMQ node and gives them the means to watch and
 * disturb it. TestBroker turns an environment variable into connection settings, runs broker
 * commands through a script and polls for conditions. ServerPeer uses those settings to open its
 * own connection, declare the test's exchange and collect what the client publishes on the public
 * channel. RecordingLog and Deliveries gather what the client logs and receives in concurrent
 * queues, because those calls can come from other threads than the test's. A test usually takes a
 * fresh exchange name, opens a peer on it and disposes the peer at the end, which deletes the
 * exchange.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Halvora.Session;
using Halvora.Transport;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace Halvora.Client.Tests.Transport;

/// <summary>The real test broker named by the environment, and a fresh exchange for each test.</summary>
static class TestBroker
{
    /// <summary>
    /// Read anew on each use. A missing variable fails the test with instructions instead of
    /// skipping it.
    /// </summary>
    public static Uri Address
    {
        get
        {
            var url = System.Environment.GetEnvironmentVariable("HALVORA_TEST_AMQP_URL");
            if (string.IsNullOrWhiteSpace(url))
                Assert.Fail("HALVORA_TEST_AMQP_URL is not set: start a broker with scripts/broker.sh start DIR and export " +
                            "HALVORA_TEST_AMQP_URL=\"$(scripts/broker.sh url DIR)\" (./test.sh does both).");
            return new Uri(url.Trim());
        }
    }

    /// <summary>
    /// A new GUID in each name keeps tests that share the broker from seeing each other's messages.
    /// </summary>
    public static string NewExchange() => "halvora-test-" + Guid.NewGuid().ToString("N");

    /// <summary>The settings a launch description would carry for this broker and exchange.</summary>
    public static BrokerSettings Settings(string exchange, string exchangeType = "topic")
    {
        var address = Address;
        // Split before unescaping and into two parts at most: "u:p:q" gives user "u" and password
        // "p:q", and an escaped colon in the user name does not split it.
        var user = address.UserInfo.Split(':', 2);
        // A path of "/" leaves an empty string, which becomes the default host "/" below; "/%2F"
        // also ends as "/", and "/a%2Fb" as "a/b", because the slash is trimmed before unescaping.
        var vhost = Uri.UnescapeDataString(address.AbsolutePath.TrimStart('/'));
        return new BrokerSettings
        {
            Host = address.Host,
            Port = address.Port,
            UserName = Uri.UnescapeDataString(user[0]),
            Password = user.Length > 1 ? Uri.UnescapeDataString(user[1]) : "",
            VirtualHost = vhost.Length == 0 ? "/" : vhost,
            Exchange = exchange,
            ExchangeType = exchangeType,
        };
    }

    /// <summary>Runs rabbitmqctl against the test node; for fault tests.</summary>
    public static string Ctl(params string[] arguments)
    {
        var dir = System.Environment.GetEnvironmentVariable("HALVORA_TEST_BROKER_DIR");
        if (string.IsNullOrWhiteSpace(dir))
            Assert.Fail("HALVORA_TEST_BROKER_DIR is not set: it names the folder of the node scripts/broker.sh started.");
        var start = new ProcessStartInfo(Path.Combine(RepositoryRoot(), "scripts", "broker.sh"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The script gets "ctl", the node's folder and then the arguments. ArgumentList passes
        // each one whole, so spaces need no quoting.
        start.ArgumentList.Add("ctl");
        start.ArgumentList.Add(dir);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; if one were left unread, a full pipe would
        // block the child and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The script can have children of its own, so the whole tree is ended and not just the
            // shell.
            process.Kill(entireProcessTree: true);
            Assert.Fail("rabbitmqctl " + arguments[0] + " did not finish within 60 s");
        }
        // The message is built on success too, so this line also waits for the error stream to
        // end.
        Assert.True(process.ExitCode == 0, $"rabbitmqctl {arguments[0]} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>The broker's process ids of the connections whose client properties carry this name.</summary>
    public static IReadOnlyList<string> ConnectionsNamed(string connectionName) =>
        Ctl("-q", "list_connections", "pid", "client_properties")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => line.Contains('"' + connectionName + '"', StringComparison.Ordinal))
            .Select(line => line.Split('\t')[0].Trim())
            .ToList();

    /// <summary>The bindings from this exchange to the players' queues (the server peer's request queue left out).</summary>
    public static IReadOnlyList<(string Queue, string RoutingKey)> BindingsOf(string exchange) =>
        Ctl("-q", "list_bindings", "source_name", "destination_name", "destination_kind", "routing_key")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Where(f => f.Length >= 4 && f[0] == exchange && f[2] == "queue")
            .Select(f => (f[1], f[3].Trim()))
            .Where(b => b.Item2 != BrokerConnection.BroadCast_PublicChannel)
            .ToList();

    static string RepositoryRoot()
    {
        // A path given by the environment is used as it stands; otherwise the search climbs from
        // the test binaries to the first folder that holds scripts/broker.sh.
        var fromEnvironment = System.Environment.GetEnvironmentVariable("HALVORA_REPO");
        if (!string.IsNullOrEmpty(fromEnvironment))
            return fromEnvironment;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "broker.sh")))
                return dir.FullName;
        throw new InvalidOperationException("scripts/broker.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Polls about every 20 ms. The condition is tested before the deadline, so one that already
    /// holds passes whatever the limit, and it gets a last look after the final delay.
    /// </summary>
    public static async Task Until(Func<bool> condition, TimeSpan within, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > within)
                Assert.Fail($"{what} did not happen within {within.TotalSeconds} s");
            await Task.Delay(20);
        }
    }
}

/// <summary>Records the log lines a component writes, debug, error and info apart.</summary>
sealed class RecordingLog
{
    public readonly ConcurrentQueue<string> Debug = new();
    public readonly ConcurrentQueue<string> Errors = new();
    public readonly ConcurrentQueue<string> Info = new();
    /// <summary>
    /// The log asks for this through a delegate at call time, so a test can switch debug output
    /// while the component is running.
    /// </summary>
    public volatile bool IsDebug = true;

    /// <summary>
    /// Each read builds a new ClientLog, but they all write to the same three queues.
    /// </summary>
    public ClientLog Log => new(() => IsDebug, Debug.Enqueue, Errors.Enqueue, Info.Enqueue);

    /// <summary>
    /// Grouped by kind, not in the order of writing; use it to search for a text, not to check a
    /// sequence.
    /// </summary>
    public IEnumerable<string> All => Debug.Concat(Errors).Concat(Info);
}

/// <summary>Plays the game server's side of the exchange: publishes to routing keys and reads the client's channel.</summary>
sealed class ServerPeer : IAsyncDisposable
{
    public readonly ConcurrentQueue<BasicDeliverEventArgs> FromClient = new();
    /// <summary>
    /// Connection and channel are set only by Open, so a peer made with new alone cannot publish or
    /// be disposed.
    /// </summary>
    IConnection connection = null!;
    IChannel channel = null!;
    string exchange = "";

    /// <summary>
    /// Returns only once the queue is bound and consumed, so whatever the client publishes to the
    /// public channel afterwards reaches FromClient.
    /// </summary>
    public static async Task<ServerPeer> Open(string exchange, string exchangeType = "topic")
    {
        var settings = TestBroker.Settings(exchange, exchangeType);
        var peer = new ServerPeer { exchange = exchange };
        var factory = new ConnectionFactory
        {
            HostName = settings.Host, Port = settings.Port, UserName = settings.UserName,
            Password = settings.Password, VirtualHost = settings.VirtualHost,
        };
        peer.connection = await factory.CreateConnectionAsync("halvora-test-peer");
        peer.channel = await peer.connection.CreateChannelAsync();
        // RabbitMQ refuses to declare an existing exchange again with another type or other flags,
        // so these must match what the client declares.
        await peer.channel.ExchangeDeclareAsync(exchange, exchangeType, durable: true, autoDelete: false);
        // The empty name lets the broker choose one. An exclusive queue goes away with its
        // connection, which is why DisposeAsync deletes only the exchange.
        var queue = await peer.channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
        await peer.channel.QueueBindAsync(queue.QueueName, exchange, BrokerConnection.BroadCast_PublicChannel);
        var consumer = new AsyncEventingBasicConsumer(peer.channel);
        consumer.ReceivedAsync += (_, delivery) =>
        {
            // The library may reuse the body's memory once the handler returns, so the delivery is
            // queued with its own copy of the bytes.
            peer.FromClient.Enqueue(new BasicDeliverEventArgs(delivery.ConsumerTag, delivery.DeliveryTag,
                delivery.Redelivered, delivery.Exchange, delivery.RoutingKey, delivery.BasicProperties,
                delivery.Body.ToArray()));
            return Task.CompletedTask;
        };
        await peer.channel.BasicConsumeAsync(queue.QueueName, autoAck: true, consumer);
        return peer;
    }

    public Task Publish(string routingKey, string json) => PublishRaw(routingKey, CompressAndDecomperassion.Compress(json));

    /// <summary>
    /// Sends the bytes as given, so a test can publish a body that is not compressed JSON.
    /// </summary>
    public Task PublishRaw(string routingKey, byte[] body) =>
        channel.BasicPublishAsync(exchange, routingKey, body).AsTask();

    public async ValueTask DisposeAsync()
    {
        // The delete can fail, for example when a fault test has closed the channel; the
        // connection is closed all the same.
        try
        {
            await channel.ExchangeDeleteAsync(exchange);
        }
        finally
        {
            await channel.DisposeAsync();
            await connection.CloseAsync();
            await connection.DisposeAsync();
        }
    }
}

/// <summary>What the client's callback received, decoded.</summary>
sealed class Deliveries
{
    public readonly ConcurrentQueue<(string Text, string Exchange)> Received = new();

    public void Callback(byte[] body, string exchange) =>
        Received.Enqueue((CompressAndDecomperassion.Decompress(body), exchange));

    /// <summary>
    /// Compares the whole text, so a test can tell a message delivered once from one delivered
    /// twice.
    /// </summary>
    public int Count(string text) => Received.Count(r => r.Text == text);
}
