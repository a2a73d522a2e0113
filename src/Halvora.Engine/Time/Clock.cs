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
    private double _carry; // compensated sum: many small steps add up to the exact total

    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        var y = seconds - _carry;
        var t = Now + y;
        _carry = (t - Now) - y;
        Now = t;
    }
}

/// <summary>The loop's time values for the current frame.</summary>
public sealed class TimeState
{
    /// <summary>Slack for comparing a time with a deadline: far below a frame, far above rounding.</summary>
    public const double DeadlineSlack = 1e-7;

    /// <summary>Scaled seconds of this frame (single-precision convenience of <see cref="DeltaSeconds"/>).</summary>
    public float DeltaTime => (float)DeltaSeconds;
    public float UnscaledDeltaTime => (float)UnscaledDeltaSeconds;
    /// <summary>Scaled seconds of this frame, in full precision.</summary>
    public double DeltaSeconds { get; internal set; }
    public double UnscaledDeltaSeconds { get; internal set; }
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

    /// <summary>True once <paramref name="now"/> has reached <paramref name="deadline"/>.</summary>
    public static bool Reached(double now, double deadline) => now >= deadline - DeadlineSlack;

    /// <summary>
    /// Seconds given as a float, as the decimal the caller wrote (0.1f is taken as 0.1, not 0.100000001),
    /// so float durations and deadlines line up with double game time.
    /// </summary>
    public static double Seconds(float value) =>
        float.IsFinite(value) && Math.Abs(value) < 7.9e27f ? (double)(decimal)value : value;

    internal TimeState(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
    }
}
