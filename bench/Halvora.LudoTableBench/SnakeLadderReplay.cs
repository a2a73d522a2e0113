/*
 * Prepares a Snakes and Ladders table for the frame bench and plays a scripted game on it. Build
 * hosts the session and table services on the root, builds the scene, and returns an action that
 * turns a step number into one callback on the board. State makes a new full table response for
 * each step, while the token positions live in an array that the returned action keeps and changes
 * between calls. Pictures come from MadePictures, which draws them in memory.
 */
using Halvora.Desktop.Scenes.SnakeLadder;
using Halvora.Engine;
using Halvora.SnakeLadder;
using M = Halvora.SnakeLadder.RequestResponseModel;

/// <summary>
/// A Snakes and Ladders game for the frame bench: four seats, sixteen rule pictures (board-sized pictures,
/// as the service sends them), and a round of turn, roll and move states fed one every 0.1 s.
/// </summary>
internal static class SnakeLadderReplay
{
    /// <summary>
    /// Names and Ids are both indexed by seat in State; "me" at seat 0 is also the player id of the
    /// session in Build.
    /// </summary>
    static readonly string[] Names = ["Arjun", "Zoya", "Meera", "Kabir"];
    static readonly string[] Ids = ["me", "p-1", "p-2", "p-3"];
    /// <summary>
    /// A pair with b above a becomes a ladder, otherwise a snake: (3, 13) is a ladder and (16, 6) a
    /// snake.
    /// </summary>
    static readonly (int a, int b)[] Jumps =
    [
        (3, 13), (8, 30), (20, 41), (27, 83), (50, 66), (71, 90), (79, 98),
        (16, 6), (46, 25), (48, 10), (55, 52), (63, 59), (86, 23), (92, 72), (94, 74), (97, 77),
    ];

    /// <summary>Builds the table under <paramref name="root"/>; the returned action applies state number n.</summary>
    public static Action<int> Build(Node root)
    {
        var session = new Halvora.Session.SessionState
        {
            gameInfo_responnse = new Halvora.Session.GameInfo_Response { playerId = "me" },
            tempLoginResponse = new Halvora.Session.LoginResponse { playerId = "me" },
        };
        Halvora.Client.Tests.TestSupport.TestTables.Host(root,
            Halvora.Client.Tests.TestSupport.TestTables.Services(session, pictures: new MadePictures()));
        var view = SnakeLadderTableScene.Build(root);
        var board = view.GamePlay;
        // Captured by the returned action, so moves add up over the replay; each Build starts a
        // new game.
        int[] positions = [17, 26, 44, 61];
        return n =>
        {
            // Three steps make one seat's turn: n 0 to 2 is seat 0, 3 to 5 is seat 1, and 12 comes
            // back to seat 0.
            int seat = n / 3 % 4;
            switch (n % 3)
            {
                case 0: board.DiceTurnCallback(State("DiceTurn", positions, seat)); break;
                case 1: board.DiceRolledCallback(State("DiceRolled", positions, seat, dice: 3)); break;
                default:
                    // The step of 3 matches the dice sent just before. The remainder keeps
                    // positions within 0 to 95, so the game never runs out: 95 + 3 = 98 wraps to
                    // 2. Jumps is not consulted for the landing square.
                    int from = positions[seat], to = (from + 3) % 96;
                    positions[seat] = to;
                    // Seat -1 matches no chair, so all four wait. The positions already hold the
                    // new square, so the old one is carried only by the two movement fields set
                    // below.
                    var r = State("TokenPlayed", positions, -1);
                    r.responsePacket!.tableModel!.chairs![seat].tokenList![0].positionMovement = [from, to];
                    r.responsePacket.tableModel.tokenMovements = [new M.TokenMovement { chairIndex = seat, tokenIndex = 0, tokenLastPosition = from, tokenPosition = to }];
                    board.TokenPlayedCallback(r);
                    break;
            }
        };
    }

    // a board-sized transparent picture with one thick diagonal stroke, like a ladder or snake drawn on the board
    static Sprite Picture(string url) => Sprite.Generate(256, 256, (x, y) =>
        Math.Abs(x - y - (url.Length % 7) * 10) < 8 ? Color.FromHex(url.Contains("ladder") ? "#C8843A" : "#3DBA5F") : Color.Clear, url);

    /// <summary>
    /// Builds everything anew on each call, so the changes made to a TokenPlayed response cannot
    /// leak into later states.
    /// </summary>
    static M.Response State(string action, int[] positions, int turnSeat, int dice = 0)
    {
        var chairs = new List<M.Chair>();
        for (int i = 0; i < 4; i++)
            chairs.Add(new M.Chair
            {
                index = i, playerStatus = i == turnSeat ? "DiceTurn" : "WaitingForTurn", countScore = positions[i] + 1,
                playerModel = new M.PlayerModel { playerId = Ids[i], playerName = Names[i], avatar = "" },
                tokenList = [new M.TokenList { tokenIndex = 0, tokenPosition = positions[i], tokenLastPosition = positions[i], positionMovement = [] }],
            });
        var rules = Jumps.Select(j => new M.Rule
        {
            pointA = j.a, pointB = j.b, ruleType = j.b > j.a ? "LADDER" : "SNAKE", assetsType = j.b > j.a ? "Ladder" : "Snake",
            imageUrl = $"bench://{(j.b > j.a ? "ladder" : "snake")}-{j.a}-{j.b}.png",
        }).ToList();
        return new M.Response
        {
            success = true, action = action, timeStamp = 1,
            responsePacket = new M.TableDetailResponse
            {
                tableId = "t-1",
                tableModel = new M.TableModel
                {
                    tableId = "t-1", diceNumber = dice, gamePoolPrize = 1800, roundCompleted = 12,
                    customTimer = new M.CustomTimer { countDown = 6 },
                    tableConfig = new M.TableConfig { turnTime = 15, graceTime = 5, limit = "TurnLimit", limitValue = 30, rules = rules },
                    chairs = chairs,
                },
            },
        };
    }

    // each address gets a picture of its own, made here: no download
    sealed class MadePictures : Halvora.Table.ITablePictures
    {
        /// <summary>
        /// Keyed by address. State repeats the same addresses in each response, so a picture is
        /// generated once and later steps reuse it instead of adding drawing work to the timed
        /// frames.
        /// </summary>
        readonly Dictionary<string, Sprite> made = new();

        /// <summary>
        /// Does nothing, and the callback is never called.
        /// </summary>
        public void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback) { }

        /// <summary>
        /// The picture is set before the method returns, so there is no routine to hand back.
        /// </summary>
        public System.Collections.IEnumerator? LoadInto(string url, Image image)
        {
            image.Sprite = made.TryGetValue(url, out var s) ? s : made[url] = Picture(url);
            return null;
        }
    }
}
