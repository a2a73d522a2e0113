using System.Runtime.InteropServices;
using System.Text.Json;
using Halvora.Engine.Services;
using Halvora.WebShell.Native;

namespace Halvora.WebShell;

/// <summary>
/// The lobby's web view: WebKitGTK in its own GTK window, driven from the process-wide GTK thread.
/// Every method may be called from any thread (normally the app's main thread) and returns at once; the work
/// runs on the GTK thread in call order. Every event is handed to the <c>post</c> delegate given at creation,
/// so handlers run wherever the app's dispatcher runs them, never on the GTK thread.
/// </summary>
public sealed unsafe class GtkWebView : IWebView
{
    private const int MaxCrashReloads = 3;
    private static readonly TimeSpan CrashWindow = TimeSpan.FromMinutes(1);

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
    private readonly Queue<PendingScript> _pendingScripts = new();
    // scripts may run now: the shown document is a page that finished loading, and no other load is under way
    private bool _pageReady;
    // the load under way failed and was reported
    private bool _loadFailed;
    // WebKit ends a failed or cancelled load with a finish of its own, right after the failure: that is no page
    private bool _finishIsNoPage;
    // the shown document finished loading (a cancelled load leaves it in place)
    private bool _documentLoaded;
    private int _loadGeneration;
    private int _stalledRetries;
    private const int MaxStalledRetries = 2;
    private const int MaxUnansweredRetries = 3;
    private bool _responded;
    private bool _warming;
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(3);
    private readonly Queue<DateTime> _crashes = new();
    private readonly Dictionary<int, Action<bool>> _questions = new();
    private int _questionId;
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

    public void Load(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        _url = url;
        OnGtk(() =>
        {
            _pageReady = false;
            _stalledRetries = 0;
            _view!.LoadUri(url);
            WatchLoad();
        });
    }

    public void Reload() => OnGtk(() =>
    {
        _pageReady = false;
        _stalledRetries = 0;
        _view!.Reload();
        WatchLoad();
    });

    // GTK thread: a load that neither finishes nor fails in time is tried again, then reported as failed.
    private void WatchLoad()
    {
        var generation = ++_loadGeneration;
        _responded = false;
        var ms = (uint)Math.Clamp(_options.LoadTimeout.TotalMilliseconds, 100, int.MaxValue);
        GLib.Timeout.Add(ms, () =>
        {
            OnLoadStalled(generation);
            return false;
        });
        WatchResponse(generation, (uint)Math.Clamp(_options.ResponseTimeout.TotalMilliseconds, 100, int.MaxValue / 8), 0);
    }

    // GTK thread: the address asked for, or the shown one when none was
    private string LoadAddress() => string.IsNullOrEmpty(_url) ? CurrentUri() ?? "" : _url;

    // GTK thread: a load that got no response at all is started again within the same overall wait.
    private void WatchResponse(int generation, uint ms, int retries)
    {
        GLib.Timeout.Add(ms, () =>
        {
            if (_disposed || _view == null || generation != _loadGeneration || _responded || _pageReady || _loadFailed
                || retries >= MaxUnansweredRetries) return false;
            Raise(() => Problem?.Invoke("the page request got no answer; asking again"));
            _view.StopLoading();
            _view.LoadUri(LoadAddress());
            WatchResponse(generation, ms * 2, retries + 1);
            return false;
        });
    }

    private void OnLoadStalled(int generation)
    {
        if (_disposed || _view == null || generation != _loadGeneration || _pageReady || _loadFailed) return;
        var url = LoadAddress();
        if (_stalledRetries < MaxStalledRetries)
        {
            _stalledRetries++;
            Raise(() => Problem?.Invoke("the page did not finish loading in time; loading it again"));
            _view.StopLoading();
            // The second try starts a fresh web process, in case the old one is stuck.
            if (_stalledRetries == MaxStalledRetries) WebKitNative.webkit_web_view_terminate_web_process(_view.Handle);
            _pageReady = false;
            _view.LoadUri(url);
            WatchLoad();
            return;
        }
        _loadFailed = true;
        // given up for good: a late answer must not bring a page the app was told had failed
        _view.StopLoading();
        Raise(() => LoadFailed?.Invoke(url, "the page did not finish loading in time"));
    }

    public void RunScript(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        OnGtk(() => RunOrQueue(new PendingScript(script, null)));
    }

