using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

/// <summary>Keyboard and mouse from the Raylib window, mapped to design units; every press is kept (see <see cref="RaylibEvents"/>).</summary>
public sealed class RaylibInput(RaylibRenderer window) : IInputSource
{
    public bool HasPending => window.Events.Queue.HasPending;

    public void Poll(InputFrame f)
    {
        window.PumpEvents();
        window.Events.Queue.Fill(f, window.Events.Pointer);
    }
}

/// <summary>
/// Reads the Raylib window's input after each of its polls into an <see cref="InputEventQueue"/>. Raylib keeps
/// only the state of each button and key per poll, so a press and release between two polls would vanish:
/// keys come from its queue of presses, and missed pointer presses from the X server's own count
/// (<see cref="X11ButtonLog"/>, where there is one) through <see cref="MissedPresses"/>.
/// It must see every poll: a poll forgets the last one's edges and queues.
/// </summary>
public sealed class RaylibEvents : IDisposable
{
    private static readonly Dictionary<KeyboardKey, Key> ToKey = BuildMap();
    private readonly RaylibRenderer _window;
    private readonly X11ButtonLog? _xPresses = X11ButtonLog.TryOpen();
    private readonly MissedPresses _missed = new();
    private readonly List<(Key Key, KeyboardKey Raylib)> _down = new();

    internal RaylibEvents(RaylibRenderer window) => _window = window;

    public InputEventQueue Queue { get; } = new();
    /// <summary>Where the pointer is now (design units).</summary>
    public Vector2 Pointer { get; private set; }
    /// <summary>True when the X server's press count backs up the window's button states.</summary>
    public bool CountsServerPresses => _xPresses != null;

    private static Dictionary<KeyboardKey, Key> BuildMap()
    {
        var l = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Space] = Key.Space, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.Escape] = Key.Escape,
            [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Tab] = Key.Tab, [KeyboardKey.Delete] = Key.Delete,
            [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End, [KeyboardKey.PageUp] = Key.PageUp, [KeyboardKey.PageDown] = Key.PageDown,
            [KeyboardKey.LeftShift] = Key.LeftShift, [KeyboardKey.RightShift] = Key.RightShift,
            [KeyboardKey.LeftControl] = Key.LeftControl, [KeyboardKey.RightControl] = Key.RightControl,
            [KeyboardKey.LeftAlt] = Key.LeftAlt, [KeyboardKey.RightAlt] = Key.RightAlt,
            [KeyboardKey.KpEnter] = Key.Enter,
        };
        for (int i = 0; i < 26; i++) l[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) l[KeyboardKey.Zero + i] = Key.D0 + i;
        for (int i = 0; i < 10; i++) l[KeyboardKey.Kp0 + i] = Key.D0 + i;
        for (int i = 0; i < 12; i++) l[KeyboardKey.F1 + i] = Key.F1 + i;
        return l;
    }

    /// <summary>Takes in what Raylib's last poll saw; called right after every poll.</summary>
    internal void Collect()
    {
        var p = _window.WindowToDesign(Raylib.GetMousePosition());
        Pointer = p;

        int edges = 0;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { Queue.Add(InputEvent.Down(p)); edges++; }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Queue.Add(InputEvent.Up(p));
        int missed = _missed.AfterPoll(edges);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        for (int i = 0; i < missed; i++)
        {
            // held now: the release and the press before it were lost; up now: a whole click
            if (held) { Queue.Add(InputEvent.Up(p)); Queue.Add(InputEvent.Down(p)); }
            else { Queue.Add(InputEvent.Down(p)); Queue.Add(InputEvent.Up(p)); }
        }
        if (_xPresses != null)
        {
            _xPresses.Drain(count: Raylib.IsCursorOnScreen() && !Raylib.IsWindowHidden());
            _missed.Confirm(_xPresses.Presses);
        }

        // every key press since the last poll, released or not
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!ToKey.TryGetValue((KeyboardKey)k, out var key)) continue;
            var i = _down.FindIndex(d => d.Key == key);
            if (i >= 0) { Queue.Add(InputEvent.KeyUp(key)); _down.RemoveAt(i); } // released and pressed again in one poll
            Queue.Add(InputEvent.KeyDown(key));
            _down.Add((key, (KeyboardKey)k));
        }
        for (int i = _down.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsKeyDown(_down[i].Raylib)) continue;
            Queue.Add(InputEvent.KeyUp(_down[i].Key));
            _down.RemoveAt(i);
        }

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Queue.AddText(char.ConvertFromUtf32(ch));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Queue.AddScroll(wheel);
    }

    public void Dispose() => _xPresses?.Dispose();
}
