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
