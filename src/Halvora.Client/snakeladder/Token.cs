using System.Numerics;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.SnakeLadder;

/// <summary>
/// One playing piece. The server moves every token, so a token is never selectable: it is made inactive when
/// created and stays so. A token sent back walks along a curve through the squares it passes.
/// </summary>
public sealed class Token : TablePart
{
    public bool isActive;
    /// <summary>A path walk is allowed or running.</summary>
    public bool run_Token;
    public PathType pathSystem = PathType.CatmullRom;
    /// <summary>Seconds of a path walk.</summary>
    public float moveSpeed = 1.8f;

    /// <summary>The short settling move after a hop; the next hop or glide of this token replaces it.</summary>
    internal Tween? settle;
    private int motion;

    /// <summary>Starts a new hop, glide or walk: the settling move of the last hop stops and will not start late.</summary>
    internal int BeginMotion()
    {
        settle?.Kill();
        settle = null;
        return ++motion;
    }

    internal bool IsLatest(int id) => id == motion;

    protected override void Awake()
    {
        isActive = false;
        var first = Node.GetInChildren<Image>(includeInactive: true);
        if (first != null) first.Enabled = false;
    }

    /// <summary>
    /// Walks through <paramref name="points"/> (world positions) and ends attached to <paramref name="end"/>.
    /// Nothing happens without an end anchor or while <see cref="run_Token"/> is off.
    /// </summary>
    public void Run_Token(IReadOnlyList<Vector3> points, Node? end)
    {
        if (end == null || !run_Token) return;
        BeginMotion();
        if (points.Count >= 2 && Node.Loop != null)
        {
            Node.Path(points, moveSpeed, pathSystem, 10).SetEase(Ease.Linear).OnComplete(() => Arrive(end));
            return;
        }
        Arrive(end);
    }

    private void Arrive(Node end)
    {
        Node.SetParent(end, keepWorldPosition: true);
        run_Token = false;
    }
}

/// <summary>The board: its square anchors, indexed by the server's position (0 to 99).</summary>
public sealed class PlayerMovement : TablePart
{
    public Node[] wayPoints = [];
}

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
