/*
 * Paints one ladder onto the caller's canvas as straight strokes. Draw first works out the rails
 * and rungs from the two end points, then paints them in layers from back to front, so the order
 * of the strokes decides what hides what. The layers share the same line arrays, and each takes a
 * fresh paint from Stroke and disposes it.
 */
using SkiaSharp;

namespace Halvora.DevServer.Assets;

/// <summary>A wooden ladder between two points: two rails with rungs, lit from the top left, over a soft shadow.</summary>
internal static class LadderArt
{
    public const float HalfWidth = 12f;
    private const float Overhang = 10f, RungStep = 22f;

    private static readonly SKColor Dark = PictureCanvas.Hex(0x5E3817);
    private static readonly SKColor Wood = PictureCanvas.Hex(0xD39B5C);
    private static readonly SKColor RungWood = PictureCanvas.Hex(0xC0864B);
    private static readonly SKColor Light = PictureCanvas.Hex(0xF5D3A1);

    public static void Draw(SKCanvas canvas, SKPoint foot, SKPoint top)
    {
        var along = top - foot;
        float length = along.Length;
        // Foot and top must differ: this divides by their distance, and zero would give NaN
        // coordinates.
        var u = new SKPoint(along.X / length, along.Y / length);
        // Unit normal to the ladder; an upright one has u = (0, -1) with y down, so n = (1, 0).
        var n = new SKPoint(-u.Y, u.X);
        var start = foot - Scale(u, Overhang);
        var end = top + Scale(u, Overhang);
        var rails = new[] { (start + Scale(n, HalfWidth), end + Scale(n, HalfWidth)), (start - Scale(n, HalfWidth), end - Scale(n, HalfWidth)) };
        // Counts gaps, not rungs: a length of 68 gives 72 / 22, rounded to 3 gaps, so 4 rungs 24
        // px apart.
        int rungs = Math.Max(2, (int)MathF.Round((length + 2 * Overhang - 16) / RungStep));
        var rungLines = Enumerable.Range(0, rungs + 1).Select(i =>
        {
            var at = start + Scale(u, 8 + i * (length + 2 * Overhang - 16) / rungs);
            return (at + Scale(n, HalfWidth), at - Scale(n, HalfWidth));
        }).ToArray();

        using (var shadow = Stroke(SKColors.Black.WithAlpha(80), 8))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            var offset = new SKPoint(4, 6);
            foreach (var (a, b) in rails.Concat(rungLines)) canvas.DrawLine(a + offset, b + offset, shadow);
        }
        // Rungs go down before the rails so the rails cover their ends; the dark stroke shows 1.25
        // px past the wood on either side.
        using (var outline = Stroke(Dark, 7.5f))
            foreach (var (a, b) in rungLines) canvas.DrawLine(a, b, outline);
        using (var rung = Stroke(RungWood, 5f))
            foreach (var (a, b) in rungLines) canvas.DrawLine(a, b, rung);
        using (var outline = Stroke(Dark, 9.5f))
            foreach (var (a, b) in rails) canvas.DrawLine(a, b, outline);
        using (var rail = Stroke(Wood, 7f))
            foreach (var (a, b) in rails) canvas.DrawLine(a, b, rail);
        // the lit edge of each rail faces the top left
        var lit = Scale(n.X + n.Y > 0 ? new SKPoint(-n.X, -n.Y) : n, 1.6f);
        using (var shine = Stroke(Light.WithAlpha(220), 2f))
            foreach (var (a, b) in rails) canvas.DrawLine(a + lit, b + lit, shine);
    }

    private static SKPoint Scale(SKPoint p, float k) => new(p.X * k, p.Y * k);

    private static SKPaint Stroke(SKColor colour, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, Color = colour,
    };
}
