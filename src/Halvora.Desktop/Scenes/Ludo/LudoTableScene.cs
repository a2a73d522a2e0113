using System.Collections;
using System.Numerics;
using Halvora.Desktop.Scenes;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Transport;
using static Halvora.Desktop.Scenes.Ludo.LudoBoardGeometry;
using Timer = Halvora.Ludo.Timer;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>What the Ludo table scene is made of, for the pump and for tests.</summary>
public sealed class LudoTableView
{
    public required Node Root { get; init; }
    public required GamePlay GamePlay { get; init; }
    public required PlayerController Players { get; init; }
    public required WayPointController Squares { get; init; }
    public required TokenSelection Picker { get; init; }
    public required Result Result { get; init; }
    public required AlertMessaging Notices { get; init; }
    public required CounterTimer StartCountdown { get; init; }
    public required Timer Clock { get; init; }
    public required GameController Variant { get; init; }
    public required GamePlayManager Menu { get; init; }
    /// <summary>Where the waiting room goes (an empty full-screen node above the board).</summary>
    public required Node WaitingRoomSlot { get; init; }
    /// <summary>Where the loading overlay goes (above everything but the alert).</summary>
    public required Node LoadingSlot { get; init; }
    /// <summary>The top bar's slot for the "ms" network label (right end of the bar).</summary>
    public required Node NetworkLabelSlot { get; init; }
    /// <summary>The session id label of the pump (top bar, under the title).</summary>
    public required Label SessionIdLabel { get; init; }
    public required Node SettingsPanel { get; init; }
    public required Node RulesPanel { get; init; }
}

/// <summary>
/// Builds the Ludo table screen ("GamePlayScene_L"): the board drawn by code with its 15 x 15 grid, bases,
/// shared track, home columns and centre; the seats at the corners; the dice, rings, effects and overlays;
/// and the named slots where the pump's waiting room, loading overlay and network label attach (see
/// <c>Tables.LudoTableRoot</c>).
/// </summary>
public static class LudoTableScene
{
    public const string SceneName = "GamePlayScene_L";
    public static readonly Vector3 BoardCentre = new(0, -30, 0);
    /// <summary>Display seat positions: 0 bottom-left, then clockwise.</summary>
    public static readonly Vector3[] SeatPositions = [new(-477, -215, 0), new(-477, 195, 0), new(477, 195, 0), new(477, -215, 0)];
    public static readonly Vector3 LargeDicePosition = new(-540, -338, 0);

