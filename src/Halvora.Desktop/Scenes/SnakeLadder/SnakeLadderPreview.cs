/*
 * Shows one chosen moment of a Snakes and Ladders game without a server, by feeding hand-made
 * responses to the real table. Build makes the table, reads the stage and the asset base from the
 * environment and adds a driver component, whose Start runs Play as a routine. Play calls the
 * table's game callbacks in game order (start, turn, then the stage's own event) and waits between
 * them; some stages freeze the loop part way. State makes a full four-seat response, and both
 * Played and the result stage alter the one it returns.
 */
using System.Collections;
using Halvora.Engine;
using Halvora.SnakeLadder;
using M = Halvora.SnakeLadder.RequestResponseModel;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>
/// A visual check of the Snakes and Ladders table (--scene SnakeLadderPreview): the table fed with a scripted
/// game. HALVORA_SL_PREVIEW picks the moment ("board", "ladder", "snake", "result", "lost", "countdown", or one of
/// <see cref="Shared.TablePreviewStages.Names"/>);
/// HALVORA_ASSETS_BASE is the local game service that serves the rule pictures and avatars.
/// </summary>
public static class SnakeLadderPreview
{
    public const string SceneName = "SnakeLadderPreview";
    /// <summary>
    /// Goes into both session records, seat 0 and one winner row, so that they all name the same
    /// player; change it only here.
    /// </summary>
    const string Own = "p-own";

    public static void Build(Scene scene)
    {
        var app = Tables.TableApp.From(scene);
        // Both session records get the id before the table is built from the app state.
        app.State.gameInfo_responnse = new Halvora.Session.GameInfo_Response { playerId = Own };
        app.State.tempLoginResponse = new Halvora.Session.LoginResponse { playerId = Own };
        Shared.TablePreviewStages.UseMarksSettingFromEnvironment(app);
        // the table as it is before it talks to the server: nothing it sends goes anywhere
        var (view, link) = Tables.SnakeLadderTableRoot.BuildTable(scene, app);
        link.AttachNode();
        // Without the variable the stage is "board". A name that no branch knows still gets the
        // game start and the turn, then Play ends.
        var stage = Environment.GetEnvironmentVariable("HALVORA_SL_PREVIEW") ?? "board";
        // Avatar and Rules append paths that begin with a slash, so a trailing one is cut here;
        // otherwise the address would contain "//assets".
        var assets = (Environment.GetEnvironmentVariable("HALVORA_ASSETS_BASE") ?? "http://127.0.0.1:5080").TrimEnd('/');
        var driver = scene.Root.Add(new PreviewDriver { View = view, Stage = stage, Assets = assets, Session = app.State });
        _ = driver;
    }

    sealed class PreviewDriver : Component
    {
        public required SnakeLadderTableView View;
        public required string Stage;
        public required string Assets;
        public required Halvora.Session.SessionState Session;

        protected override void Start() => StartRoutine(Play());

