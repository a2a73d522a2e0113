/*
 * Pins down when things happen in the engine: the frame on which waits, delayed calls and tweens
 * end, the order of callbacks at the end of a sequence, and the moment a component wakes. The
 * tests step a loop by hand with fixed frame lengths, so frame numbers can be compared exactly and
 * no window is needed. Callbacks and small recording components note what they saw, and the
 * assertions read those notes afterwards.
 */
using System.Collections;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

/// <summary>Timed waits, delayed calls and tweens end on the frame their deadline falls in, however long the game runs.</summary>
public class TimePrecisionTests
{
    /// <summary>
    /// Empty on purpose: routines, delayed calls and tweens need a component or its node to run on.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// An iterator's body does not start until the routine is stepped; done then runs on the frame
    /// that resumes it after the wait.
    /// </summary>
    private static IEnumerator WaitThen(double seconds, Action done)
    {
        yield return Wait.Seconds(seconds);
        done();
    }

    /// <summary>
    /// Each frame number is seconds times fps, such as 0.7 x 60 = 42. Rounding makes this delicate:
    /// 0.1 as a float is about 0.1000000015, so a bare comparison after ten ticks of 0.01 would
    /// slip to frame 11.
    /// </summary>
    [Theory]
    [InlineData(0.1, 100, 10)]
    [InlineData(0.3, 100, 30)]
    [InlineData(1.0, 90, 90)]
    [InlineData(0.7, 60, 42)]
    public void A_timed_wait_a_delayed_call_and_a_tween_end_on_the_frame_of_their_deadline(double seconds, int fps, int frame)
    {
        var t = new TestLoop();
        var host = t.Add("Host").Add<Host>();
        // -1 marks a callback that never ran, which no real frame difference can equal.
        long waitEnded = -1, invoked = -1, tweenDone = -1;
        var start = t.Loop.Time.FrameCount;
        host.StartRoutine(WaitThen(seconds, () => waitEnded = t.Loop.Time.FrameCount - start));
        host.Invoke(() => invoked = t.Loop.Time.FrameCount - start, (float)seconds);
        host.Node.TweenFloat(() => 0, _ => { }, 1, (float)seconds).OnComplete(() => tweenDone = t.Loop.Time.FrameCount - start);

        // Two frames more than needed, so a late callback shows up as a wrong frame number and not
        // as -1.
        t.Loop.Frames(frame + 2, 1.0 / fps);

        Assert.Equal(frame, waitEnded);
        Assert.Equal(frame, invoked);
        Assert.Equal(frame, tweenDone);
    }

    [Fact]
    public void A_repeating_call_over_ten_minutes_fires_once_a_second_and_game_time_does_not_drift()
    {
        var t = new TestLoop();
        var host = t.Add("Host").Add<Host>();
        var fired = new List<long>();
        host.InvokeRepeating(() => fired.Add(t.Loop.Time.FrameCount), 1f, 1f);

        // 60,000 frames of 0.01 s make 600 s, long enough for a small error per frame to shift a
        // call to a neighbouring frame.
        for (int i = 0; i < 60_000; i++) t.Loop.Frames(1, 0.01);

        Assert.Equal(600, fired.Count);
        // These are absolute frame counts, 100, 200 and on to 60,000, so the test loop has to
        // start counting at zero.
        Assert.Equal(Enumerable.Range(1, 600).Select(s => s * 100L), fired);
        // Nine decimals call for double precision: near 600, neighbouring float values are about
        // 0.00006 apart.
        Assert.Equal(600.0, t.Loop.Time.Time, 9);
        Assert.Equal(600.0, t.Loop.Time.UnscaledTime, 9);
    }

