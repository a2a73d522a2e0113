using System.Numerics;
using Halvora.Engine;
using Halvora.Lobby;
using Halvora.Protocol;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>What a table scene gets from <see cref="WaitingRoomView"/>; <paramref name="Header"/> is the panel's top strip,
/// where "Finding players…" and a table's searching animation go.</summary>
public sealed record WaitingRoomNodes<TRoom>(Node Root, TRoom Room, Node StartCountdownHolder, Node Panel, Node Header);

/// <summary>
/// Scene data of the waiting room of both tables: a panel on the dimmed table holding "Finding players…", the
/// player boxes in a row (a searching ring while a box is empty; avatar circle, name and "₹ " amount once a
/// player sits) and the pool countdown, with a back button under it. The panel fits the boxes shown, which sit
/// centred in it (two of a two-player pool, all four of a four-player one). The start countdown's holder is a
/// sibling the board puts its countdown in.
/// </summary>
public static class WaitingRoomView
{
    public const float BoxWidth = 220, BoxHeight = 280, BoxSpacing = 40;
    public const float PanelMargin = 40, PanelHeight = 480, MinPanelWidth = 600;
    public const string FindingPlayers = "Finding players…";

    static readonly Color[] SeatColours = [Palette.Sky, Palette.Yellow, Palette.Green, Palette.Red];

    public static WaitingRoomNodes<Halvora.Ludo.PlayerJoining> BuildLudo(Node parent) =>
        Build<Halvora.Ludo.RequestResponseModel.Chair, Halvora.Ludo.RequestResponseModel.TokenList,
            Halvora.Ludo.RequestResponseModel.Rule, Halvora.Ludo.PlayerJoining>(parent);

    public static WaitingRoomNodes<Halvora.SnakeLadder.PlayerJoining> BuildSnakeLadder(Node parent) =>
        Build<Halvora.SnakeLadder.RequestResponseModel.Chair, Halvora.SnakeLadder.RequestResponseModel.TokenList,
            Halvora.SnakeLadder.RequestResponseModel.Rule, Halvora.SnakeLadder.PlayerJoining>(parent);

    static WaitingRoomNodes<TRoom> Build<TChair, TTokenList, TRule, TRoom>(Node parent)
        where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
        where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
        where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
        where TRoom : PlayerJoiningBase<TChair, TTokenList, TRule>, new()
    {
        var size = parent.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
        var root = new Node("WaitingRoom", parent) { Size = size, DrawOrder = 50 };
        root.SetActive(false);

        var dim = new Node("Dim", root) { Size = size };
        dim.Add(new Image { Color = new Color(0.02f, 0.06f, 0.14f, 0.72f) });

        var table = new Node("Table", root) { Size = new Vector2(1080, PanelHeight), LocalPosition = new Vector3(0, 20, 0) };
        table.Add(new Image
        {
            Gradient = Gradient.Radial(Color.FromHex("#1A4E86"), Color.FromHex("#0E2748")),
            Color = Color.White, CornerRadius = 24, RaycastTarget = false,
            Shadow = new Shadow(Palette.ShadowColour, new Vector2(0, -10), 30),
            Outline = new Outline(Palette.CardEdge, 2f),
        });

        // the strip at the panel's top: the caption and, on a table that has one, the searching animation
        var header = new Node("Header", table) { Size = new Vector2(1000, 90), LocalPosition = new Vector3(0, PanelHeight / 2 - 56, 0) };
        new Node("Caption", header) { Size = new Vector2(400, 30), LocalPosition = new Vector3(0, 24, 0) }
            .Add(new Label { Text = FindingPlayers, FontSize = 20, Bold = true, Color = Palette.SecondaryText });
        var mark = new Node("Mark", header) { Size = new Vector2(30, 30), LocalPosition = new Vector3(-148, 24, 0) };
        mark.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(0.75f));
        mark.Add(new Spin { DegreesPerSecond = -90 });

        var boxes = new PlayerJoiningBase<TChair, TTokenList, TRule>.Box[4];
        var firstX = -1.5f * (BoxWidth + BoxSpacing);
        for (var i = 0; i < 4; i++)
            boxes[i] = BuildBox<TChair, TTokenList, TRule>(table, i, new Vector3(firstX + i * (BoxWidth + BoxSpacing), -22, 0));

