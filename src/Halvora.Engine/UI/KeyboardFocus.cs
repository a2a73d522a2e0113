using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halvora.Engine;

/// <summary>A control the keyboard can reach: Tab moves onto it, Enter activates it.</summary>
public interface IFocusable
{
    /// <summary>Off for controls a keyboard user never needs (a dim that closes its panel on a click).</summary>
    bool Focusable { get; }
    /// <summary>Does what a click does; false when it could not (not interactable).</summary>
    bool Activate();
}

/// <summary>
/// Keyboard focus for a whole loop: Tab and Shift+Tab step through the controls a click could reach now (active,
/// interactable, not covered by an overlay, judged by the same hit-test as the pointer) in reading order (rows
/// top to bottom, then left to right); Enter activates the focused one. A ring around the focused control shows
/// from the first Tab until the pointer is used. When the focused control goes away (a panel opened over it or
/// closed with it) focus goes back to the latest control it came from that can still be reached, or else to
/// the first one now reachable. Escape is left to the scene (its back key): the focus follows what it closes.
/// One per loop: the latest enabled one acts.
/// </summary>
public sealed class KeyboardFocus : Component
{
    private static readonly ConditionalWeakTable<FrameLoop, KeyboardFocus> Active = new();
    private readonly List<Component> _history = new();
    private Node? _ringNode;

    /// <summary>The focused control (null when none).</summary>
    public Component? Focused { get; private set; }
    /// <summary>True while the ring shows: keyboard navigation is in use.</summary>
    public bool RingVisible { get; private set; }
    public Color RingColor { get; set; } = Color.FromHex("#FFD35A");
    /// <summary>Gap between the control's edge and the ring, in design units.</summary>
    public float RingGap { get; set; } = 5;
    public float RingWidth { get; set; } = 3;

    /// <summary>The focus handling acting in a loop, if any.</summary>
    public static KeyboardFocus? For(FrameLoop loop) =>
        Active.TryGetValue(loop, out var f) && f.IsActiveAndEnabled ? f : null;

    protected override void OnEnable()
    {
        var loop = RequireLoop;
        Active.AddOrUpdate(loop, this);
        _ringNode ??= BuildRing(loop.Root);
    }

    protected override void OnDisable()
    {
        if (Loop is { } loop && Active.TryGetValue(loop, out var f) && f == this) Active.Remove(loop);
        Clear();
    }

    protected override void OnDestroy()
    {
        if (_ringNode is { IsDestroyed: false }) _ringNode.Destroy();
        _ringNode = null;
    }

    // it follows key presses and what they open and close: nothing to do on a frame where nothing happened
    protected internal override bool NeedsEveryFrame => false;

