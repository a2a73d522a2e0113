/*
 * Turns each successful table response into the state of up to four seats and of the variant's
 * counter or clock. ControllPlayer first updates those shared displays by action, then walks
 * server chairs and display seats by the same index: empty seats are hidden, knocked-out ones
 * marked, and the others get a neutral state before the one that fits the action. The flag isCount
 * lasts between responses: GameStart or TableDetail sets it for TurnLimit, and later responses
 * refresh the counter until Result clears it. The clock is only set here; Timer counts it down by
 * itself.
 */
using System.Globalization;
using Halvora.Engine;
using Halvora.Protocol;
using Halvora.Table;
using Response = Halvora.Ludo.RequestResponseModel.Response;
using TableDetailResponse = Halvora.Ludo.RequestResponseModel.TableDetailResponse;
using PlayerModel = Halvora.Ludo.RequestResponseModel.PlayerModel;
using WinnerPlayerList = Halvora.Ludo.RequestResponseModel.WinnerPlayerList;
using TokenMovement = Halvora.Ludo.RequestResponseModel.TokenMovement;
using TokenList = Halvora.Ludo.RequestResponseModel.TokenList;
using ChairRecord = Halvora.Ludo.RequestResponseModel.Chair;
using Status = Halvora.Protocol.ServerManager.PlayerStatus;
using Act = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.Ludo;

/// <summary>Applies every table state to the four display seats; keeps the remaining-turns counter and starts the time-limit clock.</summary>
public sealed class PlayerController : TablePart
{
    public List<Node> chairs_Obj = new();
    public List<Chair> chairs = new();
    public Color[] color = new Color[4];
    public Label? countText;
    public Node? countText_Obj;
    public Node? timerText_Obj;
    public string limit = "";
    public WayPointController? WayPointController;
    public bool isCount;

    protected override void Awake()
    {
        isCount = false;
        if (countText != null) countText.Text = "0";
        timerText_Obj?.SetActive(false);
        countText_Obj?.SetActive(false);
    }

    /// <summary>
    /// Looked up on each use, so the Timer must sit on timerText_Obj itself; null when either is
    /// missing.
    /// </summary>
    private Timer? Clock => timerText_Obj?.Get<Timer>();

