/*
 * Checks the command line from parsing to exit code, and the command that restarts the app.
 * AppOptions.Parse returns either a full set of options or null with an error, and the tests hold
 * it to exactly one of the two. One test goes through Program.Main in the same process and swaps
 * the console writers while it runs, which is why OptionsTests sits in the process-wide
 * collection. RestartCommandTests only calls a function on plain values and needs no such care.
 */
namespace Halvora.Desktop.Tests;

/// <summary>The command line: every option, its bad values, and the help text.</summary>
[Collection(ProcessWide.Name)]
public class OptionsTests
{
    /// <summary>
    /// Parses arguments that must be accepted; if they are refused, the parser's own error becomes
    /// the test's failure message.
    /// </summary>
    static AppOptions Ok(params string[] args)
    {
        var o = AppOptions.Parse(args, out var error);
        Assert.True(o != null, error);
        Assert.Null(error);
        return o!;
    }

    [Fact]
    public void No_arguments_start_at_the_splash_with_the_defaults()
    {
        var o = Ok();
        Assert.Equal("Splash", o.StartScene);
        Assert.Equal(ServerEnvironment.DevLocal, o.Environment);
        // The Given flags stay false though scene and environment have values, so a default can be
        // told from a choice made by the user.
        Assert.False(o.EnvironmentGiven || o.Help || o.Headless || o.Debug || o.Autoplay || o.SceneGiven);
        Assert.Null(o.LaunchFile);
        Assert.Null(o.Automation);
        Assert.Null(o.Frames);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // One long line on purpose: an option that took too many or too few values would shift the
        // ones after it. --screenshot-at takes two, the seconds and the path.
        var o = Ok("--headless", "--debug", "--autoplay", "--automation", "127.0.0.1:7001", "--data-dir", "/tmp/d",
            "--environment", "staging", "--launch", "table.json", "--frames", "90", "--screenshot-at", "1.5", "/tmp/a.png");
        Assert.True(o.Headless && o.Debug && o.Autoplay);
        Assert.Equal("127.0.0.1:7001", o.Automation);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(ServerEnvironment.Staging, o.Environment);
        Assert.True(o.EnvironmentGiven);
        Assert.Equal("table.json", o.LaunchFile);
        Assert.Equal(90, o.Frames);
        Assert.Equal(1.5, o.ScreenshotAt);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);

