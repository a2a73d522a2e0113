using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>The hearts of the missed turns: a drawn heart, a heart picture, and the marks a seat card shows.</summary>
public static class Hearts
{
    /// <summary>A heart about 20 wide and 17 high around the origin, drawn in <paramref name="colour"/>.</summary>
    public static void Draw(IDrawContext d, Color colour)
    {
        d.Circle(new Vector2(-4.5f, 3), 5.5f, colour);
        d.Circle(new Vector2(4.5f, 3), 5.5f, colour);
        d.Triangle(new Vector2(-9.8f, 1.2f), new Vector2(9.8f, 1.2f), new Vector2(0, -9), colour);
    }

    /// <summary>
    /// A square heart picture: the curve (u² + v² - 1)³ = u² v³ around the middle, one unit being <paramref name="unit"/>
    /// pixels, raised by <paramref name="lift"/> units.
    /// </summary>
    public static Sprite Picture(int size, float unit, float lift, Color colour) => Sprite.Generate(size, size, (x, y) =>
    {
        float u = (x + 0.5f - size / 2f) / unit, v = (size / 2f - (y + 0.5f)) / unit + lift;
        float a = u * u + v * v - 1;
        return a * a * a - u * u * v * v * v <= 0 ? colour : Color.Clear;
    }, "heart");

    /// <summary>
    /// One missed-turn mark: the heart in <paramref name="off"/>, with an "On" heart in <paramref name="on"/> over it
    /// that the returned toggle shows (off at first). <paramref name="heart"/> puts a heart of a colour on a node.
    /// </summary>
    public static Toggle Mark(Node parent, string name, Vector2 size, Vector3 at, Action<Node, Color> heart, Color off, Color on)
    {
        var mark = new Node(name, parent) { Size = size, LocalPosition = at };
        heart(mark, off);
        var shown = new Node("On", mark) { Size = size };
        heart(shown, on);
        var toggle = mark.Add(new Toggle { Checkmark = shown, Interactable = false });
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>A mark's look: the drawn heart.</summary>
    public static void Drawn(Node node, Color colour) => node.Add(new CustomDraw((d, _) => Draw(d, colour)));
}
