using System.Text;
using System.Net.Sockets;
using System.Net;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvora.Engine.Services;

namespace Halvora.WebShell.Tests;

[Collection(WebViewCollection.Name)]
public sealed class GtkWebViewTests(WebViewFixture fx)
{
    private static bool IsEcho(EventLog.Entry e, string text) =>
        e.Kind == "Message" && JsonNode.Parse(e.A) is JsonObject o && (string?)o["type"] == "Echo" && (string?)o["message"] == text;

    [Fact]
    public void Page_loads_and_its_messages_arrive_on_the_main_thread_in_order()
    {
        var log = fx.Log;
        var initialised = log.WaitFor(e => e.Kind == "Initialised", "Initialised");
        var finished = log.WaitFor(e => e.Kind == "LoadFinished", "load finished");
        var ready = log.WaitFor(e => e.Kind == "Message" && e.A.Contains("\"DocumentReady\""), "DocumentReady");
        var posted = log.WaitFor(e => e.Kind == "Message" && e.A == "{\"type\":\"Object\"}", "an object posted as JSON");

        Assert.True(fx.View.IsReady);
        Assert.Equal(fx.PageUrl, fx.View.Url);
        Assert.Equal(fx.PageUrl, finished.A);
        Assert.All(log.Snapshot(), e => Assert.Equal(fx.Main.ThreadId, e.ThreadId));
        // the first load; on a busy machine its request may have been asked again, which starts it again
        var kinds = log.Snapshot().Select(e => e.Kind).Where(k => k.StartsWith("Load", StringComparison.Ordinal))
            .TakeWhile(k => k != "LoadFinished").Append("LoadFinished").Distinct().ToList();
        Assert.Equal(["LoadStarted", "LoadCommitted", "LoadFinished"], kinds);
        var all = log.Snapshot();
        Assert.True(all.IndexOf(initialised) < all.IndexOf(finished));
        Assert.True(all.IndexOf(ready) < all.IndexOf(posted));
    }

    [Fact]
    public void A_script_given_before_the_page_loaded_runs_after_it_has()
    {
        var echo = fx.Log.WaitFor(e => IsEcho(e, "given before load"), "echo of the early script");
        var all = fx.Log.Snapshot();
        Assert.True(all.FindIndex(e => e.Kind == "LoadFinished") < all.IndexOf(echo));
    }

    [Fact]
    public void A_statement_whose_value_is_a_promise_runs_without_a_problem()
    {
        var from = fx.Log.Count;
        fx.View.RunScript("window.promised = Promise.resolve(1).then(() => echo('promise settled'))");
        fx.View.RunScript("echo('after the promise') // a trailing comment");
        fx.Log.WaitFor(e => IsEcho(e, "promise settled"), "the promise's own echo", from: from);
        fx.Log.WaitFor(e => IsEcho(e, "after the promise"), "the next statement", from: from);
        Assert.DoesNotContain(fx.Log.Snapshot().Skip(from), e => e.Kind == "Problem");
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("a \"double\" and 'single' quote")]
    [InlineData("two\nlines\r\nand a\ttab")]
    [InlineData("₹ 1,000 won – it’s yours 🎲")]
    [InlineData("back\\slash </script> \u2028 end")]
    public async Task Texts_survive_the_round_trip_to_the_page_and_back(string text)
    {
        fx.View.RunScript("echo(" + JsonSerializer.Serialize(text) + ")");
        fx.Log.WaitFor(e => IsEcho(e, text), "echo of " + text);

        var value = await fx.View.EvaluateAsync("window.received[window.received.length - 1]").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(text, value);
    }

