using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Splash;

/// <summary>
/// Scene data of "Splash": the logo on the deep blue background, the updater (busy line, mandatory update panel
/// with its progress footer and its retry and restart buttons) and the splash view (the web-bundle download).
/// The updater's busy line and the splash view's line sit in the same place with the same look, and the lobby
/// shows the same logo and line until its page is up, so the player sees one loading screen from start to lobby.
/// </summary>
public static class UpdaterScene
{
    public const float BarWidth = 520;

    public static void Build(Scene scene)
    {
        SessionSetup.Ensure(scene);
        var root = scene.Root;
        SharedUi.BuildBackground(root);
        SplashArt.BuildLogo(root, fadeIn: true);

        new Node("VersionManager", root).Add<VersionManager>();

        // the splash view: starts inactive; the updater turns it on when no package update is due
        var splash = new Node("SplashView", root) { Size = root.Size };
        splash.SetActive(false);
        var (splashBar, splashPercent) = BuildBar(splash, "Progress", new Vector3(0, SplashArt.StatusY + 38, 0));
        splashBar.Node.SetActive(false); // shown only while a bundle comes down
        var (_, _, splashStatus) = SplashArt.BuildStatusLine(splash, "Busy", VersionUpdater.CheckingText);
        splash.Add(new SplashScript { slider = splashBar, persentage_Text = splashPercent, status_Text = splashStatus });

        // the updater view
        var updater = new Node("Updater", root) { Size = root.Size };
        var (busy, spinner, loadingText) = SplashArt.BuildStatusLine(updater, "Loading", VersionUpdater.CheckingText);

        var panel = new Node("UpdatePanel", updater) { Size = new Vector2(600, 260), LocalPosition = new Vector3(0, -122, 0), DrawOrder = 10 };
        panel.Add(new Image
        {
            Color = Palette.Card, Gradient = Gradient.Vertical(Color.FromHex("#153A66"), Palette.Card), CornerRadius = 12,
            Shadow = new Shadow(Palette.ShadowColour, new Vector2(0, -8), 24), Outline = new Outline(Palette.CardEdge, 1.5f),
        });
        var title = new Node("Title", panel) { Size = new Vector2(540, 36), LocalPosition = new Vector3(0, 96, 0) };
        title.Add(new Label { Text = "UPDATE AVAILABLE", FontSize = 24, Bold = true, Color = Palette.Gold });
        var message = new Node("Message", panel) { Size = new Vector2(540, 74), LocalPosition = new Vector3(0, 38, 0) };
        var messageText = message.Add(new Label { FontSize = 18, Color = Palette.Text, Wrap = true, ShrinkToFit = true, MinFontSize = 12 });
        var address = new Node("Address", panel) { Size = new Vector2(540, 44), LocalPosition = new Vector3(0, -22, 0) };
        var addressText = address.Add(new Label { FontSize = 14, Color = Palette.SecondaryText, Wrap = true, ShrinkToFit = true, MinFontSize = 10, RichText = false });
        address.SetActive(false);
        var buttonRow = new Node("Buttons", panel) { Size = new Vector2(540, 56), LocalPosition = new Vector3(0, -86, 0) };
        var update = SharedUi.BuildButton(buttonRow, "Update", VersionUpdater.UpdateButtonText, Palette.Gold, Palette.Card, null);
        update.Node.Size = new Vector2(240, 52);
        update.Node.Find("Label")!.Size = update.Node.Size;
        var retry = SharedUi.BuildButton(buttonRow, "Retry", "TRY AGAIN", Palette.Gold, Palette.Card, null);
        retry.Node.SetActive(false);
        var restart = SharedUi.BuildButton(buttonRow, "Restart", "RESTART", Palette.Gold, Palette.Card, null);
        restart.Node.SetActive(false);
        var footer = new Node("Footer", panel) { Size = new Vector2(540, 56), LocalPosition = new Vector3(0, -86, 0) };
        var (apkBar, apkPercent) = BuildBar(footer, "Progress", new Vector3(-30, 0, 0), 420);
        footer.SetActive(false);
        panel.SetActive(false);

        updater.Add(new VersionUpdater
        {
            ApkDownload_Obj = panel, message_Text = messageText, Update_Btn = update, PopupFooter_Obj = footer,
            Slider_Slide = apkBar, persentage_Text = apkPercent, loading_Obj = busy, loading_Text = loadingText,
            NextScene_Obj = splash, view = updater,
            updateButton_Text = update.Node.Find("Label")!.Get<Label>(), address_Text = addressText, loading_Spinner = spinner,
            Retry_Btn = retry, Restart_Btn = restart,
        });

        SplashArt.BuildVersion(root, scene.Loop.Services.Get<ShellServices>()?.AppVersionName ?? "1.0");
    }

