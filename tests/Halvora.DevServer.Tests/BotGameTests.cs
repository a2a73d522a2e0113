/*
 * Runs whole bot games through a service fixture and its broker, and judges them by the records a
 * spy client hears and by the fixture's wallet. The first test plays one game per limit type and
 * checks the result record, the payouts and the stream of table records that led up to it. The
 * second plays the same template twice from one seed and compares the dice. Each test opens a bot
 * table and then waits for that game's result before it reads anything else.
 */
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Tests;

/// <summary>Whole games played by bots through the real broker.</summary>
public class BotGameTests
{
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(40);

    [Theory]
    [InlineData("ludo", "TurnLimit", 4, 6)]
    [InlineData("snake-ladder", "NoLimit", 2, 0)]
    [InlineData("ludo", "TimeLimit", 3, 150)] // three seconds at the fixture's scale: a few turns even on a busy machine
    public async Task A_seeded_bot_game_reaches_its_result_and_pays_the_winners(string game, string type, int players, int limit)
    {
        // Four players share the pool 50/30/20, while a smaller table pays the winner alone. The
        // list's length also goes into the template as the number of paid places.
        int[] pct = players == 4 ? [50, 30, 20] : [100];
        var template = new TableTemplateInfo("t-" + game, game, "Test " + game, players, type, limit, 100, 10, 15, 5, pct.Length, pct);
        await using var fixture = await ServiceFixture.StartAsync([template]);
        await using var spy = await WireClient.SpyAsync(fixture.Broker);

        var tableId = await fixture.Service.OpenBotTableAsync(template.TemplateId);
        var result = await spy.WaitForAsync(r => r.action == Actions.Result && r.responsePacket?.tableId == tableId, GameTimeout, "result");

        var model = result.responsePacket!.tableModel!;
        var winners = model.winnerPlayerList!;
        Assert.Equal(players, winners.Count);
        // Each player adds a stake of 100, so four make a pool of 400 and the first place, at 50%,
        // gets 200.
        Assert.Equal(players * 100d, model.gamePoolPrize);
        Assert.Equal(players * 100m * pct[0] / 100, (decimal)winners[0].winningAmount);
        Assert.Equal(1, winners[0].winningPosition);
        // The record carries four chairs even when two or three play; chairs without a player have
        // status None.
        Assert.Equal(4, model.chairs!.Count);
        Assert.Equal([0, 1, 2, 3], model.chairs.Select(c => c.index));
        var paid = fixture.Wallet.Credits.Where(c => c.Reason.StartsWith("winnings")).ToList();
        // The credits must add up to the whole pool, so a share that is lost or paid twice fails
        // here whatever the split.
        Assert.Equal(players * 100m, paid.Sum(c => c.Amount));
        Assert.Equal(winners[0].playerId, paid.OrderByDescending(c => c.Amount).First().PlayerId);
        Assert.Empty(fixture.Wallet.Held); // the result settled every stake of the table

        // Keeps only what went out on the table's public key, in the order received, since private
        // answers are not part of the shared game.
        var table = spy.Received.Where(r => r.Key == RoutingKeys.Public(tableId)).Select(r => r.Record).ToList();
        var actions = table.Select(r => r.action).ToHashSet();
        Assert.Superset(new HashSet<string> { Actions.SeatTaken, Actions.WaitingForGame, Actions.GameStart, Actions.DiceTurn, Actions.DiceRolled, Actions.TokenPlayed, Actions.Result }, actions);
        Assert.All(table, r => Assert.Equal(4, r.responsePacket!.tableModel!.chairs!.Count));
        if (type == "TurnLimit") Assert.Equal(limit, model.roundCompleted);
        if (type == "TimeLimit") Assert.Equal(model.tableConfig!.limitValue, model.completedTimeInSeconds);
        if (game == "snake-ladder")
        {
            Assert.Equal(16, model.tableConfig!.rules!.Count);
            Assert.All(model.tableConfig.rules, r => Assert.StartsWith("http://127.0.0.1:8061/assets/snakeladder/", r.imageUrl));
            Assert.Equal(99, model.chairs.Single(c => c.playerModel?.playerId == winners[0].playerId).tokenList![0].tokenPosition);
            // Every move carries the path the client animates: from, [foot or head,] end.
            foreach (var played in table.Where(r => r.action == Actions.TokenPlayed && r.responsePacket!.tableModel!.tokenMovements!.Count > 0))
            {
                // A snake or ladder puts a middle point in the path, so only its two ends are
                // compared with the movement.
                var m = played.responsePacket!.tableModel!.tokenMovements![0];
                var path = played.responsePacket.tableModel.chairs![m.chairIndex].tokenList![0].positionMovement!;
                Assert.Equal(m.tokenLastPosition, path[0]);
                Assert.Equal(m.tokenPosition, path[^1]);
            }
        }
        else
        {
            Assert.All(model.chairs.Where(c => c.playerStatus != SeatStatuses.None), c => Assert.Equal(4, c.tokenList!.Count));
        }
        spy.AssertStampsIncreasePerKey();
    }

    [Fact]
    public async Task The_same_seed_plays_the_same_game()
    {
        var template = new TableTemplateInfo("t-snake", "snake-ladder", "Test", 2, "TurnLimit", 5, 10, 1, 15, 5, 1, [100]);
        async Task<List<int>> PlayAsync()
        {
            // Each play gets a service of its own, so nothing but the seed can make the two games
            // agree.
            await using var fixture = await ServiceFixture.StartAsync([template], seed: 42);
            await using var spy = await WireClient.SpyAsync(fixture.Broker);
            var tableId = await fixture.Service.OpenBotTableAsync(template.TemplateId);
            await spy.WaitForAsync(r => r.action == Actions.Result, GameTimeout, "result");
            return spy.All.Where(r => r.action == Actions.DiceRolled && r.responsePacket?.tableId == tableId)
                .Select(r => r.responsePacket!.tableModel!.diceNumber).ToList();
        }
        var first = await PlayAsync();
        var second = await PlayAsync();
        // Two players for five rounds at one roll a turn make ten rolls. The count also stops two
        // empty lists from passing as equal.
        Assert.Equal(10, first.Count);
        Assert.Equal(first, second);
    }
}
