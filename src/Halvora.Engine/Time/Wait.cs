namespace Halvora.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class Wait
{
    /// <summary>Called when the routine yields this; returns false when no wait is needed.</summary>
    internal virtual void Begin(FrameLoop loop) { }
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(FrameLoop loop);
    /// <summary>A wait already over when yielded lets the routine go on in the same step (timed waits of seconds yield once).</summary>
    internal virtual bool GoesOnAtOnceWhenOver => false;
    /// <summary>The time the wait ends (scaled, or real when <paramref name="unscaled"/>); false when it must be looked at every frame.</summary>
    internal virtual bool DueAt(out double at, out bool unscaled) { at = 0; unscaled = false; return false; }

    /// <summary>Waits scaled seconds.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, false);
    /// <summary>Waits real (unscaled) seconds.</summary>
    public static Wait Realtime(double seconds) => new SecondsWait(seconds, true);
    /// <summary>
    /// Waits until the loop's scaled time reaches <paramref name="time"/> (a point on a fixed timeline, such as
    /// start + n × step): a run of such waits keeps to its schedule whatever the frame rate, and a time already
    /// reached does not wait (a routine behind its schedule catches up in one frame).
    /// </summary>
    public static Wait UntilTime(double time) => new TimeWait(time);
    /// <summary>Resumes after LateUpdate of this frame (before destroys and drawing).</summary>
    public static Wait EndOfFrame => new EndOfFrameWait();
    /// <summary>Resumes at the first routine step where the condition is true.</summary>
    public static Wait Until(Func<bool> condition) => new CondWait(condition, true);
    /// <summary>Resumes at the first routine step where the condition is false.</summary>
    public static Wait While(Func<bool> condition) => new CondWait(condition, false);
    /// <summary>Waits a number of frames.</summary>
    public static Wait Frames(int frames) => new FramesWait(frames);

    private sealed class SecondsWait(double seconds, bool real) : Wait
    {
        private double _until;
        internal override void Begin(FrameLoop loop) => _until = (real ? loop.Time.UnscaledTime : loop.Time.Time) + seconds;
        internal override bool KeepWaiting(FrameLoop loop) => !TimeState.Reached(real ? loop.Time.UnscaledTime : loop.Time.Time, _until);
        internal override bool DueAt(out double at, out bool unscaled) { at = _until; unscaled = real; return true; }
    }

    private sealed class TimeWait(double at) : Wait
    {
        internal override bool GoesOnAtOnceWhenOver => true;
        internal override bool KeepWaiting(FrameLoop loop) => !TimeState.Reached(loop.Time.Time, at);
        internal override bool DueAt(out double due, out bool unscaled) { due = at; unscaled = false; return true; }
    }

    private sealed class CondWait(Func<bool> cond, bool until) : Wait
    {
        internal override bool GoesOnAtOnceWhenOver => true;
        internal override bool KeepWaiting(FrameLoop loop) => cond() != until;
    }

    private sealed class FramesWait(int frames) : Wait
    {
        private long _until;
        internal override void Begin(FrameLoop loop) => _until = loop.Time.FrameCount + frames;
        internal override bool KeepWaiting(FrameLoop loop) => loop.Time.FrameCount < _until;
    }

    internal sealed class EndOfFrameWait : Wait
    {
        internal override bool KeepWaiting(FrameLoop loop) => false;
    }
}
