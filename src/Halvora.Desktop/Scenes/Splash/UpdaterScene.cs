using System.Numerics;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Splash;

/// <summary>
/// Scene data of "Splash": the logo on the deep blue background, the updater (busy line, mandatory update panel
/// with its progress footer) and the splash view (progress bar of the web-bundle download).
/// </summary>
public static class UpdaterScene
{
    public const float BarWidth = 520;

    public static void Build(Scene scene)
    {
        SessionSetup.Ensure(scene);
        var root = scene.Root;
        SharedUi.BuildBackground(root);
        BuildLogo(root);

        new Node("VersionManager", root).Add<VersionManager>();

        // the splash view: starts inactive; the updater turns it on when no package update is due
        var splash = new Node("SplashView", root) { Size = root.Size };
        splash.SetActive(false);
        var (splashBar, splashPercent) = BuildBar(splash, "Progress", new Vector3(0, -262, 0));
        var splashLine = new Node("Busy", splash) { Size = new Vector2(600, 28), LocalPosition = new Vector3(0, -300, 0) };
        splashLine.Add(new Label { Text = "Getting the lobby ready…", FontSize = 16, Color = Palette.SecondaryText });
        splash.Add(new SplashScript { slider = splashBar, persentage_Text = splashPercent });

        // the updater view
        var updater = new Node("Updater", root) { Size = root.Size };
        var busy = new Node("Loading", updater) { Size = new Vector2(640, 40), LocalPosition = new Vector3(0, -300, 0) };
        var spinner = new Node("Spinner", busy) { Size = new Vector2(26, 26), LocalPosition = new Vector3(-150, 0, 0) };
        spinner.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = new Color(1, 1, 1, 0.12f), RaycastTarget = false });
        var arc = new Node("Arc", spinner) { Size = spinner.Size };
        arc.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(0.3f));
        arc.RotateZ(-360, 1.2f).SetEase(Ease.Linear).SetLoops(-1);
        var busyText = new Node("Text", busy) { Size = new Vector2(560, 30), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(-124, 0, 0) };
        var loadingText = busyText.Add(new Label { Text = "Checking for updates…", FontSize = 16, Color = Palette.SecondaryText, Align = HAlign.Left });

        var panel = new Node("UpdatePanel", updater) { Size = new Vector2(600, 260), LocalPosition = new Vector3(0, -122, 0), DrawOrder = 10 };
        panel.Add(new Image
        {
            Color = Palette.Card, Gradient = Gradient.Vertical(Color.FromHex("#153A66"), Palette.Card), CornerRadius = 12,
            Shadow = new Shadow(Palette.CardShadow, new Vector2(0, -8), 24), Outline = new Outline(Palette.CardEdge, 1.5f),
        });
        var title = new Node("Title", panel) { Size = new Vector2(540, 36), LocalPosition = new Vector3(0, 92, 0) };
        title.Add(new Label { Text = "UPDATE AVAILABLE", FontSize = 24, Bold = true, Color = Palette.Gold });
        var message = new Node("Message", panel) { Size = new Vector2(540, 100), LocalPosition = new Vector3(0, 14, 0) };
        var messageText = message.Add(new Label { FontSize = 18, Color = Palette.Text, Wrap = true, ShrinkToFit = true, MinFontSize = 12 });
        var buttonRow = new Node("Buttons", panel) { Size = new Vector2(540, 56), LocalPosition = new Vector3(0, -78, 0) };
        var update = SharedUi.BuildButton(buttonRow, "Update", "UPDATE", Palette.Gold, Palette.Card, null);
        var footer = new Node("Footer", panel) { Size = new Vector2(540, 56), LocalPosition = new Vector3(0, -78, 0) };
        var (apkBar, apkPercent) = BuildBar(footer, "Progress", new Vector3(-30, 0, 0), 420);
        footer.SetActive(false);
        panel.SetActive(false);

        updater.Add(new VersionUpdater
        {
            ApkDownload_Obj = panel, message_Text = messageText, Update_Btn = update, PopupFooter_Obj = footer,
            Slider_Slide = apkBar, persentage_Text = apkPercent, loading_Obj = busy, loading_Text = loadingText,
            NextScene_Obj = splash, view = updater,
        });

        var version = new Node("Version", root) { Size = new Vector2(300, 24), Pivot = new Vector2(1, 0), LocalPosition = new Vector3(630, -392, 0) };
        var shell = scene.Loop.Services.Get<ShellServices>();
        version.Add(new Label { Text = "v" + (shell?.AppVersionName ?? "1.0"), FontSize = 14, Color = Palette.SecondaryText.WithAlpha(0.7f), Align = HAlign.Right });
    }

    private static void BuildLogo(Node root)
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
        var group = logo.Add(new Group { Alpha = 0 });
        group.Fade(1, 0.6f).SetEase(Ease.OutQuad);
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
