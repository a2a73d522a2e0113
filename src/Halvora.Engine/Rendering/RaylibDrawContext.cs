/*
 * Turns shapes in a node's local space into coloured triangles for rlgl. Begin sets the node,
 * opacity and pixel scale that later calls read, so it must run before a node's components are
 * drawn. RoundedOutline and Ellipse build point lists whose density follows the pixel scale; Fan
 * fills such a list from a centre, and Strip joins two of them. Both send their points through
 * Vertex, which applies the opacity. GradientFn supplies a colour per point, so a gradient is
 * exact only at vertices and blended linearly between them.
 */
using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

/// <summary>
/// Draws shapes, text and sprites with rlgl in the current node's local space (y up). Every shape is a
/// triangle fan or strip with per-vertex colours, so gradients, fills and arcs share one path: that path and the
/// node, alpha and pixel scale it draws with are here; the shapes, text and image widgets built on it are in
/// RaylibDrawContext.Shapes.cs, .Text.cs and .Images.cs.
/// </summary>
internal sealed partial class RaylibDrawContext : IDrawContext
{
    private const int Triangles = 4, Quads = 7;
    private readonly RaylibRenderer _r;
    /// <summary>
    /// Null until the first Begin, so Bounds can't be read before it.
    /// </summary>
    private Node _node = null!;
    private float _alpha = 1;
    private float _pixelScale = 1;

    public RaylibDrawContext(RaylibRenderer r) => _r = r;

    public void Begin(Node node, float alpha, float pixelScale)
    {
        _node = node; _alpha = alpha; _pixelScale = MathF.Max(0.01f, pixelScale);
    }

    public RectF Bounds => _node.LocalRect;
    public float Alpha => _alpha;


    /// <summary>
    /// Segments per quarter turn, from the radius in pixels: radius 20 at scale 2 gives 40 / 2.5 =
    /// 16. Below 10 pixels it stays at 4, from 120 up at 48.
    /// </summary>
    private int Segments(float radius) => Math.Clamp((int)(radius * _pixelScale / 2.5f), 4, 48);

    private void Vertex(Vector2 p, Color c)
    {
        var rc = RaylibRenderer.ToR(c, _alpha);
        // rlgl gives each vertex the current colour, so the colour must be set first.
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A fan from <paramref name="centre"/> over a closed (or open, when <paramref name="closed"/> is false) outline.</summary>
    private void Fan(Vector2 centre, IReadOnlyList<Vector2> outline, Func<Vector2, Color> color, bool closed = true)
    {
        int n = outline.Count;
        if (n < 2) return;
        // A closed outline needs one more triangle, from the last point back to the first.
        int tris = closed ? n : n - 1;
        Rlgl.CheckRenderBatchLimit(tris * 3);
        Rlgl.Begin(Triangles);
        var cc = color(centre);
        for (int i = 0; i < tris; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            Vertex(centre, cc); Vertex(a, color(a)); Vertex(b, color(b));
        }
        Rlgl.End();
    }

    /// <summary>A strip between two outlines of equal length.</summary>
    private void Strip(IReadOnlyList<Vector2> outer, IReadOnlyList<Vector2> inner, Color co, Color ci, bool closed)
    {
        // Points are paired by index, so both outlines must be built with the same segment count.
        int n = outer.Count;
        int segs = closed ? n : n - 1;
        Rlgl.CheckRenderBatchLimit(segs * 6);
        Rlgl.Begin(Triangles);
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            Vertex(outer[i], co); Vertex(outer[j], co); Vertex(inner[j], ci);
            Vertex(outer[i], co); Vertex(inner[j], ci); Vertex(inner[i], ci);
        }
        Rlgl.End();
    }

