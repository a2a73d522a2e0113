using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Halvora.Engine;

/// <summary>
/// Draws shapes, text and sprites with rlgl in the current node's local space (y up). Every shape is a
/// triangle fan or strip with per-vertex colours, so gradients, fills and arcs share one path. One job in one file:
/// shapes, text and images all go through the same vertices, node, alpha and pixel scale.
/// </summary>
internal sealed class RaylibDrawContext : IDrawContext
{
    private const int Triangles = 4, Quads = 7;
    private readonly RaylibRenderer _r;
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

    // ---------- primitives ----------

    private int Segments(float radius) => Math.Clamp((int)(radius * _pixelScale / 2.5f), 4, 48);

    private void Vertex(Vector2 p, Color c)
    {
        var rc = RaylibRenderer.ToR(c, _alpha);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A fan from <paramref name="centre"/> over a closed (or open, when <paramref name="closed"/> is false) outline.</summary>
    private void Fan(Vector2 centre, IReadOnlyList<Vector2> outline, Func<Vector2, Color> color, bool closed = true)
    {
        int n = outline.Count;
        if (n < 2) return;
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
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        var pts = new List<Vector2>();
        int seg = segments >= 0 ? segments : radius > 0 ? Segments(radius) : 0;
        var corners = new (Vector2, float)[4];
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
                return p => Color.Lerp(g.From, g.To, Math.Clamp((r.Y + r.Height - p.Y) / MathF.Max(1e-3f, r.Height), 0, 1)) * tint;
            case GradientKind.Horizontal:
                return p => Color.Lerp(g.From, g.To, Math.Clamp((p.X - r.X) / MathF.Max(1e-3f, r.Width), 0, 1)) * tint;
            case GradientKind.Radial:
                var c = r.Center; var half = new Vector2(r.Width, r.Height) / 2;
                var maxR = MathF.Max(1e-3f, half.Length());
                return p => Color.Lerp(g.From, g.To, Math.Clamp(Vector2.Distance(p, c) / maxR, 0, 1)) * tint;
            default:
                var f = flat * tint;
                return _ => f;
        }
    }

