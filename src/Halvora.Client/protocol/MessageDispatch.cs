using System.Collections;
using System.Globalization;
using Halvora.Session;
using Halvora.Table;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;
using Texts = Halvora.Protocol.ServerManager.Message_Action;

namespace Halvora.Protocol;

/// <summary>
/// The dispatch of one server message, in the order both games share: "LeaveTable", the error alerts and their
/// exits, the turn notices, "InfoMessage", the pool steps, the current-table filter, the seat rotation (the own
/// player at display seat 0), a finished game's exit, the missed-move pass; then the game's own table of
/// table-state actions.
/// </summary>
public abstract class MessageDispatch<TChair, TTokenList, TRule>(DispatchParts parts)
    where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
    where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
    where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
{
    protected TableServices Services => parts.Services;

    protected SessionState State => parts.Services.Session;

    protected ClientLog Log => parts.Log.Log;

    protected Action<IEnumerator> StartRoutine => parts.StartRoutine;

    protected abstract ITableBoard<RequestResponseModelBase<TChair, TTokenList, TRule>.Response> Board { get; }

    protected abstract ITableWaitingRoom<RequestResponseModelBase<TChair, TTokenList, TRule>.Response> WaitingRoom { get; }

    protected abstract ITableTurnNotices<RequestResponseModelBase<TChair, TTokenList, TRule>.TableDetailResponse> Notices { get; }

    /// <summary>The game's table of table-state actions.</summary>
    protected abstract void DispatchTableAction(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message);

    /// <summary>A game's own handling of a successful record with a non-zero code; true when handled.</summary>
    protected virtual bool HandleErrorCode(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) => false;

    /// <summary>The dispatch of one message; <paramref name="isTokenTurn"/> marks the missed-move pass.</summary>
    public void Response(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message, bool isTokenTurn)
    {
        var packet = message.responsePacket;
        var exits = Services.Exits;
        if (message.action == Actions.LeaveTable)
        {
            if (IsCurrentTable(packet))
                exits.DisconnectApp();
            return;
        }
        if (message.errorCode == 2)
        {
            ShowAlert(message.message, ok => { if (ok) exits.DisconnectApp(); });
            return;
        }
        if (!message.success)
        {
            switch (message.message)
            {
                case Texts.UnauthorisedAccess:
                    ShowAlert(message.message, ok => { if (ok) exits.UnAuthorizedApp(); });
                    break;
                case Texts.InvalidTableSelection:
                    ShowAlert(message.message, _ => exits.DisconnectApp());
                    break;
                case Texts.AlreadyOnThisTable:
                    Services.Alert.Hide();
                    break;
                default:
                    ShowAlert(message.message, ok => { if (ok) exits.DisconnectApp(); });
                    break;
            }
            return;
        }
        if (message.action == Actions.MessageSkipTurn && IsCurrentTable(packet))
        {
            Notices.ShowData_Skip(packet!);
            return;
        }
        if (message.action == Actions.Message3SixInARow && IsCurrentTable(packet))
        {
            Notices.ShowData_Six();
            return;
        }
        if (message.action == Actions.InfoMessage)
        {
            Board.MessageCallback(message);
            return;
        }
        if (HandleErrorCode(message))
            return;
        if (message.errorCode != 0)
            return;
        switch (message.action)
        {
            case Actions.JoinTemplatePool:
                Log.Debug("JoinPolGame");
                WaitingRoom.Show();
                WaitingRoom.ShowTemplateData(message);
                return;
            case Actions.GetTableDetails when string.IsNullOrEmpty(State.tableId):
                Log.Debug("GetTableDetails");
                parts.Subscription.JoinAssignedTable(Required(packet, "GetTableDetails").tableId);
                return;
            case Actions.UnJoinTemplatePool:
                exits.UnJoinApp();
                return;
            case Texts.UnauthorisedAccess:
                ShowAlert(message.message, ok => { if (ok) exits.UnAuthorizedApp(); });
                return;
            case Actions.WalletDetail or Actions.SendMessage or Texts.MessageReceived or Actions.RollDice:
                return;
        }
        if (!IsCurrentTable(packet))
            return;
        var chairs = packet!.tableModel?.chairs;
        if (chairs is { Count: > 0 } && chairs.Count != 4)
            throw new InvalidDataException($"A table state with {chairs.Count} chairs was refused; a table has four.");
        if (GetSelfPlayer(message))
            GetRearrangePlayer(message);
        if (packet.tableModel is { playedGameCount: >= 1 })
            exits.DisconnectApp();
        if (isTokenTurn)
        {
            Board._TokenPlayedCallback(message);
            return;
        }
        var endsTheGame = IsResult(message);
        DispatchTableAction(message);
        if (endsTheGame)
            GameEnded(message);
    }

    /// <summary>Whether the message ends the game: a "Result", or a table state whose status is "Result".</summary>
    public static bool IsResult(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        message.action == Actions.Result || message.responsePacket?.tableModel?.tableStatus == ServerManager.TableStatus.Result;

    // The result is in: the table is no longer running, and the log keeps what the server paid.
    void GameEnded(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        parts.Silence.Stop();
        parts.Log.Result(message.responsePacket?.tableModel?.winnerPlayerList?.Where(p => p is not null).Select(p =>
            new TableLog.Place(p.winningPosition, p.playerId, p.playerName.Length > 0 ? p.playerName : p.userName,
                p.countScore, p.winningAmount)));
    }

    // ---------- seats ----------

    /// <summary>True when the own player sits on a chair of the message.</summary>
    public bool GetSelfPlayer(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message) =>
        SelfChairIndex(message) is not null;

    /// <summary>Rotates the chairs so that the own player's chair comes first and the others keep their order.</summary>
    public void GetRearrangePlayer(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        if (SelfChairIndex(message) is not { } k)
            return;
        var chairs = message.responsePacket!.tableModel!.chairs!;
        if (chairs.Count != 4)
            throw new InvalidDataException($"Cannot rotate {chairs.Count} chairs; a table has four.");
        if (k is < 0 or > 3)
            throw new InvalidDataException($"The own chair has index {k}, outside 0 to 3.");
        var rotated = new TChair[4];
        for (var i = 0; i < 4; i++)
            rotated[i] = chairs[(k + i) % 4];
        for (var i = 0; i < 4; i++)
            chairs[i] = rotated[i];
    }

    int? SelfChairIndex(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        var chairs = message.responsePacket?.tableModel?.chairs;
        var playerId = State.gameInfo_responnse?.playerId;
        if (chairs is null || chairs.Count == 0 || playerId is null)
            return null;
        int? found = null;
        for (var i = 0; i < chairs.Count && i < 4; i++)
        {
            var chair = chairs[i];
            if (chair is not null && chair.playerStatus != ServerManager.TableStatus.None &&
                chair.playerModel?.playerId == playerId)
                found = chair.index;
        }
        return found;
    }

    // ---------- helpers of the games' tables ----------

    /// <summary>Fills the waiting room's boxes; the loading overlay goes as the boxes show.</summary>
    protected void ShowRoomData(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        parts.Loading.Show(false);
        WaitingRoom.ShowData(message);
    }

    bool IsCurrentTable(RequestResponseModelBase<TChair, TTokenList, TRule>.TableDetailResponse? packet) =>
        packet is not null && packet.tableId == State.tableId;

    void ShowAlert(string text, Action<bool> reply) => Services.Alert.ShowMessage("ALERT!", text, reply);

    /// <summary>A pool prize as the countdown shows it: 100, 12.5.</summary>
    protected static string PrizeText(double prize) => prize.ToString(CultureInfo.InvariantCulture);

    protected static T Required<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidDataException(what + " without a response packet.");
}