    [Fact]
    public async Task Script_values_come_back_as_text_json_or_null_and_errors_as_exceptions()
    {
        var json = await fx.View.EvaluateAsync("({ a: 1, b: [true, null] })");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"a\":1,\"b\":[true,null]}"), JsonNode.Parse(json!)), json);
        Assert.Equal("42", await fx.View.EvaluateAsync("6 * 7"));
        Assert.Null(await fx.View.EvaluateAsync("undefined"));
        var error = await Assert.ThrowsAsync<WebScriptException>(() => fx.View.EvaluateAsync("throw new Error('boom')"));
        Assert.Contains("boom", error.Message);
        // The page is still usable after a failing script.
        Assert.Equal("ok", await fx.View.EvaluateAsync("'ok'"));
    }

    [Fact]
    public void A_failing_fire_and_forget_script_is_reported_without_its_text()
    {
        fx.View.RunScript("var secretToken = 'abc'; undefinedFunction(secretToken)");
        var problem = fx.Log.WaitFor(e => e.Kind == "Problem" && e.A.Contains("script failed"), "script failure");
        Assert.DoesNotContain("abc", problem.A);
    }

    [Fact]
    public void Console_lines_arrive_with_their_place_in_the_page()
    {
        var log = fx.Log.WaitFor(e => e.Kind == "Console" && e.B.StartsWith("page says", StringComparison.Ordinal), "console.log line");
        Assert.Equal("page says 42 {\"seat\":1}", log.B);
        Assert.Matches(@"/index\.html:\d+$", log.A);
        fx.Log.WaitFor(e => e.Kind == "Console" && e.B == "[warn] careful", "console.warn line");

        fx.View.RunScript("setTimeout(function () { nothingHere(); }, 0)");
        fx.Log.WaitFor(e => e.Kind == "Console" && e.B.StartsWith("[error]", StringComparison.Ordinal) && e.B.Contains("nothingHere"),
            "uncaught error line");
    }

    [Theory]
    [InlineData("http://example.invalid/pay")]
    [InlineData("https://127.0.0.1:{port}/index.html")]
    [InlineData("http://localhost:{port}/index.html")]
    public void Navigation_off_the_allowed_origin_is_blocked_reported_and_the_page_stays(string target)
    {
        var url = target.Replace("{port}", fx.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        fx.View.RunScript("location.href = " + JsonSerializer.Serialize(url));
        fx.Log.WaitFor(e => e.Kind == "Blocked" && e.A == url, "blocked " + url);

        var marker = "still here after " + url;
        fx.View.RunScript("echo(" + JsonSerializer.Serialize(marker) + ")");
        fx.Log.WaitFor(e => IsEcho(e, marker), "echo after the blocked navigation");
    }

    [Fact]
    public async Task A_page_cannot_reach_local_files()
    {
        fx.View.RunScript("location.href = 'file:///etc/passwd'");
        fx.View.RunScript("echo('after file')");
        fx.Log.WaitFor(e => IsEcho(e, "after file"), "echo after the file address");
        Assert.Equal(fx.PageUrl, await fx.View.EvaluateAsync("location.href"));
        fx.View.RunScript("fetch('file:///etc/passwd').then(function () { echo('file read'); }, function () { echo('file refused'); })");
        fx.Log.WaitFor(e => IsEcho(e, "file refused"), "the file fetch refused");
        Assert.DoesNotContain(fx.Log.Snapshot(), e => IsEcho(e, "file read"));
    }

    [Fact]
    public void A_link_that_opens_a_new_window_opens_none_and_is_reported()
    {
        fx.View.RunScript("var a = document.getElementById('out'); a.target = '_blank'; a.href = 'https://example.invalid/new'; a.click();");
        fx.Log.WaitFor(e => e.Kind == "Blocked" && e.A == "https://example.invalid/new", "blocked new window");
        var marker = "no window";
        fx.View.RunScript("echo('" + marker + "')");
        fx.Log.WaitFor(e => IsEcho(e, marker), "echo after new window");
    }

    [Fact]
    public void Loading_another_page_of_the_origin_queues_scripts_until_it_has_loaded()
    {
        fx.View.Load(fx.Server.Origin + "/second.html");
        fx.View.RunScript("echo('on the second page')");
        var echo = fx.Log.WaitFor(e => IsEcho(e, "on the second page"), "echo on the second page");
        var all = fx.Log.Snapshot();
        var second = all.FindLastIndex(e => e.Kind == "LoadFinished" && e.A.EndsWith("/second.html", StringComparison.Ordinal));
        Assert.True(second >= 0 && second < all.IndexOf(echo));
        fx.Log.WaitFor(e => e.Kind == "Message" && e.A.Contains("SecondReady"), "second page ready");

        var count = fx.Log.Count;
        fx.View.Load(fx.PageUrl);
        fx.Log.WaitFor(e => e.Kind == "Message" && e.A.Contains("DocumentReady"), "back on the first page", from: count);
    }

    [Fact]
    public void Show_hide_and_set_bounds_place_the_window()
    {
        fx.View.Show();
        Assert.True(fx.View.IsVisible);
        fx.View.SetBounds(40, 30, 900, 640);
        fx.Log.WaitFor(e => e.Kind == "Bounds" && e.A == "40,30" && e.B == "900x640", "window at the given place");
        fx.View.Hide();
        Assert.False(fx.View.IsVisible);
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.View.SetBounds(0, 0, 0, 600));
        fx.View.Show();
        fx.View.Hide();
    }

    [Fact]
    public void Closing_the_window_hides_it_and_asks_the_app()
    {
        fx.View.Show();
        var count = fx.Log.Count;
        using var heardThroughInterface = new ManualResetEventSlim();
        IWebView asApp = fx.View;
        Action onClose = heardThroughInterface.Set;
        asApp.CloseRequested += onClose;
        fx.View.RequestClose();
        fx.Log.WaitFor(e => e.Kind == "Closed", "close request", from: count);
        Assert.True(heardThroughInterface.Wait(TimeSpan.FromSeconds(10)), "the interface's event was not raised");
        asApp.CloseRequested -= onClose;
        Assert.False(fx.View.IsVisible);
        Assert.True(fx.View.IsReady);
        // The view lives on: it can be shown again and still runs scripts.
        fx.View.Show();
        fx.View.RunScript("echo('after close')");
        fx.Log.WaitFor(e => IsEcho(e, "after close"), "echo after close");
        fx.View.Hide();
    }

    [Fact]
    public void Web_processes_start_sandboxed_and_without_compositing()
    {
        var web = ChildProcesses.Below(Environment.ProcessId)
            .Where(p => ChildProcesses.Name(p).StartsWith("WebKitWebProces", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(web);
        var environment = File.ReadAllText($"/proc/{web[0]}/environ").Split('\0');
        Assert.Contains("WEBKIT_DISABLE_COMPOSITING_MODE=1", environment);
        Assert.Contains(ChildProcesses.Below(Environment.ProcessId), p => ChildProcesses.Name(p) == "bwrap");
    }

    [Fact]
    public void A_crashed_web_process_is_replaced_and_the_page_reloaded()
    {
        var before = fx.Log.Count;
        var killed = 0;
        foreach (var pid in ChildProcesses.Below(Environment.ProcessId).Where(p => ChildProcesses.Name(p).StartsWith("WebKitWebProces", StringComparison.Ordinal)))
        {
            try { Process.GetProcessById(pid).Kill(); killed++; }
            catch (Exception) { /* already gone */ }
        }
        Assert.True(killed > 0, "no web process found to end");

        fx.Log.WaitFor(e => e.Kind == "Problem" && e.A.Contains("crashed"), "crash report", from: before);
        fx.Log.WaitFor(e => e.Kind == "Message" && e.A.Contains("DocumentReady"), "page ready again after the crash", 30, before);
        fx.View.RunScript("echo('after the crash')");
        fx.Log.WaitFor(e => IsEcho(e, "after the crash"), "echo after the crash");
    }

    [Theory]
    [InlineData(1, true)]   // stuck once: the second try loads the page
    [InlineData(99, false)] // never answers: reported as failed after the retries
    public void A_load_that_hangs_is_tried_again_and_finally_reported(int hangFirst, bool loads)
    {
        using var server = new HangingPageServer(hangFirst);
        // the try that should load gets time for a busy machine; the stuck ones fail fast either way
        using var view = new GtkWebView(new GtkWebViewOptions
        {
            AllowedOrigin = server.Origin, LoadTimeout = TimeSpan.FromSeconds(loads ? 4 : 1), ResponseTimeout = TimeSpan.FromSeconds(20),
        }, fx.Main.Post);
        var log = EventLog.Attach(view);
        view.Load(server.Origin + "/index.html");

        log.WaitFor(e => e.Kind == "Problem" && e.A.Contains("loading it again"), "a retry of the stuck load", 30);
        if (loads)
        {
            log.WaitFor(e => e.Kind == "Message" && e.A == "loaded", "the page after the retry", 30);
            Assert.DoesNotContain(log.Snapshot(), e => e.Kind == "LoadFailed");
        }
        else
        {
            var failed = log.WaitFor(e => e.Kind == "LoadFailed", "the stuck load reported as failed", 30);
            Assert.Contains("did not finish loading in time", failed.B);
        }
    }

    [Fact]
    public void A_request_that_gets_no_answer_is_asked_again_long_before_the_load_timeout()
    {
        using var server = new HangingPageServer(hangFirst: 2);
        using var view = new GtkWebView(new GtkWebViewOptions
        {
            AllowedOrigin = server.Origin, LoadTimeout = TimeSpan.FromSeconds(120), ResponseTimeout = TimeSpan.FromSeconds(1),
        }, fx.Main.Post);
        var log = EventLog.Attach(view);
        view.Load(server.Origin + "/index.html");

        // two silent requests, each asked again (after 1 s, then 2 s); the third is answered
        log.WaitFor(e => e.Kind == "Message" && e.A == "loaded", "the page after the repeated requests", 30);
        log.WaitFor(e => e.Kind == "LoadFinished", "the page's finish");
        var events = log.Snapshot();
        // a busy machine may start the web process so late that the first try never sends its request
        Assert.InRange(events.Count(e => e.Kind == "Problem" && e.A.Contains("got no answer")), 2, 3);
        Assert.DoesNotContain(events, e => e.Kind is "LoadFailed" || e.A.Contains("loading it again"));
        // the requests given up on end as loads of their own: the app hears only the page's finish
        Assert.Single(events, e => e.Kind == "LoadFinished");
        Assert.Equal(3, server.Requests);
    }

    [Theory]
    [InlineData(false)] // the page asked for at once waits for the empty page
    [InlineData(true)]  // the page asked for once the view is ready
    public void A_warmed_up_view_shows_its_page_and_tells_nothing_of_the_empty_one(bool afterReady)
    {
        using var server = new PageServer(new Dictionary<string, string>
        {
            ["/index.html"] = "<!doctype html><title>t</title><script>window.webkit.messageHandlers.halvora.postMessage('loaded')</script>",
        });
        using var view = new GtkWebView(new GtkWebViewOptions { AllowedOrigin = server.Origin, WarmUp = true }, fx.Main.Post);
        var log = EventLog.Attach(view);
        if (afterReady) log.WaitFor(e => e.Kind == "Initialised", "the view ready after its empty page");
        view.Load(server.Origin + "/index.html");

        log.WaitFor(e => e.Kind == "Message" && e.A == "loaded", "the page");
        log.WaitFor(e => e.Kind == "LoadFinished", "the page's load finished");
        var events = log.Snapshot();
        Assert.Equal("Initialised", events[0].Kind);
        var loads = events.Where(e => e.Kind.StartsWith("Load", StringComparison.Ordinal)).ToList();
        Assert.Equal(["LoadStarted", "LoadCommitted", "LoadFinished"], loads.Select(e => e.Kind));
        Assert.All(loads, e => Assert.Equal(server.Origin + "/index.html", e.A));
        Assert.DoesNotContain(events, e => e.Kind is "Blocked" or "LoadFailed" or "Problem");
    }

    /// <summary>Answers GET /index.html with a small page, except the first requests, which it holds unanswered.</summary>
    private sealed class HangingPageServer : IDisposable
    {
        private readonly TcpListener _server = new(IPAddress.Loopback, 0);
        private readonly ConcurrentBag<TcpClient> _held = new();
        private int _requests;

        public HangingPageServer(int hangFirst)
        {
            _server.Start();
            Origin = $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var client = await _server.AcceptTcpClientAsync();
                        _ = Task.Run(async () =>
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[8192];
                            var read = await stream.ReadAsync(buffer);
                            var line = Encoding.ASCII.GetString(buffer, 0, read);
                            if (!line.StartsWith("GET /index.html", StringComparison.Ordinal)) { client.Dispose(); return; }
                            if (Interlocked.Increment(ref _requests) <= hangFirst) { _held.Add(client); return; }
                            var body = "<!doctype html><title>t</title><script>window.webkit.messageHandlers.halvora.postMessage('loaded')</script>";
                            var head = $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n";
                            await stream.WriteAsync(Encoding.UTF8.GetBytes(head + body));
                            client.Dispose();
                        });
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        public string Origin { get; }
        public int Requests => Volatile.Read(ref _requests);

        public void Dispose()
        {
            _server.Stop();
            foreach (var c in _held) c.Dispose();
        }
    }

    [Fact]
    public void A_load_right_after_a_failed_one_hears_nothing_of_the_failed_page()
    {
        using var server = new HangingPageServer(hangFirst: 0); // drops every request but /index.html
        using var view = new GtkWebView(new GtkWebViewOptions { AllowedOrigin = server.Origin }, fx.Main.Post);
        var log = EventLog.Attach(view);
        var broken = server.Origin + "/broken.html";
        // the app answers a failure with a new load at once, as the page's "Refresh" does
        view.LoadFailed += (_, _) =>
        {
            view.RunScript("window.webkit.messageHandlers.halvora.postMessage('script ran on ' + location.pathname)");
            view.Load(server.Origin + "/index.html");
        };
        view.Load(broken);

        log.WaitFor(e => e.Kind == "Message" && e.A == "script ran on /index.html", "the queued script on the new page");
        var events = log.Snapshot();
        var failed = events.FindIndex(e => e.Kind == "LoadFailed");
        Assert.Equal(broken, events[failed].A);
        Assert.DoesNotContain(events.Skip(failed + 1), e => e.Kind.StartsWith("Load", StringComparison.Ordinal) && e.A == broken);
        Assert.Single(events, e => e.Kind == "LoadFinished");
        Assert.DoesNotContain(events, e => e.Kind == "Message" && e.A.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_load_that_cannot_connect_raises_load_failed_and_no_finished()
    {
        var closedPort = PageServer.FreePort();
        var origin = $"http://127.0.0.1:{closedPort}";
        using var view = new GtkWebView(new GtkWebViewOptions { AllowedOrigin = origin }, fx.Main.Post);
        var log = EventLog.Attach(view);
        view.RunScript("echo('never')");
        view.Load(origin + "/index.html");

        var failed = log.WaitFor(e => e.Kind == "LoadFailed", "load failure");
        Assert.Equal(origin + "/index.html", failed.A);
        Assert.False(string.IsNullOrWhiteSpace(failed.B));
        Assert.Equal(fx.Main.ThreadId, failed.ThreadId);
        // WebKit ends the failed load with a finish right behind the failure; the window's new place is reported
        // after anything the failure brought
        view.Show();
        view.SetBounds(20, 10, 320, 240);
        log.WaitFor(e => e.Kind == "Bounds" && e.B == "320x240", "the window's place, the marker");
        Assert.DoesNotContain(log.Snapshot(), e => e.Kind is "LoadFinished" or "LoadCommitted" or "Message");
        view.Hide();

        // A script still waiting for a page, and any later one, fails once the view is gone.
        var waiting = view.EvaluateAsync("1");
        view.Dispose();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => view.EvaluateAsync("1").WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(view.IsReady);
    }
}

internal static class ChildProcesses
{
    /// <summary>Children, grandchildren and so on (sandboxed web processes run under bubblewrap).</summary>
    public static List<int> Below(int root) => ProcessMemory.Descendants(root);

    public static string Name(int pid) => ProcessMemory.Name(pid);
}
