using Halvora.Engine;
using Halvora.Protocol;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.SnakeLadder;

/// <summary>
/// The Snakes and Ladders table's message pump and dispatcher. Differs from Ludo in its table of table-state
/// actions (below), in asking for another table on error code 20, in a missed-move pass that only rotates the
/// seats, and in having no session label.
/// </summary>
public class GamePlayCommunication
    : GamePlayCommunicationBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>
{
    /// <summary>The server asks the client to pick another table of the pool.</summary>
    public const int ErrorCode_SwitchTable = 20;

    /// <summary>The one pump of the current Snakes and Ladders table screen.</summary>
    public static GamePlayCommunication? Instance => FrameLoop.Current is { } loop ? InstanceFor(loop) : null;

    /// <summary>The pump of the table screen running on <paramref name="loop"/>.</summary>
    public static GamePlayCommunication? InstanceFor(FrameLoop loop) => PumpFor<GamePlayCommunication>(loop);

    /// <summary>The board; found in the scene when not set.</summary>
    public ISnakeLadderGamePlay? gamePlay;

    /// <summary>The request sender; made for this pump when not set.</summary>
    public GamePlayRequest? request;

    /// <summary>The waiting room; found in the scene when not set.</summary>
    public ISnakeLadderWaitingRoom? playerJoining;

    /// <summary>Holder of the turn notices; found in the scene when not set.</summary>
    public ISnakeLadderTurnNotices? MessageBox_Obj;

    protected override GamePlayRequestSender<RequestResponseModel.Chair, RequestResponseModel.TokenList,
        RequestResponseModel.Rule> Sender => Request;

    GamePlayRequest Request => request ??= new GamePlayRequest(services.Session, m => SendRequest(m),
        DisconnectApp, services.Log);

    protected override ISnakeLadderGamePlay Board =>
        gamePlay ?? throw new InvalidOperationException("The Snakes and Ladders table has no board.");

    protected override ISnakeLadderWaitingRoom WaitingRoom =>
        playerJoining ?? throw new InvalidOperationException("The Snakes and Ladders table has no waiting room.");

    protected override ISnakeLadderTurnNotices? Notices => MessageBox_Obj;

    protected override void ResolveParts()
    {
        var root = Node.Root;
        gamePlay ??= root.GetInChildren<ISnakeLadderGamePlay>(includeInactive: true);
        playerJoining ??= root.GetInChildren<ISnakeLadderWaitingRoom>(includeInactive: true);
        MessageBox_Obj ??= root.GetInChildren<ISnakeLadderTurnNotices>(includeInactive: true);
        // The sender takes the launch's table id when it is made.
        _ = Request;
        if (playerJoining is PlayerJoining room)
            room.LeaveGame ??= Request.LeaveGame;
    }

    protected override void RequestTableDetail() => Request.TableDetail();

    protected override void ShowWaitingRoom() => playerJoining?.Show();

    protected override bool HandleErrorCode(RequestResponseModel.Response message)
    {
        if (message.errorCode != ErrorCode_SwitchTable)
            return false;
        Request.GetTableToJoin();
        return true;
    }

    protected override void DispatchTableAction(RequestResponseModel.Response message)
    {
        var board = Board;
        switch (message.action)
        {
            case Actions.LeaveSeat:
                State.isSeatTaken = false;
                board.SeatLeavedCallback(message);
                board.WaitingForGameCallback(message);
                break;
            case Actions.SeatTaken:
                WaitingRoom.ShowAndEnable();
                WaitingRoom.ShowData(message);
                board.SeatTakenCallback(message);
                board.WaitingForGameCallback(message);
                break;
            case Actions.TokenTurn:
                board.TokenTurnCallback(message);
                WaitingRoom.Hide();
                break;
            case Actions.GameStart:
                board.GameStartCallback(message);
                break;
            case Actions.DiceTurn:
                board.DiceTurnCallback(message);
                WaitingRoom.Hide();
                break;
            case Actions.WaitingForGame:
                WaitingRoom.Show();
                if (message.responsePacket?.tableModel is { } model)
                    StartRoutine(WaitingRoom.GameStartEvent(model));
                board.WaitingForGameCallback(message);
                break;
            case Actions.Result:
                WaitingRoom.Hide();
                State.isSeatTaken = false;
                board.ResultCallback(message);
                break;
            case Actions.WaitingForPlayer:
                board.WaitingForGameCallback(message);
                break;
            case Actions.TokenPlayed:
                board.TokenPlayedCallback(message);
                WaitingRoom.Hide();
                break;
            case Actions.TakeSeat:
                WaitingRoom.Show();
                board.TakeSeatCallback(message);
                board.WaitingForGameCallback(message);
                break;
            case Actions.SeatLeaved:
                board.SeatLeavedCallback(message);
                break;
            case Actions.DiceRolled:
                board.DiceRolledCallback(message);
                WaitingRoom.Hide();
                break;
            case Actions.TableDetail:
                // a re-read state of a started game (after a reconnect) shows the board, never the waiting room
                if (ServerManager.TableStatus.IsGameUnderWay(message.responsePacket?.tableModel?.tableStatus))
                {
                    WaitingRoom.Hide();
                }
                else
                {
                    WaitingRoom.ShowAndEnable();
                    WaitingRoom.ShowData(message);
                }
                board.TableDetailCallback(message);
                break;
            case Actions.JoinTable:
                Request.TableDetail();
                break;
        }
    }
}
