using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.SnakeLadder;
using Art = Halvora.Desktop.Scenes.SnakeLadder.SnakeLadderArt;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>The parts of a built Snakes and Ladders table, and the empty attachment points for the pump's pieces.</summary>
public sealed class SnakeLadderTableView
{
    public required Node Root { get; init; }
    public required GamePlay GamePlay { get; init; }
    public required PlayerController Seats { get; init; }
    public required PlayerMovement Board { get; init; }
    public required Result Result { get; init; }
    public required AlertMessaging Notices { get; init; }
    /// <summary>The start countdown; its node is the waiting room's timer holder.</summary>
    public required CounterTimer Countdown { get; init; }
    public required GamePlayManager Menu { get; init; }
    public required SettingsPopup Settings { get; init; }
    /// <summary>Where the waiting room goes (full screen, above the board).</summary>
    public required Node WaitingRoomSlot { get; init; }
    /// <summary>Where the loading overlay goes (full screen, above everything of the table).</summary>
    public required Node LoadingSlot { get; init; }
    /// <summary>Where the network-strength label goes (the right end of the top bar).</summary>
    public required Node NetworkSlot { get; init; }
}

/// <summary>
/// Scene data of "GamePlayScene_SL": a 680x680 board of 10x10 squares numbered 1 to 100 from the bottom-left,
/// each row turning back, the rule pictures over it, four seat cards at the corners, the pool prize, the limit
/// display, the start countdown, the result card, the notices and the menu. Builds headless too.
/// </summary>
public static class SnakeLadderTableScene
{
    public const string SceneName = "GamePlayScene_SL";
    public const float BoardSize = 680, CellSize = BoardSize / 10;
    public static readonly Vector3 BoardCentre = new(0, -32, 0);
    public static readonly Vector2 SeatSize = new(226, 124);
    /// <summary>Seat card centres: seat 0 bottom-left, then clockwise.</summary>
    public static readonly Vector3[] SeatCentres = [new(-522, -262, 0), new(-522, 214, 0), new(522, 214, 0), new(522, -262, 0)];
    public const int TokensPerSeat = 1;

    /// <summary>Square centre in board space (origin at the board's centre, y up) of position 0 to 99.</summary>
    public static Vector2 SquareCentre(int position)
    {
        int row = position / 10;
        int column = row % 2 == 0 ? position % 10 : 9 - position % 10;
        return new Vector2((column + 0.5f) * CellSize - BoardSize / 2, (row + 0.5f) * CellSize - BoardSize / 2);
    }

    /// <summary>Builds the table under <paramref name="root"/>, whose table services are already there (see
    /// <c>Tables.SnakeLadderTableRoot</c>).</summary>
    public static SnakeLadderTableView Build(Node root)
    {
        var size = root.Size == Vector2.Zero ? FrameLoop.DefaultDesignSize : root.Size;
        // everything is put together off the live tree, so each component wakes with its references set
        var finalRoot = root;
        root = new Node(finalRoot.Name) { Size = size };

        var background = new Node("Background", root) { Size = size };
        background.Add(new Image { Gradient = Gradient.Radial(Palette.BackgroundCentre, Palette.BackgroundEdge), RaycastTarget = false });

        var table = new Node("Table", root) { Size = size };
        var gamePlay = table.Add(new GamePlay());

        var (boardNode, movement, pictures, ruleTemplate) = BuildBoard(table);
        // one heart picture for the seats' marks and the missed-turn notice
        var heart = Art.Heart();
        var seats = BuildSeats(table, boardNode, heart);
        var prize = BuildPrize(table);
        BuildLimit(table, seats);
        var result = BuildResult(table, size);

        gamePlay.playerController = seats;
        gamePlay.wayPointControler = movement;
        gamePlay.snakeAndLadder_Container = pictures;
        gamePlay.ruleTemplate = ruleTemplate;
        gamePlay.poolPrize_Text = prize;
        gamePlay.result_Obj = result.Node;

        var (menu, settings) = BuildMenu(root, out var networkSlot);
        var notices = BuildNotices(root, size, heart);
        var waitingRoom = new Node("WaitingRoomSlot", root) { Size = size, DrawOrder = 40 };
        var countdown = BuildCountdown(root);
        var loading = new Node("LoadingSlot", root) { Size = size, DrawOrder = 80 };
        foreach (var part in root.Children.ToArray()) part.SetParent(finalRoot);
        root = finalRoot;

        return new SnakeLadderTableView
        {
            Root = root, GamePlay = gamePlay, Seats = seats, Board = movement, Result = result,
            Notices = notices, Countdown = countdown, Menu = menu, Settings = settings,
            WaitingRoomSlot = waitingRoom, LoadingSlot = loading, NetworkSlot = networkSlot,
        };
    }

