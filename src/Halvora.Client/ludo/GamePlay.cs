/*
 * Keeps the Ludo board in step with table messages. Most handlers first apply the seats through
 * the player controller, then start a routine: MovePlayers and __MovePlayers set tokens down at
 * once, while MovePlayer walks them square by square. Server chair records are paired with local
 * seats by list position, and tokens are found by their index. The routines share each token's
 * stored position and score: MovePlayer compares a move with that stored position to tell a
 * forward walk from a capture, so whatever writes the position decides what the next walk shows.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Table;
using Response = Halvora.Ludo.RequestResponseModel.Response;
using TableDetailResponse = Halvora.Ludo.RequestResponseModel.TableDetailResponse;
using PlayerModel = Halvora.Ludo.RequestResponseModel.PlayerModel;
using WinnerPlayerList = Halvora.Ludo.RequestResponseModel.WinnerPlayerList;
using TokenMovement = Halvora.Ludo.RequestResponseModel.TokenMovement;
using TokenList = Halvora.Ludo.RequestResponseModel.TokenList;
using ChairRecord = Halvora.Ludo.RequestResponseModel.Chair;
using Act = Halvora.Protocol.ServerManager.GamePlayRequest;
using Status = Halvora.Protocol.ServerManager.PlayerStatus;

namespace Halvora.Ludo;

/// <summary>
/// The Ludo table's board controller. The pump hands it every table message; each handler re-applies the
/// seats and puts the tokens where the server says they are, quietly or by walking the tokens that moved. One job,
/// kept whole in one file: every message's handler and the token walk read the same board state in order.
/// </summary>
public sealed class GamePlay : TablePart, ILudoGamePlay
{
    public const string FirstLabel = "<#FFFFFF>1st</color> ₹ ";
    public const string SecondLabel = "<#FFFFFF>2nd</color> ₹ ";
    public const string ThirdLabel = "<#FFFFFF>3rd</color> ₹ ";

    public PlayerController? playerController;
    public Node? WaypointContainer;
    public Node? result_Obj;
    public Result? result;

    // art (Part of the board's orientation)
    public Node? board_Obj;
    /// <summary>
    /// TokenSp, TokenScoreSp and TokenColor hold the art in its source order; the arrays with an
    /// underscore hold it in seat order, as filled by Orient.
    /// </summary>
    public TokenSkin?[] TokenSp = new TokenSkin?[4];
    public TokenSkin?[] TokenScoreSp = new TokenSkin?[4];
    public Color[] TokenColor = new Color[4];
    public TokenSkin?[] Token_Sp = new TokenSkin?[4];
    public TokenSkin?[] TokenScore_Sp = new TokenSkin?[4];
    public Color[] Token_Color = new Color[4];

    /// <summary>
    /// Serves twice in MovePlayer: as the seconds one hop takes and, times worldUnit, as its
    /// height. At 0.2 a hop lasts 0.2 s and rises 20 design units.
    /// </summary>
    public float tokenJumpSpeed;
    /// <summary>Design units in one world unit: the jump height is <see cref="tokenJumpSpeed"/> world units.</summary>
    public float worldUnit = 100f;
    public Node? tokenHitEffect;
    public Node? homeEffect;
    public Node? message_Obj;
    public Node? message_Transform;
    public Node? poolPrize_Obj_1, poolPrize_Obj_2, poolPrize_Obj_3;
    public Label? poolPrize_Text_1, poolPrize_Text_2, poolPrize_Text_3;

    private bool oriented;

    /// <summary>
    /// Awake overwrites a value assigned before it runs; a different speed has to be set
    /// afterwards.
    /// </summary>
    protected override void Awake() => tokenJumpSpeed = 0.2f;

    protected override void Start()
    {
        message_Obj?.SetActive(false);
        Orient();
    }

    /// <summary>
    /// Without a player controller this is an empty list, so the seat loops simply do nothing.
    /// </summary>
    private IReadOnlyList<Chair> Seats => playerController?.chairs ?? (IReadOnlyList<Chair>)Array.Empty<Chair>();

    // ---------- orientation ----------

    /// <summary>Turns the board picture and permutes the seat art by the colour theme (once per screen).</summary>
    public void Orient()
    {
        // Start and each ApplySeats call come through here; the flag lets the first one do the
        // work, so a theme changed later is not picked up by this board.
        if (oriented) return;
        oriented = true;
        // The number is both the shift of the seat art and the count of quarter turns of the
        // board. An unlisted theme gives -1, which leaves the art arrays and the board angle as
        // they are.
        int s = Session.ColorType switch
        {
            ZqConstants.GameColorType.GameColorTypeSky => 0,
            ZqConstants.GameColorType.GameColorTypeYellow => 1,
            ZqConstants.GameColorType.GameColorTypeGreen => 2,
            ZqConstants.GameColorType.GameColorTypeRed => 3,
            _ => -1,
        };
        if (s == 0)
        {
            // These are references and not copies: with shift 0 both names point to the same
            // array, so a write through one shows in the other.
            Token_Sp = TokenSp;
            TokenScore_Sp = TokenScoreSp;
            Token_Color = TokenColor;
        }
        else if (s > 0)
        {
            for (int k = 0; k < 4; k++)
            {
                // With shift 2, seat 0 takes source art 2 and seat 3 takes (3 + 2) % 4 = 1,
                // matching a board turned by 180 degrees.
                Token_Sp[k] = TokenSp[(k + s) % 4];
                TokenScore_Sp[k] = TokenScoreSp[(k + s) % 4];
                Token_Color[k] = TokenColor[(k + s) % 4];
            }
        }
        if (s >= 0 && board_Obj != null) board_Obj.LocalEuler = new Vector3(0, 0, 90 * s);
        // The controller gets the seat-ordered colours, which MovePlayer later reads by seat
        // number to tint the squares walked over.
        if (playerController != null) playerController.color = Token_Color;
    }

    private void ApplySeats(Response r, bool isTimer)
    {
        // a message that comes before the first frame still finds the board turned
        Orient();
        playerController?.ControllPlayer(r, Token_Sp, Token_Color, TokenScore_Sp, isTimer);
    }

    public void HideResult() => result_Obj?.SetActive(false);

    /// <summary>
    /// A missing packet, table or chair list becomes an empty list, so callers can loop without
    /// null checks.
    /// </summary>
    private static List<ChairRecord> Records(Response r) => r.responsePacket?.tableModel?.chairs ?? new List<ChairRecord>();

    /// <summary>
    /// On an inactive node the routine is dropped, not queued: its placement or walk does not
    /// happen later when the node is shown.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        if (Node.ActiveInHierarchy) StartRoutine(routine);
    }

    // ---------- handlers ----------

    public void TableDetailCallback(Response message)
    {
        // Scores go to zero first; MovePlayers then writes the recorded scores one frame later.
        UpdateScoreAll();
        ApplySeats(message, false);
        Run(MovePlayers(message));
        foreach (var c in Seats) c.SetDice();
    }

    public void GameStartCallback(Response message)
    {
        ApplySeats(message, true);
        HideResult();
        Run(MovePlayers(message));
    }

    public void DiceCallback(Response message)
    {
        ApplySeats(message, false);
        HideResult();
    }

    public void TokenTurnCallback(Response message)
    {
        HideResult();
        ApplySeats(message, false);
        // A delay of 0 still waits one frame, and this variant leaves the visibility of the tokens
        // alone.
        Run(__MovePlayers(message, 0));
    }

    public void TokenPlayedCallback(Response message)
    {
        HideResult();
        ApplySeats(message, false);
        // The walk needs the old position still stored in each token. If a placement routine
        // stores the new one first, the comparison in MovePlayer finds nothing to move.
        Run(MovePlayer(message));
    }

    /// <summary>
    /// Runs the same walk as TokenPlayedCallback but leaves the seats as they were last applied.
    /// </summary>
    public void _TokenPlayedCallback(Response message)
    {
        Log.Debug("Missing Token Turn Play");
        HideResult();
        Run(MovePlayer(message));
    }

    public void TakeSeatCallback(Response message) => ApplySeats(message, false);

    public void SeatTakenCallback(Response message)
    {
        ApplySeats(message, false);
        Run(MovePlayers(message));
    }

    public void SeatLeavedCallback(Response message)
    {
        ApplySeats(message, false);
        Run(MovePlayers(message));
    }

    public void WaitingForGameCallback(Response message) => ApplySeats(message, false);

    public void ResultCallback(Response message)
    {
        // The three routines overlap and are spaced by their own waits: tokens are placed after a
        // frame, the result view opens after the dice delay, and the board is cleared after 3
        // seconds.
        Run(ShowResult(message));
        Run(MovePlayers(message));
        Run(ResetBoard());
        foreach (var c in Seats) { c.SetDice(); c.EndTurnDisplay(); }
    }

    public IEnumerator ShowDetailTurn(Response message)
    {
        // The caller's message is changed on purpose: ShowPoolPrize below fills the prize lines
        // only for the actions GameStart and TableDetail.
        message.action = Act.GameStart;
        ApplySeats(message, true);
        HideResult();
        Run(MovePlayers(message));
        ShowPoolPrize(message, true);
        yield return Wait.Seconds(0.1);
        TableDetailCall(message);
        yield return Wait.Seconds(0.1);
        foreach (var c in Records(message))
        {
            // The action now follows the seat whose turn it is. If several records match, the last
            // one wins; if none does, the action stays GameStart.
            if (c.playerStatus == Status.TokenTurn) message.action = Act.TokenTurn;
            else if (c.playerStatus == Status.DiceTurn) message.action = Act.DiceTurn;
        }
        TokenTurnCallback(message);
    }

    public void ShowPoolPrize(Response message, bool isRun)
    {
        // An unsuccessful message or a false isRun leaves the prize lines untouched.
        if (!message.success || !isRun) return;
        var table = message.responsePacket?.tableModel;
        if (message.action is Act.GameStart or Act.TableDetail)
        {
            if (table == null) return;
            var config = table.tableConfig;
            var pct = config?.everyWinnerWinningPercentage ?? new List<int>();
            // A pool of 200 with a percentage of 50 gives 100. A place without an entry in the
            // percentage list counts as 0 percent instead of failing on the index.
            string Share(int k) => MoneyFormater.Converter(table.gamePoolPrize * (k < pct.Count ? pct[k] : 0) / 100);
            // Winner counts other than 1, 2 and 3 match no case, so the lines keep their earlier
            // text and visibility.
            switch (config?.totalNumberOfWinners ?? 0)
            {
                case 3:
                    ShowLines(true, true, true);
                    SetLine(poolPrize_Text_1, FirstLabel + Share(0));
                    SetLine(poolPrize_Text_2, SecondLabel + Share(1));
                    SetLine(poolPrize_Text_3, ThirdLabel + Share(2));
                    break;
                case 2:
                    ShowLines(true, true, false);
                    SetLine(poolPrize_Text_1, FirstLabel + Share(0));
                    SetLine(poolPrize_Text_2, SecondLabel + Share(1));
                    break;
                case 1:
                    ShowLines(true, false, false);
                    // A single winner is shown the whole pool, without reading the percentage
                    // list.
                    SetLine(poolPrize_Text_1, FirstLabel + MoneyFormater.Converter(table.gamePoolPrize));
                    break;
            }
        }
        else if (message.action == Act.Result)
        {
            SetLine(poolPrize_Text_1, "--");
            SetLine(poolPrize_Text_2, "--");
            SetLine(poolPrize_Text_3, "--");
        }
    }

    private void ShowLines(bool a, bool b, bool c)
    {
        poolPrize_Obj_1?.SetActive(a);
        poolPrize_Obj_2?.SetActive(b);
        poolPrize_Obj_3?.SetActive(c);
    }

    private static void SetLine(Label? l, string text)
    {
        if (l != null) l.Text = text;
    }

    public void MessageCallback(Response message)
    {
        if (message_Obj == null || message_Transform == null) return;
        // Each message gets its own copy of the template. Start switches the template off, so the
        // copy is switched on explicitly.
        var box = message_Obj.Clone(message_Transform, "MessageBox");
        box.SetActive(true);
        box.Get<MessageBox>()?.ShowData(message.responsePacket?.message ?? "");
        Sounds.Message_Sound();
    }

    // ---------- scores ----------

    public void UpdateScore(Chair chair, int Score, bool isStatic) => chair.UpdateScore(Score, isStatic);

    public void UpdateScoreAll()
    {
        foreach (var c in Seats) c.UpdateScore(0, false);
    }

    public void TableDetailCall(Response message)
    {
        var records = Records(message);
        // The loop ends at the shorter of the two lists, so surplus seats or records are ignored.
        for (int i = 0; i < Seats.Count && i < records.Count; i++) Seats[i].UpdateScore(records[i].countScore, false);
    }

    /// <summary>
    /// Both effects use this one callback, so when the timer of either runs out, both are hidden.
    /// </summary>
    public void CloseHitEffect()
    {
        tokenHitEffect?.SetActive(false);
        homeEffect?.SetActive(false);
    }

    // ---------- placement ----------

    private static bool Vacant(ChairRecord r) => r.playerStatus is Status.None or Status.KnockOut;

    /// <summary>
    /// Sets a token on its own final_Path slot, chosen by the token's index and not by the recorded
    /// position. Without such a slot the token stays where it is, but position and score are still
    /// stored.
    /// </summary>
    private static void Park(Chair seat, Token t, TokenList entry)
    {
        var slot = t.index >= 0 && t.index < seat.final_Path.Count ? seat.final_Path[t.index] : null;
        if (slot != null) Place(t, slot);
        t.position = entry.tokenPosition;
        t.score = entry.tokenScore;
    }

    private static void Place(Token t, Node parent)
    {
        // The local position is relative to the parent, so it is zeroed after the new parent is
        // set; that puts the token on the parent's origin.
        t.Node.SetParent(parent);
        t.Node.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// The index comes from the message, so one outside the seat's list gives null and callers skip
    /// that entry.
    /// </summary>
    private static Token? TokenOf(Chair seat, int index) =>
        index >= 0 && index < seat.token.Count ? seat.token[index] : null;

    private static void PutOnRoute(Chair seat, Token t, TokenList entry)
    {
        // Position -1 means the token's final_Path slot, while 0 and up index the seat's
        // waypoints. A position past the last waypoint moves nothing, yet it is stored below all
        // the same.
        if (entry.tokenPosition == -1)
        {
            if (t.index >= 0 && t.index < seat.final_Path.Count) Place(t, seat.final_Path[t.index]);
        }
        else if (entry.tokenPosition >= 0 && entry.tokenPosition < seat.waypoint.Count)
        {
            Place(t, seat.waypoint[entry.tokenPosition].Node);
        }
        t.position = entry.tokenPosition;
        t.score = entry.tokenScore;
    }

    /// <summary>Static placement: every token straight to where its seat's record says, one frame later.</summary>
    public IEnumerator MovePlayers(Response message)
    {
        yield return null;
        var records = Records(message);
        for (int i = 0; i < Seats.Count && i < records.Count; i++)
        {
            var seat = Seats[i];
            var r = records[i];
            var list = r.tokenList ?? new List<TokenList>();
            if (Vacant(r))
            {
                foreach (var e in list)
                    if (TokenOf(seat, e.tokenIndex) is { } t) { t.Node.SetActive(false); Park(seat, t, e); }
                seat.UpdateScore(0, true);
            }
            // A KnockOut seat passes through both blocks, so its tokens end up visible at their
            // recorded place with the recorded score. Only None ends hidden with score 0.
            if (r.playerStatus != Status.None)
            {
                foreach (var e in list)
                    if (TokenOf(seat, e.tokenIndex) is { } t) { t.Node.SetActive(true); PutOnRoute(seat, t, e); }
                seat.UpdateScore(r.countScore, true);
            }
        }
    }

    /// <summary>Quiet placement: re-seats every token without showing or hiding any.</summary>
    public IEnumerator __MovePlayers(Response message, float istime)
    {
        if (istime > 0) yield return Wait.Seconds(istime);
        else yield return null;
        Log.Debug("Mvalue:- " + istime.ToString(CultureInfo.InvariantCulture));
        var records = Records(message);
        for (int i = 0; i < Seats.Count && i < records.Count; i++)
        {
            var seat = Seats[i];
            var r = records[i];
            var list = r.tokenList ?? new List<TokenList>();
            if (Vacant(r))
            {
                foreach (var e in list)
                    if (TokenOf(seat, e.tokenIndex) is { } t) Park(seat, t, e);
                seat.UpdateScore(0, true);
            }
            // This loop has no status check, so for a vacant seat a valid recorded position
            // replaces the parking done above. With an empty token list the score is not written
            // here.
            foreach (var e in list)
            {
                if (TokenOf(seat, e.tokenIndex) is { } t) PutOnRoute(seat, t, e);
                seat.UpdateScore(r.countScore, true);
            }
        }
    }

    /// <summary>The animated move: forward walks, then captures running home, then the scores.</summary>
    public IEnumerator MovePlayer(Response message)
    {
        var table = message.responsePacket?.tableModel;
        var records = Records(message);
        var moves = table?.tokenMovements ?? new List<TokenMovement>();
        // Read once, so a change of the field during the walk cannot make hops and waits differ.
        float jump = tokenJumpSpeed;
        var pace = new Cadence(Time);

        // pass 1: forward moves, one after another
        for (int i = 0; i < Seats.Count && i < records.Count; i++)
        {
            var seat = Seats[i];
            var r = records[i];
            if (Vacant(r))
            {
                foreach (var e in r.tokenList ?? new List<TokenList>())
                    if (TokenOf(seat, e.tokenIndex) is { } t) { t.Node.SetActive(false); Park(seat, t, e); }
                seat.UpdateScore(0, true);
                continue;
            }
            // Without a controller, or with too few colours, the squares are lit in white.
            var colour = playerController != null && i < playerController.color.Length ? playerController.color[i] : Color.White;
            foreach (var m in moves)
            {
                var t = TokenOf(seat, m.tokenIndex);
                // A forward move must belong to this seat's chair and end beyond the stored
                // position. A repeated message therefore walks nothing, because the position
                // already equals the target.
                if (t == null || seat.chairIndex != m.chairIndex || m.tokenPosition <= t.position) continue;
                // Targets past the end of the route are skipped, which keeps the waypoint lookup
                // below in range.
                if (m.tokenPosition >= seat.waypoint.Count) continue;
                t.Node.SetActive(true);
                if (WaypointContainer != null) t.Node.SetParent(WaypointContainer, true);
                // Starts one square after the last position: from 5 to 9 the token hops on 6, 7, 8
                // and 9. From -1 it enters on 0, and Math.Max keeps lower values from giving a
                // negative index.
                for (int j = Math.Max(0, m.tokenLastPosition + 1); j <= m.tokenPosition; j++)
                {
                    var square = seat.waypoint[j];
                    Sounds.Play_AS_TokenJump();
                    var target = square.Node.WorldPosition;
                    // a hop lands exactly on its square and the next one starts there at once
                    t.Node.Jump(target, jump * worldUnit, 1, jump).StartAt(pace.Due);
                    // Waits out the hop, so the square lights up when the token lands and not when
                    // it takes off.
                    yield return pace.Next(jump);
                    square.ActiveBack(colour);
                    if (j == m.tokenPosition)
                    {
                        // Stored only at the end of the walk, so the next message is compared with
                        // the square actually reached.
                        t.position = j;
                        yield return pace.Next(jump);
                        // The token joins the square before HomeEffect counts the tokens resting
                        // there.
                        t.Node.SetParent(square.Node, true);
                        if (j == 56) HomeEffect(square, t);
                        seat.UpdateScore(r.countScore, false);
                    }
                }
            }
        }

        // pass 2: captures run back along their route
        for (int i = 0; i < Seats.Count && i < records.Count; i++)
        {
            var seat = Seats[i];
            var r = records[i];
            if (Vacant(r)) continue;
            foreach (var m in moves)
            {
                var t = TokenOf(seat, m.tokenIndex);
                if (t == null) continue;
                // A capture is a move of this chair that ends behind the stored position and
                // differs from the move's own last position. For example, a token stored at 20
                // with last position 20 and target -1 runs back.
                if (!(m.tokenPosition < t.position && m.tokenPosition != m.tokenLastPosition && seat.chairIndex == m.chairIndex)) continue;
                t.run_Token = false;
                // Shows the token's score from before this message, since pass 3 has not yet
                // stored the new one.
                HitEffect(t);
                seat.UpdateScore(r.countScore, false);
                yield return pace.Next(0.03);
                t.Node.SetActive(true);
                if (WaypointContainer != null) t.Node.SetParent(WaypointContainer, true);
                var path = new List<Vector3>();
                Node? destination;
                // Clamped to the last waypoint, so a larger last position cannot index past the
                // route.
                int from = Math.Min(m.tokenLastPosition, seat.waypoint.Count - 1);
                if (m.tokenPosition >= 0)
                {
                    // Both ends are included: from 6 back to 3 the path is 6, 5, 4, 3.
                    for (int j = from; j >= m.tokenPosition; j--) path.Add(seat.waypoint[j].Node.WorldPosition);
                    destination = m.tokenPosition < seat.waypoint.Count ? seat.waypoint[m.tokenPosition].Node : null;
                }
                else
                {
                    // A negative target runs the whole way back: from 2 the path is 2, 1, 0 and
                    // then the token's final_Path slot, if it has one.
                    for (int j = from; j >= 0; j--) path.Add(seat.waypoint[j].Node.WorldPosition);
                    destination = t.index >= 0 && t.index < seat.final_Path.Count ? seat.final_Path[t.index] : null;
                    if (destination != null) path.Add(destination.WorldPosition);
                }
                t.run_Token = true;
                // The loop does not wait for this run to finish, so several captured tokens can be
                // running at once and pass 3 may store scores meanwhile.
                t.Run_Token(path, destination);
            }
        }

        // pass 3: scores of every listed token
        for (int i = 0; i < Seats.Count && i < records.Count; i++)
        {
            if (records[i].playerStatus == Status.None) continue;
            foreach (var e in records[i].tokenList ?? new List<TokenList>())
                if (TokenOf(Seats[i], e.tokenIndex) is { } t) t.score = e.tokenScore;
        }
    }

    // ---------- effects ----------

    public static string HomeMultiplier(int tokensHome) => tokensHome switch
    {
        1 => "2X",
        2 => "3X",
        3 => "4X",
        4 => "5X",
        _ => "",
    };

    private void HomeEffect(Waypoint home, Token t)
    {
        if (homeEffect == null) return;
        homeEffect.SetActive(true);
        homeEffect.WorldPosition = t.Node.WorldPosition;
        // One resting token gives "2X" and four give "5X". Other counts give no text, and the
        // label then keeps what it showed before.
        var text = HomeMultiplier(home.RestingTokens().Count);
        var label = homeEffect.GetInChildren<Label>(true);
        if (label != null && text.Length > 0) label.Text = text;
        Invoke(CloseHitEffect, 2f);
        Sounds.HomeEffectSound();
    }

    private void HitEffect(Token t)
    {
        if (tokenHitEffect == null) return;
        tokenHitEffect.SetActive(true);
        tokenHitEffect.WorldPosition = t.Node.WorldPosition;
        var label = tokenHitEffect.GetInChildren<Label>(true);
        if (label != null) label.Text = "+" + t.score.ToString(CultureInfo.InvariantCulture);
        Invoke(CloseHitEffect, 2f);
        Sounds.HitEffectSound();
    }

    // ---------- end of game ----------

    private IEnumerator ShowResult(Response message)
    {
        UpdateScoreAll();
        // Leaves time for the last walk: a dice number of 6 at 0.2 s per hop waits 1.2 s, plus the
        // fixed half second below.
        yield return Wait.Seconds(tokenJumpSpeed * (message.responsePacket?.tableModel?.diceNumber ?? 0));
        yield return Wait.Seconds(0.5);
        result_Obj?.SetActive(true);
        (result ?? result_Obj?.Get<Result>())?.ShowGameResult(message);
    }

    private IEnumerator ResetBoard()
    {
        // With the default hop time and a dice number of 6 the result view opens after about 1.7
        // s, so it is already up when the tokens are cleared.
        yield return Wait.Seconds(3);
        foreach (var seat in Seats)
            foreach (var t in seat.token)
            {
                if (t.index >= 0 && t.index < seat.final_Path.Count) Place(t, seat.final_Path[t.index]);
                t.position = 0;
                // Tokens stay hidden until a later MovePlayers or MovePlayer run shows them again.
                t.Node.SetActive(false);
            }
        foreach (var seat in Seats) seat.SetDice();
        Session.isSeatTaken = false;
    }
}
