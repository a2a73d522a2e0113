using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using static Halvora.Desktop.Scenes.SnakeLadder.SnakeLadderTableLayout;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>Colours and code-drawn pieces of the Snakes and Ladders table.</summary>
public static class SnakeLadderArt
{
    public static readonly Color CellLight = Color.FromHex("#FFF3D9");
    public static readonly Color CellTone = Color.FromHex("#CDE9F6");
    public static readonly Color CellNumber = Color.FromHex("#2B4A72");

    /// <summary>The 100 squares in two alternating tones with their numbers and the start mark, in board space.</summary>
    public static void DrawSquares(IDrawContext d)
    {
        for (int p = 0; p < 100; p++)
        {
            var c = SquareCentre(p);
            int row = p / 10, column = row % 2 == 0 ? p % 10 : 9 - p % 10;
            d.Rect(c, new Vector2(CellSize, CellSize), (row + column) % 2 == 0 ? CellTone : CellLight);
        }
        for (int i = 1; i < 10; i++)
        {
            float k = i * CellSize - BoardSize / 2;
            d.Line(new Vector2(k, -BoardSize / 2), new Vector2(k, BoardSize / 2), 1, new Color(0.17f, 0.29f, 0.45f, 0.12f));
            d.Line(new Vector2(-BoardSize / 2, k), new Vector2(BoardSize / 2, k), 1, new Color(0.17f, 0.29f, 0.45f, 0.12f));
        }
        for (int p = 0; p < 100; p++)
        {
            var c = SquareCentre(p);
            var number = (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            d.Text(number, c + new Vector2(-CellSize / 2 + 6, CellSize / 2 - 5), 16, CellNumber, true, HAlign.Left, VAlign.Top);
        }
        // the start mark
        d.Text("START", SquareCentre(0) + new Vector2(0, -18), 16, Palette.Darken(Palette.SeatColours[2], 0.75f), true);
    }

    /// <summary>A pawn: a soft shadow, a darker rim, the body and a highlight.</summary>
    public static void DrawPawn(IDrawContext d, float r, Color body)
    {
        d.Circle(new Vector2(2, -3), r, new Color(0, 0, 0, 0.35f));
        d.Circle(Vector2.Zero, r, Palette.Darken(body, 0.62f));
        d.Circle(new Vector2(0, 1), r * 0.8f, body);
        d.Circle(new Vector2(0, 3), r * 0.45f, Palette.Lighten(body, 0.25f));
        d.Circle(new Vector2(-r * 0.28f, r * 0.38f), r * 0.2f, new Color(1, 1, 1, 0.75f));
    }

    /// <summary>The heart picture of the missed-turn marks and the missed-turn notice.</summary>
    public static Sprite Heart() => Hearts.Picture(64, 64 / 2.6f, -0.05f, Palette.Red);

    /// <summary>A die face picture with six pips (the six-in-a-row notice).</summary>
    public static Sprite DieFace(int size = 64) => Sprite.Generate(size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
        float cx = MathF.Min(u, 1 - u), cy = MathF.Min(v, 1 - v);
        const float corner = 0.18f;
        bool outside = cx < corner && cy < corner && (corner - cx) * (corner - cx) + (corner - cy) * (corner - cy) > corner * corner;
        if (outside) return Color.Clear;
        foreach (var px in new[] { 0.28f, 0.72f })
            foreach (var py in new[] { 0.25f, 0.5f, 0.75f })
                if ((u - px) * (u - px) + (v - py) * (v - py) < 0.0085f) return Palette.Card;
        return Color.White;
    }, "die-face");
}

/// <summary>Scene data: an image that draws only once its picture has arrived (rule pictures, avatars).</summary>
public sealed class ShowWhenPictured : Component
{
    protected override void LateUpdate()
    {
        if (Node.Get<Image>() is { } img) img.Enabled = img.Sprite != null;
    }
}

/// <summary>
/// Scene data: a start slot's ring shows only while its seat is taken and a token waits on it, so an empty seat
/// leaves no ring floating beside the board.
/// </summary>
public sealed class StartSlotMark : Component
{
    public Image mark = null!;
    public Node seat = null!;

    protected override void LateUpdate()
    {
        bool waiting = false;
        foreach (var child in Node.Children)
            if (child.ActiveSelf && !child.IsDestroyed && child.Get<Halvora.SnakeLadder.Token>() != null) waiting = true;
        mark.Enabled = seat.ActiveSelf && waiting;
    }
}

