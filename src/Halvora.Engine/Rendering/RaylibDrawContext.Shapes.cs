/*
 * Turns shapes into point lists, which Fan fills around a centre and Strip fills as a band between
 * two edges; Triangle and Line send their vertices to Rlgl directly. Strip pairs the points of its
 * edges in order, so methods with two edges work out one segment count and use it for both. Shadow
 * nests such bands around a filled core, and Die paints a soft disc before its faces.
 */
using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

// The draw context's shapes: rectangles, outlines, circles, rings, lines, polygons, soft shadows and dice.
internal sealed partial class RaylibDrawContext
{
    public void Rect(Vector2 center, Vector2 size, Color color) => RoundedRect(center, size, 0, color);

    public void RoundedRect(Vector2 center, Vector2 size, float radius, Color color)
    {
        var r = RectF.FromCenter(center, size);
        Fan(r.Center, RoundedOutline(r, radius), _ => color);
    }

    public void GradientRect(Vector2 center, Vector2 size, float radius, Gradient gradient)
    {
        var r = RectF.FromCenter(center, size);
        Fan(r.Center, RoundedOutline(r, radius, gradient.Kind == GradientKind.Radial ? 12 : 1), GradientFn(r, gradient, gradient.From, Color.White));
    }

    public void RectOutline(Vector2 center, Vector2 size, float radius, float thickness, Color color)
    {
        var r = RectF.FromCenter(center, size);
        // The stroke lies inside the rectangle and cannot pass its middle: 100x10 with thickness 8
        // gives t = 5 and an inner height of 0.
        var t = MathF.Min(thickness, MathF.Min(size.X, size.Y) / 2);
        var inner = new RectF(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t);
        // both edges need the same number of points: an inner corner of radius 0 repeats its corner point
        int seg = radius > 0 ? Segments(radius) : 0;
        var o = RoundedOutline(r, radius, 1, seg);
        var i = RoundedOutline(inner, MathF.Max(0, radius - t), 1, seg);
        if (o.Count == i.Count) Strip(o, i, color, color, true);
    }

    public void Circle(Vector2 center, float radius, Color color) => Fan(center, Ellipse(center, new(radius, radius)), _ => color);

    public void RadialGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        var pts = Ellipse(center, new(radius, radius));
        // Only the fan's centre equals center exactly, so it gets inner and the rim gets outer;
        // the triangles blend between them.
        Fan(center, pts, p => p == center ? inner : outer);
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Color color)
    {
        if (MathF.Abs(sweepDegrees) < 0.01f) return;
        bool full = MathF.Abs(sweepDegrees) >= 359.99f;
        int seg = EllipseSegments(new(outerRadius, outerRadius), sweepDegrees);
        var o = Ellipse(center, new(outerRadius, outerRadius), startDegrees, sweepDegrees, seg);
        var i = Ellipse(center, new(innerRadius, innerRadius), startDegrees, sweepDegrees, seg);
        // Without a hole the inner edge would collapse to a point, so the ring becomes a pie
        // slice, or a disc when full.
        if (innerRadius <= 0) Fan(center, o, _ => color, full);
        else Strip(o, i, color, color, full);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(Triangles);
        Vertex(a, color); Vertex(b, color); Vertex(c, color);
        Rlgl.End();
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        // Fans out from the first corner, which suits convex shapes. Five points give three
        // triangles, and the fan stays open because its centre is itself a corner.
        Fan(pts[0], pts[1..], _ => color, closed: false);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        // Half the thickness at right angles to the line: from (0,0) to (10,0) at 4 thick, n is
        // (0,2). The length test above keeps this division off zero.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        Vertex(a + n, color); Vertex(b + n, color); Vertex(b - n, color);
        Vertex(a + n, color); Vertex(b - n, color); Vertex(a - n, color);
        Rlgl.End();
    }

    public void Shadow(Vector2 center, Vector2 size, float radius, Shadow shadow)
    {
        // Eight nested layers, each adding alpha a: the band between layer k and k+1 shows k+1 layers. Drawn as
        // those bands (and the innermost core) so every pixel is filled once instead of up to eight times.
        const int layers = 8;
        // Solved so that eight layers add up to the asked alpha: 0.5 gives a = 0.083, as 1 -
        // 0.917^8 is 0.5. The cap at 0.99 keeps a below 1, or the outermost band would already be
        // opaque.
        var a = 1 - MathF.Pow(1 - Math.Clamp(shadow.Color.A, 0, 0.99f), 1f / layers);
        var rc = center + shadow.Offset;
        // 0.65 of the blur is the widest spread in the loop, so the largest corner sets the count
        // for every outline.
        int seg = Segments(MathF.Max(1, radius + shadow.Blur * 0.65f));
        List<Vector2>? outer = null;
        int covered = 0;
        for (int i = 0; i < layers; i++)
        {
            // Runs from +0.65 to -0.35 of the blur: a blur of 20 goes from 13 outside the edge to
            // 7 inside.
            var spread = shadow.Blur * (1 - i / (float)(layers - 1)) - shadow.Blur * 0.35f;
            var s = size + new Vector2(spread * 2);
            if (s.X <= 0 || s.Y <= 0) continue;
            var r = RectF.FromCenter(rc, s);
            var rad = MathF.Min(MathF.Max(0, radius + spread), MathF.Min(s.X, s.Y) / 2);
            // every outline gets the same points (a zero radius repeats its corner) so neighbours pair up
            var outline = RoundedOutline(r, rad, 1, seg);
            if (outer != null)
            {
                var band = shadow.Color with { A = 1 - MathF.Pow(1 - a, covered) };
                Strip(outer, outline, band, band, true);
            }
            outer = outline;
            covered++;
        }
        if (outer != null)
        {
            // With all eight outlines in use this comes back to the shadow's own alpha, up to the
            // 0.99 cap.
            var core = shadow.Color with { A = 1 - MathF.Pow(1 - a, covered) };
            Fan(rc, outer, _ => core);
        }
    }

    public void Die(Vector2 center, float size, Vector3 eulerDegrees, Color body, Color pips)
    {
        // a soft contact shadow, then the faces (already back-face culled, painter order is safe for a convex body)
        RadialGradient(center + new Vector2(size * 0.06f, -size * 0.1f), size * 0.75f, new Color(0, 0, 0, 0.28f), new Color(0, 0, 0, 0));
        foreach (var (points, shade, pip) in Dice.Polygons(size, eulerDegrees))
        {
            var baseC = pip ? pips : body;
            var col = new Color(baseC.R * shade, baseC.G * shade, baseC.B * shade, baseC.A);
            var pts = new Vector2[points.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = points[i] + center;
            // The mean of the corners lies inside a convex polygon, so the fan's triangles cover
            // the face without overlapping.
            var c = Vector2.Zero;
            foreach (var p in pts) c += p;
            c /= pts.Length;
            Fan(c, pts, _ => col);
        }
    }
}
