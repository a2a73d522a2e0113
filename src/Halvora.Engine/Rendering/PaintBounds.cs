using System.Numerics;

namespace Halvora.Engine;

/// <summary>A growing box (min and max corners); empty until something is added.</summary>
internal struct Extent
{
    public float X0, Y0, X1, Y1;
    public bool Any;

    public void Add(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { X0 = Y0 = float.NegativeInfinity; X1 = Y1 = float.PositiveInfinity; Any = true; return; }
        if (!Any) { X0 = X1 = p.X; Y0 = Y1 = p.Y; Any = true; return; }
        X0 = MathF.Min(X0, p.X); Y0 = MathF.Min(Y0, p.Y);
        X1 = MathF.Max(X1, p.X); Y1 = MathF.Max(Y1, p.Y);
    }

    public void Add(Vector2 center, Vector2 half) { Add(center - half); Add(center + half); }
    public void Add(RectF r) { Add(new Vector2(r.X, r.Y)); Add(new Vector2(r.Right, r.Bottom)); }
    public void Add(Extent e) { if (e.Any) { Add(new Vector2(e.X0, e.Y0)); Add(new Vector2(e.X1, e.Y1)); } }

    public readonly RectF Rect => new(X0, Y0, X1 - X0, Y1 - Y0);
    public readonly float Area => Any ? MathF.Max(0, X1 - X0) * MathF.Max(0, Y1 - Y0) : 0;
}

/// <summary>
/// Where a node's own drawing lands, for drawing only the changed parts of a frame: a box in the node's local
/// space that holds everything its image, label and draw callbacks put down (shadows, outlines, text running
/// past its rectangle), measured the way the renderer draws them. It must never be smaller than the drawing:
/// a pixel outside it would keep an old picture.
/// </summary>
internal sealed class PaintBounds : IDrawContext
{
    private readonly Func<string, float, bool, Vector2> _measure;
    private readonly Func<Label, RectF?> _label;
    private Extent _e;
    private Node _node = null!;

    /// <param name="measure">The renderer's text measure (width and height of a text at a font size).</param>
    /// <param name="label">The box a label's text covers in its node's space, as the renderer lays it out.</param>
    public PaintBounds(Func<string, float, bool, Vector2> measure, Func<Label, RectF?> label)
    {
        _measure = measure;
        _label = label;
    }

    /// <summary>The box of what the node itself draws (without its children), in its local space.</summary>
    public Extent Own(Node n)
    {
        _e = default;
        _node = n;
        var components = n.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img: AddImage(img, n.LocalRect); break;
                case Label l when l.Text.Length > 0: if (_label(l) is { } box) _e.Add(box); break;
                case CustomDraw d when d.Draw != null:
                    try { d.Draw(this, n); }
                    // the renderer skips a throwing callback's drawing from where it threw: count the whole node
                    catch (Exception) { _e.Add(n.LocalRect); }
                    break;
            }
        }
        return _e;
    }

    private void AddImage(Image img, RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        _e.Add(r);
        if (img.Shadow is { } sh)
        {
            var grow = new Vector2(sh.Blur + 1);
            if (img.Shape == ShapeKind.Rectangle) _e.Add(r.Center + sh.Offset, r.Size / 2 + grow);
            else _e.Add(r.Center + sh.Offset, new Vector2(MathF.Max(r.Width, r.Height) / 2) + grow);
        }
        if (img.Outline is { } ol) _e.Add(r.Center, r.Size / 2 + new Vector2(ol.Width));
    }

    // ---------- IDrawContext: each call adds the box of what it would draw ----------

    public RectF Bounds => _node.LocalRect;
    public float Alpha => 1;
    public void Rect(Vector2 center, Vector2 size, Color color) => _e.Add(center, size / 2);
    public void RoundedRect(Vector2 center, Vector2 size, float radius, Color color) => _e.Add(center, size / 2);
    public void GradientRect(Vector2 center, Vector2 size, float radius, Gradient gradient) => _e.Add(center, size / 2);
    public void RectOutline(Vector2 center, Vector2 size, float radius, float thickness, Color color) => _e.Add(center, size / 2);
    public void Circle(Vector2 center, float radius, Color color) => _e.Add(center, new Vector2(radius));
    public void RadialGradient(Vector2 center, float radius, Color inner, Color outer) => _e.Add(center, new Vector2(radius));
    public void Ring(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Color color) =>
        _e.Add(center, new Vector2(MathF.Max(innerRadius, outerRadius)));
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { _e.Add(a); _e.Add(b); _e.Add(c); }
    public void Polygon(ReadOnlySpan<Vector2> points, Color color) { foreach (var p in points) _e.Add(p); }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var half = new Vector2(MathF.Abs(thickness) / 2);
        _e.Add(a, half); _e.Add(b, half);
    }
    public void Text(string text, Vector2 position, float fontSize, Color color, bool bold = false, HAlign align = HAlign.Center, VAlign valign = VAlign.Middle)
    {
        var size = _measure(text, fontSize, bold);
        float x = align switch { HAlign.Left => position.X, HAlign.Right => position.X - size.X, _ => position.X - size.X / 2 };
        // y up: Top-aligned text hangs below the point
        float y = valign switch { VAlign.Top => position.Y - size.Y, VAlign.Bottom => position.Y, _ => position.Y - size.Y / 2 };
        var slack = fontSize * 0.25f;
        _e.Add(new RectF(x - slack, y - slack, size.X + 2 * slack, size.Y + 2 * slack));
    }
    public Vector2 MeasureText(string text, float fontSize, bool bold = false) => _measure(text, fontSize, bold);
    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, Color tint) => _e.Add(center, size / 2);
    public void Shadow(Vector2 center, Vector2 size, float radius, Shadow shadow) => _e.Add(center + shadow.Offset, size / 2 + new Vector2(shadow.Blur + 1));
    // the cube turned any way stays within its half diagonal; its contact shadow reaches a little further
    public void Die(Vector2 center, float size, Vector3 eulerDegrees, Color body, Color pips) => _e.Add(center, new Vector2(size));
}
