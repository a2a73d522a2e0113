/*
 * Pins down how components, routines, scheduled calls and tweens behave when time moves only as a
 * test moves it. Each test builds its own TestLoop, adds nodes and components, then steps frames
 * with Frames or Advance and checks what was recorded. Nothing sleeps, so a hook, wait or tween
 * can be tied to an exact frame number or time. Several expectations depend on the sum of all
 * earlier steps, so changing one step shifts the numbers after it.
 */
using System.Collections;
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_follow_activation()
    {
        var t = new TestLoop();
        var n = t.Add("a");
        var p = n.Add<Probe>();
        // Adding to a live, active node runs Awake and OnEnable inside Add itself; Start is held
        // back until the first frame, just before the first Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        t.Loop.Frames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, p.Calls);
        p.Calls.Clear();
        // The frame run while inactive adds no Update, and neither Awake nor Start comes again on
        // reactivation. Toggling Enabled gives the same OnDisable and OnEnable pair as toggling
        // the node.
        n.SetActive(false);
        t.Loop.Frames(1);
        n.SetActive(true);
        p.Enabled = false;
        p.Enabled = true;
        n.Destroy();
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable" }, p.Calls);
        // Destroy only marks the node: this frame still gives it Update and LateUpdate, then
        // OnDisable and OnDestroy, and only after that is it gone from the scene.
        t.Loop.Frames(1);
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, p.Calls);
        Assert.True(n.IsDestroyed);
        Assert.Empty(t.Scene.Children);
    }

    [Fact]
    public void Awake_waits_until_the_node_is_live_and_active()
    {
        var t = new TestLoop();
        // A node with no parent belongs to no running scene, so its component gets no hooks yet.
        var template = new Node("template");
        var p = template.Add<Probe>();
        Assert.Empty(p.Calls);
        var inactive = t.Add("off");
        inactive.SetActive(false);
        // Now the node is in the scene but under an inactive parent, which still holds Awake back.
        template.SetParent(inactive);
        Assert.Empty(p.Calls);
        inactive.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
    }
}

public class RoutineTests
{
    private sealed class Host : Component { }

