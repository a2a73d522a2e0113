using System.Runtime.InteropServices;
using Halvora.Engine.Services;
using Halvora.WebShell.Native;

namespace Halvora.WebShell;

/// <summary>
/// The lobby's web view: WebKitGTK in its own GTK window, driven from the process-wide GTK thread.
/// Every method may be called from any thread (normally the app's main thread) and returns at once; the work
/// runs on the GTK thread in call order. Every event is handed to the <c>post</c> delegate given at creation,
/// so handlers run wherever the app's dispatcher runs them, never on the GTK thread. This file holds the calls,
/// the hand-off to the GTK thread and the window's life; loading pages, scripts and WebKit's callbacks each have a
/// file of their own (<c>GtkWebView.Loading.cs</c>, <c>GtkWebView.Scripts.cs</c>, <c>GtkWebView.Callbacks.cs</c>).
/// </summary>
public sealed unsafe partial class GtkWebView : IWebView
{

    private readonly GtkWebViewOptions _options;
    private readonly Action<Action> _post;
    private readonly NavigationRule _rule;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isReady;
    private volatile bool _isVisible;
    private volatile bool _disposed;
    private volatile string _url = "";
    private volatile string? _failure;
    private readonly object _gate = new();
    private List<Action>? _beforeReady = [];
    private readonly CancellationTokenSource _lifetime = new();

    // GTK thread only.
    private Gtk.Window? _window;
    private WebKit.WebView? _view;
    private WebKit.UserContentManager? _contentManager;
    private GCHandle _self;
    private readonly List<(IntPtr Instance, nuint Id)> _signals = [];
    // scripts may run now: the shown document is a page that finished loading, and no other load is under way
    private bool _pageReady;
    private bool _warming;
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(3);
    private (int X, int Y, int W, int H) _bounds;
    private (int X, int Y, int W, int H)? _reportedBounds;
    private bool _boundsPostPending;

    /// <param name="options">Allowed origin, debug flag, window place.</param>
    /// <param name="post">The app's main-thread dispatcher; every event is raised inside an action given to it.</param>
    public GtkWebView(GtkWebViewOptions options, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(post);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "window size must be positive");
        _options = options;
        _post = post;
        _rule = new NavigationRule(options.AllowedOrigin);
        _bounds = (options.X, options.Y, options.Width, options.Height);