    /// <summary>
    /// Shows the question over the page once it has loaded; the answer comes through the app's dispatcher. A page
    /// that goes away before the player answered answers no.
    /// </summary>
    public bool Confirm(string header, string message, string yes, string no, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var arguments = string.Join(", ", new[] { header, message, yes, no }.Select(t => JsonSerializer.Serialize(t ?? "")));
        return OnGtk(() =>
        {
            var id = ++_questionId;
            _questions[id] = answer;
            RunOrQueue(new PendingScript(PageScripts.ConfirmDialog + "(" + id + ", " + arguments + ")", null));
        });
    }

    /// <summary>
    /// Runs a script once the page has loaded and gives back its value: strings as they are, other values as
    /// JSON, undefined and null as null. Fails with <see cref="WebScriptException"/> when the script throws.
    /// </summary>
    public Task<string?> EvaluateAsync(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!OnGtk(() => RunOrQueue(new PendingScript(script, done))))
            done.TrySetException(_failure != null
                ? new WebShellUnavailableException(_failure)
                : new ObjectDisposedException(nameof(GtkWebView)));
        _ready.Task.ContinueWith(t => done.TrySetException(t.Exception!.InnerException!),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        var registration = _lifetime.Token.Register(() => done.TrySetException(new ObjectDisposedException(nameof(GtkWebView))));
        done.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        return done.Task;
    }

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

    private void RunOrQueue(PendingScript script)
    {
        if (_pageReady) Evaluate(script);
        else _pendingScripts.Enqueue(script);
    }

    private void Evaluate(PendingScript script)
    {
        // Scripts carry the player's login: they only ever run in our own pages.
        if (!_rule.Allows(CurrentUri()))
        {
            const string refused = "a script was not run: the page is not from the allowed origin";
            if (script.Result != null) script.Result.TrySetException(new WebScriptException(refused));
            else Raise(() => Problem?.Invoke(refused));
            return;
        }
        var state = GCHandle.Alloc(new EvaluationState(this, script.Result));
        // a statement run for its effect may end in a value WebKit cannot hand back (a promise): it is not wanted
        var source = script.Result == null ? script.Source + "\n;void 0" : script.Source;
        WebKitNative.webkit_web_view_evaluate_javascript(_view!.Handle, source, -1, IntPtr.Zero, IntPtr.Zero,
            IntPtr.Zero, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnEvaluated,
            GCHandle.ToIntPtr(state));
    }

    private void PageLoaded()
    {
        _pageReady = true;
        _documentLoaded = true;
        while (_pageReady && _pendingScripts.TryDequeue(out var script)) Evaluate(script);
    }

    private void HandleLoadChanged(int loadEvent)
    {
        var kind = (WebLoadEvent)loadEvent;
        if (_warming)
        {
            // a failed empty page ends here too (its failure comes first); start work outside WebKit's callback
            if (kind == WebLoadEvent.Finished) GLib.Idle.Add(() => { EndWarmUp(); return false; });
            return;
        }
        var uri = CurrentUri() ?? _url;
        switch (kind)
        {
            case WebLoadEvent.Started:
                _pageReady = false;
                _loadFailed = false;
                break;
            case WebLoadEvent.Redirected:
                _responded = true;
                break;
            case WebLoadEvent.Committed:
                _responded = true;
                // the old document is gone, and with it any question shown over it
                _documentLoaded = false;
                DropQuestions();
                break;
            case WebLoadEvent.Finished when _finishIsNoPage:
                _finishIsNoPage = false;
                return;
            case WebLoadEvent.Finished when _loadFailed:
                return;
            case WebLoadEvent.Finished:
                PageLoaded();
                break;
        }
        Raise(() => LoadProgress?.Invoke(kind, uri));
    }

    private bool HandleLoadFailed(string uri, IntPtr error)
    {
        if (_warming) return true; // no error page for the empty one
        var (domain, code, message) = WebKitNative.ReadError(error);
        _finishIsNoPage = true;
        // A load replaced by another one, or stopped by our own navigation rule, is not a failure.
        if ((domain == "WebKitNetworkError" && code == 302) || (domain == "WebKitPolicyError" && code == 102)
            || (domain == "WebKitPluginError" && code == 204))
        {
            GLib.Idle.Add(() => { RestoreReadyAfterCancelledLoad(); return false; });
            return true;
        }
        _loadFailed = true;
        _pageReady = false;
        Raise(() => LoadFailed?.Invoke(uri, message));
        // Handled here: WebKit's own error page would load as one more page of the failed address, with load
        // events of its own that the next load could not tell from its own; the app shows its loading screen.
        return true;
    }

