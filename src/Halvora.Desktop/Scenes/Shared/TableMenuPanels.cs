using System.Numerics;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>A menu panel: the dimmed full-screen node, its card's body, its close button and the dim that closes it too.</summary>
public sealed record MenuPanelNodes(Node Panel, Node Body, Button Close, Button Outside);

/// <summary>The settings panel: the panel and its switches.</summary>
public sealed record SettingsPanelNodes(MenuPanelNodes Nodes, Toggle Effects, Toggle Music, Toggle ColourMarks);

/// <summary>The settings and rules panels of a table screen's menu, shared by both tables.</summary>
public static class TableMenuPanels
{
    public const string SettingsTitle = "Settings";
    public const string RulesTitle = "How to play";
    public const string ColourMarksCaption = "Colour-blind marks";

    /// <summary>
    /// A dimmed full-screen panel with a card, a title and a close button; content goes under "Card/Body". With
    /// <paramref name="closesItself"/> the panel's <see cref="MenuPanel"/> hides it from the close button and the
    /// dim; otherwise a component of the table does (the buttons are returned either way).
    /// </summary>
    public static MenuPanelNodes BuildPanel(Node root, string name, string title, Vector2 size, int drawOrder, bool closesItself = true)
    {
        var n = new Node(name, root) { Size = root.Size, DrawOrder = drawOrder };
        var bgNode = new Node("Dim", n) { Size = root.Size };
        bgNode.Add(new Image { Color = new Color(0, 0, 0, 0.6f) });
        var group = bgNode.Add(new Group());
        var outside = bgNode.Add(new Button { PressScale = false });
        var card = new Node("Card", n) { Size = size };
        card.Add(new Image
        {
            Gradient = Gradient.Vertical(Palette.CardLight, Palette.Card), CornerRadius = 16,
            Shadow = new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -8), 20), Outline = new Outline(new Color(1, 1, 1, 0.1f), 1.5f),
        });
        new Node("Title", card) { Size = new Vector2(size.X - 100, 40), LocalPosition = new Vector3(0, size.Y / 2 - 36, 0) }
            .Add(new Label { Text = title, FontSize = 26, Bold = true, Color = Palette.Gold });
        var closeButton = TableButtons.Close(card, "Close", 40, new Vector3(size.X / 2 - 32, size.Y / 2 - 32, 0), 18, new Outline(Color.White, 2));
        var body = new Node("Body", card) { Size = new Vector2(size.X - 60, size.Y - 100), LocalPosition = new Vector3(0, -22, 0) };
        n.Add(new MenuPanel { box = card, background = group, closeButtons = closesItself ? new List<Button> { closeButton, outside } : new List<Button>() });
        n.SetActive(false);
        return new MenuPanelNodes(n, body, closeButton, outside);
    }

    /// <summary>
    /// Settings: a switch for the sound effects, one for the music (a desktop has nothing to vibrate) and one for
    /// the colour-blind marks (off until the player switches it on).
    /// </summary>
    public static SettingsPanelNodes BuildSettings(Node root, int drawOrder, bool closesItself = true)
    {
        var nodes = BuildPanel(root, "SettingsPanel", SettingsTitle, new Vector2(460, 370), drawOrder, closesItself);
        var effects = SwitchRow(nodes.Body, "SoundEffects", "Sound effects", 78);
        var music = SwitchRow(nodes.Body, "Music", "Music", 16);
        var marks = SwitchRow(nodes.Body, "ColourMarks", ColourMarksCaption, -46);
        marks.SetIsOnWithoutNotify(false);
        new Node("Version", nodes.Body) { Size = new Vector2(380, 22), LocalPosition = new Vector3(0, -106, 0) }
            .Add(new Label { Text = "Halvora " + (typeof(TableMenuPanels).Assembly.GetName().Version?.ToString(3) ?? ""), FontSize = 16, Color = Palette.SecondaryText });
        return new SettingsPanelNodes(nodes, effects, music, marks);
    }

    static Toggle SwitchRow(Node body, string name, string caption, float y)
    {
        var row = new Node(name, body) { Size = new Vector2(380, 52), LocalPosition = new Vector3(0, y, 0) };
        row.Add(new Image { Color = new Color(1, 1, 1, 0.06f), CornerRadius = 12 });
        new Node("Text", row) { Size = new Vector2(240, 30), LocalPosition = new Vector3(-60, 0, 0) }.Add(new Label { Text = caption, FontSize = 20, Align = HAlign.Left });
        var sw = new Node("Switch", row) { Size = new Vector2(64, 32), LocalPosition = new Vector3(140, 0, 0) };
        sw.Add(new Image { Color = new Color(1, 1, 1, 0.18f), CornerRadius = 16 });
        new Node("Knob", sw) { Size = new Vector2(26, 26), LocalPosition = new Vector3(-15, 0, 0) }.Add(new Image { Shape = ShapeKind.Circle, Color = Palette.SecondaryText });
        var on = new Node("On", sw) { Size = sw.Size };
        on.Add(new Image { Color = Palette.Green, CornerRadius = 16 });
        new Node("Knob", on) { Size = new Vector2(26, 26), LocalPosition = new Vector3(15, 0, 0) }.Add(new Image { Shape = ShapeKind.Circle, Color = Color.White });
        var toggle = sw.Add(new Toggle { Checkmark = on });
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>How to play: the game's rules, one numbered line each.</summary>
    public static MenuPanelNodes BuildRules(Node root, int drawOrder, IReadOnlyList<string> rules)
    {
        var nodes = BuildPanel(root, "RulesPanel", RulesTitle, new Vector2(640, 100 + rules.Count * 70 + 20), drawOrder);
        var list = new Node("List", nodes.Body) { Size = nodes.Body.Size };
        list.Add(new VerticalLayout { Spacing = 10 });
        for (int i = 0; i < rules.Count; i++)
        {
            var row = new Node($"Rule{i + 1}", list) { Size = new Vector2(560, 60) };
            var dot = new Node("Number", row) { Size = new Vector2(30, 30), LocalPosition = new Vector3(-262, 0, 0) };
            dot.Add(new Image { Shape = ShapeKind.Circle, Color = Palette.Gold });
            new Node("Text", dot) { Size = dot.Size }.Add(new Label { Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize = 16, Bold = true, Color = Palette.BackgroundEdge });
            new Node("Text", row) { Size = new Vector2(510, 60), LocalPosition = new Vector3(20, 0, 0) }
                .Add(new Label { Text = rules[i], FontSize = 17, Wrap = true, Align = HAlign.Left, ShrinkToFit = true, MinFontSize = 16 });
        }
        return nodes;
    }
}

