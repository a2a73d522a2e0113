/*
 * Runs the screen sleep inhibitor against a real D-Bus daemon, so that its choice of service and
 * its bookkeeping of the lock are seen over an actual bus. xUnit builds the test class anew for
 * each case, which gives each one its own bus, log queue and list of inhibitors. A test puts a
 * fake screensaver or portal on the bus through BusService, or passes a command runner whose
 * systemd-inhibit is a script, then calls KeepScreenOn. The inhibitor works in the background, so
 * tests poll its state, the log or the recorded calls until the outcome shows. Disposal ends the
 * inhibitors before the bus they talk to.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Halvora.Shell;
using Tmds.DBus.Protocol;

namespace Halvora.Client.Tests.Shell;

/// <summary>A private session bus (Debian's dbus-daemon), started for the test and ended with it.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _dir = Directory.CreateTempSubdirectory("halvora-bus-").FullName;

    public PrivateSessionBus()
    {
        // Output can only be redirected with UseShellExecute off, and the daemon reports its
        // address on that stream.
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // --nofork keeps the daemon in the process held here, so that Dispose can kill it;
        // --print-address=1 writes the address to file descriptor 1, standard output. The socket
        // lies in this bus's own temporary folder, so buses running side by side do not collide.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:path=" + Path.Combine(_dir, "bus") })
            info.ArgumentList.Add(a);
        _daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // The line is read asynchronously so that the wait can be bounded. A daemon that exits
        // without printing ends the stream and gives null, which is reported in the same way as
        // the 20 second timeout.
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrEmpty(line.Result))
            throw new InvalidOperationException("dbus-daemon printed no address (is Debian's dbus-daemon installed? scripts/setup.sh installs it)");
        Address = line.Result.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        // The daemon gets up to five seconds to exit before its folder, which holds the socket, is
        // deleted.
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        Directory.Delete(_dir, true);
    }
}

/// <summary>A small service on the bus that owns a name and answers one object's methods, recording each call.</summary>
public sealed class BusService : IPathMethodHandler, IAsyncDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Returns true when it has replied to the call, false to have the caller told that the method
    /// is unknown.
    /// </summary>
    private readonly Func<MethodContext, bool> _answer;

    /// <summary>
    /// Filled on the connection's threads and read by the test, hence a concurrent queue; it keeps
    /// the order in which calls arrived.
    /// </summary>
    public ConcurrentQueue<string> Calls { get; } = new();

    private BusService(DBusConnection connection, string path, Func<MethodContext, bool> answer)
    {
        _connection = connection;
        Path = path;
        _answer = answer;
    }

    public string Path { get; }
    /// <summary>
    /// Calls to objects below Path come here too. The portal test needs this: Close is sent to the
    /// request's own path, which lies under the desktop object.
    /// </summary>
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (!_answer(context)) context.ReplyUnknownMethodError();
        return ValueTask.CompletedTask;
    }

    // off the test's synchronisation context: the connection answers on its own threads while the test waits
    public static Task<BusService> StartAsync(string address, string name, string path, Func<MethodContext, BusService, bool> answer) =>
        Task.Run(() => Start(address, name, path, answer));

    private static async Task<BusService> Start(string address, string name, string path, Func<MethodContext, BusService, bool> answer)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        // The callback needs the service and the service needs the callback. The lambda captures
        // the variable, which is assigned before the handler is registered, so it is set by the
        // time a call arrives.
        BusService? service = null;
        service = new BusService(connection, path, c => answer(c, service!));
        connection.AddMethodHandler(service);
        // The name is taken last: a client that sees it appear may call at once, and the handler
        // must already be there to answer.
        await connection.RequestNameAsync(name, RequestNameOptions.Default);
        return service;
    }

    /// <summary>The service goes away: its connection closes and the name loses its owner.</summary>
    public ValueTask DisposeAsync()
    {
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }

    public static void ReplyEmpty(MethodContext c)
    {
        // A null signature makes a reply without arguments. A method with no result still owes its
        // caller this reply.
        using var w = c.CreateReplyWriter(null);
        c.Reply(w.CreateMessage());
    }
}

public sealed class ScreenSleepInhibitorTests : IDisposable
{
    private readonly PrivateSessionBus bus = new();
    private readonly ConcurrentQueue<string> log = new();
    private readonly List<ScreenSleepInhibitor> inhibitors = new();

    public void Dispose()
    {
        foreach (var i in inhibitors) i.Dispose();
        bus.Dispose();
    }

    /// <summary>
    /// Each inhibitor is listed as it is made, so it is disposed even when an assertion fails
    /// halfway. A test may also dispose its own, which is then disposed a second time at the end.
    /// </summary>
    private ScreenSleepInhibitor Inhibitor(string? address, ICommandRunner? runner = null)
    {
        var i = new ScreenSleepInhibitor(address, runner, log.Enqueue);
        inhibitors.Add(i);
        return i;
    }

    /// <summary>
    /// Looks every 10 ms for up to 20 seconds and returns at once if the condition already holds.
    /// The timeout message carries the log, usually the quickest clue to what the inhibitor did
    /// instead.
    /// </summary>
    private async Task UntilAsync(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what + "; log: " + string.Join(" | ", log));
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The blocking twin of UntilAsync, for tests that are not async.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what + "; log: " + string.Join(" | ", log));
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Shared by all fake screensavers, so a restarted one hands out a cookie its predecessor did
    /// not. Giving back a stale cookie would therefore show up as a wrong number. The first cookie
    /// is 41.
    /// </summary>
    private static uint cookies = 40;

    /// <summary>org.freedesktop.ScreenSaver: Inhibit(app, reason) gives a cookie, UnInhibit(cookie) gives it back.</summary>
    private Task<BusService> ScreenSaverAsync(bool refuse = false) =>
        BusService.StartAsync(bus.Address, ScreenSleepInhibitor.ScreenSaverName, ScreenSleepInhibitor.ScreenSaverPath, (c, s) =>
        {
            var r = c.Request.GetBodyReader();
            switch (c.Request.MemberAsString)
            {
                // The guarded case has to stand before the plain "Inhibit", since the first match
                // wins.
                case "Inhibit" when refuse:
                    s.Calls.Enqueue("Inhibit refused");
                    c.ReplyError("org.freedesktop.DBus.Error.AccessDenied", "not now");
                    return true;
                case "Inhibit":
                {
                    var cookie = Interlocked.Increment(ref cookies);
                    // The two reads run from left to right, in the order of the message body: the
                    // app's name, then the reason. The entry looks like "Inhibit Halvora / A game
                    // is running -> 41".
                    s.Calls.Enqueue($"Inhibit {r.ReadString()} / {r.ReadString()} -> {cookie}");
                    using var w = c.CreateReplyWriter("u");
                    w.WriteUInt32(cookie);
                    c.Reply(w.CreateMessage());
                    return true;
                }
                case "UnInhibit":
                    s.Calls.Enqueue($"UnInhibit {r.ReadUInt32()}");
                    BusService.ReplyEmpty(c);
                    return true;
                default:
                    return false;
            }
        });

    /// <summary>
    /// Follows one lock through a restart of the screensaver: held, lost when the name loses its
    /// owner, asked for again from the new owner without another KeepScreenOn, and at last given
    /// back with the new cookie.
    /// </summary>
    [Fact]
    public async Task The_screensaver_lock_counts_only_while_the_screensaver_holds_it_and_a_new_one_is_asked_again()
    {
        var first = await ScreenSaverAsync();
        var inhibitor = Inhibitor(bus.Address);
        inhibitor.KeepScreenOn();
        // The second call must not ask again; Assert.Single below would find two entries.
        inhibitor.KeepScreenOn();
        await UntilAsync(() => inhibitor.IsHeld, "the lock");
        Assert.Equal("screensaver", inhibitor.HeldBy);
        var asked = Assert.Single(first.Calls);
        Assert.StartsWith("Inhibit Halvora / A game is running -> ", asked);

        await first.DisposeAsync(); // the screensaver restarts: its locks are gone
        await UntilAsync(() => !inhibitor.IsHeld, "the lock to count as lost");

        var second = await ScreenSaverAsync();
        // Both conditions are needed: the lock must be held, and the new service must have been
        // the one asked.
        await UntilAsync(() => inhibitor.IsHeld && !second.Calls.IsEmpty, "the new screensaver to be asked");
        var cookie = second.Calls.Single().Split("-> ")[1];

        inhibitor.Dispose();
        Assert.False(inhibitor.IsHeld);
        // IsHeld is false as soon as Dispose returns, but the UnInhibit call travels over the bus
        // and may be recorded later.
        await UntilAsync(() => second.Calls.Count == 2, "the lock given back");
        Assert.Equal("UnInhibit " + cookie, second.Calls.Last());
        await second.DisposeAsync();
    }

    [Fact]
    public async Task A_refused_lock_is_not_held()
    {
        await using var refusing = await ScreenSaverAsync(refuse: true);
        var inhibitor = Inhibitor(bus.Address);
        inhibitor.KeepScreenOn();
        // IsHeld is false from the start, so checking it proves something only once the refusal
        // has been logged.
        await UntilAsync(() => log.Any(l => l.Contains("refused the lock")), "the refusal");
        Assert.False(inhibitor.IsHeld);
    }

    /// <summary>
    /// Both services are on the bus here, so the screensaver's empty call list shows that the
    /// portal is preferred.
    /// </summary>
    [Fact]
    public async Task The_desktop_portal_is_asked_where_it_runs_and_its_request_is_closed_at_the_end()
    {
        await using var screenSaver = await ScreenSaverAsync();
        const string request = "/org/freedesktop/portal/desktop/request/1_1/halvora";
        await using var portal = await BusService.StartAsync(bus.Address, ScreenSleepInhibitor.PortalName, "/org/freedesktop/portal/desktop", (c, s) =>
        {
            var r = c.Request.GetBodyReader();
            switch (c.Request.MemberAsString)
            {
                case "Inhibit":
                {
                    // The body has to be read in the order of its arguments: window, flags, then
                    // the options that hold the reason.
                    var window = r.ReadString();
                    var flags = r.ReadUInt32();
                    var options = r.ReadDictionaryOfStringToVariantValue();
                    s.Calls.Enqueue($"Inhibit '{window}' {flags} {options["reason"].GetString()}");
                    using var w = c.CreateReplyWriter("o");
                    w.WriteObjectPath(request);
                    c.Reply(w.CreateMessage());
                    return true;
                }
                case "Close":
                    s.Calls.Enqueue("Close " + c.Request.PathAsString);
                    BusService.ReplyEmpty(c);
                    return true;
                default:
                    return false;
            }
        });

        var inhibitor = Inhibitor(bus.Address);
        inhibitor.KeepScreenOn();
        await UntilAsync(() => inhibitor.IsHeld, "the lock");
        Assert.Equal("portal", inhibitor.HeldBy);
        Assert.Equal("Inhibit '' 8 A game is running", Assert.Single(portal.Calls)); // 8: idle
        Assert.Empty(screenSaver.Calls);

        inhibitor.Dispose();
        await UntilAsync(() => portal.Calls.Count == 2, "the request closed");
        Assert.Equal("Close " + request, portal.Calls.Last());
    }

    /// <summary>The real tools, except that "systemd-inhibit" is a script of the test's.</summary>
    private sealed class ScriptedInhibitor(string script) : ICommandRunner
    {
        /// <summary>
        /// Other names go to the real lookup, so the tail that the inhibitor passes along is the
        /// one installed on the machine.
        /// </summary>
        public string? Find(string name) => name == "systemd-inhibit" ? script : SystemCommands.Instance.Find(name);
        public (int ExitCode, string Output) Run(string program, IReadOnlyList<string> arguments, string? standardInput = null, bool captureOutput = true) =>
            SystemCommands.Instance.Run(program, arguments, standardInput, captureOutput);
        public bool Launch(string program, IReadOnlyList<string> arguments) => SystemCommands.Instance.Launch(program, arguments);
        public Task<int>? RunToExit(string program, IReadOnlyList<string> arguments) => SystemCommands.Instance.RunToExit(program, arguments);
    }

    [Theory]
    [InlineData(null)]                      // no session bus
    [InlineData("unix:path=/nonexistent/bus")] // a bus that does not answer
    [InlineData("bus without a screensaver")]
    public void Without_a_screensaver_systemd_inhibit_holds_the_lock_while_it_runs_and_a_refused_one_never_counts(string? address)
    {
        // Attribute arguments must be constants, so this text marks the case and is swapped for
        // the address of the running bus.
        if (address == "bus without a screensaver") address = bus.Address;
        var dir = Directory.CreateTempSubdirectory("halvora-inhibit-").FullName;
        try
        {
            var pidFile = Path.Combine(dir, "pid");
            // The shell writes its own process number and arguments, then exec turns it into sleep
            // under the same number. Killing the number in the file therefore ends the very
            // process the inhibitor watches, not a child of it.
            var holding = Script(dir, "holding", $"echo $$ > '{pidFile}'; echo \"$@\" > '{pidFile}.args'; exec sleep 60");
            var inhibitor = Inhibitor(address ?? "", new ScriptedInhibitor(holding));
            inhibitor.KeepScreenOn();
            Until(() => inhibitor.IsHeld, "the inhibitor's lock");
            Assert.Equal("systemd-inhibit", inhibitor.HeldBy);
            // asked once, for a helper that ends when this process ends
            var args = File.ReadAllText(pidFile + ".args").Trim();
            Assert.StartsWith("--what=idle --who=Halvora", args);
            Assert.EndsWith($"/tail --pid={Environment.ProcessId} -f /dev/null", args);
            Process.GetProcessById(int.Parse(File.ReadAllText(pidFile).Trim())).Kill();
            Until(() => !inhibitor.IsHeld, "the lock to end with the inhibitor");

            // one that is refused (no login manager here) exits at once: it never counts as held
            var refused = Inhibitor(address ?? "", new ScriptedInhibitor(Script(dir, "refused", "echo 'Failed to inhibit' >&2; exit 1")));
            refused.KeepScreenOn();
            // Waits for the log line because IsHeld is false before the script has run as well.
            Until(() => log.Any(l => l.Contains("systemd-inhibit ended with code 1")), "the refused inhibitor");
            Assert.False(refused.IsHeld);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Finds no program at all. RunToExit is left to the interface's own default.
    /// </summary>
    private sealed class NothingInstalled : ICommandRunner
    {
        public string? Find(string name) => null;
        public (int ExitCode, string Output) Run(string program, IReadOnlyList<string> arguments, string? standardInput = null, bool captureOutput = true) => (-1, "");
        public bool Launch(string program, IReadOnlyList<string> arguments) => false;
    }

    /// <summary>
    /// KeepScreenOn is called twice, yet Assert.Single allows one log line.
    /// </summary>
    [Fact]
    public void Without_any_way_to_hold_a_lock_the_app_runs_on_and_says_so_once()
    {
        var inhibitor = Inhibitor("", new NothingInstalled());
        inhibitor.KeepScreenOn();
        inhibitor.KeepScreenOn();
        Until(() => !log.IsEmpty, "the log line");
        Assert.Contains("systemd-inhibit is not installed", Assert.Single(log));
        Assert.False(inhibitor.IsHeld);
    }

    private static string Script(string dir, string name, string body)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // A new text file is not executable, so the mode is set to read, write and execute for its
        // owner. Windows has no such modes and the call would throw there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
