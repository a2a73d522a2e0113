using Halvora.DevServer.Tables;
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Tests;

/// <summary>The turn clocks the table sends against the rings the client draws from them (units of 0.8 s).</summary>
public class TurnClockTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private const double Unit = 0.8;

    /// <summary>The ring the client draws from a record: Ludo countDown + 1 units, Snakes and Ladders turn + grace − countDown.</summary>
    private static double RingSeconds(bool ludo, TableModel model) => Unit * (ludo
        ? model.tableTurnTimer!.countDown + 1
        : model.tableConfig!.turnTime + model.tableConfig.graceTime - model.customTimer!.countDown);

    [Theory]
    [InlineData(true, 15, 5, 1.0, 15, 5, 16)]
    [InlineData(false, 10, 5, 1.0, 10, 5, 15)]
    [InlineData(true, 15, 5, 0.1, 2, 1, 3)]   // --fast: 1.5 s and 0.5 s on the wire as whole seconds
    [InlineData(false, 10, 5, 0.1, 1, 1, 2)]
    [InlineData(false, 15, 5, 0.02, 1, 0, 1)] // never shorter than one second to act
    public void The_wire_carries_whole_scaled_seconds_and_the_turn_lasts_as_long_as_their_ring(
        bool ludo, int turn, int grace, double scale, int wireTurn, int wireGrace, int units)
    {
        var clock = new TurnClock(ludo, turn, grace, scale);
        Assert.Equal((wireTurn, wireGrace, units), (clock.TurnTime, clock.GraceTime, clock.Units));
        Assert.Equal(TimeSpan.FromSeconds(Unit * units), clock.Length);

        // Asked for at any moment of the phase, the record describes a ring that is full before the server
        // acts, by less than a unit (or a ring of one unit when less than that is left).
        for (var gone = TimeSpan.Zero; gone < clock.Length; gone += TimeSpan.FromMilliseconds(50))
        {
            var model = new TableModel
            {
                tableConfig = new TableConfig { turnTime = clock.TurnTime, graceTime = clock.GraceTime },
                tableTurnTimer = new CustomTimer { countDown = clock.TurnTimerCountDown(gone) },
                customTimer = new CustomTimer { countDown = clock.CustomTimerCountDown(gone) },
            };
            var left = (clock.Length - gone).TotalSeconds;
            var ring = RingSeconds(ludo, model);
            if (left >= Unit) Assert.InRange(ring, left - Unit, left + 1e-3);
            else Assert.Equal(Unit, ring, 6);
        }
        Assert.Equal(clock.TurnTime, clock.TurnTimerCountDown(null));
        Assert.Equal(0, clock.CustomTimerCountDown(null));
    }

    internal static bool OwnTurn(Response r, PlayerAccount player, string status) =>
        r.action == status && r.responsePacket?.tableModel?.chairs?.Any(c => c.playerModel?.playerId == player.PlayerId && c.playerStatus == status) == true;

    /// <summary>
    /// The next matching record and when the server sent it: stamps are its clock in microseconds, so the
    /// intervals measured are the server's own, whatever the delivery took on a busy machine.
    /// </summary>
    internal static async Task<(Response Record, TimeSpan At)> NextAsync(WireClient client, long after, Func<Response, bool> match, string what)
    {
        var found = await client.WaitForAsync(r => r.timeStamp > after && match(r), Wait, what);
        return (found, TimeSpan.FromMicroseconds(found.timeStamp));
    }

    [Theory]
    [InlineData("ludo")]
    [InlineData("snake-ladder")]
    public async Task A_missed_turn_is_played_when_the_ring_the_record_describes_is_full(string game)
    {
        var ludo = game == "ludo";
        // At this scale the ring is a fifth shorter than the template's seconds would be, so a server on those is caught.
        const double scale = 0.3;
        var template = new TableTemplateInfo("ring-" + game, game, "Ring", 2, "NoLimit", 0, 10, 1, 15, 10, 1, [100]);
        await using var fixture = await ServiceFixture.StartAsync([template], scale: scale);
        var (human, client, tableId) = await fixture.SeatPlayerAsync(template.TemplateId);
        await using var watching = client;

        var (turn, turnAt) = await NextAsync(client, 0, r => OwnTurn(r, human, Actions.DiceTurn), "own dice turn");
        var config = turn.responsePacket!.tableModel!.tableConfig!;
        Assert.Equal((TurnClock.Whole(template.TurnTime * scale), TurnClock.Whole(template.GraceTime * scale)), (config.turnTime, config.graceTime));
        var ring = RingSeconds(ludo, turn.responsePacket.tableModel);
        var (skip, skipAt) = await NextAsync(client, turn.timeStamp,
            r => r.action == Actions.MessageSkipTurn && r.responsePacket?.messageSenderId == human.PlayerId, "missed turn");
        Assert.InRange((skipAt - turnAt).TotalSeconds, ring - 0.05, ring + 0.5);

        // A table state asked for mid-turn (a client back from a reconnect) describes a ring that ends with the turn.
        var (second, _) = await NextAsync(client, skip.timeStamp, r => OwnTurn(r, human, Actions.DiceTurn), "second own dice turn");
        var halfway = client.Clock.Elapsed + TimeSpan.FromSeconds(ring * 0.45);
        while (client.Clock.Elapsed < halfway) await Task.Delay(10);
        await client.SendAsync(client.Request(Actions.TableDetail, tableId));
        var (detail, detailAt) = await NextAsync(client, second.timeStamp, r => r.action == Actions.TableDetail, "table detail mid-turn");
        var (_, secondSkipAt) = await NextAsync(client, second.timeStamp,
            r => r.action == Actions.MessageSkipTurn && r.responsePacket?.messageSenderId == human.PlayerId, "second missed turn");
        var drawnEnd = detailAt + TimeSpan.FromSeconds(RingSeconds(ludo, detail.responsePacket!.tableModel!));
        Assert.InRange((secondSkipAt - drawnEnd).TotalSeconds, -0.05, Unit + 0.5);
    }
}