    /// <summary>A rounded progress bar (0..100) with its percentage label at the right.</summary>
    public static (Slider, Label) BuildBar(Node parent, string name, Vector3 at, float width = BarWidth)
    {
        var node = new Node(name, parent) { Size = new Vector2(width, 14), LocalPosition = at };
        node.Add(new Image { Color = new Color(1, 1, 1, 0.10f), CornerRadius = 7, RaycastTarget = false });
        var fillNode = new Node("Fill", node) { Size = node.Size };
        var fill = fillNode.Add(new Image
        {
            Color = Palette.Gold, Gradient = Gradient.Horizontal(Color.FromHex("#F7C531"), Palette.Gold), CornerRadius = 7, RaycastTarget = false,
        }.SetFill(FillMethod.Horizontal, 0, FillOrigin.Left));
        var slider = node.Add(new Slider { Min = 0, Max = 100, Fill = fill, Interactable = false });
        var pct = new Node("Percent", node) { Size = new Vector2(70, 24), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(width / 2 + 14, 0, 0) };
        var label = pct.Add(new Label { Text = "", FontSize = 16, Bold = true, Color = Palette.Text, Align = HAlign.Left });
        return (slider, label);
    }
}

/// <summary>The pieces of the loading screen that the first scene and the lobby share, in the same places.</summary>
public static class SplashArt
{
    public const float StatusY = -300;

    public static void BuildLogo(Node root, bool fadeIn)
    {
        var logo = new Node("Logo", root) { Size = new Vector2(700, 320), LocalPosition = new Vector3(0, 130, 0) };
        var dice = new Node("Dice", logo) { Size = new Vector2(200, 90), LocalPosition = new Vector3(0, 100, 0) };
        dice.Add<DiceSpinner>();
        var title = new Node("Title", logo) { Size = new Vector2(640, 90), LocalPosition = new Vector3(0, 0, 0) };
        title.Add(new Label { Text = "Halvora", FontSize = 84, Bold = true, Color = Color.White, Shadow = new Shadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -3), 0) });
        var sub = new Node("Subtitle", logo) { Size = new Vector2(640, 30), LocalPosition = new Vector3(0, -66, 0) };
        sub.Add(new Label { Text = "Ludo  •  Snakes & Ladders  •  play for <#FFD35A>₹</color> prizes", FontSize = 20, Color = Palette.SecondaryText });
        var dots = new Node("Seats", logo) { Size = new Vector2(200, 16), LocalPosition = new Vector3(0, -110, 0) };
        dots.Add(new HorizontalLayout { Spacing = 14 });
        foreach (var c in new[] { Palette.Sky, Palette.Yellow, Palette.Green, Palette.Red })
            new Node("Seat", dots) { Size = new Vector2(16, 16) }.Add(new Image { Shape = ShapeKind.Circle, Color = c, RaycastTarget = false });
        if (!fadeIn) return;
        var group = logo.Add(new Group { Alpha = 0 });
        group.Fade(1, 0.6f).SetEase(Ease.OutQuad);
    }

    /// <summary>The one status line: a turning mark and a text, centred together below the logo.</summary>
    public static (Node Line, Node Spinner, Label Text) BuildStatusLine(Node parent, string name, string text)
    {
        var line = new Node(name, parent) { Size = new Vector2(640, 40), LocalPosition = new Vector3(0, StatusY, 0) };
        var spinner = new Node("Spinner", line) { Size = new Vector2(26, 26), LocalPosition = new Vector3(-150, 0, 0) };
        spinner.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = new Color(1, 1, 1, 0.12f), RaycastTarget = false });
        var arc = new Node("Arc", spinner) { Size = spinner.Size };
        arc.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(0.3f));
        arc.RotateZ(-360, 1.2f).SetEase(Ease.Linear).SetLoops(-1);
        var textNode = new Node("Text", line) { Size = new Vector2(560, 30), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(-124, 0, 0) };
        var label = textNode.Add(new Label { Text = text, FontSize = 16, Color = Palette.SecondaryText, Align = HAlign.Left, Wrap = true, ShrinkToFit = true, MinFontSize = 11 });
        line.Add(new CentredStatusLine { Spinner = spinner, Text = label });
        return (line, spinner, label);
    }

    public static void BuildVersion(Node root, string versionName)
    {
        var version = new Node("Version", root) { Size = new Vector2(300, 24), Pivot = new Vector2(1, 0), LocalPosition = new Vector3(630, -392, 0) };
        version.Add(new Label { Text = "v" + versionName, FontSize = 14, Color = Palette.SecondaryText.WithAlpha(0.7f), Align = HAlign.Right });
    }
}

/// <summary>
/// Keeps a status line's turning mark and its text centred as one, whatever the text says: the text's width is
/// known only to the renderer, so the two are placed as the line is drawn, before its children are.
/// </summary>
public sealed class CentredStatusLine : Component
{
    public const float Gap = 12;

    public Node? Spinner;
    public Label? Text;

    protected override void Awake() => Node.Add(new CustomDraw((ctx, _) => Place(ctx)));

    private void Place(IDrawContext ctx)
    {
        if (Text == null) return;
        var textNode = Text.Node;
        var width = MathF.Min(ctx.MeasureText(Text.Text, Text.FontSize, Text.Bold).X, textNode.Size.X);
        var mark = Spinner is { ActiveSelf: true } ? Spinner.Size.X + Gap : 0;
        var left = -(mark + width) / 2;
        if (Spinner != null) Spinner.LocalPosition = new Vector3(left + Spinner.Size.X / 2, 0, 0);
        // the text's pivot is its left edge
        textNode.LocalPosition = new Vector3(left + mark, 0, 0);
    }
}
