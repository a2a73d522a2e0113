using System.Numerics;

namespace Halvora.Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab, Delete, Up, Down, Left, Right, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position on screen in design units (origin top-left, y down).</summary>
    public Vector2 Pointer;
    public bool PointerDown, PointerHeld, PointerUp;
    public float Scroll;
    public readonly HashSet<Key> KeysDown = new(), KeysHeld = new(), KeysUp = new();
    public string Text = "";

    internal void Clear()
    {
        PointerDown = PointerUp = false;
        Scroll = 0;
        KeysDown.Clear(); KeysUp.Clear();
        Text = "";
    }

    // everything, held states and the pointer included (a frame reused from scratch)
    internal void Reset()
    {
        Clear();
        Pointer = default;
        PointerHeld = false;
        KeysHeld.Clear();
    }
}

/// <summary>Fills one frame of input (keyboard, pointer). Called on the main thread at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
    /// <summary>Input is waiting for a frame (the loop does not rest while it is). Every source says, so a
    /// wrapper cannot hide waiting input from a resting loop.</summary>
    bool HasPending { get; }
}

/// <summary>
/// Scripted input for tests and the automation driver: queued actions play out one per frame.
/// Points are screen positions in design units (origin top-left, y down).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _queue = new();
    private readonly object _gate = new();
    private readonly HashSet<Key> _held = new();
    private Vector2 _pointer;
    private bool _pointerHeld;

    /// <summary>Pointer down and up at the point within one frame.</summary>
    public void ClickAt(Vector2 screenPoint) => Enqueue(f =>
    {
        _pointer = screenPoint;
        f.Pointer = screenPoint; f.PointerDown = true; f.PointerUp = true;
    });

    /// <summary>Clicks the centre of the node's screen rectangle.</summary>
    public void ClickNode(Node node) => ClickAt(node.ScreenRect.Center);

    /// <summary>Key down this frame, up the next one.</summary>
    public void Press(Key key)
    {
        Enqueue(f => { f.KeysDown.Add(key); _held.Add(key); });
        Enqueue(f => { f.KeysUp.Add(key); _held.Remove(key); });
    }

    public void KeyDown(Key key) => Enqueue(f => { f.KeysDown.Add(key); _held.Add(key); });
    public void KeyUp(Key key) => Enqueue(f => { f.KeysUp.Add(key); _held.Remove(key); });
    public void TypeText(string text) => Enqueue(f => f.Text = text);
    public void PointerDown(Vector2 p) => Enqueue(f => { _pointer = p; _pointerHeld = true; f.PointerDown = true; });
    public void MoveTo(Vector2 p) => Enqueue(f => _pointer = p);
    public void PointerUp(Vector2 p) => Enqueue(f => { _pointer = p; _pointerHeld = false; f.PointerUp = true; });
    /// <summary>An empty frame (lets a queued sequence breathe).</summary>
    public void Idle() => Enqueue(_ => { });

    public int Queued { get { lock (_gate) return _queue.Count; } }
    public bool HasPending => Queued > 0;

    private void Enqueue(Action<InputFrame> a) { lock (_gate) _queue.Enqueue(a); }

    public void Poll(InputFrame frame)
    {
        Action<InputFrame>? a = null;
        lock (_gate) if (_queue.Count > 0) a = _queue.Dequeue();
        a?.Invoke(frame);
        frame.Pointer = _pointer;
        frame.PointerHeld = _pointerHeld;
        frame.KeysHeld.Clear();
        foreach (var k in _held) frame.KeysHeld.Add(k);
    }
}

/// <summary>Routes input from several sources (e.g. the window and the automation driver) into one frame.</summary>
public sealed class CombinedInput(params IInputSource[] sources) : IInputSource
{
    // one scratch frame per source and one merged frame, reused every frame
    private readonly InputFrame[] _scratch = sources.Select(_ => new InputFrame()).ToArray();
    private readonly InputFrame _merged = new();

