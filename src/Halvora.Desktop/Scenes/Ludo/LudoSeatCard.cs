using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Shell;
using Halvora.Table;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// A Ludo seat card: the avatar in its turn ring and "YOU" tag, the name, the score (which pops when it changes),
/// the three missed-turn hearts, the knock-out stamp and the small dice, all in the seat's theme colour; seat 0
/// also gets the own player's large dice with its ring and roll hint.
/// </summary>
public static class LudoSeatCard
{
    public static Chair Build(Node parent, int i, PlayerController players, ColourMarksSetting colourMarks)
    {
        // the seat's colour follows the board's theme (the working colours), read when drawn
        Color Col() => i < players.color.Length && players.color[i].A > 0 ? players.color[i] : Palette.SeatColours[i];
        var n = new Node($"Seat{i}", parent) { Size = LudoTableLayout.SeatSize, LocalPosition = LudoTableLayout.SeatPositions[i] };
        n.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow, Outline = new Outline(new Color(1, 1, 1, 0.07f), 1.5f) });
        var turn = SeatCard.TurnHighlight(n, new Vector2(252, 120), Color.Clear, 15, Pulse.Swelling(0.015f));
        var turn1 = new Node("TurnTag", n) { Size = new Vector2(92, 22), LocalPosition = new Vector3(0, 66, 0) };
        turn1.Add(new Image { Color = Palette.Gold, CornerRadius = 11, RaycastTarget = false });
        new Node("Text", turn1) { Size = turn1.Size }.Add(new Label { Text = "TURN", FontSize = 16, Bold = true, Color = Palette.BackgroundEdge });

        var avatar = new Node("Avatar", n) { Size = new Vector2(68, 68), LocalPosition = new Vector3(-74, 4, 0) };
        var avatarBack = avatar.Add(new Image { Shape = ShapeKind.Circle });
        var avatarPic = new Node("Picture", avatar) { Size = new Vector2(60, 60) };
        var avatarImage = avatarPic.Add(new Image { Shape = ShapeKind.Circle, Color = new Color(1, 1, 1, 0.95f), PreserveAspect = true });
        avatarPic.Add(new CustomDraw((d, node) => LudoArt.DrawAvatarPlaceholder(d, node, 60, Palette.Darken(Col(), 0.8f))));
        var ring = SeatCard.TurnRing(avatar, "RingBack", 86, Vector3.Zero, Color.White);
        // the seat colour's mark on the avatar's rim, while the player's colour-blind marks are on
        SeatMarks.Badge(avatar, colourMarks, Col, 26, new Vector3(-28, 28, 0));
        var ringNode = ring.Node;
        // tinted in the seat's colour, as the avatar is
        var selfImage = SeatCard.YouTag(avatar, new Vector2(50, 22), new Vector3(0, -40, 0), Color.White, Color.White);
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
            var big = new Node("MainDice", parent) { Size = new Vector2(96, 96), LocalPosition = LudoTableLayout.LargeDicePosition };
            var bigRing = SeatCard.TurnRing(big, "RingBack", 104, Vector3.Zero, Color.White, thickness: 7);
            var bigRingNode = bigRing.Node;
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
            hint.SetActive(false);   // shown by its rule only, not for the frame before the rule first runs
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
public sealed class RollHint : TablePart
{
    public Chair chair = null!;
    public Node hint = null!;

    protected override void LateUpdate() =>
        hint.SetActive(!Services.Watching && chair is { isSelf: true, isSeatTaken: true, isTurn: true });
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

