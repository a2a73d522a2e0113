using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvora.WebShell.Tests;

/// <summary>Stands in for the app's main-thread dispatcher: one thread running posted actions in order.</summary>
public sealed class MainThreadQueue : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public MainThreadQueue()
    {
        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable()) work();
        }) { IsBackground = true, Name = "test main" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Post(Action work) => _work.Add(work);

    public void Dispose() => _work.CompleteAdding();
}

/// <summary>Every event a view raised, with the thread it arrived on.</summary>
public sealed class EventLog
{
    public sealed record Entry(string Kind, string A, string B, int ThreadId);

    private readonly List<Entry> _entries = [];

    public static EventLog Attach(GtkWebView view)
    {
        var log = new EventLog();
        view.Initialised += () => log.Add("Initialised");
        view.MessagePosted += m => log.Add("Message", m);
        view.LoadProgress += (e, url) => log.Add("Load" + e, url);
        view.LoadFailed += (url, reason) => log.Add("LoadFailed", url, reason);
        view.ConsoleMessage += (sender, message) => log.Add("Console", sender, message);
        view.NavigationBlocked += url => log.Add("Blocked", url);
        view.CloseRequested += () => log.Add("Closed");
        view.BackPressed += () => log.Add("Back");
        view.StartFailed += reason => log.Add("StartFailed", reason);
        view.BoundsChanged += (x, y, w, h) => log.Add("Bounds", $"{x},{y}", $"{w}x{h}");
        view.Problem += p => log.Add("Problem", p);
        return log;
    }

    private void Add(string kind, string a = "", string b = "")
    {
        lock (_entries)
        {
            _entries.Add(new Entry(kind, a, b, Environment.CurrentManagedThreadId));
            Monitor.PulseAll(_entries);
        }
    }

    public int Count
    {
        get { lock (_entries) return _entries.Count; }
    }

    public List<Entry> Snapshot()
    {
        lock (_entries) return [.. _entries];
    }

    /// <summary>Waits for an entry that matches, polling with a deadline; fails with what did arrive.</summary>
    public Entry WaitFor(Func<Entry, bool> match, string what, int seconds = 20, int from = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (_entries)
        {
            while (true)
            {
                var found = _entries.Skip(from).FirstOrDefault(match);
                if (found != null) return found;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new TimeoutException($"no {what} within {seconds} s; events: " +
                        string.Join(" | ", _entries.Select(e => $"{e.Kind} {e.A} {e.B}")));
                Monitor.Wait(_entries, left);
            }
        }
    }
}

/// <summary>A real HTTP server on a free loopback port serving fixed pages.</summary>
public sealed class PageServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, string> _pages;

    public PageServer(Dictionary<string, string> pages)
    {
        _pages = pages;
        Port = FreePort();
        Origin = $"http://127.0.0.1:{Port}";
        _listener.Prefixes.Add(Origin + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Origin { get; }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = context.Request.Url!.AbsolutePath;
            if (_pages.TryGetValue(path, out var body))
            {
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.ContentType = "text/html; charset=utf-8";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
            }
            else context.Response.StatusCode = 404;
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
