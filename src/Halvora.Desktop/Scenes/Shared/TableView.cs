using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// What every built table has besides its board: its root, its menu and the empty slots the table's link to the
/// server fills.
/// </summary>
public abstract class TableView
{
    public required Node Root { get; init; }
    /// <summary>The top bar's menu: the settings and rules panels and the way back.</summary>
    public required TableMenu Menu { get; init; }
    /// <summary>Where the waiting room goes (full screen, above the board).</summary>
    public required Node WaitingRoomSlot { get; init; }
    /// <summary>Where the loading overlay goes (full screen, above everything of the table).</summary>
    public required Node LoadingSlot { get; init; }
    /// <summary>Where the "ms" network label goes (the right end of the top bar).</summary>
    public required Node NetworkSlot { get; init; }
}
