using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halvora.Engine;

/// <summary>
/// What each node would draw now against what it drew at the last drawn frame, for deciding whether a frame
/// is drawn at all and, in a window, which part of it. Per node it hashes its place on screen (the whole
/// transform from the root, a pressed button's shrink included), opacity, paint order among its siblings, its
/// <see cref="Node.Version"/> (which the setters of its images, labels, groups, buttons and callbacks move) and
/// what each <see cref="CustomDraw"/> callback draws (the callback runs into a context that only hashes its
/// calls, so state a callback keeps to itself, a die's angles or falling confetti, counts too).
/// A node with a <see cref="CachedLayer"/> is one unit with its subtree (the layer shows it as one picture): it
/// counts by its <see cref="Node.SubtreeVersion"/>, as the layer itself does, so inside it a callback counts by
/// identity only (its owner calls <see cref="CachedLayer.MarkDirty"/>). Subtrees under a group with opacity
/// zero are not drawn and do not count.
/// </summary>
public sealed class ScreenChanges
{
    private long _walk;
    private Vector2 _design, _drawnDesign;
    private readonly List<Node> _units = new();
    private List<Node> _drawnUnits = new();
    private readonly List<Node> _changed = new();
    private readonly List<NodePaint> _removed = new();
    private readonly HashingDrawContext _ctx = new();

    /// <summary>Something differs from the last drawn frame.</summary>
    public bool Any => _changed.Count > 0 || _removed.Count > 0 || _design != _drawnDesign;

    /// <summary>Drawing units (nodes, or cached layers with their subtree) visible now, in paint order.</summary>
    internal IReadOnlyList<Node> Units => _units;
    /// <summary>Units whose drawing differs from the last drawn frame (new ones included).</summary>
    internal IReadOnlyList<Node> Changed => _changed;
    /// <summary>Units drawn at the last drawn frame that are not drawn now.</summary>
    internal IReadOnlyList<NodePaint> Removed => _removed;

    /// <summary>Looks at the tree as it is now (once per frame, before drawing).</summary>
    public void Update(FrameLoop loop)
    {
        _walk++;
        _units.Clear();
        _changed.Clear();
        _removed.Clear();
        _design = loop.DesignSize;
        Visit(loop.Root, Matrix3x2.Identity, 1f, 0x9E3779B97F4A7C15UL, null, true);
        foreach (var n in _drawnUnits)
            if (n.Paint is { } p && p.Seen != _walk) _removed.Add(p);
    }

    /// <summary>The frame was drawn: what is now becomes what was drawn.</summary>
    public void Commit()
    {
        foreach (var n in _units) n.Paint!.Drawn = n.Paint.Now;
        foreach (var p in _removed) { p.Drawn = 0; p.HasBounds = false; }
        _drawnUnits.Clear();
        _drawnUnits.AddRange(_units);
        _drawnDesign = _design;
        _changed.Clear();
        _removed.Clear();
    }

