/*
 * Exercises the bridge between the lobby's web page and the game: JSON messages and view events go
 * in, and scripts, session state, stored preferences, scene changes and dialogs are checked as
 * they come out. A recording view takes the place of the browser, so a test raises its events by
 * hand and reads back the scripts run. The constructor registers scenes whose dashboard receives
 * that view, and OpenLobby loads the lobby on the rig's loop. Much of the work is timed, so the
 * clock has to be advanced before such results are read. The last class runs the permission walk
 * alone, against a checker that refuses the camera at first.
 */
using System.Text;
using System.Text.Json;
using Halvora.Client.Tests.Session;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>A recording stand-in for the embedded web view: scripts run are kept, events are raised by the test.</summary>
public sealed class RecordingWebView : IWebView
{
    /// <summary>
    /// Starts true, so a test of the late start has to set it false before it opens the lobby.
    /// </summary>
    public bool IsReady { get; set; } = true;
    public bool IsVisible { get; private set; }
    public string Url { get; private set; } = "";
    public List<string> Loads { get; } = new();
    public List<string> Scripts { get; } = new();
    public event Action? Initialised;
    public event Action<string>? MessagePosted;
    public event Action<WebLoadEvent, string>? LoadProgress;
    public event Action<string, string>? LoadFailed;
    public event Action<string, string>? ConsoleMessage;
    public event Action? BackPressed;

    public void Load(string url) { Url = url; Loads.Add(url); }
    /// <summary>
    /// Recorded as another load of the current Url, so a refresh shows up as one more entry in
    /// Loads.
    /// </summary>
    public void Reload() => Loads.Add(Url);
    public void RunScript(string script) => Scripts.Add(script);
    public void Show() => IsVisible = true;
    public void Hide() => IsVisible = false;
    public void SetBounds(int x, int y, int width, int height) { }
    public void Dispose() { }

    /// <summary>Questions asked over the page; false makes the view one that cannot ask.</summary>
    public bool CanAsk { get; set; } = true;
    public List<(string Header, string Message, string Yes, string No, Action<bool> Answer)> Questions { get; } = new();

    /// <summary>
    /// Keeps the answer callback uninvoked, so the test decides when and how the player replies.
    /// With CanAsk off it returns false and records nothing, which tells the caller to ask in
    /// another way.
    /// </summary>
    public bool Confirm(string header, string message, string yes, string no, Action<bool> answer)
    {
        if (!CanAsk) return false;
        Questions.Add((header, message, yes, no, answer));
        return true;
    }

    /// <summary>
    /// IsReady is set before the event is raised, so a handler that reads it finds the view ready.
    /// </summary>
    public void RaiseInitialised() { IsReady = true; Initialised?.Invoke(); }
    public void Post(string text) => MessagePosted?.Invoke(text);
    /// <summary>
    /// Reports the end of a load for the last Url without adding to Loads, so a test may raise it
    /// again to stand for a further page load.
    /// </summary>
    public void Finish() => LoadProgress?.Invoke(WebLoadEvent.Finished, Url);
    public void Progress(WebLoadEvent e) => LoadProgress?.Invoke(e, Url);
    public void Fail() => LoadFailed?.Invoke(Url, "refused");
    public void Console(string message) => ConsoleMessage?.Invoke("page.js:1", message);
    /// <summary>Escape pressed in the view's own window (the page left it unhandled).</summary>
    public void PressBack() => BackPressed?.Invoke();
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// PagePermissionTests, which carries the same name.
/// </summary>
[Collection(SessionGlobals.Name)]
public sealed class WebShellBridgeTests : IDisposable
{
    private const string Secret = "s3cr3t-KEY-0042";
    private const string Token = "tok-ABCDEF-123";
    /// <summary>
    /// The whitespace matters: it stands between the tokens and inside "Lucky Star", so a test can
    /// tell the text as stored from the stripped form, "LuckyStar". The fields fullName, gender and
    /// addCashTxnId are there for the finished load to drop or empty.
    /// </summary>
    private static readonly string Stored =
        "{ \"playerId\": \"p1\", \"countryCode\": \"+91\", \"mobileNumber\": \"9876543210\", \"nickName\": \"Lucky Star\",\n" +
        "  \"fullName\": \"Lucky S. Star\", \"gender\": \"F\", \"secretKey\": \"" + Secret + "\", \"addCashTxnId\": \"tx-9\",\n" +
        "  \"authToken\": { \"accessToken\": \"" + Token + "\" } }";

