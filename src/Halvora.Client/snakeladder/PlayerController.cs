/*
 * Spreads one table state over the limit display and the seats. ControllPlayer first picks the
 * move count, the clock or neither from the config's limit, then pairs chairs[i] with records[i]
 * and hides or fills the seat. A seat is given a turn, a token turn or a dice result only when its
 * status and the message's action fit together.
 */
using System.Globalization;
using Halvora.Engine;
using Halvora.Table;
using Response = Halvora.SnakeLadder.RequestResponseModel.Response;

namespace Halvora.SnakeLadder;

/// <summary>
/// Applies every table state the board hands it to the four seats and shows the variant's limit: the moves
/// left of a "TurnLimit" game, the clock of a "TimeLimit" one. A failed state only shows a self-closing alert.
/// </summary>
public sealed class PlayerController : TablePart
{
    public const string AlertHeader = "Alert";
    public const float AlertCloseTime = 3f;
    public const string MovesLeftSuffix = " Moves Left";

    public Chair[] chairs = new Chair[4];
    public Label? countText;
    public Node? timerText_Obj;
    public string limit = "";

    public void ControllPlayer(Response pResponse, bool isTimer)
    {
        if (!pResponse.success)
        {
            Services.Alert.ShowSelfClosing(AlertHeader, pResponse.message, AlertCloseTime);
            return;
        }
        var model = pResponse.responsePacket?.tableModel;
        var config = model?.tableConfig;
        limit = config?.limit ?? "";
        switch (limit)
        {
            case "TurnLimit":
                if (countText != null)
                {
                    countText.Node.SetActive(true);
                    // A limit of 20 with 7 rounds completed reads "13 Moves Left"; missing numbers
                    // count as 0.
                    countText.Text = ((config?.limitValue ?? 0) - (model?.roundCompleted ?? 0)).ToString(CultureInfo.InvariantCulture) + MovesLeftSuffix;
                }
                timerText_Obj?.SetActive(false);
                break;
            case "TimeLimit":
                countText?.Node.SetActive(false);
                // Without isTimer the clock is left untouched, so ordinary state updates do not
                // reset a running game clock.
                if (isTimer && timerText_Obj != null)
                {
                    timerText_Obj.SetActive(true);
                    if (timerText_Obj.Get<Timer>() is { } clock)
                    {
                        clock.timeRemaining = config?.limitValue ?? 0;
                        clock.timerIsRunning = true;
                    }
                }
                break;
            default:
                countText?.Node.SetActive(false);
                timerText_Obj?.SetActive(false);
                break;
        }

        var records = model?.chairs;
        if (records == null) return;
        // What is left of the turn, grace time included: 15 + 5 with a countdown of 8 gives 12.
        int turnUnits = (config?.turnTime ?? 0) + (config?.graceTime ?? 0) - (model?.customTimer?.countDown ?? 0);
        // Pairs by position and stops at the shorter list; seats beyond the records keep their
        // state.
        for (int i = 0; i < chairs.Length && i < records.Count; i++)
        {
            var seat = chairs[i];
            var r = records[i];
            if (seat == null || r == null) continue;
            var status = r.playerStatus;
            if (string.IsNullOrEmpty(status) || status == "None" || status == "KnockOut")
            {
                seat.Node.SetActive(false);
                continue;
            }
            seat.Node.SetActive(true);
            // An empty player id is ruled out first, so it cannot match an empty login id.
            bool own = !string.IsNullOrEmpty(r.playerModel?.playerId) && Session.LoginPlayerId == r.playerModel!.playerId;
            var action = pResponse.action;
            if (status == "DiceTurn" && action == "DiceTurn")
            {
                seat.SetData(r, true, true, isTurn: true, isTokenTurn: false, own, turnUnits);
                continue;
            }
            seat.SetData(r, true, true, isTurn: false, isTokenTurn: status == "TokenTurn" && action == "TokenTurn", own, turnUnits);
            if (own) Session.isSeatTaken = true;
            // Runs after SetData, so the roll is applied to a seat that already holds this record.
            if (status == "DiceTurn" && action == "DiceRolled") seat.DiceRolled(model?.diceNumber ?? 0);
        }
    }
}
