using Halvora.Engine;

namespace Halvora.Replay;

/// <summary>
/// The replay's keys, taken out of every frame before the table sees it: Space would roll the own dice and the
/// number keys would play its tokens, but in a replay they steer the playback. The pointer is left alone.
/// </summary>
public sealed class ReplayInput(IInputSource inner) : IInputSource
{
    /// <summary>The keys a replay takes (3 only so that it plays no token).</summary>
    public static readonly Key[] Keys = [Key.Space, Key.Right, Key.Home, Key.D1, Key.D2, Key.D3, Key.D4, Key.D8];

    readonly Queue<Key> pressed = new();

    public IInputSource Inner => inner;

    public bool HasPending => inner.HasPending;

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        foreach (var key in Keys)
        {
            if (frame.KeysDown.Remove(key))
                pressed.Enqueue(key);
            frame.KeysHeld.Remove(key);
            frame.KeysUp.Remove(key);
        }
    }

    /// <summary>The next replay key pressed, oldest first.</summary>
    public bool TryTake(out Key key) => pressed.TryDequeue(out key);
}
