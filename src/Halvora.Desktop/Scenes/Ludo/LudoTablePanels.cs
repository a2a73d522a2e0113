/*
 * Builds the smaller parts of the Ludo table as node trees under the node passed in, and links
 * them to the components that drive them. The prize card, the two limit cards and the scores
 * button are linked by writing into fields of the controllers passed as arguments, so those must
 * exist first. The clock, notices, message box and countdown are returned for the caller to keep.
 * The methods hold no state and do not call one another, so their order among themselves is free.
 */
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Timer = Halvora.Ludo.Timer;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// The Ludo table's cards beside the board (the prize pool, the turns or time left, the token scores button) and
/// its overlays (the notices at the bottom edge, the information message box, the start countdown).
/// </summary>
public static class LudoTablePanels
{
    /// <summary>
    /// Sets six fields on gameplay, a node and a label for each of three prize lines; code that
    /// reads those fields must run after this.
    /// </summary>
    public static void BuildPrizeBanner(Node parent, GamePlay gameplay)
    {
        var n = new Node("PrizePool", parent) { Size = new Vector2(230, 132), LocalPosition = LudoTableLayout.PrizePoolPosition };
        n.Add(new Image { Gradient = Gradient.Vertical(Palette.CardLight, Palette.Card), CornerRadius = 12, Shadow = Palette.CardShadow, Outline = new Outline(new Color(1, 0.83f, 0.35f, 0.4f), 1.5f) });
        new Node("Title", n) { Size = new Vector2(220, 22), LocalPosition = new Vector3(0, 46, 0) }.Add(new Label { Text = "PRIZE POOL", FontSize = 16, Bold = true, Color = Palette.Gold });
        // Gives back both the node, so a whole line can be hidden, and its label, so the amount
        // can be set.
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

    /// <summary>
    /// Hands the cards to players, which can then choose the one to show, and returns the Timer
    /// because no controller field receives it here.
    /// </summary>
    public static Timer BuildCounterAndClock(Node parent, PlayerController players, WayPointController squares)
    {
        var counter = new Node("TurnsLeft", parent) { Size = new Vector2(230, 62), LocalPosition = LudoTableLayout.LimitPosition };
        counter.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow });
        new Node("Caption", counter) { Size = new Vector2(220, 20), LocalPosition = new Vector3(0, 15, 0) }.Add(new Label { Text = "TURNS LEFT", FontSize = 16, Bold = true, Color = Palette.SecondaryText });
        var countText = new Node("Count", counter) { Size = new Vector2(220, 30), LocalPosition = new Vector3(0, -9, 0) }.Add(new Label { Text = "0", FontSize = 26, Bold = true });

