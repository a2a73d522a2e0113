using System.Collections;

namespace Halvora.Engine;

/// <summary>A running routine (started with <see cref="Component.StartRoutine"/>).</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly FrameLoop _loop;
    private object? _waitingOn; // Wait, Routine, Tween or null (next frame)
    private long _resumeFrame;

    internal Routine(Component owner, IEnumerator body, FrameLoop loop)
    {
        Owner = owner;
        _loop = loop;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;
    internal bool AtEndOfFrame => _waitingOn is Wait.EndOfFrameWait;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner._routines.Remove(this);
    }

    /// <summary>Advances the routine if its wait is over. Returns false when it ended.</summary>
    internal void Step(bool firstStep = false, bool endOfFramePhase = false)
    {
        if (!IsRunning) return;
        if (!firstStep)
        {
            switch (_waitingOn)
            {
                case null when _loop.Time.FrameCount < _resumeFrame: return;
                case Wait.EndOfFrameWait when !endOfFramePhase: return;
                case Wait w when w is not Wait.EndOfFrameWait && w.KeepWaiting(_loop): return;
                case Routine r when r.IsRunning: return;
                case Tween t when t.IsActive: return;
            }
            if (endOfFramePhase && _waitingOn is not Wait.EndOfFrameWait) return;
        }
        _waitingOn = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine on '{Owner.Node?.Path}' ({Owner.GetType().Name}) failed: {e}");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    _resumeFrame = _loop.Time.FrameCount + 1;
                    _waitingOn = null;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Wait w:
                    w.Begin(_loop);
                    if (w is Wait.EndOfFrameWait) { _waitingOn = w; return; }
                    if (w.GoesOnAtOnceWhenOver && !w.KeepWaiting(_loop)) continue;
                    _waitingOn = w;
                    return;
                case Routine r:
                    if (!r.IsRunning) continue;
                    _waitingOn = r;
                    return;
                case Tween t:
                    if (!t.IsActive) continue;
                    _waitingOn = t;
                    return;
                default:
                    // any other value behaves like null: wait one frame
                    _resumeFrame = _loop.Time.FrameCount + 1;
                    _waitingOn = null;
                    return;
            }
        }
        if (_stack.Count == 0) Stop();
    }

    /// <summary>
    /// When the routine can next move on: at a time (a timed wait: scaled or real seconds), or at every frame
    /// (the next frame, frame counts, conditions; a routine or tween it waited on has ended), or not by itself
    /// (it waits on a running routine or tween, which say for themselves).
    /// </summary>
    internal bool TryGetDeadline(out double at, out bool unscaled, out bool everyFrame)
    {
        at = 0; unscaled = false; everyFrame = false;
        switch (_waitingOn)
        {
            case Wait w when w.DueAt(out at, out unscaled): return true;
            case Routine r when r.IsRunning: return false;
            case Tween t when t.IsActive: return false;
            default: everyFrame = true; return false;
        }
    }
}

/// <summary>All running routines of a loop.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _all = new();
    internal void Add(Routine r) => _all.Add(r);
    public int Count { get { _all.RemoveAll(r => !r.IsRunning); return _all.Count; } }

    /// <summary>True when a running routine must look again next frame (a yield of null, a condition, frames).</summary>
    internal bool AnyPollingEveryFrame()
    {
        foreach (var r in _all)
        {
            if (!r.IsRunning) continue;
            r.TryGetDeadline(out _, out _, out var everyFrame);
            if (everyFrame) return true;
        }
        return false;
    }

    /// <summary>The times running routines wait for (scaled, or real when unscaled).</summary>
    internal IEnumerable<(double At, bool Unscaled)> Deadlines()
    {
        foreach (var r in _all)
            if (r.IsRunning && r.TryGetDeadline(out var at, out var unscaled, out _)) yield return (at, unscaled);
    }

    internal void StepAll(bool endOfFrame)
    {
        var snapshot = _all.ToArray();
        foreach (var r in snapshot)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || r.Owner.Node == null || !r.Owner.Node.ActiveInHierarchy) { r.Stop(); continue; }
            r.Step(endOfFramePhase: endOfFrame);
        }
        _all.RemoveAll(r => !r.IsRunning);
    }
}

/// <summary>
/// A delayed or repeating call (<see cref="Component.Invoke"/>, <see cref="Component.InvokeRepeating"/>): the handle
/// to cancel it by. It ends by itself after a delayed call fires, and with its component.
/// </summary>
public sealed class ScheduledCall
{
    internal readonly Component Owner;
    internal readonly Action Action;
    internal readonly double First;
    internal readonly double Every; // < 0: once
    internal long Fired;   // repeats fired so far: the n-th is due at First + n * Every, never drifting
    internal bool Cancelled;

    internal ScheduledCall(Component owner, Action action, double first, double every)
    {
        Owner = owner; Action = action; First = first; Every = every;
    }

    /// <summary>Still to fire (a delayed call not yet run, a repeating call not cancelled).</summary>
    public bool IsPending => !Cancelled && !Owner.IsDestroyed;

    /// <summary>The scaled time it fires next.</summary>
    public double Due => Every < 0 ? First : First + Fired * Every;

    /// <summary>Stops it; cancelling one that already ended does nothing.</summary>
    public void Cancel() => Cancelled = true;
}

/// <summary>Delayed and repeating calls (scaled time).</summary>
public sealed class InvokeScheduler
{
    private readonly List<ScheduledCall> _entries = new();
    private readonly FrameLoop _loop;
    internal InvokeScheduler(FrameLoop loop) => _loop = loop;

    internal ScheduledCall Add(Component owner, Action action, double delay, double every)
    {
        var call = new ScheduledCall(owner, action, _loop.Time.Time + Math.Max(0, delay), every);
        _entries.Add(call);
        return call;
    }

    /// <summary>Cancels every call of a component.</summary>
    internal void CancelAll(Component owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    /// <summary>The scaled time the next delayed call is due, or null when none is waiting.</summary>
    internal double? NextDue()
    {
        double? next = null;
        foreach (var e in _entries)
            if (e.IsPending && (next == null || e.Due < next)) next = e.Due;
        return next;
    }

    internal bool AnyFor(Component owner) => _entries.Exists(e => e.IsPending && e.Owner == owner);

    internal void Run()
    {
        var now = _loop.Time.Time;
        foreach (var e in _entries.ToArray())
        {
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // a repeating call catches up at most once per frame
            if (!TimeState.Reached(now, e.Due)) continue;
            if (e.Every < 0) e.Cancelled = true;
            else
            {
                e.Fired++;
                // after a long frame the missed repeats are skipped, keeping the original beat
                if (TimeState.Reached(now, e.Due)) e.Fired = (long)Math.Floor((now + TimeState.DeadlineSlack - e.First) / e.Every) + 1;
            }
            try { e.Action(); }
            catch (Exception ex) { Log.Error($"delayed call on '{e.Owner.Node?.Path}' failed: {ex}"); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
