/*
 * Checks that timed screenshots, parsed from command-line options, are each taken once and in time
 * order on a loop driven by a manual clock. The recorder serves as the loop's renderer and pairs
 * every shot with the frame count it was last given, so times can be compared exactly.
 */
using Halvora.Engine;

namespace Halvora.Desktop.Tests;

public sealed class ScreenshotScheduleTests
{
    private sealed class ShotRecorder : IRenderer
    {
        public readonly List<(long Frame, string Path)> Shots = new();
        private long _frame;
        public void Draw(FrameLoop loop) => _frame = loop.Time.FrameCount;
        // a frame with no change is not drawn: the shot still comes at its time
        public void Undrawn(FrameLoop loop) => _frame = loop.Time.FrameCount;
        public bool Screenshot(string path, out string? error) { Shots.Add((_frame, path)); error = null; return true; }
        public bool CloseRequested => false;
        public bool PacesFrames => false;
    }

    [Fact]
    public void Every_screenshot_at_is_taken_once_at_its_time_in_order()
    {
        var dir = Path.GetTempPath();
        string P(string name) => Path.GetFullPath(Path.Combine(dir, name));
        var options = AppOptions.Parse(
            ["--screenshot-at", "1", P("late.png"), "--screenshot-at", "0.5", P("a.png"), "--screenshot-at", "0.5", P("b.png")],
            out var error)!;
        Assert.Null(error);
        Assert.Equal(3, options.Screenshots.Count);

        var recorder = new ShotRecorder();
        var loop = new FrameLoop(new ManualClock(), recorder);
        ScreenshotSchedule.Install(loop, options.Screenshots);
        // Twenty frames of 0.1 s run past the last shot, so a repeat would show; 0.5 s falls on
        // frame 5 and 1 s on frame 10.
        loop.Advance(2, 0.1);

        Assert.Equal(new[] { (5L, P("a.png")), (5L, P("b.png")), (10L, P("late.png")) }, recorder.Shots);
    }
}
