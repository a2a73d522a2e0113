/*
 * Builds the bar across the top of a table screen and returns its buttons, labels and an empty
 * network slot for the caller to wire up and fill. Children are placed from the bar's centre, so
 * the end controls are offsets from plus or minus half the width. Each icon is a drawing callback
 * that IconButton hangs on a child node. After building, TitleLine keeps the title's height in
 * step with the subtitle's text, so a caller only sets that text.
 */
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>What a table's top bar is made of.</summary>
public sealed record TopBarNodes(Node Bar, Button Back, Button Settings, Button Rules, Label Title, Label Subtitle, Node NetworkSlot);

/// <summary>
/// The top bar both tables share: the back button at the left, the title (and a line under it) in the middle,
/// the settings and rules buttons and then the "ms" indicator at the right end, with the same drawn icons.
/// </summary>
public static class TableTopBar
{
    public const float Height = 64;
    public const float ButtonSize = 46;

    public static TopBarNodes Build(Node root, string title, int drawOrder = 30)
    {
        // A root with no size yet would put both ends at x = 0 and pile the buttons up in the
        // middle, hence the default.
        var size = root.Size == Vector2.Zero ? FrameLoop.DefaultDesignSize : root.Size;
        var bar = new Node("TopBar", root) { Size = new Vector2(size.X, Height), LocalPosition = new Vector3(0, size.Y / 2 - Height / 2, 0), DrawOrder = drawOrder };
        bar.Add(new Image
        {
            Gradient = Gradient.Vertical(Color.FromHex("#0E2A52").WithAlpha(0.97f), Color.FromHex("#0B1F3D").WithAlpha(0.9f)),
            Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4), 10), RaycastTarget = true,
        });
        // Centred 0.75 above the bottom, the 1.5 high line covers -32 to -30.5 and stays inside
        // the bar.
        new Node("Edge", bar) { Size = new Vector2(size.X, 1.5f), LocalPosition = new Vector3(0, -Height / 2 + 0.75f, 0) }
            .Add(new Image { Color = Palette.CardEdge.WithAlpha(0.8f), RaycastTarget = false });

        float left = -size.X / 2, right = size.X / 2;
        var back = IconButton(bar, "Back", new Vector3(left + 42, 0, 0), DrawBackIcon);
        var titleLabel = new Node("Title", bar) { Size = new Vector2(440, 32), LocalPosition = new Vector3(0, 8, 0) }
            .Add(new Label { Text = title, FontSize = 24, Bold = true, Color = Palette.Text, ShrinkToFit = true, MinFontSize = 16 });
        var subtitle = new Node("Subtitle", bar) { Size = new Vector2(440, 20), LocalPosition = new Vector3(0, -19, 0) }
            .Add(new Label { Text = "", FontSize = 16, Color = Palette.SecondaryText, ShrinkToFit = true, MinFontSize = 16 });
        // The right end is packed by hand: the slot spans right - 130 to right - 14, rules right -
        // 189 to right - 143, settings right - 245 to right - 199. Widening one means moving those
        // to its left.
        var network = new Node("NetworkSlot", bar) { Size = new Vector2(116, 36), LocalPosition = new Vector3(right - 72, 0, 0) };
        var rules = IconButton(bar, "Rules", new Vector3(right - 166, 0, 0), DrawRulesIcon);
        var settings = IconButton(bar, "Settings", new Vector3(right - 222, 0, 0), DrawGearIcon);
        // Sits on the bar, not on the subtitle, because it switches the subtitle's node off.
        bar.Add(new TitleLine { title = titleLabel, subtitle = subtitle });
        return new TopBarNodes(bar, back, settings, rules, titleLabel, subtitle, network);
    }

    static Button IconButton(Node parent, string name, Vector3 at, Action<IDrawContext> icon)
    {
        var n = new Node(name, parent) { Size = new Vector2(ButtonSize, ButtonSize), LocalPosition = at };
        n.Add(new Image
        {
            Shape = ShapeKind.Circle, Gradient = Gradient.Vertical(Color.FromHex("#23568F"), Color.FromHex("#163C69")),
            Outline = new Outline(new Color(1, 1, 1, 0.2f), 1.5f), Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -2), 6),
        });
        new Node("Icon", n) { Size = n.Size }.Add(new CustomDraw((d, _) => icon(d)));
        return n.Add(new Button());
    }

    static void DrawBackIcon(IDrawContext d)
    {
        d.Line(new Vector2(-8, 0), new Vector2(9, 0), 3.5f, Color.White);
        d.Line(new Vector2(-9.5f, 0.8f), new Vector2(-1, 9), 3.5f, Color.White);
        d.Line(new Vector2(-9.5f, -0.8f), new Vector2(-1, -9), 3.5f, Color.White);
    }

    static void DrawGearIcon(IDrawContext d)
    {
        for (int i = 0; i < 8; i++)
        {
            // Teeth stand 45 degrees apart; i = 2 points straight up. They start at radius 7,
            // under the ring's outer edge of 9.5, so no gap shows.
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            d.Line(dir * 7, dir * 12.5f, 5, Color.White);
        }
        d.Ring(Vector2.Zero, 4, 9.5f, 0, 360, Color.White);
    }

    static void DrawRulesIcon(IDrawContext d)
    {
        d.RoundedRect(Vector2.Zero, new Vector2(19, 24), 3, Color.White);
        // Lines at y = 6, 0 and -6, in the button gradient's lower colour, look cut through the
        // white page.
        for (int i = 0; i < 3; i++) d.Line(new Vector2(-5.5f, 6 - i * 6), new Vector2(5.5f, 6 - i * 6), 2, Color.FromHex("#163C69"));
    }
}

/// <summary>The title sits in the middle of the bar, and moves up to make room when a line shows under it.</summary>
public sealed class TitleLine : Component
{
    /// <summary>
    /// Both labels must be set before the first LateUpdate, which reads them unchecked.
    /// </summary>
    public Label title = null!;
    public Label subtitle = null!;

    protected override void LateUpdate()
    {
        bool line = subtitle.Text.Length > 0;
        subtitle.Node.SetActive(line);
        // Only Y is replaced, so X and Z may be changed elsewhere, but another Y is overwritten
        // here.
        title.Node.LocalPosition = title.Node.LocalPosition with { Y = line ? 8 : 0 };
    }
}
