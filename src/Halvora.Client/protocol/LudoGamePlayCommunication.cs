/*
 * Turns Ludo table messages into calls on the board, the waiting room and the session label. Parts
 * are looked up first; then DispatchTableAction picks the calls by the message's action, and a
 * table-detail message goes on to TableDetail, which picks them by table status so that a whole
 * screen can be rebuilt from one message. Both paths share ReadStart for the countdown,
 * SetSessionLabel for the label and the session's isSeatTaken flag, which is cleared when the own
 * seat is left or a result arrives. Outgoing requests go through one lazily made sender.
 */
using Halvora.Engine;
using Halvora.Protocol;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;
using Status = Halvora.Protocol.ServerManager.TableStatus;

namespace Halvora.Ludo;

/// <summary>The Ludo table's message pump and dispatcher; the table of table-state actions is below.</summary>
public class GamePlayCommunication
    : GamePlayCommunicationBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>
{
    /// <summary>The one pump of the current Ludo table screen.</summary>
    public static GamePlayCommunication? Instance => FrameLoop.Current is { } loop ? InstanceFor(loop) : null;

    /// <summary>The pump of the table screen running on <paramref name="loop"/>.</summary>
    public static GamePlayCommunication? InstanceFor(FrameLoop loop) => PumpFor<GamePlayCommunication>(loop);

    /// <summary>The board; found in the scene when not set.</summary>
    public ILudoGamePlay? gamePlay;

    /// <summary>The request sender; made for this pump when not set.</summary>
    public GamePlayRequest? request;

    /// <summary>Shows the current game's session id.</summary>
    public Label? sessionID_Text;

    /// <summary>The waiting room; found in the scene when not set.</summary>
    public ILudoWaitingRoom? playerJoining;

    /// <summary>Holder of the turn notices; found in the scene when not set.</summary>
    public ILudoTurnNotices? MessageBox_Obj;

    protected override GamePlayRequestSender<RequestResponseModel.Chair, RequestResponseModel.TokenList,
        RequestResponseModel.Rule> Sender => Request;

    /// <summary>
    /// Built on first use and then kept, so services must be available by then; a sender assigned
    /// to the field beforehand is used instead.
    /// </summary>
    GamePlayRequest Request => request ??= new GamePlayRequest(services.Session, m => SendRequest(m),
        DisconnectApp, services.Log);

    /// <summary>
    /// Throws rather than returning null: a message that needs the board fails at once instead of
    /// being half applied.
    /// </summary>
    protected override ILudoGamePlay Board => gamePlay ?? throw new InvalidOperationException("The Ludo table has no board.");

    /// <summary>
    /// Throws only when read. ShowWaitingRoom goes to the field directly and so does nothing when
    /// there is no waiting room.
    /// </summary>
    protected override ILudoWaitingRoom WaitingRoom =>
        playerJoining ?? throw new InvalidOperationException("The Ludo table has no waiting room.");

    protected override ILudoTurnNotices? Notices => MessageBox_Obj;

    /// <summary>
    /// Each lookup fills only a field that is still null, so parts assigned beforehand stay and a
    /// repeated call does not replace them.
    /// </summary>
    protected override void ResolveParts()
    {
        var root = Node.Root;
        // Inactive objects are searched too, because a part may be hidden at the time of the
        // lookup.
        gamePlay ??= root.GetInChildren<ILudoGamePlay>(includeInactive: true);
        playerJoining ??= root.GetInChildren<ILudoWaitingRoom>(includeInactive: true);
        MessageBox_Obj ??= root.GetInChildren<ILudoTurnNotices>(includeInactive: true);
        // Only the concrete PlayerJoining has this hook; another ILudoWaitingRoom gets no leave
        // action here. A handler already set is kept.
        if (playerJoining is PlayerJoining room)
            room.LeaveGame ??= Request.LeaveGame;
    }

    // The request sender stops every sound when the table screen closes.
    protected override void OnDisable() => services.Sounds?.StopAllSound();

    protected override void RequestTableDetail() => Request.TableDetail();

    protected override void ShowWaitingRoom() => playerJoining?.Show();

    /// <summary>
    /// Expects a message with a packet, which MessageDispatch ensures by letting only successful
    /// messages of the current table reach this step, with the own chair already rotated to the
    /// front. An action without a case changes nothing.
    /// </summary>
    protected override void DispatchTableAction(RequestResponseModel.Response message)
    {
        var board = Board;
        var packet = message.responsePacket!;
        switch (message.action)
        {
            case Actions.LeaveSeat:
                // Cleared before the board is called, so its callback already sees the seat as
                // free.
                State.isSeatTaken = false;
                board.SeatLeavedCallback(message);
                break;
            case Actions.SeatTaken:
                WaitingRoom.ShowData(message);
                board.SeatTakenCallback(message);
                break;
            case Actions.TokenTurn:
                board.TokenTurnCallback(message);
                WaitingRoom.Hide();
                break;
            case Actions.GameStart:
                SetSessionLabel(packet.gameSessionId);
                board.GameStartCallback(message);
                board.WaitingForGameCallback(message);
                board.ShowPoolPrize(message, true);
                break;
            case Actions.DiceTurn:
                SetSessionLabel(packet.gameSessionId);
                board.DiceCallback(message);
                WaitingRoom.Hide();
                break;
            case Actions.WaitingForGame:
                // Falls back to 15 seconds when the message has no timer.
                var (countDown, prize) = ReadStart(message, 15);
                WaitingRoom.GameStartEvent(countDown, prize);
                board.HideResult();
                board.WaitingForGameCallback(message);
                break;
            case Actions.Result:
                services.Sounds?.StopAllSound();
                State.isSeatTaken = false;
                board.ResultCallback(message);
                board.ShowPoolPrize(message, true);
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
                break;
            case Actions.SeatLeaved:
                // Redraws the boxes only while the table still waits for players; in any other
                // status the message is ignored.
                if (packet.tableModel?.tableStatus == Status.WaitingForPlayer)
                    WaitingRoom.ShowData(message);
                break;
            case Actions.DiceRolled:
                board.DiceCallback(message);
                WaitingRoom.Hide();
                break;
            case Actions.TableDetail:
                TableDetail(message);
                break;
        }
    }

    /// <summary>
    /// Exceptions from the status cases are caught here, so a bad detail message ends in a fallback
    /// instead of reaching the pump's retry. A missing board is the exception: it is read before
    /// the try.
    /// </summary>
    void TableDetail(RequestResponseModel.Response message)
    {
        var board = Board;
        try
        {
            var packet = message.responsePacket!;
            // A missing table model throws here and lands in the catch below; a status without a
            // case leaves the screen as it is.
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
                    WaitingRoom.Show();
                    SetSessionLabel("");
                    board.GameStartCallback(message);
                    // Same reading as for a live WaitingForGame message, but with 10 seconds as
                    // the fallback.
                    var (countDown, prize) = ReadStart(message, 10);
                    WaitingRoom.GameStartEvent_(countDown, prize);
                    board.HideResult();
                    board.WaitingForGameCallback(message);
                    break;
                case Status.GameRunning:
                    // a re-read state of a started game (after a reconnect): the board, never the waiting room
                    WaitingRoom.Hide();
                    SetSessionLabel(packet.gameSessionId);
                    board.GameStartCallback(message);
                    board.HideResult();
                    board.WaitingForGameCallback(message);
                    break;
                case Status.Turn:
                    WaitingRoom.Hide();
                    SetSessionLabel(packet.gameSessionId);
                    // The rebuild is a routine, so steps that run after this call returns are
                    // outside this try and its fallback.
                    StartRoutine(board.ShowDetailTurn(message));
                    break;
                case Status.Result:
                    SetSessionLabel("");
                    // Rewritten before the board is called, so ResultCallback gets the same action
                    // as with a live Result message.
                    message.action = Actions.Result;
                    services.Sounds?.StopAllSound();
                    WaitingRoom.Hide();
                    State.isSeatTaken = false;
                    board.ResultCallback(message);
                    board.ShowPoolPrize(message, true);
                    break;
            }
        }
        catch (Exception e)
        {
            // Once a game is under way the screen stays as it is, since showing the waiting room
            // would cover a running board. The null-safe reads keep this check from throwing when
            // the packet itself was the problem.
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
    /// Serves the None and WaitingForPlayer statuses and the fallback after a failure. The room is
    /// made visible and enabled before its data is filled in.
    /// </summary>
    void ShowTableFilling(RequestResponseModel.Response message)
    {
        SetSessionLabel("");
        WaitingRoom.ShowAndEnable();
        WaitingRoom.ShowData(message);
        Board.TableDetailCallback(message);
    }

    // Without a readable count-down or prize the countdown still runs, from the fallback.
    static (int CountDown, string Prize) ReadStart(RequestResponseModel.Response message, int fallbackSeconds)
    {
        var model = message.responsePacket?.tableModel;
        // Without a timer the prize is dropped too: fallback 15 gives (15, "0"), even if the model
        // names a prize. With countDown 8 and a prize of 12.5 the result is (8, "12.5").
        if (model?.customTimer is not { } timer)
            return (fallbackSeconds, "0");
        return (timer.countDown, PrizeText(model.gamePoolPrize));
    }

    void SetSessionLabel(string text)
    {
        // The label is optional, and a null session id is shown as empty text.
        if (sessionID_Text is not null)
            sessionID_Text.Text = text ?? "";
    }
}
