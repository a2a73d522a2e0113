using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>
/// Waits laid out on one timeline from the moment it is made: each wait ends a fixed time after the previous
/// one was due, not after the frame that noticed it, so a run of short waits does not drift with the frame rate.
/// </summary>
public sealed class Cadence
{
    private readonly TimeState time;
    private double due;

    public Cadence(TimeState time)
    {
        this.time = time;
        due = time.Time;
    }

    /// <summary>Where the timeline is now: the time the last wait was due (the start before any).</summary>
    public double Due => due;

    public Wait Next(double seconds)
    {
        due += seconds;
        return Wait.UntilTime(due);
    }
}
