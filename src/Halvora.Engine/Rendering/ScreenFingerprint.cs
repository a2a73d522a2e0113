using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halvora.Engine;

/// <summary>
/// Everything a renderer would draw from a loop's tree, reduced to one 64-bit number: when it is unchanged the
/// picture is unchanged. It covers what the renderer reads: activity, transforms, sizes, pivots, draw order,
/// the drawn properties of images, labels, groups and buttons, and what each <see cref="CustomDraw"/> callback
/// draws (the callback runs into a context that only hashes its calls, so state a callback keeps to itself, a
/// die's angles or falling confetti, counts too). Inside a <see cref="CachedLayer"/> a callback counts by
/// identity only, as the layer itself sees it (its owner calls <see cref="CachedLayer.MarkDirty"/>).
/// Subtrees under a group with opacity zero are not drawn and count by that opacity alone.
/// </summary>
public static class ScreenFingerprint
{
    public static ulong Of(FrameLoop loop)
    {
        var h = new Hash64();
        h.Add(loop.DesignSize);
        var ctx = new HashingDrawContext();
        AddNode(ref h, loop.Root, 1f, false, ctx);
        return h.Value ^ ctx.Hash.Value * 0x9E3779B97F4A7C15UL;
    }

    private static void AddNode(ref Hash64 h, Node n, float alpha, bool cached, HashingDrawContext ctx)
    {
        if (!n.ActiveInHierarchy) { h.Add(0); return; }
        h.Add(1);
        h.Add(n.LocalPosition.X); h.Add(n.LocalPosition.Y);
        h.Add(n.LocalScale.X); h.Add(n.LocalScale.Y);
        h.Add(n.LocalEuler.Z);
        h.Add(n.Size); h.Add(n.Pivot); h.Add(n.DrawOrder);
        var components = n.Components;
        // the group first: its opacity decides whether anything below is drawn at all; a layer takes in the
        // node's own drawing as well as its children's
        var group = n.Get<Group>();
        if (group != null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (n.Get<CachedLayer>() is { Enabled: true }) cached = true;
        h.Add(alpha);
        if (alpha <= 0.001f) return;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            // only what a renderer draws counts: a controller added or switched off changes no pixel
            if (c is not (Image or Label or CustomDraw or Group or Button or CachedLayer)) continue;
            bool on = c.Enabled && !c.IsDestroyed;
            h.Add(on ? 1 : 0);
            if (!on) continue;
            switch (c)
            {
                case Image i:
                    h.Add(1); h.AddIdentity(i.Sprite); h.Add(i.Color); h.Add(i.FillAmount); h.Add((int)i.FillMethod); h.Add((int)i.FillOrigin);
                    h.Add(i.Clockwise ? 1 : 0); h.Add(i.PreserveAspect ? 1 : 0); h.Add((int)i.Shape); h.Add(i.CornerRadius); h.Add(i.RingThickness);
                    h.Add((int)i.Gradient.Kind); h.Add(i.Gradient.From); h.Add(i.Gradient.To);
                    if (i.Shadow is { } s) { h.Add(s.Color); h.Add(s.Offset); h.Add(s.Blur); } else h.Add(0);
                    if (i.Outline is { } o) { h.Add(o.Color); h.Add(o.Width); } else h.Add(0);
                    break;
                case Label l:
                    h.Add(2); h.Add(l.Text); h.Add(l.Color); h.Add(l.FontSize); h.Add(l.Bold ? 1 : 0); h.Add((int)l.Align); h.Add((int)l.VAlign);
                    h.Add(l.Wrap ? 1 : 0); h.Add(l.ShrinkToFit ? 1 : 0); h.Add(l.MinFontSize); h.Add(l.RichText ? 1 : 0); h.Add(l.LineSpacing);
                    if (l.Shadow is { } ls) { h.Add(ls.Color); h.Add(ls.Offset); h.Add(ls.Blur); } else h.Add(0);
                    break;
                case CustomDraw d:
                    h.Add(3); h.AddIdentity(d.Draw);
                    if (!cached && d.Draw != null) ctx.Run(d.Draw, n, alpha);
                    break;
                case Group g:
                    h.Add(4); h.Add(g.Alpha); h.Add(g.IgnoreParentGroups ? 1 : 0);
                    break;
                case Button b:
                    h.Add(5); h.Add(b.CurrentTint); h.Add(b.IsPressed && b.PressScale ? 1 : 0);
                    break;
                case CachedLayer:
                    h.Add(6);
                    break;
            }
        }
        var children = n.Children;
        h.Add(children.Count);
        for (int i = 0; i < children.Count; i++) AddNode(ref h, children[i], alpha, cached, ctx);
    }
}

/// <summary>A 64-bit running hash (FNV-1a style on whole words, with a final mix).</summary>
internal struct Hash64
{
    private ulong _h;
    private bool _started;

