using System.Numerics;
using System.Text.Json;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

public class KeyboardFocusTests
{
    /// <summary>
    /// A bar (Back, a switched-off Help, Settings, hidden Share), a row under it (Music switch, Play), and a
    /// settings panel (a dim that closes it, a card with Close and a Sound switch) that Settings opens and
    /// Escape closes, as a table's back key does.
    /// </summary>
    private sealed class Fixture
    {
        public readonly TestLoop T = new();
        public readonly KeyboardFocus Focus;
        public readonly Button Back, Help, Settings, Share, Play, Close, Outside;
        public readonly Toggle Music, Sound;
        public readonly Node Panel;
        public readonly List<string> Clicks = new();

        public Fixture()
        {
            var s = T.Scene;
            // built out of reading order on purpose
            Settings = ButtonAt("Settings", s, new Vector2(300, 350), new Vector2(46, 46), ShapeKind.Circle);
            Back = ButtonAt("Back", s, new Vector2(-600, 352), new Vector2(46, 46), ShapeKind.Circle);
            Help = ButtonAt("Help", s, new Vector2(200, 350), new Vector2(46, 46), ShapeKind.Circle);
            Help.Interactable = false;
            Share = ButtonAt("Share", s, new Vector2(400, 350), new Vector2(46, 46), ShapeKind.Circle);
            Share.Node.SetActive(false);
            Play = ButtonAt("Play", s, new Vector2(200, 0), new Vector2(180, 52), ShapeKind.Rectangle);
            Music = ToggleAt("Music", s, new Vector2(-200, 10));

            Panel = new Node("Panel", s) { Size = s.Size, DrawOrder = 70 };
            var dim = new Node("Dim", Panel) { Size = s.Size };
            dim.Add(new Image { Color = new Color(0, 0, 0, 0.6f) });
            Outside = dim.Add(new Button { Focusable = false });
            var card = new Node("Card", Panel) { Size = new Vector2(400, 300) };
            card.Add(new Image { CornerRadius = 16 });
            Close = ButtonAt("Close", card, new Vector2(170, 120), new Vector2(40, 40), ShapeKind.Circle);
            Sound = ToggleAt("Sound", card, new Vector2(0, 0));
            Close.OnClick += () => Panel.SetActive(false);
            Outside.OnClick += () => Panel.SetActive(false);
            Settings.OnClick += () => Panel.SetActive(true);
            Panel.SetActive(false);

            var keys = new Node("Keys", s);
            keys.Add(new BackKey { Close = Close });
            Focus = keys.Add(new KeyboardFocus());
            T.Loop.Frames(1);
        }

        private Button ButtonAt(string name, Node parent, Vector2 at, Vector2 size, ShapeKind shape)
        {
            var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(at, 0) };
            n.Add(new Image { Shape = shape, CornerRadius = 12 });
            var b = n.Add(new Button());
            b.OnClick += () => Clicks.Add(name);
            return b;
        }

        private static Toggle ToggleAt(string name, Node parent, Vector2 at)
        {
            var n = new Node(name, parent) { Size = new Vector2(64, 32), LocalPosition = new Vector3(at, 0) };
            n.Add(new Image { CornerRadius = 16 });
            new Node("Knob", n) { Size = new Vector2(26, 26) }.Add(new Image { Shape = ShapeKind.Circle });
            return n.Add(new Toggle());
        }

        public void Press(Key key, bool shift = false)
        {
            if (shift) T.Input.KeyDown(Key.LeftShift);
            T.Input.Press(key);
            if (shift) T.Input.KeyUp(Key.LeftShift);
            T.Loop.Frames(shift ? 4 : 2);
        }

        public string? FocusedName => Focus.Focused?.Node.Name;

