/*
 * Builds the side cards and overlays round the board, each method adding one group of nodes and
 * handing back, or storing, the parts that change during play. BuildPrize returns its amount
 * label, while BuildLimit puts its parts straight into the PlayerController. BuildMenu adds this
 * table's settings pop-up to the shared chrome. BuildNotices and BuildCountdown return components
 * that already hold their nodes, with the changing content hidden.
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
/// The Snakes and Ladders table's cards beside the board (the pool prize, the moves or time left) and its
/// overlays (the shared top bar and menu with this table's settings pop-up, the notices, the start countdown).
/// </summary>
public static class SnakeLadderTablePanels
{
    /// <summary>
    /// Returns the amount label alone, since the frame and caption stay fixed; the amount reads
    /// zero until a caller sets the text.
    /// </summary>
    public static Label BuildPrize(Node table)
    {
        var card = new Node("PoolPrize", table) { Size = new Vector2(SeatSize.X, 86), LocalPosition = PoolPrizePosition };
        card.Add(new Image { Color = Palette.Card.WithAlpha(0.9f), CornerRadius = 12, Outline = new Outline(Palette.Gold.WithAlpha(0.5f), 2) });
        new Node("Caption", card) { Size = new Vector2(200, 22), LocalPosition = new Vector3(0, 20, 0) }
            .Add(new Label { Text = "PRIZE POOL", FontSize = 16, Bold = true, Color = Palette.SecondaryText });
        var text = new Node("Amount", card) { Size = new Vector2(200, 40), LocalPosition = new Vector3(0, -10, 0) };
        return text.Add(new Label { Text = "₹0", FontSize = 30, Bold = true, Color = Palette.Gold });
    }

    /// <summary>
    /// Stacks two cards in one place and hides both, so the game shows the one that fits its limit.
    /// The results go into seats, which must therefore exist already; nothing is returned.
    /// </summary>
    public static void BuildLimit(Node table, PlayerController seats)
    {
        var card = new Node("Limit", table) { Size = new Vector2(SeatSize.X, 86), LocalPosition = LimitPosition };
        var moves = new Node("MovesLeft", card) { Size = card.Size };
        moves.Add(new Image { Color = Palette.Card.WithAlpha(0.9f), CornerRadius = 12, Outline = new Outline(Palette.SeatColours[0].WithAlpha(0.6f), 2) });
        // the label shares the card's node: showing or hiding the label shows or hides the card
        seats.countText = moves.Add(new Label { FontSize = 24, Bold = true });
        moves.SetActive(false);

        var clock = new Node("Clock", card) { Size = card.Size };
        clock.Add(new Image { Color = Palette.Card.WithAlpha(0.9f), CornerRadius = 12, Outline = new Outline(Palette.SeatColours[3].WithAlpha(0.6f), 2) });
        new Node("Caption", clock) { Size = new Vector2(200, 22), LocalPosition = new Vector3(0, 20, 0) }
            .Add(new Label { Text = "TIME LEFT", FontSize = 16, Bold = true, Color = Palette.SecondaryText });
        // Written with its full namespace so that it cannot be confused with another Timer type,
        // such as .NET's own.
        var timer = clock.Add(new Halvora.SnakeLadder.Timer());
        timer.timeText = new Node("Text", clock) { Size = new Vector2(200, 40), LocalPosition = new Vector3(0, -10, 0) }
            .Add(new Label { Text = "00:00", FontSize = 30, Bold = true });
        clock.SetActive(false);
        // The controller gets the whole clock card, not just the text, so switching this node
        // shows or hides frame, caption and time together.
        seats.timerText_Obj = clock;
    }

    // the top bar, the settings and rules panels and the back key are the ones both tables share
    public static (GamePlayManager menu, SettingsPopup settings) BuildMenu(Node root, ColourMarksSetting marks, out Node networkSlot)
    {
        // The shared panel is told not to close itself because the SettingsPopup added below is
        // given the close and outside buttons. Leaving both in charge would handle one click
        // twice.
        var chrome = TableChrome.Build<GamePlayManager>(root, "Snakes & Ladders", SnakeLadderTableScene.Rules, settingsCloseItself: false, marks: marks);
        networkSlot = chrome.TopBar.NetworkSlot;
        // this table's settings pop-up closes itself (a click, then hidden 0.1 s later) and sounds when it shows
        var settings = chrome.Settings.Nodes.Panel.Add(new SettingsPopup
        {
            BtnClose1 = chrome.Settings.Nodes.Close, BtnClose2 = chrome.Settings.Nodes.Outside,
        });
        return (chrome.Menu, settings);
    }

    /// <summary>
    /// The size is that of the whole overlay, and the notices stack inside it near the bottom edge.
    /// Draw order 70 is higher than the result card's 50.
    /// </summary>
    public static AlertMessaging BuildNotices(Node root, Vector2 size, Sprite heart)
    {
        var holder = new Node("Notices", root) { Size = size, DrawOrder = 70 };
        var notices = holder.Add(new AlertMessaging { Heart_SP = heart, Dice_SP = Art.DieFace() });
        // Centred 70 units above the bottom edge; at 84 high, its lower side is 28 units clear of
        // that edge.
        var content = new Node("Content", holder) { Size = new Vector2(480, 84), LocalPosition = new Vector3(0, -size.Y / 2 + 70, 0) };
        content.Add(new VerticalLayout { Spacing = 8 });
        notices.Content = content;

        // Hangs on the holder and not in Content, so the vertical layout does not reserve a place
        // for the hidden pattern.
        var template = new Node("NoticeTemplate", holder) { Size = new Vector2(480, 84) };
        template.Add(new Image { Gradient = Gradient.Vertical(Color.FromHex("#1D4E84"), Palette.Card), CornerRadius = 14, Outline = new Outline(Palette.Gold.WithAlpha(0.6f), 2), Shadow = new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -6), 14) });
        var cell = template.Add(new AlertMessagingCell());
        // The icon covers x -220 to -172 and the texts run from -160 to 220, which leaves 20 units
        // free at each end of the 480-wide card.
        cell.img = new Node("Icon", template) { Size = new Vector2(48, 48), LocalPosition = new Vector3(-196, 0, 0) }.Add(new Image());
        (cell.title, cell.message) = NoticeCard.Texts(template, (new Vector2(380, 30), new Vector3(-160, 14, 0)), (new Vector2(380, 24), new Vector3(-160, -16, 0)), new Vector2(0, 0.5f));
        template.SetActive(false);
        notices.noticeTemplate = template;
        return notices;
    }

    /// <summary>
    /// The timer sits on the holder, and only the Count node below it is hidden, so the component's
    /// own node stays active while nothing is being counted.
    /// </summary>
    public static CounterTimer BuildCountdown(Node root)
    {
        var v = StartCountdownView.Build(root, drawOrder: 45);
        var timer = v.Holder.Add(new CounterTimer { Count_Obj = v.Count, counterText = v.Number, counterImage = v.Ring, Particle_Obj = v.Particle });
        v.Count.SetActive(false);
        return timer;
    }
}
