using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>Turns its node at a steady speed (searching rings, the loading mark, the result's rays).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = -180;

    protected override void Update() =>
        Node.LocalEuler += new Vector3(0, 0, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>
/// The turn highlight's pulse while it shows: the node swells a little and back (<see cref="Swelling"/>), or its
/// group breathes between full and faint (<see cref="Breathing"/>).
/// </summary>
public sealed class Pulse : Component
{
    float swell;
    float faintest = 1;
    float halfPeriod;
    Tween? breath;

    /// <summary>True for a pulse that fades the node's <see cref="Group"/>.</summary>
    public bool Breathes => faintest < 1;

    /// <summary>Grows the node by up to <paramref name="amount"/> of its size, about once a second.</summary>
    public static Pulse Swelling(float amount) => new() { swell = amount };

    /// <summary>Fades the node's group to <paramref name="faintest"/> and back, each way in <paramref name="halfPeriod"/> seconds.</summary>
    public static Pulse Breathing(float faintest, float halfPeriod) => new() { faintest = faintest, halfPeriod = halfPeriod };

    protected override void OnEnable()
    {
        if (faintest >= 1 || Node.Get<Group>() is not { } group) return;
        group.Alpha = 1;
        breath = group.Fade(faintest, halfPeriod).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    protected override void OnDisable() => breath?.Kill();

    protected override void Update()
    {
        if (swell == 0) return;
        float s = 1 + swell * MathF.Sin((float)Time.Time * 6);
        Node.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>How the pieces of a <see cref="Confetti"/> fall.</summary>
public enum ConfettiFall
{
    /// <summary>90 pieces strewn over the whole screen drift down at their own speeds, fluttering, and start again at the top.</summary>
    Drift,
    /// <summary>48 pieces fall through the node in fixed lanes at their own speeds, swaying.</summary>
    Rain,
}

/// <summary>Confetti over a result screen while it shows, in the seat colours and gold; <see cref="Build"/> puts it on a node.</summary>
public sealed class Confetti : Component
{
    const int DriftPieces = 90, RainPieces = 48;

    public ConfettiFall Fall;
    (Vector2 pos, Vector2 vel, float phase, int colour)[]? drift;
    double shownAt;

    /// <summary>The confetti and its drawing on <paramref name="node"/>.</summary>
    public static Confetti Build(Node node, ConfettiFall fall)
    {
        var confetti = node.Add(new Confetti { Fall = fall });
        node.Add(new CustomDraw(confetti.Draw));
        return confetti;
    }

    protected override void Awake()
    {
        if (Fall != ConfettiFall.Drift) return;
        // the same pieces every time, from a fixed seed
        var rnd = new Random(7);
        drift = new (Vector2, Vector2, float, int)[DriftPieces];
        for (int i = 0; i < drift.Length; i++)
            drift[i] = (new Vector2(rnd.Next(-640, 640), rnd.Next(-400, 420)), new Vector2(rnd.Next(-30, 30), -rnd.Next(60, 140)), rnd.NextSingle() * 6, i % 5);
    }

    protected override void OnEnable() => shownAt = Loop?.Time.Time ?? 0;

    protected override void Update()
    {
        if (drift == null) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < drift.Length; i++)
        {
            var b = drift[i];
            b.pos += b.vel * dt;
            b.phase += dt * 4;
            if (b.pos.Y < -420) b.pos.Y = 420;
            drift[i] = b;
        }
    }

    public void Draw(IDrawContext d, Node n)
    {
        if (drift != null)
        {
            foreach (var b in drift)
                d.RoundedRect(b.pos, new Vector2(6 + 4 * MathF.Abs(MathF.Sin(b.phase)), 10), 2, b.colour < 4 ? Palette.SeatColours[b.colour] : Palette.Gold);
            return;
        }
        if (Fall != ConfettiFall.Rain) return;
        var t = (float)((Loop?.Time.Time ?? 0) - shownAt);
        var size = n.Size;
        for (int i = 0; i < RainPieces; i++)
        {
            float seed = i * 12.9898f;
            float x = (MathF.Abs(MathF.Sin(seed) * 43758.55f) % 1f - 0.5f) * size.X;
            float speed = 60 + (i * 37 % 50);
            float y = size.Y / 2 - ((t * speed + i * 53) % size.Y);
            float sway = MathF.Sin(t * 2 + i) * 12;
            var colour = i % 5 == 0 ? Palette.Gold : Palette.SeatColours[i % 4];
            d.Rect(new Vector2(x + sway, y), new Vector2(8, 12), colour);
        }
    }
}
