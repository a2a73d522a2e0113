using SkiaSharp;

namespace Halvora.DevServer.Assets;

/// <summary>
/// A snake along a spine from head to tail: a body that tapers to a fine tail, a patterned back, a shaded
/// underside, and a head with eyes and a forked tongue, over a soft shadow. Each snake wears one of a few skins.
/// </summary>
internal static class SnakeArt
{
    public readonly record struct Skin(SKColor Body, SKColor Pattern, SKColor Dark, SKColor Light);

    public static readonly IReadOnlyList<Skin> Skins =
    [
        Make(0x4CC15E, 0x2A7D3B), Make(0xF2994A, 0xA8501B), Make(0x9B7BF2, 0x5438B5), Make(0xE5484D, 0x8F1E24),
        Make(0x26B3A6, 0x10706A), Make(0x3E8EEA, 0x1B4F9E), Make(0xE060A8, 0x8E2462), Make(0xE4BE34, 0x8A6A0E),
    ];

    private static Skin Make(uint body, uint pattern)
    {
        var colour = PictureCanvas.Hex(body);
        return new Skin(colour, PictureCanvas.Hex(pattern), PictureCanvas.Tint(colour, -0.58f), PictureCanvas.Tint(colour, 0.55f));
    }

    /// <summary>The skin of the snake from <paramref name="head"/> to <paramref name="tail"/>.</summary>
    public static int SkinFor(int head, int tail)
    {
        uint h = (uint)(head * 100 + tail);
        h ^= h >> 7;
        h *= 0x9E3779B1;
        h ^= h >> 15;
        return (int)(h % (uint)Skins.Count);
    }

