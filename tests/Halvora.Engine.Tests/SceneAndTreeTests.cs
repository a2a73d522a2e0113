/*
 * Covers the node tree: scene changes, deferred destruction, cloning, coordinates and lookups.
 * Each test builds its nodes in a TestLoop and, where the engine postpones work to the end of a
 * frame, runs a single frame before checking the result. Probe records the lifecycle calls, and
 * the small private components supply a single instance, an action to run in Update, and
 * references for cloning.
 */
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

public class SceneAndTreeTests
{
    /// <summary>
    /// Its node outlives scene changes: on a load it is moved from the old scene to the loop's
    /// root.
    /// </summary>
    private sealed class Keeper : SingletonComponent<Keeper> { }

    [Fact]
    public void Scene_load_happens_at_end_of_frame_and_keeps_only_kept_nodes()
    {
        var t = new TestLoop();
        var built = new List<string>();
        t.Loop.Scenes.Register("A", s => { built.Add("A"); new Node("a-content", s.Root); });
        t.Loop.Scenes.Register("B", s => { built.Add("B"); new Node("b-content", s.Root); });
        var keeper = new Node("keeper", t.Scene);
        keeper.Add<Keeper>();
        var plain = t.Add("plain");
        var probe = plain.Add<Probe>();
        string? loaded = null;
        t.Loop.Scenes.SceneLoaded += s => loaded = s.Name;

        // Only requests the change. The active scene is still Test on the next line, and the old
        // nodes are destroyed when the frame runs.
        t.Loop.Scenes.LoadScene("A");
        Assert.Equal("Test", t.Loop.Scenes.ActiveSceneName);
        t.Loop.Frames(1);
        Assert.Equal("A", loaded);
        Assert.Contains("OnDestroy", probe.Calls);
        Assert.True(plain.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(t.Loop.Root, keeper.Parent);
        Assert.NotNull(t.Loop.Root.Find("A/a-content"));

        // a duplicate of a single-instance component destroys itself; the first stays
        var dup = new Node("dup", t.Loop.Scenes.Active!.Root);
        dup.Add<Keeper>();
        t.Loop.Frames(1);
        Assert.True(dup.IsDestroyed);
        Assert.Same(keeper.Get<Keeper>(), Keeper.InstanceFor(t.Loop));

        t.Loop.Scenes.LoadScene("B");
        t.Loop.Frames(1);
        // Each builder ran once, when its scene was loaded; registering a scene does not build it.
        Assert.Equal(new[] { "A", "B" }, built);
        Assert.Null(t.Loop.Root.Find("A"));
        Assert.False(keeper.IsDestroyed);
        // An unregistered name fails at the call itself, not later at the end of the frame.
        Assert.Throws<ArgumentException>(() => t.Loop.Scenes.LoadScene("Nope"));
    }

    [Fact]
    public void Destroy_during_update_is_deferred_and_later_components_still_run_this_frame()
    {
        var t = new TestLoop();
        var victim = t.Add("victim");
        var vp = victim.Add<Probe>();
        var killer = t.Add("killer");
        // The victim was added first and has already had its Update when this runs. Its LateUpdate
        // must still follow, and OnDisable and OnDestroy come only after that.
        killer.Add(new Hook(() => victim.Destroy()));
        t.Loop.Frames(1);
        Assert.True(victim.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, vp.Calls);
        Assert.Single(t.Scene.Children);
    }

    private sealed class Hook(Action a) : Component
    {
        protected internal override void Update() => a();
    }

    /// <summary>
    /// Holds the kinds of reference a clone must handle: a node, a component and a list item inside
    /// the copied tree, and a node outside it.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node? Target;
        public Label? Text;
        public List<Node> Items = new();
        public Node? Outside;
    }

