using System.Collections;
using System.Numerics;

namespace Halvora.Engine;

public enum LoopType { Restart, Yoyo }
public enum PathType { Linear, CatmullRom }

/// <summary>
/// A timed change driven by the loop's tween phase (scaled time unless <see cref="TweenExtensions.SetUnscaled{T}"/>).
/// It has an absolute start on the loop's timeline (<see cref="StartTime"/>: the time of the frame it is made in,
/// or one given with <see cref="TweenExtensions.StartAt{T}"/>) and each frame takes its progress from the loop's
/// time against it, so a late or long frame never stretches it. Start values are read when the tween starts
/// (after its delay). Default ease: OutQuad. A tween on a node's property (position, scale, turn, size, a
/// colour, an opacity, a fill) replaces a running tween on the same property: the older one is killed (no
/// OnComplete) when the newer one first runs. A tween on a node dies with the node. A routine can
/// <c>yield return</c> a tween to wait for it.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    /// <summary>The loop's manager, kept when the tween moves into a sequence (which takes it off the manager's list).</summary>
    internal TweenManager? Home;
    internal long CreatedFrame;
    internal double CreatedTime, CreatedUnscaledTime;
    internal bool InSequence;
    /// <summary>What the tween writes, for replacing a running tween on the same property (none: never replaced).</summary>
    internal object? ClaimOwner;
    internal TweenChannel Claims;
    internal bool Claimed;
    private double? _startTime;
    private double _pausedAt, _pausedFor;
    private double _time;        // seconds since the start (incl. delay)
    private bool _started;

    public Node? Target { get; internal set; }
    public object? Id { get; internal set; }
    /// <summary>Seconds of one loop (single-precision convenience of <see cref="DurationSeconds"/>).</summary>
    public float Duration { get => (float)DurationSeconds; protected set => DurationSeconds = TimeState.Seconds(value); }
    public float Delay { get => (float)DelaySeconds; internal set => DelaySeconds = TimeState.Seconds(value); }
    /// <summary>Seconds of one loop, in full precision: completion is compared against it.</summary>
    public double DurationSeconds { get; protected set; }
    public double DelaySeconds { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    public bool Unscaled { get; internal set; }
    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Still alive (not completed, not killed).</summary>
    public bool IsActive => !IsComplete && !IsKilled;
    public bool IsPlaying => IsActive && !IsPaused && _started;
    /// <summary>Seconds elapsed after the delay.</summary>
    public double Elapsed => Math.Max(0, _time - DelaySeconds);

    internal Action? CompleteHandlers, StartHandlers, UpdateHandlers, KillHandlers;

    /// <summary>Length of all loops (infinite loops count once).</summary>
    public float TotalDuration => (float)TotalSeconds;
    internal double TotalSeconds => DurationSeconds * Math.Max(1, Loops);

    protected abstract void CaptureStart();
    /// <summary>Applies the eased progress (0..1, may overshoot).</summary>
    protected abstract void Apply(float eased, float raw);

    /// <summary>Applies progress given also as seconds into the current loop (a timeline needs them exactly).</summary>
    private protected virtual void ApplyProgress(double secondsInLoop, float raw) => Apply(Ease.Evaluate(raw), raw);

    /// <summary>
    /// Where the tween's time starts (its delay counts from here), on the loop's scaled timeline, or the unscaled
    /// one for an unscaled tween: the time of the frame it was made in unless set with <see cref="TweenExtensions.StartAt{T}"/>.
    /// </summary>
    public double StartTime
    {
        get => _startTime ?? (Unscaled ? CreatedUnscaledTime : CreatedTime);
        internal set => _startTime = value;
    }

    /// <summary>Holds the tween where it is; <see cref="Play"/> goes on from there (the pause does not count as its time).</summary>
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _pausedAt = Now();
    }

    public void Play()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _pausedFor += Now() - _pausedAt;
    }

    private double Now()
    {
        var loop = Home?.Loop;
        return loop == null ? 0 : Unscaled ? loop.Time.UnscaledTime : loop.Time.Time;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end first (and calls OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
        Fire(KillHandlers);
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!_started) Begin();
        var loops = Loops < 0 ? 1 : Loops;
        GotoElapsed(DurationSeconds * loops, forceEnd: true);
    }

    /// <summary>Waits until the tween completes or dies (for routines).</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsActive) yield return null;
    }

    /// <summary>Loop-driven: <paramref name="now"/> is the loop's time on the tween's timeline.</summary>
    internal void AdvanceTo(double now)
    {
        if (!IsActive || IsPaused) return;
        _time = now - StartTime - _pausedFor;
        if (!TimeState.Reached(_time, DelaySeconds)) return;
        if (!_started) Begin();
        if (!IsActive) return;
        GotoElapsed(Math.Max(0, _time - DelaySeconds), false);
    }

    /// <summary>Sequence-driven: set time since the child's own start (its delay included).</summary>
    internal void SetTime(double t)
    {
        if (IsKilled) return;
        _time = t;
        if (!TimeState.Reached(_time, DelaySeconds)) return;
        if (!_started) Begin();
        var loops = Loops < 0 ? 1 : Loops;
        var end = DurationSeconds * loops;
        var e = TimeState.Reached(_time - DelaySeconds, end) ? end : Math.Max(0, _time - DelaySeconds);
        ApplyAt(e, loops);
        if (e >= end && !IsComplete) { IsComplete = true; Fire(CompleteHandlers); }
    }

    internal void ResetForLoop()
    {
        IsComplete = false;
        _time = 0;
    }

    private void Begin()
    {
        _started = true;
        // a sequence's item takes its property when its sequence reaches it
        if (InSequence) Home?.Claim(this);
        try { CaptureStart(); } catch (Exception e) { Log.Error($"tween start failed: {e}"); }
        Fire(StartHandlers);
    }

    private void GotoElapsed(double e, bool forceEnd)
    {
        if (Target != null && Target.IsDestroyed) { IsKilled = true; return; }
        int loops = Loops;
        if (loops >= 0 && (forceEnd || TimeState.Reached(e, DurationSeconds * loops)))
        {
            ApplyAt(DurationSeconds * Math.Max(1, loops), Math.Max(1, loops));
            IsComplete = true;
            Fire(UpdateHandlers);
            Fire(CompleteHandlers);
            return;
        }
        ApplyAt(e, loops);
        Fire(UpdateHandlers);
    }

    private void ApplyAt(double e, int loops)
    {
        float raw;
        double local;
        var duration = DurationSeconds;
        if (duration <= 0) { raw = 1; local = 0; }
        else
        {
            long k = (long)Math.Floor(e / duration);
            local = e - k * duration;
            if (loops >= 0 && k >= loops) { k = loops - 1; local = duration; }
            raw = (float)(local / duration);
            if (LoopType == LoopType.Yoyo && k % 2 == 1) { raw = 1 - raw; local = duration - local; }
        }
        try { ApplyProgress(local, raw); }
        catch (Exception ex) { Log.Error($"tween update failed: {ex}"); IsKilled = true; }
    }

    private static void Fire(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Error($"tween callback failed: {e}"); }
    }

    // ---------- factories (use the loop of the target or FrameLoop.Current) ----------

    /// <summary>A float tween from the getter's value (read at start) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, Node? target = null) =>
        TweenManager.For(target).Add(new FloatTween(getter, setter, to, duration), target);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, Node? target = null) =>
        TweenManager.For(target).Add(new Vector3Tween(getter, setter, to, duration), target);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration, Node? target = null) =>
        TweenManager.For(target).Add(new ColorTween(getter, setter, to, duration), target);

    /// <summary>An empty sequence; append tweens to it.</summary>
    public static Sequence Sequence(Node? target = null) => TweenManager.For(target).Add(new Sequence(), target);

    /// <summary>Waits a while then calls back (a timer on the tween clock).</summary>
    public static Tween DelayedCall(float seconds, Action callback, Node? target = null)
    {
        var t = TweenManager.For(target).Add(new FloatTween(() => 0, _ => { }, 1, seconds), target);
        t.CompleteHandlers += callback;
        return t;
    }
}

