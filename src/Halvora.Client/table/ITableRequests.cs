namespace Halvora.Table;

/// <summary>The player's requests to the game server, as each game's request sender builds them; nothing waits for a reply.</summary>
public interface ITableRequests
{
    void Pong();
    void JoinTemplatePool();
    void GetTableToJoin();
    void TableDetail();
    void TakeSeat(int id);
    void RollDice();
    void TokenPlayed(int id);
    void WalletDetail();
    void LeaveSeat();
    void SendMessage(string? message);

    /// <summary>Leaves by a reason ("UnJoinTemplatePool", "LeaveTable", "NetworkError"): asks the server first when
    /// there is something to leave, otherwise goes back to the lobby at once.</summary>
    void LeaveGame(string reason);
}
