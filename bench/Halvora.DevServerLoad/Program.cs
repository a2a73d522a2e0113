/*
 * Takes one table service through rising table counts and prints a ROW line with the count at
 * which lateness began. Each step opens the missing tables, lets them settle, resets the loop's
 * punctuality figures and then samples for a fixed window. Tables stay open from step to step, and
 * the climb ends at the first step with a late timer or after the last one. LoadPlayers supplies
 * the bots' accounts; progress goes to standard error, so standard output holds only the result.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Halvora.DevServer;
using Halvora.DevServer.Store;
using Halvora.DevServer.Tables;

// Opens more and more bot-only tables on the local game service over a real broker and, at each step,
// measures how late the table loop's timers fire: every turn, roll, move and result message leaves from one
// of them. Prints the step at which a timer first fires more than 50 ms after its due time.
// Usage: Halvora.DevServerLoad [--quick]   (the broker address comes from HALVORA_BROKER_URL)
var quick = args.Contains("--quick");
var url = Environment.GetEnvironmentVariable("HALVORA_BROKER_URL");
if (string.IsNullOrWhiteSpace(url))
{
    Console.Error.WriteLine("HALVORA_BROKER_URL is not set (bench/Halvora.DevServerLoad/run.sh starts a private broker and sets it)");
    return 2;
}
// Totals, not increments: going from 25 to 50 opens 25 more tables.
int[] steps = quick ? [10, 40, 100] : [25, 50, 100, 200, 400, 800, 1200, 1600, 2400, 3200];
var window = TimeSpan.FromSeconds(quick ? 5 : 10);
var settle = TimeSpan.FromSeconds(quick ? 4 : 13); // the start countdown of the newest tables runs out first

var broker = BrokerAddress.Parse(url, "halvora-load-" + Guid.NewGuid().ToString("N")[..8], "http://127.0.0.1:8061/api/v1/ping");
var catalog = TableServiceFactory.CreateCatalog();
// Prefers the most players, then the NoLimit type among equals; First throws if the catalog has no
// ludo table.
var ludo = catalog.All.Where(t => t.Game == "ludo").OrderByDescending(t => t.PlayerCount).ThenBy(t => t.GameType == "NoLimit" ? 0 : 1).First();
var snakes = catalog.All.Where(t => t.Game == "snake-ladder").OrderByDescending(t => t.PlayerCount).First();
var wallet = new InMemoryWallet();
var players = new LoadPlayers(wallet);
var log = new ConcurrentQueue<string>();
// Lines are dropped once about 10,000 are held, so a long run does not fill memory.
var service = new TableService(new TableServiceDeps(broker, catalog, players, wallet, new TableServiceOptions(Seed: 11, Fast: false),
    line => { if (log.Count < 10_000) log.Enqueue(line); }));
await service.StartAsync(CancellationToken.None);

int open = 0, firstLateStep = -1;
var rows = new List<string>();
var process = Process.GetCurrentProcess();
foreach (var target in steps)
{
    var opening = Stopwatch.StartNew();
    while (open < target)
    {
        // Each fourth table is Snakes and Ladders: numbers 3, 7, 11 and so on, counted from 0. At
        // 100 tables that makes 75 to 25.
        await service.OpenBotTableAsync((open % 4 == 3 ? snakes : ludo).TemplateId);
        open++;
    }
    await Task.Delay(settle);
    // Reset only after settling, so delays caused by opening the tables do not count as lateness.
    service.Loop.ResetPunctuality();
    var cpuBefore = process.TotalProcessorTime;
    await Task.Delay(window);
    var (fired, late, worst) = service.Loop.Punctuality;
    process.Refresh();
    // Processor time is summed over all cores: 15 s used in a 10 s window is 1.5 cores.
    var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / window.TotalSeconds;
    var busy = service.Loop.Busy.TotalSeconds / window.TotalSeconds;
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{open,5} tables ({players.Bots} bots): {fired,6} timers in {window.TotalSeconds:0} s, {late} over 50 ms late, worst {worst.TotalMilliseconds:0.0} ms, table loop busy {busy:P0}, process CPU {cpu:0.00} cores"));
    rows.Add(string.Create(CultureInfo.InvariantCulture, $"{open}: worst {worst.TotalMilliseconds:0} ms"));
    // The reported count is the step itself, so the real limit lies between the previous step and
    // this one: clean at 100 and late at 200 prints 200.
    if (late > 0 && firstLateStep < 0) { firstLateStep = open; break; }
}
await service.DisposeAsync();

string figure = $"local game service: concurrent bot tables (3 Ludo to 1 Snakes and Ladders, real timings) until a turn leaves > 50 ms late";
// With no late step the result is only a lower bound, such as "> 3200 tables".
string ours = firstLateStep > 0 ? $"{firstLateStep} tables" : $"> {open} tables (none late)";
// Follows the column order of Row.Print; with no anchor or ratio to give, the last column carries
// the worst delay of each step.
Console.WriteLine(string.Join('\t', "ROW", figure, ours, "-", "-", "steps: " + string.Join(", ", rows) + (quick ? " (quick run)" : "")));
return 0;

/// <summary>
/// Keeps the same accounts under three keys, in concurrent maps so that lookups may run while bots
/// are being created. An unknown key gives null.
/// </summary>
sealed class LoadPlayers(InMemoryWallet wallet) : IPlayerDirectory
{
    private readonly ConcurrentDictionary<string, PlayerAccount> byId = new();
    private readonly ConcurrentDictionary<string, PlayerAccount> bySecret = new();
    private readonly ConcurrentDictionary<string, PlayerAccount> byToken = new();
    private int bots;
    public int Bots => bots;
    public PlayerAccount? FindById(string playerId) => byId.GetValueOrDefault(playerId);
    public PlayerAccount? FindByAccessToken(string accessToken) => byToken.GetValueOrDefault(accessToken);
    public PlayerAccount? FindBySecretKey(string secretKey) => bySecret.GetValueOrDefault(secretKey);
    public PlayerAccount CreateBot()
    {
        // The atomic counter gives each bot its own number even when several are created at once,
        // so ids stay distinct whatever the random part is.
        var n = Interlocked.Increment(ref bots);
        var id = $"B{n}-{Guid.NewGuid().ToString("N")[..6]}";
        var account = new PlayerAccount(id, "C" + id, "S" + Guid.NewGuid().ToString("N"), "A" + Guid.NewGuid().ToString("N"), $"Bot {n}", "", true);
        byId[id] = account;
        bySecret[account.SecretKey] = account;
        byToken[account.AccessToken] = account;
        // Funded before it is returned, so the caller receives a bot that can already be looked up
        // and has a balance.
        wallet.Set(id, 1_000_000m);
        return account;
    }
}