/// <summary>A time-limited game ends with its clock, apart from the move of a player who has already rolled.</summary>
public class TimeLimitTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_time_limited_game_ends_when_its_clock_runs_out_and_a_rolled_turn_is_announced_as_the_last(bool rolls)
    {
        // Ten seconds at a fifth: the game's clock runs out during the first turn, whose ring lasts 3.2 s.
        var template = new TableTemplateInfo("timer-ludo", "ludo", "Timer Ludo", 2, "TimeLimit", 10, 10, 1, 15, 5, 1, [100]);
        await using var fixture = await ServiceFixture.StartAsync([template], scale: 0.2);
        var (human, client, tableId) = await fixture.SeatPlayerAsync(template.TemplateId);
        await using var watching = client;

        var (start, startAt) = await TurnClockTests.NextAsync(client, 0, r => r.action == Actions.GameStart, "game start");
        var limit = start.responsePacket!.tableModel!.tableConfig!.limitValue;
        Assert.Equal(2, limit);
        var (turn, _) = await TurnClockTests.NextAsync(client, start.timeStamp, r => TurnClockTests.OwnTurn(r, human, Actions.DiceTurn), "own dice turn");
        long lastTurnAt = 0;
        if (rolls)
        {
            // Every token is in base and any roll brings one out: the player has a token to choose.
            await client.SendAsync(client.Request(Actions.RollDice, tableId));
            var (choose, _) = await TurnClockTests.NextAsync(client, turn.timeStamp, r => TurnClockTests.OwnTurn(r, human, Actions.TokenTurn), "own token turn");
            var (last, lastAt) = await TurnClockTests.NextAsync(client, choose.timeStamp, r => r.action == Actions.InfoMessage, "the last-turn notice");
            Assert.Equal("Last turn!", last.responsePacket!.message);
            Assert.InRange((lastAt - startAt).TotalSeconds, limit - 0.05, limit + 0.5);
            lastTurnAt = last.timeStamp;
            await client.SendAsync(client.Request(Actions.PlayToken, tableId, tokenIndex: 0));
        }

        var (result, resultAt) = await TurnClockTests.NextAsync(client, turn.timeStamp, r => r.action == Actions.Result, "result");
        if (!rolls) Assert.InRange((resultAt - startAt).TotalSeconds, limit - 0.05, limit + 0.5);
        Assert.Equal(limit, result.responsePacket!.tableModel!.completedTimeInSeconds);
        var between = client.All.Where(r => r.timeStamp > turn.timeStamp && r.timeStamp < result.timeStamp).Select(r => r.action).ToList();
        Assert.DoesNotContain(Actions.DiceTurn, between);
        Assert.DoesNotContain(Actions.MessageSkipTurn, between);
        if (rolls) Assert.Contains(client.All, r => r.action == Actions.TokenPlayed && r.timeStamp > lastTurnAt && r.timeStamp < result.timeStamp);
        else Assert.DoesNotContain(Actions.InfoMessage, between);
    }
}