internal sealed class FloatTween : Tween
{
    private readonly Func<float> _get; private readonly Action<float> _set; private readonly float _to;
    private float _from;
    public FloatTween(Func<float> get, Action<float> set, float to, float duration) { _get = get; _set = set; _to = to; Duration = duration; }
    protected override void CaptureStart() => _from = _get();
    protected override void Apply(float e, float raw) => _set(_from + (_to - _from) * e);
}

internal sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> _get; private readonly Action<Vector3> _set; private readonly Vector3 _to;
    private Vector3 _from;
    public Vector3Tween(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) { _get = get; _set = set; _to = to; Duration = duration; }
    protected override void CaptureStart() => _from = _get();
    protected override void Apply(float e, float raw) => _set(_from + (_to - _from) * e);
}

internal sealed class ColorTween : Tween
{
    private readonly Func<Color> _get; private readonly Action<Color> _set; private readonly Color _to;
    private Color _from;
    public ColorTween(Func<Color> get, Action<Color> set, Color to, float duration) { _get = get; _set = set; _to = to; Duration = duration; }
    protected override void CaptureStart() => _from = _get();
    protected override void Apply(float e, float raw) => _set(Color.Lerp(_from, _to, e));
}

/// <summary>Jumps from the start to the target in <c>jumps</c> hops of height <c>power</c> (scene y up).</summary>
internal sealed class JumpTween : Tween
{
    private readonly Func<Vector3> _get; private readonly Action<Vector3> _set; private readonly Vector3 _to;
    private readonly float _power; private readonly int _jumps;
    private Vector3 _from;
    public JumpTween(Func<Vector3> get, Action<Vector3> set, Vector3 to, float power, int jumps, float duration)
    { _get = get; _set = set; _to = to; _power = power; _jumps = jumps; Duration = duration; }
    protected override void CaptureStart() => _from = _get();
    protected override void Apply(float e, float raw)
    {
        var p = _from + (_to - _from) * e;
        float arc = 0;
        if (raw > 0 && raw < 1 && _jumps > 0)
        {
            var f = raw * _jumps;
            var local = f - MathF.Floor(f);
            arc = 4 * local * (1 - local);
        }
        _set(p + new Vector3(0, _power * arc, 0));
    }
}