    public readonly ulong Value
    {
        get
        {
            var x = _started ? _h : 0xCBF29CE484222325UL;
            x ^= x >> 33; x *= 0xFF51AFD7ED558CCDUL; x ^= x >> 33; x *= 0xC4CEB9FE1A85EC53UL; x ^= x >> 33;
            return x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        if (!_started) { _h = 0xCBF29CE484222325UL; _started = true; }
        _h = (_h ^ v) * 0x100000001B3UL;
        _h ^= _h >> 29;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(string? s)
    {
        if (s == null) { Add(0xFFFFFFFFUL); return; }
        Add((ulong)s.Length << 32 | (uint)string.GetHashCode(s.AsSpan()));
    }
    /// <summary>Pictures and callbacks count by identity (a delegate's own hash is its type's).</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 1UL << 40);
}

/// <summary>An <see cref="IDrawContext"/> that draws nothing and hashes every call with its arguments.</summary>
internal sealed class HashingDrawContext : IDrawContext
{
    public Hash64 Hash;
    private Node _node = null!;

    public RectF Bounds => _node.LocalRect;
    public float Alpha { get; private set; } = 1;

    public void Run(Action<IDrawContext, Node> draw, Node node, float alpha)
    {
        _node = node;
        Alpha = alpha;
        Hash.AddIdentity(node);
        // a callback that throws draws nothing on screen either (the renderer logs it)
        try { draw(this, node); } catch (Exception) { Hash.Add(0xDEADUL); }
    }

    public void Rect(Vector2 center, Vector2 size, Color color) { Hash.Add(11); Hash.Add(center); Hash.Add(size); Hash.Add(color); }
    public void RoundedRect(Vector2 center, Vector2 size, float radius, Color color) { Hash.Add(12); Hash.Add(center); Hash.Add(size); Hash.Add(radius); Hash.Add(color); }
    public void GradientRect(Vector2 center, Vector2 size, float radius, Gradient gradient)
    {
        Hash.Add(13); Hash.Add(center); Hash.Add(size); Hash.Add(radius); Hash.Add((int)gradient.Kind); Hash.Add(gradient.From); Hash.Add(gradient.To);
    }
    public void RectOutline(Vector2 center, Vector2 size, float radius, float thickness, Color color)
    {
        Hash.Add(14); Hash.Add(center); Hash.Add(size); Hash.Add(radius); Hash.Add(thickness); Hash.Add(color);
    }
    public void Circle(Vector2 center, float radius, Color color) { Hash.Add(15); Hash.Add(center); Hash.Add(radius); Hash.Add(color); }
    public void RadialGradient(Vector2 center, float radius, Color inner, Color outer) { Hash.Add(16); Hash.Add(center); Hash.Add(radius); Hash.Add(inner); Hash.Add(outer); }
    public void Ring(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Color color)
    {
        Hash.Add(17); Hash.Add(center); Hash.Add(innerRadius); Hash.Add(outerRadius); Hash.Add(startDegrees); Hash.Add(sweepDegrees); Hash.Add(color);
    }
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { Hash.Add(18); Hash.Add(a); Hash.Add(b); Hash.Add(c); Hash.Add(color); }
    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Hash.Add(19); Hash.Add(points.Length);
        foreach (var p in points) Hash.Add(p);
        Hash.Add(color);
    }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) { Hash.Add(20); Hash.Add(a); Hash.Add(b); Hash.Add(thickness); Hash.Add(color); }
    public void Text(string text, Vector2 position, float fontSize, Color color, bool bold = false, HAlign align = HAlign.Center, VAlign valign = VAlign.Middle)
    {
        Hash.Add(21); Hash.Add(text); Hash.Add(position); Hash.Add(fontSize); Hash.Add(color); Hash.Add(bold ? 1 : 0); Hash.Add((int)align); Hash.Add((int)valign);
    }
    // only needs to be a fixed function of its arguments: what is drawn with it is hashed after it
    public Vector2 MeasureText(string text, float fontSize, bool bold = false) => new(text.Length * fontSize * 0.55f, fontSize);
    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, Color tint) { Hash.Add(22); Hash.AddIdentity(sprite); Hash.Add(center); Hash.Add(size); Hash.Add(tint); }
    public void Shadow(Vector2 center, Vector2 size, float radius, Shadow shadow)
    {
        Hash.Add(23); Hash.Add(center); Hash.Add(size); Hash.Add(radius); Hash.Add(shadow.Color); Hash.Add(shadow.Offset); Hash.Add(shadow.Blur);
    }
    public void Die(Vector2 center, float size, Vector3 eulerDegrees, Color body, Color pips)
    {
        Hash.Add(24); Hash.Add(center); Hash.Add(size); Hash.Add(eulerDegrees); Hash.Add(body); Hash.Add(pips);
    }
}
