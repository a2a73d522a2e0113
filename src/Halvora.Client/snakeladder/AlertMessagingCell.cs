using Halvora.Shell;

namespace Halvora.SnakeLadder;

/// <summary>One notice: slides up in 0.2 s, stays 3 s, slides back down and goes away.</summary>
public sealed class AlertMessagingCell : TurnNoticeCell
{
}
