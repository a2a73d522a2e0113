/*
 * Builds the server's JSON for Snakes and Ladders tests by pasting text into templates. Seat
 * objects from Chair, usually four through FourChairs, go into State, which wraps them in a full
 * message; Move, Rules and Winner supply fragments for its other slots. Nothing is parsed or
 * checked here, so a malformed argument shows up only when the message is read.
 */
namespace Halvora.Client.Tests.SnakeLadder;

/// <summary>Snakes and Ladders table states as the game server writes them.</summary>
static class SnakeLadderFixtures
{
    /// <summary>
    /// The position fills both tokenPosition and tokenLastPosition, so the token starts at rest;
    /// path must be a JSON array already.
    /// </summary>
    public static string Chair(int index, string status, string playerId, int position, string path = "[]", int missed = 0, long score = 0) =>
        $$"""
        {"index":{{index}},"countTurn":0,"countScore":{{score}},"countCapturedToken":0,"autoPlayCount":{{missed}},"playerStatus":"{{status}}",
         "playerModel":{"index":{{index}},"playerId":"{{playerId}}","avatar":"","userName":"user{{index}}","playerName":"Player {{index}}"},
         "tokenList":[{"tokenIndex":0,"tokenPosition":{{position}},"tokenScore":0,"tokenLastPosition":{{position}},"positionMovement":{{path}}}]}
        """;

    /// <summary>Four seated players (seat 0 is the own one) at the given squares.</summary>
    public static string FourChairs(int[] positions, string[]? paths = null, string[]? statuses = null, int[]? missed = null) =>
        string.Join(",", Enumerable.Range(0, 4).Select(i =>
            Chair(i, statuses?[i] ?? "WaitingForTurn", i == 0 ? SnakeLadderTable.Own : "p" + i, positions[i], paths?[i] ?? "[]", missed?[i] ?? 0)));

    /// <summary>
    /// config and model are pasted right after a value, so each must be empty or begin with a
    /// comma. The last brace is appended separately because a third literal one after the movements
    /// slot would not compile in this raw string.
    /// </summary>
    public static string State(string action, string chairs, string movements = "[]", string config = "", string model = "",
        bool success = true, string message = "") =>
        $$$"""
        {"errorCode":0,"timeStamp":1766480000000,"success":{{{(success ? "true" : "false")}}},"message":"{{{message}}}","action":"{{{action}}}",
         "responsePacket":{"tableId":"T-1","tableModel":{"tableId":"T-1","diceNumber":4,"roundCompleted":12,"gamePoolPrize":250,
           "customTimer":{"counter":0,"countDown":0}{{{model}}},
           "tableConfig":{"turnTime":15,"graceTime":5,"limit":"NoLimit","limitValue":30{{{config}}}},
           "chairs":[{{{chairs}}}],"tokenMovements":{{{movements}}}}}
        """ + "}";

    /// <summary>
    /// Yields one bare object; the caller adds the brackets of the movements array.
    /// </summary>
    public static string Move(int chair, int from, int to) =>
        $$"""{"chairIndex":{{chair}},"tokenIndex":0,"tokenLastPosition":{{from}},"tokenPosition":{{to}}}""";

    /// <summary>
    /// Points are one below the squares in the image names: 16 to 6 is snake-17-7.
    /// </summary>
    public const string Rules = """
        ,"rules":[{"pointA":16,"pointB":6,"ruleType":"SNAKE","assetsType":"Snake","imageUrl":"snake-17-7"},
                  {"pointA":3,"pointB":13,"ruleType":"LADDER","assetsType":"Ladder","imageUrl":"ladder-4-14"},
                  {"pointA":8,"pointB":30,"ruleType":"","assetsType":"Ladder","imageUrl":"ladder-9-31"},
                  {"pointA":1,"pointB":2,"ruleType":"BONUS","assetsType":"","imageUrl":"bonus"}]
        """;

    /// <summary>
    /// Entries are Winner objects joined by commas.
    /// </summary>
    public static string Winners(string entries) => State("Result", FourChairs([99, 1, 2, 3]), model: $$""","winnerPlayerList":[{{entries}}]""");

    /// <summary>
    /// Invariant formatting keeps 12.5 from becoming 12,5, which would break the JSON.
    /// </summary>
    public static string Winner(string id, string name, int place, long score, double amount) =>
        $$"""{"chairIndex":0,"countScore":{{score}},"winningPosition":{{place}},"winningAmount":{{amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"playerId":"{{id}}","playerName":"{{name}}","userName":"u-{{name}}","avatar":""}""";
}
