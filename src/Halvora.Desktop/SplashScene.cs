/*
 * Builds a loading screen under the scene's root and starts its motion: a card that fades and
 * grows in, a turning arc and a pair of dice. Build runs once, and the tweens and the dice
 * component then carry the movement. DiceSpinner keeps two poses that its tumbling routine changes
 * and its draw callback reads. SplashArt.BuildLogo puts the same component on its logo.
 */
using System.Collections;
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;

namespace Halvora.Desktop;

/// <summary>The first screen: the title on a card over the deep blue background, with two turning dice.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var bg = new Node("Background", root) { Size = root.Size };
        bg.Add(new Image { Gradient = Gradient.Radial(Palette.BackgroundCentre, Palette.BackgroundEdge), RaycastTarget = false });

        var card = new Node("Card", root) { Size = new Vector2(560, 360), LocalPosition = new Vector3(0, -10, 0) };
        card.Add(new Image
        {
            Color = Palette.Card, CornerRadius = 12,
            Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -8), 18),
            Outline = new Outline(new Color(1, 1, 1, 0.06f), 1.5f),
        });

        var dice = new Node("Dice", card) { Size = new Vector2(200, 90), LocalPosition = new Vector3(0, 92, 0) };
        dice.Add<DiceSpinner>();

        var title = new Node("Title", card) { Size = new Vector2(520, 80), LocalPosition = new Vector3(0, -4, 0) };
        title.Add(new Label { Text = "Halvora", FontSize = 72, Bold = true, Color = Color.White, Shadow = new Shadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -3), 0) });

        var sub = new Node("Subtitle", card) { Size = new Vector2(520, 30), LocalPosition = new Vector3(0, -62, 0) };
        sub.Add(new Label { Text = "Ludo  •  Snakes & Ladders  •  play for <#FFD35A>₹</color> prizes", FontSize = 20, Color = Palette.SecondaryText });

        var dots = new Node("Seats", card) { Size = new Vector2(200, 16), LocalPosition = new Vector3(0, -104, 0) };
        dots.Add(new HorizontalLayout { Spacing = 14 });
        // The row's layout places the dots, so none gets a position here. With 16 wide dots and
        // gaps of 14, the 200 wide row holds seven (196); more would overrun it.
        for (int i = 0; i < Palette.SeatColours.Length; i++)
        {
            var d = new Node($"Seat{i}", dots) { Size = new Vector2(16, 16) };
            d.Add(new Image { Shape = ShapeKind.Circle, Color = Palette.SeatColours[i], RaycastTarget = false });
        }

        var ring = new Node("Spinner", card) { Size = new Vector2(30, 30), LocalPosition = new Vector3(-112, -146, 0) };
        ring.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = new Color(1, 1, 1, 0.12f), RaycastTarget = false });
        var arc = new Node("Arc", ring) { Size = new Vector2(30, 30) };
        arc.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(0.3f));
        // Linear easing keeps the speed equal across the join between turns, so the endless loop
        // shows no hitch.
        arc.RotateZ(-360, 1.2f).SetEase(Ease.Linear).SetLoops(-1);

        // The pivot is the left edge, so the text starts 13 to the right of the ring, whose own
        // right edge is at -112 + 15 = -97. Both places are fixed: a longer text grows rightwards
        // and the pair is not centred again.
        var loading = new Node("Status", card) { Size = new Vector2(240, 30), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(-84, -146, 0) };
        loading.Add(new Label { Text = "Getting the tables ready…", FontSize = 16, Color = Palette.SecondaryText, Align = HAlign.Left });

        // Hangs on the root, not the card, so the card's fade and growth leave it alone.
        var version = new Node("Version", root) { Size = new Vector2(300, 24), Pivot = new Vector2(1, 0), LocalPosition = new Vector3(630, -392, 0) };
        var platform = scene.Loop.Services.Get<Halvora.Engine.Services.IPlatform>();
        version.Add(new Label { Text = "v" + (platform?.AppVersion ?? "1.0.0"), FontSize = 14, Color = Palette.SecondaryText with { A = 0.7f }, Align = HAlign.Right });

        var group = card.Add(new Group { Alpha = 0 });
        group.Fade(1, 0.6f).SetEase(Ease.OutQuad);
        // The start scale must be set before the tween; OutBack then carries the card slightly
        // past full size before it settles at 1.
        card.LocalScale = new Vector3(0.92f, 0.92f, 1);
        card.Scale(1f, 0.6f).SetEase(Ease.OutBack);
    }
}

/// <summary>Two dice tumbling slowly and settling on faces, to show the table art is alive.</summary>
public sealed class DiceSpinner : Component
{
    /// <summary>
    /// The poses drawn until the first tumble, which also starts from them.
    /// </summary>
    private Vector3 _a = new(-25, 35, 0), _b = new(20, -30, 10);

    protected override void Awake()
    {
        Node.Add(new CustomDraw((ctx, n) =>
        {
            ctx.Die(new Vector2(-50, 0), 64, _a, Color.White, Color.FromHex("#1B1B1B"));
            ctx.Die(new Vector2(50, 0), 64, _b, Color.White, Color.FromHex("#1B1B1B"));
        }));
    }

    protected override void Start() => StartRoutine(Tumble());

    private IEnumerator Tumble()
    {
        // The fixed seed gives each spinner the same series of faces.
        var rng = new Random(7);
        while (true)
        {
            // Next excludes its upper bound, so faces run 1 to 6; the added angles leave the die
            // tilted rather than square-on.
            var fa = Dice.FaceEuler(rng.Next(1, 7)) + new Vector3(-18, 22, 0);
            var fb = Dice.FaceEuler(rng.Next(1, 7)) + new Vector3(-15, -20, 8);
            // Copies, because the tween overwrites both fields while it still needs the poses it
            // began from.
            var sa = _a; var sb = _b;
            var spinA = new Vector3(360, 360, 0); var spinB = new Vector3(-360, 360, 0);
            // Starting whole turns away looks the same as the resting pose, so nothing jumps: an x
            // of -25 begins at -385.
            Node.TweenFloat(() => 0, t => { _a = Vector3.Lerp(sa - spinA, fa, t); _b = Vector3.Lerp(sb - spinB, fb, t); }, 1, 1.1f).SetEase(Ease.OutCubic);
            // Must outlast the 1.1 second tween, or two tweens would write the same poses; the
            // dice rest for about 1.3 seconds.
            yield return Wait.Seconds(2.4);
        }
    }
}
