using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// The parts of a seat card both tables build: the turn highlight, the turn ring round the avatar, the "YOU" tag,
/// the name and the score. Each table places them on its own card (sizes, places and colours are its own);
/// the missed-turn marks are <see cref="Hearts.Mark"/> and the dice a <see cref="DiceView"/>.
/// </summary>
public static class SeatCard
{
    /// <summary>The gold-edged highlight round the card, with its pulse (a breathing one fades a group of its own).</summary>
    public static Node TurnHighlight(Node card, Vector2 size, Color fill, float cornerRadius, Pulse pulse)
    {
        var turn = new Node("Turn", card) { Size = size };
        turn.Add(new Image { Color = fill, CornerRadius = cornerRadius, Outline = new Outline(Palette.Gold, 3), RaycastTarget = false });
        if (pulse.Breathes) turn.Add(new Group());
        turn.Add(pulse);
        return turn;
    }

    /// <summary>The faint full track named <paramref name="trackName"/> and over it the ring the turn clock fills (empty at first).</summary>
    public static Image TurnRing(Node parent, string trackName, float diameter, Vector3 at, Color colour, bool clockwise = true, float thickness = 6)
    {
        var size = new Vector2(diameter, diameter);
        new Node(trackName, parent) { Size = size, LocalPosition = at }
            .Add(new Image { Shape = ShapeKind.Ring, RingThickness = thickness, Color = new Color(1, 1, 1, 0.12f), RaycastTarget = false });
        return new Node("Ring", parent) { Size = size, LocalPosition = at }
            .Add(new Image { Shape = ShapeKind.Ring, RingThickness = thickness, Color = colour, RaycastTarget = false }.SetRadialFill(0, FillOrigin.Top, clockwise));
    }

    /// <summary>The hidden "YOU" pill of the own seat; its image is returned for a table that tints it.</summary>
    public static Image YouTag(Node parent, Vector2 size, Vector3 at, Color fill, Color text)
    {
        var you = new Node("You", parent) { Size = size, LocalPosition = at };
        var image = you.Add(new Image { Color = fill, CornerRadius = size.Y / 2, RaycastTarget = false });
        new Node("Text", you) { Size = size }.Add(new Label { Text = "YOU", FontSize = 16, Bold = true, Color = text });
        you.SetActive(false);
        return image;
    }

    /// <summary>The player's name, bold, left-aligned, shrinking to fit its width.</summary>
    public static Label Name(Node parent, float width, Vector3 at, Vector2 pivot) =>
        new Node("Name", parent) { Size = new Vector2(width, 26), Pivot = pivot, LocalPosition = at }
            .Add(new Label { FontSize = 18, Bold = true, Align = HAlign.Left, ShrinkToFit = true, MinFontSize = 16 });

    /// <summary>The "Score" caption and the gold score beside it; returns the score's label ("0" at first).</summary>
    public static Label Score(Node parent, (Vector2 Size, Vector3 At) caption, (Vector2 Size, Vector3 At) value, int fontSize, Vector2 pivot)
    {
        new Node("ScoreCaption", parent) { Size = caption.Size, Pivot = pivot, LocalPosition = caption.At }
            .Add(new Label { Text = "Score", FontSize = 16, Color = Palette.SecondaryText, Align = HAlign.Left });
        return new Node("Score", parent) { Size = value.Size, Pivot = pivot, LocalPosition = value.At }
            .Add(new Label { Text = "0", FontSize = fontSize, Bold = true, Color = Palette.Gold, Align = HAlign.Left });
    }
}
