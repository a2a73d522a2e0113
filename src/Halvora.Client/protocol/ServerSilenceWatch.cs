namespace Halvora.Protocol;

/// <summary>
/// Notices a running table that hears nothing from the server (a ping counts): after <see cref="SilentAfter"/>
/// seconds it reports silence, then asks for a re-sync every <see cref="AskEvery"/> seconds until the server is
/// heard again. Driven by the engine's clock: the caller passes the time to every call.
/// </summary>
public sealed class ServerSilenceWatch
{
    public const double SilentAfter = 20;
    public const double AskEvery = 5;

    public enum Step { None, FellSilent, AskAgain, HeardAgain }

    double lastHeard;
    double nextAsk;
    bool paused;

    /// <summary>Whether a table is being watched.</summary>
    public bool IsWatching { get; private set; }

    /// <summary>Whether the server has been silent past the limit (and not heard since).</summary>
    public bool IsSilent { get; private set; }

    /// <summary>Starts (or starts again) counting from now: a table was joined, or the channel came back.</summary>
    public void Watch(double now)
    {
        IsWatching = true;
        IsSilent = false;
        paused = false;
        lastHeard = now;
    }

    /// <summary>The channel is down: its own notice covers the table, and its return asks for the state.</summary>
    public void Pause() => paused = true;

    /// <summary>No table to watch any more (its game ended, or it was left).</summary>
    public void Stop()
    {
        IsWatching = false;
        IsSilent = false;
        paused = false;
    }

    /// <summary>What to do now; <paramref name="heard"/>: something came from the server since the last call.</summary>
    public Step Tick(double now, bool heard)
    {
        if (heard)
            lastHeard = now;
        if (!IsWatching || paused)
            return Step.None;
        if (heard && IsSilent)
        {
            IsSilent = false;
            return Step.HeardAgain;
        }
        if (!IsSilent && now - lastHeard >= SilentAfter - Halvora.Engine.TimeState.DeadlineSlack)
        {
            IsSilent = true;
            nextAsk = now + AskEvery;
            return Step.FellSilent;
        }
        if (IsSilent && now >= nextAsk - Halvora.Engine.TimeState.DeadlineSlack)
        {
            nextAsk += AskEvery;
            return Step.AskAgain;
        }
        return Step.None;
    }
}
