/*
 * Builds the result screen as a hidden node tree and gives the caller its root node plus, through
 * an out parameter, the Result component that holds the parts to be filled or switched later.
 * Build lays a dimming layer, then the card with its header, column heads, row container and
 * buttons, using PillButton for the two wide buttons. BuildRow makes one row that hangs under no
 * parent and serves as the template for the list. Nothing here decides who won: texts start empty
 * or as placeholders, and the parts that depend on the outcome start switched off.
 */
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// Scene data of the Ludo result card: the crown over the own player's header (avatar with rank, "YOU WON" or
/// "YOU LOST!", the amount, name and score), the ranked rows right under their column heads, and the buttons,
/// kept clear of the notice that slides up from the bottom edge.
/// </summary>
public static class LudoResultView
{
    /// <summary>
    /// Only the close button's position is derived from this size; the header, list and button row
    /// use fixed offsets, so a new card size means adjusting those by hand.
    /// </summary>
    public static readonly Vector2 CardSize = new(640, 600);

    /// <summary>
    /// Reads root.Size once, when called, for both the dimming layer and the confetti.
    /// </summary>
    public static Node Build(Node root, out Result result)
    {
        // The draw order of 60 is higher than the 40 of the notices and the 45 of the message box
        // set in LudoTablePanels.
        var n = new Node("ResultScreen", root) { Size = root.Size, DrawOrder = 60 };
        n.Add(new Image { Color = new Color(0, 0, 0, 0.6f) });
        var card = new Node("Card", n) { Size = CardSize, LocalPosition = new Vector3(0, 6, 0) };
        card.Add(new Image { Gradient = Gradient.Vertical(Palette.CardLight, Palette.Card), CornerRadius = 18, Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(0, -10), 24), Outline = new Outline(new Color(1, 1, 1, 0.1f), 1.5f) });

        var rays = new Node("WinEffect", card) { Size = new Vector2(420, 420), LocalPosition = new Vector3(0, 160, 0) };
        rays.Add(new CustomDraw((d, _) =>
        {
            // The angles run 0, 30 and so on to 330, so twelve pieces go evenly round the circle;
            // another count needs a step of 360 / count. The outer 190 stays within the node's
            // half size of 210.
            for (int i = 0; i < 12; i++) d.Ring(Vector2.Zero, 60, 190, i * 30, 10, new Color(1, 0.83f, 0.35f, 0.07f));
        }));
        // At 14 degrees per second a full turn takes about 26 seconds.
        rays.Add(new Spin { DegreesPerSecond = 14 });
        // Parented to the screen and not to the card, so the confetti covers the whole root area.
        var confetti = new Node("Particle", n) { Size = root.Size };
        Confetti.Build(confetti, ConfettiFall.Drift);

