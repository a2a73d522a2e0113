using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Desktop.Launch;

/// <summary>
/// A run started with <c>--launch</c>: the table scene of the description opens first, with the description in
/// the session as if the lobby had posted it. Its exits load the lobby as usual; when this run cannot show the
/// lobby (no web view, or no lobby bundle unpacked yet) the app quits instead of showing an empty window.
/// </summary>
public static class LaunchStart
{
    /// <summary>Wraps the table scene's builder so the first build takes the description.</summary>
    public static void Install(FrameLoop loop, LaunchFile launch, string dataDir)
    {
        bool applied = false;
        SceneCatalog.Wrap(launch.SceneName, build => scene =>
        {
            if (!applied)
            {
                // once: a later table opened from the lobby brings its own description
                applied = true;
                launch.ApplyTo(SessionSetup.Ensure(scene));
                ZqLog.Info($"launch: opening {launch.SceneName} from the launch file" +
                    (launch.Launch.tableId is { Length: > 0 } ? " at table " + launch.Launch.tableId : " through the pool"));
            }
            build(scene);
        });

        if (CanShowLobby(loop, dataDir)) return;
        SceneCatalog.Add(ZqConstants.Scene.Dashboard, scene =>
        {
            ZqLog.Info("launch: the table was left and this run has no lobby to show; quitting");
            scene.Loop.Quit();
        });
    }

    /// <summary>The lobby needs the web view and an unpacked lobby bundle.</summary>
    public static bool CanShowLobby(FrameLoop loop, string dataDir) =>
        loop.Services.Get<IWebView>() != null &&
        File.Exists(Path.Combine(dataDir, ZqConstants.HostDeatils.Web_FILE_NAME, ZqConstants.StreamAssetPath.index_html));
}