        public List<string> TabCycle(int presses, bool shift = false)
        {
            var seen = new List<string>();
            for (int i = 0; i < presses; i++) { Press(Key.Tab, shift); seen.Add(FocusedName ?? "none"); }
            return seen;
        }
    }

    /// <summary>The scene's own back key: closes the open panel.</summary>
    private sealed class BackKey : Component
    {
        public Button Close = null!;
        protected internal override void Update()
        {
            if (Input.BackPressed && Close.Node.ActiveInHierarchy) Close.Click();
        }
    }

    [Fact]
    public void Tab_steps_through_the_reachable_controls_in_reading_order_and_Shift_Tab_goes_back()
    {
        var f = new Fixture();
        // the bar left to right (a switched-off and a hidden control are skipped), then the row below it, around again
        Assert.Equal(new[] { "Back", "Settings", "Music", "Play", "Back" }, f.TabCycle(5));
        Assert.Equal(new[] { "Play", "Music", "Settings", "Back" }, f.TabCycle(4, shift: true));

        // a control switched on again joins the order at its place
        f.Help.Interactable = true;
        Assert.Equal(new[] { "Help", "Settings" }, f.TabCycle(2));
    }

    [Fact]
    public void Enter_activates_the_focused_control_only_while_the_keyboard_is_in_use()
    {
        var f = new Fixture();
        f.Press(Key.Enter);
        Assert.Empty(f.Clicks); // nothing is focused before the first Tab

        f.TabCycle(4); // Play
        f.Press(Key.Enter);
        Assert.Equal(new[] { "Play" }, f.Clicks);

        f.Press(Key.Tab, shift: true); // Music
        f.Press(Key.Enter);
        Assert.True(f.Music.IsOn);

        // the pointer takes over: the ring hides, Enter does nothing, and Tab goes on from the clicked control
        f.T.Input.ClickNode(f.Back.Node);
        f.T.Loop.Frames(1);
        Assert.False(f.Focus.RingVisible);
        f.Press(Key.Enter);
        Assert.Equal(new[] { "Play", "Back" }, f.Clicks);
        Assert.Equal(new[] { "Settings" }, f.TabCycle(1));
    }

    [Fact]
    public void A_panel_opened_from_the_keyboard_takes_the_focus_and_gives_it_back_when_Escape_closes_it()
    {
        var f = new Fixture();
        f.TabCycle(2); // Settings
        f.Press(Key.Enter);
        Assert.True(f.Panel.ActiveSelf);
        // what the dim covers cannot be reached; the dim itself is not a stop
        Assert.Equal("Close", f.FocusedName);
        Assert.Equal(new[] { "Sound", "Close", "Sound" }, f.TabCycle(3));
        f.Press(Key.Enter);
        Assert.True(f.Sound.IsOn);

        f.Press(Key.Escape);
        Assert.False(f.Panel.ActiveSelf);
        Assert.Equal("Settings", f.FocusedName);
        Assert.Equal(new[] { "Music" }, f.TabCycle(1));
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control_over_everything_and_the_tree_marks_it()
    {
        var f = new Fixture();
        var driver = new AutomationDriver(f.T.Loop, "127.0.0.1:1");
        Assert.DoesNotContain("\"focused\"", driver.TreeJson());
        Assert.DoesNotContain(f.T.Renderer.LastFrame.Calls, c => c.Node.Name == "FocusRing");

        f.TabCycle(1); // Back: a circle gets a round ring just outside it
        var ring = f.T.Renderer.LastFrame.Calls.Where(c => c.Node.Name == "FocusRing" && c.Kind == "Ring").ToList();
        Assert.NotEmpty(ring);
        var centre = (Vector2)ring[^1].Args[0]!;
        Assert.Equal(f.Back.Node.WorldPosition.X, centre.X, 2);
        Assert.True((float)ring[^1].Args[1]! > 23);
        Assert.Equal(new[] { "Test/Back" }, Focused(driver));

        f.TabCycle(3); // Play: a rounded rectangle outline bigger than the button
        var outline = f.T.Renderer.LastFrame.Calls.Last(c => c.Node.Name == "FocusRing" && c.Kind == "RectOutline");
        var size = (Vector2)outline.Args[1]!;
        Assert.True(size.X > 180 && size.Y > 52);
        Assert.Equal(new[] { "Test/Play" }, Focused(driver));

        // drawn after every other node, panels included
        Assert.Equal(int.MaxValue, f.T.Loop.Root.Find("FocusRing")!.DrawOrder);

        f.T.Input.ClickAt(new Vector2(20, 780));
        f.T.Loop.Frames(1);
        Assert.DoesNotContain(f.T.Renderer.LastFrame.Calls, c => c.Node.Name == "FocusRing");
        Assert.Empty(Focused(driver));
    }

    private static List<string> Focused(AutomationDriver driver)
    {
        using var doc = JsonDocument.Parse(driver.TreeJson());
        return doc.RootElement.GetProperty("nodes").EnumerateArray()
            .Where(n => n.TryGetProperty("focused", out var v) && v.GetBoolean())
            .Select(n => n.GetProperty("path").GetString()!).ToList();
    }
}
