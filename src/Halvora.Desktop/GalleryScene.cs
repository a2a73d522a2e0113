/*
 * Fills one scene with small labelled samples of images, text, fills, custom drawing and buttons,
 * so a rendering fault shows beside the caption that says what to expect. Build runs once and
 * hangs everything under the scene root, with two local helpers that place a sample in a grid and
 * put a caption below it. After Build returns, the only motion comes from the ring's and the
 * dice's tweens; the dice drawing callback reads an angle that its tween keeps writing.
 */
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;

namespace Halvora.Desktop;

/// <summary>Every widget and drawing call on one screen: a visual check of the renderer (--scene Gallery).</summary>
public static class GalleryScene
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        new Node("Background", root) { Size = root.Size }.Add(new Image { Gradient = Gradient.Vertical(Palette.BackgroundCentre, Palette.BackgroundEdge), RaycastTarget = false });

        // Columns are 200 apart and rows 170, with y growing upwards: column 5, row 1 lands at x =
        // -500 + 1000 = 500, y = 280 - 170 = 110. A sample wider than 200 would run into its
        // neighbour.
        Node Cell(string name, int col, int row, Vector2? size = null) =>
            new(name, root) { Size = size ?? new Vector2(180, 120), LocalPosition = new Vector3(-500 + col * 200, 280 - row * 170, 0) };
        // The offset is measured from the middle of the sample: a 120 high cell puts its caption
        // at -60 - 16 = -76. As a child of the sample, the caption follows its position and also
        // its rotation.
        void Caption(Node n, string text) =>
            new Node("Caption", n) { Size = new Vector2(190, 20), LocalPosition = new Vector3(0, -n.Size.Y / 2 - 16, 0) }
                .Add(new Label { Text = text, FontSize = 14, Color = Palette.SecondaryText });

        var a = Cell("Card", 0, 0);
        a.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -6), 14) });
        Caption(a, "card + shadow");

        var b = Cell("Gradient", 1, 0);
        b.Add(new Image { Gradient = Gradient.Vertical(Color.FromHex("#F7C531"), Color.FromHex("#E5484D")), CornerRadius = 20, Outline = new Outline(Color.White, 3) });
        Caption(b, "vertical gradient + outline");

        var c = Cell("Radial", 2, 0);
        c.Add(new Image { Gradient = Gradient.Radial(Color.White, Color.FromHex("#2FA8E0")), Shape = ShapeKind.Circle });
        Caption(c, "circle, radial gradient");

        var d = Cell("Ring", 3, 0, new Vector2(120, 120));
        d.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 10, Color = new Color(1, 1, 1, 0.15f) });
        // A second ring of the same size and thickness lies over the faint one, which stays
        // visible as the track where the arc is not filled.
        var dArc = new Node("Arc", d) { Size = d.Size };
        var arc = dArc.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 10, Color = Palette.Gold }.SetRadialFill(0.7f));
        // The caption's 0.7 is only the starting fill: the tween takes it to 0.05 in three seconds
        // and then back again.
        arc.FillTo(0.05f, 3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        Caption(d, "ring, radial fill 0.7");

        var e = Cell("FillH", 4, 0, new Vector2(180, 24));
        e.Add(new Image { Color = new Color(1, 1, 1, 0.15f), CornerRadius = 12 });
        new Node("Bar", e) { Size = e.Size }.Add(new Image { Color = Color.FromHex("#3DBA5F"), CornerRadius = 12 }.SetFill(FillMethod.Horizontal, 0.6f, FillOrigin.Left));
        Caption(e, "horizontal fill 0.6");

        var f = Cell("Sprite", 5, 0, new Vector2(120, 120));
        // Integer division groups the pixels into 8 by 8 squares: pixel (9, 0) gives 1 + 0, odd,
        // so blue; pixel (9, 9) gives 1 + 1, even, so yellow.
        var checker = Sprite.Generate(64, 64, (x, y) => ((x / 8 + y / 8) % 2 == 0) ? Color.FromHex("#F7C531") : Color.FromHex("#102A4C"), "checker");
        f.Add(new Image { Sprite = checker }.SetRadialFill(0.8f, FillOrigin.Top, clockwise: false));
        Caption(f, "sprite, radial 0.8 ccw");

        var g = Cell("Text", 0, 1, new Vector2(180, 110));
        g.Add(new Image { Color = new Color(0, 0, 0, 0.25f), CornerRadius = 8 });
        new Node("L", g) { Size = new Vector2(170, 100) }.Add(new Label
        {
            Text = "Wrapped text that goes on <#FFD35A>with gold ₹500</color> and “quotes” …", FontSize = 16, Wrap = true, Align = HAlign.Left, VAlign = VAlign.Top,
        });
        Caption(g, "wrap, left/top, colour run");

        var h = Cell("Align", 1, 1, new Vector2(180, 110));
        h.Add(new Image { Color = new Color(0, 0, 0, 0.25f), CornerRadius = 8 });
        new Node("R", h) { Size = new Vector2(170, 100) }.Add(new Label { Text = "right/bottom", FontSize = 18, Align = HAlign.Right, VAlign = VAlign.Bottom, Bold = true });
        new Node("C", h) { Size = new Vector2(170, 100) }.Add(new Label { Text = "✓ ✕ ★ ♥ •", FontSize = 24, Color = Palette.Gold });
        Caption(h, "alignment, symbols");

        var i = Cell("Rotated", 2, 1, new Vector2(120, 40));
        i.LocalEuler = new Vector3(0, 0, 30);
        i.Add(new Image { Color = Color.FromHex("#E5484D"), CornerRadius = 8 });
        new Node("T", i) { Size = i.Size }.Add(new Label { Text = "+30°", FontSize = 18, Bold = true });
        // The caption hangs on a second, empty cell in the same grid place, because a child of the
        // rotated node would turn with it. Its height of 110 puts the text at -71, clear of the
        // tilted box.
        Caption(Cell("RotCap", 2, 1, new Vector2(120, 110)), "rotated +30 (ccw)");

        var j = Cell("Custom", 3, 1, new Vector2(160, 120));
        // Points are relative to the middle of the node, so the shapes stay within 80 either side
        // and 60 up or down of this 160 by 120 cell.
        j.Add(new CustomDraw((ctx, n) =>
        {
            ctx.Triangle(new(-70, -40), new(-30, -40), new(-50, 0), Color.FromHex("#3DBA5F"));
            ctx.Polygon([new(0, -40), new(40, -20), new(30, 20), new(-10, 10)], Color.FromHex("#2FA8E0"));
            ctx.Line(new(-70, 40), new(70, 20), 4, Color.White);
            ctx.Ring(new(50, 40), 10, 18, 90, -270, Palette.Gold);
            ctx.Text("custom", new(0, -55), 14, Palette.SecondaryText);
        }));
        Caption(j, "custom draw");

        var k = Cell("Dice", 4, 1, new Vector2(180, 100));
        var spin = Vector3.Zero;
        // The tween and the drawing callback share the captured spin variable: halfway through a
        // turn v is 180 and the red die is drawn at (180, 126, 0). The white die ignores it and
        // keeps a fixed tilt.
        k.TweenFloat(() => 0, v => spin = new Vector3(v, v * 0.7f, 0), 360, 4f).SetEase(Ease.Linear).SetLoops(-1);
        k.Add(new CustomDraw((ctx, n) =>
        {
            ctx.Die(new(-45, 0), 60, Dice.FaceEuler(5) + new Vector3(-20, 25, 0), Color.White, Color.Black);
            ctx.Die(new(45, 0), 60, spin, Color.FromHex("#E5484D"), Color.White);
        }));
        Caption(k, "dice");

        var l = Cell("Group", 5, 1, new Vector2(160, 100));
        // The group sits on the parent node, so one alpha is meant to cover the white box and the
        // label below it; neither sets an alpha of its own.
        l.Add(new Group { Alpha = 0.5f });
        l.Add(new Image { Color = Color.White, CornerRadius = 16 });
        new Node("T", l) { Size = l.Size }.Add(new Label { Text = "alpha 0.5", FontSize = 18, Color = Color.Black, Bold = true });
        Caption(l, "group alpha");

        var btnRow = new Node("Buttons", root) { Size = new Vector2(900, 56), LocalPosition = new Vector3(0, -90, 0) };
        btnRow.Add(new HorizontalLayout { Spacing = 24 });
        foreach (var (name, col, on) in new[] { ("PLAY", "#3DBA5F", true), ("DISABLED", "#2FA8E0", false), ("LEAVE", "#E5484D", true) })
        {
            var bn = new Node(name, btnRow) { Size = new Vector2(200, 56) };
            // Multiplying by 0.7 darkens the lower end of the gradient: green 186 in #3DBA5F
            // becomes about 130. A radius of 28 is half the height of 56, which makes the ends
            // round.
            bn.Add(new Image { Gradient = Gradient.Vertical(Color.FromHex(col), Color.FromHex(col) * new Color(0.7f, 0.7f, 0.7f)), CornerRadius = 28, Shadow = new Shadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -4), 8) });
            bn.Add<Button>().Interactable = on;
            new Node("Label", bn) { Size = bn.Size }.Add(new Label { Text = name, FontSize = 20, Bold = true });
        }

        var big = new Node("Countdown", root) { Size = new Vector2(300, 180), LocalPosition = new Vector3(-300, -260, 0) };
        big.Add(new Label { Text = "5", FontSize = 160, Bold = true, Color = Palette.Gold });
        // With the pivot on the left edge, x = -100 is where the text starts, and the box reaches
        // to 500. The countdown beside it ends at -150, so the two do not overlap.
        var sizes = new Node("Sizes", root) { Size = new Vector2(600, 180), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(-100, -260, 0) };
        sizes.Add(new Label { Text = "Size 36 ₹1,250\n<#A9C1E0>Size 24 secondary</color>", FontSize = 36, Align = HAlign.Left, Bold = true });
    }
}
