using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Support;

public sealed record ServiceOptions
{
    public int Seed { get; init; } = 7;
    public bool Fast { get; init; } = true;
    public string? OfferUpdate { get; init; }
    /// <summary>Where the offered app package is (the service's --package-dir).</summary>
    public string? PackageDir { get; init; }
    /// <summary>The app package is sent at most this many KiB a second.</summary>
    public int? PackageRateKib { get; init; }
    /// <summary>Seconds a pool waits for people before bots fill it (null: the service's own timing).</summary>
    public double? PoolWait { get; init; }
    /// <summary>
    /// How much of their length turn clocks run. Everything else runs at a tenth (--fast); the player's turns
    /// get longer so a client drawing a few frames a second under a loaded machine still plays in time.
    /// </summary>
    public double? TurnScale { get; init; } = 0.4;
    /// <summary>The lobby web folder to serve (null: the copy beside the service).</summary>
    public string? LobbyWebDir { get; init; }

    /// <summary>A copy of the service's lobby web folder with another VERSION, to offer a newer bundle.</summary>
    public static string LobbyCopyWithVersion(string dir, string version)
    {
        var source = Path.Combine(Path.GetDirectoryName(Repo.ServiceDll)!, "lobby-web");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        File.WriteAllText(Path.Combine(dir, "VERSION"), version + "\n");
        return dir;
    }
}

/// <summary>The built local game service as a process: its own port, data folder and exchange.</summary>
public sealed partial class DevService : IAsyncDisposable
{
    private readonly TestRun _run;
    private readonly BrokerNode _broker;
    private ServiceOptions _options;
    private int _starts;

    private DevService(TestRun run, BrokerNode broker, ServiceOptions options)
    {
        _run = run;
        _broker = broker;
        _options = options;
        Port = Ports.Free();
        DataDir = Path.Combine(run.Root, "service");
        Exchange = "e2e-" + Guid.NewGuid().ToString("N")[..12];
    }

