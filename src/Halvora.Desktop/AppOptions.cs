/*
 * Turns the command line into one options object, or into null with an error text. Parse walks the
 * arguments once from left to right; each option takes its own values through a local helper that
 * moves the shared index, and checks them on the spot. A repeated option overwrites its earlier
 * value, except that screenshots add up. Options that exclude each other are compared after the
 * walk, so their order does not matter there. The setters are private, so callers only read the
 * result.
 */
using System.Globalization;

namespace Halvora.Desktop;

/// <summary>
/// The member names are what --environment accepts, so renaming one changes the command line. The
/// usage text and the error message list them by hand and must be kept in step.
/// </summary>
public enum ServerEnvironment { DevLocal, DevLive, Staging, Production }

/// <summary>The command line, parsed. Bad input gives an error text and leaves nothing half-set.</summary>
public sealed class AppOptions
{
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool Headless { get; private set; }
    public string? Automation { get; private set; }
    public string? DataDir { get; private set; }
    public ServerEnvironment Environment { get; private set; } = ServerEnvironment.DevLocal;
    /// <summary>
    /// Tells an explicit "--environment DevLocal" from the default, which has the same value.
    /// </summary>
    public bool EnvironmentGiven { get; private set; }
    public bool Debug { get; private set; }
    public string? LaunchFile { get; private set; }
    /// <summary>A game history to play back offline.</summary>
    public string? ReplayFile { get; private set; }
    /// <summary>
    /// Null when the option was not given; a parsed value is at least 1.
    /// </summary>
    public long? Frames { get; private set; }
    public double? ScreenshotAt { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string StartScene { get; private set; } = "Splash";
    /// <summary>
    /// Set by --scene only. --ludo-preview also changes StartScene but leaves this false.
    /// </summary>
    public bool SceneGiven { get; private set; }
    /// <summary>The own player on an automatic player: rolls on its dice turns, plays the first highlighted token.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Hidden: a Ludo table preview (scenario name and the folder of recorded table states).</summary>
    public string? LudoPreview { get; private set; }
    public string? LudoPreviewDir { get; private set; }

    /// <summary>Every --screenshot-at given, in order (<see cref="ScreenshotAt"/> and its path are the last one).</summary>
    public IReadOnlyList<ScheduledScreenshot> Screenshots => _screenshots;
    private readonly List<ScheduledScreenshot> _screenshots = new();

    /// <summary>
    /// The indentation of the closing quotes is cut from each line, so moving them shifts the whole
    /// help text.
    /// </summary>
    public const string Usage = """
        Usage: Halvora.Desktop [options]
          --help                      show this help
          --version                   print the app's version ("Halvora 1.0")
          --headless                  no window (the frame loop still runs in real time)
          --automation HOST:PORT      serve the automation driver on a loopback address
          --data-dir DIR              the app data folder (default: $XDG_DATA_HOME/halvora)
          --environment NAME          DevLocal, DevLive, Staging or Production
          --debug                     write debug log lines
          --launch FILE               open the table of a game-launch description (JSON, as the lobby's
                                      "JoinTable" posts it) without the lobby; its "game" picks the table
                                      ("ludo" or "snake-ladder"). Leaving the table shows the lobby when
                                      this run can (web view and lobby bundle present), else quits.
                                      A bad file exits with code 2.
          --replay FILE.jsonl         play a game history (the client keeps one per game in <data>/history/)
                                      through the table that played it, offline: nothing is sent, no
                                      broker, REST or probe. Keys: Space pause/play, Right one message
                                      forward, 1 2 4 8 speed, Home back to the start. For a player's
                                      dispute, a support desk or a bug report. A cut or edited file
                                      exits with code 2 and names its line.
          --autoplay                  play the own seat automatically: roll on its dice turns, play the
                                      first highlighted token, after a short delay
          --frames N                  quit after N frames
          --screenshot-at SECONDS PATH  save a PNG screenshot after SECONDS (then keep running); may be
                                      given several times
          --scene NAME                the first scene (default Splash); SnakeLadderPreview shows the Snakes and
                                      Ladders table in a scripted game at the stage HALVORA_SL_PREVIEW names
          --ludo-preview STAGE DIR    the Ludo table playing the recorded table states of DIR, held at STAGE
                                      (board, tokens, picker, capture, result, lost, countdown, notice, classic,
                                      waiting2, waiting4, settings, rules, alert, loading); for screenshots
        """;

    /// <summary>Parses the arguments; returns null and an error text for bad input.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the following argument as a value and steps past it. At the end of the list,
            // or before something starting with "--", it returns null and the index stays: in
            // "--data-dir --debug" the folder is missing and --debug is still read as an option. A
            // single dash does not stop it, so "--frames -5" hands over "-5".
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after --help, so a bad option later in the line still ends in an
                // error.
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--headless": o.Headless = true; break;
                case "--debug": o.Debug = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--automation":
                    o.Automation = Next();
                    if (o.Automation == null) { error = "--automation needs HOST:PORT"; return null; }
                    // Called only for its check: the parsed address is dropped and the text kept.
                    // Its ArgumentException message becomes part of the error.
                    try { Halvora.Engine.AutomationDriver.ParseLoopback(o.Automation); }
                    catch (ArgumentException e) { error = $"--automation: {e.Message}"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--environment":
                {
                    var v = Next();
                    // Case is ignored, so "staging" works. Enum.TryParse also accepts numbers, and
                    // "2" would give Staging; the int.TryParse test turns such input down.
                    if (v == null || !Enum.TryParse<ServerEnvironment>(v, true, out var env) || int.TryParse(v, out _))
                    { error = $"--environment must be one of DevLocal, DevLive, Staging, Production (got '{v}')"; return null; }
                    o.Environment = env; o.EnvironmentGiven = true;
                    break;
                }
                case "--launch":
                    o.LaunchFile = Next();
                    // Only a missing or blank name is refused here; whether the file exists or can
                    // be read is not looked at.
                    if (string.IsNullOrWhiteSpace(o.LaunchFile)) { error = "--launch needs a file"; return null; }
                    break;
                case "--replay":
                    o.ReplayFile = Next();
                    if (string.IsNullOrWhiteSpace(o.ReplayFile)) { error = "--replay needs a game history file"; return null; }
                    break;
                case "--frames":
                {
                    var v = Next();
                    // NumberStyles.None allows digits alone, so "-5", "1,000" and a missing value
                    // all fail to parse, while "0" parses and is refused by the range test.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"--frames needs a positive whole number (got '{v}')"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--screenshot-at":
                {
                    // The seconds must be taken before the path. If the seconds are missing the
                    // index has not moved, so the second call returns null too and one test covers
                    // both.
                    var s = Next();
                    var p = Next();
                    // The invariant culture makes "2.5" mean two and a half whatever the system's
                    // decimal sign is.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec < 0 || p == null)
                    { error = "--screenshot-at needs SECONDS and a PNG path"; return null; }
                    // Made absolute now, so a relative path refers to the folder the app was
                    // started in, even if the current folder changes later.
                    var full = Path.GetFullPath(p);
                    if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot-at: the path must end in .png"; return null; }
                    o.ScreenshotAt = sec; o.ScreenshotPath = full;
                    o._screenshots.Add(new ScheduledScreenshot(sec, full));
                    break;
                }
                case "--scene":
                    // A missing name becomes an empty one, so the length test below catches both
                    // cases.
                    o.StartScene = Next() ?? "";
                    if (o.StartScene.Length == 0) { error = "--scene needs a name"; return null; }
                    o.SceneGiven = true;
                    break;
                case "--ludo-preview":
                    o.LudoPreview = Next();
                    o.LudoPreviewDir = Next();
                    // The null tests come first because the directory and name checks need real
                    // values. The folder must already exist at this point.
                    if (o.LudoPreview == null || o.LudoPreviewDir == null || !Directory.Exists(o.LudoPreviewDir)
                        || !Scenes.Ludo.LudoPreview.Names.Contains(o.LudoPreview))
                    { error = $"--ludo-preview needs one of {string.Join(", ", Scenes.Ludo.LudoPreview.Names)} and a folder of table states"; return null; }
                    // Shares StartScene with --scene, so whichever of the two comes later on the
                    // command line decides it.
                    o.StartScene = Scenes.Ludo.LudoPreview.SceneName;
                    break;
                default:
                    // Stray words end up here as well: a file name without --launch before it is
                    // reported as an unknown option.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Tests SceneGiven and not StartScene, which holds "Splash" even when no scene was asked
        // for.
        if (o.LaunchFile != null && o.SceneGiven) { error = "--launch opens its own table; it cannot be used with --scene"; return null; }
        if (o.ReplayFile != null && (o.LaunchFile != null || o.SceneGiven || o.Autoplay || o.LudoPreview != null))
        { error = "--replay plays a recorded game; it cannot be used with --launch, --scene, --autoplay or --ludo-preview"; return null; }
        return o;
    }
}
