namespace Halvora.Ludo;

/// <summary>One notice: slides up in 0.2 s, stays 3 s, slides back down and goes away.</summary>
public sealed class AlertMessagingCell : Shell.TurnNoticeCell
{
    // the Ludo card centres a title that has no message under it
    protected override bool CentresLoneTitle => true;
}
