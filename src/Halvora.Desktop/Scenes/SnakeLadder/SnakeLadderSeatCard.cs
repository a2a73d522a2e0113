/*
 * Builds the four seats and connects their nodes to the Chair components that a PlayerController
 * holds. BuildAll calls Build once for each seat, and Build fills the chair's fields with the turn
 * ring, labels, hearts, dice, start slot and token. The card hangs under the table, but the slot
 * and token hang under the board, so they share its coordinates with the squares. Cards, dice,
 * rings and tokens start hidden and are shown later through those fields.
 */
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.SnakeLadder;
using static Halvora.Desktop.Scenes.SnakeLadder.SnakeLadderTableLayout;
using Art = Halvora.Desktop.Scenes.SnakeLadder.SnakeLadderArt;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>
/// A Snakes and Ladders seat card: the avatar in its turn ring and "YOU" tag, the name, the score, the three
/// missed-turn hearts and the dice beside the card; and the seat's token on its start slot beside the board.
/// </summary>
public static class SnakeLadderSeatCard
{
    /// <summary>
    /// The board node must already exist, because the start slots become its children. The heart
    /// sprite and the marks setting are shared by all four seats.
    /// </summary>
    public static PlayerController BuildAll(Node table, Node board, Sprite heart, ColourMarksSetting marks)
    {
        var seatsNode = new Node("Seats", table) { Size = table.Size };
        var controller = seatsNode.Add(new PlayerController());
        // The seat number picks the chair's index, colour, card position and start slot alike, so
        // these tables must keep the same order.
        for (int s = 0; s < 4; s++) controller.chairs[s] = Build(seatsNode, board, s, heart, marks);
        return controller;
    }

