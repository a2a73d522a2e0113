/*
 * Tests the services around the loop: posting to the main thread, stored preferences, paths,
 * opening addresses and HTTP. The HTTP tests talk to LocalServer, which hands each request to
 * Serve, where the path selects a good, slow, broken or missing answer. Callbacks of HttpService
 * arrive through the loop's MainThread queue, so they run only while the test runs frames; Pump
 * does that until the result is there.
 */
using System.Net;
using System.Net.Sockets;
using Halvora.Engine;
using Halvora.Engine.Services;

namespace Halvora.Engine.Tests;

public class ServiceTests
{
    [Fact]
    public void Posts_from_other_threads_run_on_the_main_thread_in_order_and_failures_are_contained()
    {
        var t = new TestLoop();
        var mainId = Environment.CurrentManagedThreadId;
        var seen = new List<(int n, int thread)>();
        // Each number carries its thread: k * 100 + i with i below 50, so 203 is the fourth post
        // of thread 2 and n / 100 gives the thread back.
        var threads = Enumerable.Range(0, 4).Select(k => new Thread(() =>
        {
            // The copy n is needed because the posted action runs later; capturing i would make
            // the actions share the loop variable and see its final value.
            for (int i = 0; i < 50; i++) { int n = k * 100 + i; t.Loop.MainThread.Post(() => seen.Add((n, Environment.CurrentManagedThreadId))); }
        })).ToList();
        // Queued before the threads start, so it throws ahead of the other posts. That all 200
        // still arrive shows the queue goes on after a failure, which ends up in the log.
        t.Loop.MainThread.Post(() => throw new InvalidOperationException("boom"));
        threads.ForEach(th => th.Start());
        // With the threads finished, the queue is complete and one frame must empty it.
        threads.ForEach(th => th.Join());
        t.Loop.Frames(1);
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainId, s.thread));
        foreach (var k in Enumerable.Range(0, 4))
        {
            // Only the order within one thread is fixed; posts of different threads may
            // interleave.
            var mine = seen.Where(s => s.n / 100 == k).Select(s => s.n).ToList();
            Assert.Equal(mine.OrderBy(x => x), mine);
        }
        Assert.Contains(Log.Recent(), l => l.Contains("boom"));
    }

    [Fact]
    public void Prefs_round_trip_through_the_file_and_delete_all()
    {
        var dir = Directory.CreateTempSubdirectory("halvora-prefs");
        try
        {
            // The folder sub does not exist yet, so the first write has to create it.
            var path = Path.Combine(dir.FullName, "sub", "prefs.json");
            var p = new FilePrefs(path);
            p.SetString("LOGGED_IN_DATA", "{\"a\":\"ü ₹\"}");
            p.SetInt("n", 42);
            p.SetFloat("f", 0.25f);
            // A second instance on the same path sees only what reached the file, which shows that
            // the setters write without a separate save call.
            var q = new FilePrefs(path);
            Assert.Equal("{\"a\":\"ü ₹\"}", q.GetString("LOGGED_IN_DATA"));
            Assert.Equal(42, q.GetInt("n"));
            Assert.Equal(0.25f, q.GetFloat("f"));
            Assert.Equal("fallback", q.GetString("missing", "fallback"));
            q.Delete("n");
            Assert.False(new FilePrefs(path).HasKey("n"));
            q.DeleteAll();
            Assert.Empty(new FilePrefs(path).Keys);
            // No temporary file may remain beside the preferences once the writes are done.
            Assert.False(File.Exists(path + ".tmp"));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // Content that cannot be parsed must load as empty and leave the store usable. After
            // the next write, a file with the suffix .bad stands beside the new one.
            File.WriteAllText(path, "{ broken");
            var r = new FilePrefs(path);
            Assert.Empty(r.Keys);
            r.SetString("k", "v");
            Assert.Equal("v", new FilePrefs(path).GetString("k"));
            Assert.True(File.Exists(path + ".bad"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void App_paths_follow_xdg_and_the_override()
    {
        var paths = new AppPaths("/tmp/some-data");
        Assert.Equal("/tmp/some-data", paths.DataDir);
        Assert.EndsWith("halvora", paths.ConfigDir);
        Assert.True(Path.IsPathRooted(paths.DownloadsDir));
    }

    /// <summary>
    /// Only http and https pass. The other rows are a local file, a script, text that a program
    /// could take for an option, and an address with a space and a line break.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/pay?x=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://exa mple.com/\n", false)]
    public void Only_web_addresses_are_opened(string url, bool ok)
    {
        // The opener is a program that does nothing and reports success, so no browser starts
        // during the test.
        var platform = new DesktopPlatform(null) { Opener = "/bin/true" };
        Assert.Equal(ok, platform.OpenUrl(url));
        Assert.Equal(ok, platform.Opened.Contains(url));
    }
}

/// <summary>A real HTTP server on a free loopback port.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handle;
    public string Base { get; }

    public LocalServer(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        // The port is chosen first because the listener's prefix must name one.
        var port = FreePort();
        Base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Base);
        _listener.Start();
        // Started after Start, since Loop ends as soon as the listener is not listening.
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which can be read only while the
    /// listener is started. The refused-connection test also uses it, to get a port where nobody
    /// answers.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, and that is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            // Each request gets its own task, so a slow answer such as /big does not hold up the
            // next one.
            _ = Task.Run(async () =>
            {
                // A handler that throws is turned into status 500, so the client gets an answer
                // and the server goes on.
                try { await _handle(ctx); } catch { ctx.Response.StatusCode = 500; }
                try { ctx.Response.Close(); } catch { }
            });
        }
    }

    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch { } }
}

