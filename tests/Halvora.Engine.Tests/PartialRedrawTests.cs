/*
 * Checks that drawing just the changed rectangles of a frame gives the same picture as drawing the
 * frame whole. One test drives DamageRegion alone, without a window; the others open a
 * RaylibRenderer, load a small scene and step a FrameLoop on a ManualClock. Two of those rely on
 * the renderer's own comparison, read through PartialMisses, LastDrawnParts and the log, and one
 * of the two plants a miss to show that the comparison notices it. The last reads a saved
 * screenshot back. Scene builders fill captured locals, so nodes can be used once LoadSceneNow has
 * run.
 */
using System.Numerics;
using Halvora.Engine;
using Color = Halvora.Engine.Color;
using Image = Halvora.Engine.Image;

namespace Halvora.Engine.Tests;

/// <summary>Frames drawn only where they changed look exactly like frames drawn whole.</summary>
[Collection("Window")]
public class PartialRedrawTests
{
    [Fact]
    public void The_changed_parts_cover_every_box_in_a_few_passes()
    {
        // The fixed seed repeats the same 200 rounds on every run, so a failure can be reproduced.
        var rnd = new Random(5);
        for (int round = 0; round < 200; round++)
        {
            var region = new DamageRegion();
            var boxes = new List<RectI>();
            // n is drawn once, in the loop's initialiser, and the upper bound of Next is
            // exclusive: 1 to 29 boxes a round, never none.
            for (int i = 0, n = rnd.Next(1, 30); i < n; i++)
            {
                // Boxes may run past a 1280x800 frame: the largest right edge is 1199 + 199 =
                // 1398. The corner check below therefore needs a region that does not clip what it
                // is given.
                var b = new RectI(rnd.Next(0, 1200), rnd.Next(0, 760), rnd.Next(1, 200), rnd.Next(1, 120));
                boxes.Add(b);
                region.Add(b);
            }
            // Parts are read after Simplify; the limit on their number and the absence of overlap
            // are asserted for that state.
            region.Simplify();
            Assert.InRange(region.Parts.Count, 1, DamageRegion.MaxParts);
            // Right and Bottom are exclusive, so the last pixel inside a box is one less. For a
            // box one pixel wide the left and right corners are the same pixel.
            foreach (var b in boxes)
                foreach (var (x, y) in new[] { (b.X, b.Y), (b.Right - 1, b.Y), (b.X, b.Bottom - 1), (b.Right - 1, b.Bottom - 1) })
                    Assert.Contains(region.Parts, p => x >= p.X && x < p.Right && y >= p.Y && y < p.Bottom);
            // no pixel is drawn twice in one frame
            for (int i = 0; i < region.Parts.Count; i++)
                for (int j = i + 1; j < region.Parts.Count; j++)
                {
                    // Starting j after i compares each pair once and no part with itself. Parts
                    // that merely share an edge have an empty intersection and pass.
                    var o = region.Parts[i].Intersect(region.Parts[j]);
                    Assert.True(o.IsEmpty, $"{region.Parts[i]} overlaps {region.Parts[j]}");
                }
        }
        // two changes at opposite corners stay two small parts
        var corners = new DamageRegion();
        // One rectangle around both boxes would be 1230 x 770 = 947,100 pixels, against 3,200 for
        // the two apart, so merging them would throw away the gain.
        corners.Add(new RectI(10, 10, 40, 40));
        corners.Add(new RectI(1200, 740, 40, 40));
        corners.Simplify();
        Assert.Equal(2, corners.Parts.Count);
    }

    /// <summary>A die turning from its own state, as the tables' dice do.</summary>
    private sealed class Tumble : Component
    {
        /// <summary>
        /// A plain field: adding to it tells the engine nothing by itself, and the draw callback
        /// reads the current value each time it runs.
        /// </summary>
        public float Angle;
        protected override void Awake() => Node.Add(new CustomDraw((d, _) => d.Die(Vector2.Zero, 50, new Vector3(Angle, Angle * 0.7f, 0), Color.White, Color.Black)));
        protected internal override void Update() => Angle += 9;
    }