        /// <summary>
        /// Runs as a routine because it has to wait between events. Stages that finish early leave
        /// with yield break, so code placed further down runs only for the stages that get that
        /// far.
        /// </summary>
        IEnumerator Play()
        {
            Shared.TablePreviewStages.StartNetworkLabel(View.NetworkSlot);
            // A waiting-room stage ends here, before any game response is pushed.
            if (Shared.TablePreviewStages.ShowSnakeLadderWaitingRoom(Stage, View.WaitingRoomSlot, Session)) yield break;
            var board = View.GamePlay;
            // Zero-based squares, one for each seat: seat 0's 11 is the square numbered 12.
            int[] positions = [11, 26, 30, 61];
            // Seat -1 matches no chair index, so all four chairs get "WaitingForTurn".
            board.GameStartCallback(State("GameStart", positions, turnSeat: -1));
            if (Stage == "countdown")
            {
                View.StartCountdown.Node.SetActive(true);
                // Started beside this routine instead of being waited for, so Play can go on and
                // freeze the loop 2.15 seconds into a count of 5.
                StartRoutine(View.StartCountdown.PlayTimer(5));
                yield return Wait.Seconds(2.15);
                Shared.TablePreviewStages.Freeze(Loop!);
                yield break;
            }
            // Gives seat 0 the turn with a countDown of 6, while State sets turnTime to 15 and
            // graceTime to 5.
            board.DiceTurnCallback(State("DiceTurn", positions, turnSeat: 0, countDown: 6));
            if (Stage == "board") yield break;
            if (Shared.TablePreviewStages.Names.Contains(Stage))
            {
                yield return Wait.Seconds(0.5);
                // The overlay goes over a game that is already in play, half a second after seat
                // 0's turn began.
                Shared.TablePreviewStages.ShowOverlay(Stage, View.Menu, View.LoadingSlot);
                yield break;
            }
            yield return Wait.Seconds(1.0);
            if (Stage == "ladder")
            {
                // seat 0 rolls a 4 from square 12: hops to 16 (the foot), glides up to 56
                board.DiceRolledCallback(State("DiceRolled", positions, turnSeat: 0, dice: 4, status0: "DiceTurn"));
                yield return Wait.Seconds(1.0);
                // The path holds the start, the landing square and the end of the jump: 11 plus
                // the roll of 4 is 15, and 15 to 55 is one of the ladders in Rules. The last path
                // entry must equal the to argument.
                board.TokenPlayedCallback(Played(positions, chair: 0, from: 11, to: 55, path: [11, 15, 55]));
                yield return Wait.Seconds(0.75);
                Shared.TablePreviewStages.Freeze(Loop!);
                yield break;
            }
            if (Stage == "snake")
            {
                // Seat 2 goes four squares from 30 to 34, the head of a snake in Rules, and slides
                // to 13. No roll is pushed first in this stage.
                board.TokenPlayedCallback(Played(positions, chair: 2, from: 30, to: 13, path: [30, 34, 13]));
                yield return Wait.Seconds(0.85);
                Shared.TablePreviewStages.Freeze(Loop!);
                yield break;
            }
            if (Stage is "result" or "lost")
            {
                // One flag picks both variants. When won, the own seat stands on 99, the last
                // square; when lost it stands on 47 and seat 1 has reached 99.
                bool won = Stage == "result";
                var result = State("Result", [won ? 99 : 47, won ? 26 : 99, 44, 61], turnSeat: -1);
                // The list is not in ranking order: the places run 2, 1, 3, 0 when won and 3, 2,
                // 0, 1 when lost. The rank is in winningPosition, not in the row's index.
                result.responsePacket!.tableModel!.winnerPlayerList =
                [
                    Winner("p-2", "Meera", won ? 2 : 3, 48, 0),
                    Winner(Own, "Arjun", won ? 1 : 2, won ? 100 : 48, 0 + (won ? 1800 : 0)),
                    Winner("p-3", "Kabir", won ? 3 : 0, 62, 0),
                    Winner("p-1", "Zoya", won ? 0 : 1, won ? -1 : 100, won ? 0 : 1800),
                ];
                board.ResultCallback(result);
            }
        }

        M.WinnerPlayerList Winner(string id, string name, int place, long score, double amount) => new()
        {
            playerId = id, playerName = name, winningPosition = place, countScore = score, winningAmount = amount,
            avatar = Avatar(name),
        };

        /// <summary>
        /// Joins the name's first letter and its one-based index in Names, so the fourth name gives
        /// "K-4.png". A name missing from Names would give the number 0, and an empty one would
        /// throw at name[0].
        /// </summary>
        string Avatar(string name) => $"{Assets}/assets/avatars/{char.ToUpperInvariant(name[0])}-{Array.IndexOf(Names, name) + 1}.png";