    /// <summary>Builds the whole table under <paramref name="root"/> (a scene root of a live or headless loop whose
    /// table services are already there, see <c>Tables.LudoTableRoot</c>).</summary>
    public static LudoTableView Build(Node root)
    {
        new Node("Background", root) { Size = root.Size }.Add(new Image { Gradient = Gradient.Radial(Palette.BackgroundCentre, Palette.BackgroundEdge), RaycastTarget = false });

        // ---- board ----
        var table = new Node("Table", root) { Size = root.Size };
        var gameplay = table.Add<GamePlay>();
        var boardArea = new Node("Board", table) { Size = new Vector2(BoardSize, BoardSize), LocalPosition = BoardCentre };
        var boardObj = new Node("BoardArt", boardArea) { Size = boardArea.Size };
        var art = new Node("Art", boardObj) { Size = boardArea.Size };
        art.Add(new CustomDraw((d, _) => LudoArt.DrawBoard(d)));
        // the board picture never changes during a game: drawn once into a texture
        art.Add(new CachedLayer { Margin = LudoArt.BoardSpill });

        var squaresNode = new Node("Squares", boardArea) { Size = boardArea.Size };
        var squares = squaresNode.Add<WayPointController>();
        var travel = new Node("WaypointContainer", boardArea) { Size = boardArea.Size, DrawOrder = 10 };
        var effects = new Node("Effects", boardArea) { Size = boardArea.Size, DrawOrder = 20 };

        var picker = BuildPicker(root);
        var badgeTemplate = BuildBadgeTemplate();

        var byCell = new Dictionary<Vector2, Waypoint>();
        Waypoint Square(Vector2 cell, string name)
        {
            if (byCell.TryGetValue(cell, out var w)) return w;
            var n = new Node(name, squaresNode) { Size = new Vector2(Cell, Cell), LocalPosition = ToLocal(cell) };
            // the flash glows through: a soft tint of the seat colour under the tokens, not a hard block
            var flashNode = new Node("Flash", n) { Size = new Vector2(Cell - 4, Cell - 4) };
            flashNode.Add(new Group { Alpha = 0.55f });
            var flash = flashNode.Add(new Image { CornerRadius = 9, Color = Color.White, RaycastTarget = false, Enabled = false });
            var row = n.Add(new TokenRowLayout());
            var scoreRow = new Node("Score", n) { Size = new Vector2(90, 24), LocalPosition = new Vector3(0, 30, 0), DrawOrder = 5 };
            scoreRow.Add(new HorizontalLayout { Spacing = 2 });
            scoreRow.SetActive(false);
            var anchor = new Node("PickerAnchor", n) { Size = new Vector2(10, 10), LocalPosition = new Vector3(0, 62, 0) };
            w = n.Add(new Waypoint
            {
                flashImage = flash, horizontalLayoutGroup = row, Score_Transform = scoreRow, tokenSelection_Transform = anchor,
                tokenSelection = picker, badgeTemplate = badgeTemplate,
            });
            byCell[cell] = w;
            squares.waypoints.Add(w);
            return w;
        }

        // the shared track first, so its squares are made once and shared by every route
        int t = 0;
        foreach (var cell in CommonTrack()) Square(cell, $"Track{t++:00}");

        // ---- seats ----
        var seatsNode = new Node("Seats", table) { Size = root.Size };
        var players = seatsNode.Add<PlayerController>();
        players.WayPointController = squares;
        gameplay.playerController = players;
        gameplay.board_Obj = boardObj;
        gameplay.WaypointContainer = travel;

        for (int b = 0; b < 4; b++)
        {
            gameplay.TokenSp[b] = LudoArt.Skin(b);
            gameplay.TokenScoreSp[b] = LudoArt.Skin(b);
            gameplay.TokenColor[b] = Palette.SeatColours[b];
            // the working art starts in base order; the theme permutes it
            gameplay.Token_Sp[b] = gameplay.TokenSp[b];
            gameplay.TokenScore_Sp[b] = gameplay.TokenScoreSp[b];
            gameplay.Token_Color[b] = gameplay.TokenColor[b];
        }

        for (int i = 0; i < 4; i++)
        {
            // display seat i sits at board corner i; the board picture turns under it
            var route = Route(i);
            var chair = BuildSeat(seatsNode, i, players);
            players.chairs.Add(chair);
            players.chairs_Obj.Add(chair.Node);
            for (int p = 0; p < RouteLength; p++)
            {
                var name = p < TrackSquares ? "" : p < RouteLength - 1 ? $"Home{i}_{p - TrackSquares + 1}" : $"Finish{i}";
                chair.waypoint.Add(Square(route[p], name));
            }
            var slots = BaseSlots(i);
            for (int k = 0; k < 4; k++)
            {
                var slot = new Node($"Slot{k}", squaresNode) { Size = new Vector2(Cell, Cell), LocalPosition = ToLocal(slots[k]) };
                chair.final_Path.Add(slot);
                chair.token.Add(LudoTokenArt.BuildToken(slot, i, k));
            }
        }

        // ---- effects ----
        gameplay.tokenHitEffect = LudoEffects.Build(effects, "HitEffect", Color.FromHex("#FF9F43"));
        gameplay.homeEffect = LudoEffects.Build(effects, "HomeEffect", Palette.Gold);

        // ---- side panels ----
        BuildPrizeBanner(table, gameplay);
        var clock = BuildCounterAndClock(table, players, squares);

        // ---- top bar, menu panels, back key: the same on both tables ----
        var chrome = TableChrome.Build<GamePlayManager>(root, "Ludo", LudoRules);
        var titleLabel = chrome.TopBar.Title;
        var sessionLabel = chrome.TopBar.Subtitle;
        var netSlot = chrome.TopBar.NetworkSlot;

        // one board art for every variant; the variant only names the table
        var variant = root.Add(new GameController { name_Text = new List<Label> { titleLabel } });

        // ---- overlays ----
        var notices = BuildNotices(root);
        var messages = new Node("Messages", root) { Size = new Vector2(10, 10), LocalPosition = new Vector3(0, 40, 0), DrawOrder = 45 };
        gameplay.message_Transform = messages;
        gameplay.message_Obj = BuildMessageTemplate(root);
        var resultObj = LudoResultView.Build(root, out var result);
        gameplay.result_Obj = resultObj;
        gameplay.result = result;
        var countdown = BuildCountdown(root);
        var waiting = new Node("WaitingRoomSlot", root) { Size = root.Size, DrawOrder = 50 };
        picker.Node.DrawOrder = 55;
        picker.Node.SetParent(root);
        picker.Node.SetAsLastSibling();
        var settingsPanel = chrome.Settings.Nodes.Panel;
        var rulesPanel = chrome.Rules.Panel;
        // the picker is a panel too: Escape closes it (the move is then not sent) before it asks to leave
        chrome.BackKey.PanelCloseButtons.Insert(0, picker.Close_Btn!);
        var loading = new Node("LoadingSlot", root) { Size = root.Size, DrawOrder = 80 };
        var menu = chrome.Menu;
        root.Add(new LudoKeyboard { players = players });

        return new LudoTableView
        {
            Root = root, GamePlay = gameplay, Players = players, Squares = squares, Picker = picker, Result = result,
            Notices = notices, StartCountdown = countdown, Clock = clock, Variant = variant, Menu = menu, WaitingRoomSlot = waiting,
            LoadingSlot = loading, NetworkLabelSlot = netSlot, SessionIdLabel = sessionLabel, SettingsPanel = settingsPanel, RulesPanel = rulesPanel,
        };
    }

