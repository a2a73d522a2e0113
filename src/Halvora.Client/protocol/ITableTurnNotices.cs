namespace Halvora.Protocol;

/// <summary>The holder of a table's turn notices (<c>AlertMessaging</c>).</summary>
public interface ITableTurnNotices<TPacket>
{
    void ShowData_Skip(TPacket packet);
    void ShowData_Six();
}
