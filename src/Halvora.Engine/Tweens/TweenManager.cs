using System.Numerics;

namespace Halvora.Engine;

/// <summary>The properties a tween writes, for replacing a running tween on the same one.</summary>
[Flags]
internal enum TweenChannel
{
    None = 0,
    X = 1, Y = 2, Position = X | Y,
    Scale = 4, Turn = 8, Size = 16,
    Alpha = 32, Rgb = 64, Color = Alpha | Rgb,
    Fill = 128,
}

/// <summary>The loop's running tweens.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly FrameLoop _loop;
    // who writes what now: per node or widget, the tweens that took one of its properties
    private readonly Dictionary<object, List<Tween>> _claims = new(ReferenceEqualityComparer.Instance);
    internal TweenManager(FrameLoop loop) => _loop = loop;

    internal FrameLoop Loop => _loop;

    public int Count => _tweens.Count(t => t.IsActive);

    /// <summary>True while a tween runs or waits out its delay (it changes something every frame).</summary>
    public bool AnyPlaying
    {
        get
        {
            foreach (var t in _tweens) if (t.IsActive && !t.IsPaused && !t.InSequence) return true;
            return false;
        }
    }
    public IReadOnlyList<Tween> Active => _tweens.Where(t => t.IsActive).ToList();

    internal static TweenManager For(Node? target) =>
        (target?.Loop ?? FrameLoop.Current ?? throw new InvalidOperationException("no frame loop for this tween")).Tweens;

    public T Add<T>(T tween, Node? target = null) where T : Tween
    {
        tween.Manager = tween.Home = this;
        tween.Target = target;
        tween.CreatedFrame = _loop.Time.FrameCount;
        tween.CreatedTime = _loop.Time.Time;
        tween.CreatedUnscaledTime = _loop.Time.UnscaledTime;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A tween on a property of <paramref name="owner"/>: it will replace a running one on the same property.</summary>
    internal T Add<T>(T tween, Node target, object owner, TweenChannel channels) where T : Tween
    {
        tween.ClaimOwner = owner;
        tween.Claims = channels;
        return Add(tween, target);
    }

    /// <summary>The tween takes its properties: older live tweens writing any of them are killed.</summary>
    internal void Claim(Tween t)
    {
        if (t.Claimed || t.ClaimOwner == null || t.Claims == TweenChannel.None) return;
        t.Claimed = true;
        if (!_claims.TryGetValue(t.ClaimOwner, out var holders)) _claims[t.ClaimOwner] = holders = new List<Tween>(2);
        foreach (var old in holders.ToArray())
            if (old.IsActive && (old.Claims & t.Claims) != 0) old.Kill();
        holders.RemoveAll(o => !o.IsActive);
        holders.Add(t);
    }

    private void Unclaim(Tween t)
    {
        if (!t.Claimed || t.ClaimOwner == null || !_claims.TryGetValue(t.ClaimOwner, out var holders)) return;
        holders.Remove(t);
        if (holders.Count == 0) _claims.Remove(t.ClaimOwner);
    }

    // loop-bound factories (no static state)
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration, Node? target = null) =>
        Add(new FloatTween(getter, setter, to, duration), target);
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, Node? target = null) =>
        Add(new Vector3Tween(getter, setter, to, duration), target);
    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration, Node? target = null) =>
        Add(new ColorTween(getter, setter, to, duration), target);
    public Sequence Sequence(Node? target = null) => Add(new Sequence(), target);

    internal void Remove(Tween t)
    {
        _tweens.Remove(t);
        t.Manager = null;
    }

    /// <summary>Kills every tween on a node (and, with <paramref name="includeChildren"/>, below it).</summary>
    public int KillFor(Node node, bool complete = false, bool includeChildren = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || t.Target == null) continue;
            bool match = t.Target == node;
            if (!match && includeChildren) for (var p = t.Target.Parent; p != null && !match; p = p.Parent) match = p == node;
            if (!match) continue;
            t.Kill(complete);
            if (t is Sequence s && !complete) s.KillChildren();
            n++;
        }
        return n;
    }

    public int Kill(object id, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && Equals(t.Id, id)) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens.ToArray()) t.Kill();
        _tweens.Clear();
        _claims.Clear();
    }

    internal void Update()
    {
        var frame = _loop.Time.FrameCount;
        var snapshot = _tweens.ToArray();
        // new tweens take their properties in the order they were made: of two on one property the newer wins
        foreach (var t in snapshot)
            if (t.IsActive && !t.InSequence && !t.Claimed && t.CreatedFrame != frame) Claim(t);
        foreach (var t in snapshot)
        {
            if (!t.IsActive || t.InSequence) continue;
            if (t.CreatedFrame == frame) continue; // created this frame: its time starts with this frame's
            if (t.Target != null && t.Target.IsDestroyed) { t.Kill(); continue; }
            t.AdvanceTo(t.Unscaled ? _loop.Time.UnscaledTime : _loop.Time.Time);
        }
        _tweens.RemoveAll(Retire);
    }

    private bool Retire(Tween t)
    {
        if (t.IsActive) return false;
        Unclaim(t);
        if (t is Sequence s) s.ForEachItem(Unclaim);
        return true;
    }
}

