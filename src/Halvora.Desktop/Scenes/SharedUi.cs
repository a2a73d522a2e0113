using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes;

/// <summary>
/// Scene data of the pieces every scene shares: the alert dialog, the loader and the sound manager. Tests build
/// the same nodes headless.
/// </summary>
public static class SharedUi
{
    public const float AlertWidth = 520, AlertHeight = 280;

    /// <summary>The deep-blue background, full screen unless given a size.</summary>
    public static Node BuildBackground(Node parent, string name = "Background", Vector2? size = null)
    {
        var node = new Node(name, parent) { Size = size ?? parent.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize };
        node.Add(new Image { Gradient = Gradient.Radial(Palette.BackgroundCentre, Palette.BackgroundEdge), Color = Color.White, RaycastTarget = false });
        return node;
    }

    /// <summary>
    /// The alert dialog: a 520x280 card over a 60 % dim, with a title, a message and the OK / Close buttons. The
    /// returned node carries <see cref="Alert"/> and <see cref="DilogBox_2"/> and starts inactive.
    /// </summary>
    public static Node BuildAlert(Node parent, string name = "Alert")
    {
        var size = parent.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
        var root = new Node(name, parent) { Size = size, DrawOrder = 100 };
        root.SetActive(false);

        var dim = new Node("Dim", root) { Size = size };
        dim.Add(new Image { Color = new Color(0, 0, 0, 0.6f) });
        var dimGroup = dim.Add(new Group());

        var box = new Node("Box", root) { Size = new Vector2(AlertWidth, AlertHeight) };
        box.Add(new Image
        {
            Color = Palette.Card,
            Gradient = Gradient.Vertical(Color.FromHex("#153A66"), Palette.Card),
            CornerRadius = 12,
            Shadow = new Shadow(Palette.ShadowColour, new Vector2(0, -8), 24),
            Outline = new Outline(Palette.CardEdge, 1.5f),
        });

        // a gold badge sitting on the card's top edge
        var badge = new Node("Badge", box) { Size = new Vector2(56, 56), LocalPosition = new Vector3(0, AlertHeight / 2, 0) };
        badge.Add(new Image
        {
            Shape = ShapeKind.Circle, Color = Palette.Gold, RaycastTarget = false,
            Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -3), 8),
            Outline = new Outline(Palette.Card, 4f),
        });
        var mark = new Node("Mark", badge) { Size = badge.Size };
        mark.Add(new Label { Text = "!", FontSize = 36, Bold = true, Color = Palette.Card });

        var header = new Node("Header", box) { Size = new Vector2(AlertWidth - 60, 40), LocalPosition = new Vector3(0, 80, 0) };
        var headerText = header.Add(new Label { Text = "ALERT!", FontSize = 24, Bold = true, Color = Palette.Gold, ShrinkToFit = true });

        var rule = new Node("Rule", box) { Size = new Vector2(AlertWidth - 80, 1.5f), LocalPosition = new Vector3(0, 54, 0) };
        rule.Add(new Image { Color = Palette.CardEdge, RaycastTarget = false });

        var message = new Node("Message", box) { Size = new Vector2(AlertWidth - 70, 96), LocalPosition = new Vector3(0, -2, 0) };
        var messageText = message.Add(new Label
        {
            FontSize = 18, Color = Palette.SecondaryText, Wrap = true, ShrinkToFit = true, MinFontSize = 16,
        });

        var row = new Node("Buttons", box) { Size = new Vector2(AlertWidth - 60, 52), LocalPosition = new Vector3(0, -94, 0) };
        row.Add(new HorizontalLayout { Spacing = 28 });
        var ok = BuildButton(row, "Ok", "OK", Palette.Gold, Palette.Card, null);
        var close = BuildButton(row, "Close", "Close", Color.FromHex("#1C3F69"), Palette.Text, Palette.SecondaryText.WithAlpha(0.55f));

        root.Add(new DilogBox_2 { background = dimGroup, box = box });
        root.Add(new Alert
        {
            header_Text = headerText,
            message_Text = messageText,
            ok_btn = ok,
            close_btn = close,
        });
        return root;
    }

    /// <summary>A rounded 180x52 button with a centred label.</summary>
    public static Button BuildButton(Node parent, string name, string text, Color fill, Color textColor, Color? outline)
    {
        var node = new Node(name, parent) { Size = new Vector2(180, 52) };
        node.Add(new Image
        {
            Color = fill,
            CornerRadius = 12,
            Shadow = new Shadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -3), 8),
            Outline = outline is { } o ? new Outline(o, 1.5f) : null,
        });
        var button = node.Add(new Button());
        var label = new Node("Label", node) { Size = node.Size };
        label.Add(new Label { Text = text, FontSize = 18, Bold = true, Color = textColor });
        return button;
    }

    /// <summary>The loader: a slide-in card with a spinning mark and a text line; starts hidden.</summary>
    public static Loader BuildLoader(Node parent, string name = "Loader")
    {
        var size = parent.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
        var host = new Node(name, parent) { Size = size, DrawOrder = 90 };

        var panel = new Node("Panel", host) { Size = size };
        var dim = new Node("Dim", panel) { Size = size };
        dim.Add(new Image { Color = new Color(0, 0, 0, 0.45f) });
        var dimGroup = dim.Add(new Group());
        var card = new Node("Card", panel) { Size = new Vector2(300, 190) };
        card.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = new Shadow(Palette.ShadowColour, new Vector2(0, -8), 24) });
        var spinner = new Node("Spinner", card) { Size = new Vector2(64, 64), LocalPosition = new Vector3(0, 22, 0) };
        spinner.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 7, Color = Palette.Gold }.SetRadialFill(0.72f));
        var text = new Node("Text", card) { Size = new Vector2(260, 30), LocalPosition = new Vector3(0, -52, 0) };
        var label = text.Add(new Label { Text = "Loading…", FontSize = 18, Color = Palette.SecondaryText });
        panel.Add(new DilogBox { background = dimGroup, box = card });
        panel.SetActive(false);

        return host.Add(new Loader { rotate_transform = spinner, loader_Obj = panel, loaing_Text = label });
    }

    /// <summary>The sound manager with its fifteen sources, each holding its generated clip.</summary>
    public static SoundManager BuildSoundManager(Node parent, string name = "SoundManager")
    {
        var node = new Node(name, parent);
        var clips = SoundClips.All();
        var manager = new SoundManager();
        foreach (var field in typeof(SoundManager).GetFields().Where(f => f.FieldType == typeof(AudioSource)))
        {
            var child = new Node(field.Name, node);
            var source = child.Add(new AudioSource
            {
                Clip = clips[field.Name],
                Loop = field.Name == nameof(SoundManager.JoinLoop_Source),
                Volume = field.Name == nameof(SoundManager.JoinLoop_Source) ? 0.6f : 0.8f,
            });
            field.SetValue(manager, source);
        }
        return node.Add(manager);
    }

    /// <summary>The session object with its settings. The shared alert dialog hangs under it, so the dialog lives
    /// as long as the session and draws over every scene.</summary>
    public static GameManager BuildSession(Node parent, GameManager.Environment environment, bool isDebug)
    {
        var size = parent.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
        var node = new Node("GameManager", parent) { Size = size };
        var alert = BuildAlert(node);
        // the session's fields are the loop's when the app registered them
        var state = parent.Loop?.Services.Get<SessionState>() ?? new SessionState();
        return node.Add(new GameManager { State = state, environment_Select = environment, isDebug = isDebug, alert_Obj = alert });
    }
}