        // Takes exactly the same place and size as the turns card, so showing both at once would
        // overlap them.
        var clockNode = new Node("TimeLeft", parent) { Size = new Vector2(230, 62), LocalPosition = LudoTableLayout.LimitPosition };
        clockNode.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow });
        new Node("Caption", clockNode) { Size = new Vector2(220, 20), LocalPosition = new Vector3(0, 15, 0) }.Add(new Label { Text = "TIME LEFT", FontSize = 16, Bold = true, Color = Palette.SecondaryText });
        var timeText = new Node("Time", clockNode) { Size = new Vector2(220, 30), LocalPosition = new Vector3(0, -9, 0) }.Add(new Label { Text = "00:00", FontSize = 26, Bold = true });
        // Created stopped, so the clock does not count until timerIsRunning is set.
        var clock = clockNode.Add(new Timer { timeText = timeText, timerIsRunning = false });

        players.countText = countText;
        players.countText_Obj = counter;
        players.timerText_Obj = clockNode;
        // Both cards start hidden, since the kind of limit is not known at this point.
        counter.SetActive(false);
        clockNode.SetActive(false);

        var points = new Node("ScoresButton", parent) { Size = new Vector2(150, 44), LocalPosition = LudoTableLayout.TokenScoresButtonPosition };
        // The radius of 22 is half the button's height of 44, giving round ends.
        points.Add(new Image { Gradient = Gradient.Vertical(Palette.Lighten(Palette.BackgroundCentre, 0.15f), Palette.BackgroundCentre), CornerRadius = 22, Outline = new Outline(new Color(1, 1, 1, 0.3f), 1.5f), Shadow = Palette.CardShadow });
        new Node("Text", points) { Size = points.Size }.Add(new Label { Text = "Token scores", FontSize = 16, Bold = true });
        // The click is left to the WayPointController, which receives the button; no handler is
        // attached here.
        squares.Points_Btn = points.Add(new Button());
        return clock;
    }

    /// <summary>
    /// The returned component sits on the column node and holds the template, so one object has all
    /// it needs to add a notice.
    /// </summary>
    public static AlertMessaging BuildNotices(Node root)
    {
        var content = new Node("Notices", root) { Size = new Vector2(440, 10), LocalPosition = LudoTableLayout.NoticesPosition, DrawOrder = 40 };
        // The layout stacks the column's children 8 units apart, so the notices need no positions
        // of their own.
        content.Add(new VerticalLayout { Spacing = 8 });
        // Has no parent, so it stays out of the scene although it is never switched off.
        var template = new Node("NoticeTemplate") { Size = new Vector2(440, 76) };
        template.Add(new Image { Color = Palette.Card, CornerRadius = 14, Shadow = Palette.CardShadow, Outline = new Outline(new Color(1, 0.83f, 0.35f, 0.6f), 2), RaycastTarget = false });
        // The circle spans -208 to -152, which is 12 in from the card's left edge at -220; the
        // texts begin at -145, so a larger circle would run into them.
        var iconBack = new Node("IconBack", template) { Size = new Vector2(56, 56), LocalPosition = new Vector3(-180, 0, 0) };
        iconBack.Add(new Image { Shape = ShapeKind.Circle, Color = new Color(1, 1, 1, 0.08f), RaycastTarget = false });
        var icon = new Node("Icon", template) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-180, 0, 0) };
        var iconImage = icon.Add(new Image { Color = Color.White, RaycastTarget = false, PreserveAspect = true });
        var (title, msg) = NoticeCard.Texts(template, (new Vector2(350, 26), new Vector3(30, 13, 0)), (new Vector2(350, 22), new Vector3(30, -15, 0)), new Vector2(0.5f, 0.5f));
        template.Add(new AlertMessagingCell { img = iconImage, title = title, message = msg });
        // The heart and the die are made once per call and kept on the component, so notices can
        // reuse them instead of drawing new ones.
        var heart = Hearts.Picture(48, 18f, 0.15f, LudoArt.HeartColour);
        var die = LudoArt.SixPicture();
        return content.Add(new AlertMessaging { noticeTemplate = template, Content = content, Heart_SP = heart, Dice_SP = die });
    }

    /// <summary>
    /// Sets neither a position nor an active state, so both are up to the caller, which gets the
    /// node back.
    /// </summary>
    public static Node BuildMessageTemplate(Node root)
    {
        var n = new Node("MessageBoxTemplate", root) { Size = new Vector2(460, 96), DrawOrder = 45 };
        // Both clips fetch this Group to fade the box and assume it is there; without it they
        // would fail on a null reference.
        n.Add(new Group());
        n.Add(new Image { Color = new Color(0.06f, 0.16f, 0.3f, 0.96f), CornerRadius = 14, Shadow = Palette.CardShadow, Outline = new Outline(Palette.Gold, 2), RaycastTarget = false });
        var text = new Node("Text", n) { Size = new Vector2(420, 80) }.Add(new Label { FontSize = 20, Wrap = true, ShrinkToFit = true });
        var anim = n.Add(new Animator());
        // the clips take the animator, so every copy of the template animates itself, never the template
        anim.AddTweenClip(MessageBox.ShowAnimation, a =>
        {
            var box = a.Node;
            var fade = box.Get<Group>()!;
            // The starting scale and alpha are set on each run, because the hide clip leaves the
            // box at scale 0.8 and alpha 0. The scale then overshoots 1 slightly and settles
            // within 0.3 seconds, while the fade runs beside it and ends at 0.25.
            box.LocalScale = new Vector3(0.7f);
            fade.Alpha = 0;
            return Tween.Sequence(box).Append(box.Scale(1f, 0.3f).SetEase(Ease.OutBack)).Join(fade.Fade(1, 0.25f));
        });
        // Sets no starting values, so it continues from the current state of the box; scale and
        // fade run together for 0.5 seconds.
        anim.AddTweenClip(MessageBox.HideAnimation, a =>
            Tween.Sequence(a.Node).Append(a.Node.Scale(0.8f, 0.5f).SetEase(Ease.InBack)).Join(a.Node.Get<Group>()!.Fade(0, 0.5f)));
        // The clips are registered under the name constants of MessageBox, so both sides agree on
        // the names without repeating the text.
        n.Add(new MessageBox { animation = anim, text_message = text });
        return n;
    }

    /// <summary>
    /// StartCountdownView builds the visuals; this method only puts a CounterTimer on their holder
    /// and links it to the count, pot, number, ring and particle parts.
    /// </summary>
    public static CounterTimer BuildCountdown(Node root)
    {
        var v = StartCountdownView.Build(root);
        var timer = v.Holder.Add(new CounterTimer { Count_Obj = v.Count, Pot_Obj = v.Pot, counterText = v.Number, counterImage = v.Ring, Particle_Obj = v.Particle });
        return timer;
    }
}
