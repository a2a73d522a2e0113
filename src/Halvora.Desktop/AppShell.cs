using System.Text.Json;
using Halvora.Desktop.Scenes.Lobby;
using Halvora.Desktop.Scenes.Splash;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;
using Halvora.WebShell;
using Raylib_cs;

namespace Halvora.Desktop;

/// <summary>
/// The desktop composition of the app shell: the single-instance claim with deep links, the local web server,
/// the one embedded web view, the shell's services, the run-long shell objects, the start-up and lobby scenes,
/// and the swap between the lobby's web view and the game window so the player sees one app.
/// </summary>
public sealed class AppShell : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly RaylibRenderer? _window;
    private readonly GtkWebView? _view;
    private readonly ScreenSleepInhibitor _sleepInhibitor = new(log: Log.Info);
    private bool _gameWindowHidden;
    private double _placeCheckedAt = double.NegativeInfinity;
    private (int X, int Y, int W, int H) _placed;

    private AppShell(FrameLoop loop, RaylibRenderer? window, GtkWebView? view, SimpleHTTPServer server)
    {
        _loop = loop;
        _window = window;
        _view = view;
        Server = server;
    }

    public SimpleHTTPServer Server { get; }
    public IWebView? WebView => _view;

    /// <summary>
    /// Claims the app for this process before any window opens, or hands this start (its link, its startup
    /// id) to the instance already running: then the caller exits, with failure when that instance did not
    /// take it.
    /// </summary>
    public static DeepLinkClaim ClaimInstance(IReadOnlyList<string> args, AppOptions options, AppPaths paths, Func<string> activeScene)
    {
        var linkSettings = new DeepLinkSettings
        {
            // a run with its own data folder (tests, portable runs) is its own instance and registers nothing
            SocketPath = options.DataDir != null ? Path.Combine(paths.DataDir, "instance.sock") : null,
            RegisterHandler = options.DataDir == null && !options.Headless,
        };
        var claim = DeepLinkHost.Claim(args, activeScene, Log.Info, linkSettings);
        if (claim.OtherInstanceRuns)
            Log.Info(claim.HandOverFailed
                ? "another Halvora is running but did not take this start"
                : "another Halvora is running; this start was handed to it");
        return claim;
    }

    /// <summary>Sets the shell up before the first scene loads, for the instance <paramref name="links"/> claimed.</summary>
    public static AppShell Start(DeepLinkHost links, AppOptions options, FrameLoop loop, AppPaths paths,
        DesktopPlatform platform, RaylibRenderer? window, AutomationDriver? driver)
    {
        loop.Services.Set(links.Links);

        // settings and the login key come from the app's config folder from here on (also HALVORA_CONFIG_DIR)
        UserConfigFolder.Override = paths.ConfigDir;
        var server = SimpleHTTPServer.StartShared(Path.Combine(paths.DataDir, ZqConstants.HostDeatils.Web_FILE_NAME));
        if (options.Debug) server.RequestLog = line => Log.Debug("local web server: " + line);
        var view = CreateWebView(options, loop, server, window);
        if (view != null) loop.Services.Set<IWebView>(view);
        // the player started the app again: show them the window they are on
        links.Links.Activated += new WindowRaiser(() => view?.IsVisible == true, view != null ? view.BringToFront : null,
            window != null ? RaiseGameWindow : null, Log.Info).Raise;

        var shell = new AppShell(loop, window, view, server);
        var updates = UpdateSettings.LoadDefault();
        foreach (var w in updates.Warnings) Log.Warn("settings: " + w);

        var keep = new Node("Shell", loop.Root) { Size = loop.DesignSize, DrawOrder = 1000 };
        keep.KeepAlive();
        var toast = ToastView.Build(keep);
        toast.webView = view;
        var prefs = loop.Services.Get<IPrefs>();
        // the session's fields for the run: the session object, the shell and the tables share them
        var session = loop.Services.Get<SessionState>() ?? new SessionState();
        loop.Services.Set(session);
        var preferences = new ZqPreference(paths.DataDir);
        loop.Services.Set(preferences);
        loop.Services.Set(new ShellServices
        {
            Session = session,
            Alert = new SharedAlert(() => GameManager.instance?.alert_Obj),
            Preferences = preferences,
            ClickSound = () => SoundManager.Instance?.Click_Sound(),
            ClearEnginePrefs = prefs != null ? prefs.DeleteAll : null,
            KeepScreenOn = shell._sleepInhibitor.KeepScreenOn,
            AppVersionName = VersionName(platform.AppVersion),
            Installer = new CommandPackageInstaller(updates.InstallerCommand),
            PackageSha256 = updates.PackageSha256,
            AppDataFolder = paths.DataDir,
            Activity = new DesktopActivity(platform, toast),
            QrDownload = new QrCodeDownload(paths.DownloadsDir),
            OpenUrl = platform.OpenUrl,
            Quit = loop.Quit,
            Restart = () => AppRestart.Request(loop),
            LocalServer = () => (server.Host, server.Port),
        });

        // device services: every permission a phone asks for is held on the desktop; toasts and the clipboard
        new AndroidPermissionHandler(DesktopPermissions.Instance, line => ZqLog.Debug(line)).Start();
        loop.Services.Set(new ToastFactory(toast));
        loop.Services.Set(new CopyToclipBoard(platform));

        var shellObjects = new Node("ShellObjects", keep);
        shellObjects.Add<LocalWebServerComponent>();
        shellObjects.Add<DeepLinkListenerComponent>();
        var manager = shellObjects.Add<WebViewManager>();
        manager.FindWebView = () => loop.Services.Get<IWebView>();
        manager.FitToScreen = _ => shell.PlaceWebView(force: true);
        // the table screens refresh the lobby through it when they return
        loop.Services.Set<Halvora.Table.ILobbyRefresher>(manager);

        SceneCatalog.Add(ZqConstants.Scene.Splash_2, UpdaterScene.Build);
        SceneCatalog.Add(ZqConstants.Scene.Dashboard, LobbyScene.Build);
        if (!SceneCatalog.Names.Contains(ZqConstants.Scene.GamePlay_L))
            SceneCatalog.Add(ZqConstants.Scene.GamePlay_L, PlaceholderTableScene.For("Ludo"));
        if (!SceneCatalog.Names.Contains(ZqConstants.Scene.GamePlay_SL))
            SceneCatalog.Add(ZqConstants.Scene.GamePlay_SL, PlaceholderTableScene.For("Snakes & Ladders"));

        loop.Scenes.SceneLoaded += scene =>
        {
            // a table (or any scene but the lobby) is drawn in the game window
            if (scene.Name != ZqConstants.Scene.Dashboard) view?.Hide();
        };
        loop.FrameEnded += shell.SyncWindows;
        if (view != null) view.BoundsChanged += shell.OnWebViewMoved;
        if (driver != null) shell.AddPageRoutes(driver);
        return shell;
    }

    /// <summary>"1.0.0" -> "1.0": the version name compared as a decimal number with the server's.</summary>
    public static string VersionName(string appVersion)
    {
        var parts = appVersion.Split('.');
        return parts.Length >= 2 ? parts[0] + "." + parts[1] : appVersion;
    }

    private static GtkWebView? CreateWebView(AppOptions options, FrameLoop loop, SimpleHTTPServer server, RaylibRenderer? window)
    {
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Warn("no display: the lobby's web view is not available");
            return null;
        }
        int x = 0, y = 0, w = 1280, h = 800;
        if (window != null)
        {
            var p = Raylib.GetWindowPosition();
            (x, y, w, h) = ((int)p.X, (int)p.Y, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        }
        try
        {
            var view = new GtkWebView(new GtkWebViewOptions
            {
                AllowedOrigin = "http://" + server.Host + ":" + server.Port,
                Debug = options.Debug,
                ForwardConsole = options.Debug,
                X = x, Y = y, Width = w, Height = h,
                // the lobby comes next unless a table was asked for
                WarmUp = options.LaunchFile == null,
            }, loop.MainThread.Post);
            view.StartFailed += reason => Log.Error("the lobby's web view could not start: " + reason);
            view.Problem += problem => Log.Warn("web view: " + problem);
            view.CloseRequested += loop.Quit;
            // Only the page's own "UpdateShowUrl" opens addresses outside the lobby.
            view.NavigationBlocked += address => Log.Info("the lobby page tried to leave the local server: " + ZqLog.SafeUrl(address));
            return view;
        }
        catch (Exception e) when (e is WebShellUnavailableException or DllNotFoundException or TypeInitializationException)
        {
            Log.Error("the lobby's web view could not start: " + e.Message);
            return null;
        }
    }

    // ------------------------------------------------------------------ one app, two windows

    private void SyncWindows()
    {
        if (_view == null || _window == null) return;
        bool lobbyShowing = _view.IsVisible;
        if (lobbyShowing && !_gameWindowHidden)
        {
            // placed again even when nothing seems to have changed: the hidden window may have been moved
            PlaceWebView(force: true);
            Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            _gameWindowHidden = true;
            // behind the lobby nothing of the game window is seen: it draws nothing and rests
            _loop.Hidden = true;
        }
        else if (!lobbyShowing && _gameWindowHidden)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _gameWindowHidden = false;
            _loop.Hidden = false;
        }
        // reading the window's place is a round trip to the X server: a few times a second is enough to follow a
        // window moved while a table shows (the view is hidden then; it is placed again before it shows)
        if (!_gameWindowHidden && _loop.Time.UnscaledTime - _placeCheckedAt >= 0.25)
        {
            _placeCheckedAt = _loop.Time.UnscaledTime;
            PlaceWebView(force: false);
        }
    }

    // GLFW asks the window manager to activate the window (_NET_ACTIVE_WINDOW on X11), or raises and focuses
    // it itself where there is none.
    private static void RaiseGameWindow()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Puts the web view over the game window's drawing area.</summary>
    private void PlaceWebView(bool force)
    {
        if (_view == null) return;
        var bounds = _placed;
        if (_window != null && !_gameWindowHidden)
        {
            var p = Raylib.GetWindowPosition();
            bounds = ((int)p.X, (int)p.Y, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        }
        if (bounds.W <= 0 || bounds.H <= 0) bounds = (0, 0, 1280, 800);
        if (!force && bounds == _placed) return;
        _placed = bounds;
        _view.SetBounds(bounds.X, bounds.Y, bounds.W, bounds.H);
    }

    private void OnWebViewMoved(int x, int y, int w, int h)
    {
        // the player moved or resized the lobby: the game window follows, so a table opens in the same place.
        // Only the shown lobby is the player's: while the game window shows, the web view follows it, never the
        // other way round (a late echo of an older place would pull the table back).
        if (_view is not { IsVisible: true } || (_window != null && !_gameWindowHidden)) return;
        _placed = (x, y, w, h);
        if (_window == null) return;
        Raylib.SetWindowPosition(x, y);
        Raylib.SetWindowSize(w, h);
    }

    // ------------------------------------------------------------------ automation

    private void AddPageRoutes(AutomationDriver driver)
    {
        driver.AddRoute("POST", "/page/eval", async q =>
        {
            var script = q["script"];
            if (string.IsNullOrEmpty(script)) return (400, Json(w => w.WriteString("error", "script is required")));
            if (_view == null) return (503, Json(w => w.WriteString("error", "the web view is not available")));
            var work = _view.EvaluateAsync(script);
            if (await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(10))).ConfigureAwait(false) != work)
                return (503, Json(w => w.WriteString("error", "the page did not answer in time")));
            try
            {
                var result = await work.ConfigureAwait(false);
                return (200, Json(w => { if (result == null) w.WriteNull("result"); else w.WriteString("result", result); }));
            }
            catch (Exception e) when (e is WebScriptException or WebShellUnavailableException or ObjectDisposedException)
            {
                return (500, Json(w => w.WriteString("error", e.Message)));
            }
        });
        driver.AddRoute("GET", "/page", _ =>
        {
            var v = _view;
            return Task.FromResult((200, Json(w =>
            {
                w.WriteBoolean("available", v != null);
                w.WriteBoolean("ready", v?.IsReady ?? false);
                w.WriteBoolean("visible", v?.IsVisible ?? false);
                w.WriteString("url", v?.Url ?? "");
            })));
        });
    }

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose()
    {
        _loop.FrameEnded -= SyncWindows;
        _sleepInhibitor.Dispose();
        _view?.Dispose();
        ProcessDeepLinkMngr.ClearInstance();
    }
}