    // ---------- board ----------

    private static (Node board, PlayerMovement movement, Node pictures, Node template) BuildBoard(Node table)
    {
        var frame = new Node("BoardFrame", table) { Size = new Vector2(BoardSize + 24, BoardSize + 24), LocalPosition = BoardCentre };
        frame.Add(new Image
        {
            Gradient = Gradient.Vertical(Color.FromHex("#2C5C92"), Color.FromHex("#173A66")), CornerRadius = 18,
            Shadow = new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -10), 24), Outline = new Outline(Color.FromHex("#3E74AE"), 2),
        });

        var board = new Node("Board", table) { Size = new Vector2(BoardSize, BoardSize), LocalPosition = BoardCentre };
        var movement = board.Add(new PlayerMovement());

        var cells = new Node("Squares", board) { Size = board.Size };
        cells.Add(new CustomDraw(DrawSquares));
        // the squares never change and the rule pictures only when a table's rules arrive: each drawn once into a
        // texture at the screen's own density (straight edges, text and pictures gain nothing from supersampling,
        // which would take four times the memory)
        cells.Add(new CachedLayer { Supersample = 1 });

        var pictures = new Node("Pictures", board) { Size = board.Size };
        pictures.Add(new CachedLayer { Margin = CellSize / 2, Supersample = 1 });
        var template = new Node("RulePicture", board) { Size = board.Size };
        template.Add(new Image { Enabled = false, RaycastTarget = false });
        template.Add(new ShowWhenPictured());
        template.SetActive(false);

        var anchors = new Node("Anchors", board) { Size = board.Size };
        movement.wayPoints = new Node[100];
        for (int p = 0; p < 100; p++)
        {
            var anchor = new Node("Square_" + (p + 1), anchors) { Size = new Vector2(CellSize, CellSize), LocalPosition = new Vector3(SquareCentre(p), 0) };
            anchor.Add(new TokenAnchor());
            movement.wayPoints[p] = anchor;
        }
        return (board, movement, pictures, template);
    }

    private static void DrawSquares(IDrawContext d, Node n)
    {
        for (int p = 0; p < 100; p++)
        {
            var c = SquareCentre(p);
            int row = p / 10, column = row % 2 == 0 ? p % 10 : 9 - p % 10;
            d.Rect(c, new Vector2(CellSize, CellSize), (row + column) % 2 == 0 ? Art.CellTone : Art.CellLight);
        }
        for (int i = 1; i < 10; i++)
        {
            float k = i * CellSize - BoardSize / 2;
            d.Line(new Vector2(k, -BoardSize / 2), new Vector2(k, BoardSize / 2), 1, new Color(0.17f, 0.29f, 0.45f, 0.12f));
            d.Line(new Vector2(-BoardSize / 2, k), new Vector2(BoardSize / 2, k), 1, new Color(0.17f, 0.29f, 0.45f, 0.12f));
        }
        for (int p = 0; p < 100; p++)
        {
            var c = SquareCentre(p);
            var number = (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            d.Text(number, c + new Vector2(-CellSize / 2 + 6, CellSize / 2 - 5), 14, Art.CellNumber, true, HAlign.Left, VAlign.Top);
        }
        // the start mark
        d.Text("START", SquareCentre(0) + new Vector2(0, -16), 11, Palette.Darken(Palette.SeatColours[2], 0.75f), true);
    }

    // ---------- seats ----------

    private static PlayerController BuildSeats(Node table, Node board, Sprite heart)
    {
        var seatsNode = new Node("Seats", table) { Size = table.Size };
        var controller = seatsNode.Add(new PlayerController());
        for (int s = 0; s < 4; s++) controller.chairs[s] = BuildSeat(seatsNode, board, s, heart);
        return controller;
    }

    private static Chair BuildSeat(Node parent, Node board, int s, Sprite heart)
    {
        var colour = Palette.SeatColours[s];
        var card = new Node("Seat" + s, parent) { Size = SeatSize, LocalPosition = SeatCentres[s] };
        var chair = card.Add(new Chair());

        chair.turn_Obj = SeatCard.TurnHighlight(card, SeatSize + new Vector2(14, 14), Palette.Gold.WithAlpha(0.22f), 18, Pulse.Breathing(0.45f, 0.6f));

        var body = new Node("Card", card) { Size = SeatSize };
        body.Add(new Image
        {
            Gradient = Gradient.Vertical(Color.FromHex("#18406F"), Palette.Card), CornerRadius = 12,
            Shadow = Palette.CardShadow, Outline = new Outline(Palette.Darken(colour, 0.85f), 2),
        });
        new Node("Stripe", card) { Size = new Vector2(8, SeatSize.Y - 24), LocalPosition = new Vector3(-SeatSize.X / 2 + 8, 0, 0) }
            .Add(new Image { Color = colour, CornerRadius = 4 });

        var avatarCentre = new Vector3(-62, 8, 0);
        chair.slider_Image = SeatCard.TurnRing(card, "RingTrack", 84, avatarCentre, Palette.Gold, clockwise: false);
        chair.slider_Image.Node.SetActive(false);

        var avatarBg = new Node("AvatarBG", card) { Size = new Vector2(70, 70), LocalPosition = avatarCentre };
        avatarBg.Add(new Image { Shape = ShapeKind.Circle, Gradient = Gradient.Radial(Palette.Lighten(colour, 0.2f), Palette.Darken(colour, 0.7f)) });
        var avatar = new Node("Avatar", card) { Size = new Vector2(62, 62), LocalPosition = avatarCentre };
        avatar.Add(new Image { Enabled = false, PreserveAspect = true });
        avatar.Add(new ShowWhenPictured());
        chair.userIcone_BG_Obj = avatarBg;
        chair.userIcone_Obj = avatar;

        chair.isSelf_Obj = SeatCard.YouTag(card, new Vector2(44, 20), new Vector3(-62, -44, 0), Palette.Gold, Palette.Card).Node;

        var left = new Vector2(0, 0.5f);
        chair.playerName_Text = SeatCard.Name(card, 124, new Vector3(-18, 30, 0), left);
        chair.ScoreText = SeatCard.Score(card, (new Vector2(60, 20), new Vector3(-18, 4, 0)), (new Vector2(60, 22), new Vector3(30, 4, 0)), 18, left);

        chair.skip_Tgs = new Toggle[3];
        for (int i = 0; i < 3; i++)
            chair.skip_Tgs[i] = Hearts.Mark(card, "Mark" + i, new Vector2(20, 20), new Vector3(-8 + i * 26, -28, 0),
                (node, colour) => node.Add(new Image { Sprite = heart, Color = colour }), new Color(1, 1, 1, 0.18f), Color.White);

        // the dice sit beside the card, towards the middle of the column
        bool bottom = s is 0 or 3;
        var dice = new Node("Dice", card) { Size = new Vector2(76, 76), LocalPosition = new Vector3(0, bottom ? 112 : -112, 0) };
        dice.Add(new Image { Color = Palette.Card.WithAlpha(0.85f), CornerRadius = 16, Outline = new Outline(Palette.Gold.WithAlpha(0.7f), 2) });
        var cube = new Node("Cube", dice) { Size = new Vector2(60, 60) };
        DiceView.Build(cube, 50);
        chair.anim = cube.Add(new Animator());
        chair.anim.AddClip(Chair.RollTrigger, a => DiceView.Settle(a, Chair.RollValue, new Vector3(-14, 18, 0)));
        chair.dice_Btn = dice.Add(new Button());
        dice.SetActive(false);
        chair.dice_Obj = dice;

        // token and start slot: the slot sits just outside the board, level with the card
        var slotPos = new Vector3(SeatCentres[s].X < 0 ? -BoardSize / 2 - 34 : BoardSize / 2 + 34, SeatCentres[s].Y - BoardCentre.Y, 0);
        chair.final_Path = new Node[TokensPerSeat];
        chair.token = new Token[TokensPerSeat];
        for (int t = 0; t < TokensPerSeat; t++)
        {
            var slot = new Node($"Start_{s}_{t}", board) { Size = new Vector2(44, 44), LocalPosition = slotPos };
            var mark = slot.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 3, Color = colour.WithAlpha(0.7f), RaycastTarget = false });
            slot.Add(new TokenAnchor());
            slot.Add(new StartSlotMark { mark = mark, seat = card });
            chair.final_Path[t] = slot;

            var tokenNode = new Node($"Token_{s}_{t}", slot) { Size = new Vector2(36, 36), DrawOrder = 10 + s };
            var highlight = new Node("Highlight", tokenNode) { Size = new Vector2(46, 46) };
            highlight.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 3, Color = Color.White });
            var pawnColour = colour;
            tokenNode.Add(new CustomDraw((d, _) => Art.DrawPawn(d, 16, pawnColour)));
            chair.token[t] = tokenNode.Add(new Token());
            // hidden until a record places it
            tokenNode.SetActive(false);
        }
        card.SetActive(false);
        return chair;
    }

    private static Label BuildPrize(Node table)
    {
        var card = new Node("PoolPrize", table) { Size = new Vector2(SeatSize.X, 86), LocalPosition = new Vector3(-522, -24, 0) };
        card.Add(new Image { Color = Palette.Card.WithAlpha(0.9f), CornerRadius = 12, Outline = new Outline(Palette.Gold.WithAlpha(0.5f), 2) });
        new Node("Caption", card) { Size = new Vector2(200, 22), LocalPosition = new Vector3(0, 20, 0) }
            .Add(new Label { Text = "PRIZE POOL", FontSize = 14, Bold = true, Color = Palette.SecondaryText });
        var text = new Node("Amount", card) { Size = new Vector2(200, 40), LocalPosition = new Vector3(0, -10, 0) };
        return text.Add(new Label { Text = "₹0", FontSize = 30, Bold = true, Color = Palette.Gold });
    }

    private static void BuildLimit(Node table, PlayerController seats)
    {
        var card = new Node("Limit", table) { Size = new Vector2(SeatSize.X, 86), LocalPosition = new Vector3(522, -24, 0) };
        var moves = new Node("MovesLeft", card) { Size = card.Size };
        moves.Add(new Image { Color = Palette.Card.WithAlpha(0.9f), CornerRadius = 12, Outline = new Outline(Palette.SeatColours[0].WithAlpha(0.6f), 2) });
        // the label shares the card's node: showing or hiding the label shows or hides the card
        seats.countText = moves.Add(new Label { FontSize = 24, Bold = true });
        moves.SetActive(false);

        var clock = new Node("Clock", card) { Size = card.Size };
        clock.Add(new Image { Color = Palette.Card.WithAlpha(0.9f), CornerRadius = 12, Outline = new Outline(Palette.SeatColours[3].WithAlpha(0.6f), 2) });
        new Node("Caption", clock) { Size = new Vector2(200, 22), LocalPosition = new Vector3(0, 20, 0) }
            .Add(new Label { Text = "TIME LEFT", FontSize = 14, Bold = true, Color = Palette.SecondaryText });
        var timer = clock.Add(new Halvora.SnakeLadder.Timer());
        timer.timeText = new Node("Text", clock) { Size = new Vector2(200, 40), LocalPosition = new Vector3(0, -10, 0) }
            .Add(new Label { Text = "00:00", FontSize = 30, Bold = true });
        clock.SetActive(false);
        seats.timerText_Obj = clock;
    }

    // ---------- result ----------

    private static Result BuildResult(Node table, Vector2 size)
    {
        var holder = new Node("Result", table) { Size = size, DrawOrder = 50 };
        var result = holder.Add(new Result());
        new Node("Dim", holder) { Size = size }.Add(new Image { Color = new Color(0, 0, 0, 0.62f) });

        var particle = new Node("Particle", holder) { Size = size };
        Confetti.Build(particle, ConfettiFall.Rain);
        result.Particle = particle;

        var card = new Node("Card", holder) { Size = new Vector2(640, 590), LocalPosition = new Vector3(0, -10, 0) };
        card.Add(new Image
        {
            Gradient = Gradient.Vertical(Color.FromHex("#1A4677"), Palette.Card), CornerRadius = 20,
            Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(0, -10), 26), Outline = new Outline(Palette.CardEdge, 2),
        });

        // the crown and the header colours are the ones of the Ludo result
        var win = new Node("Win", card) { Size = new Vector2(600, 150), LocalPosition = new Vector3(0, 200, 0) };
        ResultCard.Crown(win, "Crown", new Vector3(0, 36, 0), gold: true);
        new Node("Text", win) { Size = new Vector2(600, 50), LocalPosition = new Vector3(0, -40, 0) }
            .Add(new Label { Text = "YOU WON", FontSize = 36, Bold = true, Color = ResultArt.WonColour, Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(0, -2), 4) });
        var loss = new Node("Loss", card) { Size = new Vector2(600, 150), LocalPosition = new Vector3(0, 200, 0) };
        ResultCard.Crown(loss, "Crown", new Vector3(0, 36, 0), gold: false);
        new Node("Text", loss) { Size = new Vector2(600, 50), LocalPosition = new Vector3(0, -40, 0) }
            .Add(new Label { Text = "YOU LOST!", FontSize = 36, Bold = true, Color = ResultArt.LostColour, Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(0, -2), 4) });
        result.winResultObj = win;
        result.looseResultObj = loss;

        ResultCard.ColumnHeads(card, "Columns", new Vector2(560, 20), 112, new Vector2(110, 20), 13,
            [("RANK", -260, HAlign.Left), ("PLAYER", -150, HAlign.Left), ("SCORE", 90, HAlign.Center), ("WINNINGS", 200, HAlign.Center)], leftHeadsStartAtX: true);
        // the rows hang right under their column heads
        result.Container = ResultCard.Rows(card, "Container", new Vector2(560, 62), 10, 98);
        result.rowTemplate = BuildResultRow(card);

        var home = new Node("PlayAgain", card) { Size = new Vector2(240, 56), LocalPosition = new Vector3(0, -250, 0) };
        home.Add(new Image { Gradient = Gradient.Vertical(Color.FromHex("#4FD173"), Color.FromHex("#2A9A4C")), CornerRadius = 28, Shadow = new Shadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -4), 8) });
        new Node("Label", home) { Size = home.Size }.Add(new Label { Text = "Back to Home", FontSize = 20, Bold = true });
        result.playAgain_Btn = home.Add(new Button());

        result.BackBtn = TableButtons.Close(card, "Back", 44, new Vector3(286, 262, 0), 22, outline: null);

        result.winResultColor = new Result.ResultColor(Palette.Gold, Palette.Card);
        result.looseResultColor = new Result.ResultColor(Color.FromHex("#1E4B7C"), Color.White);
        holder.SetActive(false);
        return result;
    }

    private static Node BuildResultRow(Node card)
    {
        var row = new Node("RowTemplate", card) { Size = new Vector2(560, 62) };
        row.Add(new Image { Color = Color.FromHex("#1E4B7C"), CornerRadius = 12 });
        var cell = row.Add(new ResultCell());
        cell.background = row.Get<Image>();
        var own = new Node("Own", row) { Size = row.Size };
        own.Add(new Image { Color = Color.Clear, CornerRadius = 12, Outline = new Outline(Color.White, 2.5f), RaycastTarget = false });
        own.SetActive(false);
        cell.BG_Obj = own;
        cell.rank_Text = new Node("Rank", row) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-250, 0, 0) }.Add(new Label { FontSize = 24, Bold = true });
        var avatar = new Node("Avatar", row) { Size = new Vector2(46, 46), LocalPosition = new Vector3(-190, 0, 0) };
        new Node("AvatarBG", avatar) { Size = avatar.Size }.Add(new Image { Shape = ShapeKind.Circle, Color = new Color(1, 1, 1, 0.25f) });
        var picture = new Node("Picture", avatar) { Size = new Vector2(42, 42) };
        cell.profile_Image = picture.Add(new Image { Enabled = false, PreserveAspect = true });
        picture.Add(new ShowWhenPictured());
        cell.name_Text = new Node("Name", row) { Size = new Vector2(200, 30), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(-155, 0, 0) }
            .Add(new Label { FontSize = 20, Bold = true, Align = HAlign.Left, ShrinkToFit = true, MinFontSize = 12 });
        cell.score_Text = new Node("Score", row) { Size = new Vector2(90, 30), LocalPosition = new Vector3(90, 0, 0) }.Add(new Label { FontSize = 20, Bold = true });
        cell.wining_Text = new Node("Winnings", row) { Size = new Vector2(130, 30), LocalPosition = new Vector3(200, 0, 0) }.Add(new Label { FontSize = 20, Bold = true });
        row.SetActive(false);
        return row;
    }

    // ---------- top bar, menu, notices, countdown ----------

    public static readonly string[] Rules =
    [
        "Roll the dice on your turn (tap the dice or press Space): your token moves that many squares.",
        "Every token starts off the board and enters on square 1.",
        "<#3DBA5F>A ladder</color> whose foot you land on takes you up to its top.",
        "<#E5484D>A snake</color> whose head you land on takes you down to its tail.",
        "The first to reach square 100 wins; move-limited tables end after their moves, timed ones when the clock runs out.",
        "Miss three turns and you are out of the game.",
    ];

    // the top bar, the settings and rules panels and the back key are the ones both tables share
    private static (GamePlayManager menu, SettingsPopup settings) BuildMenu(Node root, out Node networkSlot)
    {
        var chrome = TableChrome.Build<GamePlayManager>(root, "Snakes & Ladders", Rules, settingsCloseItself: false);
        networkSlot = chrome.TopBar.NetworkSlot;
        // this table's settings pop-up closes itself (a click, then hidden 0.1 s later) and sounds when it shows
        var settings = chrome.Settings.Nodes.Panel.Add(new SettingsPopup
        {
            BtnClose1 = chrome.Settings.Nodes.Close, BtnClose2 = chrome.Settings.Nodes.Outside,
        });
        return (chrome.Menu, settings);
    }

    private static AlertMessaging BuildNotices(Node root, Vector2 size, Sprite heart)
    {
        var holder = new Node("Notices", root) { Size = size, DrawOrder = 70 };
        var notices = holder.Add(new AlertMessaging { Heart_SP = heart, Dice_SP = Art.DieFace() });
        var content = new Node("Content", holder) { Size = new Vector2(480, 84), LocalPosition = new Vector3(0, -size.Y / 2 + 70, 0) };
        content.Add(new VerticalLayout { Spacing = 8 });
        notices.Content = content;

        var template = new Node("NoticeTemplate", holder) { Size = new Vector2(480, 84) };
        template.Add(new Image { Gradient = Gradient.Vertical(Color.FromHex("#1D4E84"), Palette.Card), CornerRadius = 14, Outline = new Outline(Palette.Gold.WithAlpha(0.6f), 2), Shadow = new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -6), 14) });
        var cell = template.Add(new AlertMessagingCell());
        cell.img = new Node("Icon", template) { Size = new Vector2(48, 48), LocalPosition = new Vector3(-196, 0, 0) }.Add(new Image());
        (cell.title, cell.message) = NoticeCard.Texts(template, (new Vector2(380, 30), new Vector3(-160, 14, 0)), (new Vector2(380, 24), new Vector3(-160, -16, 0)), new Vector2(0, 0.5f));
        template.SetActive(false);
        notices.noticeTemplate = template;
        return notices;
    }

    private static CounterTimer BuildCountdown(Node root)
    {
        var v = StartCountdownView.Build(root, drawOrder: 45);
        var timer = v.Holder.Add(new CounterTimer { Count_Obj = v.Count, counterText = v.Number, counterImage = v.Ring, Particle_Obj = v.Particle });
        v.Count.SetActive(false);
        return timer;
    }
}