    private int HandleDecidePolicy(IntPtr decision, int type)
    {
        switch (type)
        {
            case 0: // navigation
            case 1: // new window
                var action = WebKitNative.webkit_navigation_policy_decision_get_navigation_action(decision);
                var request = action == IntPtr.Zero ? IntPtr.Zero : WebKitNative.webkit_navigation_action_get_request(action);
                var url = request == IntPtr.Zero ? null : WebKitNative.Utf8(WebKitNative.webkit_uri_request_get_uri(request));
                if (type == 0 && _rule.Allows(url)) return 0;
                WebKitNative.webkit_policy_decision_ignore(decision);
                // A new window is never opened; an address for one is handed over like any other.
                if (!string.IsNullOrEmpty(url) && url != "about:blank")
                    Raise(() => NavigationBlocked?.Invoke(url));
                GLib.Idle.Add(() => { RestoreReadyAfterCancelledLoad(); return false; });
                return 1;
            case 2: // response: nothing is downloaded, only what the view can show is shown
                if (WebKitNative.webkit_response_policy_decision_is_mime_type_supported(decision)) return 0;
                WebKitNative.webkit_policy_decision_ignore(decision);
                return 1;
            default:
                return 0;
        }
    }

    /// <summary>A refused or replaced navigation leaves the old page in place: scripts may run on it again.</summary>
    private void RestoreReadyAfterCancelledLoad()
    {
        if (_view == null || _view.IsLoading || _pageReady) return;
        if (_documentLoaded) PageLoaded();
    }

    private void HandleWebProcessTerminated(int reason)
    {
        _pageReady = false;
        _finishIsNoPage = false;
        _documentLoaded = false;
        if (reason == 2 || _disposed) return; // ended by us
        var now = DateTime.UtcNow;
        _crashes.Enqueue(now);
        while (_crashes.Count > 0 && now - _crashes.Peek() > CrashWindow) _crashes.Dequeue();
        var what = reason == 1 ? "the web process ran out of memory" : "the web process crashed";
        if (_crashes.Count > MaxCrashReloads)
        {
            var url = _url;
            Raise(() => Problem?.Invoke(what + "; not reloading again"));
            Raise(() => LoadFailed?.Invoke(url, what));
            return;
        }
        Raise(() => Problem?.Invoke(what + "; reloading"));
        _view!.Reload();
    }

    private void HandleScriptMessage(IntPtr jsResult, bool console)
    {
        // Only our own pages may talk to the app.
        if (!_rule.Allows(CurrentUri())) return;
        var value = WebKitNative.webkit_javascript_result_get_js_value(jsResult);
        var text = WebKitNative.ValueText(value) ?? "";
        if (!console)
        {
            Raise(() => MessagePosted?.Invoke(text));
            return;
        }
        var (sender, message) = ParseConsoleLine(text);
        Raise(() => ConsoleMessage?.Invoke(sender, message));
    }

    // GTK thread: the player answered a question of Confirm
    private void HandleDialogMessage(IntPtr jsResult)
    {
        if (!_rule.Allows(CurrentUri())) return;
        var text = WebKitNative.ValueText(WebKitNative.webkit_javascript_result_get_js_value(jsResult)) ?? "";
        int id;
        bool ok;
        try
        {
            using var doc = JsonDocument.Parse(text);
            id = doc.RootElement.GetProperty("id").GetInt32();
            ok = doc.RootElement.GetProperty("ok").GetBoolean();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return;
        }
        if (_questions.Remove(id, out var answer)) Raise(() => answer(ok));
    }

    // GTK thread: the page with the questions is gone; nobody can answer them any more
    private void DropQuestions()
    {
        foreach (var answer in _questions.Values) Raise(() => answer(false));
        _questions.Clear();
    }

    private static (string Sender, string Message) ParseConsoleLine(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var level = root.TryGetProperty("level", out var l) ? l.GetString() ?? "log" : "log";
            var source = root.TryGetProperty("source", out var s) ? s.GetString() ?? "" : "";
            var message = root.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "";
            return (source, level is "warn" or "error" ? $"[{level}] {message}" : message);
        }
        catch (JsonException)
        {
            return ("", json);
        }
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

