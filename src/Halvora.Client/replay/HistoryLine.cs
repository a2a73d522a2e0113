namespace Halvora.Replay;

/// <summary>One table state of a history: its line number, receipt time, action, stamp, its offset in seconds from
/// the first state, and the message as received (compact JSON).</summary>
public sealed record HistoryLine(int Number, DateTimeOffset ReceivedAt, string Action, long TimeStamp, double Offset, string Message);
