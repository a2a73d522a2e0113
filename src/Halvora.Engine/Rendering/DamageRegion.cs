namespace Halvora.Engine;

/// <summary>
/// The parts of a window a frame must draw again: a few boxes that together cover every box added. Boxes that
/// overlap, or whose common box costs little more than both, become one; beyond <see cref="MaxParts"/> the
/// pair that costs least to join is joined, so a frame is drawn in a handful of passes at most.
/// </summary>
internal sealed class DamageRegion
{
    public const int MaxParts = 6;
    // joining two boxes is free up to this many extra pixels (a pass has a cost of its own)
    private const long FreeJoin = 96 * 96;
    private readonly List<RectI> _parts = new();

    public IReadOnlyList<RectI> Parts => _parts;
    public long Area { get { long a = 0; foreach (var p in _parts) a += (long)p.W * p.H; return a; } }

    public void Clear() => _parts.Clear();

    public void Add(RectI r)
    {
        if (!r.IsEmpty) _parts.Add(r);
    }

    /// <summary>Joins boxes until no join is worth it and at most <see cref="MaxParts"/> are left.</summary>
    public void Simplify()
    {
        // many small boxes: one box around them all (a frame like that is mostly drawn whole anyway)
        if (_parts.Count > 48)
        {
            var all = _parts[0];
            foreach (var p in _parts) all = Union(all, p);
            _parts.Clear();
            _parts.Add(all);
            return;
        }
        while (_parts.Count > 1)
        {
            int bi = -1, bj = -1;
            long best = long.MaxValue;
            for (int i = 0; i < _parts.Count; i++)
                for (int j = i + 1; j < _parts.Count; j++)
                {
                    long cost = JoinCost(_parts[i], _parts[j]);
                    if (cost < best) { best = cost; bi = i; bj = j; }
                }
            if (best > FreeJoin && _parts.Count <= MaxParts) break;
            _parts[bi] = Union(_parts[bi], _parts[bj]);
            _parts.RemoveAt(bj);
        }
    }

    // extra pixels the common box would draw; overlapping boxes always join (their overlap would be drawn twice)
    private static long JoinCost(RectI a, RectI b)
    {
        if (a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom) return long.MinValue;
        var u = Union(a, b);
        return (long)u.W * u.H - (long)a.W * a.H - (long)b.W * b.H;
    }

    public static RectI Union(RectI a, RectI b)
    {
        int x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new RectI(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
}