    // ---------- IDrawContext ----------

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
        Fan(center, pts, p => p == center ? inner : outer);
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Color color)
    {
        if (MathF.Abs(sweepDegrees) < 0.01f) return;
        bool full = MathF.Abs(sweepDegrees) >= 359.99f;
        int seg = EllipseSegments(new(outerRadius, outerRadius), sweepDegrees);
        var o = Ellipse(center, new(outerRadius, outerRadius), startDegrees, sweepDegrees, seg);
        var i = Ellipse(center, new(innerRadius, innerRadius), startDegrees, sweepDegrees, seg);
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
        Fan(pts[0], pts[1..], _ => color, closed: false);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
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
        var a = 1 - MathF.Pow(1 - Math.Clamp(shadow.Color.A, 0, 0.99f), 1f / layers);
        var rc = center + shadow.Offset;
        int seg = Segments(MathF.Max(1, radius + shadow.Blur * 0.65f));
        List<Vector2>? outer = null;
        int covered = 0;
        for (int i = 0; i < layers; i++)
        {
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
            var core = shadow.Color with { A = 1 - MathF.Pow(1 - a, covered) };
            Fan(rc, outer, _ => core);
        }
    }

    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, Color tint) =>
        SpriteQuad(sprite, RectF.FromCenter(center, size), new RectF(0, 0, 1, 1), tint);

    private void SpriteQuad(Sprite sprite, RectF dst, RectF uv, Color tint)
    {
        var tex = _r.TextureOf(sprite);
        if (tex == null) return;
        var c = RaylibRenderer.ToR(tint, _alpha);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Value.Id); // after Begin: a new draw mode resets the batch texture
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // uv y: 0 is the top row of the picture (dst max y)
        Rlgl.TexCoord2f(uv.X, uv.Y + uv.Height); Rlgl.Vertex2f(dst.X, dst.Y);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y + uv.Height); Rlgl.Vertex2f(dst.X + dst.Width, dst.Y);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y); Rlgl.Vertex2f(dst.X + dst.Width, dst.Y + dst.Height);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(dst.X, dst.Y + dst.Height);
        Rlgl.End();
        Rlgl.SetTexture(0);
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
            var c = Vector2.Zero;
            foreach (var p in pts) c += p;
            c /= pts.Length;
            Fan(c, pts, _ => col);
        }
    }

    // ---------- text ----------

    public Vector2 MeasureText(string text, float fontSize, bool bold = false)
    {
        var lines = Layout(Label.ParseRuns(text), fontSize, bold, float.PositiveInfinity, out var font, 1.15f);
        float w = 0; foreach (var l in lines) w = MathF.Max(w, l.width);
        return new Vector2(w, lines.Count == 0 ? 0 : fontSize + (lines.Count - 1) * fontSize * 1.15f);
    }

    public void Text(string text, Vector2 position, float fontSize, Color color, bool bold = false, HAlign align = HAlign.Center, VAlign valign = VAlign.Middle) =>
        DrawText(Label.ParseRuns(text), new RectF(position.X, position.Y, 0, 0), fontSize, color, bold, align, valign, false, 1.15f, null, false, fontSize);

    public void DrawLabel(Label l, Color tint)
    {
        if (l.Text.Length == 0) return;
        var r = l.Node.LocalRect;
        DrawText(l.Runs, r, FittedSize(l, r), l.Color * tint, l.Bold, l.Align, l.VAlign, l.Wrap, l.LineSpacing, l.Shadow, true, l.FontSize);
    }

    private float FittedSize(Label l, RectF r)
    {
        var size = l.FontSize;
        if (!l.ShrinkToFit) return size;
        while (size > l.MinFontSize)
        {
            var lines = Layout(l.Runs, size, l.Bold, l.Wrap ? r.Width : float.PositiveInfinity, out _, l.LineSpacing);
            float w = 0; foreach (var ln in lines) w = MathF.Max(w, ln.width);
            var h = size + (lines.Count - 1) * size * l.LineSpacing;
            if (w <= r.Width + 0.5f && h <= r.Height + 0.5f) break;
            size -= 1;
        }
        return size;
    }

    /// <summary>
    /// The box a label's text covers in its node's space (y up), laid out as <see cref="DrawLabel"/> lays it out,
    /// with room for glyphs that reach past their advance and for the text's shadow.
    /// </summary>
    public RectF? LabelBounds(Label l, float pixelScale)
    {
        if (l.Text.Length == 0) return null;
        _pixelScale = MathF.Max(0.01f, pixelScale);
        var r = l.Node.LocalRect;
        var size = FittedSize(l, r);
        var lines = Layout(l.Runs, size, l.Bold, l.Wrap && r.Width > 0 ? r.Width : float.PositiveInfinity, out _, l.LineSpacing);
        float lineH = size * l.LineSpacing;
        float blockH = size + (lines.Count - 1) * lineH;
        float w = 0; foreach (var ln in lines) w = MathF.Max(w, ln.width);
        // in DrawText's y-down space the block starts at y and is blockH high; lines start at x
        float top = -(r.Y + r.Height), bottom = -r.Y;
        float y = l.VAlign switch { VAlign.Top => top, VAlign.Bottom => bottom - blockH, _ => (top + bottom) / 2 - blockH / 2 };
        float x = l.Align switch { HAlign.Left => r.X, HAlign.Right => r.X + r.Width - w, _ => r.X + r.Width / 2 - w / 2 };
        var slack = size * 0.3f;
        float x0 = x - slack, x1 = x + w + slack, y0 = y - slack, y1 = y + blockH + slack;
        if (l.Shadow is { } sh)
        {
            x0 = MathF.Min(x0, x0 + sh.Offset.X); x1 = MathF.Max(x1, x1 + sh.Offset.X);
            y0 = MathF.Min(y0, y0 - sh.Offset.Y); y1 = MathF.Max(y1, y1 - sh.Offset.Y);
        }
        // back to y up
        return new RectF(x0, -y1, x1 - x0, y1 - y0);
    }

    private readonly record struct Piece(string Text, Color? Color, float Width);
    private sealed record TextLine(List<Piece> Pieces, float width);

    private List<TextLine> Layout(IReadOnlyList<TextRun> runs, float fontSize, bool bold, float maxWidth, out Font font, float lineSpacing)
    {
        var plain = string.Concat(runs.Select(r => r.Text));
        font = _r.FontFor(fontSize * _pixelScale, bold, plain);
        var f = font;
        float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(f, s, fontSize, 0).X;
        var lines = new List<TextLine>();
        var cur = new List<Piece>();
        float curW = 0;
        void NewLine() { lines.Add(new TextLine(cur, curW)); cur = new List<Piece>(); curW = 0; }
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int pi = 0; pi < parts.Length; pi++)
            {
                if (pi > 0) NewLine();
                var part = parts[pi];
                if (float.IsPositiveInfinity(maxWidth))
                {
                    if (part.Length > 0) { var w = Measure(part); cur.Add(new Piece(part, run.Color, w)); curW += w; }
                    continue;
                }
                // word wrap: keep spaces attached to the preceding word
                int i = 0;
                while (i < part.Length)
                {
                    int j = i;
                    while (j < part.Length && part[j] != ' ') j++;
                    while (j < part.Length && part[j] == ' ') j++;
                    var word = part[i..j];
                    var ww = Measure(word);
                    var trimmedW = Measure(word.TrimEnd());
                    if (curW + trimmedW > maxWidth && curW > 0) NewLine();
                    cur.Add(new Piece(word, run.Color, ww));
                    curW += ww;
                    i = j;
                }
            }
        }
        lines.Add(new TextLine(cur, curW));
        // trailing spaces do not count for alignment
        for (int k = 0; k < lines.Count; k++)
        {
            var ps = lines[k].Pieces;
            if (ps.Count == 0) continue;
            var last = ps[^1];
            var t = last.Text.TrimEnd();
            if (t.Length != last.Text.Length)
            {
                var w = Measure(t);
                lines[k] = new TextLine(ps, lines[k].width - last.Width + w);
            }
        }
        return lines;
    }

    private void DrawText(IReadOnlyList<TextRun> runs, RectF r, float fontSize, Color color, bool bold, HAlign align, VAlign valign,
        bool wrap, float lineSpacing, Shadow? shadow, bool inRect, float _)
    {
        var lines = Layout(runs, fontSize, bold, wrap && r.Width > 0 ? r.Width : float.PositiveInfinity, out var font, lineSpacing);
        float lineH = fontSize * lineSpacing;
        float blockH = fontSize + (lines.Count - 1) * lineH;
        // y-down local space for raylib text
        Rlgl.PushMatrix();
        Rlgl.Scalef(1, -1, 1);
        float top = -(r.Y + r.Height), bottom = -r.Y;
        float y = valign switch
        {
            VAlign.Top => top,
            VAlign.Bottom => bottom - blockH,
            _ => (top + bottom) / 2 - blockH / 2,
        };
        // glyph boxes include the font's line gap; nudge so caps look centred
        y -= fontSize * 0.02f;
        foreach (var line in lines)
        {
            float x = align switch
            {
                HAlign.Left => r.X,
                HAlign.Right => r.X + r.Width - line.width,
                _ => r.X + r.Width / 2 - line.width / 2,
            };
            foreach (var p in line.Pieces)
            {
                var c = (p.Color ?? color) with { A = (p.Color?.A ?? 1) * color.A };
                if (p.Color != null) c = p.Color.Value with { A = p.Color.Value.A * color.A };
                if (shadow is { } sh)
                    Raylib.DrawTextEx(font, p.Text, new Vector2(x + sh.Offset.X, y - sh.Offset.Y), fontSize, 0, RaylibRenderer.ToR(sh.Color with { A = sh.Color.A * c.A }, _alpha));
                Raylib.DrawTextEx(font, p.Text, new Vector2(x, y), fontSize, 0, RaylibRenderer.ToR(c, _alpha));
                x += p.Width;
            }
            y += lineH;
        }
        Rlgl.PopMatrix();
    }

    // ---------- widgets ----------

    public void DrawImage(Image img, Color tint)
    {
        var r = img.Node.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = img.Color * tint;
        if (color.A <= 0 && img.Outline == null && img.Shadow == null) return;
        float radius = img.Shape == ShapeKind.Rectangle ? img.CornerRadius : 0;

        if (img.Shadow is { } sh && img.Shape == ShapeKind.Rectangle)
            Shadow(r.Center, r.Size, radius, sh with { Color = sh.Color with { A = sh.Color.A * color.A } });
        else if (img.Shadow is { } sh2)
            RadialGradient(r.Center + sh2.Offset, MathF.Max(r.Width, r.Height) / 2 + sh2.Blur, sh2.Color with { A = sh2.Color.A * color.A }, sh2.Color with { A = 0 });

        bool filled = img.IsCut;
        if (img.FillAmount <= 0) { DrawOutline(img, r, radius, tint); return; }

        if (img.Sprite != null)
        {
            var dst = r;
            if (img.PreserveAspect && img.Sprite.Height > 0)
            {
                float aspect = img.Sprite.Width / (float)img.Sprite.Height;
                if (r.Width / r.Height > aspect) { var w = r.Height * aspect; dst = new RectF(r.Center.X - w / 2, r.Y, w, r.Height); }
                else { var h = r.Width / aspect; dst = new RectF(r.X, r.Center.Y - h / 2, r.Width, h); }
            }
            if (!filled || img.FillMethod != FillMethod.Radial360)
            {
                var (d, uv) = filled ? LinearCut(dst, img) : (dst, new RectF(0, 0, 1, 1));
                SpriteQuad(img.Sprite, d, uv, color);
            }
            else RadialSprite(img, dst, color);
        }
        else
        {
            switch (img.Shape)
            {
                case ShapeKind.Rectangle:
                {
                    var fn = GradientFn(r, img.Gradient, img.Color, tint);
                    if (!filled) Fan(r.Center, RoundedOutline(r, radius, img.Gradient.Kind == GradientKind.Radial ? 12 : 1), fn);
                    else if (img.FillMethod == FillMethod.Radial360)
                    {
                        var (start, sweep) = RadialAngles(img);
                        Fan(r.Center, RectSector(r, start, sweep), fn, closed: false);
                    }
                    else
                    {
                        var (d, _) = LinearCut(r, img);
                        Fan(d.Center, RoundedOutline(d, MathF.Min(radius, MathF.Min(d.Width, d.Height) / 2)), fn);
                    }
                    break;
                }
                case ShapeKind.Circle:
                {
                    var fn = GradientFn(r, img.Gradient, img.Color, tint);
                    var radii = r.Size / 2;
                    if (filled && img.FillMethod == FillMethod.Radial360)
                    {
                        var (start, sweep) = RadialAngles(img);
                        var pts = Ellipse(r.Center, radii, start, sweep);
                        Fan(r.Center, pts, fn, closed: false);
                    }
                    else
                    {
                        var pts = Ellipse(r.Center, radii);
                        if (filled)
                        {
                            var (d, _) = LinearCut(r, img);
                            pts = pts.Select(p => new Vector2(Math.Clamp(p.X, d.X, d.X + d.Width), Math.Clamp(p.Y, d.Y, d.Y + d.Height))).ToList();
                        }
                        Fan(r.Center, pts, fn);
                    }
                    break;
                }
                case ShapeKind.Ring:
                {
                    var (start, sweep) = filled && img.FillMethod == FillMethod.Radial360 ? RadialAngles(img) : (90f, 360f);
                    var radii = r.Size / 2;
                    var t = img.RingThickness;
                    bool full = MathF.Abs(sweep) >= 359.99f;
                    int seg = EllipseSegments(radii, sweep);
                    var o = Ellipse(r.Center, radii, start, sweep, seg);
                    var i = Ellipse(r.Center, new Vector2(MathF.Max(0, radii.X - t), MathF.Max(0, radii.Y - t)), start, sweep, seg);
                    var c = img.Gradient.Kind == GradientKind.None ? color : Color.Lerp(img.Gradient.From, img.Gradient.To, 0.5f) * tint;
                    Strip(o, i, c, c, full);
                    break;
                }
            }
        }
        DrawOutline(img, r, radius, tint);
    }

    private void DrawOutline(Image img, RectF r, float radius, Color tint)
    {
        if (img.Outline is not { } ol || ol.Width <= 0) return;
        var c = ol.Color * tint;
        if (img.Shape == ShapeKind.Rectangle) RectOutline(r.Center, r.Size, radius, ol.Width, c);
        else
        {
            var radii = r.Size / 2;
            int seg = EllipseSegments(radii, 360);
            var o = Ellipse(r.Center, radii, 0, 360, seg);
            var i = Ellipse(r.Center, radii - new Vector2(ol.Width), 0, 360, seg);
            Strip(o, i, c, c, true);
        }
    }

    /// <summary>Start angle (y up, degrees) and signed sweep for a radial fill.</summary>
    private static (float start, float sweep) RadialAngles(Image img)
    {
        float start = img.FillOrigin switch { FillOrigin.Bottom => 270, FillOrigin.Right => 0, FillOrigin.Top => 90, _ => 180 };
        float sweep = 360 * img.FillAmount * (img.Clockwise ? -1 : 1);
        return (start, sweep);
    }

    private static (RectF dst, RectF uv) LinearCut(RectF r, Image img)
    {
        var f = img.FillAmount;
        if (img.FillMethod == FillMethod.Vertical)
        {
            var h = r.Height * f;
            return img.FillOrigin == FillOrigin.Top
                ? (new RectF(r.X, r.Y + r.Height - h, r.Width, h), new RectF(0, 0, 1, f))
                : (new RectF(r.X, r.Y, r.Width, h), new RectF(0, 1 - f, 1, f));
        }
        var w = r.Width * f;
        return img.FillOrigin == FillOrigin.Right
            ? (new RectF(r.X + r.Width - w, r.Y, w, r.Height), new RectF(1 - f, 0, f, 1))
            : (new RectF(r.X, r.Y, w, r.Height), new RectF(0, 0, f, 1));
    }

    private static List<Vector2> RectSector(RectF r, float startDeg, float sweepDeg)
    {
        var c = r.Center; var half = r.Size / 2;
        int steps = Math.Max(2, (int)(MathF.Abs(sweepDeg) / 2));
        var pts = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            var a = (startDeg + sweepDeg * i / steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            pts.Add(c + d * t);
        }
        return pts;
    }

    private void RadialSprite(Image img, RectF dst, Color color)
    {
        var tex = _r.TextureOf(img.Sprite!);
        if (tex == null) return;
        var (start, sweep) = RadialAngles(img);
        var pts = RectSector(dst, start, sweep);
        var c = RaylibRenderer.ToR(color, _alpha);
        Vector2 Uv(Vector2 p) => new((p.X - dst.X) / dst.Width, 1 - (p.Y - dst.Y) / dst.Height);
        Rlgl.CheckRenderBatchLimit(pts.Count * 3);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(tex.Value.Id);
        var cen = dst.Center; var cu = Uv(cen);
        for (int i = 0; i < pts.Count - 1; i++)
        {
            foreach (var p in new[] { cen, pts[i], pts[i + 1] })
            {
                var uv = p == cen ? cu : Uv(p);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The font size a label is drawn at (in its node's units, after shrinking to fit) and the box its glyphs'
    /// lines cover in its node's space (y up), laid out as <see cref="DrawLabel"/> lays it out.
    /// </summary>
    public (float FontSize, RectF Box)? MeasureLabel(Label l, float pixelScale)
    {
        if (l.PlainText.Trim().Length == 0) return null;
        var keep = _pixelScale;
        _pixelScale = MathF.Max(0.01f, pixelScale);
        try
        {
            var r = l.Node.LocalRect;
            var size = FittedSize(l, r);
            var lines = Layout(l.Runs, size, l.Bold, l.Wrap && r.Width > 0 ? r.Width : float.PositiveInfinity, out _, l.LineSpacing);
            float lineH = size * l.LineSpacing;
            float blockH = size + (lines.Count - 1) * lineH;
            float top = -(r.Y + r.Height), bottom = -r.Y;
            float y = l.VAlign switch { VAlign.Top => top, VAlign.Bottom => bottom - blockH, _ => (top + bottom) / 2 - blockH / 2 };
            float x0 = float.MaxValue, x1 = float.MinValue;
            foreach (var line in lines)
            {
                if (line.width <= 0) continue;
                float x = l.Align switch { HAlign.Left => r.X, HAlign.Right => r.X + r.Width - line.width, _ => r.X + r.Width / 2 - line.width / 2 };
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + line.width);
            }
            if (x1 < x0) return null;
            // y down to y up
            return (size, new RectF(x0, -(y + blockH), x1 - x0, blockH));
        }
        finally { _pixelScale = keep; }
    }
}
