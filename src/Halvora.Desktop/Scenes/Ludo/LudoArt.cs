using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using static Halvora.Desktop.Scenes.Ludo.LudoBoardGeometry;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>The Ludo table's art, drawn by code: the board picture, pawns, stars, the dice pose, the token skins and the generated pictures.</summary>
public static class LudoArt
{
    public static readonly string[] BaseNames = ["Sky", "Yellow", "Green", "Red"];

    /// <summary>The missed-turn hearts' coral.</summary>
    public static readonly Color HeartColour = Color.FromHex("#FF5A6E");

    public static TokenSkin Skin(int b) => new(BaseNames[b], Palette.SeatColours[b], Palette.Darken(Palette.SeatColours[b], 0.62f), Palette.Lighten(Palette.SeatColours[b], 0.55f));

    // ---------- board ----------

    /// <summary>How far the board picture reaches beyond the board's square: its frame and drop shadow.</summary>
    public const float BoardSpill = 40;

    /// <summary>
    /// The board picture in base order: base b in corner b (bottom-left, then clockwise): soft gradients and
    /// rounded cells, the one art of every variant.
    /// </summary>
    public static void DrawBoard(IDrawContext d, bool marks = false)
    {
        d.Shadow(Vector2.Zero, new Vector2(BoardSize + 18, BoardSize + 18), 16, new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -10), 24));
        d.RoundedRect(Vector2.Zero, new Vector2(BoardSize + 18, BoardSize + 18), 16, Color.FromHex("#0E2A52"));
        d.RoundedRect(Vector2.Zero, new Vector2(BoardSize, BoardSize), 8, Color.FromHex("#F4F7FB"));

        for (int k = 0; k < 4; k++) DrawBase(d, k, marks);

        var grid = Color.FromHex("#C9D6E6");
        // the lines between cells are the backdrop showing through: one rectangle per arm, not one outline per cell
        d.Rect(new Vector2(0, 0), new Vector2(3 * Cell + 1.5f, BoardSize), grid);
        d.Rect(new Vector2(0, 0), new Vector2(BoardSize, 3 * Cell + 1.5f), grid);
        var track = CommonTrack();
        foreach (var c in track) DrawCell(d, c, Color.White);
        for (int k = 0; k < 4; k++)
        {
            var route = Route(k);
            var col = Palette.SeatColours[k];
            for (int p = TrackSquares; p < TrackSquares + 5; p++)
            {
                DrawCell(d, route[p], Palette.Lighten(col, 0.1f));
                if (marks) SeatMarks.DrawFlat(d, k, ToLocal2(route[p]), 18, Palette.Darken(col, 0.45f));
            }
            DrawCell(d, route[0], col);
            // an arrow into the home column
            var entry = ToLocal(route[TrackSquares - 1]);
            var into = ToLocal(route[TrackSquares]);
            var dir = Vector2.Normalize(new Vector2(into.X - entry.X, into.Y - entry.Y));
            var tip = new Vector2(entry.X, entry.Y) + dir * 14;
            var side = new Vector2(-dir.Y, dir.X) * 8;
            d.Triangle(tip, tip - dir * 12 + side, tip - dir * 12 - side, Palette.Darken(col, 0.9f));
        }
        foreach (var c in track)
            if (IsStar(c))
            {
                var p = ToLocal(c);
                bool coloured = Enumerable.Range(0, 4).Any(k => Route(k)[0] == c);
                Star(d, new Vector2(p.X, p.Y), 15, 6.5f, coloured ? Color.White : Color.FromHex("#9AA8BA"));
            }

        // the centre home: four triangles, each toward its home column
        var a = new Vector2(-67.5f, -67.5f);
        var b2 = new Vector2(67.5f, -67.5f);
        for (int k = 0; k < 4; k++)
        {
            Vector2 p0 = a, p1 = b2;
            for (int i = 0; i < k; i++) { p0 = new(p0.Y, -p0.X); p1 = new(p1.Y, -p1.X); }
            d.Triangle(p0, p1, Vector2.Zero, Palette.SeatColours[k]);
            d.Triangle(p0 * 0.55f, p1 * 0.55f, Vector2.Zero, Palette.Lighten(Palette.SeatColours[k], 0.25f));
        }
        d.Circle(Vector2.Zero, 20, Color.White);
        Star(d, Vector2.Zero, 14, 6, Palette.Gold);
        d.RectOutline(Vector2.Zero, new Vector2(135, 135), 0, 1.5f, grid);
    }

    private static void DrawCell(IDrawContext d, Vector2 cell, Color fill)
    {
        var p = ToLocal(cell);
        d.RoundedRect(new Vector2(p.X, p.Y), new Vector2(Cell - 2.4f, Cell - 2.4f), 7, fill);
    }

    /// <summary>Radius of a base slot's outline: a token resting there sits inside it.</summary>
    public const float SlotRadius = 24;

    private static Vector2 ToLocal2(Vector2 cell) { var p = ToLocal(cell); return new Vector2(p.X, p.Y); }

    private static void DrawBase(IDrawContext d, int k, bool marks)
    {
        var col = Palette.SeatColours[k];
        var centreCell = Turn(new Vector2(2.5f, 2.5f), k);
        var p = ToLocal(centreCell);
        var c = new Vector2(p.X, p.Y);
        float size = Cell * 6;
        d.GradientRect(c, new Vector2(size - 6, size - 6), 18, Gradient.Vertical(Palette.Lighten(col, 0.15f), Palette.Darken(col, 0.85f)));
        d.RoundedRect(c, new Vector2(size - 70, size - 70), 22, new Color(1, 1, 1, 0.92f));
        // an empty slot is a hollow outline, never a pale disc that reads as a token
        foreach (var slot in BaseSlots(k))
        {
            var sp = ToLocal(slot);
            var s = new Vector2(sp.X, sp.Y);
            d.Circle(s, SlotRadius, col.WithAlpha(0.1f));
            d.Ring(s, SlotRadius - 3, SlotRadius, 0, 360, Palette.Darken(col, 0.85f).WithAlpha(0.85f));
        }
        // the colour's mark between the four slots, where no token rests
        if (marks) SeatMarks.DrawFlat(d, k, c, 30, Palette.Darken(col, 0.6f));
    }

    public static void Star(IDrawContext d, Vector2 c, float outer, float inner, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        for (int i = 0; i < 10; i++) d.Triangle(c, pts[i], pts[(i + 1) % 10], col);
    }

    // ---------- pawns ----------

    public static void DrawPawn(IDrawContext d, TokenSkin? skin, float scale = 1f, bool marks = false)
    {
        var body = skin?.Body ?? Color.Grey;
        var rim = skin?.Rim ?? Palette.Darken(Color.Grey, 0.6f);
        var light = skin?.Light ?? Color.White;
        float r = 15 * scale;
        d.Circle(new Vector2(1.5f, -3) * scale, r + 1, new Color(0, 0, 0, 0.35f));
        d.Circle(Vector2.Zero, r, rim);
        d.Circle(new Vector2(0, 1.2f) * scale, r - 3 * scale, body);
        d.RadialGradient(new Vector2(-4, 5) * scale, 9 * scale, light.WithAlpha(0.9f), light.WithAlpha(0));
        d.Circle(new Vector2(0, 1.2f) * scale, 5 * scale, rim.WithAlpha(0.55f));
        d.Circle(new Vector2(-1, 2.5f) * scale, 2.2f * scale, Color.White.WithAlpha(0.8f));
        if (marks && skin != null) SeatMarks.Draw(d, SeatMarks.IndexOf(skin.Body), new Vector2(0, 1.2f) * scale, 17 * scale);
    }

    /// <summary>
    /// A head-and-shoulders silhouette inside a round avatar of <paramref name="diameter"/>, drawn only while the
    /// node's own image has no picture: a copied row or seat looks at its own image, never its template's.
    /// </summary>
    public static void DrawAvatarPlaceholder(IDrawContext d, Node node, float diameter, Color colour)
    {
        if (node.Get<Image>()?.Sprite != null) return;
        float k = diameter / 60f;
        d.Circle(new Vector2(0, 9) * k, 11 * k, colour);
        d.Circle(new Vector2(0, -16) * k, 18 * k, colour);
    }

    public static void DrawSpinRing(IDrawContext d, float scale = 1f)
    {
        for (int i = 0; i < 4; i++) d.Ring(Vector2.Zero, 19 * scale, 23.5f * scale, i * 90 + 10, 60, Color.White);
    }

    public static void DrawGlow(IDrawContext d, float scale = 1f) =>
        d.RadialGradient(Vector2.Zero, 28 * scale, new Color(1, 1, 1, 0.75f), new Color(1, 1, 1, 0));

    // ---------- dice ----------

    /// <summary>
    /// The die model: the face angles of the seats show their face on top, so a pose that is one of them is drawn
    /// as that face toward the viewer with a small tilt; any other pose (rolling, neutral) is drawn as it is.
    /// </summary>
    public static Vector3 DrawnEuler(Vector3 modelEuler)
    {
        for (int f = 1; f <= 6; f++)
            if (Vector3.Distance(DiceModel.FaceAngles(f), modelEuler) < 0.01f)
                return Dice.FaceEuler(f) + new Vector3(-16, 20, 0);
        return modelEuler;
    }

    /// <summary>The die of <paramref name="model"/> drawn on its node, <paramref name="size"/> along an edge; it takes the node's clicks.</summary>
    public static DiceView BuildDie(Node node, DiceModel model, float size) =>
        DiceView.Build(node, size, () => DrawnEuler(model.Euler), model.Body, model.Pips, clickable: true);

    // ---------- pictures ----------

    /// <summary>A plain profile picture: a light silhouette on a coloured disc.</summary>
    public static Sprite AvatarPicture(Color colour, string name) => Sprite.Generate(64, 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f;
        if (dx * dx + dy * dy > 31 * 31) return Color.Clear;
        float hx = x - 31.5f, hy = y - 24f;
        float bx = x - 31.5f, by = y - 58f;
        bool person = hx * hx + hy * hy < 11 * 11 || (bx * bx / (22 * 22) + by * by / (20 * 20) < 1);
        return person ? Palette.Lighten(colour, 0.75f) : colour;
    }, name);

    /// <summary>The picture of the three-sixes notice: a die showing six.</summary>
    public static Sprite SixPicture() => Sprite.Generate(48, 48, (x, y) =>
    {
        float dx = MathF.Abs(x - 23.5f), dy = MathF.Abs(y - 23.5f);
        bool inside = dx < 20 && dy < 20 && (dx < 14 || dy < 14 || (dx - 14) * (dx - 14) + (dy - 14) * (dy - 14) < 36);
        if (!inside) return Color.Clear;
        foreach (var (px, py) in new[] { (14, 12), (34, 12), (14, 24), (34, 24), (14, 36), (34, 36) })
            if ((x - px) * (x - px) + (y - py) * (y - py) < 14) return Palette.BackgroundEdge;
        return Color.White;
    }, "six");
}
