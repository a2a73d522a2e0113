using System.Diagnostics;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Desktop;

/// <summary>
/// Logs, once each, how long after the process started the lobby page was first shown over the lobby scene and
/// a table scene drew its first frame. <c>bench/run.sh</c> reads these lines for its start-up figures.
/// </summary>
public static class StartupMarks
{
    public const string LobbyShown = "start-up: lobby page shown";
    public const string TableFirstFrame = "start-up: first frame of";

    public static void Install(FrameLoop loop)
    {
        bool lobbyDone = false, tableDone = false;
        string? tableLoaded = null;
        loop.Scenes.SceneLoaded += scene =>
        {
            if (!tableDone && scene.Name is ZqConstants.Scene.GamePlay_L or ZqConstants.Scene.GamePlay_SL) tableLoaded = scene.Name;
        };
        // FrameEnded runs after the frame was drawn
        loop.FrameEnded += () =>
        {
            if (tableLoaded != null)
            {
                tableDone = true;
                Log.Info($"{TableFirstFrame} {tableLoaded} {SinceStart()} ms after launch");
                tableLoaded = null;
            }
            if (!lobbyDone && loop.Scenes.ActiveSceneName == ZqConstants.Scene.Dashboard && loop.Services.Get<IWebView>() is { IsVisible: true })
            {
                lobbyDone = true;
                Log.Info($"{LobbyShown} {SinceStart()} ms after launch");
            }
        };
    }

    private static long SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