    [Fact]
    public void Scaled_time_follows_the_scale_without_drift()
    {
        var t = new TestLoop();
        t.Loop.Time.TimeScale = 0.5f;
        t.Loop.Frames(1000, 0.01);
        t.Loop.Time.TimeScale = 2f;
        t.Loop.Frames(1000, 0.01);
        // 10 s at half speed give 5 and 10 s at double speed give 20, so 25 scaled against 20
        // unscaled.
        Assert.Equal(25.0, t.Loop.Time.Time, 9);
        Assert.Equal(20.0, t.Loop.Time.UnscaledTime, 9);
        Assert.Equal(0.02, t.Loop.Time.DeltaSeconds, 12);
    }
}

public class SequenceCallbackTests
{
    /// <summary>
    /// The callback sits exactly on the sequence's end, where rounding in a sum such as 0.1 + 0.2
    /// could leave it just past the last update. The zero interval puts it right at the end of the
    /// tween.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.35f, 0.45f)]
    [InlineData(0.7f, 0.3f)]
    public void A_callback_appended_at_the_end_fires_when_the_sequence_completes(float first, float second)
    {
        var t = new TestLoop();
        var node = t.Add("N");
        var order = new List<string>();
        var seq = node.Sequence()
            .Append(node.TweenFloat(() => 0, _ => { }, 1, first))
            .AppendInterval(second)
            .AppendCallback(() => order.Add("callback"))
            .OnComplete(() => order.Add("complete"));

        t.Loop.Advance(first + second + 0.05, 0.01);

        Assert.False(seq.IsActive);
        // Comparing the whole list also catches a callback that ran twice or not at all.
        Assert.Equal(new[] { "callback", "complete" }, order);
    }
}

/// <summary>When a component added to a live tree wakes, and how a builder gives it its fields first.</summary>
public class WakeTests
{
    /// <summary>
    /// Copies Name at the moment each hook runs, so a test can tell whether the field was set
    /// before or after waking. Awakes exposes a second wake.
    /// </summary>
    private sealed class Configured : Component
    {
        public string? Name;
        public string? SeenInAwake, SeenInOnEnable;
        public int Awakes;
        protected override void Awake() { SeenInAwake = Name; Awakes++; }
        protected override void OnEnable() => SeenInOnEnable = Name;
    }

    public static TheoryData<string> Forms => new() { "configure", "initializer", "detached subtree" };

    [Theory]
    [MemberData(nameof(Forms))]
    public void In_a_scene_builder_the_set_up_forms_wake_with_their_fields_set(string form)
    {
        var loop = new FrameLoop(new ManualClock());
        Configured? c = null;
        loop.Scenes.Register("S", s =>
        {
            switch (form)
            {
                case "configure": c = new Node("C", s.Root).Add<Configured>(x => x.Name = "set"); break;
                case "initializer": c = new Node("C", s.Root).Add(new Configured { Name = "set" }); break;
                default:
                    // With no parent the panel belongs to no live tree, which leaves time to set
                    // fields before SetParent brings the whole subtree in.
                    var panel = new Node("Panel");
                    c = new Node("C", panel).Add<Configured>();
                    c.Name = "set";
                    Assert.Null(c.SeenInAwake); // a detached node does not wake
                    panel.SetParent(s.Root);
                    break;
            }
        });
        loop.Scenes.LoadSceneNow("S");
        Assert.Equal(("set", "set", 1), (c!.SeenInAwake, c.SeenInOnEnable, c.Awakes));
    }

    [Fact]
    public void Add_on_a_live_node_wakes_inside_Add_and_on_an_inactive_one_when_it_is_shown()
    {
        var t = new TestLoop();
        var now = t.Add("Now").Add<Configured>();
        // Add has already run Awake by now, so SeenInAwake stays null.
        now.Name = "too late";
        Assert.Equal((null, 1), (now.SeenInAwake, now.Awakes));

        var hidden = t.Add("Hidden");
        // Must come before Add: on a node that is still active, the component would wake at once.
        hidden.SetActive(false);
        var later = hidden.Add<Configured>();
        later.Name = "in time";
        Assert.Equal(0, later.Awakes);
        hidden.SetActive(true);
        Assert.Equal(("in time", 1), (later.SeenInAwake, later.Awakes));
    }
}