        // Parsed apart from the line above because --scene is refused together with --launch.
        var s = Ok("--scene", "Gallery");
        Assert.Equal("Gallery", s.StartScene);
        Assert.True(s.SceneGiven);
        // The preview option also sets the start scene. Its folder must exist, so the temp folder
        // is used.
        var preview = Ok("--ludo-preview", "result", Path.GetTempPath());
        Assert.Equal(("result", "LudoPreview"), (preview.LudoPreview, preview.StartScene));
        Assert.Equal("g.jsonl", Ok("--replay", "g.jsonl", "--headless").ReplayFile);
        Assert.True(Ok("-h").Help);
        Assert.True(Ok("--help").Help);
    }

    /// <summary>
    /// Each row gives the expected part of the message, then the arguments. An option name is not
    /// taken as the value of the one before it, so "--data-dir --debug" counts as a missing folder.
    /// The environment "2" is refused although .NET's enum parsing accepts numbers, so names alone
    /// are valid. A missing automation value and an unacceptable one get different messages.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("--automation needs HOST:PORT", "--automation")]
    [InlineData("--automation:", "--automation", "10.0.0.1:80")]
    [InlineData("--automation:", "--automation", "localhost")]
    [InlineData("--data-dir needs a folder", "--data-dir")]
    [InlineData("--data-dir needs a folder", "--data-dir", "--debug")]
    [InlineData("--environment must be one of", "--environment")]
    [InlineData("--environment must be one of", "--environment", "Moon")]
    [InlineData("--environment must be one of", "--environment", "2")]
    [InlineData("--launch needs a file", "--launch")]
    [InlineData("--launch needs a file", "--launch", "--autoplay")]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("--frames needs a positive whole number", "--frames", "-3")]
    [InlineData("--frames needs a positive whole number", "--frames", "1.5")]
    [InlineData("--screenshot-at needs SECONDS", "--screenshot-at", "x", "/tmp/a.png")]
    [InlineData("--screenshot-at needs SECONDS", "--screenshot-at", "-1", "/tmp/a.png")]
    [InlineData("--screenshot-at needs SECONDS", "--screenshot-at", "2")]
    [InlineData("must end in .png", "--screenshot-at", "2", "/tmp/a.jpg")]
    [InlineData("--scene needs a name", "--scene")]
    [InlineData("cannot be used with --scene", "--launch", "t.json", "--scene", "Gallery")]
    [InlineData("--ludo-preview needs one of", "--ludo-preview", "nope", "/tmp")]
    [InlineData("--ludo-preview needs one of", "--ludo-preview", "board", "/no/such/folder")]
    [InlineData("--ludo-preview needs one of", "--ludo-preview", "board")]
    [InlineData("--replay needs a game history file", "--replay")]
    [InlineData("--replay needs a game history file", "--replay", "--headless")]
    [InlineData("--replay plays a recorded game", "--replay", "g.jsonl", "--launch", "t.json")]
    [InlineData("--replay plays a recorded game", "--replay", "g.jsonl", "--autoplay")]
    public void Bad_values_give_an_error_and_no_options(string expected, params string[] args)
    {
        var o = AppOptions.Parse(args, out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_help_names_every_option_and_what_leaving_a_launched_table_does()
    {
        // This list is kept by hand, so a new option has to be added here as well as to the help
        // text.
        foreach (var option in new[] { "--help", "--version", "--headless", "--automation", "--data-dir", "--environment", "--debug",
                     "--launch", "--replay", "--autoplay", "--frames", "--screenshot-at", "--scene", "--ludo-preview" })
            Assert.Contains(option, AppOptions.Usage);
        // The stages come from the preview's own list, so a new one fails this test until the help
        // names it.
        foreach (var stage in Halvora.Desktop.Scenes.Ludo.LudoPreview.Names)
            Assert.Contains(stage, AppOptions.Usage);
        Assert.Contains("shows the lobby", AppOptions.Usage);
        Assert.Contains("quits", AppOptions.Usage);
        Assert.Contains("code 2", AppOptions.Usage);
    }

    [Fact]
    public void The_executable_prints_help_and_exits_2_on_a_bad_option()
    {
        var stdout = Console.Out;
        var stderr = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        var cut = Path.Combine(Directory.CreateTempSubdirectory("halvora-replay-").FullName, "20261226-035732-ludo-T1.jsonl");
        File.WriteAllText(cut, "{\"history\":2,\"game\":\"ludo\",\"playerId\":\"me\",\"tableId\":\"\"}\n{\"receivedAt\":\"2026-12-26T03:57:3");
        try
        {
            Console.SetOut(o);
            Console.SetError(e);
            // Asking for help is a success and exits 0, while bad input of either kind exits 2.
            Assert.Equal(0, Program.Main(["--help"]));
            Assert.Equal(2, Program.Main(["--frames", "zero"]));
            // a cut history stops the app before any window, naming the line
            Assert.Equal(2, Program.Main(["--replay", cut]));
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            // Removes the temporary folder made for the file, not just the file.
            Directory.Delete(Path.GetDirectoryName(cut)!, true);
        }
        Assert.Contains("Usage: Halvora.Desktop", o.ToString());
        // The error writer holds the output of both failing runs, so each message is looked for in
        // the same text.
        Assert.Contains("--frames needs a positive whole number", e.ToString());
        Assert.Contains("line 2 is not complete JSON", e.ToString());
    }
}

/// <summary>The restart after an update starts the same app with the same options.</summary>
public class RestartCommandTests
{
    /// <summary>
    /// When the process is the app's own host, the assembly path is left out, since the host finds
    /// it itself. When it is dotnet, the assembly must come before the options, or dotnet would
    /// take --debug as its own.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/halvora/Halvora.Desktop", new[] { "/usr/lib/halvora/Halvora.Desktop", "--debug" })]
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/usr/share/dotnet/dotnet", "/app/Halvora.Desktop.dll", "--debug" })]
    public void The_app_host_restarts_itself_and_the_dotnet_host_gets_the_assembly_first(string processPath, string[] expected)
    {
        var (program, arguments) = AppRestart.Command(processPath, "/app/Halvora.Desktop.dll", ["--debug"]);
        // Program and arguments are joined into one array, so the comparison covers their order as
        // well.
        Assert.Equal(expected, new[] { program }.Concat(arguments).ToArray());
    }
}