    private readonly ShellRig rig;
    private readonly RecordingWebView view = new();
    private readonly WebViewManager shell;
    /// <summary>
    /// Written by the table scenes' builders, so it holds the session's table id at the moment the
    /// scene is built. That catches an id stored only after the scene change; it stays null while
    /// no table scene has loaded.
    /// </summary>
    private string? tableIdWhenTableBuilt;

    public WebShellBridgeTests() : this(null) { }

    private WebShellBridgeTests(IPermissionChecker? permissions)
    {
        rig = new ShellRig(permissions: permissions);
        var loop = rig.T.Loop;
        loop.Scenes.Register("MainDashBoard", s =>
        {
            new Node("LoadingText", s.Root).SetActive(false);
            new Node("Dashboard", s.Root).Add(new Login_Register_Dashboard { webView = view });
        });
        loop.Scenes.Register("GamePlayScene_L", _ => tableIdWhenTableBuilt = rig.Session.tableId);
        loop.Scenes.Register("GamePlayScene_SL", _ => tableIdWhenTableBuilt = rig.Session.tableId);
        // Hangs under the loop's root instead of a scene's, so one manager serves the lobby and
        // the tables alike.
        var keep = new Node("Shell", loop.Root);
        shell = keep.Add<WebViewManager>();
        // Evaluated at each call, because the overlay belongs to whichever scene is active at that
        // time.
        shell.FindLoadingOverlay = () => loop.Scenes.Active?.Root.Find("LoadingText");
    }

    public void Dispose() => rig.Dispose();

    private Node Overlay => rig.T.Loop.Scenes.Active!.Root.Find("LoadingText")!;

    /// <summary>
    /// The 0.05 s lets the opening run but stops short of the 0.1 s after which the stored login is
    /// handed over, so a caller can still check the state before that.
    /// </summary>
    private void OpenLobby()
    {
        rig.T.Loop.Scenes.LoadSceneNow("MainDashBoard");
        rig.T.Advance(0.05);
    }

    /// <summary>
    /// A payload that is JSON itself goes in as a string and is escaped once more, so the receiver
    /// has to parse twice: the envelope first, then its message.
    /// </summary>
    private static string Msg(string type, string message = "", string title = "", string subject = "") =>
        JsonSerializer.Serialize(new { type, message, title, subject });

    [Fact]
    public void Opening_the_lobby_loads_the_local_page_and_hands_the_stored_login_over_after_a_tenth_of_a_second()
    {
        rig.Preferences.saveLoggedInData(Stored);
        OpenLobby();
        Assert.Equal("http://127.0.0.1:4242/index.html", shell.url);
        Assert.Equal("", shell.uri);
        Assert.Contains("http://127.0.0.1:4242/index.html", view.Loads);
        Assert.False(view.IsVisible); // shown once the page has loaded
        Assert.Empty(view.Scripts);
        Assert.StartsWith("MainDashBoard : ", rig.Session.sceneName_ID);

        // Brings the clock to 0.15 s after the opening, past the tenth of a second.
        rig.T.Advance(0.1);
        Assert.Equal(
        [
            "_setDataInStore( 'authToken', {\"accessToken\":\"" + Token + "\"} )",
            "_setDataInStore( 'userDetails', " + Stored + " )",
        ], view.Scripts);
        Assert.Equal("Lucky Star", rig.Session.tempLoginResponse!.nickName); // as stored, whitespace kept
        Assert.Equal(["http://127.0.0.1:4242/index.html"], view.Loads); // the page is fetched once

        // every later opening (a table returns) loads it once more, not twice
        OpenLobby();
        rig.T.Advance(0.2);
        Assert.Equal(2, view.Loads.Count);
    }