    public static void Draw(SKCanvas canvas, IReadOnlyList<SKPoint> route, int skinIndex)
    {
        var skin = Skins[skinIndex];
        var spine = Sample(route, 14);
        var lengths = new float[spine.Count];
        for (int i = 1; i < spine.Count; i++) lengths[i] = lengths[i - 1] + SKPoint.Distance(spine[i], spine[i - 1]);
        float total = lengths[^1];
        float thickest = Math.Clamp(10.5f + total / 150f, 11f, 13.5f);
        var radius = lengths.Select(s => Radius(s / total, thickest)).ToArray();
        var normals = Normals(spine);
        using var body = Outline(spine, normals, radius);

        using (var shadow = PictureCanvas.Soft(SKColors.Black.WithAlpha(80), 3.5f))
        {
            canvas.Save();
            canvas.Translate(3, 5);
            canvas.DrawPath(body, shadow);
            canvas.Restore();
        }

        canvas.Save();
        canvas.ClipPath(body, antialias: true);
        using (var fill = new SKPaint { IsAntialias = true, Color = skin.Dark }) canvas.DrawPaint(fill);
        using (var fill = new SKPaint { IsAntialias = true, Color = skin.Body })
        {
            // the body shifted up-left over its dark copy leaves a shaded underside
            canvas.Save();
            canvas.Translate(-1.6f, -2.2f);
            canvas.DrawPath(body, fill);
            canvas.Restore();
        }
        DrawPattern(canvas, spine, normals, radius, lengths, skin);
        using (var shine = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = thickest * 0.3f,
            Color = skin.Light.WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.4f),
        })
        using (var highlight = PictureCanvas.Path(b =>
        {
            for (int i = 0; i < spine.Count * 0.9; i++)
            {
                var lit = Lit(normals[i]);
                var p = spine[i] + new SKPoint(lit.X * radius[i] * 0.5f, lit.Y * radius[i] * 0.5f);
                if (i == 0) b.MoveTo(p); else b.LineTo(p);
            }
        }))
            canvas.DrawPath(highlight, shine);
        canvas.Restore();

        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.8f, Color = skin.Dark })
            canvas.DrawPath(body, edge);

        DrawHead(canvas, spine, lengths, thickest, skin);
    }

    /// <summary>Thickness along the body (0 at the neck, 1 at the tip): a slim neck, full in its first third, a fine tail.</summary>
    private static float Radius(float t, float thickest)
    {
        float neck = t < 0.12f ? 0.82f + 0.18f * (t / 0.12f) : 1f;
        return MathF.Max(1.4f, thickest * neck * MathF.Pow(1 - t, 0.75f));
    }

    private static void DrawPattern(SKCanvas canvas, List<SKPoint> spine, SKPoint[] normals, float[] radius, float[] lengths, Skin skin)
    {
        using var mark = new SKPaint { IsAntialias = true, Color = skin.Pattern };
        using var inner = new SKPaint { IsAntialias = true, Color = skin.Light.WithAlpha(120) };
        float total = lengths[^1];
        int i = 0;
        for (float s = 16; s < total - 14; s += 17)
        {
            while (i < lengths.Length - 1 && lengths[i + 1] < s) i++;
            var p = spine[i];
            var n = normals[i];
            var u = new SKPoint(n.Y, -n.X);
            float r = radius[i];
            // a diamond across the back, with a paler heart
            foreach (var (paint, k) in new[] { (mark, 0.78f), (inner, 0.32f) })
            {
                using var diamond = PictureCanvas.Path(b =>
                {
                    b.MoveTo(p + Mul(u, r * k * 0.95f));
                    b.LineTo(p + Mul(n, r * k));
                    b.LineTo(p - Mul(u, r * k * 0.95f));
                    b.LineTo(p - Mul(n, r * k));
                    b.Close();
                });
                canvas.DrawPath(diamond, paint);
            }
        }
    }

    private static void DrawHead(SKCanvas canvas, List<SKPoint> spine, float[] lengths, float thickest, Skin skin)
    {
        // facing away from the body
        int back = Array.FindIndex(lengths, s => s > 14);
        if (back < 0) back = spine.Count - 1;
        var facing = spine[0] - spine[back];
        float angle = MathF.Atan2(facing.Y, facing.X) * 180 / MathF.PI;
        float w = thickest * 1.18f, l = thickest * 1.45f;

        canvas.Save();
        canvas.Translate(spine[0].X, spine[0].Y);
        canvas.RotateDegrees(angle);

        using (var tongue = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f, StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round, Color = PictureCanvas.Hex(0xD63B41),
        })
        using (var fork = PictureCanvas.Path(b =>
        {
            b.MoveTo(l * 0.9f, 0);
            b.LineTo(l * 0.9f + 9, 0);
            b.LineTo(l * 0.9f + 13, -3.5f);
            b.MoveTo(l * 0.9f + 9, 0);
            b.LineTo(l * 0.9f + 13, 3.5f);
        }))
            canvas.DrawPath(fork, tongue);

        using var head = PictureCanvas.Path(b =>
        {
            b.MoveTo(-l * 0.55f, -w * 0.72f);
            b.CubicTo(l * 0.2f, -w * 1.12f, l * 1.02f, -w * 0.7f, l * 1.02f, 0);
            b.CubicTo(l * 1.02f, w * 0.7f, l * 0.2f, w * 1.12f, -l * 0.55f, w * 0.72f);
            b.Close();
        });
        using (var shadow = PictureCanvas.Soft(SKColors.Black.WithAlpha(80), 3.5f))
        {
            canvas.Save();
            canvas.RotateDegrees(-angle);
            canvas.Translate(3, 5);
            canvas.RotateDegrees(angle);
            canvas.DrawPath(head, shadow);
            canvas.Restore();
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(l * 0.25f, 0), l * 1.2f,
                [PictureCanvas.Tint(skin.Body, 0.18f), skin.Body, PictureCanvas.Tint(skin.Body, -0.25f)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
            canvas.DrawPath(head, fill);
        }
        using (var crown = new SKPaint { IsAntialias = true, Color = skin.Pattern })
        using (var mark = PictureCanvas.Path(b =>
        {
            b.MoveTo(-l * 0.3f, -w * 0.3f);
            b.LineTo(l * 0.35f, 0);
            b.LineTo(-l * 0.3f, w * 0.3f);
            b.LineTo(-l * 0.1f, 0);
            b.Close();
        }))
            canvas.DrawPath(mark, crown);
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.8f, Color = skin.Dark })
            canvas.DrawPath(head, edge);

        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var pupil = new SKPaint { IsAntialias = true, Color = PictureCanvas.Hex(0x14161A) };
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = skin.Dark };
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = new SKPoint(l * 0.42f, side * w * 0.5f);
            canvas.DrawCircle(eye, w * 0.3f, white);
            canvas.DrawCircle(eye, w * 0.3f, rim);
            canvas.DrawOval(new SKRect(eye.X - w * 0.08f, eye.Y - w * 0.17f, eye.X + w * 0.2f, eye.Y + w * 0.17f), pupil);
            canvas.DrawCircle(eye.X + w * 0.02f, eye.Y - w * 0.08f, w * 0.06f, white);
            canvas.DrawCircle(l * 0.9f, side * w * 0.18f, 1.1f, pupil);
        }
        canvas.Restore();
    }

    /// <summary>A Catmull-Rom curve through the points, sampled evenly per segment.</summary>
    private static List<SKPoint> Sample(IReadOnlyList<SKPoint> points, int perSegment)
    {
        var samples = new List<SKPoint>();
        for (int i = 0; i < points.Count - 1; i++)
        {
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Count - 1, i + 2)];
            for (int k = 0; k < perSegment; k++)
            {
                float t = k / (float)perSegment, t2 = t * t, t3 = t2 * t;
                float x = 0.5f * (2 * p1.X + (-p0.X + p2.X) * t + (2 * p0.X - 5 * p1.X + 4 * p2.X - p3.X) * t2 + (-p0.X + 3 * p1.X - 3 * p2.X + p3.X) * t3);
                float y = 0.5f * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3);
                samples.Add(new SKPoint(x, y));
            }
        }
        samples.Add(points[^1]);
        return samples;
    }

    private static SKPoint[] Normals(List<SKPoint> spine)
    {
        var normals = new SKPoint[spine.Count];
        for (int i = 0; i < spine.Count; i++)
        {
            var d = spine[Math.Min(spine.Count - 1, i + 1)] - spine[Math.Max(0, i - 1)];
            float len = MathF.Max(d.Length, 1e-4f);
            normals[i] = new SKPoint(-d.Y / len, d.X / len);
        }
        return normals;
    }

    private static SKPath Outline(List<SKPoint> spine, SKPoint[] normals, float[] radius) => PictureCanvas.Path(b =>
    {
        b.MoveTo(spine[0] + Mul(normals[0], radius[0]));
        for (int i = 1; i < spine.Count; i++) b.LineTo(spine[i] + Mul(normals[i], radius[i]));
        for (int i = spine.Count - 1; i >= 0; i--) b.LineTo(spine[i] - Mul(normals[i], radius[i]));
        b.Close();
    });

    /// <summary>The side of the body that faces the light (the top left).</summary>
    private static SKPoint Lit(SKPoint normal) => normal.X + normal.Y > 0 ? new SKPoint(-normal.X, -normal.Y) : normal;

    private static SKPoint Mul(SKPoint p, float k) => new(p.X * k, p.Y * k);
}
