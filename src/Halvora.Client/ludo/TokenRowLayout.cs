using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>
/// Lays the tokens resting on a square out so that none hides another: two side by side, three in a triangle,
/// four in a square, more round a ring, each at least <see cref="Offset"/> from the middle. The last child (a
/// highlighted token is put back last) is drawn on top. Pawns that share a square are drawn smaller.
/// </summary>
public sealed class TokenRowLayout : Component
{
    /// <summary>How far a token of a shared square sits from its middle: neighbours end up at least half a token apart.</summary>
    public float Offset = 13f;
    /// <summary>The drawn size of a pawn that shares its square.</summary>
    public float SharedScale = 0.78f;

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var kids = new List<Token>();
        foreach (var ch in Node.Children)
            if (ch.ActiveSelf && !ch.IsDestroyed && ch.Get<Token>() is { } t) kids.Add(t);
        for (int i = 0; i < kids.Count; i++)
        {
            var p = Slot(i, kids.Count) * Offset;
            kids[i].Node.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, 0);
            kids[i].stackScale = kids.Count > 1 ? SharedScale : 1f;
        }
    }

    /// <summary>Where token <paramref name="i"/> of <paramref name="count"/> sits, in units of the offset.</summary>
    public static System.Numerics.Vector2 Slot(int i, int count) => count switch
    {
        <= 1 => System.Numerics.Vector2.Zero,
        2 => new(i == 0 ? -1 : 1, 0),
        3 => i switch { 0 => new(-1, 0.6f), 1 => new(1, 0.6f), _ => new(0, -1.1f) },
        4 => new(i % 2 == 0 ? -1 : 1, i < 2 ? 1 : -1),
        _ => Ring(i, count),
    };

    // round a ring wide enough that neighbours stay 1.8 offsets (over half a token) apart
    private static System.Numerics.Vector2 Ring(int i, int count)
    {
        float r = 0.9f / MathF.Sin(MathF.PI / count), a = MathF.PI / 2 + i * 2 * MathF.PI / count;
        return new(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
