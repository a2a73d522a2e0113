/*
 * Checks that the frame loop keeps updating while it skips drawing, and that it sleeps until the
 * next piece of work. Table builds a scene with one example of each thing that can change the
 * picture, and runs it until its first frame has been drawn. The theories then compare FramesDrawn
 * before and after one change, or compare NextFrameDue with the clock after starting one timer.
 * The last test drives Run itself on a clock that moves only while the loop rests.
 */
using System.Collections;
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

/// <summary>The loop draws a frame only when the picture changed, and between changes rests until something is due.</summary>
public class RestingLoopTests
{
    /// <summary>Polls every frame and changes nothing (a turn clock that is not running).</summary>
    private sealed class IdlePoller : Component
    {
        /// <summary>
        /// Counts updates, which shows that the loop still steps components in frames it does not
        /// draw.
        /// </summary>
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>Runs a routine for a test.</summary>
    private sealed class Runner : Component { }

    /// <summary>A die drawn from its own state: what the callback draws is all that shows its angle.</summary>
    private sealed class DieArt : Component
    {
        /// <summary>
        /// A plain field that is read only inside the draw callback, so writing it notifies
        /// nothing. The change can be noticed only from what the callback draws.
        /// </summary>
        public float Angle;
        protected override void Awake() => Node.Add(new CustomDraw((d, _) => d.Die(Vector2.Zero, 40, new Vector3(Angle, 0, 0), Color.White, Color.Black)));
    }

    /// <summary>
    /// The shared scene of the drawing tests. Its constructor ends with the scene at rest, so a
    /// test may take FramesDrawn as its baseline straight away.
    /// </summary>
    private sealed class Table
    {
        public readonly TestLoop T = new();
        public readonly Node Card, Hidden, Layered;
        public readonly Label Text;
        public readonly Image Picture;
        public readonly DieArt Die;
        public readonly Button Roll;
        public readonly CachedLayer Board;
        public readonly IdlePoller Poller;
        /// <summary>
        /// Read by the Squares callback when it draws. As the board is cached, a new value stays
        /// unseen until MarkDirty is called.
        /// </summary>
        public float BoardShade = 0.5f;

        public Table()
        {
            Card = T.Add("Card");
            Card.Size = new Vector2(240, 120);
            Picture = Card.Add(new Image { Color = Color.FromHex("#102A4C"), CornerRadius = 12 });
            Poller = Card.Add<IdlePoller>();
            Text = new Node("Text", Card) { Size = new Vector2(240, 40) }.Add(new Label { Text = "Waiting" });
            var rollNode = T.Add("Roll");
            rollNode.Size = new Vector2(100, 50);
            rollNode.LocalPosition = new Vector3(0, -200, 0);
            rollNode.Add<Image>();
            Roll = rollNode.Add<Button>();
            Roll.OnClick += () => Text.Text = "Rolled";
            Die = T.Add("Die").Add<DieArt>();
            // an overlay faded out: nothing under it is drawn
            Hidden = T.Add("Overlay");
            Hidden.Add(new Group { Alpha = 0 });
            new Node("Notice", Hidden).Add(new Label { Text = "Server not connected..." });
            // a board cached as a picture, whose callback draws from state the layer cannot see
            Layered = T.Add("Board");
            Layered.Size = new Vector2(300, 300);
            Board = Layered.Add(new CachedLayer());
            new Node("Squares", Layered) { Size = new Vector2(300, 300) }.Add(new CustomDraw((d, _) => d.Rect(Vector2.Zero, new Vector2(300, 300), new Color(BoardShade, BoardShade, BoardShade))));
            // Uses up the first draw and lets the scene settle; otherwise that first frame would
            // be counted against the change under test.
            T.Loop.Advance(0.5);
        }

        public FrameLoop Loop => T.Loop;
    }

    [Fact]
    public void A_still_scene_draws_its_first_frame_and_then_nothing_while_its_components_keep_running()
    {
        var table = new Table();
        var updates = table.Poller.Updates;
        // Five seconds at the default 90 steps a second give the 450 updates expected below, while
        // FramesDrawn stays at the 1 reached in the constructor.
        table.Loop.Advance(5);
        Assert.Equal(1, table.Loop.FramesDrawn);
        Assert.Equal(updates + 450, table.Poller.Updates);
    }

