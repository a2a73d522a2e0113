using System.Numerics;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

/// <summary>Presses that come between frames, or several in one, all reach the scene in order.</summary>
public class InputKeepingTests
{
    /// <summary>A window's input as the loop sees it: events land in the queue between frames.</summary>
    private sealed class WindowInput : IInputSource
    {
        public readonly InputEventQueue Queue = new();
        public Vector2 Pointer;
        public bool HasPending => Queue.HasPending;
        public void Poll(InputFrame frame) => Queue.Fill(frame, Pointer);
    }

    private sealed class KeyRecorder : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            foreach (var k in new[] { Key.Space, Key.D1, Key.Escape })
            {
                if (Input.GetKeyDown(k)) Seen.Add($"{Time.FrameCount}:{k} down");
                if (Input.GetKeyUp(k)) Seen.Add($"{Time.FrameCount}:{k} up");
            }
        }
    }

    private static (FrameLoop loop, WindowInput input, List<string> log, KeyRecorder keys) Table()
    {
        var input = new WindowInput();
        var loop = new FrameLoop(new ManualClock(), new HeadlessRenderer(), input);
        loop.Scenes.Register("T", _ => { });
        var root = loop.Scenes.LoadSceneNow("T").Root;
        var log = new List<string>();
        foreach (var (name, x) in new[] { ("Roll", -300f), ("Token", 300f) })
        {
            var n = new Node(name, root) { Size = new Vector2(200, 200), LocalPosition = new Vector3(x, 0, 0) };
            n.Add<Image>();
            n.Add<Button>().OnClick += () => log.Add($"{loop.Time.FrameCount}:{name}");
        }
        var keys = new Node("Keys", root).Add<KeyRecorder>();
        loop.Frames(1);
        return (loop, input, log, keys);
    }

    private static readonly Vector2 Roll = new(340, 400), Token = new(940, 400);

    public static TheoryData<string, InputEvent[], string[]> Bursts => new()
    {
        // press and release between two frames: the click is kept
        { "a quick click", [InputEvent.Down(Roll), InputEvent.Up(Roll)], ["2:Roll"] },
        // a double click during one long frame: two clicks, one frame each
        { "two clicks in one frame", [InputEvent.Down(Roll), InputEvent.Up(Roll), InputEvent.Down(Roll), InputEvent.Up(Roll)], ["2:Roll", "3:Roll"] },
        // each click lands where it was made, not where the pointer is by now
        { "clicks on two buttons", [InputEvent.Down(Roll), InputEvent.Up(Roll), InputEvent.Down(Token), InputEvent.Up(Token)], ["2:Roll", "3:Token"] },
        // a press on one button released on another is no click
        { "press here, release there", [InputEvent.Down(Roll), InputEvent.Up(Token)], [] },
        { "a key tapped", [InputEvent.KeyDown(Key.Space), InputEvent.KeyUp(Key.Space)], ["2:Space down", "2:Space up"] },
        { "a key tapped twice", [InputEvent.KeyDown(Key.D1), InputEvent.KeyUp(Key.D1), InputEvent.KeyDown(Key.D1), InputEvent.KeyUp(Key.D1)],
            ["2:D1 down", "2:D1 up", "3:D1 down", "3:D1 up"] },
        // order is kept across devices: the key that came after the first click waits with the second
        { "click, key, click", [InputEvent.Down(Roll), InputEvent.Up(Roll), InputEvent.Down(Token), InputEvent.Up(Token), InputEvent.KeyDown(Key.Escape)],
            ["2:Roll", "3:Token", "3:Escape down"] },
        // a release without its press (the press went to another window) does nothing
        { "a stray release", [InputEvent.Up(Roll), InputEvent.Down(Token), InputEvent.Up(Token)], ["2:Token"] },
    };

    [Theory, MemberData(nameof(Bursts))]
    public void Every_press_between_frames_reaches_the_scene_in_order(string _, InputEvent[] burst, string[] expected)
    {
        var (loop, input, log, keys) = Table();
        foreach (var e in burst) input.Queue.Add(e);
        input.Pointer = new Vector2(640, 700); // the pointer has moved on since
        loop.Frames(4);
        Assert.Equal(expected.Order(StringComparer.Ordinal), log.Concat(keys.Seen).Order(StringComparer.Ordinal));
        Assert.False(input.Queue.HasPending);
    }

    [Fact]
    public void Held_states_follow_the_handed_out_events_and_a_waiting_press_keeps_the_loop_from_resting()
    {
        var (loop, input, log, _) = Table();
        input.Queue.Add(InputEvent.Down(Roll));
        input.Queue.Add(InputEvent.Up(Roll));
        input.Queue.Add(InputEvent.Down(Roll));
        input.Queue.Add(InputEvent.KeyDown(Key.Space));
        loop.MaximumRestSeconds = 5;
        loop.Frames(1);
        // the second press waits: the next frame is due at once, not after a rest
        Assert.Equal(1.0 / 90, loop.NextFrameDue(loop.Clock.Now) - loop.Clock.Now, 9);
        Assert.False(loop.Input.MouseHeld);
        loop.Frames(1);
        Assert.True(loop.Input.MouseHeld);
        Assert.True(loop.Input.GetKey(Key.Space));
        Assert.Equal(["2:Roll"], log);
        input.Queue.Add(InputEvent.Up(Roll));
        loop.Frames(1);
        Assert.Equal(["2:Roll", "4:Roll"], log);
        Assert.False(loop.Input.MouseHeld);
    }

    [Theory]
    // each poll: the press edges the window showed, then the server's press count read after it
    [InlineData("a normal click: the window saw it", new[] { 1, 0, 0 }, new long[] { 1, 1, 1 }, new[] { 0, 0, 0 })]
    [InlineData("press and release in one poll: made up one poll late", new[] { 0, 0, 0 }, new long[] { 1, 1, 1 }, new[] { 0, 1, 0 })]
    [InlineData("the server's count read a poll late: nothing made up", new[] { 1, 0, 0 }, new long[] { 0, 1, 1 }, new[] { 0, 0, 0 })]
    [InlineData("three lost in one poll", new[] { 0, 0, 0 }, new long[] { 3, 3, 3 }, new[] { 0, 3, 0 })]
    // a press the server never counted (a synthetic event) stops hiding a real loss after a few polls
    [InlineData("a synthetic press, then a lost one", new[] { 1, 0, 0, 0, 0, 0 }, new long[] { 0, 0, 0, 0, 1, 1 }, new[] { 0, 0, 0, 0, 0, 1 })]
    public void Missed_presses_are_found_from_the_server_count(string _, int[] edges, long[] counts, int[] expected)
    {
        var m = new MissedPresses();
        var found = new List<int>();
        for (int i = 0; i < edges.Length; i++)
        {
            found.Add(m.AfterPoll(edges[i]));
            m.Confirm(counts[i]);
        }
        Assert.Equal(expected, found);
    }
}
