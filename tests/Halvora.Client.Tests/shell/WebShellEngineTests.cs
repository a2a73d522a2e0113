/*
 * Drives the web shell end to end: a local server hands a test page to a real web view, and the
 * shell and page talk through page functions and posted messages. The constructor writes the page,
 * starts the server and registers the scenes, so loading MainDashBoard in the test is what sets
 * the exchange going. The page logs calls from the shell in window.calls, which the test reads
 * back through Eval. Effects on the client side are read from the shared rig: session,
 * preferences, clipboard, opened links and downloads. Waiting goes through the rig's loop, which
 * has to keep running for messages to arrive.
 */
using System.Text.Json;
using Halvora.Client.Tests.Session;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;
using Halvora.WebShell;

namespace Halvora.Client.Tests.Shell;

/// <summary>
/// The web shell with the real web engine (WebKitGTK, under Xvfb) and the real local web server: a test page
/// defines the page functions, records every call and posts every message kind.
/// </summary>
[Collection(SessionGlobals.Name)]
public sealed class WebShellEngineTests : IDisposable
{
    /// <summary>
    /// The functions are defined before DocumentReady is posted, so the shell finds them when it
    /// answers. post sends a string unchanged and turns an object into JSON, which lets the test
    /// send text that is not JSON at all. The loads counter lives in sessionStorage and so survives
    /// a reload: a second load would make it 2.
    /// </summary>
    private const string Page = """
        <!doctype html><html><head><meta charset="utf-8"><title>lobby test</title></head><body>
        <script>
          window.calls = [];
          sessionStorage.loads = String(Number(sessionStorage.loads || 0) + 1);
          function _setDataInStore(k, v) { calls.push(['set', k, JSON.stringify(v)]); }
          function _clearDataFromStore() { calls.push(['clear']); }
          function navigateToDashboard(r) { calls.push(['nav', JSON.stringify(r)]); }
          function refreshPageAfterLogout() { calls.push(['afterLogout']); }
          function _getWalletDetails() { calls.push(['wallet']); }
          function post(o) { window.webkit.messageHandlers.halvora.postMessage(typeof o === 'string' ? o : JSON.stringify(o)); }
          post({ type: 'DocumentReady', message: '' });
        </script></body></html>
        """;

    private readonly ShellRig rig = new();
    private readonly SimpleHTTPServer server;
    private readonly GtkWebView view;
    private readonly WebViewManager shell;

    public WebShellEngineTests()
    {
        // Stops with a usable hint when there is no display, before a server or a web view has
        // been created.
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("DISPLAY is not set: run the web view tests under `xvfb-run -a dotnet test` (./test.sh does).");
        var build = Path.Combine(rig.DataDir, "build");
        Directory.CreateDirectory(build);
        File.WriteAllText(Path.Combine(build, "index.html"), Page);
        // The server must be running before the view is built, because the allowed origin is put
        // together from its host and port.
        server = new SimpleHTTPServer(build, _ => { });
        server.Start();
        var loop = rig.T.Loop;
        view = new GtkWebView(new GtkWebViewOptions { AllowedOrigin = "http://" + server.Host + ":" + server.Port, Width = 640, Height = 400 },
            loop.MainThread.Post);
        loop.Services.Set(new ShellServices
        {
            Session = rig.Session, Alert = rig.Alert, AppDataFolder = rig.DataDir, Preferences = rig.Preferences, ClickSound = () => rig.Clicks++,
            Activity = new DesktopActivity(rig.Platform, rig.Toasts), QrDownload = new QrCodeDownload(rig.DownloadsDir),
            Quit = () => rig.Quits++, OpenUrl = u => { rig.Opened.Add(u); return true; },
            LocalServer = () => (server.Host, server.Port),
        });
        loop.Scenes.Register("MainDashBoard", s => new Node("Dashboard", s.Root).Add(new Login_Register_Dashboard { webView = view }));
        // An empty scene is enough here: JoinTable has to reach this scene name, not a playable
        // table.
        loop.Scenes.Register("GamePlayScene_SL", _ => { });
        shell = new Node("Shell", loop.Root).Add<WebViewManager>();
    }

    public void Dispose()
    {
        // The view goes before the server that feeds its page, and the rig goes last because its
        // loop and data folder are used by both.
        view.Dispose();
        server.Stop();
        server.Dispose();
        rig.Dispose();
    }

