using System.Numerics;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// Where the pieces of the Ludo table sit, in design units from the screen's centre (y up); the board's own grid
/// of squares is <see cref="LudoBoardGeometry"/>.
/// </summary>
public static class LudoTableLayout
{
    public static readonly Vector3 BoardCentre = new(0, -30, 0);

    /// <summary>Seat card centres, display seat 0 bottom-left, then clockwise.</summary>
    public static readonly Vector3[] SeatPositions = [new(-477, -215, 0), new(-477, 195, 0), new(477, 195, 0), new(477, -215, 0)];
    public static readonly Vector2 SeatSize = new(244, 112);
    /// <summary>The own player's large dice, under seat 0 by the board's lower edge.</summary>
    public static readonly Vector3 LargeDicePosition = new(-540, -338, 0);

    /// <summary>The prize pool card, between the two left seats.</summary>
    public static readonly Vector3 PrizePoolPosition = new(-477, -10, 0);
    /// <summary>The "TURNS LEFT" and "TIME LEFT" cards (one shows), between the two right seats.</summary>
    public static readonly Vector3 LimitPosition = new(477, 60, 0);
    public static readonly Vector3 TokenScoresButtonPosition = new(477, -40, 0);

    /// <summary>The column of notices, at the bottom edge over the board.</summary>
    public static readonly Vector3 NoticesPosition = new(0, -292, 0);
    /// <summary>Where the information message boxes show, a little above the middle.</summary>
    public static readonly Vector3 MessagesPosition = new(0, 40, 0);
}
