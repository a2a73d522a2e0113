/*
 * Covers a custom-scheme link's way into the app: parsing it, applying its AddCash value, handing
 * it from a later start to the running one over a Unix socket, and registering the scheme with the
 * desktop. Socket tests use real sockets in a temporary folder and collect hand-overs in a
 * blocking collection, so they can wait for them. The DeepLinkHost test joins the steps: Claim
 * sends the link through the channel, and PumpPending on the first instance applies it. Tests that
 * claim the static ProcessDeepLinkMngr instance clear it before and after.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DeepLinkTests : IDisposable
{
    /// <summary>
    /// Linux limits a Unix socket path to about 108 bytes, so the folder prefix and the names below
    /// it have to stay short.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("hdl-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Accepted rows show that scheme and host ignore case, that a path may follow, that %2F
    /// becomes a slash and + a space, and that a fragment is cut off. Among the refused ones are a
    /// user part, a port, a broken escape (%zz), an encoded NUL and an unescaped space.
    /// </summary>
    [Theory]
    [InlineData("halvora://app?AddCash=TXN42", true, "TXN42")]
    [InlineData("HALVORA://APP/payment/done?x=1&AddCash=a%2Fb+c", true, "a/b c")]
    [InlineData("halvora://app/?AddCash=", true, "")]
    [InlineData("halvora://app", true, null)]
    [InlineData("halvora://app?AddCash=1#frag", true, "1")]
    [InlineData("https://app?AddCash=1", false, null)]
    [InlineData("otherapp://app?AddCash=1", false, null)]
    [InlineData("halvora://evil.example?AddCash=1", false, null)]
    [InlineData("halvora://user@app?AddCash=1", false, null)]
    [InlineData("halvora://app:99?AddCash=1", false, null)]
    [InlineData("halvora://app?AddCash=%zz", false, null)]
    [InlineData("halvora://app?AddCash=%00", false, null)]
    [InlineData("halvora://app?AddCash=a b", false, null)]
    [InlineData("halvora://app?AddCash=\u20b9", false, null)]
    [InlineData("halvora://app?AddCash=$(rm -rf ~)", false, null)]
    [InlineData("/tmp/file", false, null)]
    [InlineData("", false, null)]
    public void Links_are_parsed_strictly(string text, bool accepted, string? addCash)
    {
        var parser = new DeepLinkParser();
        Assert.Equal(accepted, parser.TryParse(text, out var link, out var reason));
        if (!accepted)
        {
            // A refusal has to come with a reason, which callers can log.
            Assert.NotEmpty(reason);
            return;
        }
        // Null means the key is absent, while an empty string means it is there without a value,
        // as in the ?AddCash= row. If the key were repeated, the last value would count.
        var value = link.Query.Where(p => p.Key == "AddCash").Select(p => p.Value).LastOrDefault();
        Assert.Equal(addCash, value);
    }

    [Fact]
    public void An_overlong_link_is_refused()
    {
        // The link is 22 + 3000 = 3022 characters long and otherwise well formed, so only its
        // length can be the reason.
        Assert.False(new DeepLinkParser().TryParse("halvora://app?AddCash=" + new string('1', 3000), out _, out var reason));
        Assert.Contains("longer", reason);
    }

    [Fact]
    public void AddCash_sets_the_fields_and_asks_to_leave_a_table_scene_only()
    {
        // The lambda below captures this variable, so assigning it later changes the scene that
        // links sees.
        var scene = "GamePlayScene_L";
        var log = new List<string>();
        var links = new ProcessDeepLinkMngr(new DeepLinkParser(), () => scene, log.Add);

        links.Start(null);
        Assert.Equal("[none]", links.deeplinkURL);

        links.Post("halvora://app?AddCash=T1");
        Assert.Equal("", links.UrlFX); // applied on the main thread's pump, not on arrival
        links.PumpPending();
        Assert.Equal(("halvora://app?AddCash=T1", "AddCash", "T1", true),
            (links.deeplinkURL, links.UrlFX, links.UrlFXValue, links.isExit));
        Assert.Contains("Open AddCashUrl", log);

        // Reset by hand, so that the next check shows the lobby link leaving it false and not a
        // value from before.
        links.isExit = false;
        scene = ProcessDeepLinkMngr.LobbyScene;
        // Called directly, this applies the link at once, without a pump.
        links.onDeepLinkActivated("halvora://app?AddCash=T2");
        Assert.Equal(("T2", false), (links.UrlFXValue, links.isExit));

        // A valid link without AddCash replaces the stored URL but keeps the last AddCash value.
        links.onDeepLinkActivated("halvora://app?other=1");
        Assert.Equal(("halvora://app?other=1", "T2"), (links.deeplinkURL, links.UrlFXValue));

        log.Clear();
        links.onDeepLinkActivated("evil://app?AddCash=T3&secret=abc");
        Assert.Equal(("halvora://app?other=1", "T2"), (links.deeplinkURL, links.UrlFXValue));
        // A refused link changes no field. The whole log is compared, so the line gives the reason
        // and none of the link's text.
        Assert.Equal(["Deep link ignored: unknown scheme"], log);
    }

    [Fact]
    public void Launch_link_is_applied_at_start_and_the_first_listener_stays()
    {
        ProcessDeepLinkMngr.ClearInstance();
        try
        {
            var first = new ProcessDeepLinkMngr(new DeepLinkParser(), () => "Splash");
            var second = new ProcessDeepLinkMngr(new DeepLinkParser(), () => "Splash");
            Assert.True(first.TryBecomeInstance());
            Assert.False(second.TryBecomeInstance());
            Assert.Same(first, ProcessDeepLinkMngr.Instance);
            first.Start("halvora://app?AddCash=9");
            // isExit is true on Splash as well: of the scenes used in these tests, the lobby alone
            // leaves it false.
            Assert.Equal(("AddCash", "9", true), (first.UrlFX, first.UrlFXValue, first.isExit));
        }
        finally
        {
            ProcessDeepLinkMngr.ClearInstance();
        }
    }

    [Fact]
    public void A_second_start_hands_its_link_to_the_running_instance()
    {
        // The run folder does not exist yet; Start creates it for the owner alone, as the mode
        // checks below confirm.
        var path = Path.Combine(_temp, "run", "instance.sock");
        var received = new BlockingCollection<HandOver>();
        using var running = StartRunning(path, received);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(path)!));

        // Start returns only once the outcome is known, so the short-lived channel can be disposed
        // right after it.
        SingleInstanceChannel.Role HandOver(HandOver handOver)
        {
            using var later = new SingleInstanceChannel(path);
            return later.Start(handOver);
        }
        Assert.Equal(SingleInstanceChannel.Role.HandedOver, HandOver(new("halvora://app?AddCash=55", "launcher-1_TIME42")));
        // a plain start hands over no link (the running app still comes to the front)
        Assert.Equal(SingleInstanceChannel.Role.HandedOver, HandOver(new(null, null)));
        // a message too long is refused, and the later start says so
        Assert.Equal(SingleInstanceChannel.Role.HandOverFailed, HandOver(new(new string('x', 10_000), null)));
        Assert.Equal(SingleInstanceChannel.Role.HandedOver, HandOver(new("halvora://app?marker=1", null)));

        // Had the refused long message arrived, it would be the third item and the comparison
        // would fail. Each Take has its own limit of 5 s, after which it throws instead of
        // hanging.
        var got = Enumerable.Range(0, 3).Select(_ => received.Take(new CancellationTokenSource(5000).Token)).ToList();
        Assert.Equal(
            [new("halvora://app?AddCash=55", "launcher-1_TIME42"), new(null, null), new("halvora://app?marker=1", null)],
            got);

        // Disposed here to check that the socket file goes too. The using declaration disposes it
        // again at the end, so Dispose has to bear a second call.
        running.Dispose();
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The text picks the case in the test's switch and must match it exactly. What decides the
    /// role is whether the link was read: a missing answer alone is still a hand-over.
    /// </summary>
    public static TheoryData<string, SingleInstanceChannel.Role> RunningApps() => new()
    {
        { "answers at once", SingleInstanceChannel.Role.HandedOver },
        { "reads the link and never answers", SingleInstanceChannel.Role.HandedOver },
        { "reads the link after 5 s and never answers", SingleInstanceChannel.Role.HandedOver },
        { "never reads", SingleInstanceChannel.Role.HandOverFailed },
        { "closes without reading", SingleInstanceChannel.Role.HandOverFailed },
    };

    [Theory]
    [MemberData(nameof(RunningApps))]
    public async Task A_later_start_reports_failure_only_when_the_running_app_did_not_read_its_link(string running,
        SingleInstanceChannel.Role expected)
    {
        // a stand-in for the running app, at the pace each case needs
        var path = Path.Combine(_temp, "instance.sock");
        using var app = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        app.Bind(new UnixDomainSocketEndPoint(path));
        // Once the socket listens, the system completes a connection and buffers its bytes before
        // AcceptAsync is called. The link can therefore be sent while the app has read nothing.
        app.Listen(1);
        var clock = new CountingClock();
        var log = new ConcurrentQueue<string>();
        // Start blocks until it has an outcome, so it runs on a pool thread while the test plays
        // the running app.
        var later = Task.Run(() =>
        {
            using var channel = new SingleInstanceChannel(path, log.Enqueue, clock);
            return channel.Start(new HandOver("halvora://app?AddCash=8", null));
        });
        // The clock may move only after the wait has begun. Moved earlier, the wait would count
        // from the later time and might not run out.
        await WaitUntil(() => clock.Reads > 0, "the later start to wait for an answer"); // its link is sent

        Socket? accepted = null;
        // Reads until ReceiveAsync returns 0, which means that the later start has finished
        // sending. The accepted socket stays open, so a case can still answer on it.
        async Task<byte[]> ReadLink()
        {
            accepted = await app.AcceptAsync();
            var all = new MemoryStream();
            var buffer = new byte[256];
            int n;
            while ((n = await accepted.ReceiveAsync(buffer)) > 0) all.Write(buffer, 0, n);
            return all.ToArray();
        }
        switch (running)
        {
            case "answers at once":
                await ReadLink();
                await accepted!.SendAsync("ok"u8.ToArray());
                break;
            case "reads the link and never answers":
                Assert.Equal("link=halvora://app?AddCash=8\n", Encoding.UTF8.GetString(await ReadLink()));
                // 11 s is longer than the later start waits for an answer, so its wait ends here
                // without real time passing.
                clock.Advance(11);
                break;
            case "reads the link after 5 s and never answers":
                // The clock moves 5 + 6 = 11 s in all, as in the other cases without an answer,
                // but the link is read in between.
                clock.Advance(5);
                await ReadLink();
                clock.Advance(6);
                break;
            case "never reads":
                clock.Advance(11);
                break;
            // The closed connection ends the wait by itself, so the clock is not moved here.
            case "closes without reading":
                (await app.AcceptAsync()).Dispose();
                break;
        }

        // This limit is in real time, so a Start that never returns fails the test instead of
        // hanging it.
        Assert.Equal(expected, await later.WaitAsync(TimeSpan.FromSeconds(10)));
        // Checked both ways: the line must be logged on failure and must be missing on success.
        Assert.Equal(expected == SingleInstanceChannel.Role.HandOverFailed,
            log.Any(l => l.Contains("did not take", StringComparison.Ordinal)));
        // Still null in the two cases that never call ReadLink.
        accepted?.Dispose();
    }

    [Fact]
    public async Task The_running_app_takes_a_link_read_whole_even_when_its_answer_cannot_be_sent()
    {
        var path = Path.Combine(_temp, "instance.sock");
        var received = new BlockingCollection<HandOver>();
        using var running = StartRunning(path, received);

        // a later start that sends its link and is gone before any answer
        using (var gone = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            await gone.ConnectAsync(new UnixDomainSocketEndPoint(path));
            // The newline ends the link line, and leaving the using block closes the socket, which
            // marks the end of the message. A SingleInstanceChannel would have waited for the
            // answer.
            await gone.SendAsync("link=halvora://app?AddCash=31\n"u8.ToArray());
        }
        Assert.True(received.TryTake(out var handOver, TimeSpan.FromSeconds(5)));
        Assert.Equal("halvora://app?AddCash=31", handOver.Link);
    }

    [Fact]
    public async Task A_connection_that_trickles_delays_no_other_hand_over()
    {
        var path = Path.Combine(_temp, "instance.sock");
        var received = new BlockingCollection<HandOver>();
        using var running = StartRunning(path, received);

        // The slow client sends one letter every 100 ms, with no newline and no end, so its
        // message never completes. A running app that served connections one after another would
        // be stuck on it.
        using var stop = new CancellationTokenSource();
        using var slow = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await slow.ConnectAsync(new UnixDomainSocketEndPoint(path));
        var trickle = Task.Run(async () =>
        {
            // Cancelling stop ends the delay with an exception, and sending fails if the running
            // app drops the connection. Both are expected and swallowed, so that awaiting trickle
            // does not throw.
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await slow.SendAsync("l"u8.ToArray());
                    await Task.Delay(100, stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        });

        // The slow connection is still open here, so success shows that the two are served
        // independently.
        using (var later = new SingleInstanceChannel(path))
            Assert.Equal(SingleInstanceChannel.Role.HandedOver, later.Start("halvora://app?AddCash=12"));
        Assert.True(received.TryTake(out var handOver, TimeSpan.FromSeconds(5)));
        Assert.Equal("halvora://app?AddCash=12", handOver.Link);
        stop.Cancel();
        await trickle;
    }

    [Fact]
    public void Another_start_applies_its_link_and_brings_the_window_on_screen_to_the_front()
    {
        ProcessDeepLinkMngr.ClearInstance();
        var runner = new RecordingRunner();
        // The starts share one socket path, which is how the later ones find the first; only the
        // startup id differs.
        DeepLinkSettings Settings(string? startupId) => new()
        {
            SocketPath = Path.Combine(_temp, "rt", "instance.sock"),
            ApplicationsFolder = Path.Combine(_temp, "applications"),
            Command = ["/usr/bin/halvora"],
            Runner = runner,
            StartupId = startupId,
        };
        try
        {
            using var first = DeepLinkHost.Claim(["--windowed"], () => "GamePlayScene_SL", settings: Settings(null)).Host;
            Assert.NotNull(first);
            // --windowed is not a link, so the first start keeps the placeholder for none.
            Assert.Equal("[none]", first.Links.deeplinkURL);
            Assert.True(File.Exists(Path.Combine(_temp, "applications", "halvora-halvora-handler.desktop")));

            // Captured by the raiser's first lambda, so setting it later switches which window is
            // raised.
            var lobbyShowing = false;
            var raised = new List<string>();
            first.Links.Activated += new WindowRaiser(() => lobbyShowing, id => raised.Add("lobby " + id),
                () => raised.Add("game"), _ => { }).Raise;

            // a link from the browser while a table is on screen
            var second = DeepLinkHost.Claim(["halvora://app?AddCash=77"], () => "Splash", settings: Settings("launcher-7_TIME99"));
            Assert.Equal((true, false), (second.OtherInstanceRuns, second.HandOverFailed));
            // The hand-over takes effect only when this thread pumps, so the test pumps until the
            // window has been raised.
            PumpUntil(first.Links, () => raised.Count == 1);
            Assert.Equal(("AddCash", "77", true), (first.Links.UrlFX, first.Links.UrlFXValue, first.Links.isExit));

            // a plain start while the lobby shows
            lobbyShowing = true;
            // Even without a link the window comes forward, now the lobby with the new startup id,
            // while the earlier AddCash value stays.
            Assert.True(DeepLinkHost.Claim([], () => "Splash", settings: Settings("launcher-8_TIME100")).OtherInstanceRuns);
            PumpUntil(first.Links, () => raised.Count == 2);
            Assert.Equal(["game", "lobby launcher-8_TIME100"], raised);
            Assert.Equal("77", first.Links.UrlFXValue);
        }
        finally
        {
            ProcessDeepLinkMngr.ClearInstance();
        }
    }

    /// <summary>
    /// Subscribes before Start, so no hand-over can arrive unheard. The cast selects the string
    /// overload, since a bare null would also fit HandOver. The caller owns the channel and has to
    /// dispose it.
    /// </summary>
    private static SingleInstanceChannel StartRunning(string path, BlockingCollection<HandOver> received)
    {
        var running = new SingleInstanceChannel(path);
        running.HandedOver += received.Add;
        Assert.Equal(SingleInstanceChannel.Role.Primary, running.Start((string?)null));
        return running;
    }

    /// <summary>
    /// Pumps on the calling thread every 10 ms for up to 5 s. The condition is checked once more
    /// after the loop, so a link applied by the last pump still counts.
    /// </summary>
    private static void PumpUntil(ProcessDeepLinkMngr links, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            links.PumpPending();
        }
        Assert.True(done(), "the hand-over was not applied");
    }

    /// <summary>
    /// Polls in real time and names what it waited for when it gives up after 10 s.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited 10 s for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>A manual clock that counts how often it was read: the first read marks a wait begun.</summary>
    private sealed class CountingClock : IClock
    {
        /// <summary>
        /// Read by the channel on a pool thread while the test advances it, so both sides lock it.
        /// </summary>
        private readonly ManualClock _clock = new();
        private int _reads;
        public int Reads => Volatile.Read(ref _reads);

        public double Now
        {
            get
            {
                Interlocked.Increment(ref _reads);
                lock (_clock) return _clock.Now;
            }
        }

        public void Advance(double seconds)
        {
            lock (_clock) _clock.Advance(seconds);
        }
    }

    [Fact]
    public void A_socket_left_by_a_crashed_run_is_taken_over()
    {
        var path = Path.Combine(_temp, "instance.sock");
        // bound but not listening: like the file a killed run leaves, connecting is refused
        using var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        dead.Bind(new UnixDomainSocketEndPoint(path));
        Assert.True(File.Exists(path));
        using var channel = new SingleInstanceChannel(path);
        // The file exists but nobody listens, so the channel takes over the path and becomes the
        // primary instead of reporting a failed hand-over.
        Assert.Equal(SingleInstanceChannel.Role.Primary, channel.Start("halvora://app"));
        using var next = new SingleInstanceChannel(path);
        // Shows that the first channel really listens on the path it took over.
        Assert.Equal(SingleInstanceChannel.Role.HandedOver, next.Start((string?)null));
    }

    [Fact]
    public void Registration_writes_the_scheme_handler_entry_and_tells_the_desktop()
    {
        var apps = Path.Combine(_temp, "xdg-data", "applications");
        var runner = new RecordingRunner("xdg-mime", "update-desktop-database");
        // The space in the path forces quotes, and 100% is written as 100%% because a single %
        // starts a field code. The %u at the end of Exec is where the desktop puts the link.
        var registration = new DeepLinkRegistration("halvora", ["/opt/My Games/halvora", "--profile=100%"], apps, runner);

        Assert.True(registration.Register());
        var text = File.ReadAllText(Path.Combine(apps, "halvora-halvora-handler.desktop"));
        Assert.Equal(
            "[Desktop Entry]\nType=Application\nVersion=1.5\nName=Halvora\nComment=Opens Halvora links\n" +
            "Exec=\"/opt/My Games/halvora\" --profile=100%% %u\nTerminal=false\nNoDisplay=true\n" +
            "MimeType=x-scheme-handler/halvora;\n", text);
        // Each entry is the program and its arguments joined by a bar, in the order they ran:
        // first the default handler, then the database refresh.
        Assert.Equal(
            [
                "/usr/bin/xdg-mime|default|halvora-halvora-handler.desktop|x-scheme-handler/halvora",
                "/usr/bin/update-desktop-database|" + apps,
            ], runner.Calls);

        // a second run finds the entry up to date and leaves the desktop alone
        Assert.False(registration.Register());
        // Still two calls, not four, so the commands run only when the entry was written.
        Assert.Equal(2, runner.Calls.Count);
    }

    [Fact]
    public void Registration_without_desktop_tools_still_writes_the_entry()
    {
        var apps = Path.Combine(_temp, "apps");
        // No tool counts as installed, so Find returns null for each name and nothing is run, yet
        // Register still reports that it wrote the entry.
        var runner = new RecordingRunner();
        Assert.True(new DeepLinkRegistration("halvora", ["/usr/bin/halvora"], apps, runner).Register());
        Assert.Contains("Exec=/usr/bin/halvora %u\n", File.ReadAllText(Path.Combine(apps, "halvora-halvora-handler.desktop")));
        Assert.Empty(runner.Calls);
    }

    /// <summary>
    /// A space or a shell character brings quotes, and inside them $, backtick, backslash and
    /// double quote each get a backslash. A percent sign alone is only doubled, and an empty
    /// argument becomes a pair of quotes so that it is not lost.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/halvora", "/usr/bin/halvora")]
    [InlineData("/a b/c", "\"/a b/c\"")]
    [InlineData("/x/$HOME`id`\\\"q", "\"/x/\\$HOME\\`id\\`\\\\\\\"q\"")]
    [InlineData("50%", "50%%")]
    [InlineData("", "\"\"")]
    public void Exec_arguments_are_quoted_by_the_desktop_entry_rules(string argument, string quoted)
    {
        Assert.Equal(quoted, DeepLinkRegistration.QuoteExecArgument(argument));
    }

    [Fact]
    public void Bad_schemes_and_commands_are_refused()
    {
        // The constructor refuses a scheme with a space or a leading digit. A line break in the
        // command is refused only when the content is built; written out, it would add a second
        // Exec line to the entry.
        Assert.Throws<ArgumentException>(() => new DeepLinkRegistration("hal vora", ["/x"], _temp, new RecordingRunner()));
        Assert.Throws<ArgumentException>(() => new DeepLinkRegistration("1abc", ["/x"], _temp, new RecordingRunner()));
        var withNewline = new DeepLinkRegistration("halvora", ["/x\nExec=evil"], _temp, new RecordingRunner());
        Assert.Throws<ArgumentException>(() => withNewline.DesktopFileContent());
    }
}

/// <summary>Records the commands a component would run; the named tools count as installed in /usr/bin.</summary>
internal sealed class RecordingRunner(params string[] installed) : ICommandRunner
{
    public List<string> Calls { get; } = [];
    public List<string?> Inputs { get; } = [];
    /// <summary>
    /// Defaults to 0, so a recorded command looks successful unless a test sets something else.
    /// </summary>
    public int ExitCode { get; set; }
    public string Output { get; set; } = "";

    public string? Find(string name) => installed.Contains(name) ? "/usr/bin/" + name : null;

    public (int ExitCode, string Output) Run(string program, IReadOnlyList<string> arguments, string? standardInput = null, bool captureOutput = true)
    {
        // Run("/usr/bin/xdg-mime", ["default", "x"]) is kept as /usr/bin/xdg-mime|default|x.
        Calls.Add(string.Join('|', arguments.Prepend(program)));
        Inputs.Add(standardInput);
        return (ExitCode, Output);
    }

    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        // Goes into the same list as Run but adds nothing to Inputs, so the two lists line up only
        // while Launch is not used.
        Calls.Add(string.Join('|', arguments.Prepend(program)));
        return true;
    }
}