        // inside the panel, under the boxes (it shows in the pool's last 50 seconds)
        var countdown = new Node("PoolCountdown", table) { Size = new Vector2(320, 36), LocalPosition = new Vector3(0, -PanelHeight / 2 + 30, 0) };
        var countdownText = countdown.Add(new Label { Text = "00:00", FontSize = 24, Bold = true, Color = Palette.Gold });
        countdown.SetActive(false);
        var layout = table.Add(new WaitingRoomLayout { boxes = boxes.Select(b => b.Box_Obj!).ToArray(), header = header, countdown = countdown });

        var back = SharedUi.BuildButton(root, "Back", "Back", Color.FromHex("#1C3F69"), Palette.Text, Palette.SecondaryText.WithAlpha(0.55f));
        // centred under the panel
        back.Node.Size = new Vector2(160, 46);
        back.Node.LocalPosition = new Vector3(0, 20 - PanelHeight / 2 - 46, 0);
        layout.back = back.Node;
        if (back.Node.Find("Label") is { } backLabel)
            backLabel.Size = back.Node.Size;

        var holder = new Node("StartCountdown", parent) { Size = size, DrawOrder = 55 };
        holder.SetActive(false);

        var room = root.Add(new TRoom
        {
            boxs = boxes,
            timerContainer_Obj = holder,
            BackBtn = back,
            messageBtn_Text = countdownText,
            Default_SP = DefaultAvatar,
        });
        return new WaitingRoomNodes<TRoom>(root, room, holder, table, header);
    }

    static PlayerJoiningBase<TChair, TTokenList, TRule>.Box BuildBox<TChair, TTokenList, TRule>(Node table, int seat, Vector3 at)
        where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
        where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
        where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
    {
        var colour = SeatColours[seat];
        var box = new Node("Box" + seat, table) { Size = new Vector2(BoxWidth, BoxHeight), LocalPosition = at };
        box.Add(new Image
        {
            Gradient = Gradient.Vertical(Color.FromHex("#163A66"), Palette.Card), Color = Color.White,
            CornerRadius = 12, Shadow = new Shadow(Palette.ShadowColour, new Vector2(0, -6), 18),
            Outline = new Outline(colour.WithAlpha(0.8f), 2f),
        });
        var stripe = new Node("Stripe", box) { Size = new Vector2(BoxWidth - 24, 6), LocalPosition = new Vector3(0, BoxHeight / 2 - 14, 0) };
        stripe.Add(new Image { Color = colour, CornerRadius = 3, RaycastTarget = false });

        var searching = new Node("Searching", box) { Size = new Vector2(BoxWidth, BoxHeight) };
        var ring = new Node("Ring", searching) { Size = new Vector2(104, 104), LocalPosition = new Vector3(0, 30, 0) };
        ring.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 8, Color = colour, RaycastTarget = false }.SetRadialFill(0.7f));
        ring.Add(new Spin { DegreesPerSecond = -200 });
        var faint = new Node("Track", searching) { Size = new Vector2(104, 104), LocalPosition = new Vector3(0, 30, 0) };
        faint.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 8, Color = colour.WithAlpha(0.2f), RaycastTarget = false });
        faint.SetAsFirstSibling();
        var dots = new Node("Searching", searching) { Size = new Vector2(BoxWidth - 30, 30), LocalPosition = new Vector3(0, -70, 0) };
        dots.Add(new Label { Text = "• • •", FontSize = 24, Color = Palette.SecondaryText });

        var data = new Node("Data", box) { Size = new Vector2(BoxWidth, BoxHeight) };
        var avatarRing = new Node("AvatarRing", data) { Size = new Vector2(120, 120), LocalPosition = new Vector3(0, 34, 0) };
        avatarRing.Add(new Image { Shape = ShapeKind.Circle, Color = colour, RaycastTarget = false,
            Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -3), 10) });
        var avatar = new Node("Avatar", avatarRing) { Size = new Vector2(108, 108) };
        var picture = avatar.Add(new Image { Shape = ShapeKind.Circle, Color = Color.White, PreserveAspect = true, RaycastTarget = false });
        var name = new Node("Name", data) { Size = new Vector2(BoxWidth - 24, 30), LocalPosition = new Vector3(0, -58, 0) };
        var nameText = name.Add(new Label { Text = "--", FontSize = 18, Bold = true, Color = Palette.Text, ShrinkToFit = true, MinFontSize = 16 });
        var amount = new Node("Amount", data) { Size = new Vector2(BoxWidth - 24, 30), LocalPosition = new Vector3(0, -96, 0) };
        var amountText = amount.Add(new Label { Text = "₹ --", FontSize = 18, Bold = true, Color = Palette.Gold });
        data.SetActive(false);

        box.SetActive(false);
        return new PlayerJoiningBase<TChair, TTokenList, TRule>.Box
        {
            Box_Obj = box, Animation_Obj = searching, DataHolder_Obj = data,
            Name_Text = nameText, BetAmount_Text = amountText, Pic_Image = picture,
        };
    }

    /// <summary>A round, neutral head-and-shoulders picture in the palette, shown until a player's own arrives.</summary>
    public static readonly Sprite DefaultAvatar = Sprite.Generate(96, 96, (x, y) =>
    {
        float cx = x - 47.5f, cy = y - 47.5f;
        if (cx * cx + cy * cy > 47.5f * 47.5f)
            return new Color(0, 0, 0, 0);
        var head = cx * cx + (cy + 12) * (cy + 12) < 18 * 18;
        var body = cy > 14 && cx * cx / (34f * 34f) + (cy - 48) * (cy - 48) / (34f * 34f) < 1;
        return head || body ? Palette.SecondaryText : Palette.CardEdge;
    }, "default-avatar");
}