    static Chair Build(Node parent, Node board, int s, Sprite heart, ColourMarksSetting marks)
    {
        var colour = Palette.SeatColours[s];
        var card = new Node("Seat" + s, parent) { Size = SeatSize, LocalPosition = SeatCentres[s] };
        var chair = card.Add(new Chair());

        // 14 units larger than the card in both directions (240 by 138 against 226 by 124), so 7
        // units of glow stand out on each side.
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
        // The ring, disc and picture share one centre at sizes 84, 70 and 62, which leaves 7 units
        // between ring edge and disc edge and a 4-unit rim round the picture.
        chair.slider_Image = SeatCard.TurnRing(card, "RingTrack", 84, avatarCentre, Palette.Gold, clockwise: false);
        chair.slider_Image.Node.SetActive(false);

        var avatarBg = new Node("AvatarBG", card) { Size = new Vector2(70, 70), LocalPosition = avatarCentre };
        avatarBg.Add(new Image { Shape = ShapeKind.Circle, Gradient = Gradient.Radial(Palette.Lighten(colour, 0.2f), Palette.Darken(colour, 0.7f)) });
        var avatar = new Node("Avatar", card) { Size = new Vector2(62, 62), LocalPosition = avatarCentre };
        avatar.Add(new Image { Enabled = false, PreserveAspect = true });
        avatar.Add(new ShowWhenPictured());
        chair.userIcone_BG_Obj = avatarBg;
        chair.userIcone_Obj = avatar;
        // the seat colour's mark on the avatar's rim, while the player's colour-blind marks are on
        SeatMarks.Badge(card, marks, () => colour, 26, avatarCentre + new Vector3(-28, 28, 0));

        chair.isSelf_Obj = SeatCard.YouTag(card, new Vector2(52, 22), new Vector3(-62, -44, 0), Palette.Gold, Palette.Card).Node;

        var left = new Vector2(0, 0.5f);
        chair.playerName_Text = SeatCard.Name(card, 124, new Vector3(-18, 30, 0), left);
        chair.ScoreText = SeatCard.Score(card, (new Vector2(60, 20), new Vector3(-18, 4, 0)), (new Vector2(60, 22), new Vector3(30, 4, 0)), 18, left);

        chair.skip_Tgs = new Toggle[3];
        // Three hearts at x -8, 18 and 44; a heart's index in skip_Tgs is its place from the left.
        for (int i = 0; i < 3; i++)
            chair.skip_Tgs[i] = Hearts.Mark(card, "Mark" + i, new Vector2(20, 20), new Vector3(-8 + i * 26, -28, 0),
                (node, colour) => node.Add(new Image { Sprite = heart, Color = colour }), new Color(1, 1, 1, 0.18f), Color.White);

        // the dice sit beside the card, towards the middle of the column
        bool bottom = s is 0 or 3;
        // Bottom seats have the dice above the card and top seats below it. On the left, seat 0's
        // dice span y -188 to -112 and seat 1's 64 to 140, which leaves the prize card between
        // them (-67 to 19) uncovered.
        var dice = new Node("Dice", card) { Size = new Vector2(76, 76), LocalPosition = new Vector3(0, bottom ? 112 : -112, 0) };
        dice.Add(new Image { Color = Palette.Card.WithAlpha(0.85f), CornerRadius = 16, Outline = new Outline(Palette.Gold.WithAlpha(0.7f), 2) });
        var cube = new Node("Cube", dice) { Size = new Vector2(60, 60) };
        DiceView.Build(cube, 50);
        chair.anim = cube.Add(new Animator());
        // The roll is registered under Chair.RollTrigger, so playing it depends on that shared
        // name. The cube has to be built before its animator has anything to turn.
        chair.anim.AddClip(Chair.RollTrigger, a => DiceView.Settle(a, Chair.RollValue, new Vector3(-14, 18, 0)));
        // The button is on the 76-unit tile, not on the cube, so the tile's margin can be clicked
        // too.
        chair.dice_Btn = dice.Add(new Button());
        dice.SetActive(false);
        chair.dice_Obj = dice;

        // token and start slot: the slot sits just outside the board, level with the card
        var slotPos = StartSlot(s);
        // Both arrays have one entry for each token, and entry t of final_Path is the slot where
        // token t starts.
        chair.final_Path = new Node[TokensPerSeat];
        chair.token = new Token[TokensPerSeat];
        for (int t = 0; t < TokensPerSeat; t++)
        {
            // In board space: seat 0 gets x -340 - 34 = -374 and y -262 + 32 = -230, the height of
            // its card.
            var slot = new Node($"Start_{s}_{t}", board) { Size = new Vector2(44, 44), LocalPosition = slotPos };
            var mark = slot.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 3, Color = colour.WithAlpha(0.7f), RaycastTarget = false });
            slot.Add(new TokenAnchor());
            // The slot is not a child of the card, so hiding the card does not hide it by itself;
            // the mark is given both the ring and the card to link them.
            slot.Add(new StartSlotMark { mark = mark, seat = card });
            chair.final_Path[t] = slot;

            // Each seat has its own draw order, 10 to 13, so tokens that overlap on one square
            // stack in a fixed order, with seat 3 on top.
            var tokenNode = new Node($"Token_{s}_{t}", slot) { Size = new Vector2(36, 36), DrawOrder = 10 + s };
            var highlight = new Node("Highlight", tokenNode) { Size = new Vector2(46, 46) };
            highlight.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 3, Color = Color.White });
            var pawnColour = colour;
            // The marks setting is read inside the draw call and not at build time, so a changed
            // setting takes effect at the next draw without rebuilding the token.
            tokenNode.Add(new CustomDraw((d, _) =>
            {
                Art.DrawPawn(d, 16, pawnColour);
                if (marks.On) SeatMarks.Draw(d, s, new Vector2(0, 1), 18);
            }));
            chair.token[t] = tokenNode.Add(new Token());
            // hidden until a record places it
            tokenNode.SetActive(false);
        }
        // Hidden last, once its parts are in place; the chair is returned ready to be filled.
        card.SetActive(false);
        return chair;
    }
}
