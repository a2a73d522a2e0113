using Halvora.Engine;

namespace Halvora.Desktop;

/// <summary>One --screenshot-at: the seconds after start and the PNG to write.</summary>
public sealed record ScheduledScreenshot(double At, string Path);

/// <summary>Takes each scheduled screenshot once, at the end of the first frame at or after its time.</summary>
public static class ScreenshotSchedule
{
    public static void Install(FrameLoop loop, IReadOnlyList<ScheduledScreenshot> shots)
    {
        if (shots.Count == 0) return;
        var due = shots.OrderBy(s => s.At).ToList(); // stable: equal times keep the command line's order
        // a resting loop runs a frame at each shot's time; the shot draws the picture afresh
        foreach (var s in due) loop.RequestFrameAt(s.At);
        loop.FrameEnded += () =>
        {
            while (due.Count > 0 && TimeState.Reached(loop.Time.UnscaledTime, due[0].At))
            {
                var shot = due[0];
                due.RemoveAt(0);
                if (loop.Renderer.Screenshot(shot.Path, out var err)) Log.Info($"screenshot saved: {shot.Path}");
                else Log.Warn($"screenshot failed: {err}");
            }
        };
    }
}