    public IReadOnlyList<IInputSource> Sources { get; } = sources;
    public bool HasPending
    {
        get { foreach (var s in Sources) if (s.HasPending) return true; return false; }
    }

    public void Poll(InputFrame frame)
    {
        var merged = _merged;
        merged.Reset();
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            var f = _scratch[i];
            f.Reset();
            s.Poll(f);
            if (f.PointerDown || f.PointerUp || f.PointerHeld || s == Sources[0]) merged.Pointer = f.Pointer;
            merged.PointerDown |= f.PointerDown; merged.PointerUp |= f.PointerUp; merged.PointerHeld |= f.PointerHeld;
            merged.Scroll += f.Scroll;
            merged.KeysDown.UnionWith(f.KeysDown); merged.KeysUp.UnionWith(f.KeysUp); merged.KeysHeld.UnionWith(f.KeysHeld);
            merged.Text += f.Text;
        }
        frame.Pointer = merged.Pointer;
        frame.PointerDown = merged.PointerDown; frame.PointerUp = merged.PointerUp; frame.PointerHeld = merged.PointerHeld;
        frame.Scroll = merged.Scroll; frame.Text = merged.Text;
        frame.KeysDown.UnionWith(merged.KeysDown); frame.KeysUp.UnionWith(merged.KeysUp);
        frame.KeysHeld.Clear(); frame.KeysHeld.UnionWith(merged.KeysHeld);
    }
}

/// <summary>A pointer event as handlers receive it.</summary>
public sealed class PointerEvent
{
    /// <summary>Screen position, design units, origin top-left, y down.</summary>
    public Vector2 ScreenPosition { get; init; }
    /// <summary>Scene position, origin centre, y up.</summary>
    public Vector2 WorldPosition { get; init; }
    /// <summary>The node that was hit (may be a child of the handler's node).</summary>
    public Node? Target { get; init; }
}

public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>Handlers that can be switched off (a non-interactable handler swallows the click).</summary>
public interface IInteractable { bool Interactable { get; } }

/// <summary>Marks a component as a surface the pointer can hit (images decide with RaycastTarget).</summary>
public interface IRaycastTarget { bool RaycastTarget { get; } }

/// <summary>The loop's input for the current frame plus pointer dispatch (click hit-testing).</summary>
public sealed class Input
{
    private readonly FrameLoop _loop;
    private readonly InputFrame _frame = new();
    private Component? _pressed;
    private Node? _pressedHit;

    internal Input(FrameLoop loop) => _loop = loop;

