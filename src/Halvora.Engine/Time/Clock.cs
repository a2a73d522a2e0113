using System.Diagnostics;

namespace Halvora.Engine;

/// <summary>A source of real time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to: tests drive the loop with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>The loop's time values for the current frame.</summary>
public sealed class TimeState
{
    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the loop started (at the start of this frame).</summary>
    public double Time { get; internal set; }
    /// <summary>Unscaled seconds since the loop started (at the start of this frame).</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Real seconds since the loop started, read from the clock right now.</summary>
    public double RealtimeSinceStartup => _clock.Now - _start;
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; internal set; }
    /// <summary>Frames per second the loop asks for (the renderer paces to it).</summary>
    public int TargetFrameRate { get; set; } = 90;
    /// <summary>A real-time frame longer than this is clamped (after a stall).</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    private readonly IClock _clock;
    private readonly double _start;

    internal TimeState(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
    }
}
