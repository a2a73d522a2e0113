using System.Globalization;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.SnakeLadder;

/// <summary>The clock of a "TimeLimit" game: runs down every frame from the game start and hides itself at 0.
/// While stopped it does nothing.</summary>
public sealed class Timer : TablePart
{
    public float timeRemaining = 10;
    public bool timerIsRunning;
    public Label? timeText;

    protected override void Update()
    {
        if (!timerIsRunning) return;
        if (timeRemaining > 0)
        {
            timeRemaining -= Time.DeltaTime;
            if (timeText != null) timeText.Text = Format(timeRemaining);
            return;
        }
        Log.Debug("Time has run out!");
        timeRemaining = 0;
        timerIsRunning = false;
        Node.SetActive(false);
    }

    /// <summary>Minutes and seconds of v + 1 as "00:00"; a value below zero reads "00:00".</summary>
    public static string Format(float v)
    {
        if (v < 0) return "00:00";
        var t = v + 1;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(t / 60), MathF.Floor(t % 60));
    }
}
