using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>What the start countdown's layout is made of; each table puts its own countdown component on <see cref="Holder"/>.</summary>
public sealed record StartCountdownNodes(Node Holder, Node Count, Image Ring, Label Number, Node Particle, Node Pot);

/// <summary>
/// The start countdown's one layout for both tables: the table dimmed, "Game starts in" above a ring that
/// shrinks around the big number, a soft glow behind it. The number's colours are the countdown's own.
/// </summary>
public static class StartCountdownView
{
    public const string Caption = "Game starts in";
    public const float RingSize = 300;

    public static StartCountdownNodes Build(Node parent, string name = "StartCountdown", int drawOrder = 52)
    {
        var size = parent.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
        var holder = new Node(name, parent) { Size = size, DrawOrder = drawOrder };
        var count = new Node("Count", holder) { Size = size };
        new Node("Dim", count) { Size = size }.Add(new Image { Color = new Color(0.02f, 0.05f, 0.12f, 0.74f) });
        var particle = new Node("Particle", count) { Size = new Vector2(440, 440) };
        particle.Add(new CustomDraw((d, _) => d.RadialGradient(Vector2.Zero, 220, Palette.Gold.WithAlpha(0.26f), Palette.Gold.WithAlpha(0))));
        new Node("Caption", count) { Size = new Vector2(600, 40), LocalPosition = new Vector3(0, RingSize / 2 + 52, 0) }
            .Add(new Label { Text = Caption, FontSize = 28, Bold = true, Color = Palette.SecondaryText });
        // a calm dark face inside the ring, so the number never sits on the board's pictures
        new Node("Face", count) { Size = new Vector2(RingSize - 24, RingSize - 24) }
            .Add(new Image { Shape = ShapeKind.Circle, Gradient = Gradient.Radial(Color.FromHex("#173F6E"), Palette.BackgroundEdge), RaycastTarget = false,
                Shadow = new Shadow(new Color(0, 0, 0, 0.4f), new Vector2(0, -6), 16) });
        new Node("Track", count) { Size = new Vector2(RingSize, RingSize) }
            .Add(new Image { Shape = ShapeKind.Ring, RingThickness = 16, Color = new Color(1, 1, 1, 0.12f), RaycastTarget = false });
        var ring = new Node("Ring", count) { Size = new Vector2(RingSize, RingSize) }
            .Add(new Image { Shape = ShapeKind.Ring, RingThickness = 16, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(1));
        var number = new Node("Number", count) { Size = new Vector2(280, 200) }
            .Add(new Label { Text = "", FontSize = 160, Bold = true, Color = Palette.Text, Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(0, -4), 6) });
        var pot = new Node("Pot", holder) { Size = new Vector2(300, 40), LocalPosition = new Vector3(0, -RingSize / 2 - 50, 0) };
        pot.SetActive(false);
        holder.SetActive(false);
        return new StartCountdownNodes(holder, count, ring, number, particle, pot);
    }
}
