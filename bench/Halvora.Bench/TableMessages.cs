/*
 * Builds three fixed Ludo responses and writes each to disk twice, as gzipped JSON and as plain
 * text. Write drains Build, which calls one method per message; each of them has Table lay out the
 * four seats through Chair, adjusts the result where its scene needs it, and passes it to
 * Envelope. All ids, stamps and positions are constants, so the messages hold the same values on
 * each run. MessageBench later finds the gzipped files through Names and FileOf.
 */
using Halvora.Ludo;
using Halvora.Session;
using Halvora.Transport;
using M = Halvora.Ludo.RequestResponseModel;

namespace Halvora.Bench;

/// <summary>
/// Three table messages of a running four-player Ludo game as the game server writes them: every field of
/// every record, compact, gzip. They are the benchmark's input and the seeds of the robustness suite.
/// </summary>
public static class TableMessages
{
    /// <summary>
    /// These must match the names Build yields: Write names files after Build, while MessageBench
    /// opens files after this list, so a name present only here leads to a file that was not
    /// written.
    /// </summary>
    public static readonly string[] Names = ["tabledetail", "tokenplayed-capture", "result"];

    public static string FileOf(string folder, string name) => Path.Combine(folder, name + ".json.gz");

    /// <summary>Writes the wire form and a readable copy of each message into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, response) in Build())
        {
            var json = FieldJson.ToJson(response);
            // The compressed form holds the bare JSON; only the readable copy gets a closing line
            // break.
            File.WriteAllBytes(FileOf(folder, name), CompressAndDecomperassion.Compress(json));
            File.WriteAllText(Path.Combine(folder, name + ".json"), json + "\n");
        }
    }

    /// <summary>
    /// Lazy: each enumeration builds the responses anew.
    /// </summary>
    public static IEnumerable<(string Name, M.Response Response)> Build()
    {
        yield return ("tabledetail", TableDetail());
        yield return ("tokenplayed-capture", TokenPlayed());
        yield return ("result", Result());
    }

    const string TableId = "tbl-7f0c2a1e-4b8d-4c11-9a52-3e6d0f18b9a4";
    const string SessionId = "gs-20261223-0915-000421";
    /// <summary>
    /// Indexed by seat, in step with Names4. The user names drop the first three characters, so
    /// "pl-3e9a61c0d2" becomes "user_3e9a61c0d2".
    /// </summary>
    static readonly string[] PlayerIds =
        ["pl-3e9a61c0d2", "pl-81b7f04a55", "pl-c52d9e1f07", "pl-0a4be8d6c3"];
    static readonly string[] Names4 = ["Aarav Sharma", "Diya Patel", "Kabir Singh", "Meera Iyer"];

    /// <summary>
    /// Addresses the message to the player in seat 2: chairId and playerId must name the same seat,
    /// and MessageBench sets up its pump with this playerId. The table's status is copied into the
    /// packet so that the two agree.
    /// </summary>
    static M.Response Envelope(string action, long stamp, M.TableModel table) => new()
    {
        errorCode = 0,
        timeStamp = stamp,
        nextNumber = stamp + 1,
        success = true,
        message = action,
        action = action,
        responsePacket = new M.TableDetailResponse
        {
            chairId = 2,
            walletBalance = 1520.75f,
            betAmount = 50,
            tableId = TableId,
            gameSessionId = SessionId,
            playerId = PlayerIds[2],
            tableStatus = table.tableStatus,
            tableModel = table,
        },
        listOfErrors = [],
    };

    /// <summary>
    /// Both arrays are read by seat number and need at least four entries, or the chairs line
    /// throws. The pool of 180 equals four stakes of 50 less a fee of 5 each, and Result pays out
    /// from that same sum, so change these numbers together.
    /// </summary>
    static M.TableModel Table(string status, int dice, int[][] positions, string[] seatStatus) => new()
    {
        diceNumber = dice,
        roundCompleted = 11,
        completedTimeInSeconds = 312,
        playedGameCount = 0,
        gamePoolPrize = 180,
        tableId = TableId,
        tableStatus = status,
        privateTableCode = "",
        timer = new M.Timer { counter = 0, countDown = 0 },
        tableConfig = new M.TableConfig
        {
            startBySixOnly = true,
            minimumPlayerToStart = 2,
            playerCount = 4,
            turnTime = 15,
            graceTime = 5,
            totalNumberOfWinners = 2,
            limitValue = 0,
            betAmount = 50,
            feeAmount = 5,
            tableName = "Classic 4P ₹50",
            privatePublicType = "Public",
            boardType = "Classic",
            limit = "NoLimit",
            everyWinnerWinningPercentage = [70, 30],
            rules = [],
        },
        customTimer = new M.CustomTimer { counter = 0, countDown = 0 },
        tableTurnTimer = new M.CustomTimer { counter = 3, countDown = 12 },
        chairs = [.. Enumerable.Range(0, 4).Select(i => Chair(i, positions[i], seatStatus[i]))],
        winnerPlayerList = [],
        tokenMovements = [],
    };

    /// <summary>
    /// Derives a seat from its token positions, where a negative one counts as nothing: [12, -1,
    /// 30, 4] gives a countScore of 46 and token scores of 13, 0, 31 and 5. Each last position
    /// starts out equal to the current one, so a message that shows a move has to overwrite it
    /// afterwards.
    /// </summary>
    static M.Chair Chair(int index, int[] positions, string status) => new()
    {
        index = index,
        countTurn = 11,
        countScore = positions.Where(p => p >= 0).Sum(),
        countCapturedToken = index == 1 ? 1 : 0,
        autoPlayCount = index == 3 ? 1 : 0,
        playerStatus = status,
        playerModel = new M.PlayerModel
        {
            index = index,
            mobile = "98" + (41230000 + index * 1111).ToString(System.Globalization.CultureInfo.InvariantCulture),
            playerId = PlayerIds[index],
            avatar = $"https://assets.example.invalid/avatars/{PlayerIds[index]}.png",
            userName = "user_" + PlayerIds[index][3..],
            playerName = Names4[index],
        },
        token = new M.Token { tokenIndex = 0, tokenPosition = positions[0], tokenLastPosition = positions[0], positionMovement = [] },
        tokenList = [.. positions.Select((p, t) => new M.TokenList
        {
            tokenIndex = t,
            tokenPosition = p,
            tokenScore = p < 0 ? 0 : p + 1,
            tokenLastPosition = p,
            positionMovement = [],
        })],
    };

    /// <summary>
    /// One row per seat, one column per token, with -1 for a token in its base. TableDetail and
    /// TokenPlayed both start from this board, so it must stay unchanged.
    /// </summary>
    static readonly int[][] Running =
    [
        [12, -1, 30, 4],
        [41, 17, -1, -1],
        [8, 23, 50, -1],
        [-1, -1, 2, 19],
    ];

    /// <summary>
    /// Seat 1 has the dice turn here, and it is the seat that moves in TokenPlayed, whose stamp is
    /// later.
    /// </summary>
    static M.Response TableDetail() =>
        Envelope("TableDetail", 1766481312456,
            Table("GameRunning", 4, Running, ["WaitingForTurn", "DiceTurn", "WaitingForTurn", "WaitingForTurn"]));

    // Seat 1 moves its token 1 from 17 by five onto seat 2's token 1, which goes back to its base.
    static M.Response TokenPlayed()
    {
        // Each row is cloned because the spread alone would copy only references, and the two
        // writes below would then change Running for later messages.
        int[][] after = [.. Running.Select(r => (int[])r.Clone())];
        // 17 plus the dice value of 5 passed to Table below.
        after[1][1] = 22;
        after[2][1] = -1;
        var table = Table("GameRunning", 5, after, ["WaitingForTurn", "TokenPlayed", "WaitingForTurn", "WaitingForTurn"]);
        // Chair has set the last position to 22, the new one; the square the token came from is
        // restored by hand, as is 23 for the captured token.
        table.chairs![1].tokenList![1].tokenLastPosition = 17;
        // The path leaves out the starting square and includes the final one, so its length equals
        // the dice value.
        table.chairs[1].tokenList![1].positionMovement = [18, 19, 20, 21, 22];
        table.chairs[2].tokenList![1].tokenLastPosition = 23;
        // Chair gives seat 1 one earlier capture; this move adds the second.
        table.chairs[1].countCapturedToken = 2;
        // The mover comes first, then the token it sent back. These values repeat what the chairs
        // above say and must be kept equal to them.
        table.tokenMovements =
        [
            new M.TokenMovement { chairIndex = 1, tokenIndex = 1, tokenLastPosition = 17, tokenPosition = 22 },
            new M.TokenMovement { chairIndex = 2, tokenIndex = 1, tokenLastPosition = 23, tokenPosition = -1 },
        ];
        return Envelope("TokenPlayed", 1766481313802, table);
    }

    static M.Response Result()
    {
        int[][] end = [[56, 56, 56, 56], [56, 56, 41, 56], [56, 33, 56, 50], [-1, 12, 2, 19]];
        var table = Table("Result", 6, end, ["None", "None", "None", "KnockOut"]);
        // The rank doubles as the seat number, so seat 0 wins and seat 3 comes last. The first two
        // get 126 and 54, which is 70 and 30 percent of the pool of 180, and the others nothing.
        // The scores come from the formula, not from the chairs: 228, 197, 166 and 135.
        table.winnerPlayerList = [.. new[] { 0, 1, 2, 3 }.Select(rank =>
        {
            int chair = rank;
            return new M.WinnerPlayerList
            {
                chairIndex = chair,
                countScore = 228 - rank * 31,
                winningPosition = rank + 1,
                winningAmount = rank switch { 0 => 126, 1 => 54, _ => 0 },
                playerId = PlayerIds[chair],
                playerName = Names4[chair],
                userName = "user_" + PlayerIds[chair][3..],
                userneme = "user_" + PlayerIds[chair][3..],
                avatar = $"https://assets.example.invalid/avatars/{PlayerIds[chair]}.png",
            };
        })];
        return Envelope("Result", 1766481901337, table);
    }
}
