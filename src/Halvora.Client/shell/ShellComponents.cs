using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>
/// Starts the local web server for the unpacked bundle ("build" in the app data folder) when the lobby
/// scene first loads; the first one stays for the whole run.
/// </summary>
public sealed class LocalWebServerComponent : SingletonComponent<LocalWebServerComponent>
{
    public SimpleHTTPServer? Server { get; private set; }

    protected override void OnSingletonAwake()
    {
        var paths = RequireLoop.Services.Get<AppPaths>() ?? new AppPaths();
        Server = SimpleHTTPServer.StartShared(Path.Combine(paths.DataDir, ZqConstants.HostDeatils.Web_FILE_NAME));
    }
}

/// <summary>
/// Applies deep links on the main thread every frame. The listener comes from the app's services (set up by
/// <see cref="DeepLinkHost.Claim"/> at start); without one, a listener for this run alone is made.
/// </summary>
public sealed class DeepLinkListenerComponent : SingletonComponent<DeepLinkListenerComponent>
{
    public ProcessDeepLinkMngr? Links { get; private set; }

    protected override void OnSingletonAwake()
    {
        var loop = RequireLoop;
        Links = loop.Services.Get<ProcessDeepLinkMngr>();
        if (Links is not null) return;
        Links = new ProcessDeepLinkMngr(new DeepLinkParser(), () => loop.Scenes.ActiveSceneName ?? "");
        Links.Start(null);
        loop.Services.Set(Links);
    }

    protected override void Update() => Links?.PumpPending();
}
