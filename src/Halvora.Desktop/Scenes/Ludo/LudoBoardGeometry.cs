using System.Numerics;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// The board's grid: 15 x 15 cells of 45, column 0 at the left, row 0 at the bottom. The seat at the
/// bottom-left base walks up its left lane, round the board clockwise, and into the middle lane of the
/// bottom arm; the other three routes are that one turned clockwise a quarter at a time.
/// </summary>
public static class LudoBoardGeometry
{
    public const float Cell = 45f;
    public const int Cells = 15;
    public const float BoardSize = Cell * Cells;
    public const int RouteLength = 57;
    public const int TrackSquares = 51;

    /// <summary>Turns a cell a quarter clockwise about the centre (bottom-left base to top-left, and so on).</summary>
    public static Vector2 TurnClockwise(Vector2 c) => new(c.Y, 14 - c.X);

    public static Vector2 Turn(Vector2 c, int quarters)
    {
        for (int i = 0; i < ((quarters % 4) + 4) % 4; i++) c = TurnClockwise(c);
        return c;
    }

    /// <summary>The bottom-left seat's 57 squares: 51 of the common track, 5 of its home column, then home.</summary>
    public static IReadOnlyList<Vector2> BaseRoute { get; } = MakeBaseRoute();

    private static List<Vector2> MakeBaseRoute()
    {
        var r = new List<Vector2>();
        void Line(int c0, int r0, int c1, int r1)
        {
            int dc = Math.Sign(c1 - c0), dr = Math.Sign(r1 - r0);
            int n = Math.Max(Math.Abs(c1 - c0), Math.Abs(r1 - r0));
            for (int i = 0; i <= n; i++) r.Add(new Vector2(c0 + dc * i, r0 + dr * i));
        }
        Line(6, 1, 6, 5);
        Line(5, 6, 0, 6);
        Line(0, 7, 0, 7);
        Line(0, 8, 5, 8);
        Line(6, 9, 6, 14);
        Line(7, 14, 7, 14);
        Line(8, 14, 8, 9);
        Line(9, 8, 14, 8);
        Line(14, 7, 14, 7);
        Line(14, 6, 9, 6);
        Line(8, 5, 8, 0);
        Line(7, 0, 7, 0);
        Line(7, 1, 7, 5);
        r.Add(new Vector2(7, 6.25f));
        return r;
    }

    /// <summary>The route of the base at board corner <paramref name="corner"/> (0 bottom-left, then clockwise).</summary>
    public static List<Vector2> Route(int corner) => BaseRoute.Select(c => Turn(c, corner)).ToList();

    /// <summary>The 52 squares of the common track.</summary>
    public static List<Vector2> CommonTrack()
    {
        var set = new List<Vector2>();
        for (int k = 0; k < 4; k++)
            foreach (var c in Route(k).Take(TrackSquares))
                if (!set.Contains(c)) set.Add(c);
        return set;
    }

    public static IReadOnlyList<Vector2> BaseSlots(int corner) =>
        new[] { new Vector2(1.5f, 1.5f), new Vector2(3.5f, 1.5f), new Vector2(1.5f, 3.5f), new Vector2(3.5f, 3.5f) }
            .Select(c => Turn(c, corner)).ToList();

    /// <summary>Cell (column, row) to the board's local position (origin at its centre, y up).</summary>
    public static Vector3 ToLocal(Vector2 cell) => new((cell.X - 7) * Cell, (cell.Y - 7) * Cell, 0);

    /// <summary>Squares marked safe with a star: every start square and the one eight squares on.</summary>
    public static bool IsStar(Vector2 cell)
    {
        for (int k = 0; k < 4; k++)
        {
            var route = Route(k);
            if (route[0] == cell || route[8] == cell) return true;
        }
        return false;
    }
}
