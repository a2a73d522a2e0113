namespace Halvora.Replay;

/// <summary>
/// How the viewer wants the replay to run: its speed and whether it is paused. Kept for the whole run, so a replay
/// started again from the beginning (Home) keeps both.
/// </summary>
public sealed class ReplayControls
{
    /// <summary>The speeds the number keys choose.</summary>
    public static readonly int[] Speeds = [1, 2, 4, 8];

    int speed = 1;

    public bool Paused { get; set; }

    /// <summary>Times the recorded pace: 1, 2, 4 or 8.</summary>
    public int Speed
    {
        get => speed;
        set
        {
            if (!Speeds.Contains(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a replay runs at 1, 2, 4 or 8 times its pace");
            speed = value;
        }
    }
}