/// <summary>Fluent settings and node/widget shortcuts for tweens.</summary>
public static class TweenExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.DelaySeconds = TimeState.Seconds(seconds); return t; }
    /// <summary>Loops: n times (-1 forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; return t; }
    /// <summary>Runs on unscaled (real) time.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.Unscaled = unscaled; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
    /// <summary>
    /// Starts the tween's time at <paramref name="time"/> on the loop's timeline (scaled, or unscaled for an unscaled
    /// tween) instead of at the frame it is made in: a tween placed on a schedule starts where the schedule says,
    /// however late the frame that made it, and one in the future waits for it (its delay counts from there).
    /// </summary>
    public static T StartAt<T>(this T t, double time) where T : Tween { t.StartTime = time; return t; }
    /// <summary>Ties the tween to a node: it dies with it.</summary>
    public static T SetTarget<T>(this T t, Node node) where T : Tween { t.Target = node; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.CompleteHandlers += a; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.StartHandlers += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.UpdateHandlers += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.KillHandlers += a; return t; }

    private static TweenManager M(Node n) => TweenManager.For(n);

    /// <summary>Moves to a world (scene) position.</summary>
    public static Tween Move(this Node n, Vector3 worldTarget, float duration) =>
        M(n).Add(new Vector3Tween(() => n.WorldPosition, v => n.WorldPosition = v, worldTarget, duration), n, n, TweenChannel.Position);
    public static Tween Move(this Node n, Vector2 worldTarget, float duration) => n.Move(new Vector3(worldTarget, n.WorldPosition.Z), duration);
    public static Tween LocalMove(this Node n, Vector3 target, float duration) =>
        M(n).Add(new Vector3Tween(() => n.LocalPosition, v => n.LocalPosition = v, target, duration), n, n, TweenChannel.Position);
    public static Tween LocalMove(this Node n, Vector2 target, float duration) => n.LocalMove(new Vector3(target, n.LocalPosition.Z), duration);
    public static Tween LocalMoveX(this Node n, float x, float duration) =>
        M(n).Add(new FloatTween(() => n.LocalPosition.X, v => n.LocalPosition = n.LocalPosition with { X = v }, x, duration), n, n, TweenChannel.X);
    public static Tween LocalMoveY(this Node n, float y, float duration) =>
        M(n).Add(new FloatTween(() => n.LocalPosition.Y, v => n.LocalPosition = n.LocalPosition with { Y = v }, y, duration), n, n, TweenChannel.Y);

    /// <summary>Hops to a world position: <paramref name="power"/> is the hop height (scene y up).</summary>
    public static Tween Jump(this Node n, Vector3 worldTarget, float power, int jumps, float duration) =>
        M(n).Add(new JumpTween(() => n.WorldPosition, v => n.WorldPosition = v, worldTarget, power, jumps, duration), n, n, TweenChannel.Position);
    public static Tween LocalJump(this Node n, Vector3 target, float power, int jumps, float duration) =>
        M(n).Add(new JumpTween(() => n.LocalPosition, v => n.LocalPosition = v, target, power, jumps, duration), n, n, TweenChannel.Position);

    /// <summary>Walks from the current position through world points at constant speed.</summary>
    public static Tween Path(this Node n, IEnumerable<Vector3> worldPoints, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        M(n).Add(new PathTween(() => n.WorldPosition, v => n.WorldPosition = v, worldPoints.ToArray(), duration, type, resolution), n, n, TweenChannel.Position);
    public static Tween LocalPath(this Node n, IEnumerable<Vector3> points, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        M(n).Add(new PathTween(() => n.LocalPosition, v => n.LocalPosition = v, points.ToArray(), duration, type, resolution), n, n, TweenChannel.Position);

    public static Tween Scale(this Node n, Vector3 to, float duration) =>
        M(n).Add(new Vector3Tween(() => n.LocalScale, v => n.LocalScale = v, to, duration), n, n, TweenChannel.Scale);
    public static Tween Scale(this Node n, float to, float duration) => n.Scale(new Vector3(to, to, to), duration);
    /// <summary>Turns LocalEuler to the given degrees (no shortest-path wrap).</summary>
    public static Tween Rotate(this Node n, Vector3 euler, float duration) =>
        M(n).Add(new Vector3Tween(() => n.LocalEuler, v => n.LocalEuler = v, euler, duration), n, n, TweenChannel.Turn);
    public static Tween RotateZ(this Node n, float degrees, float duration) => n.Rotate(n.LocalEuler with { Z = degrees }, duration);
    public static Tween Resize(this Node n, Vector2 size, float duration) =>
        M(n).Add(new Vector3Tween(() => new Vector3(n.Size, 0), v => n.Size = new Vector2(v.X, v.Y), new Vector3(size, 0), duration), n, n, TweenChannel.Size);

    public static Tween Fade(this Group g, float alpha, float duration) =>
        M(g.Node).Add(new FloatTween(() => g.Alpha, v => g.Alpha = v, alpha, duration), g.Node, g, TweenChannel.Alpha);
    /// <summary>Fades an image's or label's colour alpha.</summary>
    public static Tween Fade(this IColored c, float alpha, float duration)
    {
        var node = ((Component)c).Node;
        return M(node).Add(new FloatTween(() => c.Color.A, v => c.Color = c.Color with { A = v }, alpha, duration), node, c, TweenChannel.Alpha);
    }
    public static Tween ColorTo(this IColored c, Color to, float duration)
    {
        var node = ((Component)c).Node;
        return M(node).Add(new ColorTween(() => c.Color, v => c.Color = v, to, duration), node, c, TweenChannel.Color);
    }
    public static Tween FillTo(this Image img, float amount, float duration) =>
        M(img.Node).Add(new FloatTween(() => img.FillAmount, v => img.FillAmount = v, amount, duration), img.Node, img, TweenChannel.Fill);

    /// <summary>A float tween tied to this node.</summary>
    public static Tween TweenFloat(this Node n, Func<float> getter, Action<float> setter, float to, float duration) =>
        M(n).Add(new FloatTween(getter, setter, to, duration), n);
    public static Sequence Sequence(this Node n) => M(n).Add(new Sequence(), n);
    public static int KillTweens(this Node n, bool complete = false, bool includeChildren = false) =>
        n.Loop?.Tweens.KillFor(n, complete, includeChildren) ?? 0;
}
