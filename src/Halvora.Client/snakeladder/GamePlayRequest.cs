/*
 * Turns the player's table actions into server requests. Each method names an action and the Carry
 * flags for the fields it needs, and the inherited Send does the rest. The constructor first
 * settles which table the session is on, since the requests that carry a table id depend on it.
 */
using Halvora.Protocol;
using Halvora.Session;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.SnakeLadder;

/// <summary>
/// The Snakes and Ladders table's request sender. Unlike Ludo, the table requests carry no run token, a
/// move and a chat line prefer the launch's table id, and a table-detail request needs a known table.
/// </summary>
public class GamePlayRequest
    : GamePlayRequestSender<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>
{
    const Carry TableRequest = Carry.Authorization | Carry.ClientId | Carry.TableId;

    public GamePlayRequest(SessionState session, Action<string> send, Action disconnectApp, ClientLog log)
        : base(session, send, disconnectApp, log)
    {
        // A launch without a table id leaves the session's present one in place.
        if (session.gameInfo_responnse is { tableId.Length: > 0 } launch)
            session.tableId = launch.tableId;
    }

    public override void TableDetail()
    {
        Log.Debug("Table Detail ...");
        // With no table known, nothing is sent and the caller is not told.
        if (string.IsNullOrEmpty(Session.tableId))
            return;
        Send(Actions.TableDetail, Carry.Identity | Carry.TableId);
    }

    public override void TakeSeat(int id)
    {
        Log.Debug("TakeSeat Game -----------------");
        Send(Actions.TakeSeat, TableRequest, chairId: id);
    }

    public override void RollDice()
    {
        Log.Debug("RollDice -----------------");
        Send(Actions.RollDice, TableRequest);
    }

    public override void TokenPlayed(int id)
    {
        Log.Debug("Token Played -----------------");
        Send(Actions.PlayToken, TableRequest, tokenIndex: id, tableId: MoveTableId());
    }

    public override void WalletDetail()
    {
        Log.Debug("WalletDetail Game -----------------");
        Send(Actions.WalletDetail, Carry.Authorization | Carry.ClientId);
    }

    public override void LeaveSeat()
    {
        Log.Debug("LeaveSeat Game -----------------");
        Send(Actions.LeaveSeat, TableRequest);
    }

    public override void SendMessage(string? message)
    {
        Log.Debug("Send Message -----------------");
        // Null or empty text is dropped; a line of spaces still goes out.
        if (string.IsNullOrEmpty(message))
            return;
        Send(Actions.SendMessage, TableRequest, message: message, tableId: MoveTableId());
    }

    /// <summary>
    /// Read on each call: launch id "A" and session id "B" give "A", an empty launch id gives "B".
    /// </summary>
    string MoveTableId() =>
        string.IsNullOrEmpty(LaunchTableId) ? Session.tableId : LaunchTableId;
}
