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

    public Wait Next(double seconds)
    {
        due += seconds;
        var d = due;
        return Wait.Until(() => time.Time >= d - 1e-4);
    }
}
