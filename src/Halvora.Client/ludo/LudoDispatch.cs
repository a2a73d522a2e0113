/*
 * Routes each table message to the board, the waiting room and the session label.
 * DispatchTableAction chooses by the message's action; for a table detail, which describes a whole
 * table instead of one event, TableDetail chooses again by table status. The order of calls within
 * a case matters, because board handlers apply the same seats repeatedly and some of them read the
 * message's action. Both countdown cases take their values from ReadStart, and a failed table
 * detail falls back to ShowTableFilling unless a game is under way.
 */
using Halvora.Engine;
using Halvora.Protocol;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;
using Status = Halvora.Protocol.ServerManager.TableStatus;

namespace Halvora.Ludo;

/// <summary>The Ludo table's table of table-state actions, after the steps both games share.</summary>
public sealed class LudoDispatch(
    DispatchParts parts,
    ILudoGamePlay board,
    ILudoWaitingRoom room,
    ILudoTurnNotices notices,
    Label sessionLabel)
    : MessageDispatch<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>(parts)
{
    protected override ILudoGamePlay Board => board;

    protected override ILudoWaitingRoom WaitingRoom => room;

    protected override ILudoTurnNotices Notices => notices;

    protected override void DispatchTableAction(RequestResponseModel.Response message)
    {
        // The null check is only silenced here: cases that read packet rely on a message that has
        // one.
        var packet = message.responsePacket!;
        switch (message.action)
        {
            case Actions.LeaveSeat:
                State.isSeatTaken = false;
                board.SeatLeavedCallback(message);
                break;
            case Actions.SeatTaken:
                ShowRoomData(message);
                board.SeatTakenCallback(message);
                break;
            case Actions.TokenTurn:
                board.TokenTurnCallback(message);
                room.Hide();
                break;
            case Actions.GameStart:
                SetSessionLabel(packet.gameSessionId);
                board.GameStartCallback(message);
                // GamePlay applies the seats with the timer flag on in GameStartCallback and with
                // it off here, so this order leaves the flag off.
                board.WaitingForGameCallback(message);
                board.ShowPoolPrize(message, true);
                break;
            case Actions.DiceTurn:
                SetSessionLabel(packet.gameSessionId);
                board.DiceCallback(message);
                room.Hide();
                break;
            case Actions.WaitingForGame:
                // The 15 seconds apply only if the message has no custom timer; a table detail
                // uses 10 instead.
                var (countDown, prize) = ReadStart(message, 15);
                room.GameStartEvent(countDown, prize);
                board.HideResult();
                board.WaitingForGameCallback(message);
                break;
            case Actions.Result:
                Services.Sounds.StopAllSound();
                State.isSeatTaken = false;
                board.ResultCallback(message);
                // The action is Result here, so the board replaces the prize amounts with "--".
                board.ShowPoolPrize(message, true);
                break;
            case Actions.WaitingForPlayer:
                board.WaitingForGameCallback(message);
                break;
            case Actions.TokenPlayed:
                board.TokenPlayedCallback(message);
                room.Hide();
                break;
            case Actions.TakeSeat:
                room.Show();
                board.TakeSeatCallback(message);
                break;
            case Actions.SeatLeaved:
                // The waiting room's data is refreshed only while the table still waits for
                // players; with another status this action changes nothing here.
                if (packet.tableModel?.tableStatus == Status.WaitingForPlayer)
                    ShowRoomData(message);
                break;
            case Actions.DiceRolled:
                board.DiceCallback(message);
                room.Hide();
                break;
            case Actions.TableDetail:
                TableDetail(message);
                break;
        }
    }

    void TableDetail(RequestResponseModel.Response message)
    {
        try
        {
            var packet = message.responsePacket!;
            // A missing table model throws here, and the catch below then decides what to show.
            switch (packet.tableModel!.tableStatus)
            {
                case Status.None:
                    ShowTableFilling(message);
                    break;
                case Status.WaitingForPlayer:
                    ShowTableFilling(message);
                    board.WaitingForGameCallback(message);
                    break;
                case Status.WaitingForGame:
                    room.Show();
                    SetSessionLabel("");
                    board.GameStartCallback(message);
                    var (countDown, prize) = ReadStart(message, 10);
                    // Uses the variant with the underscore, unlike the live WaitingForGame action,
                    // and comes after room.Show.
                    room.GameStartEvent_(countDown, prize);
                    board.HideResult();
                    board.WaitingForGameCallback(message);
                    break;
                case Status.GameRunning:
                    // a re-read state of a started game (after a reconnect): the board, never the waiting room
                    room.Hide();
                    SetSessionLabel(packet.gameSessionId);
                    board.GameStartCallback(message);
                    board.HideResult();
                    board.WaitingForGameCallback(message);
                    break;
                case Status.Turn:
                    room.Hide();
                    SetSessionLabel(packet.gameSessionId);
                    // The board rebuilds the running turn over several waits. Steps after the
                    // first wait run outside this try, so the catch below does not cover them.
                    StartRoutine(board.ShowDetailTurn(message));
                    break;
                case Status.Result:
                    SetSessionLabel("");
                    // The message arrived as a table detail. ShowPoolPrize looks at the action, so
                    // without this change it would show prize amounts instead of "--".
                    message.action = Actions.Result;
                    Services.Sounds.StopAllSound();
                    room.Hide();
                    State.isSeatTaken = false;
                    board.ResultCallback(message);
                    board.ShowPoolPrize(message, true);
                    break;
            }
        }
        catch (Exception e)
        {
            // For a started game the screen is left as it is, since the fallback below would put
            // the waiting room over a running board.
            if (Status.IsGameUnderWay(message.responsePacket?.tableModel?.tableStatus))
            {
                Log.Error("Table details of a started game could not be applied: " + e.Message);
                return;
            }
            Log.Error("Table details could not be applied, showing the waiting room: " + e.Message);
            ShowTableFilling(message);
        }
    }

    /// <summary>
    /// The common view of a table that is not yet full, also used as the fallback after an error.
    /// The session label is cleared because no game is running.
    /// </summary>
    void ShowTableFilling(RequestResponseModel.Response message)
    {
        SetSessionLabel("");
        room.ShowAndEnable();
        ShowRoomData(message);
        board.TableDetailCallback(message);
    }

    // Without a readable count-down or prize the countdown still runs, from the fallback.
    static (int CountDown, string Prize) ReadStart(RequestResponseModel.Response message, int fallbackSeconds)
    {
        // Only a missing timer brings the fallback: a timer with a countDown of 0 is passed on as
        // 0.
        var model = message.responsePacket?.tableModel;
        if (model?.customTimer is not { } timer)
            return (fallbackSeconds, "0");
        return (timer.countDown, PrizeText(model.gamePoolPrize));
    }

    /// <summary>
    /// A message without a session id clears the label instead of leaving the previous game's id.
    /// </summary>
    void SetSessionLabel(string text) => sessionLabel.Text = text ?? "";
}
