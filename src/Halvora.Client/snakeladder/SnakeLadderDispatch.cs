/*
 * Turns each table message into calls on the board and the waiting room, chosen by the message's
 * action. The three overridden properties give the shared base class this game's own views, and
 * the base's services send the follow-up requests. Within a case the calls run in the order
 * written, and most cases pass the whole message on, so the board reads its own data from it. The
 * seat flag in the shared state is cleared here when the player's seat is given up or the game
 * ends.
 */
using Halvora.Protocol;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.SnakeLadder;

/// <summary>
/// The Snakes and Ladders table's table of table-state actions, after the steps both games share. Differs from
/// Ludo in asking for another table on error code 20, in a missed-move pass that only rotates the seats, and in
/// having no session label.
/// </summary>
public sealed class SnakeLadderDispatch(
    DispatchParts parts,
    ISnakeLadderGamePlay board,
    ISnakeLadderWaitingRoom room,
    ISnakeLadderTurnNotices notices)
    : MessageDispatch<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>(parts)
{
    /// <summary>The server asks the client to pick another table of the pool.</summary>
    public const int ErrorCode_SwitchTable = 20;

    protected override ISnakeLadderGamePlay Board => board;

    protected override ISnakeLadderWaitingRoom WaitingRoom => room;

    protected override ISnakeLadderTurnNotices Notices => notices;

    /// <summary>
    /// Returns true only for code 20, after sending the request for another table; every other code
    /// returns false with nothing done here.
    /// </summary>
    protected override bool HandleErrorCode(RequestResponseModel.Response message)
    {
        if (message.errorCode != ErrorCode_SwitchTable)
            return false;
        Services.Requests.GetTableToJoin();
        return true;
    }

    /// <summary>
    /// An action without a case below is ignored: the switch has no default, so nothing is called
    /// and nothing is logged.
    /// </summary>
    protected override void DispatchTableAction(RequestResponseModel.Response message)
    {
        switch (message.action)
        {
            case Actions.LeaveSeat:
                State.isSeatTaken = false;
                board.SeatLeavedCallback(message);
                board.WaitingForGameCallback(message);
                break;
            case Actions.SeatTaken:
                room.ShowAndEnable();
                ShowRoomData(message);
                board.SeatTakenCallback(message);
                board.WaitingForGameCallback(message);
                break;
            case Actions.TokenTurn:
                board.TokenTurnCallback(message);
                // The four turn and move cases each hide the waiting room, so it goes away even if
                // the GameStart message was missed; GameStart itself does not hide it.
                room.Hide();
                break;
            case Actions.GameStart:
                board.GameStartCallback(message);
                break;
            case Actions.DiceTurn:
                board.DiceTurnCallback(message);
                room.Hide();
                break;
            case Actions.WaitingForGame:
                room.Show();
                // Without a response packet or table model the start routine is skipped, but the
                // board callback below still runs.
                if (message.responsePacket?.tableModel is { } model)
                    StartRoutine(room.GameStartEvent(model));
                board.WaitingForGameCallback(message);
                break;
            case Actions.Result:
                room.Hide();
                State.isSeatTaken = false;
                board.ResultCallback(message);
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
                board.WaitingForGameCallback(message);
                break;
            // Unlike LeaveSeat, this tells only the board and leaves isSeatTaken as it was.
            case Actions.SeatLeaved:
                board.SeatLeavedCallback(message);
                break;
            case Actions.DiceRolled:
                board.DiceRolledCallback(message);
                room.Hide();
                break;
            case Actions.TableDetail:
                // a re-read state of a started game (after a reconnect) shows the board, never the waiting room
                if (ServerManager.TableStatus.IsGameUnderWay(message.responsePacket?.tableModel?.tableStatus))
                {
                    room.Hide();
                }
                else
                {
                    room.ShowAndEnable();
                    ShowRoomData(message);
                }
                // Runs after either branch, so the waiting room is already shown or hidden when
                // the board gets the state.
                board.TableDetailCallback(message);
                break;
            case Actions.JoinTable:
                // Changes nothing on screen; the views are set when a TableDetail message arrives.
                Services.Requests.TableDetail();
                break;
        }
    }
}
