namespace Halvora.DevServer.Games.SnakeLadder;

/// <summary>One snake or ladder: a token that lands on <c>From</c> ends on <c>To</c>. Positions are 0..99.</summary>
public readonly record struct Jump(int From, int To)
{
    public bool IsLadder => To > From;

    /// <summary>Picture name with the two positions (0..99), as the asset server draws them.</summary>
    public string PictureName => $"{(IsLadder ? "ladder" : "snake")}-{From}-{To}.png";
}

/// <summary>The boards the service deals out.</summary>
public static class SnakeLadderBoards
{
    /// <summary>
    /// Centre of a square as fractions of the board picture (x right, y down from the top-left corner).
    /// Squares are numbered 1..100 row by row from the bottom-left, each row turning back (position = number - 1).
    /// Rule pictures cover the whole board, so they draw each snake or ladder between these two points.
    /// </summary>
    public static (double X, double Y) CellCentre(int position)
    {
        if (position is < 0 or > 99) throw new ArgumentOutOfRangeException(nameof(position));
        var row = position / 10;
        var column = row % 2 == 0 ? position % 10 : 9 - position % 10;
        return ((column + 0.5) / 10, 1 - (row + 0.5) / 10);
    }

    public static readonly IReadOnlyList<Jump> Classic =
    [
        new(3, 13), new(8, 30), new(20, 41), new(27, 83), new(50, 66), new(71, 90), new(79, 98),
        new(16, 6), new(46, 25), new(48, 10), new(55, 52), new(63, 59), new(86, 23), new(92, 72), new(94, 74), new(97, 77),
    ];
}
