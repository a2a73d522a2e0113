namespace Halvora.Engine;

/// <summary>
/// Finds pointer presses a window's button states missed, from a second count of presses (the display
/// server's own). A press and its release that arrive in one poll leave the button's state as it was, so the
/// window shows no edge; the second count still has the press. Each poll: <see cref="AfterPoll"/> with the
/// press edges the window showed returns how many presses it missed, then <see cref="Confirm"/> with the
/// second count as read after that poll. The second count is trusted one poll late: a press read from it
/// may not have reached the window's poll yet, and will show as an edge in the next one.
/// </summary>
public sealed class MissedPresses
{
    private long _confirmed;   // the second count, as read after the previous poll
    private long _accounted;   // edges the window showed, plus presses this found missing
    private int _aheadPolls;

    /// <summary>The window's press edges of this poll; returns the presses it missed (to be made up by the caller).</summary>
    public int AfterPoll(int pressEdges)
    {
        _accounted += pressEdges;
        var missing = _confirmed - _accounted;
        if (missing <= 0) return 0;
        _accounted = _confirmed;
        return (int)Math.Min(missing, 16);
    }

    /// <summary>The second count's total after this poll.</summary>
    public void Confirm(long total)
    {
        _confirmed = total;
        // presses the second count never saw (a synthetic event, a press it did not count): after a few polls
        // they stop hiding later misses
        if (_accounted > _confirmed)
        {
            if (++_aheadPolls >= 3) { _accounted = _confirmed; _aheadPolls = 0; }
        }
        else _aheadPolls = 0;
    }
}