    public void ControllPlayer(Response pResponse, TokenSkin?[] token_Sp, Color[] token_Color, TokenSkin?[] TokenScore_Sp, bool isTimer)
    {
        // A failed response, or one without a table, leaves the seats and displays as they were.
        if (!pResponse.success) return;
        var table = pResponse.responsePacket?.tableModel;
        if (table == null) return;
        var config = table.tableConfig;
        int limitValue = config?.limitValue ?? 0;

        // Relies on the flag left by an earlier response; the response that first sets it fills
        // the counter in its own case below. A limit of 10 with 3 rounds completed shows 7.
        if (isCount && countText != null)
            countText.Text = (limitValue - table.roundCompleted).ToString(CultureInfo.InvariantCulture);

        switch (pResponse.action)
        {
            case Act.GameStart or Act.TableDetail:
                limit = config?.limit ?? "";
                if (limit == "TurnLimit")
                {
                    isCount = true;
                    if (countText_Obj != null)
                    {
                        countText_Obj.SetActive(true);
                        if (countText != null) countText.Text = (limitValue - table.roundCompleted).ToString(CultureInfo.InvariantCulture);
                    }
                    timerText_Obj?.SetActive(false);
                }
                else if (limit == "TimeLimit")
                {
                    isCount = false;
                    countText_Obj?.SetActive(false);
                    // Without isTimer the clock is neither shown nor started, and keeps whatever
                    // state it had.
                    if (isTimer && timerText_Obj != null)
                    {
                        timerText_Obj.SetActive(true);
                        if (Clock is { } clock)
                        {
                            clock.timeRemaining = limitValue - table.completedTimeInSeconds;
                            // Must be set together with showing the node, because an active clock
                            // that is not running hides itself in its next Update. A limit of 300
                            // with 120 s completed starts at 180.
                            clock.timerIsRunning = true;
                        }
                    }
                }
                else
                {
                    isCount = false;
                    countText_Obj?.SetActive(false);
                    timerText_Obj?.SetActive(false);
                }
                break;
            case Act.Result:
                if (countText != null) countText.Text = "0";
                if (Clock is { } c)
                {
                    c.timeRemaining = 0;
                    c.timerIsRunning = false;
                }
                timerText_Obj?.SetActive(false);
                countText_Obj?.SetActive(false);
                isCount = false;
                break;
        }

        var records = table.chairs;
        // The counter and clock are already updated when a table without chairs stops here.
        if (records == null) return;
        var own = Session.OwnPlayerId;
        int turnTime = table.tableTurnTimer?.countDown ?? 0;
        bool sixOnly = config?.startBySixOnly ?? false;
        string action = pResponse.action;
        // The shortest of the three bounds ends the loop, so seats beyond a short record list keep
        // their last state.
        for (int i = 0; i < 4 && i < records.Count && i < chairs.Count; i++)
        {
            var r = records[i];
            var seat = chairs[i];
            var pm = r.playerModel;
            string name = PlayerName(pm);
            // The length test keeps an empty own id from matching a record whose id is empty too.
            bool isOwn = pm != null && pm.playerId == own && own.Length > 0;
            var sp = At(token_Sp, i);
            var scoreSp = At(TokenScore_Sp, i);

            if (r.playerStatus == Status.None)
            {
                // An empty id, empty name and dice value 0 are passed in before the node is
                // hidden.
                seat.SetData("", true, false, false, false, turnTime, "", "", false, false, r.index, sp, scoreSp, r.autoPlayCount, 0, sixOnly, false);
                ChairObj(i)?.SetActive(false);
                continue;
            }
            ChairObj(i)?.SetActive(true);
            if (r.playerStatus == Status.KnockOut)
            {
                // The seat stays visible with its name, but is passed without id or avatar and not
                // as the own seat. The last argument is true only in this call.
                seat.SetData("", true, false, false, false, turnTime, name, "", false, false, r.index, sp, scoreSp, r.autoPlayCount, 0, sixOnly, true);
                continue;
            }

            // Captures this record and seat, so the calls below differ only in the four flags.
            void Apply(bool isTurn, bool isSelf, bool isTokenTurn, bool isTokenPlay)
            {
                seat.SetData(pm?.playerId ?? "", true, true, isTurn, isSelf, turnTime, name, pm?.avatar ?? "",
                    isTokenTurn, isTokenPlay, r.index, sp, scoreSp, r.autoPlayCount, table.diceNumber, sixOnly, false);
                if (isSelf) WayPointController?.DisableAllScoreViewer();
            }

            // Comes before the cases below so that a seat none of them fits, such as one whose
            // turn has just ended, does not keep flags from the previous response.
            Apply(false, isOwn, false, false);
            if (isOwn) Session.isSeatTaken = true;
            string st = r.playerStatus;
            // The "or" joins only the two actions, and the status test applies to both: a DiceTurn
            // response gives the turn to the seat with that status, not to the whole table.
            if (action is Act.DiceTurn or Act.TableDetail && st == Status.DiceTurn) Apply(true, isOwn, false, false);
            if (action is Act.DiceTurn or Act.TableDetail && st == Status.WaitingForTurn) Apply(false, false, false, true);
            if (action is Act.DiceRolled or Act.TableDetail && st == Status.DiceTurn)
            {
                Apply(false, isOwn, false, false);
                seat.DiceRolled(table.diceNumber);
            }
            if (action is Act.TokenTurn or Act.TableDetail && st == Status.TokenTurn) Apply(false, isOwn, true, false);
            // Needs no status test: after a played token, each seat still in play gets the same
            // state.
            if (action == Act.TokenPlayed) Apply(false, isOwn, false, true);
        }
    }

    /// <summary>The name a seat shows: <c>playerName</c>, or <c>userName</c> when it is absent.</summary>
    public static string PlayerName(PlayerModel? pm) =>
        pm == null ? "" : Shell.PlayerNames.Shown(pm.playerName, pm.userName);

    /// <summary>
    /// Allows chairs_Obj to be shorter than chairs; such a seat is filled without showing or hiding
    /// a node.
    /// </summary>
    private Node? ChairObj(int i) => i < chairs_Obj.Count ? chairs_Obj[i] : null;

    /// <summary>
    /// A missing or short skin array gives null instead of an index error.
    /// </summary>
    private static T? At<T>(T?[] array, int i) where T : class => array != null && i < array.Length ? array[i] : null;
}
