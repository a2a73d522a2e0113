using System.Numerics;

namespace Halvora.Engine;

/// <summary>A clickable control. Tints the node's Image while pressed or not interactable.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IInteractable, IFocusable
{
    internal override bool IsDrawn => true;
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }
    private bool _interactable = true;
    public bool Focusable { get; set; } = true;
    public event Action? OnClick;
    /// <summary>Multiplier applied to the graphic while the pointer holds it.</summary>
    public Color PressedTint { get => _pressedTint; set => SetDrawn(ref _pressedTint, value); }
    private Color _pressedTint = new(0.85f, 0.85f, 0.85f);
    public Color DisabledTint { get => _disabledTint; set => SetDrawn(ref _disabledTint, value); }
    private Color _disabledTint = new(0.6f, 0.6f, 0.6f, 0.75f);
    public bool IsPressed { get => _isPressed; private set => SetDrawn(ref _isPressed, value); }
    private bool _isPressed;
    /// <summary>Shrinks slightly while pressed.</summary>
    public bool PressScale { get => _pressScale; set => SetDrawn(ref _pressScale, value); }
    private bool _pressScale = true;

    /// <summary>The tint the renderer multiplies into this button's node colours.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>Clicks from code (only when interactable and active); returns whether it fired.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Engine.Input.IsInteractable(this)) return false;
        Fire();
        return true;
    }

    public void RemoveAllListeners() => OnClick = null;

    bool IFocusable.Activate() => Click();

    private void Fire()
    {
        var h = OnClick;
        if (h == null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); } catch (Exception e) { Log.Error($"button '{Node.Path}' handler failed: {e}"); }
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Fire();
    void IPointerDownHandler.OnPointerDown(PointerEvent e) => IsPressed = true;
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => IsPressed = false;

    protected override void OnDisable() => IsPressed = false;

    protected override void OnCloned(Component original) => IsPressed = false;
}

/// <summary>An on/off control. Shows <see cref="Checkmark"/> while on.</summary>
public sealed class Toggle : Component, IPointerClickHandler, IInteractable, IFocusable
{
    private bool _isOn;
    public bool Interactable { get; set; } = true;
    public bool Focusable { get; set; } = true;
    /// <summary>A node made active while on (optional).</summary>
    public Node? Checkmark { get; set; }
    /// <summary>Toggles in one group behave as radio buttons.</summary>
    public string? GroupName { get; set; }
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Apply();
            if (value && GroupName != null) TurnOffOthers();
            try { OnValueChanged?.Invoke(value); } catch (Exception e) { Log.Error($"toggle '{Node?.Path}' handler failed: {e}"); }
        }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Apply(); }

    protected override void OnEnable() => Apply();

    private void Apply() => Checkmark?.SetActive(_isOn);

    private void TurnOffOthers()
    {
        var parent = Node?.Parent;
        if (parent == null) return;
        foreach (var t in parent.GetAllInChildren<Toggle>())
            if (t != this && t.GroupName == GroupName) t.IsOn = false;
    }

    /// <summary>Flips it as a click does (only when interactable and active); returns whether it could.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Engine.Input.IsInteractable(this)) return false;
        Flip();
        return true;
    }

    bool IFocusable.Activate() => Click();

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Flip();

    private void Flip()
    {
        if (GroupName != null && _isOn) return; // radio buttons stay on
        IsOn = !IsOn;
    }
}

/// <summary>A value between Min and Max dragged with the pointer along the node's width.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IInteractable
{
    private float _value;
    public bool Interactable { get; set; } = true;
    public float Min { get; set; }
    public float Max { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    /// <summary>An image whose FillAmount shows the value (optional).</summary>
    public Image? Fill { get; set; }
    /// <summary>A node moved along the width to the value (optional).</summary>
    public Node? Handle { get; set; }
    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) { Apply(); return; }
            _value = v;
            Apply();
            try { OnValueChanged?.Invoke(v); } catch (Exception e) { Log.Error($"slider '{Node?.Path}' handler failed: {e}"); }
        }
    }

    public float NormalizedValue
    {
        get => Max == Min ? 0 : (_value - Min) / (Max - Min);
        set => Value = Min + Math.Clamp(value, 0, 1) * (Max - Min);
    }

    public void SetValueWithoutNotify(float v) { _value = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max)); Apply(); }

    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (Node == null) return;
        var n = NormalizedValue;
        if (Fill != null) { Fill.Filled = true; Fill.FillMethod = FillMethod.Horizontal; Fill.FillOrigin = FillOrigin.Left; Fill.FillAmount = n; }
        if (Handle != null)
        {
            var r = Node.LocalRect;
            var x = r.Left + r.Width * n;
            var local = new Vector2(x, r.Top + r.Height / 2) - Node.ChildOrigin;
            if (Handle.Parent == Node) Handle.LocalPosition = new Vector3(local.X, Handle.LocalPosition.Y, Handle.LocalPosition.Z);
        }
    }

    private void SetFromPointer(PointerEvent e)
    {
        var p = Node.WorldToLocal(e.WorldPosition);
        var r = Node.LocalRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.Left) / r.Width;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => SetFromPointer(e);
    void IDragHandler.OnDrag(PointerEvent e) => SetFromPointer(e);
}

public enum LayoutAxis { Horizontal, Vertical }

/// <summary>
/// Arranges the active children in a row (or column), centred on the node, with Spacing between them.
/// Runs every LateUpdate and whenever <see cref="Rebuild"/> is called.
/// </summary>
public class HorizontalLayout : Component
{
    public float Spacing { get; set; }
    public LayoutAxis Axis { get; set; } = LayoutAxis.Horizontal;
    /// <summary>Include each child's scale in its width.</summary>
    public bool UseChildScale { get; set; }

    protected override void OnEnable() => Rebuild();
    protected internal override void LateUpdate() => Rebuild();
    // it only follows its children, which change in frames that run anyway
    protected internal override bool NeedsEveryFrame => false;

    public void Rebuild()
    {
        if (Node == null) return;
        var kids = new List<Node>();
        foreach (var c in Node.Children) if (c.ActiveSelf && !c.IsDestroyed && !c.DestroyQueued) kids.Add(c);
        if (kids.Count == 0) return;
        bool h = Axis == LayoutAxis.Horizontal;
        float Extent(Node n) => (h ? n.Size.X : n.Size.Y) * (UseChildScale ? (h ? n.LocalScale.X : n.LocalScale.Y) : 1);
        float total = Spacing * (kids.Count - 1);
        foreach (var k in kids) total += Extent(k);
        float cursor = -total / 2;
        foreach (var k in kids)
        {
            var e = Extent(k);
            var pivot = h ? k.Pivot.X : 1 - k.Pivot.Y;
            var centre = cursor + e * pivot;
            var p = k.LocalPosition;
            k.LocalPosition = h ? new Vector3(centre, p.Y, p.Z) : new Vector3(p.X, -centre, p.Z);
            cursor += e + Spacing;
        }
    }
}

/// <summary>A column: top to bottom.</summary>
public sealed class VerticalLayout : HorizontalLayout
{
    public VerticalLayout() => Axis = LayoutAxis.Vertical;
}
