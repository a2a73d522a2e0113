/*
 * Runs the built service as a separate dotnet process on the test broker, kills it during a paid
 * game and checks that the stakes come back exactly once. ServiceProcess collects what the process
 * prints, and the test reads both the service's address and the players' one-time codes from those
 * lines. Two players log in over HTTP, join one pool over the broker and reach a first turn before
 * the kill. Three starts share one data folder and one exchange, so each picks up what the last
 * left in the SQLite store. The store is read directly only after the process has exited.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Halvora.DevServer.Store;
using Halvora.DevServer.Wire;
using Microsoft.Data.Sqlite;

namespace Halvora.DevServer.Tests;

/// <summary>The built service as its own process on the test broker, so a test can kill it the way a crash would.</summary>
internal sealed partial class ServiceProcess : IAsyncDisposable
{
    /// <summary>
    /// Bounds the wait for the ready line; a process that exits sooner ends that wait early.
    /// </summary>
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(60);
    private readonly Process process;
    /// <summary>
    /// The two stream handlers append here while WaitForLineAsync enumerates, hence the concurrent
    /// queue. Lines are never removed, so a line printed before a wait began is still found.
    /// </summary>
    private readonly ConcurrentQueue<string> output = new();

    /// <summary>
    /// The handlers are attached before reading begins, so no line is lost. Both streams must be
    /// drained, since a full pipe would block the service; a null line marks the end of a stream.
    /// </summary>
    private ServiceProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Empty until StartAsync has matched the ready line.
    /// </summary>
    public string BaseAddress { get; private set; } = "";
    public IReadOnlyCollection<string> Output => output;

    /// <summary>
    /// Port 0 asks the system for a free port, so the address is known only from the ready line,
    /// and returning means that line has been printed. Extra options go after the fixed ones.
    /// </summary>
    public static async Task<ServiceProcess> StartAsync(string dataDir, string exchange, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Halvora.DevServer.dll"), "--http", "127.0.0.1:0",
                     "--data-dir", dataDir, "--exchange", exchange, "--seed", "5", "--fast" }.Concat(extra))
            start.ArgumentList.Add(a);
        // The child learns of the broker through its environment; ManagementUrl fails the test
        // with instructions when no broker folder is set.
        start.Environment["HALVORA_BROKER_URL"] = Environment.GetEnvironmentVariable("HALVORA_TEST_AMQP_URL");
        start.Environment["HALVORA_BROKER_MANAGEMENT"] = TestBroker.ManagementUrl();
        var service = new ServiceProcess(Process.Start(start)!);
        var ready = await service.WaitForLineAsync(ReadyLine(), Start);
        service.BaseAddress = ready.Groups["base"].Value;
        return service;
    }

    /// <summary>
    /// Rescans all collected lines every 50 ms and returns the oldest match, so a pattern must be
    /// specific enough not to hit an earlier line. An exited process ends the wait early with the
    /// same TimeoutException, which quotes the last 20 lines.
    /// </summary>
    public async Task<Match> WaitForLineAsync(Regex line, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            foreach (var text in output)
                if (line.Match(text) is { Success: true } m) return m;
            // Checked after the scan, so lines already collected from a dead process are still
            // searched.
            if (process.HasExited) break;
            await Task.Delay(50);
        }
        throw new TimeoutException($"the service never printed {line}; it said:\n" + string.Join("\n", output.TakeLast(20)));
    }

    /// <summary>As a crash would: no chance to close anything.</summary>
    public async Task KillAsync()
    {
        // Waiting for the exit matters: the store is opened next, and the process must have let go
        // of it.
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    /// <summary>
    /// The address runs up to the first space after it, and the named group leaves out the rest of
    /// the line.
    /// </summary>
    [GeneratedRegex(@"^Halvora local game service on (?<base>http://\S+) ")]
    private static partial Regex ReadyLine();

    /// <summary>
    /// A test may already have killed the process, so the kill here is conditional.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) await KillAsync();
        process.Dispose();
    }
}

/// <summary>A crash mid-game loses no stake: the next start refunds every stake of a game that never settled.</summary>
public sealed class ServiceRestartTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);
    /// <summary>
    /// The service gets a subfolder, and Dispose deletes the temporary folder above it.
    /// </summary>
    private readonly string dataDir = Path.Combine(Directory.CreateTempSubdirectory("halvora-restart-").FullName, "data");
    /// <summary>
    /// A random suffix keeps runs apart on a shared broker; all starts within one test use the same
    /// name.
    /// </summary>
    private readonly string exchange = "restart-" + Guid.NewGuid().ToString("N")[..10];

    public void Dispose()
    {
        // Pooled connections would keep the database file open, which can stop the folder from
        // being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path.GetDirectoryName(dataDir)!, recursive: true);
    }

    /// <summary>
    /// Launch is the canIPlay reply, from which the broker login and the account are read; Basic is
    /// the ready-made Authorization header.
    /// </summary>
    private sealed record Player(string Mobile, string Basic, JsonElement Launch)
    {
        public PlayerAccount Account => new(Launch.GetProperty("playerId").GetString()!, Launch.GetProperty("clientId").GetString()!,
            Launch.GetProperty("secretKey").GetString()!, Launch.GetProperty("authorization").GetProperty("accessToken").GetString()!, "", "", false);

        /// <summary>
        /// These are the connection details the service hands to a player, so the clients connect
        /// as the app would and not with the test broker's own login.
        /// </summary>
        public BrokerInfo Broker
        {
            get
            {
                var mq = Launch.GetProperty("mq");
                return new BrokerInfo(mq.GetProperty("host").GetString()!, mq.GetProperty("amqpPort").GetInt32(), mq.GetProperty("virtualHost").GetString()!,
                    mq.GetProperty("userName").GetString()!, mq.GetProperty("password").GetString()!, mq.GetProperty("exchange").GetString()!, false, "topic", "");
            }
        }
    }

    /// <summary>
    /// The status is asserted before the packet is read, so a refused call shows its path and
    /// reply. Clone detaches the element from its document, letting Player keep it.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, object body, string? basic = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (basic is not null) request.Headers.TryAddWithoutValidation("Authorization", basic);
        using var response = await http.SendAsync(request);
        var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.True(response.IsSuccessStatusCode, $"{path}: {envelope}");
        return envelope.GetProperty("responsePacket").Clone();
    }

    /// <summary>
    /// The steps depend on each other: the first call makes the service print a code, the code buys
    /// a secret key, and the key goes into the header for canIPlay. The number in the pattern keeps
    /// one player's code from being taken for the other's.
    /// </summary>
    private static async Task<Player> LogInAndLaunchAsync(ServiceProcess service, HttpClient http, string mobile, string templateId)
    {
        await PostAsync(http, "/api/v3/generateLoginOtp", new { countryCode = "+91", mobileNumber = mobile });
        var code = (await service.WaitForLineAsync(new Regex($@"one-time code for \+91 {mobile}: (\d{{6}})"), Wait)).Groups[1].Value;
        var login = await PostAsync(http, "/api/v3/loginPlayer", new { countryCode = "+91", mobileNumber = mobile, otp = code });
        var basic = "Basic " + Convert.ToBase64String(System.Text.Encoding.Latin1.GetBytes($"+91:{mobile}:{login.GetProperty("secretKey").GetString()}"));
        return new Player(mobile, basic, await PostAsync(http, "/api/v2/ludo/canIPlay", new { templateId }, basic));
    }

    /// <summary>
    /// In rupees, while the store counts paise: 989 here is 98900 there.
    /// </summary>
    private static async Task<decimal> BalanceAsync(HttpClient http, Player player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/walletBalance");
        request.Headers.TryAddWithoutValidation("Authorization", player.Basic);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement
            .GetProperty("responsePacket").GetProperty("walletBalance").GetDecimal();
    }

    /// <summary>Every wallet next to the sum of its ledger, and the ledger's refund lines.</summary>
    private (List<(long Balance, long LedgerSum)> Wallets, List<(string Player, long Paise)> Refunds, long Held) ReadStore()
    {
        // Read-only, so the check cannot alter what the next start finds, and unpooled, so the
        // file is released on return.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, DevDatabase.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var wallets = new List<(long, long)>();
        using (var command = connection.CreateCommand())
        {
            // A balance can equal its ledger sum only if the opening money was entered in the
            // ledger too.
            command.CommandText = "SELECT w.balance_paise, (SELECT SUM(delta_paise) FROM ledger l WHERE l.player_id = w.player_id) FROM wallets w";
            using var reader = command.ExecuteReader();
            while (reader.Read()) wallets.Add((reader.GetInt64(0), reader.GetInt64(1)));
        }
        var refunds = new List<(string, long)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT player_id, delta_paise FROM ledger WHERE reason = $r ORDER BY entry_id";
            command.Parameters.AddWithValue("$r", WalletStore.RestartRefundReason);
            using var reader = command.ExecuteReader();
            while (reader.Read()) refunds.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        using var held = connection.CreateCommand();
        held.CommandText = "SELECT COUNT(*) FROM stakes WHERE state = 'held'";
        return (wallets, refunds, (long)held.ExecuteScalar()!);
    }

    [Fact]
    public async Task Stakes_of_a_game_the_service_died_in_are_refunded_at_its_next_start_and_only_then()
    {
        const string template = "ludo-classic-2-10"; // ₹10 bet + ₹1 fee
        // Only this start passes --pool-wait, because only here must two players meet in one pool.
        var service = await ServiceProcess.StartAsync(dataDir, exchange, "--pool-wait", "60");
        Player asha, ravi;
        using (var http = new HttpClient { BaseAddress = new Uri(service.BaseAddress) })
        {
            asha = await LogInAndLaunchAsync(service, http, "9700000001", template);
            ravi = await LogInAndLaunchAsync(service, http, "9700000002", template);
            await using var ashaClient = await WireClient.PlayerAsync(asha.Broker, asha.Account);
            await using var raviClient = await WireClient.PlayerAsync(ravi.Broker, ravi.Account);
            await ashaClient.SendAsync(ashaClient.Request(Actions.JoinTemplatePool, templateId: template));
            await raviClient.SendAsync(raviClient.Request(Actions.JoinTemplatePool, templateId: template));
            // The table's id comes with the placement record, so binding to the table's public key
            // has to follow it.
            var placed = await ashaClient.WaitForAsync(r => r.action == Actions.GetTableDetails, Wait, "placement");
            await ashaClient.BindTableAsync(placed.responsePacket!.tableId);
            await ashaClient.WaitForAsync(r => r.action == Actions.DiceTurn, Wait, "the game's first turn");
            // 1000 less the 10 bet and 1 fee leaves 989, which proves both stakes were taken
            // before the crash.
            Assert.Equal([989m, 989m], [await BalanceAsync(http, asha), await BalanceAsync(http, ravi)]);
        }
        await service.KillAsync();
        Assert.Equal(2, ReadStore().Held);

        await using (var restarted = await ServiceProcess.StartAsync(dataDir, exchange))
        {
            using var http = new HttpClient { BaseAddress = new Uri(restarted.BaseAddress) };
            // Asked straight after the ready line, so refunds must be finished by then: 989 + 11 =
            // 1000.
            Assert.Equal([1000m, 1000m], [await BalanceAsync(http, asha), await BalanceAsync(http, ravi)]);
            Assert.Equal(2, restarted.Output.Count(l => l.StartsWith("refunded a stake of ₹11.00", StringComparison.Ordinal)));
            await restarted.KillAsync();
        }
        var afterRefund = ReadStore();
        // ₹11 is 1100 paise. Both sides are sorted because the order of the two refunds does not
        // matter.
        Assert.Equal(new[] { (asha.Account.PlayerId, 1100L), (ravi.Account.PlayerId, 1100L) }.Order(), afterRefund.Refunds.Order());
        Assert.All(afterRefund.Wallets, w => Assert.Equal(w.LedgerSum, w.Balance));
        Assert.Equal(0, afterRefund.Held);

        // With no stake held any more, a further start must refund nothing and leave wallets and
        // ledger as they were.
        await using (var again = await ServiceProcess.StartAsync(dataDir, exchange))
        {
            Assert.DoesNotContain(again.Output, l => l.StartsWith("refunded", StringComparison.Ordinal));
            await again.KillAsync();
        }
        Assert.Equal(afterRefund.Wallets, ReadStore().Wallets);
        Assert.Equal(afterRefund.Refunds, ReadStore().Refunds);
    }
}