    [Fact]
    public void Every_wait_resumes_at_the_right_time()
    {
        var t = new TestLoop();
        var host = t.Add("h").Add<Host>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add($"inner@{t.Loop.Time.FrameCount}"); yield return null; log.Add($"inner-end@{t.Loop.Time.FrameCount}"); }
        IEnumerator Body()
        {
            log.Add($"start@{t.Loop.Time.FrameCount}");
            yield return null;
            log.Add($"null@{t.Loop.Time.FrameCount}");
            yield return Wait.Seconds(0.5);
            log.Add($"sec@{t.Loop.Time.Time:0.00}");
            yield return Wait.Until(() => flag);
            log.Add($"until@{t.Loop.Time.Time:0.00}");
            yield return Inner();
            yield return Wait.EndOfFrame;
            log.Add("eof");
        }
        t.Loop.Time.TimeScale = 1;
        host.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(new[] { "start@0" }, log);
        t.Loop.Frames(1, 0.1);
        Assert.Equal("null@1", log[^1]);
        // The wait began at 0.1 s, so it is due at 0.6 s; four steps reach only 0.5 s and the
        // fifth resumes it.
        t.Loop.Advance(0.4, 0.1);
        Assert.Equal("null@1", log[^1]);
        t.Loop.Advance(0.1, 0.1);
        Assert.Equal("sec@0.60", log[^1]);
        t.Loop.Advance(0.3, 0.1);
        flag = true;
        t.Loop.Frames(1, 0.1);
        // The tenth frame ends the Until wait and enters Inner without losing a frame, hence two
        // new entries in one step.
        Assert.Equal("until@1.00", log[^2]);
        Assert.Equal("inner@10", log[^1]);
        t.Loop.Frames(1, 0.1);
        // When Inner ends, the outer body goes on in that same frame, and EndOfFrame resumes later
        // in it, so both entries belong to frame 11.
        Assert.Equal(new[] { "inner-end@11", "eof" }, log.TakeLast(2));
    }

    [Fact]
    public void Scaled_and_real_waits_follow_time_scale_and_routines_stop_with_the_node()
    {
        var t = new TestLoop();
        var node = t.Add("h");
        var host = node.Add<Host>();
        bool scaled = false, real = false;
        IEnumerator S() { yield return Wait.Seconds(1); scaled = true; }
        IEnumerator R() { yield return Wait.Realtime(1); real = true; }
        t.Loop.Time.TimeScale = 0.5f;
        host.StartRoutine(S());
        host.StartRoutine(R());
        // One real second at scale 0.5 is 0.5 s of scaled time: enough for Realtime(1), half of
        // what Seconds(1) needs.
        t.Loop.Advance(1.0, 0.1);
        Assert.True(real);
        Assert.False(scaled);
        t.Loop.Advance(1.0, 0.1);
        Assert.True(scaled);

        bool ran = false;
        IEnumerator Late() { yield return Wait.Seconds(0.2); ran = true; }
        var r = host.StartRoutine(Late());
        // Deactivating ends the routine for good. The later second gives 0.5 s of scaled time,
        // more than the 0.2 s wait, so a merely paused routine would have set ran.
        node.SetActive(false);
        Assert.False(r.IsRunning);
        node.SetActive(true);
        t.Loop.Advance(1, 0.1);
        Assert.False(ran);
    }

    [Fact]
    public void Invoke_and_repeating_calls_fire_on_time_and_cancel()
    {
        var t = new TestLoop();
        var host = t.Add("h").Add<Host>();
        var at = new List<double>();
        int once = 0;
        // Rounding removes the error that builds up from adding 0.05 steps, so the times can be
        // compared exactly.
        void Tick() => at.Add(Math.Round(t.Loop.Time.Time, 3));
        var delayed = host.Invoke(() => once++, 0.25f);
        var ticking = host.InvokeRepeating(Tick, 0.1f, 0.2f);
        Assert.True(ticking.IsPending);
        t.Loop.Advance(0.6, 0.05);
        Assert.Equal(1, once);
        Assert.False(delayed.IsPending);
        delayed.Cancel(); // a call that already ran: nothing to do
        // First call after 0.1 s, then every 0.2 s; the next would be at 0.7 s, past the 0.6 s
        // advanced.
        Assert.Equal(new[] { 0.1, 0.3, 0.5 }, at);
        ticking.Cancel();
        Assert.False(ticking.IsPending);
        Assert.False(host.IsInvoking());
        t.Loop.Advance(1, 0.05);
        Assert.Equal(3, at.Count);
    }

    private sealed class Flasher : Component
    {
        public ScheduledCall? End;
        public Tween? Glow;
        public int Ended;
        public void Flash()
        {
            End?.Cancel();
            End = Invoke(() => Ended++, 0.5f);
            Glow?.Kill();
            Glow = Node.Scale(1.2f, 0.5f);
        }
    }

    [Fact]
    public void A_handle_cancels_its_own_call_only_even_beside_calls_of_the_same_method_or_on_a_copy()
    {
        var t = new TestLoop();
        var host = t.Add("h").Add<Host>();
        int ticks = 0;
        void Tick() => ticks++;
        var a = host.Invoke(Tick, 0.2f);
        host.Invoke(Tick, 0.3f);
        a.Cancel();
        t.Loop.Advance(0.5, 0.05);
        // Cancelling by method instead of by handle would also drop the call at 0.3 s and leave
        // ticks at 0.
        Assert.Equal(1, ticks);

        // a live square copied while its flash runs: each flash ends on its own timer
        var square = t.Add("Square").Add<Flasher>();
        square.Flash();
        var copy = square.Node.Clone(t.Scene).Get<Flasher>()!;
        // Clone leaves both handles null. If they were carried over, Flash on the copy would
        // cancel the first square's timer and kill its tween.
        Assert.Null(copy.End);
        Assert.Null(copy.Glow);
        copy.Flash();
        t.Loop.Advance(0.6, 0.05);
        Assert.Equal((1, 1), (square.Ended, copy.Ended));
        Assert.Equal((1.2f, 1.2f), (square.Node.LocalScale.X, copy.Node.LocalScale.X));
    }
}

public class TweenTests
{
    [Fact]
    public void Move_reaches_the_target_exactly_and_calls_complete_once()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        int done = 0;
        n.LocalMove(new Vector3(100, 50, 0), 1f).SetEase(Ease.OutBack).OnComplete(() => done++);
        t.Loop.Advance(0.5, 0.1);
        // OutBack overshoots: halfway through it is at about 1.088 of the distance, near X = 109.
        Assert.True(n.LocalPosition.X > 50);
        t.Loop.Advance(0.6, 0.1);
        // Compared without tolerance, so the last step must set the target itself; running past
        // the 1 s duration also shows that completion is not repeated.
        Assert.Equal(new Vector3(100, 50, 0), n.LocalPosition);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Values follow from the curve formulas: InExpo at 0.5 is 2^-5 = 0.03125 and OutExpo mirrors
    /// it as 1 - 0.03125. The Back curves leave the 0 to 1 range on purpose, so results must not be
    /// clamped. Compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InElastic, 0f, 0f)]
    public void Ease_curves_at_fixed_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, ease.Evaluate(t), 4);
}
