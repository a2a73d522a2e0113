namespace Halvora.DevServer.Wire;

/// <summary>Action names of the table protocol.</summary>
public static class Actions
{
    public const string JoinTemplatePool = "JoinTemplatePool";
    public const string UnJoinTemplatePool = "UnJoinTemplatePool";
    public const string TableDetail = "TableDetail";
    public const string TakeSeat = "TakeSeat";
    public const string RollDice = "RollDice";
    public const string LeaveSeat = "LeaveSeat";
    public const string WalletDetail = "WalletDetail";
    public const string Result = "Result";
    public const string SeatTaken = "SeatTaken";
    public const string SeatLeaved = "SeatLeaved";
    public const string WaitingForGame = "WaitingForGame";
    public const string WaitingForPlayer = "WaitingForPlayer";
    public const string GameStart = "GameStart";
    public const string DiceTurn = "DiceTurn";
    public const string DiceRolled = "DiceRolled";
    public const string TokenTurn = "TokenTurn";
    public const string PlayToken = "PlayToken";
    public const string TokenPlayed = "TokenPlayed";
    public const string LeaveTable = "LeaveTable";
    public const string SendMessage = "SendMessage";
    public const string GetTableToJoin = "GetTableToJoin";
    public const string GetTableDetails = "GetTableDetails";
    public const string InfoMessage = "InfoMessage";
    public const string MessageSkipTurn = "MessageSkipTurn";
    public const string Message3SixInARow = "Message3SixInARow";
    public const string Ping = "Ping";
    public const string Pong = "Pong";
}

public static class TableStatuses
{
    public const string None = "None";
    public const string WaitingForPlayer = "WaitingForPlayer";
    public const string WaitingForGame = "WaitingForGame";
    public const string GameRunning = "GameRunning";
    public const string Turn = "Turn";
    public const string Result = "Result";
}

public static class SeatStatuses
{
    public const string None = "None";
    public const string DiceTurn = "DiceTurn";
    public const string TokenTurn = "TokenTurn";
    public const string WaitingForTurn = "WaitingForTurn";
    public const string TokenPlayed = "TokenPlayed";
    public const string KnockOut = "KnockOut";
}

/// <summary>
/// Error codes the service sends with <c>success</c> true. The client ignores any such record, so a request
/// that merely came too late (a tap just as the server played the turn itself) costs the player nothing.
/// </summary>
public static class ErrorCodes
{
    public const int MustLeave = 2;
    public const int StaleTurn = 3;

    /// <summary>Texts that answer a turn request that arrived after its moment had passed.</summary>
    public static bool IsStaleTurn(string text) => text is ErrorTexts.NotYourTurn or ErrorTexts.TokenCannotMove;
}

/// <summary>Texts of the error records. The first three are the ones the client tells apart.</summary>
public static class ErrorTexts
{
    public const string Unauthorised = "Unauthorised Access";
    public const string InvalidTable = "Invalid table selection.";
    public const string AlreadyOnTable = "You are already on this table.";
    public const string InsufficientFunds = "Insufficient balance to join this table.";
    public const string NotYourTurn = "It is not your turn.";
    public const string TokenCannotMove = "This token cannot move.";
    public const string UnknownRequest = "Unknown request.";
    public const string NotCompressed = "The request could not be read: it must be gzip-compressed JSON.";
    public const string SeatNotAvailable = "This seat is not available.";
    public const string UnknownTemplate = "This table is not available.";
    public const string KnockedOut = "You are out of this game.";
    public const string TableCancelled = "The game at this table was cancelled; your stake has been refunded.";
    public const string PoolTimedOut = "No opponents were found; your stake has been refunded.";
}

/// <summary>Routing keys of the exchange.</summary>
public static class RoutingKeys
{
    public const string ServerInbox = "BroadCast_PublicChannel";
    public static string Private(string secretKey) => "BroadCast_Private_" + secretKey;
    public static string Public(string tableId) => "BroadCast_Public_" + tableId;
}
