using System.Numerics;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>The settings and rules panels of a table screen's menu, shared by both tables.</summary>
public static class TableMenuPanels
{
    private static readonly Color Card = Color.FromHex("#102A4C");
    private static readonly Color CardLight = Color.FromHex("#1A3A63");
    private static readonly Color Secondary = Color.FromHex("#A9C1E0");
    private static readonly Color Gold = Color.FromHex("#FFD35A");

    /// <summary>A dimmed full-screen panel with a card, a title and a close button; content goes under "Card/Body".</summary>
    public static Node BuildPanel(Node root, string name, string title, Vector2 size, int drawOrder)
    {
        var n = new Node(name, root) { Size = root.Size, DrawOrder = drawOrder };
        var bgNode = new Node("Dim", n) { Size = root.Size };
        bgNode.Add(new Image { Color = new Color(0, 0, 0, 0.6f) });
        var group = bgNode.Add(new Group());
        var outside = bgNode.Add(new Button { PressScale = false });
        var card = new Node("Card", n) { Size = size };
        card.Add(new Image
        {
            Gradient = Gradient.Vertical(CardLight, Card), CornerRadius = 16,
            Shadow = new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -8), 20), Outline = new Outline(new Color(1, 1, 1, 0.1f), 1.5f),
        });
        new Node("Title", card) { Size = new Vector2(size.X - 80, 40), LocalPosition = new Vector3(0, size.Y / 2 - 36, 0) }
            .Add(new Label { Text = title, FontSize = 26, Bold = true, Color = Gold });
        var close = new Node("Close", card) { Size = new Vector2(40, 40), LocalPosition = new Vector3(size.X / 2 - 32, size.Y / 2 - 32, 0) };
        close.Add(new Image { Shape = ShapeKind.Circle, Color = Color.FromHex("#E5484D"), Outline = new Outline(Color.White, 2) });
        new Node("X", close) { Size = close.Size }.Add(new Label { Text = "✕", FontSize = 18, Bold = true });
        var closeButton = close.Add(new Button());
        new Node("Body", card) { Size = new Vector2(size.X - 60, size.Y - 100), LocalPosition = new Vector3(0, -22, 0) };
        n.Add(new MenuPanel { box = card, background = group, closeButtons = new List<Button> { closeButton, outside } });
        n.SetActive(false);
        return n;
    }

    public static Node BuildSettings(Node root, int drawOrder)
    {
        var n = BuildPanel(root, "SettingsPanel", "Settings", new Vector2(460, 360), drawOrder);
        var body = n.Find("Card/Body")!;
        string[] rows = ["Sound effects", "Music", "Vibration"];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = new Node(rows[i], body) { Size = new Vector2(380, 52), LocalPosition = new Vector3(0, 70 - i * 64, 0) };
            row.Add(new Image { Color = new Color(1, 1, 1, 0.06f), CornerRadius = 12 });
            new Node("Text", row) { Size = new Vector2(240, 30), LocalPosition = new Vector3(-60, 0, 0) }.Add(new Label { Text = rows[i], FontSize = 20, Align = HAlign.Left });
            var sw = new Node("Switch", row) { Size = new Vector2(64, 32), LocalPosition = new Vector3(140, 0, 0) };
            sw.Add(new Image { Color = new Color(1, 1, 1, 0.18f), CornerRadius = 16 });
            var on = new Node("On", sw) { Size = sw.Size };
            on.Add(new Image { Color = Color.FromHex("#3DBA5F"), CornerRadius = 16 });
            new Node("Knob", on) { Size = new Vector2(26, 26), LocalPosition = new Vector3(15, 0, 0) }.Add(new Image { Shape = ShapeKind.Circle, Color = Color.White });
            new Node("Knob", sw) { Size = new Vector2(26, 26), LocalPosition = new Vector3(-15, 0, 0), DrawOrder = -1 }.Add(new Image { Shape = ShapeKind.Circle, Color = Secondary });
            var toggle = sw.Add(new Toggle { Checkmark = on });
            toggle.SetIsOnWithoutNotify(true);
        }
        new Node("Version", body) { Size = new Vector2(380, 20), LocalPosition = new Vector3(0, -118, 0) }
            .Add(new Label { Text = "Halvora " + (typeof(TableMenuPanels).Assembly.GetName().Version?.ToString(3) ?? ""), FontSize = 14, Color = Secondary });
        return n;
    }

    public static Node BuildRules(Node root, int drawOrder, IReadOnlyList<string> rules)
    {
        var n = BuildPanel(root, "RulesPanel", "How to play", new Vector2(620, 480), drawOrder);
        var body = n.Find("Card/Body")!;
        var list = new Node("List", body) { Size = body.Size };
        list.Add(new VerticalLayout { Spacing = 10 });
        for (int i = 0; i < rules.Count; i++)
        {
            var row = new Node($"Rule{i + 1}", list) { Size = new Vector2(540, 52) };
            var dot = new Node("Number", row) { Size = new Vector2(30, 30), LocalPosition = new Vector3(-252, 0, 0) };
            dot.Add(new Image { Shape = ShapeKind.Circle, Color = Gold });
            new Node("Text", dot) { Size = dot.Size }.Add(new Label { Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize = 16, Bold = true, Color = Color.FromHex("#0B1D3A") });
            new Node("Text", row) { Size = new Vector2(490, 52), LocalPosition = new Vector3(20, 0, 0) }
                .Add(new Label { Text = rules[i], FontSize = 16, Wrap = true, Align = HAlign.Left, ShrinkToFit = true, MinFontSize = 12 });
        }
        return n;
    }
}
