namespace Halvora.Protocol;

// The parts of a table screen that the message pump drives, as far as both tables have them. The board, the
// waiting room and the turn notices implement each game's interfaces, which add only what that table has; the
// pump only sees the interfaces, so each side can be tested alone.

/// <summary>A table's board controller (<c>GamePlay</c>).</summary>
public interface ITableBoard<TResponse>
{
    /// <summary>An "InfoMessage".</summary>
    void MessageCallback(TResponse message);

    /// <summary>The missed-move pass of a "DiceTurn" that owes a move.</summary>
    void _TokenPlayedCallback(TResponse message);
    void SeatLeavedCallback(TResponse message);
    void SeatTakenCallback(TResponse message);
    void TokenTurnCallback(TResponse message);
    void GameStartCallback(TResponse message);
    void WaitingForGameCallback(TResponse message);
    void ResultCallback(TResponse message);
    void TokenPlayedCallback(TResponse message);
    void TakeSeatCallback(TResponse message);
    void TableDetailCallback(TResponse message);
}
