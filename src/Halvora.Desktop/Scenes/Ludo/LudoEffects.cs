using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// Scene data of the capture and home effects: a soft burst on the square and a gold text ("+N", "2X") that
/// floats up off the token and fades. The board places the effect and sets its text.
/// </summary>
public static class LudoEffects
{
    public static Node Build(Node parent, string name, Color burst)
    {
        var n = new Node(name, parent) { Size = new Vector2(120, 120) };
        var effect = n.Add(new FloatingEffect { colour = burst });
        n.Add(new CustomDraw(effect.DrawBurst));
        var text = new Node("Text", n) { Size = new Vector2(140, 44) };
        text.Add(new Group());
        text.Add(new Label
        {
            Text = "", FontSize = 30, Bold = true, Color = Palette.Gold,
            Shadow = new Shadow(new Color(0.04f, 0.1f, 0.2f, 0.85f), new Vector2(0, -2), 5),
        });
        effect.text = text;
        n.SetActive(false);
        return n;
    }
}

/// <summary>Plays the burst and lifts the text each time the effect is shown.</summary>
public sealed class FloatingEffect : Component
{
    public const float BurstTime = 0.8f, RiseTime = 1.3f, Rise = 62f;

    public Color colour = Color.White;
    public Node? text;
    private double shownAt;

    private float Age => (float)((Loop?.Time.Time ?? 0) - shownAt);

    protected override void OnEnable()
    {
        shownAt = Loop?.Time.Time ?? 0;
        Step();
    }

    protected override void Update() => Step();

    private void Step()
    {
        if (text == null) return;
        float k = MathF.Min(1, Age / RiseTime);
        float eased = 1 - (1 - k) * (1 - k);
        text.LocalPosition = new Vector3(0, 14 + Rise * eased, 0);
        text.LocalScale = new Vector3(0.7f + 0.3f * MathF.Min(1, Age / 0.18f));
        if (text.Get<Group>() is { } g) g.Alpha = k < 0.6f ? 1 : 1 - (k - 0.6f) / 0.4f;
    }

    /// <summary>A soft glow and an opening ring of sparks, gone after <see cref="BurstTime"/>.</summary>
    public void DrawBurst(IDrawContext d, Node n)
    {
        float k = Age / BurstTime;
        if (k >= 1) return;
        float fade = 1 - k, open = 1 - fade * fade;
        d.RadialGradient(Vector2.Zero, 26 + 30 * open, colour.WithAlpha(0.7f * fade), colour.WithAlpha(0));
        d.Ring(Vector2.Zero, 17 + 30 * open, 22 + 31 * open, 0, 360, Palette.Gold.WithAlpha(0.95f * fade));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5 + 0.3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var at = dir * (24 + 42 * open);
            d.Line(at - dir * 7 * fade, at + dir * 5 * fade, 3.5f * fade + 0.5f, (i % 2 == 0 ? Palette.Gold : Color.FromHex("#FF8A3D")).WithAlpha(fade));
        }
    }
}