    public int Port { get; }
    public string DataDir { get; }
    public string Exchange { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";
    public ProcessHandle Process { get; private set; } = null!;

    public static async Task<DevService> StartAsync(TestRun run, BrokerNode broker, ServiceOptions? options = null)
    {
        Repo.RequireBuilt(Repo.ServiceDll, "the local game service");
        var service = new DevService(run, broker, options ?? new ServiceOptions());
        run.Own(service);
        await service.LaunchAsync().ConfigureAwait(false);
        return service;
    }

    private async Task LaunchAsync()
    {
        _starts++;
        var args = new List<string> { Repo.ServiceDll, "--http", $"127.0.0.1:{Port}", "--seed", _options.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", DataDir, "--exchange", Exchange };
        if (_options.Fast) args.Add("--fast");
        if (_options.OfferUpdate != null) args.Add("--offer-update=" + _options.OfferUpdate);
        if (_options.PackageDir != null) { args.Add("--package-dir"); args.Add(_options.PackageDir); }
        if (_options.PackageRateKib is { } rate) { args.Add("--package-rate"); args.Add(rate.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        if (_options.TurnScale is { } turns) { args.Add("--turn-scale"); args.Add(turns.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        if (_options.LobbyWebDir != null) { args.Add("--lobby-web"); args.Add(_options.LobbyWebDir); }
        if (_options.PoolWait is { } wait) { args.Add("--pool-wait"); args.Add(wait.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        var env = new Dictionary<string, string?>
        {
            ["HALVORA_BROKER_URL"] = _broker.AmqpUrl,
            // the node's management API, where the service gives each player a broker user of its own
            ["HALVORA_BROKER_MANAGEMENT"] = File.ReadAllText(Path.Combine(_broker.Dir, "management_url")).Trim(),
            ["DOTNET_NOLOGO"] = "1",
        };
        Process = ProcessHandle.Start(_starts == 1 ? "service" : $"service-{_starts}", "dotnet", args, env, _run.Artifacts);
        await Process.WaitForOutputAsync(ReadyLine(), TimeSpan.FromSeconds(60), "ready line").ConfigureAwait(false);
    }

    /// <summary>The next one-time code printed for this number after output line <paramref name="from"/>.</summary>
    public async Task<string> CodeForAsync(string mobileNumber, int from, TimeSpan timeout)
    {
        var line = new Regex(@"one-time code for \S+ " + Regex.Escape(mobileNumber) + @": (?<code>\d{6})");
        var m = await Process.WaitForOutputAsync(line, timeout, $"one-time code for {mobileNumber}", from).ConfigureAwait(false);
        return m.Groups["code"].Value;
    }

    /// <summary>The player's balance as the service keeps it.</summary>
    public async Task<decimal> WalletBalanceAsync(PageLogin login)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/walletBalance");
        request.Headers.TryAddWithoutValidation("Authorization", login.BasicAuthorization);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        using var doc = System.Text.Json.JsonDocument.Parse(body);
        if (!response.IsSuccessStatusCode || !doc.RootElement.GetProperty("success").GetBoolean())
            throw new E2eException($"the service refused the wallet request ({(int)response.StatusCode})");
        return doc.RootElement.GetProperty("responsePacket").GetProperty("walletBalance").GetDecimal();
    }

    /// <summary>The player's tables and their states as the service reports them (getMyRunningGameList).</summary>
    public async Task<IReadOnlyList<(string TableId, string Game, string Status)>> RunningGamesAsync(PageLogin login)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v2/ludo/getMyRunningGameList");
        request.Headers.TryAddWithoutValidation("Authorization", login.BasicAuthorization);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        if (!response.IsSuccessStatusCode) throw new E2eException($"the service refused the running-game list ({(int)response.StatusCode})");
        return doc.RootElement.GetProperty("responsePacket").EnumerateArray()
            .Select(g => (g.GetProperty("tableId").GetString() ?? "", g.GetProperty("game").GetString() ?? "", g.GetProperty("tableStatus").GetString() ?? ""))
            .ToList();
    }

    /// <summary>Waits until the service has the player at a table in one of <paramref name="statuses"/>.</summary>
    public async Task<string> WaitForTableStatusAsync(PageLogin login, TimeSpan timeout, params string[] statuses)
    {
        var deadline = DateTime.UtcNow + timeout;
        IReadOnlyList<(string TableId, string Game, string Status)> last = [];
        while (true)
        {
            last = await RunningGamesAsync(login).ConfigureAwait(false);
            var hit = last.FirstOrDefault(g => statuses.Contains(g.Status));
            if (hit.TableId != null) return hit.TableId;
            if (DateTime.UtcNow > deadline)
                throw new E2eException($"the service never had the player at a table in {string.Join("/", statuses)} within {timeout.TotalSeconds:0} s (tables: {string.Join(", ", last.Select(g => g.TableId + " " + g.Status))})");
            await Task.Delay(AutomationClient.Poll).ConfigureAwait(false);
        }
    }

    /// <summary>The service's answer to amIStillMatching for the player.</summary>
    public async Task<(bool StillMatching, string TableId)> StillMatchingAsync(PageLogin login)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v2/ludo/amIStillMatching");
        request.Headers.TryAddWithoutValidation("Authorization", login.BasicAuthorization);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        if (!response.IsSuccessStatusCode) throw new E2eException($"the service refused amIStillMatching ({(int)response.StatusCode})");
        var p = doc.RootElement.GetProperty("responsePacket");
        return (p.GetProperty("stillMatching").GetBoolean(), p.GetProperty("tableId").GetString() ?? "");
    }

    /// <summary>The SHA-256 of the app package the service offers, from its version answer.</summary>
    public async Task<string> OfferedPackageSha256Async()
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("/api/v1/versions").ConfigureAwait(false));
        return doc.RootElement.GetProperty("responsePacket").GetProperty("apkSha256").GetString() ?? "";
    }

    /// <summary>Kills the service as a crash would and starts it again on the same port and data.</summary>
    public async Task KillAsync() => await Process.KillAsync().ConfigureAwait(false);

    /// <summary>Stops the service (if it still runs) and starts it again on the same port and data, with new options if given.</summary>
    public async Task StartAgainAsync(ServiceOptions? options = null)
    {
        await Process.DisposeAsync().ConfigureAwait(false);
        if (options != null) _options = options;
        await LaunchAsync().ConfigureAwait(false);
    }

    [GeneratedRegex(@"^Halvora local game service on ")]
    private static partial Regex ReadyLine();

    public async ValueTask DisposeAsync()
    {
        if (Process != null) await Process.DisposeAsync().ConfigureAwait(false);
    }
}
