using System.Diagnostics;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Desktop;

/// <summary>
/// Logs how long after the process started the lobby page was first shown over the lobby scene, and, for every
/// table, how long after the join (when its scene was asked for) it drew its first frame. A table
/// that is the run's first scene (<c>--launch</c>) also gets the start-up line, counted from the process start,
/// which is its join. <c>bench/run.sh</c> reads the start-up lines for its start-up figures.
/// </summary>
public static class StartupMarks
{
    public const string LobbyShown = "start-up: lobby page shown";
    public const string TableFirstFrame = "start-up: first frame of";
    public const string TableJoinedFirstFrame = "table: first frame of";

    public static void Install(FrameLoop loop)
    {
        bool lobbyDone = false, anySceneBefore = false;
        string? tableLoaded = null;
        bool tableIsFirstScene = false;
        double joinedAt = 0;
        loop.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name is ZqConstants.Scene.GamePlay_L or ZqConstants.Scene.GamePlay_SL)
            {
                tableLoaded = scene.Name;
                tableIsFirstScene = !anySceneBefore;
                // a resting loop wakes for the join, so the frame before it may have ended long ago
                joinedAt = scene.RequestedAt;
            }
            anySceneBefore = true;
        };
        // FrameEnded runs after the frame was drawn
        loop.FrameEnded += () =>
        {
            var now = loop.Time.RealtimeSinceStartup;
            if (tableLoaded != null && loop.DrewThisFrame)
            {
                Log.Info($"{TableJoinedFirstFrame} {tableLoaded} {(long)Math.Round((now - joinedAt) * 1000)} ms after the join");
                if (tableIsFirstScene) Log.Info($"{TableFirstFrame} {tableLoaded} {SinceStart()} ms after launch");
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
