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
    public async Task A_newer_app_package_shows_the_mandatory_update_and_hands_a_verified_package_to_the_installer()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var broker = await SharedBroker.GetAsync();
            var service = await DevService.StartAsync(run, broker, new ServiceOptions { OfferUpdate = "2.0" });
            var installer = RecordingInstaller.Create(run.Root);
            var app = await ClientApp.StartAsync(run, service, new ClientOptions { ExtraEnvironment = installer.Environment });

            var panel = await app.Driver.WaitUntilAsync(t => t.ContainsText("Keep your app updated to enjoy the best"),
                LobbyPage.StartTimeout, $"waiting for {Feature.Update}: the update panel");
            Assert.True(panel.ContainsText(" to 2.0 version."), panel.Describe());
            Assert.NotEqual("MainDashBoard", panel.Scene);
            var update = panel.ButtonWithText("Update") ?? panel.ButtonWithText("Update Now") ?? panel.ButtonWithText("UPDATE NOW")
                         ?? throw new E2eException($"no update button on the panel: {panel.Describe()}");
            await app.Driver.ClickAsync(update);

            var handed = await installer.WaitForCallAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(await service.OfferedPackageSha256Async(), handed.Sha256);
            // The package keeps its own extension; the installer ended well, so the player is asked to restart.
            Assert.EndsWith("/ApkDownload.pkg", handed.Arguments[^1]);
            var done = await app.Driver.WaitUntilAsync(t => t.ContainsText("The update is installed"), TimeSpan.FromSeconds(10),
                "the restart line after the installer ended");
            Assert.NotNull(done.ButtonWithText("RESTART"));
            // The update is mandatory: the lobby never opens.
            Assert.NotEqual("MainDashBoard", (await app.Driver.TreeAsync()).Scene);
        });
    }
}
