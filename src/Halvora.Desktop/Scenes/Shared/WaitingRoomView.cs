using System.Numerics;
using Halvora.Engine;
using Halvora.Lobby;
using Halvora.Protocol;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>Turns its node at a steady speed (the searching rings and the loading mark).</summary>
public sealed class SpinMark : Component
{
    public float DegreesPerSecond = -180;

    protected override void Update() =>
        Node.LocalEuler += new Vector3(0, 0, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>What a table scene gets from <see cref="WaitingRoomView"/>.</summary>
public sealed record WaitingRoomNodes<TRoom>(Node Root, TRoom Room, Node StartCountdownHolder);

/// <summary>
/// Scene data of the waiting room of both tables: four player boxes in a row on a dimmed table (a searching
/// ring while a box is empty; avatar circle, name and "₹ " amount once a player sits), the pool countdown
/// under them and a back button. The start countdown's holder is a sibling the board puts its countdown in.
/// </summary>
public static class WaitingRoomView
{
    public const float BoxWidth = 220, BoxHeight = 280, BoxSpacing = 40;

    static readonly Color[] SeatColours = [Palette.Sky, Palette.Yellow, Palette.Green, Palette.Red];

    public static WaitingRoomNodes<Halvora.Ludo.PlayerJoining> BuildLudo(Node parent, TableScreenServices services) =>
        Build<Halvora.Ludo.RequestResponseModel.Chair, Halvora.Ludo.RequestResponseModel.TokenList,
            Halvora.Ludo.RequestResponseModel.Rule, Halvora.Ludo.PlayerJoining>(parent, services);

    public static WaitingRoomNodes<Halvora.SnakeLadder.PlayerJoining> BuildSnakeLadder(Node parent, TableScreenServices services) =>
        Build<Halvora.SnakeLadder.RequestResponseModel.Chair, Halvora.SnakeLadder.RequestResponseModel.TokenList,
            Halvora.SnakeLadder.RequestResponseModel.Rule, Halvora.SnakeLadder.PlayerJoining>(parent, services);

    static WaitingRoomNodes<TRoom> Build<TChair, TTokenList, TRule, TRoom>(Node parent, TableScreenServices services)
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

        var table = new Node("Table", root) { Size = new Vector2(1080, 440), LocalPosition = new Vector3(0, 10, 0) };
        table.Add(new Image
        {
            Gradient = Gradient.Radial(Color.FromHex("#1A4E86"), Color.FromHex("#0E2748")),
            Color = Color.White, CornerRadius = 24, RaycastTarget = false,
            Shadow = new Shadow(Palette.CardShadow, new Vector2(0, -10), 30),
            Outline = new Outline(Palette.CardEdge, 2f),
        });

        var boxes = new PlayerJoiningBase<TChair, TTokenList, TRule>.Box[4];
        var firstX = -1.5f * (BoxWidth + BoxSpacing);
        for (var i = 0; i < 4; i++)
            boxes[i] = BuildBox<TChair, TTokenList, TRule>(table, i, new Vector3(firstX + i * (BoxWidth + BoxSpacing), 20, 0));

        var countdown = new Node("PoolCountdown", root) { Size = new Vector2(320, 40), LocalPosition = new Vector3(0, -160, 0) };
        var countdownText = countdown.Add(new Label { Text = "00:00", FontSize = 24, Bold = true, Color = Palette.Gold });
        countdown.SetActive(false);

        var back = SharedUi.BuildButton(root, "Back", "Back", Color.FromHex("#1C3F69"), Palette.Text, Palette.SecondaryText.WithAlpha(0.55f));
        // Centred under the boxes, clear of the table's own top bar.
        back.Node.Size = new Vector2(160, 46);
        back.Node.LocalPosition = new Vector3(0, -265, 0);
        if (back.Node.Find("Label") is { } backLabel)
            backLabel.Size = back.Node.Size;

        var holder = new Node("StartCountdown", parent) { Size = size, DrawOrder = 55 };
        holder.SetActive(false);

        var room = root.Add(new TRoom
        {
            services = services,
            boxs = boxes,
            timerContainer_Obj = holder,
            BackBtn = back,
            messageBtn_Text = countdownText,
            Default_SP = DefaultAvatar,
        });
        return new WaitingRoomNodes<TRoom>(root, room, holder);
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
            CornerRadius = 12, Shadow = new Shadow(Palette.CardShadow, new Vector2(0, -6), 18),
            Outline = new Outline(colour.WithAlpha(0.8f), 2f),
        });
        var stripe = new Node("Stripe", box) { Size = new Vector2(BoxWidth - 24, 6), LocalPosition = new Vector3(0, BoxHeight / 2 - 14, 0) };
        stripe.Add(new Image { Color = colour, CornerRadius = 3, RaycastTarget = false });

        var searching = new Node("Searching", box) { Size = new Vector2(BoxWidth, BoxHeight) };
        var ring = new Node("Ring", searching) { Size = new Vector2(104, 104), LocalPosition = new Vector3(0, 30, 0) };
        ring.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 8, Color = colour, RaycastTarget = false }.SetRadialFill(0.7f));
        ring.Add(new SpinMark { DegreesPerSecond = -200 });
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
        var nameText = name.Add(new Label { Text = "--", FontSize = 18, Bold = true, Color = Palette.Text, ShrinkToFit = true, MinFontSize = 12 });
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
        return head || body ? Palette.SecondaryText : Color.FromHex("#24507F");
    }, "default-avatar");
}
