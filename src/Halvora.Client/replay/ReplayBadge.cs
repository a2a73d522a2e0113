using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Replay;

/// <summary>What a replayed table shows where the "ms" indicator sits: it says "REPLAY" and never probes anything.</summary>
public sealed class ReplayBadge : Component, INetworkIndicator
{
    public const string Text = "REPLAY";

    public void Show(bool isStart, string hostToPing)
    {
        // there is no connection to measure
    }
}
