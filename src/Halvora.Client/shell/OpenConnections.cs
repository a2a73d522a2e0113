using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The local web server's open connections. A connection that waits on its client - for a request head, or
/// for the client to take a response - has a deadline, and a sweep every quarter second ends the ones past
/// it. Past the cap, the connection that has waited longest for a request head is closed to make room (then
/// the one whose client has taken nothing for longest), so a crowd of slow or silent clients can never keep
/// a new one - the web view's - from being served.
/// </summary>
internal sealed class OpenConnections : IDisposable
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMilliseconds(250);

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

    /// <summary>Counts a new connection in; past the cap, another one is closed for it.</summary>
    public void Add(LocalHttpConnection connection)
    {
        lock (_lock)
        {
            _open.Add(connection);
            if (_open.Count <= _cap) return;
        }
        MakeRoom(connection);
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
        var ended = 0;
        if (late is null) return 0;
        foreach (var c in late)
            if (c.TryEndWhileWaiting()) ended++;
        return ended;
    }

    public void EndAll()
    {
        LocalHttpConnection[] all;
        lock (_lock) all = [.. _open];
        foreach (var c in all) c.Abort();
    }

    private void MakeRoom(LocalHttpConnection newcomer)
    {
        // A connection may stop waiting between the choice and the close; then the next one is chosen.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var victim = LongestWaiting(LocalHttpConnection.Wait.Head, newcomer) ?? LongestWaiting(LocalHttpConnection.Wait.Send, newcomer);
            if (victim is null) return; // all busy working: they finish soon, and the next newcomer makes room
            if (victim.TryEndWhileWaiting()) return;
        }
    }

    private LocalHttpConnection? LongestWaiting(LocalHttpConnection.Wait kind, LocalHttpConnection newcomer)
    {
        LocalHttpConnection? best = null;
        var bestSince = double.PositiveInfinity;
        lock (_lock)
        {
            foreach (var c in _open)
            {
                if (ReferenceEquals(c, newcomer) || c.Waiting != kind) continue;
                var since = c.WaitingSince;
                if (since < bestSince)
                {
                    best = c;
                    bestSince = since;
                }
            }
        }
        return best;
    }

    public void Dispose() => _sweeper.Dispose();
}