/// <summary>
/// Keeps the waiting room's panel fitted to what it holds: the boxes shown sit centred in a row, the panel is as
/// wide as the row (never narrower than its caption strip needs) and as tall as the caption, the searching lane
/// (when the table has one), the boxes and the pool countdown; the back button sits under it.
/// </summary>
public sealed class WaitingRoomLayout : Component
{
    const float Pad = 22, CaptionRow = 34, Lane = 48, Gap = 14, CountdownRow = 36;

    public Node[] boxes = [];
    public Node? header;
    public Node? countdown;
    public Node? back;

    /// <summary>The strip's half width: where a searching animation's pictures start and end.</summary>
    public float LaneHalfWidth { get; private set; }

    protected override void LateUpdate()
    {
        bool lane = header?.Find("Searching") != null;
        float headerHeight = CaptionRow + (lane ? Lane : 0);
        float height = Pad + headerHeight + Gap + WaitingRoomView.BoxHeight + Gap + CountdownRow + Pad;
        float top = height / 2;
        Node.Size = Node.Size with { Y = height };
        if (header != null) header.LocalPosition = header.LocalPosition with { Y = top - Pad - headerHeight / 2 };
        if (header?.Find("Caption") is { } caption) caption.LocalPosition = caption.LocalPosition with { Y = headerHeight / 2 - CaptionRow / 2 };
        if (header?.Find("Mark") is { } mark) mark.LocalPosition = mark.LocalPosition with { Y = headerHeight / 2 - CaptionRow / 2 };
        if (header?.Find("Searching") is { } searching) searching.LocalPosition = searching.LocalPosition with { Y = -headerHeight / 2 + Lane / 2 };
        float boxesY = top - Pad - headerHeight - Gap - WaitingRoomView.BoxHeight / 2;
        foreach (var box in boxes) box.LocalPosition = box.LocalPosition with { Y = boxesY };
        if (countdown != null) countdown.LocalPosition = countdown.LocalPosition with { Y = -top + Pad + CountdownRow / 2 };
        if (back != null) back.LocalPosition = back.LocalPosition with { Y = Node.LocalPosition.Y - top - 20 - back.Size.Y / 2 };

        var shown = boxes.Where(b => b.ActiveSelf).ToList();
        int n = Math.Max(1, shown.Count);
        float row = n * WaitingRoomView.BoxWidth + (n - 1) * WaitingRoomView.BoxSpacing;
        float width = MathF.Max(WaitingRoomView.MinPanelWidth, row + 2 * WaitingRoomView.PanelMargin);
        Node.Size = Node.Size with { X = width };
        float x = -row / 2 + WaitingRoomView.BoxWidth / 2;
        foreach (var box in shown)
        {
            box.LocalPosition = box.LocalPosition with { X = x };
            x += WaitingRoomView.BoxWidth + WaitingRoomView.BoxSpacing;
        }
        LaneHalfWidth = width / 2 - WaitingRoomView.PanelMargin - 20;
        if (header == null) return;
        header.Size = header.Size with { X = width - 2 * WaitingRoomView.PanelMargin };
        foreach (var end in new[] { header.Find("Searching/PointA"), header.Find("Searching/PointC") })
            if (end != null) end.LocalPosition = end.LocalPosition with { X = MathF.Sign(end.LocalPosition.X) * LaneHalfWidth };
    }
}
