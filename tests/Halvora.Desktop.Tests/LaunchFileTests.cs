/*
 * Checks how a launch description file is read, refused and applied to the session. Most tests
 * start from the text of Good, alter one part of it, write it to a temporary folder and pass it to
 * LaunchFile, which returns either a description or null with an error. The later tests apply a
 * description to a GameManager or install it on a frame loop and follow the scenes that get built.
 * GameManager.instance, FrameLoop.Current and the console belong to the whole process, so the
 * class runs in a collection without parallel tests and each test puts back what it changed.
 */
using Halvora.Desktop.Launch;
using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Desktop.Tests;

/// <summary>Tests that touch the console, the session object or the scene catalog, which the process shares.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    /// <summary>
    /// A constant because attributes take nothing else; test classes that touch shared state name
    /// it in their Collection attribute.
    /// </summary>
    public const string Name = "process-wide";
}

/// <summary>--launch FILE: which files open which table, which are refused and how, and the run it starts.</summary>
[Collection(ProcessWide.Name)]
public sealed class LaunchFileTests : IDisposable
{
    /// <summary>
    /// The three secrets are distinctive strings, so finding one in an error or in console output
    /// can only mean that it leaked from the file.
    /// </summary>
    const string Password = "mq-pass-Zk81";
    const string Secret = "sk-8e1f0c";
    const string Token = "at-77b2aa";