    [Fact]
    public void Clone_copies_nodes_and_components_and_repoints_internal_references()
    {
        var t = new TestLoop();
        var outside = t.Add("outside");
        // Has no parent, so it belongs to no scene and is not active in the hierarchy. Its clones
        // become active through the list they are placed in.
        var template = new Node("Row") { Size = new Vector2(200, 40), LocalPosition = new Vector3(1, 2, 0) };
        var name = new Node("Name", template);
        var label = name.Add(new Label { Text = "<#FF0000>x</color>", FontSize = 18 });
        var holder = template.Add(new Holder { Target = name, Text = label, Outside = outside });
        holder.Items.Add(name);
        var btn = template.Add<Button>();
        int clicks = 0;
        btn.OnClick += () => clicks++;

        var list = t.Add("List");
        var a = template.Clone(list, "Row0");
        var b = template.Clone(list, "Row1");
        var ha = a.Get<Holder>()!;
        Assert.Same(a.Find("Name"), ha.Target);
        Assert.Same(a.Find("Name")!.Get<Label>(), ha.Text);
        Assert.Same(a.Find("Name"), ha.Items[0]);
        // The list itself must be a new object; if it were shared, changing one row's items would
        // change the template's too.
        Assert.NotSame(holder.Items, ha.Items);
        Assert.Same(outside, ha.Outside);
        a.Find("Name")!.Get<Label>()!.Text = "changed";
        Assert.Equal("<#FF0000>x</color>", b.Find("Name")!.Get<Label>()!.Text);
        Assert.Equal("<#FF0000>x</color>", label.Text);
        Assert.Equal(new Vector3(1, 2, 0), b.LocalPosition);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        // The handler was added to the template's button only, so a count of 1 shows that the
        // clone carries it over.
        Assert.True(a.Get<Button>()!.Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Transforms_follow_the_scene_conventions()
    {
        var t = new TestLoop();
        var parent = t.Add("p");
        parent.Size = new Vector2(200, 100);
        parent.LocalPosition = new Vector3(100, 50, 0);
        var child = new Node("c", parent) { Size = new Vector2(20, 10), LocalPosition = new Vector3(10, 0, 0) };
        // The parent's (100, 50) plus the child's (10, 0). On screen the scene's origin lies at
        // (640, 400), so the child's left edge is 640 + 110 - 10 / 2... = 740 and its top is 400 -
        // 50 - 5 = 345.
        Assert.Equal(new Vector3(110, 50, 0), child.WorldPosition);
        // scene y up: +50 is above the centre; screen y down from the top-left
        Assert.Equal(new RectF(740, 345, 20, 10), child.ScreenRect);
        parent.LocalEuler = new Vector3(0, 0, 90); // counter-clockwise: +x turns to +y
        // The turn takes the child's offset (10, 0) to (0, 10), which added to the parent's (100,
        // 50) gives (100, 60).
        Assert.Equal(100, child.WorldPosition.X, 3);
        Assert.Equal(60, child.WorldPosition.Y, 3);
        // The setter has to convert back through the parent's turn and offset for the getter to
        // return the same point.
        child.WorldPosition = new Vector3(0, 0, 0);
        Assert.Equal(0, child.WorldPosition.X, 3);
        Assert.Equal(0, child.WorldPosition.Y, 3);
        // pivot: the position sits at the rectangle's bottom-left corner
        var p = new Node("pivot", t.Scene) { Size = new Vector2(100, 40), Pivot = Vector2.Zero };
        // The node sits at the origin, (640, 400) on screen. With the pivot at the bottom left the
        // rectangle extends right and up, so its top is 400 - 40 = 360.
        Assert.Equal(new RectF(640, 360, 100, 40), p.ScreenRect);
    }

    [Fact]
    public void Find_and_component_queries()
    {
        var t = new TestLoop();
        var a = t.Add("a");
        var b = new Node("b", a);
        var c = new Node("c", b);
        c.Add<Label>();
        // Puts the label under an inactive node. Find and GetAllInChildren still reach it, while
        // GetInChildren skips it unless told to include inactive nodes.
        b.SetActive(false);
        Assert.Same(c, a.Find("b/c"));
        Assert.Null(a.Find("b/x"));
        Assert.Null(a.GetInChildren<Label>());
        Assert.NotNull(a.GetInChildren<Label>(includeInactive: true));
        Assert.Single(a.GetAllInChildren<Label>());
        Assert.Equal("Test/a/b/c", c.Path);
        // Node c is a descendant of a, so this move would close the tree into a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }
}
