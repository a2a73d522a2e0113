/*
 * Counts timeRemaining down by frame time while timerIsRunning is set, and hides its node once the
 * time is used up. PlayerController sets both fields when it shows the node, since a visible clock
 * that is not running hides itself on its next Update.
 */
using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>The time-limit clock of the "TimeLimit" variant: minutes and seconds left, stepped every frame.</summary>
public sealed class Timer : TablePart
{
    public float timeRemaining = 10;
    public bool timerIsRunning;
    public Label? timeText;

    protected override void Update()
    {
        if (timerIsRunning)
        {
            if (timeRemaining > 0)
            {
                timeRemaining -= Time.DeltaTime;
                DisplayTime(timeRemaining);
            }
            else
            {
                RunOut();
            }
        }
        else if (Node.ActiveInHierarchy)
        {
            RunOut();
            if (timeText != null) timeText.Text = "-";
        }
    }

    private void RunOut()
    {
        Log.Debug("Time has run out!");
        timeRemaining = 0;
        timerIsRunning = false;
        Node.SetActive(false);
    }

    public void DisplayTime(float time)
    {
        if (timeText != null) timeText.Text = Format(time);
    }

    /// <summary>
    /// Adds a second before rounding down, so a started second still counts: 89.5 becomes 90.5 and
    /// shows 01:30, and 0.4 shows 00:01.
    /// </summary>
    public static string Format(float timeLeft)
    {
        float t = timeLeft + 1;
        var minutes = MathF.Floor(t / 60);
        var seconds = MathF.Floor(t % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
