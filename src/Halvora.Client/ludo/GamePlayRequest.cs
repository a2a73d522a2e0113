/*
 * Turns each player action at the table into one Send call. The Carry flags choose which shared
 * fields go along, and named arguments add the seat, token or text that only one request needs.
 */
using Halvora.Protocol;
using Halvora.Session;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.Ludo;

/// <summary>The Ludo table's request sender: every request carries the run token.</summary>
public class GamePlayRequest(SessionState session, Action<string> send, Action disconnectApp, ClientLog log)
    : GamePlayRequestSender<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>(
        session, send, disconnectApp, log)
{
    public override void TableDetail()
    {
        Log.Debug("Table Detail ...");
        Send(Actions.TableDetail, Carry.Identity | Carry.TableId);
    }

    public override void TakeSeat(int id)
    {
        Log.Debug("Take Seat ...");
        // The chair id travels as an argument of this request; the Carry flags cover just the
        // shared fields.
        Send(Actions.TakeSeat, Carry.Identity | Carry.TableId, chairId: id);
    }

    public override void RollDice()
    {
        Log.Debug("Roll Dice ...");
        Send(Actions.RollDice, Carry.Identity | Carry.TableId);
    }

    public override void TokenPlayed(int id)
    {
        Log.Debug("Token Played ...");
        Send(Actions.PlayToken, Carry.Identity | Carry.TableId, tokenIndex: id);
    }

    public override void WalletDetail()
    {
        Log.Debug("Wallet Detail ...");
        // The only request here without the table id, as it asks about the player and not a table.
        Send(Actions.WalletDetail, Carry.Identity);
    }

    public override void LeaveSeat()
    {
        Log.Debug("Leave Seat ...");
        Send(Actions.LeaveSeat, Carry.Identity | Carry.TableId);
    }

    public override void SendMessage(string? message)
    {
        Log.Debug("Send Message ...");
        // Null or empty text is dropped here, so no request goes out; text of only spaces still
        // passes.
        if (string.IsNullOrEmpty(message))
            return;
        Send(Actions.SendMessage, Carry.Identity | Carry.TableId, message: message);
    }
}
