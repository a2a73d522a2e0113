/*
 * Checks the log lines that time a table scene's first frame, using a loop on a manual clock. The
 * time since the join must leave out an earlier stay in the lobby, and the time since launch is
 * logged only when the table is the first scene shown.
 */
using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Desktop.Tests;

public sealed class StartupMarksTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tables_first_frame_is_counted_from_its_join(bool launchedFirst)
    {
        var clock = new ManualClock();
        var loop = new FrameLoop(clock);
        loop.Scenes.Register(ZqConstants.Scene.Dashboard, _ => { });
        loop.Scenes.Register(ZqConstants.Scene.GamePlay_L, _ => { });
        var lines = new List<string>();
        // The log event is static, so the tap keeps only lines that name this scene and must come
        // off again in the finally block.
        void Tap(LogLevel _, string m)
        {
            if (m.Contains("first frame of " + ZqConstants.Scene.GamePlay_L, StringComparison.Ordinal))
                lock (lines) lines.Add(m);
        }
        Log.LineWritten += Tap;
        try
        {
            StartupMarks.Install(loop);
            if (!launchedFirst)
            {
                // a long stay in the lobby before the join must not count
                loop.Scenes.LoadSceneNow(ZqConstants.Scene.Dashboard);
                loop.Advance(30, 0.02);
            }
            loop.Advance(0.02, 0.02);
            loop.Scenes.LoadScene(ZqConstants.Scene.GamePlay_L);
            // One frame of 0.02 s after the load request gives the expected 20 ms; the frames
            // after it must add no line.
            loop.Advance(0.02, 0.02);
            loop.Advance(0.1, 0.02);
        }
        finally
        {
            Log.LineWritten -= Tap;
        }

        Assert.Equal("table: first frame of GamePlayScene_L 20 ms after the join", lines[0]);
        Assert.Equal(launchedFirst ? 2 : 1, lines.Count);
        if (launchedFirst)
            Assert.Matches(@"^start-up: first frame of GamePlayScene_L \d+ ms after launch$", lines[1]);
    }
}