        var header = new Node("Header", card) { Size = new Vector2(600, 200), LocalPosition = new Vector3(0, 160, 0) };
        // Both crowns take the same spot, so at most one of them should be active at a time.
        var winArt = ResultCard.Crown(header, "WinArt", new Vector3(0, 84, 0), gold: true);
        var loseArt = ResultCard.Crown(header, "LoseArt", new Vector3(0, 84, 0), gold: false);
        var avatar = new Node("Avatar", header) { Size = new Vector2(92, 92), LocalPosition = new Vector3(-200, -12, 0) };
        avatar.Add(new Image { Shape = ShapeKind.Circle, Gradient = Gradient.Radial(Palette.Lighten(Palette.BackgroundCentre, 0.3f), Palette.BackgroundEdge), Outline = new Outline(Palette.Gold, 3) });
        var pic = new Node("Picture", avatar) { Size = new Vector2(84, 84) };
        var profile = pic.Add(new Image { Shape = ShapeKind.Circle, Color = Color.White });
        // The 84 repeats the picture node's size; change the two together.
        pic.Add(new CustomDraw((d, node) => LudoArt.DrawAvatarPlaceholder(d, node, 84, Palette.BackgroundCentre)));
        // The offset (34, -34) is about 48 from the avatar's centre, against a radius of 46, so
        // the badge sits on the rim at the lower right.
        var rankBadge = new Node("Rank", avatar) { Size = new Vector2(36, 36), LocalPosition = new Vector3(34, -34, 0) };
        rankBadge.Add(new Image { Shape = ShapeKind.Circle, Color = Palette.Gold, Outline = new Outline(Color.White, 2) });
        // Add returns the component it was given, so this variable holds the Label and not its
        // node; the other text variables work the same way.
        var rank = new Node("Text", rankBadge) { Size = rankBadge.Size }.Add(new Label { Text = "-", FontSize = 18, Bold = true, Color = Palette.BackgroundEdge });
        // Centred at 40 and 360 wide, the text starts at -140, just right of the avatar's edge at
        // -154. The prize and name boxes start at -140 too, so changing one width means moving its
        // centre to keep the edge.
        var winLose = new Node("WinLose", header) { Size = new Vector2(360, 46), LocalPosition = new Vector3(40, 16, 0) }
            .Add(new Label { Text = "", FontSize = 36, Bold = true, Align = HAlign.Left, Shadow = new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -2), 4) });
        var price = new Node("Prize", header) { Size = new Vector2(360, 34), LocalPosition = new Vector3(40, -24, 0) }.Add(new Label { Text = "", FontSize = 24, Bold = true, Align = HAlign.Left });
        var nameText = new Node("Name", header) { Size = new Vector2(240, 24), LocalPosition = new Vector3(-20, -60, 0) }.Add(new Label { Text = "", FontSize = 18, Align = HAlign.Left, Color = Palette.SecondaryText, ShrinkToFit = true });
        // Spans 120 to 260, which leaves 20 units after the name box ending at 100.
        var scoreText = new Node("Score", header) { Size = new Vector2(140, 24), LocalPosition = new Vector3(190, -60, 0) }.Add(new Label { Text = "", FontSize = 18, Bold = true, Align = HAlign.Right });

        // the column heads sit just under the header, the rows just under them
        ResultCard.ColumnHeads(card, "ListHead", new Vector2(580, 20), 62, new Vector2(140, 20), 16,
            [("RANK", -222, HAlign.Left), ("PLAYER", -82, HAlign.Left), ("SCORE", 100, HAlign.Right), ("WINNINGS", 206, HAlign.Right)]);
        // The row size passed here equals the size set in BuildRow; keep both the same.
        var container = ResultCard.Rows(card, "Rows", new Vector2(580, 56), 6, 46);
        var rowTemplate = BuildRow();

        var buttons = new Node("Buttons", card) { Size = new Vector2(600, 56), LocalPosition = new Vector3(0, -250, 0) };
        // Spans -200 to 60, and Share starts at 75, so 15 units separate them. This label goes to
        // Result, so its text can change later, while the label of Share is discarded and keeps
        // its wording.
        var playAgain = PillButton(buttons, "PlayAgain", new Vector3(-70, 0, 0), 260, "Back to Home", Palette.Gold, Palette.BackgroundEdge, out var playAgainText);
        var share = PillButton(buttons, "Share", new Vector3(150, 0, 0), 150, "Share", Palette.BackgroundCentre, Color.White, out _);
        // The centre comes out at (290, 270), which is 30 units in from the card's right and top
        // edges.
        var backButton = TableButtons.Close(card, "Back", 40, new Vector3(CardSize.X / 2 - 30, CardSize.Y / 2 - 30, 0), 18, new Outline(Color.White, 2));

        // Result sits on the screen node itself, and its fields are the links to the parts built
        // above, so a part that is replaced or renamed must be reassigned here.
        result = n.Add(new Result
        {
            Profile_Image = profile, rank_Text = rank, name_Text = nameText, winloose_Text = winLose, price_Text = price, score_Text = scoreText,
            win_Obj = winArt, loose_Obj = loseArt, win_Color = ResultArt.WonColour, loose_Color = ResultArt.LostColour, Share_Btn = share,
            playAgain_Btn = playAgain, playAgain_Text = playAgainText, BackBtn = backButton, Container = container, rowTemplate = rowTemplate,
            Particle = confetti, Win_Effect = rays,
        });
        // These four are switched off one by one, besides the screen as a whole, so activating the
        // screen alone shows neither crown nor effects; each has to be turned on for the outcome.
        winArt.SetActive(false);
        loseArt.SetActive(false);
        confetti.SetActive(false);
        rays.SetActive(false);
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Made without a parent and left inactive, so the template itself never appears in the list.
    /// </summary>
    private static Node BuildRow()
    {
        var n = new Node("RowTemplate") { Size = new Vector2(580, 56) };
        n.Add(new Image { Color = new Color(1, 1, 1, 0.06f), CornerRadius = 10, RaycastTarget = false });
        // The gold highlight covers the full row and is handed over as BG_Obj, so it can be
        // switched separately for each row.
        var bg = new Node("Own", n) { Size = n.Size };
        bg.Add(new Image { Color = new Color(1, 0.83f, 0.35f, 0.16f), CornerRadius = 10, Outline = new Outline(Palette.Gold, 2), RaycastTarget = false });
        var rank = new Node("Rank", n) { Size = new Vector2(40, 30), LocalPosition = new Vector3(-252, 0, 0) }.Add(new Label { FontSize = 22, Bold = true, Color = Palette.Gold });
        var av = new Node("Avatar", n) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-200, 0, 0) };
        // the same picture as the seat's, untinted; the silhouette only while a row has none (each copy looks at its own image)
        var avImg = av.Add(new Image { Shape = ShapeKind.Circle, Color = Color.White, Outline = new Outline(new Color(1, 1, 1, 0.5f), 1.5f) });
        av.Add(new CustomDraw((d, node) => LudoArt.DrawAvatarPlaceholder(d, node, 40, Palette.BackgroundCentre)));
        // Runs from -168 to 32, between the avatar's edge at -180 and the score's at 80; a long
        // name shrinks instead of running into the score.
        var name = new Node("Name", n) { Size = new Vector2(200, 26), LocalPosition = new Vector3(-68, 0, 0) }.Add(new Label { FontSize = 18, Align = HAlign.Left, ShrinkToFit = true });
        // The right edge is 125 + 45 = 170, the same as the SCORE head's 100 + 70, so the
        // right-aligned figures end under their head.
        var score = new Node("Score", n) { Size = new Vector2(90, 26), LocalPosition = new Vector3(125, 0, 0) }.Add(new Label { FontSize = 18, Bold = true, Align = HAlign.Right });
        // The right edge is 216 + 60 = 276, matching the WINNINGS head's 206 + 70.
        var win = new Node("Winnings", n) { Size = new Vector2(120, 26), LocalPosition = new Vector3(216, 0, 0) }.Add(new Label { FontSize = 18, Bold = true, Align = HAlign.Right, Color = Palette.Gold });
        // The cell refers to this row's own nodes and labels, so a row is filled through it
        // without looking up children by name.
        n.Add(new ResultCell { BG_Obj = bg, profile_Image = avImg, rank_Text = rank, name_Text = name, score_Text = score, wining_Text = win });
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Returns the Button for click handling and gives the label separately, for callers that
    /// change the text.
    /// </summary>
    private static Button PillButton(Node parent, string name, Vector3 pos, float width, string text, Color fill, Color textColor, out Label label)
    {
        var n = new Node(name, parent) { Size = new Vector2(width, 50), LocalPosition = pos };
        // A radius of 25 is half the fixed height of 50, which makes the ends fully round; a new
        // height needs a new radius.
        n.Add(new Image { Gradient = Gradient.Vertical(Palette.Lighten(fill, 0.2f), fill), CornerRadius = 25, Shadow = Palette.CardShadow });
        label = new Node("Text", n) { Size = n.Size }.Add(new Label { Text = text, FontSize = 20, Bold = true, Color = textColor });
        return n.Add(new Button());
    }
}