        /// <summary>
        /// Index is the seat number and must match Ids. It also sets the avatar number, so
        /// reordering the names asks for different picture files.
        /// </summary>
        static readonly string[] Names = ["Arjun", "Zoya", "Meera", "Kabir"];
        static readonly string[] Ids = [Own, "p-1", "p-2", "p-3"];

        /// <summary>
        /// Builds a complete table response from the seats' squares; positions needs at least four
        /// entries. The chair at turnSeat gets "DiceTurn", and a non-null status0 overrides
        /// whatever seat 0 would have had.
        /// </summary>
        M.Response State(string action, int[] positions, int turnSeat, int countDown = 0, int dice = 0, string? status0 = null)
        {
            var chairs = new List<M.Chair>();
            for (int i = 0; i < 4; i++)
            {
                var status = i == turnSeat ? "DiceTurn" : "WaitingForTurn";
                if (i == 0 && status0 != null) status = status0;
                // The score is the square's printed number, so position 11 scores 12. The token's
                // last position equals its current one and its path is empty, which describes a
                // token at rest; Played fills in the path. Only seat 1 has an autoPlayCount above
                // zero.
                chairs.Add(new M.Chair
                {
                    index = i, playerStatus = status, countScore = positions[i] + 1, autoPlayCount = i == 1 ? 1 : 0,
                    playerModel = new M.PlayerModel { playerId = Ids[i], playerName = Names[i], avatar = Avatar(Names[i]) },
                    tokenList = [new M.TokenList { tokenIndex = 0, tokenPosition = positions[i], tokenLastPosition = positions[i], positionMovement = [] }],
                });
            }
            return new M.Response
            {
                success = true, action = action, timeStamp = 1,
                responsePacket = new M.TableDetailResponse
                {
                    tableId = "t-1",
                    tableModel = new M.TableModel
                    {
                        tableId = "t-1", diceNumber = dice, gamePoolPrize = 1800, roundCompleted = 12,
                        customTimer = new M.CustomTimer { countDown = countDown },
                        tableConfig = new M.TableConfig { turnTime = 15, graceTime = 5, limit = "TurnLimit", limitValue = 30, rules = Rules() },
                        chairs = chairs,
                    },
                },
            };
        }

        M.Response Played(int[] positions, int chair, int from, int to, List<int> path)
        {
            // Works on a copy so that the caller's array keeps the squares from before the move.
            var after = (int[])positions.Clone();
            after[chair] = to;
            var r = State("TokenPlayed", after, turnSeat: -1);
            r.responsePacket!.tableModel!.chairs![chair].tokenList![0].positionMovement = path;
            // State has already set both token positions in the chair to the end square, so the
            // square the move began on is carried only here and in the path.
            r.responsePacket.tableModel.tokenMovements = [new M.TokenMovement { chairIndex = chair, tokenIndex = 0, tokenLastPosition = from, tokenPosition = to }];
            return r;
        }

        List<M.Rule> Rules()
        {
            // the local service's "classic" board (positions 0..99)
            (int a, int b)[] jumps =
            [
                (2, 22), (42, 62), (15, 55), (9, 49), (7, 27), (50, 70), (76, 96), (33, 53),
                (60, 40), (95, 45), (39, 1), (23, 3), (34, 13), (71, 47), (92, 67), (97, 79),
            ];
            // A pair that goes up is a ladder and one that goes down is a snake: (15, 55) gives
            // "ladder-15-55.png" and (34, 13) gives "snake-34-13.png". The file names use the
            // zero-based positions, not the printed numbers.
            return jumps.Select(j =>
            {
                bool ladder = j.b > j.a;
                var kind = ladder ? "ladder" : "snake";
                return new M.Rule
                {
                    pointA = j.a, pointB = j.b, ruleType = ladder ? "LADDER" : "SNAKE", assetsType = ladder ? "Ladder" : "Snake",
                    imageUrl = $"{Assets}/assets/snakeladder/{kind}-{j.a}-{j.b}.png",
                };
            }).ToList();
        }
    }
}