public class HttpTests
{
    private static async Task Serve(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var res = ctx.Response;
        switch (path)
        {
            case "/echo":
                var body = System.Text.Encoding.UTF8.GetBytes("auth=" + ctx.Request.Headers["Authorization"]);
                await res.OutputStream.WriteAsync(body);
                break;
            case "/big":
                var data = new byte[300_000];
                new Random(3).NextBytes(data);
                res.ContentLength64 = data.Length;
                // Sends ten flushed pieces of 30,000 bytes with a pause after each, so the client
                // receives the body over time and has progress to report.
                for (int i = 0; i < data.Length; i += 30_000) { await res.OutputStream.WriteAsync(data.AsMemory(i, 30_000)); await res.OutputStream.FlushAsync(); await Task.Delay(15); }
                break;
            case "/short":
                // Promises 1000 bytes, sends 10 and breaks off, which the client must treat as a
                // failed download.
                res.ContentLength64 = 1000;
                await res.OutputStream.WriteAsync(new byte[10]);
                res.Abort();
                break;
            case "/pic.png":
                await res.OutputStream.WriteAsync(TestImages.Png(5, 7));
                break;
            case "/notpic.png":
                // Answers with success and a .png path but an HTML body, so only the content can
                // reveal that it is no picture.
                await res.OutputStream.WriteAsync("<html>oops</html>"u8.ToArray());
                break;
            default:
                res.StatusCode = 404;
                break;
        }
    }