    [Fact]
    public void A_finished_load_rewrites_the_login_without_whitespace_fullName_or_gender_and_with_an_empty_addCashTxnId()
    {
        rig.Preferences.saveLoggedInData(Stored);
        OpenLobby();
        rig.T.Advance(0.2);
        view.Scripts.Clear();
        // Started and Committed must run no script; the hand-over waits for Finished.
        view.Progress(WebLoadEvent.Started);
        view.Progress(WebLoadEvent.Committed);
        Assert.Empty(view.Scripts);
        view.Finish();

        Assert.True(view.IsVisible);
        Assert.Equal(3, view.Scripts.Count);
        Assert.Equal("_setDataInStore( 'authToken', {\"accessToken\":\"" + Token + "\"} )", view.Scripts[0]);
        const string prefix = "navigateToDashboard( ";
        Assert.StartsWith(prefix, view.Scripts[2]);
        // Cuts the prefix and the last two characters, the space and closing bracket, which leaves
        // the bare JSON argument. The next check then proves that both scripts carry the same
        // text.
        var json = view.Scripts[2][prefix.Length..^2];
        Assert.Equal("_setDataInStore( 'userDetails', " + json + " )", view.Scripts[1]);
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        Assert.False(r.TryGetProperty("fullName", out _));
        Assert.False(r.TryGetProperty("gender", out _));
        Assert.Equal("", r.GetProperty("addCashTxnId").GetString());
        Assert.Equal("LuckyStar", r.GetProperty("nickName").GetString());
        Assert.Equal("LuckyStar", rig.Session.tempLoginResponse!.nickName);
        Assert.Contains("Lucky Star", rig.Preferences.getLoggedInData()); // the file keeps the space
        // The header is "Basic " and the Base64 of countryCode, mobileNumber and secretKey joined
        // by colons.
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("+91:9876543210:" + Secret)), rig.Session.authHeader);
    }

    [Fact]
    public void Without_a_login_the_page_only_clears_its_store()
    {
        OpenLobby();
        rig.T.Advance(0.2);
        Assert.Empty(view.Scripts);
        view.Finish();
        Assert.Equal(["_clearDataFromStore()"], view.Scripts);
        Assert.Null(rig.Session.tempLoginResponse);
    }

    [Fact]
    public void Unreadable_stored_login_clears_the_page_and_the_session_copy()
    {
        rig.Preferences.saveLoggedInData("{ \"playerId\": alert(1) }");
        // Set beforehand, so the null check at the end proves that the copy was cleared and not
        // merely never filled.
        rig.Session.tempLoginResponse = new LoginResponse();
        OpenLobby();
        rig.T.Advance(0.2);
        Assert.Empty(view.Scripts); // not JSON: never put into a script
        view.Finish();
        Assert.Equal(["_clearDataFromStore()"], view.Scripts);
        Assert.Null(rig.Session.tempLoginResponse);
        Assert.True(rig.Logged("not readable"));
    }

    [Fact]
    public void UpdateObject_stores_the_login_as_posted_and_the_session_copy_without_whitespace()
    {
        OpenLobby();
        view.Post(Msg("UpdateObject", Stored));
        Assert.Equal(Stored, rig.Preferences.getLoggedInData());
        Assert.Equal("LuckyStar", rig.Session.tempLoginResponse!.nickName);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("+91:9876543210:" + Secret)), rig.Session.authHeader);
    }

    /// <summary>
    /// The rupee sign is U+20B9, above Latin-1's last code point U+00FF, so the encoder puts "?" in
    /// its place and "k₹y" is sent as "k?y".
    /// </summary>
    [Fact]
    public void Characters_outside_Latin1_become_question_marks_in_the_authorization_header() =>
        Assert.Equal("Basic " + Convert.ToBase64String("+91:98:k?y"u8.ToArray()),
            LoginTexts.AuthorizationHeader(new LoginResponse { countryCode = "+91", mobileNumber = "98", secretKey = "k₹y" }));

    [Fact]
    public void Every_other_page_message_does_its_action()
    {
        OpenLobby();
        view.Post(Msg("UpdateShowUrl", "https://example.org/terms"));
        Assert.Equal(["https://example.org/terms"], rig.Opened);

        view.Post(Msg("UpdateShowUri", "https://pay.example.org/upi?am=100"));
        Assert.Equal(["https://pay.example.org/upi?am=100"], rig.Platform.Opened);

        var png = Halvora.Client.Tests.TestSupport.Pictures.Png;
        view.Post(Msg("UpdateDownloadUri", Convert.ToBase64String(png)));
        // The message is decoded from Base64 and written under a fixed file name, so the bytes
        // must match the picture exactly.
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(rig.DownloadsDir, "QRCodeImg.png")));

        view.Post(Msg("SocialShare", "Join me: CODE42", "Halvora", "Invite"));
        Assert.Equal("Join me: CODE42", rig.Platform.ClipboardText);
        Assert.Equal([DesktopActivity.SharedText], rig.Toasts.Shown);
        // Running totals over the four messages posted so far: four clicks but only three
        // permission walks, so at least one of these messages starts no walk.
        Assert.Equal(4, rig.Clicks);
        Assert.Equal(3, shell.PermissionSequences);

        // Switched on by hand, so that DocumentReady has something to hide.
        Overlay.SetActive(true);
        view.Post(Msg("DocumentReady"));
        Assert.False(Overlay.ActiveSelf);

        int loads = view.Loads.Count;
        view.Post(Msg("Refresh"));
        Assert.Equal(loads + 1, view.Loads.Count);
        Assert.Equal(shell.url, view.Loads[^1]);

        // Quits at once, without the question that the back key raises.
        view.Post(Msg("Close"));
        Assert.Equal(1, rig.Quits);
    }

    [Fact]
    public void Logout_clears_the_page_and_the_stored_login_and_a_reload_clears_again()
    {
        rig.Preferences.saveLoggedInData(Stored);
        OpenLobby();
        rig.T.Advance(0.2);
        view.Finish();
        var header = rig.Session.authHeader;
        view.Scripts.Clear();

        view.Post(Msg("Logout"));
        Assert.Equal(["_clearDataFromStore()", "refreshPageAfterLogout()"], view.Scripts);
        Assert.Equal("", rig.Preferences.getLoggedInData());
        Assert.Null(rig.Session.tempLoginResponse);
        Assert.Equal(header, rig.Session.authHeader);

        view.Scripts.Clear();
        // With the stored login gone, a finished load takes the same path as one without a login:
        // no user details and no navigation.
        view.Finish();
        Assert.Equal(["_clearDataFromStore()"], view.Scripts);
    }

    /// <summary>
    /// The third case is a game without a table scene: its launch description is stored and the
    /// overlay hidden as for the others, but the lobby stays the active scene.
    /// </summary>
    [Theory]
    [InlineData("snake-ladder", "GamePlayScene_SL")]
    [InlineData("ludo", "GamePlayScene_L")]
    [InlineData("teen-patti", "MainDashBoard")]
    public void JoinTable_stores_the_launch_description_and_opens_the_game_table(string game, string scene)
    {
        OpenLobby();
        Overlay.SetActive(true);
        view.Post(Msg("JoinTable", JsonSerializer.Serialize(new { tableId = "T-77", game, templateId = "tpl" })));
        Assert.Equal("T-77", rig.Session.tableId);
        Assert.Equal("tpl", rig.Session.gameInfo_responnse!.templateId);
        Assert.False(Overlay.ActiveSelf);
        Assert.Equal(["Play new game!"], rig.Toasts.Shown); // debug build
        rig.T.Advance(0.05);
        Assert.Equal(scene, rig.T.Loop.Scenes.ActiveSceneName);
        if (scene != "MainDashBoard") Assert.Equal("T-77", tableIdWhenTableBuilt);
    }

    /// <summary>
    /// The cases fail at different depths: an unreadable envelope, a payload that is not Base64,
    /// broken inner JSON, an array where a login object is needed, an unknown type and an empty
    /// type.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"type\":\"UpdateDownloadUri\",\"message\":\"%%% not base64 %%%\"}")]
    [InlineData("{\"type\":\"JoinTable\",\"message\":\"{broken\"}")]
    [InlineData("{\"type\":\"UpdateObject\",\"message\":\"[1,2]\"}")]
    [InlineData("{\"type\":\"NoSuchKind\",\"message\":\"x\"}")]
    [InlineData("{\"type\":\"\",\"message\":\"x\"}")]
    public void Bad_page_messages_end_quietly_and_the_next_one_still_works(string text)
    {
        OpenLobby();
        // Only the last two cases contain x followed by a quote, so only they carry the secret as
        // their message.
        view.Post(text.Replace("x\"", Secret + "\""));
        Assert.Equal("MainDashBoard", rig.T.Loop.Scenes.ActiveSceneName);
        Assert.False(File.Exists(Path.Combine(rig.DownloadsDir, "QRCodeImg.png")));
        view.Post(Msg("Close"));
        Assert.Equal(1, rig.Quits);
        // Picks out the three cases whose text cannot be decoded or parsed; these must leave a
        // line in the log, while nothing is asserted about the log for the rest.
        if (text.StartsWith("not", StringComparison.Ordinal) || text.Contains("base64") || text.Contains("broken"))
            Assert.True(rig.Logged("not"));
    }

    [Fact]
    public void No_message_payload_or_credential_reaches_the_log()
    {
        rig.Preferences.saveLoggedInData(Stored);
        OpenLobby();
        rig.T.Advance(0.2);
        view.Finish();
        view.Post(Msg("UpdateObject", Stored));
        view.Post(Msg("JoinTable", "{\"tableId\":\"T\",\"game\":\"ludo\",\"secretKey\":\"" + Secret + "\"}"));
        // The secret contains hyphens, which standard Base64 does not allow, so this takes the
        // decoding failure path, where a log line could easily quote the input.
        view.Post(Msg("UpdateDownloadUri", Secret));
        // Here the secret is the message type itself, so reporting an unknown type must not repeat
        // its name.
        view.Post("{\"type\":\"" + Secret + "\"}");
        view.Console("hello");
        var log = rig.AllLog();
        Assert.DoesNotContain(Secret, log);
        Assert.DoesNotContain(Token, log);
        Assert.DoesNotContain(rig.Session.authHeader, log);
        // The page's own console text does get through, which also shows that the log searched
        // above was really being captured.
        Assert.Contains("Console:- page.js:1 hello", log);
    }

    [Fact]
    public void Two_refreshes_within_two_seconds_fetch_the_wallet_once()
    {
        OpenLobby();
        rig.Session.tableId = "T-1";
        // Hidden first, so that being visible afterwards is the refresh's doing.
        view.Hide();
        view.Scripts.Clear();
        shell.ReferashPage();
        rig.T.Advance(1.0);
        shell.ReferashPage();
        Assert.Equal(["_getWalletDetails()"], view.Scripts);
        Assert.Equal("", rig.Session.tableId);
        Assert.True(view.IsVisible);

        // The clock is now 2.05 s past the first refresh but only 1.05 s past the second. A fetch
        // here shows that the two seconds count from the last real fetch and that an ignored call
        // does not extend them.
        rig.T.Advance(1.05);
        shell.ReferashPage();
        Assert.Equal(2, view.Scripts.Count(s => s == "_getWalletDetails()"));
    }

    /// <summary>
    /// The key can reach the shell by two routes, the game window's input or the view's own window,
    /// and both must behave alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_asks_before_it_quits_and_only_while_the_page_shows(bool pressedInTheViewWindow)
    {
        void PressBack()
        {
            // the view's window delivers its key through the app's dispatcher, as the real view does
            if (pressedInTheViewWindow) rig.T.Loop.MainThread.Post(view.PressBack);
            else rig.T.Input.Press(Key.Escape);
            rig.T.Advance(0.05);
        }
        OpenLobby();
        view.Hide();
        PressBack();
        Assert.Empty(view.Questions);
        view.Show();
        rig.T.Advance(0.05);
        Assert.Empty(view.Questions); // a press while hidden is not kept for later

        PressBack();
        PressBack(); // while the question is open: no second one
        var asked = Assert.Single(view.Questions);
        Assert.Equal(("Close Application?", "Are you sure you want to Close App?", "OK", "Cancel"), (asked.Header, asked.Message, asked.Yes, asked.No));
        Assert.Equal(0, rig.Quits);
        asked.Answer(false); // Cancel stays
        Assert.Equal(0, rig.Quits);

        // A new question can appear only because the answer ended the earlier one; a shell that
        // still held it open would swallow this press.
        PressBack();
        Assert.Equal(2, view.Questions.Count);
        view.Questions[^1].Answer(true);
        Assert.Equal(1, rig.Quits);
    }

    [Fact]
    public void A_view_that_cannot_ask_leaves_the_question_to_the_alert_dialog()
    {
        // Confirm now returns false, so the same question has to turn up in the rig's alert, with
        // its close option on.
        view.CanAsk = false;
        OpenLobby();
        view.Show();
        rig.T.Loop.MainThread.Post(view.PressBack);
        rig.T.Advance(0.05);
        Assert.Equal(("Close Application?", "Are you sure you want to Close App?", true), (rig.Alert.Last!.Header, rig.Alert.Last.Message, rig.Alert.Last.WithClose));
        rig.Alert.Press(false);
        Assert.Equal(0, rig.Quits);
        // Pressed again after the refusal, to show that a dismissed dialog does not block the next
        // one.
        rig.T.Loop.MainThread.Post(view.PressBack);
        rig.T.Advance(0.05);
        rig.Alert.Press(true);
        Assert.Equal(1, rig.Quits);
    }

    [Fact]
    public void A_failed_load_shows_the_loading_overlay_in_place_of_the_page()
    {
        OpenLobby();
        view.Finish();
        Assert.True(view.IsVisible);
        // Cleared by hand, so that the failure is what brings the overlay back.
        Overlay.SetActive(false);
        view.Fail();
        Assert.True(Overlay.ActiveSelf);
        // the overlay is drawn in the game window, which a shown page covers
        Assert.False(view.IsVisible);
        view.Finish();
        Assert.True(view.IsVisible);
    }

    [Fact]
    public void A_view_that_is_not_up_yet_is_set_up_when_it_initialises_and_one_that_never_does_gets_the_retry_dialog()
    {
        // Has to be false before the lobby opens, as the shell then waits for the view to
        // initialise. The half second below is still within that wait, so no dialog may appear
        // yet.
        view.IsReady = false;
        OpenLobby();
        rig.T.Advance(0.5);
        Assert.Empty(rig.Alert.All);
        view.RaiseInitialised();
        Assert.Single(view.Loads); // given once, when the lobby opened; the engine's start only sets up
        view.Finish();
        Assert.Equal(["_clearDataFromStore()"], view.Scripts);

        view.IsReady = false;
        // Starts a new wait on a view that never initialises; going 0.1 s beyond
        // EngineStartTimeout brings up the dialog.
        shell.LoadIndex("", view, null);
        rig.T.Advance(shell.EngineStartTimeout + 0.1);
        Assert.Equal(("ALERT!", WebViewManager.NotLoadedText), (rig.Alert.Last!.Header, rig.Alert.Last.Message));

        // Without a view there is nothing to wait for: the dialog comes without advancing the
        // clock and has its own text.
        shell.LoadIndex("", null, null);
        Assert.Equal(WebViewManager.NotLoadedNullText, rig.Alert.Last!.Message);
        // Both the lookup and the ready flag must be in place before the button is pressed,
        // because the retry finds its view through FindWebView.
        shell.FindWebView = () => view;
        view.IsReady = true;
        rig.Alert.Press(true);
        Assert.Same(view, shell.WebView);
    }

    [Fact]
    public void A_deep_link_exit_flag_is_cleared_when_the_lobby_opens()
    {
        var links = new ProcessDeepLinkMngr(new DeepLinkParser(), () => "GamePlayScene_L");
        // The lobby is never handed this object, so it can reach the flag only through the
        // registration made here; the test needs that to succeed first.
        Assert.True(links.TryBecomeInstance());
        links.isExit = true;
        OpenLobby();
        Assert.False(links.isExit);
    }
}

