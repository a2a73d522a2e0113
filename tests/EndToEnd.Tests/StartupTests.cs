using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>Start-up, login, restart and the mandatory update, against the real service and web view.</summary>
[Collection("Start-up")]
public sealed class StartupTests
{
    [Fact]
    public async Task A_first_start_downloads_the_lobby_logs_in_with_a_one_time_code_and_lists_both_games()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var broker = await SharedBroker.GetAsync();
            var service = await DevService.StartAsync(run, broker);
            var app = await ClientApp.StartAsync(run, service);
            var lobby = new LobbyPage(app, service);

            await lobby.WaitForDashboardSceneAsync();
            var log = await app.Driver.LogAsync();
            Assert.Contains(log, l => l.Contains(service.BaseAddress + "/api/v1/versions", StringComparison.Ordinal));
            // --debug: the local web server's requests, by path
            await WaitForLogAsync(app, l => l.Any(x => x.Contains("local web server: GET /index.html 200", StringComparison.Ordinal)),
                "the lobby page's request in the log");
            // until the page is shown the game window (the loading screen) is the one a new start raises
            await WaitForLogAsync(app, l => l.Any(x => x.Contains("start-up: lobby page shown", StringComparison.Ordinal)),
                "the lobby page shown");

            // starting the app again, plain or with a link, hands over to this one, whose lobby comes to the front
            Assert.Equal(0, await app.StartAgainAsync());
            Assert.Equal(0, await app.StartAgainAsync("halvora://app?AddCash=E2E1"));
            await WaitForLogAsync(app, l => l.Count(x => x.Contains("the lobby window is brought to the front", StringComparison.Ordinal)) == 2
                && l.Any(x => x.Contains("Open AddCashUrl", StringComparison.Ordinal)), "both starts to be taken");
            Assert.True(File.Exists(Path.Combine(app.DataDir, "build", "index.html")),
                "the lobby bundle was not unpacked into the app data folder's build/");
            await lobby.LoginAsync("9876500001");

            var ludo = await lobby.TemplatesAsync(Scenario.Ludo);
            var snakes = await lobby.TemplatesAsync(Scenario.SnakeLadder);
            Assert.Equal(7, ludo.Count);
            Assert.Equal(5, snakes.Count);
            Assert.All(ludo.Concat(snakes), c => Assert.Contains("₹", c.Text));
            var login = await lobby.LoginRecordAsync();
            await lobby.WaitForBalanceAsync(LobbyPage.Rupees(await service.WalletBalanceAsync(login)));

            // A new player is welcomed, not welcomed back; the page reads as one piece.
            Assert.Equal("Welcome to Halvora", await lobby.GreetingAsync());
            await lobby.ShowGameAsync(Scenario.Ludo);
            var look = await lobby.LookAsync();
            Assert.True(look.SelectContrast >= 4.5, $"the country selector's text has a contrast of {look.SelectContrast:0.0}");
            Assert.Equal(1, look.BalanceShown);
            Assert.Equal(0, look.NativeTooltips);
            Assert.True(look.PageTooltips > 0);
            Assert.All(look.MetaLines, lines => Assert.Equal(1, lines));
            Assert.Single(look.CardHeights.Distinct());