    /// <summary>
    /// Runs frames on the calling thread until the condition holds, as queued callbacks run there.
    /// It gives up after 10 seconds, and the final check turns that into a test failure instead of
    /// a hang.
    /// </summary>
    private static void Pump(TestLoop t, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline) { t.Loop.Frames(1); Thread.Sleep(5); }
        Assert.True(done(), "timed out waiting for the main-thread callback");
    }

    [Fact]
    public async Task Get_sends_headers_and_reports_status_and_errors()
    {
        using var server = new LocalServer(Serve);
        var t = new TestLoop();
        using var http = new HttpService(t.Loop.MainThread);
        var r = await http.GetAsync(server.Base + "echo", new Dictionary<string, string> { ["Authorization"] = "Basic abc" });
        Assert.True(r.Ok);
        Assert.Equal("auth=Basic abc", r.Text);
        var missing = await http.GetAsync(server.Base + "nothing");
        Assert.Equal(404, missing.Status);
        Assert.False(missing.Ok);
        var refused = await http.GetAsync($"http://127.0.0.1:{LocalServer.FreePort()}/");
        // Without an answer there is no HTTP status, so it is 0 and Error holds the reason. The
        // call returns this result and does not throw, as with the unsupported scheme below.
        Assert.Equal(0, refused.Status);
        Assert.NotNull(refused.Error);
        Assert.NotNull((await http.GetAsync("ftp://x/")).Error);

        HttpResult? onMain = null;
        int thread = 0;
        // No await follows, so the thread that pumps is the one the last line compares with. An id
        // taken before the awaits above could belong to another thread.
        http.Get(server.Base + "echo", null, res => { onMain = res; thread = Environment.CurrentManagedThreadId; });
        Pump(t, () => onMain != null);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Download_reports_progress_on_the_main_thread_and_a_broken_one_leaves_no_file()
    {
        using var server = new LocalServer(Serve);
        var t = new TestLoop();
        using var http = new HttpService(t.Loop.MainThread);
        var dir = Directory.CreateTempSubdirectory("halvora-dl");
        try
        {
            var target = Path.Combine(dir.FullName, "a", "big.bin");
            var progress = new List<(long, long?)>();
            (bool ok, string? err)? result = null;
            var main = Environment.CurrentManagedThreadId;
            bool offThread = false;
            // The flag is combined with |=, so one report from a wrong thread is kept even if
            // later ones are right.
            http.DownloadToFile(server.Base + "big", target, (r, total) => { progress.Add((r, total)); offThread |= Environment.CurrentManagedThreadId != main; },
                (ok, err) => result = (ok, err));
            Pump(t, () => result != null);
            Assert.True(result!.Value.ok, result.Value.err);
            Assert.False(offThread);
            Assert.Equal(300_000, new FileInfo(target).Length);
            Assert.True(progress.Count >= 2);
            // The last report must be the full size, and the next check shows that the byte counts
            // never went back.
            Assert.Equal((300_000L, (long?)300_000L), progress[^1]);
            Assert.Equal(progress.Select(p => p.Item1).OrderBy(x => x), progress.Select(p => p.Item1));

            var broken = Path.Combine(dir.FullName, "short.bin");
            // Cleared before each download; otherwise Pump would return at once with the previous
            // result.
            result = null;
            http.DownloadToFile(server.Base + "short", broken, null, (ok, err) => result = (ok, err));
            Pump(t, () => result != null);
            Assert.False(result!.Value.ok);
            Assert.False(File.Exists(broken));
            // Neither the target nor a partial file with the suffix .part may be left behind.
            Assert.False(File.Exists(broken + ".part"));

            result = null;
            http.DownloadToFile(server.Base + "missing", broken, null, (ok, err) => result = (ok, err));
            Pump(t, () => result != null);
            Assert.Equal((false, "HTTP 404"), result);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Picture_download_accepts_pictures_only()
    {
        using var server = new LocalServer(Serve);
        var t = new TestLoop();
        using var http = new HttpService(t.Loop.MainThread);
        (Sprite? s, string? e)? good = null, bad = null;
        http.DownloadSprite(server.Base + "pic.png", null, (s, e) => good = (s, e));
        http.DownloadSprite(server.Base + "notpic.png", null, (s, e) => bad = (s, e));
        // Both downloads run at the same time and may finish in either order, so the wait covers
        // both.
        Pump(t, () => good != null && bad != null);
        Assert.Equal((5, 7), (good!.Value.s!.Width, good.Value.s.Height));
        Assert.Null(bad!.Value.s);
        Assert.Contains("not a PNG", bad.Value.e);
    }
}
