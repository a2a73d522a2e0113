using Halvora.Engine;
using Halvora.Table;

namespace Halvora.SnakeLadder;

/// <summary>The board: its square anchors, indexed by the server's position (0 to 99).</summary>
public sealed class PlayerMovement : TablePart
{
    public Node[] wayPoints = [];
}
