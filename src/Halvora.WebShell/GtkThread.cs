using System.Collections.Concurrent;
using Halvora.WebShell.Native;

namespace Halvora.WebShell;

/// <summary>
/// The one GTK main loop of the process, on its own thread. GTK can be initialised once per process, so every
/// view shares it; all GTK and WebKit calls go through <see cref="Post"/> and run there in order.
/// </summary>
internal static class GtkThread
{
    private static readonly object Gate = new();
    private static readonly ConcurrentQueue<Action> Work = new();
    private static TaskCompletionSource? _started;
    private static volatile bool _running;
    private static int _drainScheduled;
    private static Thread? _thread;

    /// <summary>Raised on the GTK thread when queued work or a GTK callback throws.</summary>
    internal static event Action<Exception>? Fault;

    internal static bool IsCurrent => _thread != null && Thread.CurrentThread == _thread;

    /// <summary>Starts GTK once; the task completes when the main loop can take work, or fails with the reason.</summary>
    internal static Task Start()
    {
        lock (Gate)
        {
            if (_started != null) return _started.Task;
            _started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _thread = new Thread(Main) { IsBackground = true, Name = "gtk" };
            _thread.Start();
            return _started.Task;
        }
    }

    /// <summary>Queues work for the GTK thread; work given before GTK is up runs once it is.</summary>
    internal static void Post(Action work)
    {
        Work.Enqueue(work);
        if (_running) ScheduleDrain();
    }

    private static void ScheduleDrain()
    {
        if (Interlocked.Exchange(ref _drainScheduled, 1) == 0)
            GLib.Idle.Add(Drain);
    }

    private static bool Drain()
    {
        Volatile.Write(ref _drainScheduled, 0);
        while (Work.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { RaiseFault(e); }
        }
        return false;
    }

    private static void RaiseFault(Exception e)
    {
        try { Fault?.Invoke(e); }
        catch (Exception) { /* a broken fault handler must not take the loop down */ }
    }

    private static void Main()
    {
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
                throw new WebShellUnavailableException(
                    "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run -a on a machine without a screen)");

            // Compositing mode costs ~70 MiB and start-up time and buys nothing for a lobby page.
            NativeEnvironment.SetDefault("WEBKIT_DISABLE_COMPOSITING_MODE", "1");

            string[] args = [];
            bool ok;
            try { ok = Gtk.Application.InitCheck("halvora", ref args); }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
            {
                throw new WebShellUnavailableException("GTK 3 could not be loaded: " + Inner(e).Message, e);
            }
            if (!ok)
                throw new WebShellUnavailableException($"GTK could not open the display '{display ?? wayland}'");

            GLib.ExceptionManager.UnhandledException += args2 =>
            {
                args2.ExitApplication = false;
                RaiseFault(args2.ExceptionObject as Exception ?? new InvalidOperationException("GTK callback failed"));
            };

            _running = true;
            ScheduleDrain();
            _started!.SetResult();
        }
        catch (Exception e)
        {
            _started!.SetException(e as WebShellUnavailableException
                ?? new WebShellUnavailableException("GTK could not start: " + Inner(e).Message, e));
            return;
        }

        try { Gtk.Application.Run(); }
        catch (Exception e) { RaiseFault(e); }
        finally { _running = false; }
    }

    private static Exception Inner(Exception e) => e is TypeInitializationException { InnerException: { } i } ? i : e;
}

/// <summary>The embedded web view cannot run here (no display, GTK or WebKit missing); the message says why.</summary>
public sealed class WebShellUnavailableException : Exception
{
    public WebShellUnavailableException(string message) : base(message) { }
    public WebShellUnavailableException(string message, Exception inner) : base(message, inner) { }
}
