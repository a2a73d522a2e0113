/*
 * Tests the component side of ZqCommon_Functions (delayed callback, seconds counter) and the show
 * and hide behaviour of ZqBaseMono, along with the names Load_Image turns down. Time passes only
 * through HeadlessLoop.Advance, so delays are exact to about a frame and no test really waits.
 */
using Halvora.Client.Tests.TestSupport;
using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

public class HelperComponentTests : IDisposable
{
    private readonly HeadlessLoop t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void ExecuteAfterTime_calls_back_with_its_component_which_stays()
    {
        var node = new Node("Target", t.Scene);
        ZqCommon_Functions? got = null;
        var helper = ZqCommon_Functions.ExecuteAfterTime(node, 1.5f, c => got = c);
        // 1.45 seconds is short of the 1.5 delay; the next 0.1 brings the total to 1.55 and passes
        // it.
        t.Advance(1.45);
        Assert.Null(got);
        t.Advance(0.1);
        Assert.Same(helper, got);
        Assert.Same(helper, node.Get<ZqCommon_Functions>());

        ZqCommon_Functions.ExecuteAfterTime(node, 0.1f, null); // a missing callback is skipped
        t.Advance(0.2);
        ZqCommon_Functions.Destroy(node);
        t.Advance(HeadlessLoop.Frame);
        // After two ExecuteAfterTime calls and one Destroy, exactly one component must be left on
        // the node.
        Assert.Single(node.GetAll<ZqCommon_Functions>());
    }

    [Fact]
    public void The_seconds_counter_starts_at_zero_at_once_and_stops_without_a_last_call()
    {
        var helper = ZqCommon_Functions.Create(new Node("Counter", t.Scene));
        var ticks = new List<int>();
        helper.StartSecondsCounter(ticks.Add);
        // The zero arrives inside StartSecondsCounter, before any time has passed.
        Assert.Equal([0], ticks);
        // The extra 0.05 leaves room for frame rounding, so the third tick surely falls inside.
        t.Advance(3.05);
        Assert.Equal([0, 1, 2, 3], ticks);
        helper.StopSecondsCounter();
        t.Advance(3);
        Assert.Equal([0, 1, 2, 3], ticks);

        helper.StartSecondsCounter(ticks.Add);
        // A restart counts from zero again instead of going on from 3.
        Assert.Equal([0, 1, 2, 3, 0], ticks);
    }

    private sealed class Screen : ZqBaseMono
    {
    }

    [Fact]
    public void A_screen_shows_hides_and_is_destroyed_on_request()
    {
        var node = new Node("Screen", t.Scene);
        var view = new Node("View", node);
        var screen = node.Add(new Screen { view = view });
        screen.Hide(false);
        Assert.False(view.ActiveSelf);
        screen.Show();
        Assert.True(view.ActiveSelf);
        // True destroys the view instead of deactivating it, and the node that carries the screen
        // stays alive.
        screen.Hide(true);
        t.Advance(HeadlessLoop.Frame);
        Assert.True(view.IsDestroyed);
        Assert.False(node.IsDestroyed);
    }

    /// <summary>
    /// Paths that climb out, absolute paths, an empty name and an unknown name all give null, not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("no-such-picture")]
    public void Load_Image_refuses_paths_and_unknown_names(string name) => Assert.Null(ZqCommon_Functions.Load_Image(name));
}
