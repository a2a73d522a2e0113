namespace EndToEnd.Tests.Support;

public sealed record ClientOptions
{
    /// <summary>The app data folder; null: a fresh one under the run. Give the same folder to a second start to keep its data.</summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>The app's own executable to run (an installed one); null: the built assembly through the dotnet host.</summary>
    public string? Program { get; init; }
    public IReadOnlyDictionary<string, string?> ExtraEnvironment { get; init; } = new Dictionary<string, string?>();
}

/// <summary>
/// The built client executable as a process, pointed at one local game service (the DevLocal environment's
/// host and port come from the environment), driven only through its automation driver.
/// </summary>
public sealed class ClientApp : IAsyncDisposable
{
    private readonly TestRun _run;

    private IReadOnlyDictionary<string, string?> _environment = new Dictionary<string, string?>();

    private ClientApp(TestRun run, string name, string dataDir, AutomationClient driver, ProcessHandle process)
    {
        _run = run;
        Name = name;
        DataDir = dataDir;
        Driver = driver;
        Process = process;
    }

    public string Name { get; }
    public string ArtifactsDir => _run.Artifacts;
    public string DataDir { get; }
    public AutomationClient Driver { get; }
    public ProcessHandle Process { get; }

    public static async Task<ClientApp> StartAsync(TestRun run, DevService service, ClientOptions? options = null)
    {
        options ??= new ClientOptions();
        if (options.Program == null) Repo.RequireBuilt(Repo.ClientDll, "the client");
        var name = run.NextName("app");
        var dataDir = options.DataDir ?? Path.Combine(run.Root, name + "-data");
        Directory.CreateDirectory(dataDir);
        var home = Path.Combine(run.Root, "home");
        // A short private runtime folder: the single-instance socket lives there, one per test.
        var runtime = Path.Combine(run.Root, "xdg-run");
        foreach (var d in new[] { home, runtime })
            Directory.CreateDirectory(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        int port = Ports.Free();
        var args = new List<string> { "--automation", $"127.0.0.1:{port}", "--data-dir", dataDir, "--environment", "DevLocal", "--debug" };
        if (options.Program == null) args.Insert(0, Repo.ClientDll);
        if (options.Headless) args.Add("--headless");
        var env = new Dictionary<string, string?>
        {
            ["HALVORA_DEVLOCAL_HOST"] = "127.0.0.1",
            ["HALVORA_DEVLOCAL_PORT"] = service.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // a private home: the app must write nothing there (it has a data folder and a config folder of its own)
            ["HOME"] = home,
            ["HALVORA_CONFIG_DIR"] = Path.Combine(run.Root, "config"), // one per run: a restart keeps the login's key
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "xdg-config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "xdg-data"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "xdg-cache"),
            ["XDG_RUNTIME_DIR"] = runtime,
            ["DOTNET_NOLOGO"] = "1",
            // Software GL under Xvfb takes every core it can get; several apps run side by side here.
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "3",
        };
        foreach (var (k, v) in options.ExtraEnvironment) env[k] = v;
        var process = ProcessHandle.Start(name, options.Program ?? "dotnet", args, env, run.Artifacts);
        var driver = new AutomationClient(port, () => $"\n  {name} output:\n{process.Tail(12)}");
        var app = new ClientApp(run, name, dataDir, driver, process) { _environment = env };
        run.Own(app);
        await driver.WaitForDriverAsync(TimeSpan.FromSeconds(60), () => process.HasExited, () => process.Tail(30)).ConfigureAwait(false);
        return app;
    }

    /// <summary>
    /// Starts the client again beside this one, as a player would (same data folder and settings, plus
    /// <paramref name="extraArgs"/>), and returns its exit code once it has handed itself over.
    /// </summary>
    public async Task<int> StartAgainAsync(params string[] extraArgs)
    {
        var args = new List<string> { Repo.ClientDll, "--data-dir", DataDir, "--environment", "DevLocal", "--debug" };
        args.AddRange(extraArgs);
        await using var again = ProcessHandle.Start(_run.NextName("again"), "dotnet", args, _environment, _run.Artifacts);
        await again.Exited.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        return again.ExitCode ?? -1;
    }

    /// <summary>Saves the app's log lines and a screenshot into the run's artifact folder (best effort).</summary>
    public async Task CaptureAsync(string label)
    {
        var stem = Path.Combine(_run.Artifacts, $"{Name}-{label}");
        try
        {
            var lines = await Driver.LogAsync().ConfigureAwait(false);
            await File.WriteAllLinesAsync(stem + ".driver-log.txt", lines).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or E2eException or System.Text.Json.JsonException)
        {
            await File.WriteAllTextAsync(stem + ".driver-log.txt", "the driver did not answer: " + e.Message).ConfigureAwait(false);
        }
        try
        {
            var tree = await Driver.TreeAsync().ConfigureAwait(false);
            await File.WriteAllTextAsync(stem + ".tree.txt", tree.Describe(500) + "\n\nall nodes:\n" + string.Join('\n', tree.Nodes.Select(n => $"{n} {n.Rect}"))).ConfigureAwait(false);
            await Driver.ScreenshotAsync(stem + ".png").ConfigureAwait(false);
            var page = await Driver.PageStateAsync().ConfigureAwait(false);
            await File.WriteAllTextAsync(stem + ".page.txt", page + "\n" + await ProbePageAsync(page).ConfigureAwait(false)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or E2eException or System.Text.Json.JsonException) { }
        var appLog = Path.Combine(DataDir, "halvora.log");
        if (File.Exists(appLog)) File.Copy(appLog, stem + ".halvora.log", overwrite: true);
    }

    /// <summary>Asks the app's own web server for the page the web view is on, to tell a stuck server from a stuck view.</summary>
    private static async Task<string> ProbePageAsync(string pageState)
    {
        var m = System.Text.RegularExpressions.Regex.Match(pageState, "\"url\":\"(?<u>http://127\\.0\\.0\\.1:\\d+/[^\"]*)\"");
        if (!m.Success) return "no page address to probe";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var response = await http.GetAsync(m.Groups["u"].Value).ConfigureAwait(false);
            return $"the app's web server answered {(int)response.StatusCode} for {m.Groups["u"].Value}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return $"the app's web server did not answer for {m.Groups["u"].Value}: {e.Message}";
        }
    }

    /// <summary>Ends the app as a user closing it would (SIGTERM, then SIGKILL after a grace time).</summary>
    public Task StopAsync() => Process.StopAsync(TimeSpan.FromSeconds(8));

    public async ValueTask DisposeAsync()
    {
        await Process.DisposeAsync().ConfigureAwait(false);
        Driver.Dispose();
    }
}
