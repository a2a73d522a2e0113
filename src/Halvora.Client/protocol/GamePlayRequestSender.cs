/*
 * Turns a player's action at the table into a JSON request that carries values from the session.
 * The public operations pick an action name and a set of Carry flags, and Send reads the session,
 * fills one record and passes its text to the send delegate. LeaveGame alone chooses between
 * asking the server and calling disconnectApp directly. The object keeps no state of its own
 * between calls, so a request reflects the session as it stands when the operation is called.
 */
using Halvora.Session;
using Halvora.Table;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.Protocol;

/// <summary>
/// Builds one request record per player action and hands its JSON text to the send function; nothing
/// waits for a reply. The two games fill different fields, so each game's sender lists its own operations.
/// </summary>
public abstract class GamePlayRequestSender<TChair, TTokenList, TRule> : ITableRequests
    where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
    where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
    where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
{
    /// <summary>Which session values a request carries.</summary>
    [Flags]
    protected enum Carry
    {
        /// <summary>
        /// Values are single bits so that they combine with | and HasFlag can test each one:
        /// Identity is 1 + 2 + 16 = 19, and with TemplateId it is 23. A new value needs the next
        /// free bit, 32.
        /// </summary>
        Authorization = 1,
        ClientId = 2,
        TemplateId = 4,
        TableId = 8,
        UniqueToken = 16,

        /// <summary>A, C and U: what every Ludo request carries.</summary>
        Identity = Authorization | ClientId | UniqueToken,
    }

    readonly Action<string> send;
    /// <summary>
    /// Run by LeaveGame in place of a request when there is nothing to leave, or on a network
    /// error.
    /// </summary>
    readonly Action disconnectApp;

    protected GamePlayRequestSender(SessionState session, Action<string> send, Action disconnectApp, ClientLog log)
    {
        Session = session;
        Log = log;
        this.send = send;
        this.disconnectApp = disconnectApp;
    }

    protected SessionState Session { get; }

    /// <summary>The launch description's table id, "" without one.</summary>
    protected string LaunchTableId => Session.gameInfo_responnse?.tableId ?? "";

    protected ClientLog Log { get; }

    public abstract void TableDetail();
    public abstract void TakeSeat(int id);
    public abstract void RollDice();
    public abstract void TokenPlayed(int id);
    public abstract void WalletDetail();
    public abstract void LeaveSeat();
    public abstract void SendMessage(string? message);

    public void Pong()
    {
        Log.Debug("Ping Pong Game ...");
        Send(Actions.Pong, Carry.Identity | Carry.TemplateId);
    }

    public void JoinTemplatePool()
    {
        Log.Debug("JoinTemplatePool Game ...");
        Send(Actions.JoinTemplatePool, Carry.Identity | Carry.TemplateId);
    }

    public void Un_JoinTemplatePool()
    {
        Log.Debug("JoinTemplatePool Game ...");
        Send(Actions.UnJoinTemplatePool, Carry.Identity | Carry.TemplateId);
    }

    public void GetTableToJoin()
    {
        Log.Debug("Switch Table ...");
        Send(Actions.GetTableToJoin, Carry.Identity | Carry.TemplateId);
    }

    /// <summary>Leaves by the given reason: asks the server first when there is something to leave.</summary>
    public void LeaveGame(string action)
    {
        // An action other than these three falls through without a request or a disconnect.
        switch (action)
        {
            case Actions.UnJoinTemplatePool:
                // A null launch description, a null templateId and an empty one all fail this
                // pattern and go to disconnectApp.
                if (Session.gameInfo_responnse is { templateId.Length: > 0 })
                    Un_JoinTemplatePool();
                else
                    disconnectApp();
                break;
            case Actions.LeaveTable:
                // Tests the session's current table id, not LaunchTableId, since that is the id
                // Send puts in the request.
                if (!string.IsNullOrEmpty(Session.tableId))
                {
                    Log.Debug("Leave Table ...");
                    // Only the request goes out here; disconnectApp is not called on this path.
                    Send(Actions.LeaveTable, Carry.Identity | Carry.TableId);
                }
                else
                {
                    disconnectApp();
                }
                break;
            case Actions.NetworkError:
                disconnectApp();
                break;
        }
    }

    /// <summary>
    /// A non-null tableId wins over the TableId flag, even when it is ""; with null, the flag
    /// decides between the session's id and "".
    /// </summary>
    protected void Send(string action, Carry carry, int chairId = 0, int tokenIndex = 0, string message = "",
        string? tableId = null)
    {
        // Without a launch description the fields taken from it become "", and the request is
        // still sent.
        var launch = Session.gameInfo_responnse;
        var request = new RequestResponseModelBase<TChair, TTokenList, TRule>.GamePlayRequest
        {
            chairId = chairId,
            tokenIndex = tokenIndex,
            action = action,
            authorization = carry.HasFlag(Carry.Authorization) ? launch?.authorization?.accessToken ?? "" : "",
            clientId = carry.HasFlag(Carry.ClientId) ? launch?.clientId ?? "" : "",
            tableId = tableId ?? (carry.HasFlag(Carry.TableId) ? Session.tableId : ""),
            message = message,
            templateId = carry.HasFlag(Carry.TemplateId) ? launch?.templateId ?? "" : "",
            uniqueToken = carry.HasFlag(Carry.UniqueToken) ? Session.Guid : "",
        };
        send(request.ToJson());
    }
}
