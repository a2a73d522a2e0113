namespace Halvora.Protocol;

/// <summary>The protocol's vocabulary, shared by both games.</summary>
public static class ServerManager
{
    /// <summary>Action names of requests and server messages.</summary>
    public static class GamePlayRequest
    {
        public const string JoinTemplatePool = "JoinTemplatePool";
        public const string UnJoinTemplatePool = "UnJoinTemplatePool";
        public const string JoinTable = "JoinTable";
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

        /// <summary>A leave reason inside the client; never sent.</summary>
        public const string NetworkError = "NetworkError";

        public const string KnockOut = "KnockOut";
        public const string WaitingForTurn = "WaitingForTurn";
        public const string UnJoinTable = "UnJoinTable";
        public const string StartWheelRotation = "StartWheelRotation";
        public const string GetProfile = "GetProfile";
    }

    /// <summary>Server texts the dispatcher compares with.</summary>
    public static class Message_Action
    {
        public const string InvalidTableSelection = "Invalid table selection.";
        public const string AlreadyOnThisTable = "You are already on this table.";
        public const string UnauthorisedAccess = "Unauthorised Access";
        public const string MessageReceived = "MessageReceived";
        public const string InsufficientFund = "InsufficientFund";
        public const string NoChairAvailable = "NoChairAvailable";
    }

    /// <summary>Values of <c>TableModel.tableStatus</c>.</summary>
    public static class TableStatus
    {
        public const string None = "None";
        public const string WaitingForPlayer = "WaitingForPlayer";
        public const string WaitingForGame = "WaitingForGame";
        public const string GameRunning = "GameRunning";
        public const string Turn = "Turn";
        public const string Result = "Result";

        /// <summary>A game has started on the table (its turns, or its result): no waiting room shows for it.</summary>
        public static bool IsGameUnderWay(string? status) => status is GameRunning or Turn or Result;
    }

    /// <summary>Values of <c>Chair.playerStatus</c>; any other value is an occupied seat without a turn.</summary>
    public static class PlayerStatus
    {
        public const string None = "None";
        public const string DiceTurn = "DiceTurn";
        public const string TokenTurn = "TokenTurn";
        public const string WaitingForTurn = "WaitingForTurn";
        public const string TokenPlayed = "TokenPlayed";
        public const string KnockOut = "KnockOut";
    }

    /// <summary>Values of <c>Response.errorCode</c> the client acts on.</summary>
    public static class ErrorCode
    {
        public const int None = 0;

        /// <summary>Shown in an alert whose OK leaves the table.</summary>
        public const int Alert = 2;

        /// <summary>Snakes and Ladders, with success: ask for another table of the pool.</summary>
        public const int SwitchTable = 20;
    }
}
