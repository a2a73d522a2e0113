using System.Numerics;

namespace Halvora.Engine;

public enum InputEventKind { PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>One press or release, with the pointer's screen position (design units) for pointer events.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None)
{
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, Key: k);
}

/// <summary>
/// The presses and releases a window reported, in order, kept until frames take them, so none is lost however
/// they fall between frames (a click whose press and release came between two frames, two clicks during one
/// long frame or a rest). A frame takes events in order until one would not fit it: the pointer may go down and
/// then up in one frame at one place (a click), but a release elsewhere or a press after a release waits for the
/// next frame, as does a key's second press or its press after its release; everything after a waiting event
/// waits too, so order is kept.
/// Held states follow the events handed out. Not thread-safe: the window's thread adds and takes.
/// </summary>
public sealed class InputEventQueue
{
    private readonly Queue<InputEvent> _events = new();
    private readonly HashSet<Key> _held = new();
    private readonly System.Text.StringBuilder _text = new();
    private float _scroll;
    private bool _pointerHeld;

    public bool HasPending => _events.Count > 0 || _text.Length > 0 || _scroll != 0;
    public int Count => _events.Count;
    /// <summary>Whether the pointer is down after the events handed out so far.</summary>
    public bool PointerHeld => _pointerHeld;
    /// <summary>Keys down after the events handed out so far.</summary>
    public IReadOnlyCollection<Key> KeysHeld => _held;

    public void Add(InputEvent e) => _events.Enqueue(e);
    public void AddText(string text) => _text.Append(text);
    public void AddScroll(float amount) => _scroll += amount;

    /// <summary>
    /// Fills one frame. <paramref name="pointer"/> is where the pointer is now; a frame that takes a pointer event
    /// reports that event's position instead, so a click lands where it was made.
    /// </summary>
    public void Fill(InputFrame frame, Vector2 pointer)
    {
        frame.Pointer = pointer;
        bool down = false, up = false;
        Vector2 downAt = default;
        var keysDown = new HashSet<Key>();
        var keysUp = new HashSet<Key>();
        while (_events.Count > 0)
        {
            var e = _events.Peek();
            if (!Fits(e, down, up, downAt, keysDown, keysUp)) break;
            _events.Dequeue();
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    // a press while held means the release between them came in the same poll: it ended a frame before
                    down = true; downAt = e.Position; _pointerHeld = true; frame.Pointer = e.Position; break;
                case InputEventKind.PointerUp:
                    if (!_pointerHeld && !down) break; // a release without its press (it came before the window had the pointer)
                    up = true; _pointerHeld = false; frame.Pointer = e.Position; break;
                case InputEventKind.KeyDown:
                    keysDown.Add(e.Key); _held.Add(e.Key); break;
                case InputEventKind.KeyUp:
                    if (!_held.Contains(e.Key)) break;
                    keysUp.Add(e.Key); _held.Remove(e.Key); break;
            }
        }
        frame.PointerDown = down;
        frame.PointerUp = up;
        frame.PointerHeld = _pointerHeld;
        frame.KeysDown.UnionWith(keysDown);
        frame.KeysUp.UnionWith(keysUp);
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(_held);
        // text and the wheel carry no order that matters against presses: they go with the first frame
        frame.Text = _text.ToString();
        _text.Clear();
        frame.Scroll = _scroll;
        _scroll = 0;
    }

    // a frame has one pointer position: a release within a press's frame must be where the press was
    private static bool Fits(InputEvent e, bool down, bool up, Vector2 downAt, HashSet<Key> keysDown, HashSet<Key> keysUp) => e.Kind switch
    {
        InputEventKind.PointerDown => !down && !up,
        InputEventKind.PointerUp => !up && (!down || Vector2.DistanceSquared(downAt, e.Position) < 1),
        InputEventKind.KeyDown => !keysDown.Contains(e.Key) && !keysUp.Contains(e.Key),
        InputEventKind.KeyUp => !keysUp.Contains(e.Key),
        _ => true,
    };

    /// <summary>Forgets held states and waiting events (the window lost its input).</summary>
    public void Clear()
    {
        _events.Clear();
        _held.Clear();
        _text.Clear();
        _scroll = 0;
        _pointerHeld = false;
    }
}