/// <summary>Walks through points at constant speed; Catmull-Rom curves pass through every point.</summary>
internal sealed class PathTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3[] _points;
    private readonly PathType _type;
    private readonly int _resolution;
    private Vector3[] _samples = [];
    private float[] _lengths = [];

    public PathTween(Func<Vector3> get, Action<Vector3> set, Vector3[] points, float duration, PathType type, int resolution)
    {
        _get = get; _set = set; _points = points; _type = type; _resolution = Math.Max(1, resolution);
        Duration = duration;
    }

    protected override void CaptureStart()
    {
        var all = new List<Vector3> { _get() };
        foreach (var p in _points) if (all.Count == 0 || all[^1] != p) all.Add(p);
        _samples = PathMath.Sample(all, _type, _resolution);
        _lengths = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    protected override void Apply(float e, float raw) => _set(PathMath.AtDistance(_samples, _lengths, e));
}

public static class PathMath
{
    /// <summary>Samples a path: Linear keeps the points, CatmullRom adds <paramref name="resolution"/> samples per segment (points included exactly).</summary>
    public static Vector3[] Sample(IReadOnlyList<Vector3> pts, PathType type, int resolution)
    {
        if (pts.Count < 2 || type == PathType.Linear) return pts.ToArray();
        var list = new List<Vector3>();
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            for (int s = 0; s < resolution; s++) list.Add(CatmullRom(p0, p1, p2, p3, s / (float)resolution));
        }
        list.Add(pts[^1]);
        return list.ToArray();
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    internal static Vector3 AtDistance(Vector3[] samples, float[] lengths, float fraction)
    {
        if (samples.Length == 0) return default;
        if (samples.Length == 1) return samples[0];
        var total = lengths[^1];
        if (total <= 0) return samples[^1];
        var d = total * fraction;
        if (d <= 0) return samples[0] + (samples[1] - samples[0]) * (d / Math.Max(1e-6f, lengths[1]));
        if (d >= total) return samples[^1];
        int lo = Array.BinarySearch(lengths, d);
        if (lo >= 0) return samples[lo];
        lo = ~lo - 1;
        var seg = lengths[lo + 1] - lengths[lo];
        var u = seg <= 0 ? 0 : (d - lengths[lo]) / seg;
        return Vector3.Lerp(samples[lo], samples[lo + 1], u);
    }
}

