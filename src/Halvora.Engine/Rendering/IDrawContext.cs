using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// Drawing for <see cref="CustomDraw"/> callbacks. Coordinates are the node's local space (origin at the
/// node's position, x right, y UP, design units); shapes are given by their centre. Angles in degrees,
/// counter-clockwise from +x. Colours are multiplied by <see cref="Alpha"/> (the group opacity).
/// </summary>
public interface IDrawContext
{
    /// <summary>The node's local rectangle (min corner bottom-left, y up).</summary>
    RectF Bounds { get; }
    /// <summary>Opacity of the subtree (groups), applied to every colour.</summary>
    float Alpha { get; }

    void Rect(Vector2 center, Vector2 size, Color color);
    void RoundedRect(Vector2 center, Vector2 size, float radius, Color color);
    /// <summary>A rounded rectangle with a vertical (top to bottom) or horizontal gradient.</summary>
    void GradientRect(Vector2 center, Vector2 size, float radius, Gradient gradient);
    void RectOutline(Vector2 center, Vector2 size, float radius, float thickness, Color color);
    void Circle(Vector2 center, float radius, Color color);
    void RadialGradient(Vector2 center, float radius, Color inner, Color outer);
    /// <summary>A ring or arc between two radii, from startDegrees sweeping sweepDegrees (positive = counter-clockwise).</summary>
    void Ring(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Color color);
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A convex polygon (points in order).</summary>
    void Polygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);
    /// <summary>Text positioned by its alignment relative to <paramref name="position"/> (e.g. Center/Middle: centred on it).</summary>
    void Text(string text, Vector2 position, float fontSize, Color color, bool bold = false, HAlign align = HAlign.Center, VAlign valign = VAlign.Middle);
    Vector2 MeasureText(string text, float fontSize, bool bold = false);
    void Sprite(Sprite sprite, Vector2 center, Vector2 size, Color tint);
    void Shadow(Vector2 center, Vector2 size, float radius, Shadow shadow);
    /// <summary>A die: rounded white cube of edge <paramref name="size"/> with pips, turned by Euler degrees (x, y, z).</summary>
    void Die(Vector2 center, float size, Vector3 eulerDegrees, Color body, Color pips);
}

/// <summary>One recorded draw call (headless drawing).</summary>
public sealed record DrawCall(string Kind, Node Node, object?[] Args);

/// <summary>An <see cref="IDrawContext"/> that records calls (the headless renderer uses it so tests can look).</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public List<DrawCall> Calls { get; } = new();
    public Node Node { get; set; } = null!;
    public RectF Bounds => Node.LocalRect;
    public float Alpha { get; set; } = 1;

    private void R(string kind, params object?[] args) => Calls.Add(new DrawCall(kind, Node, args));
    void IDrawContext.Rect(Vector2 c, Vector2 s, Color col) => R("Rect", c, s, col);
    public void RoundedRect(Vector2 c, Vector2 s, float r, Color col) => R("RoundedRect", c, s, r, col);
    public void GradientRect(Vector2 c, Vector2 s, float r, Gradient g) => R("GradientRect", c, s, r, g);
    public void RectOutline(Vector2 c, Vector2 s, float r, float t, Color col) => R("RectOutline", c, s, r, t, col);
    public void Circle(Vector2 c, float r, Color col) => R("Circle", c, r, col);
    public void RadialGradient(Vector2 c, float r, Color i, Color o) => R("RadialGradient", c, r, i, o);
    public void Ring(Vector2 c, float ir, float or, float s, float sw, Color col) => R("Ring", c, ir, or, s, sw, col);
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col) => R("Triangle", a, b, c, col);
    public void Polygon(ReadOnlySpan<Vector2> p, Color col) => R("Polygon", p.ToArray(), col);
    public void Line(Vector2 a, Vector2 b, float t, Color col) => R("Line", a, b, t, col);
    public void Text(string text, Vector2 p, float fs, Color col, bool bold = false, HAlign a = HAlign.Center, VAlign v = VAlign.Middle) => R("Text", text, p, fs, col, bold, a, v);
    public Vector2 MeasureText(string text, float fs, bool bold = false) => new(text.Length * fs * 0.55f, fs);
    public void Sprite(Sprite s, Vector2 c, Vector2 size, Color tint) => R("Sprite", s, c, size, tint);
    public void Shadow(Vector2 c, Vector2 s, float r, Shadow sh) => R("Shadow", c, s, r, sh);
    public void Die(Vector2 c, float size, Vector3 e, Color body, Color pips) => R("Die", c, size, e, body, pips);
}

/// <summary>Draws a loop's tree each frame and takes screenshots.</summary>
public interface IRenderer
{
    void Draw(FrameLoop loop);
    /// <summary>Writes the last frame as a PNG. Returns false (with a reason) when not possible.</summary>
    bool Screenshot(string path, out string? error);
    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>True when Draw already waits for the target frame rate (a vsync'd window).</summary>
    bool PacesFrames { get; }
    /// <summary>The window needs drawing for a reason the tree cannot show (resized, shown again, refocused).</summary>
    bool NeedsRedraw => false;
    /// <summary>Takes in the window's pending events (input, resize) without drawing; the loop calls it while it rests.</summary>
    void PumpEvents() { }
    /// <summary>Called instead of <see cref="Draw"/> on a frame whose picture did not change (housekeeping).</summary>
    void Undrawn(FrameLoop loop) { }
}

/// <summary>
/// Draws nothing. When <see cref="RecordCustomDraws"/> is on it runs CustomDraw callbacks into a recording
/// context (cleared every frame). Screenshots are not supported headless.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    public bool RecordCustomDraws { get; set; }
    public RecordingDrawContext LastFrame { get; private set; } = new();
    public long FramesDrawn { get; private set; }
    public bool CloseRequested => false;
    public bool PacesFrames => false;

    public void Draw(FrameLoop loop)
    {
        FramesDrawn++;
        if (!RecordCustomDraws) return;
        var ctx = new RecordingDrawContext();
        Walk(loop.Root, ctx, 1);
        LastFrame = ctx;
    }

    private static void Walk(Node n, RecordingDrawContext ctx, float alpha)
    {
        if (!n.ActiveInHierarchy) return;
        var g = n.Get<Group>();
        if (g != null && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        foreach (var cd in n.GetAll<CustomDraw>())
        {
            if (!cd.Enabled || cd.Draw == null) continue;
            ctx.Node = n; ctx.Alpha = alpha;
            try { cd.Draw(ctx, n); } catch (Exception e) { Log.Error($"custom draw on '{n.Path}' failed: {e}"); }
        }
        var kids = DrawOrdering.Ordered(n);
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], ctx, alpha);
    }

    public bool Screenshot(string path, out string? error)
    {
        error = "screenshots need a window (headless renderer)";
        return false;
    }
}