            // With a data folder and HALVORA_CONFIG_DIR the app keeps to them: the login's key is in the config
            // folder, the saved QR picture in the data folder, and nothing of ours lands in the (private) home.
            const string png = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";
            await app.Driver.PageAsync("window.webkit.messageHandlers.halvora.postMessage(JSON.stringify({ type: 'UpdateDownloadUri', message: '" + png + "' })); 'sent'");
            var qr = Path.Combine(app.DataDir, "Downloads", "QRCodeImg.png");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(qr) && DateTime.UtcNow < deadline) await Task.Delay(AutomationClient.Poll);
            Assert.True(File.Exists(qr), "the QR picture was not saved in the data folder's Downloads");
            Assert.True(File.Exists(Path.Combine(run.Root, "config", "logged-in-data.key")), "the login key is not in HALVORA_CONFIG_DIR");
            var home = Path.Combine(run.Root, "home");
            var ours = Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
                .Where(p => Path.GetFileName(p) is var n && (n.Contains("halvora", StringComparison.OrdinalIgnoreCase) || n is "QRCodeImg.png" or "Downloads"))
                .ToList();
            Assert.True(ours.Count == 0, "the app wrote under the home folder: " + string.Join(", ", ours));
        });
    }

    [Fact]
    public async Task A_restart_keeps_the_login_and_fetches_the_bundle_only_when_the_service_has_a_newer_one()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var broker = await SharedBroker.GetAsync();
            var first = await Scenario.LoggedInAsync(run, broker, "9876500002");
            var dataDir = first.App.DataDir;
            var index = Path.Combine(dataDir, "build", "index.html");
            var zip = Path.Combine(dataDir, "build.zip");
            await first.App.StopAsync();

            // Same bundle on the service: the stored login opens the dashboard and nothing is downloaded.
            var unpackedAt = File.GetLastWriteTimeUtc(index);
            var restartedAt = DateTime.UtcNow;
            var again = await RestartOnDashboardAsync(run, first, dataDir);
            Assert.Equal(unpackedAt, File.GetLastWriteTimeUtc(index));
            Assert.False(File.Exists(zip) && File.GetLastWriteTimeUtc(zip) >= restartedAt, "the bundle was downloaded again");
            await again.StopAsync();

            // A newer bundle on the service: fetched and unpacked once, the login still kept.
            var newer = NewerLobbyVersion();
            await first.Service.StartAgainAsync(new ServiceOptions { LobbyWebDir = ServiceOptions.LobbyCopyWithVersion(Path.Combine(run.Root, "lobby-" + newer), newer) });
            var newerAt = DateTime.UtcNow;
            var third = await RestartOnDashboardAsync(run, first, dataDir);
            Assert.True(File.Exists(zip) && File.GetLastWriteTimeUtc(zip) >= newerAt, "the newer bundle was not downloaded");
            Assert.Equal(newer, File.ReadAllText(Path.Combine(dataDir, "HTML_VERSION.json")).Trim().Trim('"'));
            await third.StopAsync();

            var unpackedNewer = File.GetLastWriteTimeUtc(index);
            var fourthAt = DateTime.UtcNow;
            await RestartOnDashboardAsync(run, first, dataDir);
            Assert.Equal(unpackedNewer, File.GetLastWriteTimeUtc(index));
            Assert.False(File.Exists(zip) && File.GetLastWriteTimeUtc(zip) >= fourthAt, "the newer bundle was downloaded twice");
        });
    }

    /// <summary>A bundle version one above the one the service ships.</summary>
    private static string NewerLobbyVersion()
    {
        var shipped = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Repo.ServiceDll)!, "lobby-web", "VERSION")).Trim();
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        return (decimal.Parse(shipped, culture) + 1).ToString(culture);
    }

    private static async Task WaitForLogAsync(ClientApp app, Func<IReadOnlyList<string>, bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done(await app.Driver.LogAsync()))
        {
            if (DateTime.UtcNow > deadline) throw new E2eException("waited 30 s for " + what);
            await Task.Delay(AutomationClient.Poll);
        }
    }

    private static async Task<ClientApp> RestartOnDashboardAsync(TestRun run, LoggedIn first, string dataDir)
    {
        var app = await ClientApp.StartAsync(run, first.Service, new ClientOptions { DataDir = dataDir });
        var lobby = new LobbyPage(app, first.Service);
        await lobby.WaitForDashboardSceneAsync();
        // No code this time: the stored login takes the page straight to the dashboard.
        await lobby.WaitForViewAsync("dashboard");
        Assert.Equal(first.Login.PlayerId, (await lobby.LoginRecordAsync()).PlayerId);
        Assert.Equal("Welcome back", await lobby.GreetingAsync());
        return app;
    }

    [Fact]
    public async Task An_installed_app_sees_a_newer_package_downloads_verifies_and_installs_it_and_restarts_into_it()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var packages = await AppPackages.GetAsync();
            // the player's machine: the current package installed (into a dpkg database of the test's own)
            var dpkg = PrivateDpkg.Create(run.Root);
            await dpkg.InstallAsync(packages.Current);
            var broker = await SharedBroker.GetAsync();
            var service = await DevService.StartAsync(run, broker, new ServiceOptions
            {
                OfferUpdate = packages.NextVersion, PackageDir = packages.Dir, PackageRateKib = 8 * 1024,
            });
            var installed = dpkg.Installed("/opt/halvora/Halvora.Desktop");
            var app = await ClientApp.StartAsync(run, service, new ClientOptions
            {
                Program = installed,
                ExtraEnvironment = new Dictionary<string, string?> { [PrivateDpkg.InstallerVariable] = dpkg.InstallerSetting },
            });

            var panel = await app.Driver.WaitUntilAsync(t => t.ContainsText("Keep your app updated to enjoy the best"),
                LobbyPage.StartTimeout, $"waiting for {Feature.Update}: the update panel");
            Assert.True(panel.ContainsText($"{packages.CurrentVersion} to {packages.NextVersion} version."), panel.Describe());
            Assert.NotEqual("MainDashBoard", panel.Scene);
            await AssertDependsBringEveryLibraryAsync(app, packages.Current, Path.GetDirectoryName(installed)! + "/");

            var update = panel.ButtonWithText("UPDATE") ?? throw new E2eException($"no update button on the panel: {panel.Describe()}");
            await app.Driver.ClickAsync(update);
            var percents = new HashSet<string>();
            var done = await app.Driver.WaitUntilAsync(t =>
            {
                foreach (var n in t.Nodes.Where(n => n.Path.EndsWith("/Footer/Progress/Percent", StringComparison.Ordinal) && n.Text is { Length: > 0 }))
                    percents.Add(n.Text!);
                return t.ContainsText("The update is installed");
            }, TimeSpan.FromSeconds(120), "the restart line after the installer ended");
            // the bar moved while the package came down
            Assert.Contains(percents, p => p.EndsWith('%') && p is not ("0%" or "100%"));
            Assert.NotNull(done.ButtonWithText("RESTART"));
            // The update is mandatory: the lobby never opened.
            Assert.NotEqual("MainDashBoard", done.Scene);

            // the package kept its own extension and is the one offered, checked before it was installed
            var kept = Path.Combine(app.DataDir, "ApkDownload.deb");
            Assert.Equal(await service.OfferedPackageSha256Async(), Sha256(kept));
            Assert.Equal(Sha256(packages.Next), Sha256(kept));
            Assert.Equal($"install ok installed {packages.NextVersion}", await dpkg.StatusAsync("halvora"));
            Assert.Equal($"Halvora {packages.NextVersion}", (await Tool.OutputAsync(installed, "--version")).Trim());
            foreach (var file in new[] { "/usr/bin/halvora", "/usr/share/applications/halvora.desktop", "/usr/share/icons/hicolor/256x256/apps/halvora.png" })
                Assert.True(File.Exists(dpkg.Installed(file)), file + " is not installed");

            // RESTART ends this run and starts the same program again: now the new version, which is not asked to update
            await app.Driver.ClickAsync(done.ButtonWithText("RESTART")!);
            await app.Process.Exited.WaitAsync(TimeSpan.FromSeconds(30));
            await app.Driver.WaitForDriverAsync(TimeSpan.FromSeconds(60), () => false, () => app.Process.Tail(20));
            await new LobbyPage(app, service).WaitForDashboardSceneAsync();
            Assert.Contains($"starting Halvora {packages.NextVersion} ", await File.ReadAllTextAsync(Path.Combine(app.DataDir, "halvora.log")));
        });
    }

    /// <summary>Every shared library the running app has loaded comes from a package that the package's Depends bring.</summary>
    private static async Task AssertDependsBringEveryLibraryAsync(ClientApp app, string package, string appFolder)
    {
        var reached = await DebianDepends.ReachedFromAsync(await Tool.OutputAsync("dpkg-deb", "--field", package, "Depends"));
        var owners = await DebianDepends.OwnersAsync(DebianDepends.LoadedLibraries(app.Process.Pid, appFolder));
        Assert.True(owners.Count > 20, "the app's loaded libraries were not read: " + string.Join(", ", owners.Keys));
        var missing = owners.Where(o => o.Value is null || !reached.Contains(o.Value)).Select(o => $"{o.Key} ({o.Value ?? "no package"})").ToList();
        Assert.True(missing.Count == 0, "libraries the app loaded that its Depends do not bring: " + string.Join(", ", missing));
    }

    private static string Sha256(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
    }
}
