/*
 * Gives a table its loop, timings, wallet and ways to send messages, and takes back its seat,
 * status and closing events, so that Table itself holds no transport code.
 */
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Tables;

/// <summary>What a table needs from the service around it.</summary>
internal interface ITableHost
{
    TableLoop Loop { get; }
    TableTimings Timings { get; }
    IWallet Wallet { get; }
    string AssetBase { get; }
    void Log(string line);
    void Broadcast(Table table, Response response);
    void SendPrivate(PlayerAccount player, Response response);
    void SeatChanged(Table table, PlayerAccount player, bool seated);
    void TableStatusChanged(Table table);
    void TableClosed(Table table);
    void FillWithBots(Table table, IReadOnlyList<int> chairs);
}