    // ---------- native callbacks (GTK thread) ----------

    private static GtkWebView? From(IntPtr userData)
    {
        if (userData == IntPtr.Zero) return null;
        var handle = GCHandle.FromIntPtr(userData);
        return handle.IsAllocated ? handle.Target as GtkWebView : null;
    }

    private static void Guard(IntPtr userData, Action<GtkWebView> action)
    {
        GtkWebView? self = null;
        try
        {
            self = From(userData);
            if (self != null && !self._disposed) action(self);
        }
        catch (Exception e)
        {
            self?.OnGtkFault(e);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnScriptMessage(IntPtr manager, IntPtr jsResult, IntPtr userData) =>
        Guard(userData, s => s.HandleScriptMessage(jsResult, console: false));

    [UnmanagedCallersOnly]
    private static void OnDialogMessage(IntPtr manager, IntPtr jsResult, IntPtr userData) =>
        Guard(userData, s => s.HandleDialogMessage(jsResult));

    [UnmanagedCallersOnly]
    private static void OnConsoleMessage(IntPtr manager, IntPtr jsResult, IntPtr userData) =>
        Guard(userData, s => s.HandleScriptMessage(jsResult, console: true));

    [UnmanagedCallersOnly]
    private static void OnLoadChanged(IntPtr view, int loadEvent, IntPtr userData) =>
        Guard(userData, s => s.HandleLoadChanged(loadEvent));

    [UnmanagedCallersOnly]
    private static int OnLoadFailed(IntPtr view, int loadEvent, IntPtr uri, IntPtr error, IntPtr userData)
    {
        var handled = false;
        Guard(userData, s => handled = s.HandleLoadFailed(WebKitNative.Utf8(uri) ?? "", error));
        return handled ? 1 : 0;
    }

    [UnmanagedCallersOnly]
    private static int OnDecidePolicy(IntPtr view, IntPtr decision, int type, IntPtr userData)
    {
        var result = 0;
        var self = From(userData);
        if (self == null) return 0;
        try { result = self.HandleDecidePolicy(decision, type); }
        catch (Exception e)
        {
            // When in doubt, stay where we are.
            WebKitNative.webkit_policy_decision_ignore(decision);
            self.OnGtkFault(e);
            result = 1;
        }
        return result;
    }

    [UnmanagedCallersOnly]
    private static void OnWebProcessTerminated(IntPtr view, int reason, IntPtr userData) =>
        Guard(userData, s => s.HandleWebProcessTerminated(reason));

    [UnmanagedCallersOnly]
    private static int OnContextMenu(IntPtr view, IntPtr menu, IntPtr gdkEvent, IntPtr hit, IntPtr userData) => 1;

    [UnmanagedCallersOnly]
    private static void OnEvaluated(IntPtr source, IntPtr result, IntPtr userData)
    {
        var handle = GCHandle.FromIntPtr(userData);
        var state = (EvaluationState)handle.Target!;
        handle.Free();
        try
        {
            var value = WebKitNative.webkit_web_view_evaluate_javascript_finish(source, result, out var error);
            if (error != IntPtr.Zero)
            {
                var (_, _, message) = WebKitNative.ReadError(error);
                WebKitNative.g_error_free(error);
                if (state.Result != null) state.Result.TrySetException(new WebScriptException(message));
                else state.View.Raise(() => state.View.Problem?.Invoke("a script failed: " + message));
                return;
            }
            string? text = null;
            if (value != IntPtr.Zero)
            {
                if (state.Result != null) text = WebKitNative.ValueText(value);
                WebKitNative.g_object_unref(value);
            }
            state.Result?.TrySetResult(text);
        }
        catch (Exception e)
        {
            state.Result?.TrySetException(e);
            state.View.OnGtkFault(e);
        }
    }

    private sealed record PendingScript(string Source, TaskCompletionSource<string?>? Result);

    private sealed record EvaluationState(GtkWebView View, TaskCompletionSource<string?>? Result);
}

internal static class SandboxTool
{
    internal static bool IsInstalled { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "bwrap")));
}

/// <summary>A script run in the page threw; the message is the page's error message.</summary>
public sealed class WebScriptException(string message) : Exception(message);