/// <summary>The page's permission walk with a permission the player refuses for a while.</summary>
[Collection(SessionGlobals.Name)]
public sealed class PagePermissionTests : IDisposable
{
    /// <summary>
    /// Grants everything but the camera at once. The count rises only for the camera, as the left
    /// side of the || settles the others: checks one to three are refused and the fourth, with the
    /// count at 4, is granted.
    /// </summary>
    private sealed class SlowCamera : IPermissionChecker
    {
        public int CameraChecks;
        public List<string> Requests { get; } = new();
        public bool IsGranted(string permission) => permission != "android.permission.CAMERA" || ++CameraChecks > 3;
        public void Request(string permission) => Requests.Add(permission);
    }

    private readonly SlowCamera checker = new();
    private readonly ShellRig rig;

    public PagePermissionTests() => rig = new ShellRig(permissions: checker);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_refused_permission_is_asked_once_per_sequence_and_checked_each_frame_until_granted()
    {
        // Neither a lobby nor a view is needed, since the walk is started directly on the manager.
        var shell = new Node("Shell", rig.T.Loop.Root).Add<WebViewManager>();
        shell.AskForPermissions();
        rig.T.Advance(0.02);
        Assert.Equal(["android.permission.CAMERA"], checker.Requests);
        // Leaves time for more frames than the three further checks need, so a count of exactly 4
        // shows that checking stops once the permission is granted.
        rig.T.Advance(0.1);
        Assert.Equal(4, checker.CameraChecks);
        Assert.Single(checker.Requests);
    }
}
