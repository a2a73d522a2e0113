/*
 * Renders a square PNG in memory with SkiaSharp. Png checks the size, scales the canvas and
 * encodes the result, while Draw works in fixed 256-unit coordinates and knows nothing of the
 * final size. Draw paints from back to front, so the order of its calls decides what covers what.
 * Nothing is kept between calls except the constant size and colour tables.
 */
using SkiaSharp;

namespace Halvora.AppIcon;

/// <summary>
/// The app's icon: the four seat colours as Ludo bases on the deep blue of the tables, and a white die in the
/// middle showing five. Drawn at each size from the same shapes, so every size is sharp.
/// </summary>
public static class AppIcon
{
    public static readonly IReadOnlyList<int> Sizes = [64, 128, 256];

    // the seat colours in base order, placed as on the board: Sky bottom-left, Yellow top-left, Green top-right, Red bottom-right
    private static readonly (SKColor Colour, int Column, int Row)[] Bases =
    [
        (Hex(0x2FA8E0), 0, 1), (Hex(0xF7C531), 0, 0), (Hex(0x3DBA5F), 1, 0), (Hex(0xE5484D), 1, 1),
    ];

    public static byte[] Png(int size)
    {
        // Both 16 and 1024 are accepted; other sizes fail here before a surface is allocated.
        if (size is < 16 or > 1024) throw new ArgumentOutOfRangeException(nameof(size), "an icon is 16 to 1024 pixels wide");
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("SkiaSharp could not make a drawing surface");
        var canvas = surface.Canvas;
        // Keeps the area outside the tile's rounded corners see-through.
        canvas.Clear(SKColors.Transparent);
        // At size 64 the factor is 0.25, so the 96-unit die comes out 24 pixels wide.
        canvas.Scale(size / 256f);
        Draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("SkiaSharp could not encode the icon");
        // Copies the bytes into a managed array before the native data is disposed.
        return data.ToArray();
    }

    /// <summary>Draws on a 256 x 256 canvas.</summary>
    private static void Draw(SKCanvas canvas)
    {
        var tile = new SKRect(8, 8, 248, 248);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            canvas.DrawRoundRect(new SKRect(8, 12, 248, 252), 52, 52, shadow);
        using (var background = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(128, 110), 170, [Hex(0x15457A), Hex(0x0B1D3A)], SKShaderTileMode.Clamp),
        })
            canvas.DrawRoundRect(tile, 52, 52, background);

        foreach (var (colour, column, row) in Bases)
        {
            // Column 0 spans 30 to 122 and column 1 spans 134 to 226, which leaves a gap of 12 and
            // a margin of 22 to the tile's edge on both sides.
            float left = 30 + column * 104, top = 30 + row * 104;
            var rect = new SKRect(left, top, left + 92, top + 92);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [Tint(colour, 0.18f), colour], SKShaderTileMode.Clamp),
            };
            canvas.DrawRoundRect(rect, 20, 20, fill);
            // the base's pale centre, where the tokens wait
            using var hole = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70) };
            canvas.DrawCircle(rect.MidX, rect.MidY, 26, hole);
        }

        // Centred on 128, the die overlaps the inner corner of all four bases, so it must be drawn
        // after them.
        var die = new SKRect(80, 80, 176, 176);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            canvas.DrawRoundRect(new SKRect(die.Left, die.Top + 6, die.Right, die.Bottom + 6), 20, 20, shadow);
        using (var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, die.Top), new SKPoint(0, die.Bottom), [SKColors.White, Hex(0xDCE4EE)], SKShaderTileMode.Clamp),
        })
            canvas.DrawRoundRect(die, 20, 20, face);
        using var pip = new SKPaint { IsAntialias = true, Color = Hex(0x0B1D3A) };
        // The offsets put pip centres at 102, 128 and 154; with radius 10, the outer pips stay 12
        // units inside the die's edge.
        foreach (var (x, y) in new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) })
            canvas.DrawCircle(die.MidX + x * 26, die.MidY + y * 26, 10, pip);
    }

    /// <summary>
    /// Each cast keeps the low eight bits, so 0x2FA8E0 splits into 2F, A8 and E0. The colour is
    /// opaque.
    /// </summary>
    private static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Moves each channel towards 255 by the given share and drops the fraction: 47 at 0.18 becomes
    /// 84, and 255 stays 255.
    /// </summary>
    private static SKColor Tint(SKColor c, float amount) =>
        new((byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount), (byte)(c.Blue + (255 - c.Blue) * amount));
}