    public bool GetKeyDown(Key k) => _frame.KeysDown.Contains(k);
    public bool GetKey(Key k) => _frame.KeysHeld.Contains(k) || _frame.KeysDown.Contains(k);
    public bool GetKeyUp(Key k) => _frame.KeysUp.Contains(k);
    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);
    public bool AnyKeyDown => _frame.KeysDown.Count > 0 || _frame.PointerDown;
    public string TypedText => _frame.Text;

    /// <summary>Pointer on screen in design units (origin top-left, y down).</summary>
    public Vector2 MousePosition => _frame.Pointer;
    /// <summary>Pointer in scene space (origin centre, y up).</summary>
    public Vector2 MouseWorld => Screen.ScreenToWorld(_frame.Pointer, _loop.DesignSize);
    public bool MouseDown => _frame.PointerDown;
    public bool MouseHeld => _frame.PointerHeld;
    public bool MouseUp => _frame.PointerUp;
    public float Scroll => _frame.Scroll;

    /// <summary>Set when a pointer-down hit something this frame (so game code can ignore clicks the UI took).</summary>
    public bool PointerOverUi { get; private set; }

    internal void BeginFrame(IInputSource source)
    {
        _frame.Clear();
        try { source.Poll(_frame); }
        catch (Exception e) { Log.Error($"input source failed: {e}"); }
    }

    internal void DispatchPointer()
    {
        PointerOverUi = false;
        var world = MouseWorld;
        if (_frame.PointerDown)
        {
            var (hit, handler) = HitTest(_loop.Root, world);
            PointerOverUi = hit != null;
            _pressed = handler;
            _pressedHit = hit;
            if (handler is IPointerDownHandler d && IsInteractable(handler)) Call(() => d.OnPointerDown(Event(hit)));
        }
        if (_pressed != null && (_frame.PointerHeld || _frame.PointerDown) && _pressed is IDragHandler drag && IsInteractable(_pressed) && !_pressed.IsDestroyed)
            Call(() => drag.OnDrag(Event(_pressedHit)));
        if (_frame.PointerUp)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && !pressed.IsDestroyed)
            {
                if (pressed is IPointerUpHandler u) Call(() => u.OnPointerUp(Event(_pressedHit)));
                var (hit, handler) = HitTest(_loop.Root, world);
                if (handler == pressed && pressed is IPointerClickHandler c && IsInteractable(pressed) && pressed.IsActiveAndEnabled)
                    Call(() => c.OnPointerClick(Event(hit)));
            }
        }
    }

    private PointerEvent Event(Node? hit) => new() { ScreenPosition = _frame.Pointer, WorldPosition = MouseWorld, Target = hit };

    private static void Call(Action a)
    {
        try { a(); } catch (Exception e) { Log.Error($"pointer handler failed: {e}"); }
    }

    /// <summary>
    /// The topmost node under a scene point that takes the pointer, and the handler that gets its events
    /// (the first pointer handler on it or up its parents). Groups with BlocksRaycasts off are skipped.
    /// </summary>
    public static (Node? hit, Component? handler) HitTest(Node root, Vector2 world)
    {
        var hit = TopHit(root, world);
        if (hit == null) return (null, null);
        for (var n = hit; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c.IsActiveAndEnabled && (c is IPointerClickHandler || c is IPointerDownHandler || c is IDragHandler))
                    return (hit, c);
        return (hit, null);
    }

    /// <summary>True when the handler and every Group above it are interactable.</summary>
    public static bool IsInteractable(Component c)
    {
        if (c is IInteractable i && !i.Interactable) return false;
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var g = n.Get<Group>();
            if (g != null && g.Enabled && !g.Interactable) return false;
            if (g != null && g.Enabled && g.IgnoreParentGroups) break;
        }
        return true;
    }

    private static Node? TopHit(Node n, Vector2 world)
    {
        if (!n.ActiveInHierarchy) return null;
        var g = n.Get<Group>();
        if (g != null && g.Enabled && !g.BlocksRaycasts) return null;
        var kids = DrawOrdering.Ordered(n);
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = TopHit(kids[i], world);
            if (h != null) return h;
        }
        foreach (var c in n.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            bool target = c is IRaycastTarget rt ? rt.RaycastTarget
                : c is IPointerClickHandler || c is IPointerDownHandler || c is IDragHandler;
            if (target && n.ContainsWorldPoint(world)) return n;
        }
        return null;
    }
}

/// <summary>Sibling order for drawing and hit-testing: DrawOrder, then child order.</summary>
public static class DrawOrdering
{
    /// <summary>
    /// The children in drawing order: the node's own list when no child sets a DrawOrder (walk it by index: a
    /// callback may still change it), otherwise a sorted copy.
    /// </summary>
    public static IReadOnlyList<Node> Ordered(Node n)
    {
        var children = n.Children;
        bool any = false;
        for (int i = 0; i < children.Count; i++) if (children[i].DrawOrder != 0) { any = true; break; }
        if (!any) return children;
        var list = new List<Node>(children);
        var idx = new Dictionary<Node, int>();
        for (int i = 0; i < list.Count; i++) idx[list[i]] = i;
        list.Sort((a, b) => a.DrawOrder != b.DrawOrder ? a.DrawOrder.CompareTo(b.DrawOrder) : idx[a].CompareTo(idx[b]));
        return list;
    }
}
