/*
 * Starts the desktop app and maps the outcome to an exit code. Main parses the options and reads
 * any launch or replay file first, so bad input ends the process before a window opens. Run then
 * claims the single instance, picks real or headless backends, fills the frame loop's services,
 * registers the scenes and blocks in the loop until something quits it. Much of Run depends on
 * order, since later steps look up services, wrap the input source or replace scenes set up by
 * earlier ones.
 */
using Halvora.Engine;
using Halvora.Engine.Services;

namespace Halvora.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 0 for a normal end, 1 when the start or the run fails, and 2 for unusable options,
    /// an unusable launch or replay file, or an unknown scene.
    /// </summary>
    public static int Main(string[] args)
    {
        NativeHeap.Tune(); // before the window and the web view allocate their buffers
        // a link in the app's own scheme (from the desktop's handler) is not an option
        var optionArgs = args.Where(a => !a.StartsWith(Halvora.Shell.DeepLinkParser.DefaultScheme + ":", StringComparison.OrdinalIgnoreCase)).ToArray();
        // Only the parser gets the filtered list. Run receives the full args, because the instance
        // claim needs to see a link.
        var options = AppOptions.Parse(optionArgs, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"halvora: {error}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (options.ShowVersion) { Console.WriteLine("Halvora " + VersionName); return 0; }
        Launch.LaunchFile? launch = null;
        if (options.LaunchFile != null)
        {
            launch = Launch.LaunchFile.Read(options.LaunchFile, out var launchError);
            if (launch == null)
            {
                Console.Error.WriteLine($"halvora: {launchError}");
                return 2;
            }
        }
        Halvora.Replay.GameHistoryFile? replay = null;
        if (options.ReplayFile != null)
        {
            replay = Halvora.Replay.GameHistoryFile.Read(options.ReplayFile, out var replayError);
            if (replay == null)
            {
                Console.Error.WriteLine($"halvora: {replayError}");
                return 2;
            }
        }
        int code;
        try { code = Run(options, args, launch, replay); }
        catch (Exception e)
        {
            Log.Error($"fatal: {e}");
            return 1;
        }
        // Reached only once Run has returned, when its using variables, the link host among them,
        // are already disposed. It gets the arguments without links, so a restart does not open
        // the same link again.
        AppRestart.StartIfAsked(optionArgs);
        return code;
    }

    /// <summary>
    /// Builds a platform without a loop or window, so the version can be printed before either
    /// exists.
    /// </summary>
    private static string VersionName => AppShell.VersionName(new DesktopPlatform(null).AppVersion);

    private static int Run(AppOptions options, IReadOnlyList<string> args, Launch.LaunchFile? launch, Halvora.Replay.GameHistoryFile? replay)
    {
        Log.DebugEnabled = options.Debug;
        var paths = new AppPaths(options.DataDir);
        paths.Ensure();
        Log.ToFile(Path.Combine(paths.DataDir, "halvora.log"));
        Log.Info($"starting Halvora {VersionName} (environment {options.Environment}, data {paths.DataDir}{(options.Headless ? ", headless" : "")})");

        // before any window: a start that hands over to the running app opens none of its own (a replay is a
        // viewer beside it, never the app's instance)
        FrameLoop? current = null;
        Halvora.Shell.DeepLinkHost? links = null;
        if (replay == null)
        {
            // The callback reads current each time it is called, so it answers with an empty name
            // until the loop is assigned further down.
            var claim = AppShell.ClaimInstance(args, options, paths, () => current?.Scenes.ActiveSceneName ?? "");
            // No host means this process must not go on: 0 if the running app took over, 1 if the
            // handover failed.
            if (claim.Host == null) return claim.HandOverFailed ? 1 : 0;
            links = claim.Host;
        }
        // Declared before the other using variables, so it is disposed after them: shell first,
        // then http, then the link host.
        using var linkHost = links;

        IRenderer renderer;
        IInputSource input;
        IAudioBackend audio;
        RaylibRenderer? window = null;
        if (options.Headless)
        {
            renderer = new HeadlessRenderer();
            input = new ScriptedInput();
            audio = new RecordingAudioBackend();
        }
        else
        {
            try { window = new RaylibRenderer(); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"halvora: {e.Message}");
                return 1;
            }
            renderer = window;
            input = new RaylibInput(window);
            audio = new RaylibAudioBackend();
        }

        AutomationDriver? driver = null;
        var loop = new FrameLoop(new SystemClock(), renderer, input, audio);
        FrameLoop.Current = loop;
        current = loop;
        if (options.Automation != null)
        {
            driver = new AutomationDriver(loop, options.Automation);
            // Scripted automation input is added to the real input rather than replacing it. A
            // replay later wraps whatever source is set here, so this has to come first.
            loop.InputSource = new CombinedInput(input, driver.Input);
        }

        using var http = new HttpService(loop.MainThread);
        var platform = new DesktopPlatform(loop, window, typeof(Program).Assembly);
        loop.Services.Set(options);
        loop.Services.Set(paths);
        loop.Services.Set<IHttp>(http);
        loop.Services.Set<IPrefs>(new FilePrefs(Path.Combine(paths.DataDir, "prefs.json")));
        loop.Services.Set<IPlatform>(platform);

        using var shell = links != null ? AppShell.Start(links, options, loop, paths, platform, window, driver) : null;
        // Install looks for the web view service at once and changes the scene catalog, so it
        // belongs after the shell's start and before RegisterAll.
        if (launch != null) Launch.LaunchStart.Install(loop, launch, paths.DataDir);
        // Subscribes to SceneLoaded, so it must be in place before the first scene is loaded or
        // that table would get no automatic player.
        if (options.Autoplay) Launch.AutoPlayAttach.Install(loop);
        StartupMarks.Install(loop);
        // a table's pictures are only dropped with its scene: give their memory back at the change
        if (window != null) loop.Scenes.SceneLoaded += _ =>
        {
            window.ReleaseTexturesOfDroppedSprites();
            NativeHeap.GiveBackFreePages();
        };
        var startScene = launch?.SceneName ?? options.StartScene;
        SceneCatalog.RegisterAll(loop);
        // Comes after RegisterAll because it registers its own table and lobby scenes under names
        // the app also uses. Its scene overrides both the launch file's and the option's.
        if (replay != null)
        {
            Log.Info($"replay: playing {replay.Path}");
            startScene = Replay.ReplayStart.Install(loop, replay);
        }
        if (options.LudoPreview != null) Scenes.Ludo.LudoPreview.Register(loop, options.LudoPreview, options.LudoPreviewDir!);
        // Checked after the replay and preview steps, so that scenes they register count as known.
        if (!loop.Scenes.Has(startScene))
        {
            Console.Error.WriteLine($"halvora: no scene named '{startScene}' (known: {string.Join(", ", SceneCatalog.Names)})");
            return 2;
        }

        ScreenshotSchedule.Install(loop, options.Screenshots);
        if (options.Frames is { } frames)
        {
            // N frames take N frame times: the loop steps every frame (and still draws only what changed)
            loop.MaximumRestSeconds = 0;
            // With 120 frames asked for, the loop quits at the end of the frame whose count
            // reaches 120.
            loop.FrameEnded += () => { if (loop.Time.FrameCount >= frames) loop.Quit(); };
        }

        try
        {
            driver?.Start();
            loop.Scenes.LoadSceneNow(startScene);
            loop.Run();
        }
        finally
        {
            // Runs after a normal quit and after an exception alike. The wait for history is
            // limited to three seconds, and the log file is closed last so that it still receives
            // the final line.
            driver?.Dispose();
            // the last table's history lines are on their way to disk
            Halvora.Protocol.GameHistory.WaitForWrites(TimeSpan.FromSeconds(3));
            audio.Dispose();
            window?.Dispose();
            Log.Info("stopped");
            Log.ToFile(null);
        }
        return 0;
    }
}
