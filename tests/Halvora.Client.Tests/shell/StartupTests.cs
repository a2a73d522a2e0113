/*
 * Plays the splash scene against a small loopback server and checks when it downloads the web
 * bundle, offers a package update, shows an alert or goes on to the lobby. A test sets the reply
 * functions, Start opens the server and loads the scene, and Until runs the loop until a condition
 * holds. The evidence is the request counters, the files in the rig's data folder, and the alerts,
 * installs, clicks and log lines that the rig records. A reply function must be in place before
 * the scene that asks for it is loaded.
 */
using System.Text;
using System.Text.Json;
using Halvora.Client.Tests.Session;
using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Scenes.Splash;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>The first scene against a real version server, bundle and package on loopback.</summary>
[Collection(SessionGlobals.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly ShellRig rig = new();
    /// <summary>
    /// Both entries lie under "build/", so unpacking into the data folder creates the build folder
    /// that the tests look for.
    /// </summary>
    private readonly byte[] bundle = ShellRig.Zip(("build/index.html", "<html>lobby</html>"), ("build/js/app.js", "1"));
    /// <summary>
    /// Not a real package. That is enough where the recording installer just stores the bytes it
    /// was handed; the test with real installers builds its own.
    /// </summary>
    private readonly byte[] package = Encoding.ASCII.GetBytes(new string('p', 50_000));
    private RawHttpServer? server;
    /// <summary>
    /// Raised with Interlocked in the server's handler, which may run outside the test's thread.
    /// Each is raised before the reply is produced, so a request whose reply fails still counts.
    /// </summary>
    private int bundleRequests, versionRequests, packageRequests;

    /// <summary>The version reply; the test changes it before the scene starts.</summary>
    private Func<RawHttpServer, string> versions;
    /// <summary>
    /// Null stands for a plain 200 with the whole bundle; the package reply below works the same
    /// way with the package.
    /// </summary>
    private Func<System.Net.Sockets.NetworkStream, Task>? bundleReply;
    private Func<System.Net.Sockets.NetworkStream, Task>? packageReply;

    public StartupTests()
    {
        // With nothing stored, bundle 1.0 is newer and gets downloaded, while package 1.0 is below
        // the running version 1.9 and offers no update.
        versions = s => Reply("1.0", "1.0", s);
        rig.T.Loop.Scenes.Register("Splash", UpdaterScene.Build);
        // The lobby is an empty scene, since the tests look no further than its name.
        rig.T.Loop.Scenes.Register("MainDashBoard", _ => { });
    }

    public void Dispose()
    {
        // Null in tests that do not call Start.
        server?.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Builds the version reply. The JSON keys come from the names in the anonymous object, so
    /// renaming a variable here changes the reply. A null apkSha becomes the real checksum of the
    /// package and a null zipSha an empty text, which announces no bundle checksum. An empty apkSha
    /// is kept as it is, because ?? replaces null alone.
    /// </summary>
    private string Reply(string versionCode, string apkVersionCode, RawHttpServer s, bool success = true, int errorCode = 0,
        string? apkSha = null, string? zipSha = null) =>
        JsonSerializer.Serialize(new
        {
            errorCode, success, message = "",
            responsePacket = new
            {
                versionCode, apkVersionCode, newApkUrl = s.Url("/p.pkg"), newZipUrl = s.Url("/b.zip"), host = "",
                apkSha256 = apkSha ?? ShellRig.Sha(package), zipSha256 = zipSha ?? "",
            },
        });

    private void Start()
    {
        // The handler uses the server field from inside the server's own constructor call. This
        // works because the first request comes after the scene is loaded, when the field has been
        // set.
        server = new RawHttpServer(async (path, stream) =>
        {
            switch (path)
            {
                case "/api/v1/versions":
                    Interlocked.Increment(ref versionRequests);
                    // The function is called anew for each request, so a test can assign another
                    // one and load the splash again.
                    await RawHttpServer.Reply(stream, 200, "OK", Encoding.UTF8.GetBytes(versions(server!)), "application/json");
                    break;
                case "/b.zip":
                    Interlocked.Increment(ref bundleRequests);
                    await (bundleReply ?? (st => RawHttpServer.Reply(st, 200, "OK", bundle)))(stream);
                    break;
                case "/p.pkg":
                // A second address for the same package, with no file name in its path, for the
                // test that takes the extension from a header.
                case "/download?id=7":
                    Interlocked.Increment(ref packageRequests);
                    await (packageReply ?? (st => RawHttpServer.Reply(st, 200, "OK", package)))(stream);
                    break;
                default:
                    await RawHttpServer.Reply(stream, 404, "Not Found", []);
                    break;
            }
        });
        // The port is known once the server exists, and the client must have it before the splash
        // sends its first request.
        rig.UseRestServer(server.Port);
        rig.T.Loop.Scenes.LoadSceneNow("Splash");
    }

    /// <summary>
    /// Looked up at each use and not stored, because loading a scene again builds new nodes.
    /// </summary>
    private Node Root => rig.T.Loop.Scenes.Active!.Root;
    private VersionUpdater Updater => Root.Find("Updater")!.Get<VersionUpdater>()!;
    private SplashScript Splash => Root.Find("SplashView")!.Get<SplashScript>()!;
    private string Scene => rig.T.Loop.Scenes.ActiveSceneName!;
    private void Until(Func<bool> done) => rig.T.RunUntil(done);

    [Theory]
    [InlineData(null, "1.0", true)]     // no stored version: 0.0
    [InlineData("1.9", "1.10", false)]  // decimal numbers: 1.10 is 1.1
    [InlineData("1.5", "1.50", false)]  // equal
    [InlineData("1.9", "2", true)]
    public void The_bundle_is_fetched_only_when_its_decimal_version_is_higher(string? stored, string server, bool downloads)
    {
        if (stored != null) rig.Preferences.saveHtmlVersion(stored);
        // The text parameter hides the server field in this method; s is the running server.
        versions = s => Reply(server, "1.0", s);
        Start();
        Until(() => Scene == "MainDashBoard");

        // The three results must agree. For 1.9 against 2: one request, "2" stored and the page
        // unpacked. For 1.9 against 1.10: no request, "1.9" still stored and no page.
        Assert.Equal(downloads ? 1 : 0, bundleRequests);
        Assert.Equal(downloads ? server : stored, rig.Preferences.getHtmlVersion());
        Assert.Equal(downloads, File.Exists(Path.Combine(rig.DataDir, "build", "index.html")));
        Assert.True(System.Guid.TryParse(rig.Session.Guid, out _));
        Assert.StartsWith("Splash : ", rig.Session.sceneName_ID);
        Assert.Empty(rig.Alert.All);
    }

    [Fact]
    public void From_the_first_frame_to_the_lobby_one_status_line_shows_centred_on_its_text_and_the_bar_only_for_a_download()
    {
        versions = s => Reply("2.0", "1.0", s); // a bundle to download: every state of the splash comes by
        var renderer = (HeadlessRenderer)rig.T.Loop.Renderer;
        // Switched on before Start, so the first frames are recorded too.
        renderer.RecordCustomDraws = true; // the line is placed as it is drawn
        Start();
        var texts = new List<string>();
        var measure = new RecordingDrawContext();
        var framesBefore = renderer.FramesDrawn;
        Until(() =>
        {
            if (Scene != "Splash") return true;
            // Before the first drawn frame the line has not been placed, and the checks below
            // would measure nothing useful.
            if (renderer.FramesDrawn == framesBefore) return false;
            // Two nodes can show the status, one of the updater and one of the splash. Exactly one
            // may be visible in a frame, or the player would see two lines or none.
            var shown = new[] { "Updater/Loading", "SplashView/Busy" }.Select(Root.Find).Where(n => n is { ActiveInHierarchy: true }).ToList();
            Assert.Single(shown);
            var line = shown[0]!;
            var text = line.Find("Text")!;
            var label = text.Get<Label>()!;
            var spinner = line.Find("Spinner")!;
            // the mark's left edge and the text's right edge sit as far from the middle
            var left = spinner.LocalPosition.X - spinner.Size.X / 2;
            // The spinner's position is its middle, so half its width is taken off; the text's
            // position is its left edge, so the measured width is added. A line from -60 to 60
            // gives a sum of 0, and anything under half a unit passes.
            var right = text.LocalPosition.X + measure.MeasureText(label.Text, label.FontSize).X;
            Assert.True(Math.Abs(left + right) < 0.5f, $"'{label.Text}' spans {left}..{right}");
            // and the bar only while the bundle comes down
            Assert.Equal(label.Text == SplashScript.DownloadingText, Root.Find("SplashView/Progress")!.ActiveInHierarchy);
            // The same text is seen in many frames; adding it on a change alone leaves the order
            // of the different texts.
            if (texts.LastOrDefault() != label.Text) texts.Add(label.Text);
            return false;
        });
        Assert.Equal("MainDashBoard", Scene);
        // the lobby's own line takes over with "Opening the lobby…"
        Assert.Equal([VersionUpdater.CheckingText, SplashScript.DownloadingText], texts);
    }

    [Fact]
    public void A_bundle_with_the_announced_checksum_is_unpacked_and_one_that_differs_is_not()
    {
        versions = s => Reply("2.0", "1.0", s, zipSha: ShellRig.Sha(bundle));
        Start();
        Until(() => Scene == "MainDashBoard");
        Assert.Equal("2.0", rig.Preferences.getHtmlVersion());
        Assert.True(File.Exists(Path.Combine(rig.DataDir, "build", "js", "app.js")));

        // Removes the result of the first run, so a build folder found at the end could come from
        // the second run alone.
        Directory.Delete(Path.Combine(rig.DataDir, "build"), true);
        // Has the length of a SHA-256 in hex, so it is refused for differing and not for its form.
        versions = s => Reply("3.0", "1.0", s, zipSha: new string('0', 64));
        rig.T.Loop.Scenes.LoadSceneNow("Splash");
        // The request count is part of the condition, so the wait cannot end before the second
        // download was asked for.
        Until(() => Scene == "MainDashBoard" && bundleRequests == 2);
        Assert.Equal("2.0", rig.Preferences.getHtmlVersion()); // not recorded: the next start tries again
        Assert.False(Directory.Exists(Path.Combine(rig.DataDir, "build")));
        Assert.True(rig.Logged("checksum does not match"));
    }

    [Fact]
    public void A_damaged_bundle_is_recorded_and_the_lobby_opens_without_it()
    {
        // No checksum is announced here, so the bytes get as far as unpacking. Unlike a checksum
        // that differs, this failure does record the version.
        bundleReply = st => RawHttpServer.Reply(st, 200, "OK", Encoding.ASCII.GetBytes("this is not a zip archive at all"));
        versions = s => Reply("1.0", "1.0", s);
        Start();
        Until(() => Scene == "MainDashBoard");
        Assert.Equal("1.0", rig.Preferences.getHtmlVersion());
        Assert.False(Directory.Exists(Path.Combine(rig.DataDir, "build")));
        Assert.True(rig.Logged("Error: "));

        // the next start does not download again until the server's version rises
        rig.T.Loop.Scenes.LoadSceneNow("Splash");
        // The second version request proves that the check ran again, which gives the unchanged
        // bundle count its meaning.
        Until(() => Scene == "MainDashBoard" && versionRequests == 2);
        Assert.Equal(1, bundleRequests);
    }

    [Fact]
    public void A_bundle_download_that_breaks_at_97_percent_alerts_and_OK_downloads_again()
    {
        int attempt = 0;
        bundleReply = async st =>
        {
            if (Interlocked.Increment(ref attempt) > 1) { await RawHttpServer.Reply(st, 200, "OK", bundle); return; }
            await st.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bundle.Length}\r\nConnection: close\r\n\r\n"));
            // The header promises the full length but the body stops early. The division rounds
            // down: of 300 bytes, 291 would be sent.
            await st.WriteAsync(bundle.AsMemory(0, bundle.Length * 97 / 100));
        };
        Start();
        Until(() => rig.Alert.Last != null);
        Assert.Equal("Whoops!", rig.Alert.Last!.Header);
        Assert.False(rig.Alert.Last.WithClose);
        // This is what the preferences return while no version is stored, so the broken download
        // was not recorded.
        Assert.Equal("0.0", rig.Preferences.getHtmlVersion());
        Assert.True(Splash.slider!.Value < 98);

        // Presses OK. The second attempt gets the whole bundle.
        rig.Alert.Press(true);
        Until(() => Scene == "MainDashBoard");
        Assert.Equal(2, bundleRequests);
        Assert.Equal(1, versionRequests); // the splash start checks the versions it has
        Assert.True(File.Exists(Path.Combine(rig.DataDir, "build", "index.html")));
    }

    [Fact]
    public void A_download_without_a_length_is_a_network_error()
    {
        // The body is complete and would unpack; the missing length by itself makes the download
        // fail.
        bundleReply = st => RawHttpServer.Reply(st, 200, "OK", bundle, announceLength: false);
        Start();
        Until(() => rig.Alert.Last != null);
        Assert.Equal(("Whoops!", "Network error"), (rig.Alert.Last!.Header, rig.Alert.Last.Message));
    }

    [Theory]
    [InlineData("{\"success\":true,\"errorCode\":0,\"responsePacket\":{\"versionCode\":\"one\",\"apkVersionCode\":\"1.0\"}}", "is not a number")]
    [InlineData("{\"success\":true,\"errorCode\":0}", "no responsePacket")]
    public void A_version_text_that_is_no_number_or_no_packet_stops_on_the_splash_with_Exception(string body, string part)
    {
        versions = _ => body;
        Start();
        Until(() => rig.Alert.Last != null);
        Assert.Equal("Exception", rig.Alert.Last!.Header);
        Assert.Contains(part, rig.Alert.Last.Message);
        // Runs on past the alert to show that the splash does not move to the lobby afterwards.
        rig.T.Advance(0.5);
        Assert.Equal("Splash", Scene);
        Assert.True(Root.Find("SplashView")!.ActiveSelf);
    }

    [Fact]
    public void Keys_of_the_version_reply_match_without_regard_to_case()
    {
        // Calls the parser directly, so no server is started. Text that is not JSON throws here,
        // and the version check turns that into its alert for no connection, as a later test
        // shows.
        var root = VersionManager.Parse("{\"SUCCESS\":true,\"ResponsePacket\":{\"VersionCode\":\"1.5\"}}");
        Assert.True(root.success);
        Assert.Equal("1.5", root.responsePacket!.versionCode);
        Assert.Throws<JsonException>(() => VersionManager.Parse("<html>proxy</html>"));
    }

    [Fact]
    public void A_failed_version_request_offers_a_retry_and_Close_quits()
    {
        // Thrown inside the handler before anything is written, so the client gets no reply.
        versions = _ => throw new IOException("drop");
        Start();
        Until(() => rig.Alert.Last != null);
        // The action is copied from the alert itself, because a delegate cannot be predicted. That
        // leaves the header, the text and the flag as the values really compared.
        Assert.Equal(new RecordingAlert.Shown("Whoops!", VersionUpdater.NoInternetText, true, rig.Alert.Last!.Action), rig.Alert.Last);

        int before = versionRequests;
        rig.Alert.Press(true);
        Until(() => rig.Alert.All.Count == 2);
        // Asks for a rise and not for exactly one more, so the test does not depend on how many
        // requests one try makes.
        Assert.True(versionRequests > before);

        // Presses Close, which asks to quit once and leaves the scene where it is.
        rig.Alert.Press(false);
        Assert.Equal(1, rig.Quits);
        Assert.Equal("Splash", Scene);
    }

    [Fact]
    public void A_reply_that_is_not_JSON_is_logged_and_treated_like_no_answer()
    {
        // Sent with status 200 and a JSON content type, so nothing but the text itself shows that
        // it is no version record.
        versions = _ => "<html>captive portal</html>";
        Start();
        Until(() => rig.Alert.Last != null);
        Assert.Equal(VersionUpdater.NoInternetText, rig.Alert.Last!.Message);
        Assert.True(rig.Logged("not a version record"));
    }

    [Theory]
    [InlineData("1.10", true, 0, false)]   // 1.1 < 1.9
    [InlineData("1.90", true, 0, false)]   // equal
    [InlineData("2", true, 0, true)]
    [InlineData("2", false, 0, false)]     // no success: no update
    [InlineData("2", true, 7, false)]      // an error code: no update
    [InlineData("soon", true, 0, false)]   // not a number: logged, no update
    public void A_package_update_is_offered_only_for_a_higher_decimal_version(string apk, bool success, int errorCode, bool offered)
    {
        // The bundle stays at 1.0 in each row, so the package version, the success flag and the
        // error code decide alone. The running version is 1.9, as the offer text shows.
        versions = s => Reply("1.0", apk, s, success, errorCode);
        Start();
        if (offered)
        {
            Until(() => Updater.ApkDownload_Obj!.ActiveSelf);
            Assert.Equal("Keep your app updated to enjoy the best\nplaying experience\n1.9 to 2 version.", Updater.message_Text!.Text);
            // The offer waits for the player: a second later the lobby is still not open, and the
            // splash view is hidden behind the offer.
            rig.T.Advance(1);
            Assert.Equal("Splash", Scene);
            Assert.False(Root.Find("SplashView")!.ActiveSelf);
        }
        else Until(() => Scene == "MainDashBoard");
        // Checked for each row, so a valid version must not leave this log line either.
        Assert.Equal(apk == "soon", rig.Logged("is not a number"));
    }

    /// <summary>
    /// Waits for the offer first, since the button cannot be clicked while its panel is hidden.
    /// </summary>
    private void PressUpdate()
    {
        Until(() => Updater.ApkDownload_Obj!.ActiveSelf);
        rig.T.Input.ClickNode(Updater.Update_Btn!.Node);
    }

    [Fact]
    public void The_update_button_downloads_verifies_and_hands_the_package_to_the_installer_then_offers_the_restart()
    {
        versions = s => Reply("1.0", "2.0", s);
        Start();
        PressUpdate();
        // Reaching the installer means the download is complete and its checksum agreed, because
        // Reply announced the real one.
        Until(() => rig.Installer.Installed.Count == 1);

        Assert.Equal(1, rig.Clicks);
        Assert.False(Updater.Update_Btn!.Node.ActiveSelf);
        // the package keeps its own extension (from the address "/p.pkg"); the base name is ours
        Assert.Equal(Path.Combine(rig.DataDir, "ApkDownload.pkg"), rig.Installer.Installed[0].Path.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(package, rig.Installer.Installed[0].Bytes);
        Assert.Equal(100, Updater.Slider_Slide!.Value);
        Assert.Equal("100%", Updater.persentage_Text!.Text);

        // The restart button comes after the installer has finished, and takes the place of the
        // spinner.
        Until(() => Updater.Restart_Btn!.Node.ActiveSelf);
        Assert.Equal(VersionUpdater.InstalledText, Updater.loading_Text!.Text);
        Assert.False(Updater.loading_Spinner!.ActiveSelf);
        rig.T.Input.ClickNode(Updater.Restart_Btn!.Node);
        // Gives the click time to act. A restart is a request to the rig and does not load another
        // scene here.
        rig.T.Advance(0.1);
        Assert.Equal(1, rig.Restarts);
        Assert.Equal("Splash", Scene);
    }

    /// <summary>A real Debian package, built with dpkg-deb for the test.</summary>
    private byte[] BuildDebianPackage()
    {
        // The tree and the built file are made in the data folder and removed again, so what a
        // test finds there later was saved by the client.
        var root = Path.Combine(rig.DataDir, "deb-src");
        Directory.CreateDirectory(Path.Combine(root, "DEBIAN"));
        Directory.CreateDirectory(Path.Combine(root, "usr", "share", "halvora-test"));
        File.WriteAllText(Path.Combine(root, "DEBIAN", "control"),
            "Package: halvora-test\nVersion: 2.0\nArchitecture: all\nMaintainer: Tests <tests@example.invalid>\nDescription: update test package\n");
        File.WriteAllText(Path.Combine(root, "usr", "share", "halvora-test", "note"), "2.0\n");
        var output = Path.Combine(rig.DataDir, "built.deb");
        // Needs dpkg-deb on the machine. The option records root as owner of the files without the
        // test running as root.
        var (code, _) = SystemCommands.Instance.Run("dpkg-deb", ["--root-owner-group", "--build", root, output]);
        Assert.True(code == 0, "dpkg-deb could not build the test package");
        var bytes = File.ReadAllBytes(output);
        Directory.Delete(root, true);
        File.Delete(output);
        return bytes;
    }

    // An apt-like installer: a file whose name does not end in ".deb" is refused (code 100), a real package is read.
    private const string AptLike = "case \"$1\" in *.deb) exec dpkg-deb --info \"$1\" >/dev/null;; *) exit 100;; esac";

    [Theory]
    [InlineData("true", null)]
    [InlineData("apt-like", null)]
    [InlineData("false", "Error: the installer ended with code 1")]
    [InlineData("counting", "Error: the installer ended with code 3")]
    [InlineData("halvora-no-such-installer", "Error: the installer \"halvora-no-such-installer\" is not installed")]
    public void A_real_package_keeps_its_extension_and_the_installers_exit_decides_between_retry_and_restart(string installer, string? error)
    {
        var deb = BuildDebianPackage();
        var runs = Path.Combine(rig.DataDir, "runs.txt");
        // After the script, "sh -c" takes the next word as $0 and the one after it as $1, hence
        // the extra "sh". For "apt-like" $1 is the package path put in for the placeholder. For
        // "counting" it is the runs file, which gets one line per run before the exit with 3. The
        // other rows run a bare name: true ends with 0, false with 1, and the last one does not
        // exist.
        IReadOnlyList<string> command = installer switch
        {
            "apt-like" => ["sh", "-c", AptLike, "sh", CommandPackageInstaller.PackagePlaceholder],
            "counting" => ["sh", "-c", "echo run >> \"$1\"; exit 3", "sh", runs],
            _ => [installer],
        };
        // Replaces the rig's recording installer with the one that starts real processes.
        rig.Configure(new CommandPackageInstaller(command));
        // an address without a name: the extension comes from the reply's Content-Disposition
        versions = s => Reply("1.0", "2.0", s, apkSha: ShellRig.Sha(deb)).Replace("/p.pkg", "/download?id=7");
        // The offered name tries to climb out of the folder. Its extension alone may be used, so
        // the file must end up as ApkDownload.deb in the data folder.
        packageReply = st => RawHttpServer.Reply(st, 200, "OK", deb,
            extraHeaders: "Content-Disposition: attachment; filename=\"../../halvora_2.0_all.deb\"\r\n");
        Start();
        PressUpdate();

        var saved = Path.Combine(rig.DataDir, "ApkDownload.deb");
        if (error == null)
        {
            Until(() => Updater.Restart_Btn!.Node.ActiveSelf);
            Assert.Equal(VersionUpdater.InstalledText, Updater.loading_Text!.Text);
            Assert.False(Updater.Retry_Btn!.Node.ActiveSelf);
        }
        else
        {
            Until(() => Updater.Retry_Btn!.Node.ActiveSelf);
            Assert.Equal(error, Updater.loading_Text!.Text);
            Assert.False(Updater.Restart_Btn!.Node.ActiveSelf);
            Assert.False(Updater.loading_Spinner!.ActiveSelf);

            // the retry runs the installer again on the same checked package
            rig.T.Input.ClickNode(Updater.Retry_Btn!.Node);
            // One frame lets the click take effect and hide the button, so the wait below is for
            // its return and not for its old state.
            rig.T.Advance(HeadlessLoop.Frame);
            Assert.Equal(2, rig.Clicks);
            Until(() => Updater.Retry_Btn!.Node.ActiveSelf);
            Assert.Equal(error, Updater.loading_Text!.Text);
            if (installer == "counting") Assert.Equal(2, File.ReadAllLines(runs).Length);
            // A failed installer leaves the checked file in place, so the retry needs no second
            // download.
            Assert.Equal(1, packageRequests);
        }
        Assert.Equal(deb, File.ReadAllBytes(saved));
        // Also shows that no partial file is left under the same base name.
        Assert.Equal(["ApkDownload.deb"], Directory.GetFiles(rig.DataDir, "ApkDownload*").Select(Path.GetFileName));
        Assert.Equal("Splash", Scene);
    }

    [Fact]
    public void A_package_that_fails_its_check_is_deleted_never_installed_and_the_retry_downloads_it_again()
    {
        // A well-formed checksum that is not the package's, so the download succeeds and the check
        // fails.
        versions = s => Reply("1.0", "2.0", s, apkSha: new string('0', 64));
        Start();
        PressUpdate();
        Until(() => Updater.loading_Text!.Text.StartsWith("Error: ", StringComparison.Ordinal));

        Assert.Contains("does not match", Updater.loading_Text!.Text);
        Assert.Empty(rig.Installer.Installed);
        // Unlike a package whose installer failed, one that fails its check is not kept, and the
        // retry has to fetch it again.
        Assert.Empty(Directory.GetFiles(rig.DataDir, "ApkDownload*"));

        rig.T.Input.ClickNode(Updater.Retry_Btn!.Node);
        rig.T.Advance(HeadlessLoop.Frame);
        // Both conditions are needed: the count proves the second download began, the button that
        // its check has failed as well.
        Until(() => packageRequests == 2 && Updater.Retry_Btn!.Node.ActiveSelf);
        Assert.Empty(rig.Installer.Installed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_known_checksum_the_player_gets_the_address_for_the_browser_and_nothing_is_downloaded(bool setting)
    {
        // the server names no checksum; the setting may
        if (setting) rig.Configure(packageSha256: ShellRig.Sha(package));
        // Passing null to Reply would fill in the real checksum, so the empty text is passed and
        // then turned into a JSON null.
        versions = s => Reply("1.0", "2.0", s, apkSha: "").Replace("\"apkSha256\":\"\"", "\"apkSha256\":null");
        Start();
        PressUpdate();
        if (setting)
        {
            // The checksum from the settings is enough to download and install, and the browser is
            // not used.
            Until(() => rig.Installer.Installed.Count == 1);
            Assert.Empty(rig.Opened);
            return;
        }
        // There is no download to wait for, so a short run is enough for the click to open the
        // address.
        rig.T.Advance(0.1);
        var url = server!.Url("/p.pkg");
        Assert.Equal(VersionUpdater.BrowserButtonText, Updater.updateButton_Text!.Text);
        Assert.True(Updater.address_Text!.Node.ActiveSelf);
        Assert.EndsWith("\n" + url, Updater.address_Text.Text);
        Assert.Equal([url], rig.Opened);
        Assert.True(Updater.Update_Btn!.Node.ActiveSelf); // it stays: the player may open it again
        Assert.Equal(0, packageRequests);
        Assert.Empty(rig.Installer.Installed);
        Assert.Empty(Directory.GetFiles(rig.DataDir, "ApkDownload*"));
    }

    [Fact]
    public void A_failed_package_download_alerts_and_OK_downloads_again_and_an_installer_error_shows_in_the_busy_line()
    {
        int attempt = 0;
        // The first request fails with 500 and later ones succeed, so OK in the alert leads on to
        // the installer.
        packageReply = st => Interlocked.Increment(ref attempt) == 1
            ? RawHttpServer.Reply(st, 500, "Server Error", [])
            : RawHttpServer.Reply(st, 200, "OK", package);
        // Set before the scene starts, so the installer fails on its first use. Its message must
        // appear unchanged after "Error: ".
        rig.Installer.Fail = new InvalidOperationException("the installer \"pkexec\" is not installed");
        versions = s => Reply("1.0", "2.0", s);
        Start();
        PressUpdate();
        Until(() => rig.Alert.Last != null);
        Assert.Equal("Whoops!", rig.Alert.Last!.Header);
        Assert.Contains("500", rig.Alert.Last.Message);

        rig.Alert.Press(true);
        Until(() => Updater.loading_Text!.Text.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.Equal("Error: the installer \"pkexec\" is not installed", Updater.loading_Text!.Text);
        Assert.True(Updater.Retry_Btn!.Node.ActiveSelf);
        Assert.Equal(2, packageRequests);
        Assert.Equal("Splash", Scene);
    }

    [Fact]
    public void The_leftover_package_and_archive_are_deleted_when_the_screens_are_created()
    {
        // Different extensions, because a saved package takes its extension from the download; the
        // cleanup has to go by the base name.
        foreach (var old in new[] { "ApkDownload.apk", "ApkDownload.deb", "ApkDownload.part" })
            File.WriteAllText(Path.Combine(rig.DataDir, old), "old");
        File.WriteAllText(Path.Combine(rig.DataDir, "build.zip"), "old");
        // Stored version 5 is above the server's 1.0, so no bundle is downloaded and the archive
        // cannot vanish as part of a new download.
        rig.Preferences.saveHtmlVersion("5");
        Start();
        // No frame has been run by the test yet, so the packages must be gone once the scene has
        // been built. The archive is checked after the lobby has opened.
        Assert.Empty(Directory.GetFiles(rig.DataDir, "ApkDownload*"));
        Until(() => Scene == "MainDashBoard");
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "build.zip")));
    }

    /// <summary>
    /// Parts after the second are dropped and none is added: 2.13.4 gives 2.13, and a lone 3 stays
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0")]
    [InlineData("2.13.4", "2.13")]
    [InlineData("3", "3")]
    public void The_desktop_version_name_is_its_major_and_minor_part(string assembly, string name) =>
        Assert.Equal(name, Halvora.Desktop.AppShell.VersionName(assembly));
}