    /// <summary>
    /// Applies one change at a time to a scene holding shadows, text, a cached layer, overlapping
    /// siblings and a die that turns on every update, while the renderer checks its partial frames.
    /// Passing takes both no missed pixel and enough small redraws; without the second condition a
    /// renderer that drew every frame whole would pass too.
    /// </summary>
    [DisplayFact]
    public void Every_kind_of_change_drawn_in_parts_matches_the_whole_frame()
    {
        using var window = new RaylibRenderer(new RaylibOptions { Title = "parts", Msaa = false, PartialRedraw = true, CheckPartialRedraw = true, Resizable = false });
        // Partial drawing leaves old pixels in place, so it needs a back buffer that survives
        // between frames. Asserting this first keeps an unsuitable display from looking like a
        // drawing error.
        Assert.True(window.DrawsChangedParts, "this display does not keep the back buffer between frames");
        var input = new ScriptedInput();
        var loop = new FrameLoop(new ManualClock(), window, input);
        Node token = null!, card = null!, overlay = null!, doomed = null!, first = null!, board = null!;
        Label score = null!, note = null!;
        CachedLayer layer = null!;
        // Captured by the drawing callback, which reads it when the layer's picture is taken.
        // Changing it is invisible to the layer, so the step that does so also calls MarkDirty.
        var shade = 0.5f;
        loop.Scenes.Register("S", s =>
        {
            new Node("Backdrop", s.Root) { Size = s.Root.Size }.Add(new Image { Gradient = Gradient.Vertical(Color.FromHex("#0B1D3A"), Color.FromHex("#15457A")) });
            board = new Node("Board", s.Root) { Size = new Vector2(300, 300), LocalPosition = new Vector3(-300, 0, 0) };
            layer = board.Add(new CachedLayer { Margin = 4 });
            new Node("Squares", board) { Size = new Vector2(300, 300) }.Add(new CustomDraw((d, _) => d.Rect(Vector2.Zero, new Vector2(300, 300), new Color(shade, shade, 0.3f))));
            token = new Node("Token", s.Root) { Size = new Vector2(50, 50), LocalPosition = new Vector3(-400, 100, 0) };
            token.Add(new Image { Shape = ShapeKind.Circle, Color = Color.FromHex("#E5484D"), Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(4, -6), 10) });
            card = new Node("Card", s.Root) { Size = new Vector2(240, 120), LocalPosition = new Vector3(300, 200, 0) };
            card.Add(new Image { Color = Color.FromHex("#102A4C"), CornerRadius = 12, Outline = new Outline(Color.FromHex("#FFD35A"), 3) });
            score = new Node("Score", card) { Size = new Vector2(60, 30) }.Add(new Label { Text = "0", FontSize = 24, Bold = true });
            card.Add<Button>();
            new Node("Die", s.Root) { Size = new Vector2(60, 60), LocalPosition = new Vector3(300, -200, 0) }.Add<Tumble>();
            first = new Node("Under", s.Root) { Size = new Vector2(120, 120), LocalPosition = new Vector3(0, -250, 0) };
            first.Add(new Image { Color = Color.FromHex("#3DBA5F") });
            // Overlaps Under in a 60 x 90 area, so moving Under to the end of its siblings changes
            // which colour shows there although neither node moves.
            var over = new Node("Over", s.Root) { Size = new Vector2(120, 120), LocalPosition = new Vector3(60, -220, 0) };
            over.Add(new Image { Color = Color.FromHex("#F7C531") });
            doomed = new Node("Doomed", s.Root) { Size = new Vector2(80, 80), LocalPosition = new Vector3(500, 0, 0) };
            doomed.Add(new Image { Color = Color.White, Shadow = new Shadow(new Color(0, 0, 0, 0.6f), new Vector2(0, -8), 14) });
            overlay = new Node("Notice", s.Root) { Size = new Vector2(400, 80), LocalPosition = new Vector3(0, 320, 0) };
            // The notice starts fully transparent, which lets later steps test appearing and
            // disappearing through alpha alone.
            overlay.Add(new Group { Alpha = 0 });
            overlay.Add(new Image { Color = Color.FromHex("#102A4C") });
            note = new Node("Text", overlay) { Size = new Vector2(400, 80) }.Add(new Label { Text = "Your turn", FontSize = 36 });
        });
        loop.Scenes.LoadSceneNow("S");
        var steps = new List<Action>
        {
            () => token.LocalPosition += new Vector3(25, -10, 0),                     // a token hops
            () => token.LocalEuler = new Vector3(0, 0, 30),
            () => score.Text = "1,250,000 and counting",                             // text running past its box
            () => score.Color = Color.FromHex("#FFD35A"),
            () => card.LocalScale = new Vector3(1.1f, 1.1f, 1),                       // a pulse
            () => input.PointerDown(card.ScreenRect.Center),                        // a pressed button shrinks
            () => input.PointerUp(card.ScreenRect.Center),
            () => overlay.Get<Group>()!.Alpha = 0.5f,                                // a notice fades in
            () => overlay.Get<Group>()!.Alpha = 1,
            () => note.Text = "Last turn!",
            () => first.SetAsLastSibling(),                                          // paint order changes
            () => doomed.SetActive(false),                                           // gone, shadow and all
            () => doomed.SetActive(true),
            () => doomed.Destroy(),
            () => { shade = 0.8f; layer.MarkDirty(); },                              // the board's picture taken again
            () => board.LocalPosition += new Vector3(0, 30, 0),
            () => overlay.Get<Group>()!.Alpha = 0,                                   // and out
        };
        // Gets the first drawing of the scene out of the way, so that it is not counted as the
        // result of a step.
        loop.Frames(2);
        int partial = 0;
        foreach (var step in steps)
        {
            step();
            loop.Frames(3);
            // The limit is half the window, 512,000 pixels. Parts do not overlap, so their areas
            // can simply be added up. LastDrawnParts tells of the latest drawing, hence the
            // reading after every step.
            if (window.LastDrawnParts.Sum(p => (long)p.W * p.H) < 1280 * 800 / 2) partial++;
        }
        Assert.True(window.PartialMisses == 0, string.Join("\n", Log.Recent().Where(l => l.Contains("missed"))));
        // Up to three of the 17 steps may end on a large redraw; the other 14 must stay under half
        // the window.
        Assert.True(partial >= steps.Count - 3, $"only {partial} of {steps.Count} changes were drawn in parts");
    }

    [DisplayFact]
    public void The_check_reports_a_pixel_that_the_changed_parts_missed()
    {
        // the check is what the claim "partial frames look like whole ones" rests on: it must see a real miss
        using var window = new RaylibRenderer(new RaylibOptions { Title = "miss", Msaa = false, PartialRedraw = true, CheckPartialRedraw = true, Resizable = false });
        // Without partial drawing nothing could be missed, and the count of one expected below
        // would never be reached.
        Assert.True(window.DrawsChangedParts, "this display does not keep the back buffer between frames");
        var loop = new FrameLoop(new ManualClock(), window, new ScriptedInput());
        Node mark = null!;
        loop.Scenes.Register("S", s =>
        {
            mark = new Node("Mark", s.Root) { Size = new Vector2(40, 40) };
            // a second square only the window sees: neither the change tracking nor the bounds know of it
            mark.Add(new CustomDraw((d, _) =>
            {
                d.Rect(Vector2.Zero, new Vector2(40, 40), Color.White);
                // The offset of 400 puts this square far outside the 40-unit node, and the type
                // test hides it from any other draw context.
                if (d is RaylibDrawContext) d.Rect(new Vector2(400, 0), new Vector2(40, 40), Color.FromHex("#E5484D"));
            }));
        });
        loop.Scenes.LoadSceneNow("S");
        loop.Frames(2);
        Assert.Equal(0, window.PartialMisses);
        // The stray square moves along by 100, more than its height of 40, so its old and new
        // places are fully apart and both differ from a whole frame.
        mark.LocalPosition += new Vector3(0, 100, 0);
        loop.Frames(2);
        // A frame drawn whole would paint the stray square correctly, so the miss below means
        // something only if this one was drawn in parts.
        Assert.True(window.LastDrawnParts.Sum(p => (long)p.W * p.H) < 1280 * 800 / 2, "the move was not drawn in parts");
        Assert.Equal(1, window.PartialMisses);
        // The log entry must name the node as well, since that is what leads a reader to the
        // faulty drawing.
        Assert.Contains(Log.Recent(), l => l.Contains("missed") && l.Contains("Mark"));
    }

    [DisplayFact]
    public void A_screenshot_holds_the_tree_as_it_is_now_while_the_loop_rests()
    {
        using var window = new RaylibRenderer(new RaylibOptions { Title = "shot", Msaa = false, Resizable = false });
        var loop = new FrameLoop(new ManualClock(), window, new ScriptedInput());
        Image card = null!;
        loop.Scenes.Register("S", s => card = new Node("Card", s.Root) { Size = new Vector2(400, 300) }.Add(new Image { Color = Color.FromHex("#E5484D") }));
        loop.Scenes.LoadSceneNow("S");
        // A second of clock time in steps of 1/30 gives one drawn frame: with nothing changing,
        // the loop does not draw again.
        loop.Advance(1, 1.0 / 30);
        Assert.Equal(1, loop.FramesDrawn);
        // changed after the last frame, shot before the next one draws it (the automation driver's shots run there)
        card.Color = Color.FromHex("#3DBA5F");
        // The process id keeps test runs going on at the same time from writing to one another's
        // file.
        var shot = Path.Combine(Path.GetTempPath(), $"halvora-rest-{Environment.ProcessId}.png");
        try
        {
            Assert.True(window.Screenshot(shot, out var error), error);
            var img = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                // The middle of the 1280x800 picture lies inside the centred 400x300 card. The old
                // red here would mean that the screenshot copied the last frame instead of drawing
                // the tree anew.
                var c = Raylib_cs.Raylib.GetImageColor(img, 640, 400);
                Assert.Equal((0x3D, 0xBA, 0x5F), (c.R, c.G, c.B));
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }
        finally { File.Delete(shot); }
    }
}