    readonly string dir = Directory.CreateTempSubdirectory("halvora-launch-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Three dollar signs make {{{x}}} the placeholder, so the JSON's own braces, even the double
    /// one at the end, stay literal. The text ends with the root object's closing brace, which the
    /// player test relies on.
    /// </summary>
    static string Good(string game = "ludo", string tableId = "") => $$$"""
        {"mq":{"host":"127.0.0.1","amqpPort":5673,"virtualHost":"/","userName":"u","password":"{{{Password}}}",
               "exchange":"halvora.tables","pingUrl":"http://127.0.0.1:8061/api/v1/ping"},
         "clientId":"c-1","templateId":"tpl-2","tableId":"{{{tableId}}}","playerId":"p-9","secretKey":"{{{Secret}}}",
         "authorization":{"accessToken":"{{{Token}}}"},"game":"{{{game}}}","extra":{"ignored":true}}
        """;

    string Write(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("ludo", "", "GamePlayScene_L")]
    [InlineData("snake-ladder", "T-42", "GamePlayScene_SL")]
    public void A_good_file_opens_the_table_of_its_game(string game, string tableId, string scene)
    {
        var launch = LaunchFile.Read(Write("good.json", Good(game, tableId)), out var error);
        Assert.Null(error);
        Assert.NotNull(launch);
        Assert.Equal(scene, launch!.SceneName);
        Assert.Equal(5673, launch.Launch.mq!.amqpPort);
        // The file gives no exchangeType, so this checks the default.
        Assert.Equal("topic", launch.Launch.mq.exchangeType);
        Assert.Equal(tableId, launch.Launch.tableId);
    }

    /// <summary>
    /// Each row breaks one thing. Three rows put a secret where a parser's message might quote it:
    /// as plain text, as a bare literal for the port and inside an array for the host. Port 70000
    /// is a valid number but above 65535, the highest TCP port.
    /// </summary>
    public static TheoryData<string, string?, string> BadFiles => new()
    {
        // name, contents (null: no file), what the error says
        { "missing.json", null, "does not exist" },
        { "empty.json", "", "not a valid launch description" },
        { "text.json", "hello " + Secret, "not a valid launch description" },
        { "array.json", "[1,2]", "not a JSON object" },
        { "cut.json", Good()[..60], "not a valid launch description" },
        // a value of the wrong kind keeps its initial value (the records' rule); one that is not JSON at all is an error
        { "literal.json", Good().Replace("\"amqpPort\":5673", "\"amqpPort\":" + Password), "not a valid launch description" },
        { "types.json", Good().Replace("\"host\":\"127.0.0.1\"", "\"host\":[\"" + Password + "\"]"), "lacks mq.host" },
        { "game.json", Good("chess"), "names game 'chess'; expected 'ludo' or 'snake-ladder'" },
        { "nogame.json", Good().Replace("\"game\":\"ludo\",", ""), "names game ''" },
        { "nomq.json", """{"playerId":"p","secretKey":"s","game":"ludo"}""", "lacks mq" },
        { "nohost.json", Good().Replace("\"host\":\"127.0.0.1\",", ""), "lacks mq.host" },
        { "nokey.json", Good().Replace("\"secretKey\":\"" + Secret + "\",", ""), "lacks secretKey" },
        { "port.json", Good().Replace("5673", "70000"), "mq.amqpPort 70000" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_a_clear_error_that_quotes_no_secret(string name, string? contents, string expected)
    {
        // For null contents nothing is written, so the path names a file that does not exist.
        var path = contents == null ? Path.Combine(dir, name) : Write(name, contents);
        Assert.Null(LaunchFile.Read(path, out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.Contains(path, error);
        foreach (var secret in new[] { Password, Secret, Token })
            Assert.DoesNotContain(secret, error);
    }

    [Fact]
    public void A_huge_file_and_a_folder_are_refused()
    {
        var big = Path.Combine(dir, "big.json");
        // One byte over the limit. The zero bytes are no valid JSON either, so the check for
        // "larger than" shows that size was the ground for refusal.
        File.WriteAllBytes(big, new byte[LaunchFile.MaxBytes + 1]);
        Assert.Null(LaunchFile.Read(big, out var error));
        Assert.Contains("larger than", error);
        // The folder exists but is no file; it must give an error and not an exception.
        Assert.Null(LaunchFile.Read(dir, out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void The_executable_exits_2_on_a_bad_file_and_prints_nothing_secret()
    {
        // Only the game is wrong, so the file still holds all three secrets when the error is
        // made.
        var path = Write("bad.json", Good("poker"));
        var stdout = Console.Out;
        var stderr = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        int code;
        // Main runs inside the test process, so the real writers go back in the finally block;
        // otherwise a failure here would swallow the output of later tests.
        try
        {
            Console.SetOut(o);
            Console.SetError(e);
            code = Program.Main(["--headless", "--data-dir", Path.Combine(dir, "data"), "--launch", path]);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        Assert.Equal(2, code);
        Assert.Contains("names game 'poker'", e.ToString());
        // Both streams are searched together, as a secret on either one is a leak.
        var all = o + e.ToString();
        foreach (var secret in new[] { Password, Secret, Token })
            Assert.DoesNotContain(secret, all);
        // refused before anything starts: no data folder, no window
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    /// <summary>
    /// The nick name falls back to userName when it is empty, and to an empty string when there is
    /// no player part. The first row also carries a secretKey inside the player part, which must
    /// not reach the login record.
    /// </summary>
    [Theory]
    [InlineData(",\"player\":{\"nickName\":\"Asha\",\"userName\":\"asha_k\",\"profileImgUrl\":\"http://x/a.png\",\"secretKey\":\"leak\"}", "Asha", "http://x/a.png")]
    [InlineData(",\"player\":{\"nickName\":\"\",\"userName\":\"asha_k\"}", "asha_k", "")]
    [InlineData("", "", "")]
    public void The_files_player_part_gives_the_login_record_its_nick_name_and_picture(string player, string nick, string picture)
    {
        // Cuts the root's closing brace, adds the player member and closes the object again; an
        // empty player gives back the unchanged text.
        var launch = LaunchFile.Parse(Good()[..^1] + player + "}", "t.json", out var error);
        Assert.Null(error);
        var node = new Node("GameManager");
        var session = node.Add<GameManager>();
        try
        {
            launch!.ApplyTo(session);
            var login = session.tempLoginResponse!;
            Assert.Equal(("p-9", nick, picture), (login.playerId, login.nickName, login.profileImgUrl));
            Assert.Equal("", login.secretKey);
        }
        finally
        {
            node.Destroy();
            // Cleared by hand so that the next test does not find this session.
            GameManager.instance = null;
        }
    }

    [Fact]
    public void The_table_takes_the_description_once_and_leaving_quits_when_there_is_no_lobby()
    {
        var launch = LaunchFile.Read(Write("t.json", Good("snake-ladder", "T-7")), out _)!;
        var loop = new FrameLoop(new ManualClock());
        FrameLoop.Current = loop;
        var built = new List<(string? TableId, string? Secret, string Guid)>();
        string? loginId = null;
        // This scene only notes what the session holds at the moment it is built, which shows that
        // the description was applied before the table could read it.
        SceneCatalog.Add(ZqConstants.Scene.GamePlay_SL, scene =>
        {
            built.Add((GameManager.instance?.tableId, GameManager.instance?.gameInfo_responnse?.secretKey, GameManager.instance?.Guid ?? ""));
            // Keeps the value of the first build, so the second table further down cannot
            // overwrite it.
            loginId ??= GameManager.instance?.tempLoginResponse?.playerId;
        });
        // Leaves a "lobby" entry if it is ever built, so its absence below proves that the lobby
        // was not loaded.
        SceneCatalog.Add(ZqConstants.Scene.Dashboard, _ => built.Add(("lobby", null, "")));
        try
        {
            LaunchStart.Install(loop, launch, dir);
            SceneCatalog.RegisterAll(loop);

            loop.Scenes.LoadSceneNow(ZqConstants.Scene.GamePlay_SL);
            Assert.Equal("T-7", built[0].TableId);
            Assert.Equal(Secret, built[0].Secret);
            Assert.Equal("p-9", loginId);
            Assert.Equal("", GameManager.instance!.tempLoginResponse!.secretKey);
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", built[0].Guid);

            // the table's exit clears the session and loads the lobby: this run has none, so it quits
            GameManager.instance!.gameInfo_responnse = null;
            GameManager.instance.tableId = "";
            loop.Scenes.LoadScene(ZqConstants.Scene.Dashboard);
            // LoadScene only asks for the change, so the loop has to advance before the quit
            // request can be seen.
            loop.Advance(0.1);
            Assert.True(loop.QuitRequested);
            Assert.DoesNotContain(built, b => b.TableId == "lobby");

            // a later table (from a lobby, in a run that has one) brings its own description
            loop.Scenes.LoadSceneNow(ZqConstants.Scene.GamePlay_SL);
            // The secret was cleared above and stays null, so the description was not applied a
            // second time, while the unchanged Guid shows that the session itself lives on.
            Assert.Null(built[^1].Secret);
            Assert.Equal(built[0].Guid, built[^1].Guid);
        }
        finally
        {
            GameManager.instance?.Node.Destroy();
            GameManager.instance = null;
            FrameLoop.Current = null;
        }
    }

    [Fact]
    public void The_lobby_is_shown_only_with_a_web_view_and_an_unpacked_bundle()
    {
        var loop = new FrameLoop(new ManualClock());
        Assert.False(LaunchStart.CanShowLobby(loop, dir));
        Directory.CreateDirectory(Path.Combine(dir, "build"));
        File.WriteAllText(Path.Combine(dir, "build", "index.html"), "<html></html>");
        // The unpacked bundle alone is not enough: this loop was given nothing but a clock and has
        // no web view.
        Assert.False(LaunchStart.CanShowLobby(loop, dir));
    }
}
