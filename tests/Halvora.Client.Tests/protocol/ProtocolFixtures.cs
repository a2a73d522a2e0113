/*
 * Builds the JSON text that the record-reading tests parse. TableDetail is filled once, when the
 * class is initialised, from four calls to Chair, and its three dollar signs let a literal }} near
 * the end stand beside the {{{ }}} holes. It carries an unknown key and a score of 9000000000,
 * which doesn't fit an int; chair 2 belongs to "me", and chair 3 has no player id. Tests replace
 * exact pieces of this text, such as "diceNumber":6, so its spelling and spacing matter.
 */
namespace Halvora.Client.Tests.Protocol;

/// <summary>Server messages as the game server writes them.</summary>
static class ProtocolFixtures
{
    /// <summary>
    /// Chair 2 gets a countScore of 10 + 2 = 12. The second token has no positionMovement, so the
    /// absent list can be tested too. The extra text goes in before the closing brace and must
    /// bring its own leading comma.
    /// </summary>
    public static string Chair(int index, string status, string playerId, string extra = "") =>
        $$"""
        {"index":{{index}},"countTurn":2,"countScore":{{10 + index}},"countCapturedToken":0,"autoPlayCount":1,
         "playerStatus":"{{status}}",
         "playerModel":{"index":{{index}},"mobile":"98765","playerId":"{{playerId}}","avatar":"http://a/{{index}}.png","userName":"u{{index}}","playerName":"Player {{index}}"},
         "token":{"tokenIndex":0,"tokenPosition":0,"tokenLastPosition":0,"positionMovement":[]},
         "tokenList":[{"tokenIndex":0,"tokenPosition":-1,"tokenScore":0,"tokenLastPosition":-1,"positionMovement":[1,2]},
                      {"tokenIndex":1,"tokenPosition":12,"tokenScore":3,"tokenLastPosition":8}]{{extra}}}
        """;

    /// <summary>A four-chair "TableDetail" of a running Ludo game.</summary>
    public static readonly string TableDetail = $$$"""
        {"errorCode":0,"timeStamp":1734950000123,"nextNumber":7,"success":true,"message":"ok","action":"TableDetail",
         "responsePacket":{"recordsTotal":0,"chairId":2,"walletBalance":150.5,"betAmount":10,"loosAmount":0,
           "messageSenderId":"","tableId":"T-100","gameSessionId":"S-42","tableStatus":"Turn","unknownKey":{"deep":[1,2]},
           "tableModel":{"diceNumber":6,"roundCompleted":3,"completedTimeInSeconds":95,"playedGameCount":0,"gamePoolPrize":12.5,
             "tableId":"T-100","tableStatus":"Turn",
             "tableConfig":{"startBySixOnly":true,"playerCount":4,"turnTime":15,"graceTime":5,"totalNumberOfWinners":2,
               "limitValue":20,"betAmount":10,"feeAmount":1.5,"limit":"TurnLimit","everyWinnerWinningPercentage":[70,30],
               "rules":[{"pointA":17,"pointB":7,"ruleType":"SNAKE","imageUrl":"http://r/s.png","assetsType":"Snake"}]},
             "customTimer":{"counter":1,"countDown":9},"tableTurnTimer":{"counter":0,"countDown":12},
             "chairs":[{{{Chair(0, "WaitingForTurn", "p0")}}},{{{Chair(1, "DiceTurn", "p1")}}},{{{Chair(2, "WaitingForTurn", "me")}}},{{{Chair(3, "None", "")}}}],
             "winnerPlayerList":[{"chairIndex":2,"countScore":9000000000,"winningPosition":1,"winningAmount":87.5,"playerId":"me","userneme":"x"}],
             "tokenMovements":[{"chairIndex":1,"tokenIndex":1,"tokenLastPosition":8,"tokenPosition":12}]}},
         "listOfErrors":[]}
        """;
}
