/*
 * Checks when a CachedLayer, which keeps a picture of its node's subtree, asks for that picture to
 * be taken again. Most tests build the same small board and call NeedsRender by hand with a screen
 * transform, playing the renderer's part. That call has a side effect: a true answer counts as the
 * picture being taken, so the next call with nothing changed is false, and the order of calls
 * matters throughout. The last test runs real headless frames instead, where the cache must make
 * no difference to clicks, the node tree or the drawing.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Testing;

namespace Halvora.Engine.Tests;

public class CachedLayerTests
{
    /// <summary>
    /// Stands for the node's transform to the screen; a layer compares it with the one its last
    /// picture was taken at.
    /// </summary>
    private static readonly Matrix4x4 AtScale1 = Matrix4x4.Identity;

    /// <summary>A board: a cached art node with a drawn backdrop, a label and a button below it.</summary>
    private static (HeadlessHost host, CachedLayer layer, Node art) Board(Action? onClick = null)
    {
        // Both are assigned inside the scene callback, and the returned tuple copies their values,
        // so the callback must have run by the time the HeadlessHost constructor returns.
        CachedLayer layer = null!;
        Node art = null!;
        var host = new HeadlessHost("Table", s =>
        {
            art = new Node("Art", s.Root) { Size = new Vector2(400, 400) };
            art.Add(new CustomDraw((d, _) => d.Rect(Vector2.Zero, new Vector2(400, 400), Color.White)));
            layer = art.Add(new CachedLayer { Margin = 10 });
            new Node("Number", art) { Size = new Vector2(40, 20), LocalPosition = new Vector3(-100, 100, 0) }.Add(new Label { Text = "12" });
            var square = new Node("Square", art) { Size = new Vector2(40, 40), LocalPosition = new Vector3(100, -100, 0) };
            square.Add(new Image { Color = Color.FromHex("#3DBA5F") });
            // The callback is looked up at click time and may be null, for the tests that never
            // click.
            square.Add<Button>().OnClick += () => onClick?.Invoke();
            new Node("Glow", art) { Size = new Vector2(40, 40) }.Add(new CustomDraw((d, _) => d.Circle(Vector2.Zero, 10, Color.White)));
        });
        return (host, layer, art);
    }

    [Fact]
    public void The_picture_is_taken_once_and_again_only_when_dirty_or_moved_on_screen()
    {
        var (_, layer, art) = Board();
        // The first call is true because no picture exists yet.
        Assert.True(layer.NeedsRender(AtScale1));
        Assert.False(layer.NeedsRender(AtScale1));
        Assert.False(layer.NeedsRender(AtScale1));

        layer.MarkDirty();
        Assert.True(layer.NeedsRender(AtScale1));
        Assert.False(layer.NeedsRender(AtScale1));

        // a bigger window (scale 1.5) or the node turned on screen: taken again at the new pixel size
        var bigger = Matrix4x4.CreateScale(1.5f, 1.5f, 1);
        Assert.True(layer.NeedsRender(bigger));
        Assert.False(layer.NeedsRender(bigger));
        // A quarter turn leaves the scale at 1.5, so this shows that the rotation counts too, not
        // just the size in pixels.
        Assert.True(layer.NeedsRender(Matrix4x4.CreateRotationZ(MathF.PI / 2) * bigger));

        // a renderer that lost its texture asks again
        layer.Invalidate();
        // The transform equals that of the previous call, so only Invalidate can have caused this
        // true.
        Assert.True(layer.NeedsRender(Matrix4x4.CreateRotationZ(MathF.PI / 2) * bigger));
        // One for each true answer above: the first picture, the mark, the scale, the turn and the
        // invalidation. The false answers add nothing.
        Assert.Equal(5, layer.RenderCount);
        Assert.Same(layer, art.Get<CachedLayer>());
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change applied to the Art node, and whether
    /// the picture must be retaken. The changes find their targets by the node names given in
    /// Board, so renaming a node there breaks them. Rows expecting false either assign the value
    /// already held, such as the text "12", or touch something that is not drawn. A new drawn
    /// property of a component needs a row expecting true, or a stale picture could go unnoticed.
    /// </summary>
    public static TheoryData<string, Action<Node>, bool> Changes => new()
    {
        { "label text", a => a.Find("Number")!.Get<Label>()!.Text = "13", true },
        { "label colour", a => a.Find("Number")!.Get<Label>()!.Color = Color.Black, true },
        { "image colour", a => a.Find("Square")!.Get<Image>()!.Color = Color.White, true },
        { "image fill", a => a.Find("Square")!.Get<Image>()!.FillAmount = 0.5f, true },
        { "image switched off", a => a.Find("Square")!.Get<Image>()!.Enabled = false, true },
        { "child moved", a => a.Find("Square")!.LocalPosition += new Vector3(1, 0, 0), true },
        { "child scaled", a => a.Find("Glow")!.LocalScale = new Vector3(2, 2, 1), true },
        { "child hidden", a => a.Find("Glow")!.SetActive(false), true },
        { "child added", a => new Node("Star", a) { Size = new Vector2(10, 10) }, true },
        { "draw order", a => a.Find("Number")!.DrawOrder = 5, true },
        { "other callback", a => a.Find("Glow")!.Get<CustomDraw>()!.Draw = (d, _) => d.Circle(Vector2.Zero, 12, Color.White), true },
        { "group opacity inside", a => a.Find("Glow")!.Add(new Group { Alpha = 0.5f }), true },
        { "root resized", a => a.Size = new Vector2(420, 420), true },
        { "paint order of children", a => a.Find("Glow")!.SetAsFirstSibling(), true },
        { "child taken out", a => a.Find("Glow")!.SetParent(null), true },
        { "image shadow", a => a.Find("Square")!.Get<Image>()!.Shadow = new Shadow(Color.Black, new Vector2(2, -2)), true },
        { "button made not interactable", a => a.Find("Square")!.Get<Button>()!.Interactable = false, true },
        // nothing drawn changes: the picture stays
        { "the same text again", a => a.Find("Number")!.Get<Label>()!.Text = "12", false },
        { "the same position again", a => a.Find("Square")!.LocalPosition = new Vector3(100, -100, 0), false },
        { "a controller added and switched off", a => a.Find("Square")!.Add<HorizontalLayout>().Enabled = false, false },
        { "a name and a tag", a => { a.Find("Glow")!.Name = "Halo"; a.Tag = "board"; }, false },
        { "what only takes clicks", a => a.Find("Square")!.Get<Image>()!.RaycastTarget = false, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_subtree_draws_takes_the_picture_again_and_nothing_else_does(string change, Action<Node> apply, bool retaken)
    {
        var (_, layer, art) = Board();
        // Takes the first picture, so that the next answer depends on the change alone.
        layer.NeedsRender(AtScale1);
        apply(art);
        Assert.Equal(retaken, layer.NeedsRender(AtScale1));
        // A retaken picture settles after one call: the change must not keep the layer dirty on
        // every frame.
        Assert.False(layer.NeedsRender(AtScale1), change);
    }

    [Fact]
    public void Without_watching_only_marking_and_the_screen_transform_count()
    {
        var (_, layer, art) = Board();
        layer.WatchSubtree = false;
        layer.NeedsRender(AtScale1);
        // With WatchSubtree off this edit goes unseen and the old picture stays, so code that
        // switches watching off has to call MarkDirty itself after a change.
        art.Find("Number")!.Get<Label>()!.Text = "99";
        Assert.False(layer.NeedsRender(AtScale1));
        layer.MarkDirty();
        Assert.True(layer.NeedsRender(AtScale1));
    }

    [Fact]
    public void A_cached_subtree_is_still_hit_tested_listed_and_drawn_headless()
    {
        int clicks = 0;
        var (host, layer, _) = Board(() => clicks++);
        host.Advance(0.1);
        host.Click("Table/Art/Square");
        Assert.Equal(1, clicks);

        // The driver is not started here; the tree is read by a direct call instead of over HTTP.
        var driver = new AutomationDriver(host.Loop, "127.0.0.1:1");
        var tree = driver.TreeJson();
        foreach (var path in new[] { "Table/Art", "Table/Art/Number", "Table/Art/Square", "Table/Art/Glow" })
            Assert.Contains($"\"path\":\"{path}\"", tree);

        // the headless renderer walks the subtree as if there were no cache: every callback, every frame
        host.Advance(1.0 / 90);
        // Pairs each draw call of the last frame with its node's name, so a shape drawn under the
        // wrong node does not pass.
        var kinds = host.Renderer.LastFrame.Calls.Select(c => (c.Node.Name, c.Kind)).ToList();
        Assert.Contains(("Art", "Rect"), kinds);
        Assert.Contains(("Glow", "Circle"), kinds);
        // Still zero after several frames: the headless renderer never has the layer take a
        // picture.
        Assert.Equal(0, layer.RenderCount);
    }
}