/// <summary>What <see cref="TableChrome"/> puts on a table.</summary>
public sealed record TableChromeNodes<TMenu>(TopBarNodes TopBar, TMenu Menu, SettingsPanelNodes Settings, MenuPanelNodes Rules,
    SoundSettings Sound, ColourMarksSetting ColourMarks, TableBackKey BackKey, KeyboardFocus Focus) where TMenu : TableMenu;

/// <summary>
/// The menu side of a table screen, the same on both tables: the top bar, the settings panel (its switches act
/// on the sound manager), the rules panel with the game's rules, the menu component and the back key.
/// </summary>
public static class TableChrome
{
    public const int PanelDrawOrder = 70;

    /// <param name="marks">the table's colour-blind marks switch, which its art already reads; a new one when none</param>
    public static TableChromeNodes<TMenu> Build<TMenu>(Node root, string title, IReadOnlyList<string> rules, bool settingsCloseItself = true,
        ColourMarksSetting? marks = null)
        where TMenu : TableMenu, new()
    {
        var bar = TableTopBar.Build(root, title);
        var settings = TableMenuPanels.BuildSettings(root, PanelDrawOrder, settingsCloseItself);
        var rulesPanel = TableMenuPanels.BuildRules(root, PanelDrawOrder, rules);
        var menu = bar.Bar.Add(new TMenu
        {
            Setting_Btn = bar.Settings, Rules_Btn = bar.Rules, Back_Btn = bar.Back,
            setting_Panel_Obj = settings.Nodes.Panel, rules_Panel_Obj = rulesPanel.Panel,
        });
        // on the bar, which is always shown: a scene built off the tree moves its root's children, not the root
        var sound = bar.Bar.Add(new SoundSettings { effects_Toggle = settings.Effects, music_Toggle = settings.Music });
        marks ??= new ColourMarksSetting();
        marks.marks_Toggle = settings.ColourMarks;
        bar.Bar.Add(marks);
        var back = bar.Bar.Add(new TableBackKey { Menu = menu, PanelCloseButtons = { settings.Nodes.Close, rulesPanel.Close } });
        // every control of the table, the shared dialogs over it included, is reachable with Tab and Enter
        settings.Nodes.Outside.Focusable = false;
        rulesPanel.Outside.Focusable = false;
        var focus = bar.Bar.Add(new KeyboardFocus { RingColor = Palette.Gold });
        return new TableChromeNodes<TMenu>(bar, menu, settings, rulesPanel, sound, marks, back, focus);
    }
}