    private List<Vector2> RoundedOutline(RectF r, float radius, int subdivide = 1, int segments = -1)
    {
        // At most half the shorter side: a 100x40 rectangle asked for 30 gets 20.
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        var pts = new List<Vector2>();
        // An explicit count holds even at radius 0, where the arc points coincide, so inner and
        // outer outlines still pair up.
        int seg = segments >= 0 ? segments : radius > 0 ? Segments(radius) : 0;
        var corners = new (Vector2, float)[4];
        // Counter-clockwise with y up, from the bottom right; each corner holds its arc's centre
        // and start angle.
        corners[0] = (new Vector2(r.Right - radius, r.Y + radius), -90f);
        corners[1] = (new Vector2(r.Right - radius, r.Y + r.Height - radius), 0f);
        corners[2] = (new Vector2(r.X + radius, r.Y + r.Height - radius), 90f);
        corners[3] = (new Vector2(r.X + radius, r.Y + radius), 180f);
        for (int c = 0; c < 4; c++)
        {
            var (cen, start) = corners[c];
            if (seg == 0) pts.Add(cen);
            else
                for (int i = 0; i <= seg; i++)
                {
                    var a = (start + 90f * i / seg) * MathF.PI / 180f;
                    pts.Add(cen + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
                }
            if (subdivide > 1)
            {
                var next = corners[(c + 1) % 4];
                var from = pts[^1];
                var nextStart = seg == 0 ? next.Item1 : next.Item1 + new Vector2(MathF.Cos(next.Item2 * MathF.PI / 180f), MathF.Sin(next.Item2 * MathF.PI / 180f)) * radius;
                // Extra points give gradients more samples along straight edges. Both ends are
                // left out as the arcs add them: subdivide 4 adds points at 1/4, 1/2 and 3/4.
                for (int k = 1; k < subdivide; k++) pts.Add(Vector2.Lerp(from, nextStart, k / (float)subdivide));
            }
        }
        return pts;
    }

    private int EllipseSegments(Vector2 radii, float sweepDeg) =>
        Math.Max(8, (int)(Segments(MathF.Max(radii.X, radii.Y)) * MathF.Abs(sweepDeg) / 90f));

    private List<Vector2> Ellipse(Vector2 c, Vector2 radii, float startDeg = 0, float sweepDeg = 360, int seg = 0)
    {
        if (seg <= 0) seg = EllipseSegments(radii, sweepDeg);
        var pts = new List<Vector2>(seg + 1);
        bool full = MathF.Abs(sweepDeg) >= 359.99f;
        // A full turn omits the end point, which would repeat the first; a partial arc keeps both
        // ends, so 8 segments give 9 points.
        int count = full ? seg : seg + 1;
        for (int i = 0; i < count; i++)
        {
            var a = (startDeg + sweepDeg * i / seg) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y));
        }
        return pts;
    }

    private static Func<Vector2, Color> GradientFn(RectF r, Gradient g, Color flat, Color tint)
    {
        switch (g.Kind)
        {
            case GradientKind.Vertical:
                // With y up, From is at the top edge; the floor on the height avoids dividing by
                // zero.
                return p => Color.Lerp(g.From, g.To, Math.Clamp((r.Y + r.Height - p.Y) / MathF.Max(1e-3f, r.Height), 0, 1)) * tint;
            case GradientKind.Horizontal:
                return p => Color.Lerp(g.From, g.To, Math.Clamp((p.X - r.X) / MathF.Max(1e-3f, r.Width), 0, 1)) * tint;
            case GradientKind.Radial:
                var c = r.Center; var half = new Vector2(r.Width, r.Height) / 2;
                // Half the diagonal, so To is reached only at the corners: in a 60x80 rectangle it
                // is 50, and the right edge's middle lies at 30 / 50 = 0.6.
                var maxR = MathF.Max(1e-3f, half.Length());
                return p => Color.Lerp(g.From, g.To, Math.Clamp(Vector2.Distance(p, c) / maxR, 0, 1)) * tint;
            default:
                var f = flat * tint;
                return _ => f;
        }
    }
}
