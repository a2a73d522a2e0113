using System.Numerics;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>
/// Where the pieces of the Snakes and Ladders table sit, in design units from the screen's centre (y up): a
/// 680 x 680 board of 10 x 10 squares numbered from the bottom-left, each row turning back, and the cards round it.
/// </summary>
public static class SnakeLadderTableLayout
{
    public const float BoardSize = 680, CellSize = BoardSize / 10;
    public static readonly Vector3 BoardCentre = new(0, -32, 0);
    public static readonly Vector2 SeatSize = new(226, 124);
    /// <summary>Seat card centres: seat 0 bottom-left, then clockwise.</summary>
    public static readonly Vector3[] SeatCentres = [new(-522, -262, 0), new(-522, 214, 0), new(522, 214, 0), new(522, -262, 0)];
    public const int TokensPerSeat = 1;
    /// <summary>The pool prize card, between the two left seats.</summary>
    public static readonly Vector3 PoolPrizePosition = new(-522, -24, 0);
    /// <summary>The moves-left and time-left cards (one shows), between the two right seats.</summary>
    public static readonly Vector3 LimitPosition = new(522, -24, 0);

    /// <summary>Square centre in board space (origin at the board's centre, y up) of position 0 to 99.</summary>
    public static Vector2 SquareCentre(int position)
    {
        int row = position / 10;
        int column = row % 2 == 0 ? position % 10 : 9 - position % 10;
        return new Vector2((column + 0.5f) * CellSize - BoardSize / 2, (row + 0.5f) * CellSize - BoardSize / 2);
    }

    /// <summary>A seat's start slot: just outside the board, level with its card, in board space.</summary>
    public static Vector3 StartSlot(int seat) =>
        new(SeatCentres[seat].X < 0 ? -BoardSize / 2 - 34 : BoardSize / 2 + 34, SeatCentres[seat].Y - BoardCentre.Y, 0);
}