    /// <summary>The searching animation above the waiting room's boxes: a turning mark and drifting profile pictures.</summary>
    public static RotateSelf BuildSearching(Node parent)
    {
        // the lane under the caption of the waiting room's strip, where pictures drift across
        var n = new Node("Searching", parent) { Size = new Vector2(760, 44), LocalPosition = new Vector3(0, -18, 0), DrawOrder = 5 };
        // the strip's own turning mark, which this animation turns from now on
        var mark = parent.Find("Mark");
        if (mark == null)
        {
            mark = new Node("Mark", parent) { Size = new Vector2(30, 30), LocalPosition = new Vector3(-148, 24, 0) };
            mark.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(0.75f));
        }
        if (mark.Get<Spin>() is { } spin) spin.Enabled = false;
        var a = new Node("PointA", n) { LocalPosition = new Vector3(-360, 0, 0) };
        var c = new Node("PointC", n) { LocalPosition = new Vector3(360, 0, 0) };
        var content = new Node("Content", n) { Size = n.Size };
        var template = new Node("PictureTemplate") { Size = new Vector2(40, 40) };
        var img = template.Add(new Image { Shape = ShapeKind.Circle, Color = Color.White, Outline = new Outline(new Color(1, 1, 1, 0.6f), 2), RaycastTarget = false });
        template.Add(new SenderCell { img = img });
        var pictures = Enumerable.Range(0, 4).Select(k => AvatarPicture(Palette.SeatColours[k], "searching" + k)).ToList();
        return n.Add(new RotateSelf { anim_Transform = mark, pictureTemplate = template, Content = content, PointA = a, PointC = c, profile_List = pictures });
    }

    /// <summary>A plain profile picture: a light silhouette on a coloured disc.</summary>
    public static Sprite AvatarPicture(Color colour, string name) => Sprite.Generate(64, 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f;
        if (dx * dx + dy * dy > 31 * 31) return Color.Clear;
        float hx = x - 31.5f, hy = y - 24f;
        float bx = x - 31.5f, by = y - 58f;
        bool person = hx * hx + hy * hy < 11 * 11 || (bx * bx / (22 * 22) + by * by / (20 * 20) < 1);
        return person ? Palette.Lighten(colour, 0.75f) : colour;
    }, name);

    public static readonly string[] LudoRules =
    [
        "Roll the dice on your turn; a 6 brings a token out of its base (when the table plays start-on-six).",
        "Move one token by the number shown; the highlighted tokens are the ones that can move.",
        "Landing on another player's token sends it back to its base; stars are safe squares.",
        "A token needs the exact number to reach home; each token home scores a multiplier.",
        "A third 6 in a row passes the turn; three missed turns knock a player out.",
        "Classic: play until the end. Turbo: a fixed number of rounds. Timer: the clock decides.",
    ];

    // ---------- seats ----------

    private static Chair BuildSeat(Node parent, int i, PlayerController players)
    {
        // the seat's colour follows the board's theme (the working colours), read when drawn
        Color Col() => i < players.color.Length && players.color[i].A > 0 ? players.color[i] : Palette.SeatColours[i];
        var n = new Node($"Seat{i}", parent) { Size = new Vector2(244, 112), LocalPosition = SeatPositions[i] };
        n.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow, Outline = new Outline(new Color(1, 1, 1, 0.07f), 1.5f) });
        var turn = SeatCard.TurnHighlight(n, new Vector2(252, 120), Color.Clear, 15, Pulse.Swelling(0.015f));
        var turn1 = new Node("TurnTag", n) { Size = new Vector2(92, 22), LocalPosition = new Vector3(0, 66, 0) };
        turn1.Add(new Image { Color = Palette.Gold, CornerRadius = 11, RaycastTarget = false });
        new Node("Text", turn1) { Size = turn1.Size }.Add(new Label { Text = "TURN", FontSize = 14, Bold = true, Color = Palette.BackgroundEdge });

        var avatar = new Node("Avatar", n) { Size = new Vector2(68, 68), LocalPosition = new Vector3(-74, 4, 0) };
        var avatarBack = avatar.Add(new Image { Shape = ShapeKind.Circle });
        var avatarPic = new Node("Picture", avatar) { Size = new Vector2(60, 60) };
        var avatarImage = avatarPic.Add(new Image { Shape = ShapeKind.Circle, Color = new Color(1, 1, 1, 0.95f), PreserveAspect = true });
        avatarPic.Add(new CustomDraw((d, node) => LudoArt.DrawAvatarPlaceholder(d, node, 60, Palette.Darken(Col(), 0.8f))));
        var ring = SeatCard.TurnRing(avatar, "RingBack", 86, Vector3.Zero, Color.White);
        var ringNode = ring.Node;
        // tinted in the seat's colour, as the avatar is
        var selfImage = SeatCard.YouTag(avatar, new Vector2(40, 18), new Vector3(0, -40, 0), Color.White, Color.White);
        var self = selfImage.Node;

        var nameLabel = SeatCard.Name(n, 100, new Vector3(18, 30, 0), new Vector2(0.5f, 0.5f));
        var stats = new Node("Stats", n) { Size = n.Size };
        var scoreLabel = SeatCard.Score(stats, (new Vector2(46, 20), new Vector3(-9, 2, 0)), (new Vector2(52, 26), new Vector3(42, 2, 0)), 20, new Vector2(0.5f, 0.5f));
        var score = scoreLabel.Node;
        var scoreAnim = score.Add(new Animator());
        scoreAnim.AddTweenClip("ScoreUpdateAnimation", () =>
        {
            score.LocalScale = Vector3.One;
            return Tween.Sequence(score).Append(score.Scale(1.35f, 0.12f)).Append(score.Scale(1f, 0.18f));
        });

        var marks = new Node("Lives", stats) { Size = new Vector2(90, 22), LocalPosition = new Vector3(14, -30, 0) };
        marks.Add(new HorizontalLayout { Spacing = 6 });
        var toggles = new List<Toggle>();
        for (int k = 0; k < 3; k++)
            toggles.Add(Hearts.Mark(marks, $"Life{k}", new Vector2(22, 22), Vector3.Zero, Hearts.Drawn, new Color(1, 1, 1, 0.18f), LudoArt.HeartColour));

        var vacant = new Node("Vacant", n) { Size = new Vector2(200, 30) };
        vacant.Add(new Label { Text = "Waiting for a player…", FontSize = 16, Color = Palette.SecondaryText });
        var knock = new Node("KnockOut", n) { Size = new Vector2(150, 50), LocalEuler = new Vector3(0, 0, 12), DrawOrder = 5 };
        knock.Add(new Image { Color = new Color(0.9f, 0.28f, 0.3f, 0.92f), CornerRadius = 8, Outline = new Outline(Color.White, 3), RaycastTarget = false });
        new Node("Text", knock) { Size = knock.Size }.Add(new Label { Text = "KNOCKED OUT", FontSize = 18, Bold = true });
        knock.SetActive(false);

        var dice = new Node("Dice", n) { Size = new Vector2(48, 48), LocalPosition = new Vector3(92, 4, 0) };
        var model = dice.Add(new DiceModel());
        LudoArt.BuildDie(dice, model, 40);
        var diceButton = dice.Add(new Button { PressScale = true });
        var anim = dice.Add(new Animator());
        anim.AddClip("Trigger", () => DiceView.Tumble(dice, () => model.Euler, pose => model.Euler = pose));
        dice.SetActive(false);
        var still = new Node("DiceImage", n) { Size = new Vector2(40, 40), LocalPosition = new Vector3(92, 4, 0) };
        still.SetActive(false);

        var chair = n.Add(new Chair
        {
            dice_Obj = dice, anim = anim, diceModel = model, DiceImage_Obj = still, userIcone_Obj = avatar, avatarImage = avatarImage,
            isSelf_Obj = self, turn_Obj = turn, turn_Obj_1 = turn1, slider_Image = ring, playerName_Text = nameLabel, ScoreText = scoreLabel,
            scoreAnimator = scoreAnim, KnockOut_Obj = knock, skip_Tgs = toggles, diceButtons = new List<Button> { diceButton },
        });
        turn.SetActive(false);
        turn1.SetActive(false);
        ringNode.SetActive(false);
        n.Add(new SeatVacancyView { chair = chair, stats = stats, vacant = vacant });
        n.Add(new OneDicePerSeat { chair = chair });
        n.Add(new SeatTint { colour = Col, avatar = avatarBack, tag = selfImage });

        if (i == 0)
        {
            // the own player's large dice and ring, under seat 0
            var big = new Node("MainDice", parent) { Size = new Vector2(96, 96), LocalPosition = LargeDicePosition };
            var bigRingBack = new Node("RingBack", big) { Size = new Vector2(104, 104) };
            bigRingBack.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 7, Color = new Color(1, 1, 1, 0.12f), RaycastTarget = false });
            var bigRingNode = new Node("Ring", big) { Size = new Vector2(104, 104) };
            var bigRing = bigRingNode.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 7, RaycastTarget = false }.SetRadialFill(0));
            var bigDie = new Node("Die", big) { Size = new Vector2(80, 80) };
            var bigModel = bigDie.Add(new DiceModel());
            LudoArt.BuildDie(bigDie, bigModel, 58);
            var bigButton = bigDie.Add(new Button());
            var bigAnim = bigDie.Add(new Animator());
            bigAnim.AddClip("Trigger", () => DiceView.Tumble(bigDie, () => bigModel.Euler, pose => bigModel.Euler = pose));
            // beside the dice, clear of the board's edge; only while a roll is wanted
            var hint = new Node("Hint", big) { Size = new Vector2(124, 58), LocalPosition = new Vector3(122, 0, 0) };
            hint.Add(new Image { Color = new Color(0.02f, 0.07f, 0.16f, 0.72f), CornerRadius = 14, Outline = new Outline(Palette.Gold.WithAlpha(0.7f), 1.5f), RaycastTarget = false });
            new Node("Text", hint) { Size = new Vector2(112, 50) }.Add(new Label
            {
                Text = "Tap or Space\nto roll", FontSize = 16, Bold = true, Color = Color.White, Wrap = true, LineSpacing = 1.1f,
            });
            big.Add(new RollHint { chair = chair, hint = hint });
            chair.main_dice_Obj = big;
            chair.main_anim = bigAnim;
            chair.mainDiceModel = bigModel;
            chair.main_slider_Image = bigRing;
            chair.DiceImage_Obj2 = null;
            chair.diceButtons.Add(bigButton);
            big.SetActive(false);
            bigRingNode.SetActive(false);
        }
        return chair;
    }

    // ---------- tokens ----------

    private static Node BuildBadgeTemplate()
    {
        var n = new Node("BadgeTemplate") { Size = new Vector2(26, 20) };
        var img = n.Add(new Image { CornerRadius = 6, Outline = new Outline(Color.White, 1.5f), RaycastTarget = false });
        var text = new Node("Text", n) { Size = n.Size }.Add(new Label { FontSize = 12, Bold = true, Color = Color.White });
        n.Add(new ScoreBadge { image = img, text = text });
        return n;
    }

    private static TokenSelection BuildPicker(Node root)
    {
        var n = new Node("TokenPicker", root) { Size = root.Size };
        var catcher = new Node("Outside", n) { Size = root.Size };
        catcher.Add(new Image { Color = new Color(0, 0, 0, 0.25f) });
        var outside = catcher.Add(new Button { PressScale = false });
        var panel = new Node("Panel", n) { Size = new Vector2(176, 84), Pivot = new Vector2(0.5f, 0) };
        var panelImage = panel.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow, Outline = new Outline(Color.White, 2) });
        var caption = new Node("Caption", panel) { Size = new Vector2(170, 18), LocalPosition = new Vector3(0, 28, 0) };
        caption.Add(new Label { Text = "Which token?", FontSize = 14, Bold = true, Color = Color.White });
        var row = new Node("Choices", panel) { Size = new Vector2(170, 52), LocalPosition = new Vector3(0, -10, 0) };
        row.Add(new HorizontalLayout { Spacing = 6 });
        var closeButton = TableButtons.Close(panel, "Close", 26, new Vector3(84, 38, 0), 14, new Outline(Color.White, 2));

        var choice = new Node("ChoiceTemplate") { Size = new Vector2(48, 48) };
        choice.Add(new Image { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 10 });
        var cell = new TokenSelectionCell();
        var pawn = new Node("Pawn", choice) { Size = new Vector2(34, 34), LocalPosition = new Vector3(0, 4, 0) };
        var scoreText = new Node("Score", choice) { Size = new Vector2(40, 14), LocalPosition = new Vector3(0, -17, 0) }.Add(new Label { FontSize = 12, Bold = true, Color = Palette.Gold });
        cell.btn = choice.Add(new Button());
        cell.scoreText = scoreText;
        choice.Add(cell);
        pawn.Add(new CustomDraw((d, node) => LudoArt.DrawPawn(d, node.Parent?.Get<TokenSelectionCell>()?.tokenImg, 0.95f)));

        var picker = n.Add(new TokenSelection
        {
            Close_Btn = closeButton, _Close_Btn = outside, SelectionTransform = panel, panelImage = panelImage, container = row, choiceTemplate = choice,
        });
        n.SetActive(false);
        return picker;
    }

    // ---------- side panels ----------

    private static void BuildPrizeBanner(Node parent, GamePlay gameplay)
    {
        var n = new Node("PrizePool", parent) { Size = new Vector2(230, 132), LocalPosition = new Vector3(-477, -10, 0) };
        n.Add(new Image { Gradient = Gradient.Vertical(Palette.CardLight, Palette.Card), CornerRadius = 12, Shadow = Palette.CardShadow, Outline = new Outline(new Color(1, 0.83f, 0.35f, 0.4f), 1.5f) });
        new Node("Title", n) { Size = new Vector2(220, 22), LocalPosition = new Vector3(0, 46, 0) }.Add(new Label { Text = "PRIZE POOL", FontSize = 16, Bold = true, Color = Palette.Gold });
        Node Line(int k, out Label label)
        {
            var line = new Node($"Prize{k}", n) { Size = new Vector2(200, 24), LocalPosition = new Vector3(0, 16 - (k - 1) * 28, 0) };
            label = line.Add(new Label { Text = "--", FontSize = 18, Bold = true, Color = Palette.Gold, Align = HAlign.Left });
            return line;
        }
        gameplay.poolPrize_Obj_1 = Line(1, out var l1);
        gameplay.poolPrize_Obj_2 = Line(2, out var l2);
        gameplay.poolPrize_Obj_3 = Line(3, out var l3);
        gameplay.poolPrize_Text_1 = l1;
        gameplay.poolPrize_Text_2 = l2;
        gameplay.poolPrize_Text_3 = l3;
    }

    private static Timer BuildCounterAndClock(Node parent, PlayerController players, WayPointController squares)
    {
        var counter = new Node("TurnsLeft", parent) { Size = new Vector2(230, 62), LocalPosition = new Vector3(477, 60, 0) };
        counter.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow });
        new Node("Caption", counter) { Size = new Vector2(220, 18), LocalPosition = new Vector3(0, 15, 0) }.Add(new Label { Text = "TURNS LEFT", FontSize = 14, Bold = true, Color = Palette.SecondaryText });
        var countText = new Node("Count", counter) { Size = new Vector2(220, 30), LocalPosition = new Vector3(0, -9, 0) }.Add(new Label { Text = "0", FontSize = 26, Bold = true });

        var clockNode = new Node("TimeLeft", parent) { Size = new Vector2(230, 62), LocalPosition = new Vector3(477, 60, 0) };
        clockNode.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow });
        new Node("Caption", clockNode) { Size = new Vector2(220, 18), LocalPosition = new Vector3(0, 15, 0) }.Add(new Label { Text = "TIME LEFT", FontSize = 14, Bold = true, Color = Palette.SecondaryText });
        var timeText = new Node("Time", clockNode) { Size = new Vector2(220, 30), LocalPosition = new Vector3(0, -9, 0) }.Add(new Label { Text = "00:00", FontSize = 26, Bold = true });
        var clock = clockNode.Add(new Timer { timeText = timeText, timerIsRunning = false });

        players.countText = countText;
        players.countText_Obj = counter;
        players.timerText_Obj = clockNode;
        counter.SetActive(false);
        clockNode.SetActive(false);

        var points = new Node("ScoresButton", parent) { Size = new Vector2(150, 44), LocalPosition = new Vector3(477, -40, 0) };
        points.Add(new Image { Gradient = Gradient.Vertical(Palette.Lighten(Palette.BackgroundCentre, 0.15f), Palette.BackgroundCentre), CornerRadius = 22, Outline = new Outline(new Color(1, 1, 1, 0.3f), 1.5f), Shadow = Palette.CardShadow });
        new Node("Text", points) { Size = points.Size }.Add(new Label { Text = "Token scores", FontSize = 16, Bold = true });
        squares.Points_Btn = points.Add(new Button());
        return clock;
    }

    // ---------- overlays ----------

    private static AlertMessaging BuildNotices(Node root)
    {
        var content = new Node("Notices", root) { Size = new Vector2(440, 10), LocalPosition = new Vector3(0, -292, 0), DrawOrder = 40 };
        content.Add(new VerticalLayout { Spacing = 8 });
        var template = new Node("NoticeTemplate") { Size = new Vector2(440, 76) };
        template.Add(new Image { Color = Palette.Card, CornerRadius = 14, Shadow = Palette.CardShadow, Outline = new Outline(new Color(1, 0.83f, 0.35f, 0.6f), 2), RaycastTarget = false });
        var iconBack = new Node("IconBack", template) { Size = new Vector2(56, 56), LocalPosition = new Vector3(-180, 0, 0) };
        iconBack.Add(new Image { Shape = ShapeKind.Circle, Color = new Color(1, 1, 1, 0.08f), RaycastTarget = false });
        var icon = new Node("Icon", template) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-180, 0, 0) };
        var iconImage = icon.Add(new Image { Color = Color.White, RaycastTarget = false, PreserveAspect = true });
        var (title, msg) = NoticeCard.Texts(template, (new Vector2(350, 26), new Vector3(30, 13, 0)), (new Vector2(350, 22), new Vector3(30, -15, 0)), new Vector2(0.5f, 0.5f));
        template.Add(new AlertMessagingCell { img = iconImage, title = title, message = msg });
        var heart = Hearts.Picture(48, 18f, 0.15f, LudoArt.HeartColour);
        var die = Sprite.Generate(48, 48, (x, y) => DiePixel(x, y), "six");
        return content.Add(new AlertMessaging { noticeTemplate = template, Content = content, Heart_SP = heart, Dice_SP = die });
    }

    private static Color DiePixel(int x, int y)
    {
        float dx = MathF.Abs(x - 23.5f), dy = MathF.Abs(y - 23.5f);
        bool inside = dx < 20 && dy < 20 && (dx < 14 || dy < 14 || (dx - 14) * (dx - 14) + (dy - 14) * (dy - 14) < 36);
        if (!inside) return Color.Clear;
        foreach (var (px, py) in new[] { (14, 12), (34, 12), (14, 24), (34, 24), (14, 36), (34, 36) })
            if ((x - px) * (x - px) + (y - py) * (y - py) < 14) return Palette.BackgroundEdge;
        return Color.White;
    }

    private static Node BuildMessageTemplate(Node root)
    {
        var n = new Node("MessageBoxTemplate", root) { Size = new Vector2(460, 96), DrawOrder = 45 };
        n.Add(new Group());
        n.Add(new Image { Color = new Color(0.06f, 0.16f, 0.3f, 0.96f), CornerRadius = 14, Shadow = Palette.CardShadow, Outline = new Outline(Palette.Gold, 2), RaycastTarget = false });
        var text = new Node("Text", n) { Size = new Vector2(420, 80) }.Add(new Label { FontSize = 20, Wrap = true, ShrinkToFit = true });
        var anim = n.Add(new Animator());
        // the clips take the animator, so every copy of the template animates itself, never the template
        anim.AddTweenClip(MessageBox.ShowAnimation, a =>
        {
            var box = a.Node;
            var fade = box.Get<Group>()!;
            box.LocalScale = new Vector3(0.7f);
            fade.Alpha = 0;
            return Tween.Sequence(box).Append(box.Scale(1f, 0.3f).SetEase(Ease.OutBack)).Join(fade.Fade(1, 0.25f));
        });
        anim.AddTweenClip(MessageBox.HideAnimation, a =>
            Tween.Sequence(a.Node).Append(a.Node.Scale(0.8f, 0.5f).SetEase(Ease.InBack)).Join(a.Node.Get<Group>()!.Fade(0, 0.5f)));
        n.Add(new MessageBox { animation = anim, text_message = text });
        return n;
    }

    private static CounterTimer BuildCountdown(Node root)
    {
        var v = StartCountdownView.Build(root);
        var timer = v.Holder.Add(new CounterTimer { Count_Obj = v.Count, Pot_Obj = v.Pot, counterText = v.Number, counterImage = v.Ring, Particle_Obj = v.Particle });
        return timer;
    }
}

