using System.Numerics;
using Halvora.Engine;

namespace Halvora.SnakeLadder;

/// <summary>
/// A place that holds tokens (a square or a start slot) and sets them out: one in the middle, several side by
/// side and a little smaller.
/// </summary>
public sealed class TokenAnchor : Component
{
    /// <summary>Distance between tokens sharing the anchor.</summary>
    public float spread = 16f;

    protected override void LateUpdate()
    {
        var held = new List<Node>();
        foreach (var child in Node.Children)
            if (child.ActiveSelf && child.Get<Token>() != null && !child.IsDestroyed) held.Add(child);
        if (held.Count == 0) return;
        float scale = held.Count == 1 ? 1f : 0.78f;
        for (int i = 0; i < held.Count; i++)
        {
            var slot = held.Count == 1 ? Vector2.Zero : SlotOffset(i, held.Count) * spread;
            held[i].LocalPosition = new Vector3(slot, held[i].LocalPosition.Z);
            held[i].LocalScale = new Vector3(scale, scale, 1);
        }
    }

    private static Vector2 SlotOffset(int i, int count) => count == 2
        ? new Vector2(i == 0 ? -1 : 1, 0)
        : new Vector2(i % 2 == 0 ? -1 : 1, i < 2 ? 1 : -1);
}