    private string? Eval(string script)
    {
        // The script result arrives while the loop runs, so the loop is pumped until the task is
        // done instead of blocking on it. GetResult then rethrows a script failure as its own
        // exception, not wrapped in an AggregateException.
        var task = view.EvaluateAsync(script);
        rig.T.RunUntil(() => task.IsCompleted, 90);
        return task.GetAwaiter().GetResult();
    }

    private JsonElement Calls() => JsonDocument.Parse(Eval("JSON.stringify(window.calls)")!).RootElement;

    [Fact]
    public void The_real_page_gets_the_login_and_every_message_kind_it_posts_is_handled()
    {
        const string stored = "{\"playerId\":\"p1\",\"countryCode\":\"+91\",\"mobileNumber\":\"98\",\"nickName\":\"Lucky Star\",\"fullName\":\"L S\",\"secretKey\":\"k\",\"authToken\":{\"accessToken\":\"t\"}}";
        // The login is saved before the scene loads, so it is already there when the page reports
        // ready.
        rig.Preferences.saveLoggedInData(stored);
        rig.T.Loop.Scenes.LoadSceneNow("MainDashBoard");
        // Until the page's script has run there is no window.calls and the expression gives 0, so
        // the wait goes on. Reading the list earlier could catch the login half delivered.
        rig.T.RunUntil(() => view.IsReady && Eval("window.calls ? window.calls.length : 0") is { } n && int.Parse(n) >= 5, 90);

        var calls = Calls().EnumerateArray().Select(c => c.EnumerateArray().Select(x => x.GetString()).ToArray()).ToList();
        // Single also fails on a second navigation, so the login must open the dashboard exactly
        // once.
        var nav = calls.Single(c => c[0] == "nav");
        using (var record = JsonDocument.Parse(nav[1]!))
        {
            // The page receives the nickname with its space removed, Lucky Star becoming
            // LuckyStar, and no fullName field.
            Assert.Equal("LuckyStar", record.RootElement.GetProperty("nickName").GetString());
            Assert.False(record.RootElement.TryGetProperty("fullName", out _));
        }
        Assert.Contains(calls, c => c[0] == "set" && c[1] == "authToken" && c[2] == "{\"accessToken\":\"t\"}");
        Assert.Contains(calls, c => c[0] == "set" && c[1] == "userDetails");
        Assert.True(view.IsVisible);
        Assert.Equal("1", Eval("sessionStorage.loads")); // the lobby page was loaded once

        var png = Convert.ToBase64String(Halvora.Client.Tests.TestSupport.Pictures.Png);
        // The unusable messages go first, so the good ones after them also show that handling
        // carries on. JoinTable goes last because its scene change is the signal waited for below.
        // The doubled dollar sign keeps single braces as JavaScript and fills in just the
        // double-braced png.
        Eval($$"""
            post('not json');
            post({ type: 'Nonsense', message: 'x' });
            post({ type: 'UpdateDownloadUri', message: '***' });
            post({ type: 'UpdateObject', message: '{"playerId":"p2","nickName":"New Name","secretKey":"k2"}' });
            post({ type: 'SocialShare', message: 'join CODE', title: 't', subject: 's' });
            post({ type: 'UpdateDownloadUri', message: '{{png}}' });
            post({ type: 'UpdateShowUrl', message: 'https://example.org/terms' });
            post({ type: 'JoinTable', message: JSON.stringify({ tableId: 'T-9', game: 'snake-ladder' }) });
            'posted'
            """);
        rig.T.RunUntil(() => rig.T.Loop.Scenes.ActiveSceneName == "GamePlayScene_SL", 90);

        Assert.Equal("T-9", rig.Session.tableId);
        // The session holds the name without its space, while the saved login keeps New Name as it
        // was posted.
        Assert.Equal("NewName", rig.Session.tempLoginResponse!.nickName);
        Assert.Contains("New Name", rig.Preferences.getLoggedInData());
        Assert.Equal("join CODE", rig.Platform.ClipboardText);
        Assert.Equal(["https://example.org/terms"], rig.Opened);
        Assert.True(File.Exists(Path.Combine(rig.DownloadsDir, "QRCodeImg.png")));
        Assert.True(rig.Logged("not readable"));

        // the table returns twice within 2 s: the wallet is fetched once
        shell.ReferashPage();
        shell.ReferashPage();
        // statements run in order: once the marker after them has run, a second wallet call would be there
        view.RunScript("calls.push(['marker'])");
        rig.T.RunUntil(() => Calls().EnumerateArray().Any(c => c[0].GetString() == "marker"), 90);
        Assert.Single(Calls().EnumerateArray(), c => c[0].GetString() == "wallet");
    }
}
