/*
 * Plays one seat by reacting to server records. Begin either asks for a place in a stake pool or
 * goes straight to a known table; a pool bot learns its table from the first table details it
 * receives. Once bound to the table's public key it asks for the table's state, takes its planned
 * chair if it has one, and answers its own dice and token turns after a delay. The mutable state
 * has no lock, so OnMessage and the delayed moves rely on running on the host's loop. Stop ends
 * the bot for good.
 */
using Halvora.DevServer.Games;
using Halvora.DevServer.Games.Ludo;
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Tables;

/// <summary>One bot player. It knows only what the server's records tell it; runs on the bot loop.</summary>
internal sealed class BotAgent(BotHost host, PlayerAccount account, BotPlan plan)
{
    private readonly string uniqueToken = Guid.NewGuid().ToString();
    private string tableId = "";
    /// <summary>
    /// Timestamp of the newest record accepted; it only rises.
    /// </summary>
    private long lastStamp;
    private bool seatRequested, stopped;
    /// <summary>
    /// Timestamp of the turn record last answered, which tells a delayed move whether a later turn
    /// has replaced it.
    /// </summary>
    private long actedOn;

    public PlayerAccount Account { get; } = account;
    public string Queue { get; set; } = "";
    public string? ConsumerTag { get; set; }

    public void Begin()
    {
        if (plan.TableId.Length > 0) _ = JoinTableAsync(plan.TableId);
        else Send(Actions.JoinTemplatePool);
    }

    private async Task JoinTableAsync(string id)
    {
        tableId = id;
        await host.BindAsync(this, RoutingKeys.Public(id));
        // The code after the await may resume on another thread, so the send is posted back to the
        // loop. Asking only after the bind means the public key is already being heard when the
        // reply comes.
        host.Loop.Post(() => Send(Actions.TableDetail));
    }

    public void OnMessage(Response r)
    {
        if (stopped) return;
        if (r.action == Actions.Ping) { Send(Actions.Pong); return; }
        // Drops repeats and late arrivals, equal stamps included. Pings are answered above and
        // leave lastStamp alone.
        if (r.timeStamp <= lastStamp) return;
        lastStamp = r.timeStamp;
        var packet = r.responsePacket;
        if (!r.success || r.errorCode == 2)
        {
            // These refusals leave the bot in play; any other failure ends it.
            if (r.message is ErrorTexts.NotYourTurn or ErrorTexts.TokenCannotMove or ErrorTexts.AlreadyOnTable) return;
            Stop();
            return;
        }
        switch (r.action)
        {
            // Matches only while no table is known, so later details cannot move the bot to
            // another table.
            case Actions.GetTableDetails when tableId.Length == 0 && packet is not null:
                _ = JoinTableAsync(packet.tableId);
                return;
            case Actions.UnJoinTemplatePool:
                Stop();
                return;
            case Actions.LeaveTable when packet?.tableId == tableId:
                Stop();
                return;
        }
        if (packet is null || packet.tableId != tableId || packet.tableModel?.chairs is not { } chairs) return;
        if (r.action == Actions.Result) { Stop(); return; }
        var own = chairs.FirstOrDefault(c => c.playerStatus != SeatStatuses.None && c.playerModel?.playerId == Account.PlayerId);
        if (own is null)
        {
            // A pool plan has chair -1 and never asks. The flag limits a planned chair to one
            // request, even if more table details arrive before the seat shows.
            if (r.action == Actions.TableDetail && plan.Chair >= 0 && !seatRequested)
            {
                seatRequested = true;
                Send(Actions.TakeSeat, chairId: plan.Chair);
            }
            return;
        }
        // A table detail can also start a move, so a bot that first sees the table in mid-turn
        // still acts; the seat's status decides which move.
        var rolling = own.playerStatus == SeatStatuses.DiceTurn && r.action is Actions.DiceTurn or Actions.TableDetail;
        var choosing = own.playerStatus == SeatStatuses.TokenTurn && r.action is Actions.TokenTurn or Actions.TableDetail;
        if (!rolling && !choosing) return;
        var stamp = r.timeStamp;
        actedOn = stamp;
        var token = choosing ? ChooseToken(packet.tableModel, own) : 0;
        host.Loop.Schedule(host.ThinkTime(), () =>
        {
            // If turn records stamped 100 and 105 both schedule a move, the first finds actedOn at
            // 105 and does nothing.
            if (stopped || actedOn != stamp) return;
            if (rolling) Send(Actions.RollDice);
            else Send(Actions.PlayToken, tokenIndex: token);
        });
    }

    private static int ChooseToken(TableModel model, Chair own)
    {
        // With no list, or at most one token, there is nothing to choose.
        if (own.tokenList is not { Count: > 1 }) return 0;
        var rules = new LudoGame(model.tableConfig?.startBySixOnly ?? false);
        var seats = new Dictionary<int, SeatState>();
        foreach (var c in model.chairs!)
        {
            if (c.playerStatus == SeatStatuses.None || c.tokenList is null) continue;
            var seat = new SeatState(c.index, rules.TokensPerSeat) { KnockedOut = c.playerStatus == SeatStatuses.KnockOut };
            // Skips token indexes outside 0 to 3 before they are used to index the seat's arrays.
            foreach (var t in c.tokenList.Where(t => t.tokenIndex is >= 0 and < 4))
            {
                seat.Positions[t.tokenIndex] = t.tokenPosition;
                seat.TokenScores[t.tokenIndex] = t.tokenScore;
            }
            seats[c.index] = seat;
        }
        var choice = rules.ChooseToken(seats, own.index, model.diceNumber);
        // A negative choice becomes token 0, so the request carries a usable index.
        return Math.Max(0, choice);
    }

    private void Send(string action, int chairId = 0, int tokenIndex = 0) => host.Send(new GamePlayRequest
    {
        chairId = chairId,
        tokenIndex = tokenIndex,
        action = action,
        authorization = Account.AccessToken,
        clientId = Account.ClientId,
        tableId = action is Actions.JoinTemplatePool or Actions.Pong ? "" : tableId,
        templateId = plan.TemplateId,
        uniqueToken = uniqueToken,
    });

    private void Stop()
    {
        // Later calls do nothing, so the host retires the bot once.
        if (stopped) return;
        stopped = true;
        host.Retire(this);
    }
}
