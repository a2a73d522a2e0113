using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The local web server's open connections. A connection that waits on its client - for a request head, or
/// for the client to take a response - has a deadline, and a sweep every quarter second ends the ones past
/// it. Past the cap, the connections that have waited longest for a request head are closed to make room
/// (then those whose client has taken nothing for longest), passing over fresh ones and any whose request
/// has arrived unread, so a crowd of slow or silent clients can never keep a new one - the web view's - from
/// being served.
/// </summary>
internal sealed class OpenConnections : IDisposable
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// A connection this young is never closed for room: its request may be on its way (a crowd that keeps
    /// reconnecting would otherwise push a fresh page request out before it is read).
    /// </summary>
    public const double FreshFor = 0.5;

    private readonly IClock _clock;
    private readonly int _cap;
    private readonly Lock _lock = new();
    private readonly HashSet<LocalHttpConnection> _open = [];
    private readonly Timer _sweeper;

    public OpenConnections(IClock clock, int cap)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        _clock = clock;
        _cap = cap;
        _sweeper = new Timer(_ => Sweep(), null, SweepEvery, SweepEvery);
    }

    public double Now => _clock.Now;

    public int Count
    {
        get
        {
            lock (_lock) return _open.Count;
        }
    }

    /// <summary>Counts a new connection in; past the cap, older ones are closed for it.</summary>
    public void Add(LocalHttpConnection connection)
    {
        int excess;
        lock (_lock)
        {
            _open.Add(connection);
            excess = _open.Count - _cap;
        }
        if (excess > 0) MakeRoom(excess);
    }

    public void Remove(LocalHttpConnection connection)
    {
        lock (_lock) _open.Remove(connection);
    }

    /// <summary>Ends every connection whose wait is past its deadline; returns how many.</summary>
    public int Sweep()
    {
        var now = _clock.Now;
        List<LocalHttpConnection>? late = null;
        lock (_lock)
        {
            foreach (var c in _open)
                if (c.Waiting is (LocalHttpConnection.Wait.Head or LocalHttpConnection.Wait.Send) && c.Deadline <= now)
                    (late ??= []).Add(c);
        }
        if (late is null) return 0;
        var ended = 0;
        foreach (var c in late)
        {
            if (!c.TryEndWhileWaiting()) continue;
            Remove(c);
            ended++;
        }
        return ended;
    }

    public void EndAll()
    {
        LocalHttpConnection[] all;
        lock (_lock) all = [.. _open];
        foreach (var c in all) c.Abort();
    }

    private void MakeRoom(int excess)
    {
        var now = _clock.Now;
        var candidates = new List<(LocalHttpConnection Connection, LocalHttpConnection.Wait Kind, double Since)>();
        lock (_lock)
        {
            foreach (var c in _open)
            {
                var (kind, since) = (c.Waiting, c.WaitingSince);
                if (kind is (LocalHttpConnection.Wait.Head or LocalHttpConnection.Wait.Send) && now - since >= FreshFor)
                    candidates.Add((c, kind, since));
            }
        }
        // Waiting for a request first, then stalled answers; the longest-waiting of each first.
        candidates.Sort(static (a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Since.CompareTo(b.Since));
        foreach (var (victim, kind, _) in candidates)
        {
            if (excess <= 0) return;
            // One whose request has arrived but was not read yet is owed a look first.
            if (kind == LocalHttpConnection.Wait.Head && victim.HasUnreadRequest) continue;
            if (!victim.TryEndWhileWaiting()) continue;
            Remove(victim); // counted out now, not once its own task has wound down
            excess--;
        }
        // Too few to close: the rest are fresh or busy, and the next newcomer looks again.
    }

    public void Dispose() => _sweeper.Dispose();
}
