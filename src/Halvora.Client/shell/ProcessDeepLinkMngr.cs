using Halvora.Engine;
using System.Collections.Concurrent;

namespace Halvora.Shell;

/// <summary>
/// The app's deep-link listener. Links arrive at launch or from a later start of the app (handed over by
/// <see cref="SingleInstanceChannel"/> on its own thread); they are queued and applied on the main thread
/// by <see cref="PumpPending"/>. An "AddCash" query entry records the payment return and, when the player
/// is not in the lobby, raises <see cref="isExit"/> so that the lobby is shown. Every hand-over, with a link
/// or without, then raises <see cref="Activated"/>: the player started the app again and expects to see it.
/// </summary>
public sealed class ProcessDeepLinkMngr
{
    public const string LobbyScene = "MainDashBoard";
    public const string NoLink = "[none]";

    private static readonly Lock InstanceLock = new();
    private static ProcessDeepLinkMngr? _instance;

    private readonly DeepLinkParser _parser;
    private readonly Func<string> _activeScene;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<(string? Link, bool HandOver, string? StartupId)> _pending = new();

    // Field names are the ones the rest of the app reads.
    public string deeplinkURL = "";
    public string UrlFX = "";
    public string UrlFXValue = "";
    public volatile bool isExit;

    public ProcessDeepLinkMngr(DeepLinkParser parser, Func<string> activeScene, Action<string>? log = null)
    {
        _parser = parser;
        _activeScene = activeScene;
        _log = log ?? Log.Info;
    }

    public static ProcessDeepLinkMngr? Instance
    {
        get
        {
            lock (InstanceLock) return _instance;
        }
    }

    /// <summary>Makes this the app's listener unless one exists; returns false for a later duplicate.</summary>
    public bool TryBecomeInstance()
    {
        lock (InstanceLock)
        {
            if (_instance is not null && !ReferenceEquals(_instance, this)) return false;
            _instance = this;
            return true;
        }
    }

    /// <summary>Forgets the app's listener (when the app shuts down, and between tests).</summary>
    public static void ClearInstance()
    {
        lock (InstanceLock) _instance = null;
    }

    /// <summary>Start-up: applies the launch link now, or records that there was none.</summary>
    public void Start(string? launchLink)
    {
        if (!string.IsNullOrEmpty(launchLink)) onDeepLinkActivated(launchLink);
        else deeplinkURL = NoLink;
    }

    /// <summary>On the main thread, after a hand-over's link (if any) was applied; carries the startup id.</summary>
    public event Action<string?>? Activated;

    /// <summary>Queues a link from any thread; applied by the next <see cref="PumpPending"/>.</summary>
    public void Post(string link) => _pending.Enqueue((link, false, null));

    /// <summary>Queues a later start's hand-over from any thread: its link, then <see cref="Activated"/>.</summary>
    public void PostHandOver(string? link, string? startupId) => _pending.Enqueue((link, true, startupId));

    /// <summary>Main thread, every frame: applies what arrived since the last call.</summary>
    public void PumpPending()
    {
        while (_pending.TryDequeue(out var item))
        {
            if (!string.IsNullOrEmpty(item.Link)) onDeepLinkActivated(item.Link);
            if (item.HandOver) Activated?.Invoke(item.StartupId);
        }
    }

    public void onDeepLinkActivated(string url)
    {
        if (!_parser.TryParse(url, out var link, out var reason))
        {
            _log("Deep link ignored: " + reason);
            return;
        }
        deeplinkURL = link.Url;
        foreach (var (name, value) in link.Query)
        {
            if (name != "AddCash") continue;
            UrlFX = "AddCash";
            UrlFXValue = value;
            _log("Open AddCashUrl");
            if (_activeScene() != LobbyScene) isExit = true;
        }
    }
}
