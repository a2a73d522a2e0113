/*
 * Turns table messages into what the board shows. Most callbacks go through Apply, whose flags
 * choose which of the seats, token squares, prize and rule pictures are refreshed. A played move
 * starts MovePlayer instead, so its tokens travel to their squares. Squares are looked up by
 * server position in wayPointControler, seats and tokens through playerController. Hop and Glide
 * mark their motions with Token.BeginMotion, so the end of an older hop cannot disturb a newer
 * motion. A result ends the turn displays at once and opens the result screen after a delay.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvora.Engine;
using Halvora.Table;
using Response = Halvora.SnakeLadder.RequestResponseModel.Response;
using Rule = Halvora.SnakeLadder.RequestResponseModel.Rule;
using TokenMovement = Halvora.SnakeLadder.RequestResponseModel.TokenMovement;

namespace Halvora.SnakeLadder;

/// <summary>
/// The Snakes and Ladders board controller. Applies each table state the dispatcher hands it: seats, token
/// placement, the pool prize and the rule pictures, and animates played moves: hops of
/// <see cref="tokenJumpSpeed"/>, a 1 s glide up a ladder or down a snake, a walk back along the squares.
/// The server decides every move; the board never derives one from the rules.
/// </summary>
public sealed class GamePlay : TablePart, ISnakeLadderGamePlay
{
    public const float GlideTime = 1f;
    /// <summary>
    /// Pause after a token is sent back. At 2 s it outlasts the 1 s glide, so a slide down a snake
    /// ends before the next movement starts.
    /// </summary>
    public const float BackwardWait = 2f;
    public const float ResultDelay = 1.5f;

    public PlayerController? playerController;
    public PlayerMovement? wayPointControler;
    public Node? result_Obj;
    /// <summary>Seconds per hop, and the height of a hop (in <see cref="jumpHeightUnit"/>s).</summary>
    public float tokenJumpSpeed = 0.1f;
    /// <summary>Design units of one unit of hop height (scene data; the board is in design units, not metres).</summary>
    public float jumpHeightUnit = 200f;
    public Response? tableDetailResponse;
    public Node? snakeAndLadder_Container;
    /// <summary>One rule picture element; copied once per drawn rule and keeping the template's frame.</summary>
    public Node? ruleTemplate;
    public Label? poolPrize_Text;

    /// <summary>
    /// Overwrites a value set on the field before Awake. With the default jumpHeightUnit a hop then
    /// takes 0.1 s and rises 0.1 * 200 = 20 design units.
    /// </summary>
    protected override void Awake() => tokenJumpSpeed = 0.1f;

    // ---------- callbacks ----------

    public void TableDetailCallback(Response message) => Apply(message, seats: true, limitTimer: false, place: true, prize: true, pictures: false);
    /// <summary>
    /// The one callback that passes limitTimer: the clock is loaded with the full limit here, and
    /// doing so on later states would start it again from the top.
    /// </summary>
    public void GameStartCallback(Response message) => Apply(message, seats: true, limitTimer: true, place: true, prize: true, pictures: true);
    /// <summary>
    /// Tokens are not placed on a turn change, so PlaceTokens cannot reparent one that MovePlayer
    /// is still moving.
    /// </summary>
    public void DiceTurnCallback(Response message) => Apply(message, seats: true, limitTimer: false, place: false, prize: true, pictures: true);
    public void DiceRolledCallback(Response message) => Apply(message, seats: true, limitTimer: false, place: true, prize: true, pictures: false);
    public void TokenTurnCallback(Response message) => Apply(message, seats: true, limitTimer: false, place: true, prize: true, pictures: false);
    public void TakeSeatCallback(Response message) => Apply(message, seats: true, limitTimer: false, place: true, prize: false, pictures: false);
    public void SeatTakenCallback(Response message) => Apply(message, seats: true, limitTimer: false, place: true, prize: false, pictures: false);
    public void WaitingForGameCallback(Response message) => Apply(message, seats: true, limitTimer: false, place: false, prize: true, pictures: true);

    /// <summary>
    /// Bypasses Apply because PlaceTokens would attach the tokens to their final squares before the
    /// animation. The routine is not waited for, so the prize changes while the tokens are still
    /// moving.
    /// </summary>
    public void TokenPlayedCallback(Response message)
    {
        if (!message.success) return;
        tableDetailResponse = message;
        StartRoutine(MovePlayer(message));
        SetPoolPrize(message);
    }

    /// <summary>
    /// The seats do not pass through playerController here; PlaceTokens itself hides a seat whose
    /// record has an empty or "None" status.
    /// </summary>
    public void SeatLeavedCallback(Response message)
    {
        tableDetailResponse = message;
        if (message.success) PlaceTokens(message);
    }

    public void ResultCallback(Response message)
    {
        if (!message.success) return;
        tableDetailResponse = message;
        if (playerController != null) foreach (var seat in playerController.chairs) seat?.EndTurnDisplay();
        // The message is handed to the routine, so the screen shows this result even if
        // tableDetailResponse is replaced during the delay.
        StartRoutine(ShowResult(message));
    }

    /// <summary>An "InfoMessage": this table only plays the message sound.</summary>
    public void MessageCallback(Response message) => Sounds.Message_Sound();

    /// <summary>A move the pump says was missed: nothing to replay on this table.</summary>
    public void _TokenPlayedCallback(Response message) { }

    /// <summary>
    /// A failed message changes nothing, not even tableDetailResponse. The seats are refreshed
    /// before the tokens because PlaceTokens finds its seats by seat.data.index.
    /// </summary>
    private void Apply(Response message, bool seats, bool limitTimer, bool place, bool prize, bool pictures)
    {
        if (!message.success) return;
        tableDetailResponse = message;
        if (seats) playerController?.ControllPlayer(message, limitTimer);
        if (place) PlaceTokens(message);
        if (prize) SetPoolPrize(message);
        // A missing or empty rule list leaves the present pictures standing, whereas calling
        // SetBoard with an empty list would clear them.
        if (pictures && message.responsePacket?.tableModel?.tableConfig?.rules is { Count: > 0 } rules) SetBoard(rules);
    }

    private IEnumerator ShowResult(Response message)
    {
        yield return Wait.Seconds(ResultDelay);
        result_Obj?.SetActive(true);
        result_Obj?.Get<Result>()?.ShowGameResult(message);
        SetPoolPrize(message);
    }

    /// <summary>"₹" and the prize in general number format: 250 reads ₹250, 12.5 reads ₹12.5.</summary>
    public static string PoolPrizeText(double prize) => "₹" + prize.ToString(CultureInfo.InvariantCulture);

    private void SetPoolPrize(Response message)
    {
        // Without a table model the label keeps its last text.
        if (poolPrize_Text != null && message.responsePacket?.tableModel is { } model)
            poolPrize_Text.Text = PoolPrizeText(model.gamePoolPrize);
    }

    // ---------- board pictures ----------

    /// <summary>Redraws the rule pictures: every ladder first, then every snake above them.</summary>
    public void SetBoard(IReadOnlyList<Rule> rules)
    {
        if (snakeAndLadder_Container == null || ruleTemplate == null) return;
        // Works on a copy of the children, since destroying them may change the collection being
        // walked. Pictures are rebuilt from scratch, so repeated calls do not pile up.
        foreach (var old in snakeAndLadder_Container.Children.ToArray()) old.Destroy();
        foreach (var rule in rules) if (IsLadder(rule)) AddPicture(rule);
        foreach (var rule in rules) if (IsSnake(rule)) AddPicture(rule);
    }

    /// <summary>
    /// Either field is enough to name the kind. A rule that matches neither test is not drawn.
    /// </summary>
    private static bool IsLadder(Rule r) => r.ruleType == "LADDER" || r.assetsType == "Ladder";
    private static bool IsSnake(Rule r) => r.ruleType == "SNAKE" || r.assetsType == "Snake";

    /// <summary>
    /// Relies on SetBoard having checked that the container and the template are set.
    /// </summary>
    private void AddPicture(Rule rule)
    {
        var element = ruleTemplate!.Clone(snakeAndLadder_Container, "Rule");
        element.Tag = rule.imageUrl;
        element.SetActive(true);
        var image = element.Get<Image>();
        LoadPicture(rule.imageUrl, image);
        // a picture already in the cache shows in this very frame, so a redraw does not blink
        if (image?.Sprite != null) image.Enabled = true;
    }

    // ---------- token placement ----------

    /// <summary>Puts every token on the square (or start slot) the record reports, at once.</summary>
    public void PlaceTokens(Response message)
    {
        // Without chairs in the message or a player controller, the tokens stay as they are.
        var chairs = message.responsePacket?.tableModel?.chairs;
        if (chairs == null || playerController == null) return;
        foreach (var record in chairs)
        {
            foreach (var seat in playerController.chairs)
            {
                // Seats are matched by index, not by array position, so the order of the records
                // does not matter.
                if (seat == null || seat.data.index != record.index) continue;
                var status = record.playerStatus;
                // No status means an empty seat, which is hidden whole. A knocked-out seat only
                // has its tokens hidden here; its node is left as it was.
                if (string.IsNullOrEmpty(status) || status == "None")
                {
                    seat.HideTokens();
                    seat.Node.SetActive(false);
                }
                else if (status == "KnockOut")
                {
                    seat.HideTokens();
                }
                else
                {
                    seat.Node.SetActive(true);
                    foreach (var entry in record.tokenList ?? [])
                    {
                        var token = seat.TokenAt(entry.tokenIndex);
                        if (token == null) continue;
                        token.Node.SetActive(true);
                        // Position -1 is the token's own start slot, 0 and up are board squares. A
                        // position off the board gives no anchor, and the token is shown but keeps
                        // its parent.
                        var anchor = entry.tokenPosition == -1 ? seat.SlotAt(entry.tokenIndex) : Square(entry.tokenPosition);
                        if (anchor != null) token.Node.SetParent(anchor, keepWorldPosition: true);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Valid positions run from 0 to wayPoints.Length - 1. Anything else, -1 included, is logged
    /// and gives null, so callers must handle -1 beforehand and check the result.
    /// </summary>
    private Node? Square(int position)
    {
        var squares = wayPointControler?.wayPoints;
        if (squares == null || position < 0 || position >= squares.Length)
        {
            Log.Error($"No square for position {position}.");
            return null;
        }
        return squares[position];
    }

    // ---------- move animation ----------

    /// <summary>Plays a record's movements: every forward move first, then every backward one.</summary>
    public IEnumerator MovePlayer(Response message)
    {
        var movements = message.responsePacket?.tableModel?.tokenMovements ?? [];
        // Plays the moves one after another from a copy, so the list may change between frames.
        // Tokens sent back wait until the forward moves have run; a movement with equal positions
        // plays in neither loop.
        foreach (var m in movements.ToList())
            if (m.tokenLastPosition < m.tokenPosition) yield return ForwardMove(message, m);
        foreach (var m in movements.ToList())
            if (m.tokenPosition < m.tokenLastPosition) yield return BackwardMove(message, m);
    }

    /// <summary>
    /// Finds the chair by its index but the token by its place in tokenList. Missing data gives an
    /// empty path, which the callers treat as a plain move without a ladder or snake.
    /// </summary>
    private static List<int> PathOf(Response message, TokenMovement m)
    {
        var chair = message.responsePacket?.tableModel?.chairs?.FirstOrDefault(c => c.index == m.chairIndex);
        var list = chair?.tokenList;
        if (list == null || m.tokenIndex < 0 || m.tokenIndex >= list.Count) return [];
        return list[m.tokenIndex].positionMovement ?? [];
    }

    private IEnumerable<Chair> SeatsOf(int chairIndex) =>
        playerController?.chairs.Where(c => c != null && c.data.index == chairIndex).ToList() ?? [];

    /// <summary>
    /// Prepares a token for moving: it is shown, hung under the board instead of its square without
    /// changing its world position, and set to full scale. Null means the seat has no such token,
    /// and the caller skips it.
    /// </summary>
    private Token? Lift(Chair seat, int tokenIndex)
    {
        var token = seat.TokenAt(tokenIndex);
        if (token == null) return null;
        token.Node.SetActive(true);
        if (wayPointControler != null) token.Node.SetParent(wayPointControler.Node, keepWorldPosition: true);
        token.Node.LocalScale = Vector3.One;
        return token;
    }

    private IEnumerator ForwardMove(Response message, TokenMovement m)
    {
        var path = PathOf(message, m);
        foreach (var seat in SeatsOf(m.chairIndex))
        {
            var token = Lift(seat, m.tokenIndex);
            if (token == null) continue;
            // More than two entries mean a ladder or snake on the way, with path[1] the square
            // where the hops end. From 3 with path [3, 7, 28] and final position 28, the token
            // hops 4, 5, 6, 7 and then glides to 28.
            if (path.Count > 2)
            {
                for (int s = m.tokenLastPosition + 1; s <= path[1]; s++) yield return Hop(token, s);
                // Glide only starts the motion and returns, so this routine can finish while the
                // token is still sliding.
                Glide(token, m.tokenPosition);
            }
            else
            {
                // A token leaving its start slot has last position -1, so its first hop lands on
                // square 0.
                for (int s = m.tokenLastPosition + 1; s <= m.tokenPosition; s++) yield return Hop(token, s);
                var end = Square(m.tokenPosition);
                if (end != null) token.Node.SetParent(end, keepWorldPosition: true);
            }
        }
    }

    private IEnumerator BackwardMove(Response message, TokenMovement m)
    {
        var path = PathOf(message, m);
        foreach (var seat in SeatsOf(m.chairIndex))
        {
            var token = Lift(seat, m.tokenIndex);
            if (token == null) continue;
            token.run_Token = false;
            Sounds.HitEffectSound();
            if (m.tokenPosition == -1)
            {
                // Return to the start: from square 2 the points are squares 2, 1 and 0, then the
                // slot, which is also passed as the end anchor.
                var points = new List<Vector3>();
                for (int s = m.tokenLastPosition; s >= 0; s--) if (Square(s) is { } sq) points.Add(sq.WorldPosition);
                var slot = seat.SlotAt(m.tokenIndex);
                if (slot != null) points.Add(slot.WorldPosition);
                token.run_Token = true;
                token.Run_Token(points, slot);
            }
            else if (m.tokenPosition >= 0 && path.Count > 2)
            {
                // A snake: the token first hops forward to its head. From 40 with path [40, 44,
                // 12] it hops 41 to 44, then glides down to 12.
                for (int s = m.tokenLastPosition + 1; s <= path[1]; s++) yield return Hop(token, s);
                Glide(token, m.tokenPosition);
            }
            else if (m.tokenPosition >= 0)
            {
                var points = new List<Vector3>();
                // No snake on the path: the token walks back square by square, so from 20 to 17
                // the points are 20, 19, 18 and 17.
                for (int s = m.tokenLastPosition; s >= m.tokenPosition; s--) if (Square(s) is { } sq) points.Add(sq.WorldPosition);
                token.run_Token = true;
                token.Run_Token(points, Square(m.tokenPosition));
            }
            yield return Wait.Seconds(BackwardWait);
        }
    }

    /// <summary>
    /// One hop, with a wait as long as the jump so that hops follow each other. A square off the
    /// board is skipped without sound or wait.
    /// </summary>
    private IEnumerator Hop(Token token, int square)
    {
        var target = Square(square);
        if (target == null) yield break;
        Sounds.Play_AS_TokenJump();
        var motion = token.BeginMotion();
        var to = target.WorldPosition;
        var node = token.Node;
        // The closing move onto the square runs only if no newer motion has begun; otherwise it
        // would pull the token back from its next hop or glide.
        node.Jump(to, tokenJumpSpeed * jumpHeightUnit, 1, tokenJumpSpeed).SetEase(Ease.Linear)
            .OnComplete(() => { if (token.IsLatest(motion)) token.settle = node.Move(to, tokenJumpSpeed); });
        yield return Wait.Seconds(tokenJumpSpeed);
    }

    private void Glide(Token token, int square)
    {
        var target = Square(square);
        if (target == null) return;
        // The returned mark is not needed here; the call makes the last hop outdated, so its
        // closing move does not compete with the glide.
        token.BeginMotion();
        token.Node.Move(target.WorldPosition, GlideTime).SetEase(Ease.InOutSine)
            .OnComplete(() => token.Node.SetParent(target, keepWorldPosition: true));
    }
}
