/*
 * Builds the result card's nodes once, hidden, and hands the parts that change to a Result
 * component. Build lays the dim and the confetti, then the card with two alternative headers, the
 * column heads, the row container and the buttons. BuildRow adds a hidden pattern row whose
 * ResultCell holds the row's labels and pictures. The row's x positions repeat those of the column
 * heads, so the two methods have to be changed together.
 */
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.SnakeLadder;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>
/// The Snakes and Ladders result card over a dim with falling confetti: the crown with "YOU WON" or "YOU LOST!",
/// the ranked rows right under their column heads, "Back to Home" and the close button.
/// </summary>
public static class SnakeLadderResultView
{
    /// <summary>
    /// The size covers the holder, the dim and the confetti, while the card keeps its own fixed
    /// size. The returned Result has its fields filled in, but its node is inactive until something
    /// shows it.
    /// </summary>
    public static Result Build(Node table, Vector2 size)
    {
        // Draw order 50 lies between the start countdown's 45 and the notices' 70; keep that order
        // when changing any of them.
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
        // Has the same size and place as the Win header, so the two would overlap if both showed.
        // Both are left active here and given to Result to choose between.
        var loss = new Node("Loss", card) { Size = new Vector2(600, 150), LocalPosition = new Vector3(0, 200, 0) };
        ResultCard.Crown(loss, "Crown", new Vector3(0, 36, 0), gold: false);
        new Node("Text", loss) { Size = new Vector2(600, 50), LocalPosition = new Vector3(0, -40, 0) }
            .Add(new Label { Text = "YOU LOST!", FontSize = 36, Bold = true, Color = ResultArt.LostColour, Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(0, -2), 4) });
        result.winResultObj = win;
        result.looseResultObj = loss;

        // SCORE at 90 and WINNINGS at 200 are the centres BuildRow uses for its labels, and PLAYER
        // at -150 goes with the name that starts at -155. Move a head and its row label together.
        ResultCard.ColumnHeads(card, "Columns", new Vector2(560, 20), 112, new Vector2(110, 20), 16,
            [("RANK", -260, HAlign.Left), ("PLAYER", -150, HAlign.Left), ("SCORE", 90, HAlign.Center), ("WINNINGS", 200, HAlign.Center)], leftHeadsStartAtX: true);
        // the rows hang right under their column heads
        result.Container = ResultCard.Rows(card, "Container", new Vector2(560, 62), 10, 98);
        // The template hangs on the card, not in the container, so it is not one of the listed
        // rows.
        result.rowTemplate = BuildRow(card);

        var home = new Node("PlayAgain", card) { Size = new Vector2(240, 56), LocalPosition = new Vector3(0, -250, 0) };
        home.Add(new Image { Gradient = Gradient.Vertical(Color.FromHex("#4FD173"), Color.FromHex("#2A9A4C")), CornerRadius = 28, Shadow = new Shadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -4), 8) });
        new Node("Label", home) { Size = home.Size }.Add(new Label { Text = "Back to Home", FontSize = 20, Bold = true });
        // Result knows this button as playAgain_Btn, although its label reads "Back to Home". No
        // click action is attached here.
        result.playAgain_Btn = home.Add(new Button());

        // The card reaches 320 to the right and 295 up, so this centre lies 34 and 33 units inside
        // its corner.
        result.BackBtn = TableButtons.Close(card, "Back", 44, new Vector3(286, 262, 0), 22, outline: null);

        // The colours go in by position, so their order matters. The first one of the losing pair
        // is the same blue that BuildRow gives the row's background.
        result.winResultColor = new Result.ResultColor(Palette.Gold, Palette.Card);
        result.looseResultColor = new Result.ResultColor(Color.FromHex("#1E4B7C"), Color.White);
        holder.SetActive(false);
        return result;
    }

    /// <summary>
    /// Makes the pattern for one ranked row, 560 wide like the container's rows. It ends inactive,
    /// so a copy made from it has to be activated if copying keeps that state.
    /// </summary>
    static Node BuildRow(Node card)
    {
        var row = new Node("RowTemplate", card) { Size = new Vector2(560, 62) };
        row.Add(new Image { Color = Color.FromHex("#1E4B7C"), CornerRadius = 12 });
        var cell = row.Add(new ResultCell());
        // Fetches the background added just above, so that Image must be on the row first; the
        // other images sit on child nodes.
        cell.background = row.Get<Image>();
        var own = new Node("Own", row) { Size = row.Size };
        // The clear fill leaves only the white outline, which marks a row without hiding its
        // content. It takes no clicks and starts hidden.
        own.Add(new Image { Color = Color.Clear, CornerRadius = 12, Outline = new Outline(Color.White, 2.5f), RaycastTarget = false });
        own.SetActive(false);
        cell.BG_Obj = own;
        cell.rank_Text = new Node("Rank", row) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-250, 0, 0) }.Add(new Label { FontSize = 24, Bold = true });
        var avatar = new Node("Avatar", row) { Size = new Vector2(46, 46), LocalPosition = new Vector3(-190, 0, 0) };
        new Node("AvatarBG", avatar) { Size = avatar.Size }.Add(new Image { Shape = ShapeKind.Circle, Color = new Color(1, 1, 1, 0.25f) });
        var picture = new Node("Picture", avatar) { Size = new Vector2(42, 42) };
        // Disabled at first, so the row shows just the pale disc behind it. At 42 units in a
        // 46-unit disc, the picture leaves a rim of 2.
        cell.profile_Image = picture.Add(new Image { Enabled = false, PreserveAspect = true });
        picture.Add(new ShowWhenPictured());
        // The pivot is at the left edge, so the name runs from -155 to 45, exactly where the
        // 90-wide score box begins. Long names shrink, down to size 16, instead of running into
        // the score.
        cell.name_Text = new Node("Name", row) { Size = new Vector2(200, 30), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(-155, 0, 0) }
            .Add(new Label { FontSize = 20, Bold = true, Align = HAlign.Left, ShrinkToFit = true, MinFontSize = 16 });
        cell.score_Text = new Node("Score", row) { Size = new Vector2(90, 30), LocalPosition = new Vector3(90, 0, 0) }.Add(new Label { FontSize = 20, Bold = true });
        // Spans 135 to 265: it starts where the score box ends and stays inside the row's edge at
        // 280.
        cell.wining_Text = new Node("Winnings", row) { Size = new Vector2(130, 30), LocalPosition = new Vector3(200, 0, 0) }.Add(new Label { FontSize = 20, Bold = true });
        row.SetActive(false);
        return row;
    }
}
