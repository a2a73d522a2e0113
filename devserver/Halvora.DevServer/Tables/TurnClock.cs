namespace Halvora.DevServer.Tables;

/// <summary>
/// A table's turn clock as the client draws it. The client runs a turn's ring in units of 0.8 s (four steps of
/// 0.2 s): a Ludo seat over <c>tableTurnTimer.countDown</c> + 1 units, a Snakes and Ladders seat over
/// <c>turnTime</c> + <c>graceTime</c> − <c>customTimer.countDown</c> units. The table sends whole numbers on that
/// clock (a shortened table sends shortened ones) and plays a missed turn when the ring it described is full.
/// </summary>
public sealed class TurnClock
{
    public static readonly TimeSpan RingUnit = TimeSpan.FromSeconds(0.8);

    public TurnClock(bool ludo, int turnTime, int graceTime, double scale)
    {
        TurnTime = Math.Max(1, Whole(turnTime * scale));
        GraceTime = Math.Max(0, Whole(graceTime * scale));
        Units = ludo ? TurnTime + 1 : TurnTime + GraceTime;
    }

    /// <summary>The <c>tableConfig.turnTime</c> and <c>graceTime</c> the table sends.</summary>
    public int TurnTime { get; }
    public int GraceTime { get; }

    /// <summary>The ring of a turn phase, in units, as the record that starts the phase describes it.</summary>
    public int Units { get; }

    /// <summary>From the start of a turn phase until its ring is full: the moment the server plays for the player.</summary>
    public TimeSpan Length => RingUnit * Units;

    /// <summary>
    /// <c>tableTurnTimer.countDown</c> <paramref name="gone"/> into a phase (null: no phase running). A table state
    /// asked for mid-phase describes a ring of the whole units left, so it is full before the server acts,
    /// by less than a unit, and never shorter than one unit.
    /// </summary>
    public int TurnTimerCountDown(TimeSpan? gone) => gone is { } g ? UnitsLeft(g) - 1 : TurnTime;

    /// <summary><c>customTimer.countDown</c> <paramref name="gone"/> into a phase: the units gone.</summary>
    public int CustomTimerCountDown(TimeSpan? gone) => gone is { } g ? Units - UnitsLeft(g) : 0;

    private int UnitsLeft(TimeSpan gone) => Math.Clamp((int)Math.Floor(Units - gone / RingUnit + 1e-3), 1, Units);

    /// <summary>Seconds on the wire are whole numbers; a half rounds up.</summary>
    public static int Whole(double seconds) => (int)Math.Round(seconds, MidpointRounding.AwayFromZero);
}