    protected internal override void Update()
    {
        if (For(RequireLoop) != this) return;
        var input = Input;
        if (input.MouseDown) PointerUsed(input);
        // only while the ring shows: a pointer player's frames pay for no hit-test
        if (RingVisible && Focused != null && !IsReachable(Focused)) FocusLost();
        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            RingVisible = true;
            Move(back ? -1 : 1);
        }
        else if (RingVisible && input.GetKeyDown(Key.Enter) && Focused is IFocusable f) f.Activate();
        _ringNode?.SetActive(RingVisible && Focused != null);
    }

    /// <summary>Puts the focus on a control (shown with the ring, as after Tab).</summary>
    public void Focus(Component control)
    {
        if (control is not IFocusable) throw new ArgumentException($"{control.GetType().Name} is not a focusable control", nameof(control));
        SetFocus(control);
        RingVisible = true;
        _ringNode?.SetActive(true);
    }

    /// <summary>Drops the focus and hides the ring.</summary>
    public void Clear()
    {
        Focused = null;
        _history.Clear();
        RingVisible = false;
        _ringNode?.SetActive(false);
    }

    /// <summary>The controls Tab steps through now, in order.</summary>
    public List<Component> Reachable()
    {
        var found = new List<Component>();
        Collect(RequireLoop.Root, found);
        found.RemoveAll(c => !IsReachable(c));
        return ReadingOrder(found);
    }

    // the pointer takes over: the ring hides, and a click on a control makes it the one Tab goes on from
    private void PointerUsed(Input input)
    {
        RingVisible = false;
        var (_, handler) = Engine.Input.HitTest(RequireLoop.Root, input.MouseWorld);
        if (handler is IFocusable { Focusable: true }) SetFocus(handler);
    }

    private void Move(int step)
    {
        var order = Reachable();
        if (order.Count == 0) { Focused = null; return; }
        int at = Focused == null ? -1 : order.IndexOf(Focused);
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        SetFocus(order[next]);
    }

    private void SetFocus(Component control)
    {
        if (Focused != null && Focused != control) Remember(Focused);
        _history.Remove(control);
        Focused = control;
    }

    private void Remember(Component control)
    {
        _history.Remove(control);
        _history.Add(control);
        _history.RemoveAll(c => c.IsDestroyed);
        if (_history.Count > 16) _history.RemoveAt(0);
    }

    private void FocusLost()
    {
        // kept: when what covered it goes away, focus comes back to it
        Remember(Focused!);
        Focused = null;
        for (int i = _history.Count - 1; i >= 0; i--)
        {
            if (!IsReachable(_history[i])) continue;
            Focused = _history[i];
            _history.RemoveAt(i);
            return;
        }
        // a keyboard user is moved into what now covers the old control (a panel that opened)
        if (RingVisible)
        {
            var order = Reachable();
            if (order.Count > 0) SetFocus(order[0]);
        }
    }

    private static void Collect(Node n, List<Component> found)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.Components)
            if (c is IFocusable { Focusable: true } && c.IsActiveAndEnabled) found.Add(c);
        foreach (var ch in n.Children) Collect(ch, found);
    }

    /// <summary>A click at the control's centre would reach it now: it is shown, interactable and uncovered.</summary>
    public static bool IsReachable(Component c)
    {
        if (c.IsDestroyed || !c.IsActiveAndEnabled || c is not IFocusable { Focusable: true } || !Engine.Input.IsInteractable(c)) return false;
        var loop = c.Loop;
        if (loop == null) return false;
        var centre = Screen.ScreenToWorld(c.Node.ScreenRect.Center, loop.DesignSize);
        var (_, handler) = Engine.Input.HitTest(loop.Root, centre);
        return handler == c;
    }

    /// <summary>Rows top to bottom (controls whose middles lie within each other's height share a row), each row left to right.</summary>
    public static List<Component> ReadingOrder(IEnumerable<Component> controls)
    {
        var items = controls.Select(c => (c, r: c.Node.ScreenRect)).OrderBy(x => x.r.Center.Y).ToList();
        var rows = new List<List<(Component c, RectF r)>>();
        foreach (var item in items)
        {
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row != null)
            {
                var first = row[0].r;
                float half = MathF.Min(first.Height, item.r.Height) / 2;
                if (MathF.Abs(item.r.Center.Y - first.Center.Y) <= half) { row.Add(item); continue; }
            }
            rows.Add(new List<(Component, RectF)> { item });
        }
        return rows.SelectMany(row => row.OrderBy(x => x.r.X)).Select(x => x.c).ToList();
    }

    private Node BuildRing(Node root)
    {
        // at the root above everything, so the ring shows over panels and dialogs too
        var ring = new Node("FocusRing", root) { DrawOrder = int.MaxValue };
        ring.Add(new CustomDraw((d, _) => DrawRing(d)));
        ring.SetActive(false);
        return ring;
    }

    private void DrawRing(IDrawContext d)
    {
        var c = Focused;
        if (c == null || c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        var corners = c.Node.WorldCorners();
        var min = corners[0]; var max = corners[0];
        foreach (var p in corners) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var centre = (min + max) / 2;
        var size = max - min;
        var image = c.Node.Get<Image>();
        var dark = new Color(0, 0, 0, 0.55f);
        if (image != null && image.Shape != ShapeKind.Rectangle && MathF.Abs(size.X - size.Y) < 1)
        {
            float r = size.X / 2 + RingGap;
            d.Ring(centre, r + RingWidth, r + RingWidth + 2, 0, 360, dark);
            d.Ring(centre, r, r + RingWidth, 0, 360, RingColor);
            return;
        }
        var scale = MathF.Max(MathF.Abs(c.Node.WorldScale.X), MathF.Abs(c.Node.WorldScale.Y));
        float radius = (image?.CornerRadius ?? 0) * scale + RingGap;
        var inner = size + new Vector2(RingGap * 2);
        d.RectOutline(centre, inner + new Vector2(RingWidth * 2 + 4), radius + RingWidth + 2, 2, dark);
        d.RectOutline(centre, inner + new Vector2(RingWidth * 2), radius + RingWidth, RingWidth, RingColor);
    }
}
