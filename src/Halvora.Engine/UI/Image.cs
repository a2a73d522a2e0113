using System.Numerics;

namespace Halvora.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Horizontal Left/Right, Vertical Bottom/Top, Radial360 Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }
public enum ShapeKind
{
    /// <summary>The node's rectangle (rounded when CornerRadius &gt; 0); the sprite when one is set.</summary>
    Rectangle,
    /// <summary>An ellipse filling the rectangle.</summary>
    Circle,
    /// <summary>A ring (ellipse outline) of RingThickness; radial fill turns it into an arc.</summary>
    Ring,
}

public enum GradientKind { None, Vertical, Horizontal, Radial }

/// <summary>A two-colour gradient: Vertical goes top to bottom, Horizontal left to right, Radial centre to edge.</summary>
public readonly record struct Gradient(GradientKind Kind, Color From, Color To)
{
    public static Gradient Vertical(Color top, Color bottom) => new(GradientKind.Vertical, top, bottom);
    public static Gradient Horizontal(Color left, Color right) => new(GradientKind.Horizontal, left, right);
    public static Gradient Radial(Color centre, Color edge) => new(GradientKind.Radial, centre, edge);
}

/// <summary>A soft drop shadow under a shape: colour (alpha = strength), offset (screen units, y up), blur radius.</summary>
public readonly record struct Shadow(Color Color, Vector2 Offset, float Blur = 12f);

/// <summary>An outline around a shape.</summary>
public readonly record struct Outline(Color Color, float Width = 2f);

/// <summary>
/// A picture or code-drawn shape filling the node's rectangle. Without a sprite it draws <see cref="Shape"/>
/// in <see cref="Color"/> (or its gradient). FillAmount cuts it Horizontal/Vertical/Radial360.
/// </summary>
public class Image : Component, IRaycastTarget, IColored
{
    internal override bool IsDrawn => true;
    public Sprite? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }
    private Sprite? _sprite;
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }
    private Color _color = Color.White;
    public float FillAmount { get => _fill; set => SetDrawn(ref _fill, Math.Clamp(value, 0f, 1f)); }
    private float _fill = 1f;
    public FillMethod FillMethod { get => _fillMethod; set => SetDrawn(ref _fillMethod, value); }
    private FillMethod _fillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get => _fillOrigin; set => SetDrawn(ref _fillOrigin, value); }
    private FillOrigin _fillOrigin = FillOrigin.Left;
    /// <summary>Radial fills: clockwise from the origin (true) or counter-clockwise.</summary>
    public bool Clockwise { get => _clockwise; set => SetDrawn(ref _clockwise, value); }
    private bool _clockwise = true;
    /// <summary>Marks the image as a fill (reported by the automation tree even when full). Any FillAmount below 1 cuts the shape.</summary>
    public bool Filled { get; set; }
    /// <summary>True when the fill cut applies (FillAmount below 1).</summary>
    public bool IsCut => _fill < 0.9999f;
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }
    private bool _preserveAspect;
    /// <summary>Takes pointer hits (so an overlay blocks clicks below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public ShapeKind Shape { get => _shape; set => SetDrawn(ref _shape, value); }
    private ShapeKind _shape = ShapeKind.Rectangle;
    public float CornerRadius { get => _cornerRadius; set => SetDrawn(ref _cornerRadius, value); }
    private float _cornerRadius;
    public float RingThickness { get => _ringThickness; set => SetDrawn(ref _ringThickness, value); }
    private float _ringThickness = 6f;
    public Gradient Gradient { get => _gradient; set => SetDrawn(ref _gradient, value); }
    private Gradient _gradient;
    public Shadow? Shadow { get => _shadow; set => SetDrawn(ref _shadow, value); }
    private Shadow? _shadow;
    public Outline? Outline { get => _outline; set => SetDrawn(ref _outline, value); }
    private Outline? _outline;

    /// <summary>Sets a radial fill (countdown rings): FillAmount 1 is the full circle.</summary>
    public Image SetRadialFill(float amount, FillOrigin origin = FillOrigin.Top, bool clockwise = true)
    {
        Filled = true; FillMethod = FillMethod.Radial360; FillOrigin = origin; Clockwise = clockwise; FillAmount = amount;
        return this;
    }

    public Image SetFill(FillMethod method, float amount, FillOrigin origin)
    {
        Filled = true; FillMethod = method; FillOrigin = origin; FillAmount = amount;
        return this;
    }
}

/// <summary>Components with a colour that fades and colour tweens can drive.</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>Opacity and interactivity for a subtree.</summary>
public sealed class Group : Component
{
    internal override bool IsDrawn => true;
    public float Alpha { get => _alpha; set => SetDrawn(ref _alpha, Math.Clamp(value, 0f, 1f)); }
    private float _alpha = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops parent groups' alpha and interactable from applying below this group.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => SetDrawn(ref _ignoreParentGroups, value); }
    private bool _ignoreParentGroups;

    /// <summary>The alpha after multiplying every enabled group from the node up.</summary>
    public static float EffectiveAlpha(Node node)
    {
        float a = 1;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.Get<Group>();
            if (g != null && g.Enabled) { a *= g.Alpha; if (g.IgnoreParentGroups) break; }
        }
        return a;
    }
}

/// <summary>
/// Special art drawn by code every frame (board squares, dice, tokens). Coordinates in the callback are the
/// node's local space: origin at the node's position, x right, y up, design units; the node's rotation
/// and scale apply.
/// </summary>
public sealed class CustomDraw : Component, IRaycastTarget
{
    internal override bool IsDrawn => true;
    public Action<IDrawContext, Node>? Draw { get => _draw; set => SetDrawn(ref _draw, value); }
    private Action<IDrawContext, Node>? _draw;
    public bool RaycastTarget { get; set; }

    public CustomDraw() { }
    public CustomDraw(Action<IDrawContext, Node> draw) => Draw = draw;
}
