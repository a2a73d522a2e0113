/*
 * Holds the JSON paths that server messages are required to contain, split so that one message's
 * needs can be put together from parts: Envelope for the root, TableState for the actions in
 * TableActions, the extra list of the game being played, and PerAction's entry for the action. A
 * path runs from the message root with dots between keys, and [] after a key stands for the
 * elements of its array. SeatedPlayer differs, as its paths start at a chair and concern occupied
 * chairs only. The entries are plain strings, so the compiler accepts a misspelt key or action.
 */
namespace Interop.Tests;

/// <summary>
/// The keys the client reads, per server action: each must be in every message of that action, since an
/// absent key leaves the client's field at its initial value.
/// </summary>
public static class Expectations
{
    /// <summary>
    /// These keys sit at the root of the message and so have no responsePacket prefix. The list
    /// makes no difference between success and failure: a successful reply has to carry errorCode
    /// and message too, and an error record still needs its timeStamp.
    /// </summary>
    public static readonly string[] Envelope = ["timeStamp", "success", "action", "errorCode", "message"];

    /// <summary>The table state the waiting room, the seats and the boards apply.</summary>
    public static readonly string[] TableState =
    [
        "responsePacket.tableId",
        "responsePacket.tableModel.diceNumber",
        "responsePacket.tableModel.roundCompleted",
        "responsePacket.tableModel.completedTimeInSeconds",
        "responsePacket.tableModel.playedGameCount",
        "responsePacket.tableModel.gamePoolPrize",
        "responsePacket.tableModel.tableStatus",
        "responsePacket.tableModel.customTimer.countDown",
        "responsePacket.tableModel.tableTurnTimer.countDown",
        "responsePacket.tableModel.tokenMovements",
        "responsePacket.tableModel.tableConfig.startBySixOnly",
        "responsePacket.tableModel.tableConfig.playerCount",
        "responsePacket.tableModel.tableConfig.turnTime",
        "responsePacket.tableModel.tableConfig.graceTime",
        "responsePacket.tableModel.tableConfig.totalNumberOfWinners",
        "responsePacket.tableModel.tableConfig.limitValue",
        "responsePacket.tableModel.tableConfig.betAmount",
        "responsePacket.tableModel.tableConfig.feeAmount",
        "responsePacket.tableModel.tableConfig.limit",
        "responsePacket.tableModel.tableConfig.everyWinnerWinningPercentage",
        "responsePacket.tableModel.chairs[].index",
        "responsePacket.tableModel.chairs[].countScore",
        "responsePacket.tableModel.chairs[].autoPlayCount",
        "responsePacket.tableModel.chairs[].playerStatus",
        "responsePacket.tableModel.chairs[].tokenList[].tokenIndex",
        "responsePacket.tableModel.chairs[].tokenList[].tokenPosition",
        "responsePacket.tableModel.tokenMovements[].chairIndex",
        "responsePacket.tableModel.tokenMovements[].tokenIndex",
        "responsePacket.tableModel.tokenMovements[].tokenLastPosition",
        "responsePacket.tableModel.tokenMovements[].tokenPosition",
    ];

    /// <summary>
    /// Ludo needs this on top of TableState, inside the same token entries. A key that only one
    /// game sends belongs in that game's own list; put into TableState, it would be demanded of the
    /// other game's messages as well.
    /// </summary>
    public static readonly string[] LudoTableState = ["responsePacket.tableModel.chairs[].tokenList[].tokenScore"];

    /// <summary>
    /// The snake game adds one key to each token entry and three to the rules under tableConfig.
    /// The rule paths go through rules[], so they name fields of the array's elements: a rule has
    /// to carry ruleType, assetsType and imageUrl together.
    /// </summary>
    public static readonly string[] SnakeLadderTableState =
    [
        "responsePacket.tableModel.chairs[].tokenList[].positionMovement",
        "responsePacket.tableModel.tableConfig.rules[].ruleType",
        "responsePacket.tableModel.tableConfig.rules[].assetsType",
        "responsePacket.tableModel.tableConfig.rules[].imageUrl",
    ];

    /// <summary>Actions whose handlers apply the table state.</summary>
    public static readonly HashSet<string> TableActions =
    [
        "TableDetail", "TakeSeat", "SeatTaken", "SeatLeaved", "LeaveSeat", "WaitingForPlayer", "WaitingForGame",
        "GameStart", "DiceTurn", "DiceRolled", "TokenTurn", "TokenPlayed", "Result",
    ];

    /// <summary>What each action needs beyond the envelope and the table state.</summary>
    public static readonly Dictionary<string, string[]> PerAction = new()
    {
        ["JoinTemplatePool"] =
        [
            "responsePacket.template.playerCount", "responsePacket.template.betAmount",
            "responsePacket.template.feeAmount", "responsePacket.template.kickedTimeStamp",
        ],
        ["GetTableDetails"] = ["responsePacket.tableId"],
        ["GameStart"] = ["responsePacket.gameSessionId"],
        ["DiceTurn"] = ["responsePacket.gameSessionId"],
        ["WaitingForGame"] = ["responsePacket.tableModel.customTimer.countDown", "responsePacket.tableModel.gamePoolPrize"],
        ["TokenPlayed"] = ["responsePacket.tableModel.tokenMovements"],
        ["Result"] =
        [
            "responsePacket.tableModel.winnerPlayerList[].chairIndex",
            "responsePacket.tableModel.winnerPlayerList[].countScore",
            "responsePacket.tableModel.winnerPlayerList[].winningPosition",
            "responsePacket.tableModel.winnerPlayerList[].winningAmount",
            "responsePacket.tableModel.winnerPlayerList[].playerId",
            "responsePacket.tableModel.winnerPlayerList[].playerName",
            "responsePacket.tableModel.winnerPlayerList[].userName",
            "responsePacket.tableModel.winnerPlayerList[].avatar",
        ],
        ["MessageSkipTurn"] = ["responsePacket.tableId", "responsePacket.messageSenderId", "responsePacket.messageSenderName"],
        ["Message3SixInARow"] = ["responsePacket.tableId"],
        ["InfoMessage"] = ["responsePacket.message"],
        ["LeaveTable"] = ["responsePacket.tableId"],
    };

    /// <summary>Every key the client reads of an occupied chair's player.</summary>
    public static readonly string[] SeatedPlayer = ["playerModel.playerId", "playerModel.avatar", "playerModel.userName", "playerModel.playerName"];
}
