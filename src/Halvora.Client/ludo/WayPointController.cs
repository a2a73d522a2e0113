/*
 * Shows or clears the score badges of the listed squares together, switching at each button press.
 */
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>All squares of the board and the score-badge button.</summary>
public sealed class WayPointController : TablePart
{
    public List<Waypoint> waypoints = new();
    public Button? Points_Btn;
    /// <summary>
    /// What the next press will do, not what is shown now: true shows the badges, false clears
    /// them.
    /// </summary>
    public bool isScore = true;

    protected override void Start()
    {
        if (Points_Btn != null) Points_Btn.OnClick += PressScore;
    }

    public void PressScore()
    {
        Sounds.Click_Sound();
        foreach (var w in waypoints) w.ShowScore(isScore);
        isScore = !isScore;
    }

    public void DisableAllScoreViewer()
    {
        foreach (var w in waypoints) w.ShowScore(false);
        isScore = true;
    }
}
