using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// What every built table has: its root, its game's board, seats, result card, notices and start countdown, its menu
/// and the empty slots the table's link to the server fills.
/// </summary>
public abstract class TableView<TGamePlay, TSeats, TResult, TNotices, TCountdown>
{
    public required Node Root { get; init; }
    /// <summary>The board: applies the server's table states and moves the tokens.</summary>
    public required TGamePlay GamePlay { get; init; }
    /// <summary>The four seats at the board's corners.</summary>
    public required TSeats Seats { get; init; }
    public required TResult Result { get; init; }
    /// <summary>The turn notices that slide in over the table.</summary>
    public required TNotices Notices { get; init; }
    /// <summary>The start countdown, shown in the waiting room before the first turn.</summary>
    public required TCountdown StartCountdown { get; init; }
    /// <summary>The top bar's menu: the settings and rules panels and the way back.</summary>
    public required TableMenu Menu { get; init; }
    /// <summary>Where the waiting room goes (full screen, above the board).</summary>
    public required Node WaitingRoomSlot { get; init; }
    /// <summary>Where the loading overlay goes (full screen, above everything of the table).</summary>
    public required Node LoadingSlot { get; init; }
    /// <summary>Where the "ms" network label goes (the right end of the top bar).</summary>
    public required Node NetworkSlot { get; init; }
}