/// <summary>An empty seat card says it waits for a player instead of showing a score.</summary>
public sealed class SeatVacancyView : Component
{
    public Chair chair = null!;
    public Node stats = null!;
    public Node vacant = null!;

    protected override void LateUpdate()
    {
        bool shown = chair.isSeatTaken || (chair.KnockOut_Obj?.ActiveSelf ?? false);
        stats.SetActive(shown);
        vacant.SetActive(!shown);
    }
}

/// <summary>The own seat's small dice stays hidden while its large one shows, so one roll never tumbles twice side by side.</summary>
public sealed class OneDicePerSeat : Component
{
    public Chair chair = null!;

    protected override void LateUpdate()
    {
        if (chair.main_dice_Obj is { ActiveSelf: true } && chair.dice_Obj is { ActiveSelf: true } small) small.SetActive(false);
    }
}

/// <summary>The roll hint shows while the own player may roll, and not while a token is to be chosen.</summary>
public sealed class RollHint : Component
{
    public Chair chair = null!;
    public Node hint = null!;

    protected override void LateUpdate() => hint.SetActive(chair is { isSelf: true, isSeatTaken: true, isTurn: true });
}

/// <summary>Colours a seat's avatar circle and "YOU" tag in the seat's current colour.</summary>
public sealed class SeatTint : Component
{
    public Func<Color> colour = () => Color.White;
    public Image avatar = null!;
    public Image tag = null!;

    protected override void LateUpdate()
    {
        var c = colour();
        avatar.Gradient = Gradient.Radial(Palette.Lighten(c, 0.35f), Palette.Darken(c, 0.7f));
        tag.Color = c;
    }
}