    /// <summary>
    /// Each row pairs a change, whose text selects the action in the test's switch, with the number
    /// of frames it must draw. A new row needs a matching arm, or the switch throws.
    /// </summary>
    public static TheoryData<string, int> Changes => new()
    {
        { "a label's text", 1 },
        { "an image's colour", 1 },
        { "a node moved", 1 },
        { "a node hidden", 1 },
        { "a picture arrived", 1 },
        { "a click that changes a label", 1 },
        { "a message posted from another thread", 1 },
        { "a routine's timed step", 1 },
        { "a delayed call", 1 },
        { "a callback's own state", 1 },
        { "a redraw asked for", 1 },
        { "a cached layer marked dirty", 1 },
        { "a square moved inside a cached layer", 1 },
        { "the window shown again", 1 },
        // nothing of these is seen
        { "a change under a faded-out group", 0 },
        { "a callback's state behind a cached layer, unmarked", 0 },
        { "a value set to what it was", 0 },
        { "a controller added and switched off", 0 },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Each_kind_of_change_draws_one_frame(string change, int frames)
    {
        var table = new Table();
        var loop = table.Loop;
        // The switch only picks the action. Nothing is changed until act runs, after the baseline
        // has been read.
        Action act = change switch
        {
            "a label's text" => () => table.Text.Text = "Your turn",
            "an image's colour" => () => table.Picture.Color = Color.FromHex("#FFD35A"),
            "a node moved" => () => table.Card.LocalPosition = new Vector3(10, 0, 0),
            "a node hidden" => () => table.Text.Node.SetActive(false),
            "a picture arrived" => () => table.Picture.Sprite = Sprite.Generate(4, 4, (_, _) => Color.White),
            "a click that changes a label" => () => table.T.Input.ClickNode(table.Roll.Node),
            "a message posted from another thread" => () => Task.Run(() => loop.MainThread.Post(() => table.Text.Text = "Your turn")).Wait(),
            "a routine's timed step" => () => table.Card.Add<Runner>().StartRoutine(After(0.2, () => table.Text.Text = "Your turn")),
            "a delayed call" => () => table.Card.Add<Runner>().Invoke(() => table.Picture.FillAmount = 0.5f, 0.3f),
            "a callback's own state" => () => table.Die.Angle = 30,
            "a redraw asked for" => loop.RequestRedraw,
            "a cached layer marked dirty" => () => { table.BoardShade = 0.7f; table.Board.MarkDirty(); },
            "a square moved inside a cached layer" => () => table.Board.Node.Find("Squares")!.LocalPosition = new Vector3(0, 4, 0),
            "the window shown again" => () => { loop.Hidden = true; loop.Advance(0.2); loop.Hidden = false; },
            "a change under a faded-out group" => () => table.Hidden.Find("Notice")!.Get<Label>()!.Text = "Reconnecting",
            "a callback's state behind a cached layer, unmarked" => () => table.BoardShade = 0.7f,
            "a value set to what it was" => () => { table.Text.Text = "Waiting"; table.Card.LocalPosition = Vector3.Zero; },
            "a controller added and switched off" => () => table.Card.Add<Runner>().Enabled = false,
            _ => throw new ArgumentException(change),
        };
        // Must be read between building the table and acting, so that the difference holds only
        // the frames the change caused.
        var before = loop.FramesDrawn;
        act();
        // One second leaves room for the slowest rows, the routine's step at 0.2 and the delayed
        // call at 0.3 seconds. It also shows that a change draws once and not again in the frames
        // that follow.
        loop.Advance(1);
        Assert.Equal(before + frames, loop.FramesDrawn);
    }

    /// <summary>
    /// Runs the action once, in the frame where the routine resumes after the wait.
    /// </summary>
    private static IEnumerator After(double seconds, Action a)
    {
        yield return Wait.Seconds(seconds);
        a();
    }

    [Fact]
    public void A_running_animation_draws_every_frame_until_it_ends_and_a_hidden_window_draws_nothing()
    {
        var table = new Table();
        var loop = table.Loop;
        // a ring that fills continuously, as a turn clock does
        var ring = new Node("Ring", table.Card) { Size = new Vector2(80, 80) }.Add(new Image { Shape = ShapeKind.Ring }.SetRadialFill(0));
        ring.FillTo(1, 1f).SetEase(Ease.Linear);
        var before = loop.FramesDrawn;
        // The fill takes one second, about 90 frames at the default step. The extra half second
        // would push the count past 91 if drawing went on after the end.
        loop.Advance(1.5);
        Assert.InRange(loop.FramesDrawn - before, 89, 91); // every frame of the second it fills, then no more
        Assert.Equal(1f, ring.FillAmount);

        // Hiding comes before the new tween and text, so both changes happen entirely out of
        // sight. The one second advance outlasts the 0.5 second tween, which must still reach 0.
        loop.Hidden = true;
        before = loop.FramesDrawn;
        ring.FillTo(0, 0.5f);
        table.Text.Text = "Your turn";
        loop.Advance(1);
        Assert.Equal(before, loop.FramesDrawn);
        Assert.Equal(0f, ring.FillAmount); // the game went on behind the lobby
    }

    /// <summary>
    /// Each row names a source of work and the rest it allows. The value 2 is the maximum rest set
    /// in the test, 1.0 / 90 means the very next frame, and 0.1 is the slower pace of a hidden
    /// loop. At half speed a scaled wait of 0.75 takes 0.75 / 0.5 = 1.5 real seconds, while a
    /// real-time wait keeps its 0.75.
    /// </summary>
    public static TheoryData<string, double> Dues => new()
    {
        // seconds from the frame's start to the next frame that has work
        { "nothing due", 2 },
        { "a timed wait", 0.75 },
        { "a wait until a point of the timeline", 0.4 },
        { "a real-time wait at half speed", 0.75 },
        { "a scaled wait at half speed", 1.5 },
        { "a delayed call", 0.25 },
        { "a frame asked for", 0.3 },
        { "a component polling every frame", 1.0 / 90 },
        { "a tween", 1.0 / 90 },
        { "a routine waiting a frame", 1.0 / 90 },
        { "a condition", 1.0 / 90 },
        { "a post waiting", 1.0 / 90 },
        { "a click waiting", 1.0 / 90 },
        { "a polling component behind the lobby", 0.1 },
        { "a layout (only follows its children)", 2 },
    };

    [Theory, MemberData(nameof(Dues))]
    public void At_rest_the_next_frame_is_due_when_the_first_timer_is(string what, double expected)
    {
        var t = new TestLoop();
        var node = t.Add("Node");
        var runner = node.Add<Runner>();
        // Caps the rest at a value longer than the other expected results, so that a result of 2
        // can only mean that nothing was due.
        t.Loop.MaximumRestSeconds = 2;
        t.Loop.Advance(0.1);
        // what wants frames is seen by a frame; timers count from now
        switch (what)
        {
            case "a component polling every frame": node.Add<IdlePoller>(); break;
            case "a tween": node.LocalMove(new Vector2(100, 0), 2); break;
            case "a routine waiting a frame": runner.StartRoutine(Frames()); break;
            case "a condition": runner.StartRoutine(Until()); break;
            case "a polling component behind the lobby": node.Add<IdlePoller>(); t.Loop.Hidden = true; break;
            case "a layout (only follows its children)": node.Add<HorizontalLayout>(); break;
        }
        // Lets the loop meet what the first switch added. The second switch comes after this frame
        // because its timers and posts must still be pending, with their full delay left, when the
        // due time is asked for.
        t.Loop.Frames(1);
        switch (what)
        {
            case "a timed wait": runner.StartRoutine(After(0.75, () => { })); break;
            case "a wait until a point of the timeline": runner.StartRoutine(UntilTime(t.Loop.Time.Time + 0.4)); break;
            case "a real-time wait at half speed": t.Loop.Time.TimeScale = 0.5f; runner.StartRoutine(RealAfter(0.75)); break;
            case "a scaled wait at half speed": t.Loop.Time.TimeScale = 0.5f; runner.StartRoutine(After(0.75, () => { })); break;
            // The longer delay is started first, so the answer 0.25 shows that the earliest timer
            // decides and not the one added first.
            case "a delayed call": runner.Invoke(() => { }, 2f); runner.Invoke(() => { }, 0.25f); break;
            case "a frame asked for": t.Loop.RequestFrameAt(t.Loop.Time.UnscaledTime + 0.3); break;
            case "a post waiting": t.Loop.MainThread.Post(() => { }); break;
            case "a click waiting": t.Input.ClickAt(new Vector2(10, 10)); break;
        }
        // No frame runs after the second switch, so the clock still stands where the timers were
        // started and the difference is the whole rest.
        var start = t.Clock.Now;
        Assert.Equal(expected, t.Loop.NextFrameDue(start) - start, 3);

        static IEnumerator RealAfter(double s) { yield return Wait.Realtime(s); }
        static IEnumerator Frames() { while (true) yield return null; }
        static IEnumerator Until() { yield return Wait.Until(() => false); }
        static IEnumerator UntilTime(double time) { yield return Wait.UntilTime(time); }
    }

    /// <summary>A clock the test moves, without the manual clock's exemption from the stall clamp.</summary>
    private sealed class SteppedClock : IClock
    {
        /// <summary>
        /// Starts at zero and changes only when assigned, which here happens just in the
        /// WaitForWake callback. Frames therefore take no clock time.
        /// </summary>
        public double Now { get; set; }
    }

    [Fact]
    public void Run_rests_between_timers_keeps_their_timing_to_the_frame_and_loses_no_time()
    {
        var clock = new SteppedClock();
        var loop = new FrameLoop(clock, new HeadlessRenderer(), new ScriptedInput());
        // Sums the same amounts that are added to the clock, to compare the time spent resting
        // with the length of the run.
        double rested = 0;
        // a rest moves the clock instead of sleeping
        loop.WaitForWake = ms => { rested += ms / 1000.0; clock.Now += ms / 1000.0; return false; };
        loop.Scenes.Register("S", _ => { });
        var root = loop.Scenes.LoadSceneNow("S").Root;
        var label = new Node("Clock", root).Add(new Label { Text = "00:03" });
        var runner = label.Node.Add<Runner>();
        var ticks = new List<(double Time, double Clock)>();
        // Fires first after 1 second and then every second. The tick is recorded before the text
        // is built, so the first tick writes 00:02. Each tick gives a different text and so draws
        // one frame.
        runner.InvokeRepeating(() =>
        {
            ticks.Add((loop.Time.Time, clock.Now));
            label.Text = $"00:0{3 - ticks.Count}";
        }, 1, 1);
        double resumed = 0;
        // Falls between two ticks, so the loop has to wake for it separately. The callback changes
        // nothing visible, which is why it adds no drawn frame to the five expected below.
        runner.StartRoutine(After(2.5, () => resumed = loop.Time.Time));

        // Stops after the fourth tick and before a fifth at 5 seconds. The condition is tested
        // between rests, so the clock may pass 4.2 by up to one maximum rest, as the last
        // assertion allows.
        loop.Run(() => clock.Now < 4.2);

        // about a frame and a rest per second, not 90 frames
        Assert.InRange(loop.Time.FrameCount, 8, 30);
        Assert.Equal(5, loop.FramesDrawn); // the first frame and one per tick
        Assert.Equal([1.0, 2.0, 3.0, 4.0], ticks.Select(t => Math.Round(t.Time, 2)));
        foreach (var (time, at) in ticks) Assert.InRange(at - time, 0, 1e-9); // game time is the clock's: rests lost nothing
        // The wait may end late by at most 2 milliseconds, far less than a frame of about 11, so
        // the rest has to aim at the timer and not at a frame grid.
        Assert.InRange(resumed, 2.5, 2.5 + 0.002);
        Assert.InRange(rested, 4.1, 4.2 + loop.MaximumRestSeconds); // the whole run but its frames was rest
    }
}
