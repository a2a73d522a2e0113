using System.Numerics;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// The colour-blind marks: each seat colour's own shape, drawn on its tokens, bases, home columns and seat cards
/// while the player's "colour-blind marks" setting is on. In base order: Sky a dot, Yellow a ring, Green a bar,
/// Red a cross; shapes that differ in outline, so they tell apart without any colour at all.
/// </summary>
public static class SeatMarks
{
    public enum Shape { Dot, Ring, Bar, Cross }

    public static readonly Shape[] ByColour = [Shape.Dot, Shape.Ring, Shape.Bar, Shape.Cross];

    public static readonly Color Ink = Color.White;
    public static readonly Color Halo = new(0.04f, 0.09f, 0.18f, 0.9f);

    /// <summary>The seat colour's place in base order, or -1 for a colour that is none of them.</summary>
    public static int IndexOf(Color c)
    {
        for (int i = 0; i < Palette.SeatColours.Length; i++)
        {
            var s = Palette.SeatColours[i];
            if (MathF.Abs(s.R - c.R) < 0.01f && MathF.Abs(s.G - c.G) < 0.01f && MathF.Abs(s.B - c.B) < 0.01f) return i;
        }
        return -1;
    }

    /// <summary>The mark of base colour <paramref name="colour"/> in a box of <paramref name="size"/>: white on a dark edge (for pieces in the colour).</summary>
    public static void Draw(IDrawContext d, int colour, Vector2 centre, float size)
    {
        if (colour is < 0 or > 3) return;
        DrawShape(d, ByColour[colour], centre, size, Halo, grow: Math.Max(1.5f, size * 0.09f));
        DrawShape(d, ByColour[colour], centre, size, Ink, grow: 0);
    }

    /// <summary>The mark in one ink (for a light square of the colour).</summary>
    public static void DrawFlat(IDrawContext d, int colour, Vector2 centre, float size, Color ink)
    {
        if (colour is < 0 or > 3) return;
        DrawShape(d, ByColour[colour], centre, size, ink, grow: 0);
    }

    static void DrawShape(IDrawContext d, Shape shape, Vector2 c, float s, Color col, float grow)
    {
        switch (shape)
        {
            case Shape.Dot:
                d.Circle(c, s * 0.3f + grow, col);
                break;
            case Shape.Ring:
                d.Ring(c, MathF.Max(0, s * 0.22f - grow), s * 0.42f + grow, 0, 360, col);
                break;
            case Shape.Bar:
                d.RoundedRect(c, new Vector2(s * 0.86f, s * 0.28f) + new Vector2(grow * 2), s * 0.08f + grow, col);
                break;
            case Shape.Cross:
                float a = s * 0.32f + grow * 0.7f, t = s * 0.22f + grow * 2;
                d.Line(c + new Vector2(-a, -a), c + new Vector2(a, a), t, col);
                d.Line(c + new Vector2(-a, a), c + new Vector2(a, -a), t, col);
                break;
        }
    }

    /// <summary>
    /// A round badge of the colour with its mark, shown while the setting is on (a seat card's corner). The colour
    /// is read when drawn, as a themed seat's colour can change.
    /// </summary>
    public static Node Badge(Node parent, ColourMarksSetting marks, Func<Color> colour, float diameter, Vector3 at)
    {
        var n = new Node("ColourMark", parent) { Size = new Vector2(diameter, diameter), LocalPosition = at, DrawOrder = 3 };
        n.Add(new CustomDraw((d, _) =>
        {
            if (!marks.On) return;
            var c = colour();
            d.Circle(Vector2.Zero, diameter / 2, Halo);
            d.Circle(Vector2.Zero, diameter / 2 - 2, c);
            Draw(d, IndexOf(c), Vector2.Zero, diameter * 0.62f);
        }));
        return n;
    }

    /// <summary>Draws a cached picture again whenever the setting changes.</summary>
    public static void Redraws(ColourMarksSetting marks, CachedLayer layer) => marks.Changed += _ => layer.MarkDirty();
}