/// <summary>Tweens and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(double at, Tween t)> _items = new();
    private readonly List<(double at, Action a, bool fired)> _callbacks = new();
    private double _end; // where the next Append goes
    private double _lastStart;
    private double _prev = -1;

    public Sequence() => Ease = Ease.Linear;

    public Sequence Append(Tween t) { _lastStart = _end; Place(_end, t); return this; }
    /// <summary>Starts with the last appended item.</summary>
    public Sequence Join(Tween t) { Place(_lastStart, t); return this; }
    public Sequence Insert(double at, Tween t) { Place(at, t); return this; }
    public Sequence AppendInterval(double seconds) { _end += seconds; DurationSeconds = Math.Max(DurationSeconds, _end); return this; }
    public Sequence PrependInterval(double seconds)
    {
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].at + seconds, _items[i].t);
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].at + seconds, _callbacks[i].a, false);
        _end += seconds; DurationSeconds = Math.Max(DurationSeconds + seconds, _end);
        return this;
    }
    public Sequence AppendCallback(Action a) { _callbacks.Add((_end, a, false)); return this; }
    public Sequence InsertCallback(double at, Action a) { _callbacks.Add((at, a, false)); DurationSeconds = Math.Max(DurationSeconds, at); return this; }

    private void Place(double at, Tween t)
    {
        t.Manager?.Remove(t);
        t.InSequence = true;
        _items.Add((at, t));
        var len = t.DelaySeconds + t.TotalSeconds;
        _end = Math.Max(_end, at + len);
        DurationSeconds = Math.Max(DurationSeconds, at + len);
    }

    protected override void CaptureStart() { }

    protected override void Apply(float eased, float raw) => ApplyProgress(eased * DurationSeconds, raw);

    private protected override void ApplyProgress(double secondsInLoop, float raw)
    {
        // a linear timeline uses the exact seconds: an item placed at the very end is reached at the end
        var time = Ease == Ease.Linear ? secondsInLoop : Ease.Evaluate(raw) * DurationSeconds;
        if (_prev >= 0 && time < _prev - TimeState.DeadlineSlack)
        {
            // a new loop: rewind children and callbacks
            for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].at, _callbacks[i].a, false);
            foreach (var (_, t) in _items) t.ResetForLoop();
        }
        _prev = time;
        foreach (var (at, t) in _items.ToArray())
            if (TimeState.Reached(time, at)) t.SetTime(Math.Max(0, time - at));
        for (int i = 0; i < _callbacks.Count; i++)
        {
            var (at, a, fired) = _callbacks[i];
            if (fired || !TimeState.Reached(time, at)) continue;
            _callbacks[i] = (at, a, true);
            try { a(); } catch (Exception e) { Log.Error($"sequence callback failed: {e}"); }
        }
    }

    internal void KillChildren() { foreach (var (_, t) in _items) t.Kill(); }
    internal void ForEachItem(Action<Tween> action) { foreach (var (_, t) in _items) action(t); }
}