    private void Visit(Node n, Matrix3x2 parentWorld, float alpha, ulong order, NodePaint? layer, bool isRoot)
    {
        var paint = n.Paint ??= new NodePaint(n);
        if (layer != null)
        {
            // inside a cached layer: the layer's subtree version stands for all of it
            paint.Layer = layer;
            paint.Seen = _walk;
            var inner = n.Children;
            for (int i = 0; i < inner.Count; i++) if (inner[i].ActiveInHierarchy) Visit(inner[i], default, alpha, 0, layer, false);
            return;
        }
        var world = isRoot ? Matrix3x2.Identity : n.LocalMatrix * parentWorld;
        // the first of each (as the renderer takes them), in one look at the components
        Button? button = null; Group? group = null; CachedLayer? cached = null;
        var components = n.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c.IsDestroyed) continue;
            if (c is Button b) button ??= b;
            else if (c is Group g) group ??= g;
            else if (c is CachedLayer cl) cached ??= cl;
        }
        // a pressed button shrinks with everything on it
        if (button != null && button.IsPressed && button.PressScale) world = Matrix3x2.CreateScale(0.96f) * world;
        if (group != null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        paint.World = world;
        paint.Alpha = alpha;
        paint.Layer = layer;
        var unit = cached is { Enabled: true } ? paint : null;

        var own = new Hash64();
        own.Add(order);
        own.Add(world.M11); own.Add(world.M12); own.Add(world.M21); own.Add(world.M22); own.Add(world.M31); own.Add(world.M32);
        own.Add(n.Size); own.Add(n.Pivot);
        own.Add(alpha);
        if (alpha <= 0.001f) return; // not drawn, nor anything below it (so not seen: gone, if it was drawn)
        paint.Seen = _walk;
        // what the components draw is hashed again only when the node's version moved
        if (paint.ComponentsVersion != n.Version || !paint.HasComponentsHash)
        {
            var part = new Hash64();
            AddComponents(ref part, n);
            paint.ComponentsHash = part.Value;
            paint.ComponentsVersion = n.Version;
            paint.HasComponentsHash = true;
        }
        own.Add(paint.ComponentsHash);
        if (unit != null) own.Add((ulong)n.SubtreeVersion);
        else AddCallbacks(ref own, n, alpha);
        var ownValue = own.Value | 1; // never 0, which means "not drawn"

        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            var key = new Hash64();
            key.Add(order); key.Add(i); key.Add(c.DrawOrder);
            Visit(c, world, alpha, key.Value, unit, false);
        }
        paint.Now = ownValue;
        _units.Add(n);
        if (paint.Now != paint.Drawn) _changed.Add(n);
    }

    // what each callback draws now: it may keep state of its own that no setter shows
    private void AddCallbacks(ref Hash64 h, Node n, float alpha)
    {
        var components = n.Components;
        for (int k = 0; k < components.Count; k++)
            if (components[k] is CustomDraw { Enabled: true, IsDestroyed: false, Draw: { } draw }) h.Add(_ctx.Run(draw, n, alpha));
    }

    private static void AddComponents(ref Hash64 h, Node n)
    {
        var components = n.Components;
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
                    break;
                case Group g:
                    h.Add(4); h.Add(g.Alpha); h.Add(g.IgnoreParentGroups ? 1 : 0);
                    break;
                case Button b:
                    h.Add(5); h.Add(b.CurrentTint); h.Add(b.IsPressed && b.PressScale ? 1 : 0);
                    break;
                case CachedLayer cl:
                    h.Add(6); h.Add(cl.Margin); h.Add(cl.Supersample ?? 0);
                    break;
            }
        }
    }
}

/// <summary>A node's drawing as <see cref="ScreenChanges"/> last saw it.</summary>
internal sealed class NodePaint(Node node)
{
    public readonly Node Node = node;
    /// <summary>The hash at the last drawn frame (0: not drawn then).</summary>
    public ulong Drawn;
    /// <summary>The hash now.</summary>
    public ulong Now;
    /// <summary>Scene space (origin centre, y up) from the node's local space, as the renderer draws it.</summary>
    public Matrix3x2 World;
    public float Alpha;
    public long Seen;
    /// <summary>The cached layer unit this node is drawn into, if any.</summary>
    public NodePaint? Layer;
    /// <summary>The hash of the node's drawn components, and the node version it was taken at.</summary>
    public ulong ComponentsHash;
    public long ComponentsVersion;
    public bool HasComponentsHash;
    /// <summary>Window pixels the unit's drawing covered when last drawn (kept by a renderer that draws parts of frames).</summary>
    public RectF Bounds;
    public bool HasBounds;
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
    private Hash64 Hash;
    private Node _node = null!;

    public RectF Bounds => _node.LocalRect;
    public float Alpha { get; private set; } = 1;

    /// <summary>The hash of everything the callback draws now.</summary>
    public ulong Run(Action<IDrawContext, Node> draw, Node node, float alpha)
    {
        _node = node;
        Alpha = alpha;
        Hash = new Hash64();
        // a callback that throws draws nothing on screen either (the renderer logs it)
        try { draw(this, node); } catch (Exception) { Hash.Add(0xDEADUL); }
        return Hash.Value;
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
