using Halvora.Engine.Services;
using Halvora.WebShell.Native;

namespace Halvora.WebShell;

// Loading pages (GTK thread): the load watch and its retries, WebKit's load events, the navigation rule and
// the web process's crashes.
public sealed unsafe partial class GtkWebView
{
    private const int MaxCrashReloads = 3;
    private static readonly TimeSpan CrashWindow = TimeSpan.FromMinutes(1);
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
    private readonly Queue<DateTime> _crashes = new();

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
}