        GtkThread.Fault += OnGtkFault;
        GtkThread.Start().ContinueWith(t =>
        {
            if (t.IsFaulted) Fail(t.Exception!.InnerException!);
            else GtkThread.Post(Create);
        }, TaskScheduler.Default);
    }

    public bool IsReady => _isReady;
    public bool IsVisible => _isVisible;
    public string Url => _url;

    /// <summary>Why the view could not start, once it has failed; null otherwise.</summary>
    public string? FailureReason => _failure;

    /// <summary>Completes when the view is ready; fails with <see cref="WebShellUnavailableException"/> when it cannot start.</summary>
    public Task Ready => _ready.Task;

    public event Action? Initialised;
    public event Action<string>? MessagePosted;
    public event Action<WebLoadEvent, string>? LoadProgress;
    public event Action<string, string>? LoadFailed;
    public event Action<string, string>? ConsoleMessage;
    public event Action<string>? NavigationBlocked;
    public event Action? CloseRequested;

    /// <summary>
    /// The player pressed the back key (Escape) in the view's window and the page did not take it: the app's
    /// back-key handling decides what follows.
    /// </summary>
    public event Action? BackPressed;

    /// <summary>The view could not start (no display, GTK or WebKit missing): the reason, once.</summary>
    public event Action<string>? StartFailed;

    /// <summary>The shown window's place changed (moved or resized by the player or the desktop): x, y, width, height.</summary>
    public event Action<int, int, int, int>? BoundsChanged;

    /// <summary>
    /// Something went wrong inside the view that the app may want to log: a script that threw, a web process
    /// that died, a failing GTK callback. Never carries script text or page messages.
    /// </summary>
    public event Action<string>? Problem;

    public void Show()
    {
        _isVisible = true;
        OnGtk(() =>
        {
            _window!.ShowAll();
            _window.Present();
            // keys go to the page, so the page sees Escape first
            _view!.GrabFocus();
        });
    }

    public void BringToFront(string? startupId)
    {
        _isVisible = true;
        OnGtk(() =>
        {
            _window!.ShowAll();
            // With the launcher's startup id GTK presents the window with that start's time stamp, which the
            // window manager's focus-stealing prevention honours (and ends the launcher's busy cursor).
            if (startupId != null) _window.StartupId = startupId;
            _window.Present();
            _view!.GrabFocus();
        });
    }

    public void Hide()
    {
        _isVisible = false;
        OnGtk(() => _window!.Hide());
    }

    /// <summary>
    /// Places the window's drawing area at (x, y) with the given size, in screen pixels, so it covers the game
    /// window's drawing area; call it whenever the game window moves or changes size.
    /// </summary>
    public void SetBounds(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        OnGtk(() =>
        {
            _bounds = (x, y, width, height);
            _window!.Move(x, y);
            _window.Resize(width, height);
        });
    }

    /// <summary>Asks the window to close as the desktop's close button does (for tests and the app's quit path).</summary>
    public void RequestClose() => OnGtk(() => _window!.Close());

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ready.TrySetCanceled();
        _lifetime.Cancel();
        _isReady = false;
        _isVisible = false;
        GtkThread.Fault -= OnGtkFault;
        GtkThread.Post(() =>
        {
            ReleaseWaitingWork(run: false);
            Destroy();
        });
    }

    // ---------- GTK thread ----------

    /// <summary>
    /// Queues work for the GTK thread; work given before the view exists waits for it, in order.
    /// False when the view is gone or could not start.
    /// </summary>
    private bool OnGtk(Action work)
    {
        if (_disposed || _failure != null) return false;
        Action guarded = () => { if (!_disposed && _view != null) work(); };
        lock (_gate)
        {
            if (_beforeReady != null)
            {
                _beforeReady.Add(guarded);
                return true;
            }
        }
        GtkThread.Post(guarded);
        return true;
    }

    /// <summary>Runs (on the GTK thread, once the view exists) or drops the work that waited for it.</summary>
    private void ReleaseWaitingWork(bool run)
    {
        List<Action> waiting;
        lock (_gate)
        {
            waiting = _beforeReady ?? [];
            _beforeReady = null;
        }
        if (!run) return;
        foreach (var work in waiting) work();
    }

    private void Create()
    {
        if (_disposed) return;
        try
        {
            _self = GCHandle.Alloc(this);
            _contentManager = new WebKit.UserContentManager();
            _contentManager.RegisterScriptMessageHandler(PageScripts.MessageHandler);
            Connect(_contentManager.Handle, "script-message-received::" + PageScripts.MessageHandler,
                (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnScriptMessage);
            _contentManager.RegisterScriptMessageHandler(PageScripts.DialogHandler);
            Connect(_contentManager.Handle, "script-message-received::" + PageScripts.DialogHandler,
                (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnDialogMessage);
            AddPageScript(PageScripts.FieldKeepsEscape);
            if (_options.ForwardConsole)
            {
                _contentManager.RegisterScriptMessageHandler(PageScripts.ConsoleHandler);
                Connect(_contentManager.Handle, "script-message-received::" + PageScripts.ConsoleHandler,
                    (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnConsoleMessage);
                AddPageScript(PageScripts.ConsoleForwarder);
            }

            _view = CreateView(_contentManager);
            var settings = _view.Settings;
            settings.AllowFileAccessFromFileUrls = false;
            settings.AllowUniversalAccessFromFileUrls = false;
            settings.JavascriptCanOpenWindowsAutomatically = false;
            settings.EnableDeveloperExtras = _options.Debug;
            settings.EnableWriteConsoleMessagesToStdout = false;

            var view = _view.Handle;
            Connect(view, "load-changed", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnLoadChanged);
            Connect(view, "load-failed",
                (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, IntPtr, IntPtr, int>)&OnLoadFailed);
            Connect(view, "decide-policy",
                (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int>)&OnDecidePolicy);
            Connect(view, "web-process-terminated",
                (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnWebProcessTerminated);
            if (!_options.Debug)
                Connect(view, "context-menu",
                    (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, int>)&OnContextMenu);

            _window = new Gtk.Window(_options.Title)
            {
                Decorated = !_options.Undecorated,
                // Move() then places the drawing area itself, not the frame around it.
                Gravity = Gdk.Gravity.Static,
            };
            _window.SetDefaultSize(_bounds.W, _bounds.H);
            _window.Move(_bounds.X, _bounds.Y);
            _window.Add(_view);
            _window.DeleteEvent += OnDeleteEvent;
            // Connected after the default handler: it runs only for a key the page and the view left unhandled
            // (WebKit hands unconsumed keys back to the window).
            _window.KeyPressEvent += OnKeyPress;
            _window.ConfigureEvent += OnConfigure;
            _view.Show();
        }
        catch (Exception e)
        {
            Destroy();
            Fail(e is WebShellUnavailableException ? e
                : new WebShellUnavailableException("WebKitGTK could not start: " + e.Message, e));
            return;
        }

        if (_options.WarmUp)
        {
            _warming = true;
            _view.LoadUri("about:blank");
            GLib.Timeout.Add((uint)WarmUpLimit.TotalMilliseconds, () => { EndWarmUp(); return false; });
            return;
        }
        BecomeReady();
    }

    // GTK thread: the empty page is up (or failed, or took too long); the view takes work from now on.
    private void EndWarmUp()
    {
        if (!_warming || _disposed || _view == null) return;
        _warming = false;
        BecomeReady();
    }

    private void BecomeReady()
    {
        _isReady = true;
        _ready.TrySetResult();
        Raise(() => Initialised?.Invoke());
        ReleaseWaitingWork(run: true);
    }

    // GTK thread: a script every page of the top frame gets before its own
    private void AddPageScript(string source)
    {
        var script = WebKitNative.webkit_user_script_new(source, 1 /* top frame */, 0 /* document start */, IntPtr.Zero, IntPtr.Zero);
        WebKitNative.webkit_user_content_manager_add_script(_contentManager!.Handle, script);
        WebKitNative.webkit_user_script_unref(script);
    }

    private WebKit.WebView CreateView(WebKit.UserContentManager contentManager)
    {
        var context = _options.Ephemeral ? WebKit.WebContext.NewEphemeral() : WebKit.WebContext.Default;
        // WebKit confines its web processes with bubblewrap (a dependency of the WebKit package); this must be
        // set before the context starts its first web process.
        if (_options.Sandbox && SandboxTool.IsInstalled && !context.SandboxEnabled) context.SandboxEnabled = true;
        if (!_options.Ephemeral) return new WebKit.WebView(contentManager);
        var raw = WebKitNative.g_object_new(WebKitNative.webkit_web_view_get_type(),
            "web-context", context.Handle, "user-content-manager", contentManager.Handle, IntPtr.Zero);
        if (raw == IntPtr.Zero) throw new WebShellUnavailableException("WebKitGTK could not create a web view");
        WebKitNative.g_object_ref_sink(raw);
        return (WebKit.WebView)GLib.Object.GetObject(raw, true);
    }

    private void Destroy()
    {
        foreach (var (instance, id) in _signals) WebKitNative.g_signal_handler_disconnect(instance, id);
        _signals.Clear();
        while (_pendingScripts.TryDequeue(out var pending))
            pending.Result?.TrySetException(new ObjectDisposedException(nameof(GtkWebView)));
        _window?.Destroy();
        _window = null;
        _view = null;
        _contentManager = null;
        if (_self.IsAllocated) _self.Free();
    }

    private void Connect(IntPtr instance, string signal, IntPtr callback)
    {
        var id = WebKitNative.g_signal_connect_data(instance, signal, callback, GCHandle.ToIntPtr(_self),
            IntPtr.Zero, 0);
        if (id == 0) throw new WebShellUnavailableException($"WebKitGTK has no signal '{signal}'");
        _signals.Add((instance, id));
    }

    private void OnDeleteEvent(object? sender, Gtk.DeleteEventArgs args)
    {
        args.RetVal = true; // keep the window; the app decides whether to quit
        _window?.Hide();
        _isVisible = false;
        Raise(() => CloseRequested?.Invoke());
    }

    private void OnKeyPress(object? sender, Gtk.KeyPressEventArgs args)
    {
        if (args.Event.Key != Gdk.Key.Escape) return;
        args.RetVal = true;
        Raise(() => BackPressed?.Invoke());
    }

    /// <summary>Test support: sends a key press and release to the view as the display server would (GTK thread).</summary>
    internal void SimulateKey(uint keyval) => OnGtk(() =>
    {
        var gdkWindow = WebKitNative.gtk_widget_get_window(_window!.Handle);
        if (gdkWindow == IntPtr.Zero) { Raise(() => Problem?.Invoke("a simulated key was not sent: the window is not shown")); return; }
        WebKitNative.SendKey(gdkWindow, keyval);
    });

    [GLib.ConnectBefore]
    private void OnConfigure(object? sender, Gtk.ConfigureEventArgs args)
    {
        if (_boundsPostPending) return;
        _boundsPostPending = true;
        // Coalesce a drag's many events into one report per main-loop turn.
        GLib.Idle.Add(() =>
        {
            _boundsPostPending = false;
            // a hidden window is placed by the app alone, and GTK gives it no real position (0, 0): what it
            // hears then is no news of the player's
            if (_window == null || !_window.IsMapped) return false;
            _window.GetPosition(out var x, out var y);
            _window.GetSize(out var w, out var h);
            if (_reportedBounds == (x, y, w, h)) return false;
            _reportedBounds = (x, y, w, h);
            Raise(() => BoundsChanged?.Invoke(x, y, w, h));
            return false;
        });
    }

    private string? CurrentUri() =>
        _view == null ? null : WebKitNative.Utf8(WebKitNative.webkit_web_view_get_uri(_view.Handle));

    private void OnGtkFault(Exception e) => Raise(() => Problem?.Invoke("GTK callback failed: " + e.GetType().Name + ": " + e.Message));

    private void Fail(Exception e)
    {
        var reason = e.Message;
        _failure = reason;
        _isReady = false;
        ReleaseWaitingWork(run: false);
        _ready.TrySetException(e);
        Raise(() => StartFailed?.Invoke(reason));
    }

    /// <summary>Hands an event to the app's dispatcher; a failing dispatcher or handler never reaches GTK.</summary>
    private void Raise(Action raise)
    {
        if (_disposed) return;
        try
        {
            _post(() =>
            {
                if (!_disposed) raise();
            });
        }
        catch (Exception) { /* the app's dispatcher is gone (shutting down) */ }
    }

}
