using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Halvora.DevServer.Assets;

public enum RuleKind { Ladder, Snake }

/// <summary>
/// A Snakes and Ladders rule picture: transparent, the size of the whole board frame, with one ladder or snake
/// drawn between two squares. Squares are 0-based positions 0-99 on a 10×10 board numbered row by row from the
/// bottom-left, each row running the other way from the one below.
/// <para>
/// The table prints each square's number in its top-left corner, so every picture keeps to the rest of the
/// squares it crosses: its ends sit right of and below a square's centre, ladders stand upright or lean
/// gently, and a snake winds from square to square in straight steps (never across a corner, where the next
/// square's number is).
/// </para>
/// </summary>
public static partial class RulePicture
{
    public const int BoardSize = 680;
    public const int Cells = 10;
    public const float Cell = BoardSize / (float)Cells;

    /// <summary>Where in a square a picture's line runs: right of and below the centre, clear of the number.</summary>
    public static readonly SKPoint Lane = new(Cell * 0.68f, Cell * 0.64f);

    [GeneratedRegex("^(?<kind>ladder|snake)-(?<a>[0-9]{1,2})-(?<b>[0-9]{1,2})$")]
    private static partial Regex NamePattern();

    public static string FileName(RuleKind kind, int a, int b) =>
        $"{(kind == RuleKind.Ladder ? "ladder" : "snake")}-{a}-{b}.png";

    public static bool TryParse(string name, out RuleKind kind, out int a, out int b)
    {
        kind = RuleKind.Ladder; a = b = 0;
        var match = NamePattern().Match(name);
        if (!match.Success) return false;
        kind = match.Groups["kind"].Value == "ladder" ? RuleKind.Ladder : RuleKind.Snake;
        a = int.Parse(match.Groups["a"].Value, CultureInfo.InvariantCulture);
        b = int.Parse(match.Groups["b"].Value, CultureInfo.InvariantCulture);
        // One spelling per picture: no leading zeros.
        if (match.Groups["a"].Value != a.ToString(CultureInfo.InvariantCulture)
            || match.Groups["b"].Value != b.ToString(CultureInfo.InvariantCulture)) return false;
        return a != b && a is >= 0 and < 100 && b is >= 0 and < 100;
    }

    /// <summary>Column (0 left) and row (0 top) of a square in the picture.</summary>
    public static (int Column, int Row) CellOf(int position)
    {
        int row = position / Cells;
        int column = row % 2 == 0 ? position % Cells : Cells - 1 - position % Cells;
        return (column, Cells - 1 - row);
    }

    /// <summary>Centre of a square in picture pixels (y down).</summary>
    public static (float X, float Y) CentreOf(int position)
    {
        var (column, row) = CellOf(position);
        return ((column + 0.5f) * Cell, (row + 0.5f) * Cell);
    }

    private static SKPoint LaneOf(int column, int row) => new(column * Cell + Lane.X, row * Cell + Lane.Y);

    public static byte[] Render(RuleKind kind, int a, int b) => PictureCanvas.Png(BoardSize, BoardSize, canvas =>
    {
        // shadows of a picture along the edge stop just inside the board, which keeps its edge clean
        canvas.ClipRect(new SKRect(1, 1, BoardSize - 1, BoardSize - 1));
        if (kind == RuleKind.Ladder) LadderArt.Draw(canvas, LaneOf(Math.Min(a, b)), LaneOf(Math.Max(a, b)));
        else SnakeArt.Draw(canvas, SnakeRoute(Math.Max(a, b), Math.Min(a, b)), SnakeArt.SkinFor(Math.Max(a, b), Math.Min(a, b)));
    });

    private static SKPoint LaneOf(int position)
    {
        var (column, row) = CellOf(position);
        return LaneOf(column, row);
    }

    /// <summary>
    /// The snake's spine from its head down to its tail: one point per square it passes, each step to a
    /// neighbouring square (down or sideways, the sideways steps spread among the downward ones), every other
    /// point pushed a little aside so the body winds.
    /// </summary>
    public static IReadOnlyList<SKPoint> SnakeRoute(int head, int tail)
    {
        var (c0, r0) = CellOf(head);
        var (c1, r1) = CellOf(tail);
        int down = r1 - r0, across = Math.Abs(c1 - c0), side = Math.Sign(c1 - c0);
        int steps = down + across;
        // the sideways steps spread evenly over the walk, the first step always a downward one (the head hangs)
        var sideways = new bool[steps + 1];
        for (int i = 0; i < across; i++) sideways[(int)((i + 0.5f) * steps / across) + 1] = true;
        if (down > 0 && sideways[1])
        {
            sideways[1] = false;
            sideways[Array.IndexOf(sideways, false, 2)] = true;
        }
        var cells = new List<(int Column, int Row)> { (c0, r0) };
        var vertical = new List<bool>();
        int c = c0, r = r0;
        for (int k = 1; k <= steps; k++)
        {
            if (sideways[k]) c += side; else r++;
            cells.Add((c, r));
            vertical.Add(!sideways[k]);
        }

        const float sway = Cell * 0.1f;
        var points = new List<SKPoint>(cells.Count + 1);
        for (int i = 0; i < cells.Count; i++)
        {
            var p = LaneOf(cells[i].Column, cells[i].Row);
            // a straight run sways from side to side; a turn is bend enough
            if (i > 0 && i < cells.Count - 1 && vertical[i - 1] == vertical[i])
            {
                float push = (i % 2 == 0 ? 1 : -1) * sway;
                p = vertical[i] ? new SKPoint(p.X + push, p.Y) : new SKPoint(p.X, p.Y + push);
            }
            points.Add(p);
        }
        if (points.Count == 2)
        {
            // a snake of one step still bends
            var mid = new SKPoint((points[0].X + points[1].X) / 2, (points[0].Y + points[1].Y) / 2);
            points.Insert(1, vertical[0] ? new SKPoint(mid.X + sway, mid.Y) : new SKPoint(mid.X, mid.Y + sway));
        }
        return points;
    }
}
