namespace Halvora.DevServer.Games.SnakeLadder;

/// <summary>One snake or ladder: a token that lands on <c>From</c> ends on <c>To</c>. Positions are 0..99.</summary>
public readonly record struct Jump(int From, int To)
{
    public bool IsLadder => To > From;

    /// <summary>Picture name with the two positions (0..99), as the asset server draws them.</summary>
    public string PictureName => $"{(IsLadder ? "ladder" : "snake")}-{From}-{To}.png";
}

/// <summary>A board layout the service deals: its name and its snakes and ladders.</summary>
public sealed record SnakeLadderBoard(string Name, IReadOnlyList<Jump> Jumps);

/// <summary>
/// The boards the service deals out, one after another by table number. Each has eight upright ladders and
/// eight snakes of different lengths and skins, spread so that no two pictures share a square and none
/// covers a square's number.
/// </summary>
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

    public static readonly IReadOnlyList<Jump> Classic = Parse(
        "2-22 42-62 15-55 9-49 7-27 50-70 76-96 33-53 60-40 95-45 39-1 23-3 34-13 71-47 92-67 97-79");

    public static readonly IReadOnlyList<Jump> Winding = Parse(
        "33-66 68-88 18-58 15-35 63-96 29-49 60-80 7-27 85-36 86-67 45-14 51-31 81-61 59-39 90-70 23-2");

    public static readonly IReadOnlyList<Jump> LongDrop = Parse(
        "32-52 59-80 17-37 64-95 66-86 29-69 5-34 19-39 23-4 27-8 26-6 97-76 91-71 68-31 54-33 81-55");

    public static readonly IReadOnlyList<SnakeLadderBoard> All =
        [new("classic", Classic), new("winding", Winding), new("long-drop", LongDrop)];

    /// <summary>The board of the table with this number.</summary>
    public static SnakeLadderBoard ForTable(int tableNumber) => All[(int)((uint)tableNumber % (uint)All.Count)];

    private static Jump[] Parse(string jumps) => jumps.Split(' ')
        .Select(pair => pair.Split('-'))
        .Select(ends => new Jump(int.Parse(ends[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(ends[1], System.Globalization.CultureInfo.InvariantCulture)))
        .ToArray();
}
