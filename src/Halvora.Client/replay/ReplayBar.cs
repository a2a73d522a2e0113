using System.Globalization;
using Halvora.Engine;

namespace Halvora.Replay;

/// <summary>
/// The slim bar along the bottom of a replayed table: where the replay is (the message's number of all), the
/// message's action and its time (its receipt time, UTC, and how far into the game), the speed or the pause, and
/// a line that fills as the game goes.
/// </summary>
public sealed class ReplayBar : Component
{
    public const string PausedText = "PAUSED";
    public const string EndText = "END";
    public const string Keys = "Space pause · → next · 1 2 4 8 speed · Home start";

    public required ReplayFeed Feed { get; init; }

    public Label? Position;
    public Label? Action;
    public Label? At;
    public Label? State;
    public Image? Progress;

    // it follows the feed and the keys, which wake the loop themselves
    protected override bool NeedsEveryFrame => false;

    protected override void LateUpdate() => Refresh();

    /// <summary>Writes the feed's state into the labels.</summary>
    public void Refresh()
    {
        var lines = Feed.History.Lines;
        var current = Feed.Current;
        if (Position != null)
            Position.Text = $"{Feed.Delivered} / {lines.Count}";
        if (Action != null)
            Action.Text = current?.Action is { Length: > 0 } action ? action : current is null ? "before the first message" : "(no action)";
        if (At != null)
            At.Text = current is null ? "" : current.ReceivedAt.UtcDateTime.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " UTC · " +
                Clock(current.Offset) + " of " + Clock(Feed.History.Duration);
        if (State != null)
            State.Text = Feed.AtEnd && !Feed.Stepping ? EndText + (Feed.Controls.Paused ? " · " + PausedText : "")
                : Feed.Controls.Paused && !Feed.Stepping ? PausedText
                : "▶ " + Feed.Controls.Speed.ToString(CultureInfo.InvariantCulture) + "×";
        if (Progress != null)
            Progress.FillAmount = lines.Count == 0 ? 0 : (float)Feed.Delivered / lines.Count;
    }

    /// <summary>Seconds as m:ss (h:mm:ss past an hour).</summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }
}
