namespace Halvora.Table;

/// <summary>The network-strength indicator as the table screens drive it.</summary>
public interface INetworkIndicator
{
    void Show(bool isStart, string hostToPing);
}
