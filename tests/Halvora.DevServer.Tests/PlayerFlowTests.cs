/*
 * Plays the part of a client against a service fixture over the broker: joining a pool, taking and
 * leaving seats, missing turns, and sending damaged or wrong requests. A client hears its private
 * answers once connected, but must bind a table's key before it hears that table's public records.
 * The tests therefore wait for a table id, bind it, and only then follow the game. Wallet balances
 * are checked at each stage, since they show whether a refusal, a refund or a loss took the right
 * amount.
 */
using System.Text;
using Halvora.DevServer.Games.Ludo;
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Tests;

/// <summary>A person at the table, over the real broker: pools, missed turns, bad requests.</summary>
public class PlayerFlowTests
{
    /// <summary>
    /// Longest wait for any single record, in real time; it is not shortened by the fixture's
    /// scale.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Joining costs 22: a stake of 20, which goes into the pool, and a fee of 2, which does not.
    /// One winner takes the whole pool. The round limit is left to the test, as it decides how long
    /// the game lasts.
    /// </summary>
    private static TableTemplateInfo LudoTemplate(int players, int rounds) =>
        new("ludo-test-" + players, "ludo", "Turbo Ludo", players, "TurnLimit", rounds, 20, 2, 15, 5, 1, [100]);

    [Fact]
    public async Task A_pooled_player_who_never_plays_is_played_for_then_knocked_out_and_the_game_goes_on()
    {
        var template = LudoTemplate(3, 4);
        // the pool stays the player's alone for 3 s, long enough to see it matching on a busy machine
        var poolWait = TimeSpan.FromSeconds(3);
        await using var fixture = await ServiceFixture.StartAsync([template], scale: 0.05, poolWait: poolWait);
        var human = fixture.Players.Add("Asha", 1000m);
        await using var client = await WireClient.PlayerAsync(fixture.Broker, human);

        await client.SendAsync(client.Request(Actions.JoinTemplatePool, templateId: template.TemplateId));
        var joined = await client.WaitForAsync(r => r.action == Actions.JoinTemplatePool, Wait, "pool reply");
        var pool = joined.responsePacket!.template!;
        // While the player waits in the pool the status is true with an empty table id; after
        // placement it is false with the table's id.
        Assert.Equal((true, ""), fixture.Service.MatchStatus(human.PlayerId));
        Assert.True(joined.success);
        Assert.Equal(3, pool.playerCount);
        Assert.Equal(100, pool.everyWinnerWinningPercentage); // a number in the pool record, a list in the table's
        // a waiting player is dropped a minute after the bots' turn would have come
        var kickAfter = (long)(poolWait + TimeSpan.FromMinutes(1)).TotalMilliseconds;
        Assert.Equal(kickAfter, pool.kickedTimeStamp - pool.joinedTimeStamp);
        // The difference between the two stamps is exact, but this one is measured against the
        // current time, which has moved on since the join. It may be up to 30 s short and never
        // over.
        Assert.InRange(pool.kickedTimeStamp - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), kickAfter - 30_000, kickAfter);
        // 1000 less the 22 for joining: the money is taken on entering the pool, before there is a
        // table.
        Assert.Equal(978m, fixture.Wallet.Balance(human.PlayerId));

        var placed = await client.WaitForAsync(r => r.action == Actions.GetTableDetails, Wait, "placement");
        var tableId = placed.responsePacket!.tableId;
        Assert.Equal((false, tableId), fixture.Service.MatchStatus(human.PlayerId));
        Assert.Contains(fixture.Service.RunningGames(human.PlayerId), g => g.TableId == tableId && g.Game == "ludo");
        // Public records sent before this binding are not heard, so the table's present state is
        // asked for right after it.
        await client.BindTableAsync(tableId);
        await client.SendAsync(client.Request(Actions.TableDetail, tableId));
        var detail = await client.WaitForAsync(r => r.action == Actions.TableDetail, Wait, "table detail");
        Assert.Contains(detail.responsePacket!.tableModel!.chairs!, c => c.playerModel?.playerId == human.PlayerId);

        var result = await client.WaitForAsync(r => r.action == Actions.Result && r.responsePacket?.tableId == tableId, Wait, "result");
        var skips = client.All.Where(r => r.action == Actions.MessageSkipTurn && r.responsePacket!.messageSenderId == human.PlayerId).ToList();
        // The third miss knocks the player out and no further turn comes, so there are three skip
        // messages although the game allows four rounds.
        Assert.Equal(3, skips.Count);
        Assert.All(skips, s => Assert.Equal("Asha", s.responsePacket!.messageSenderName));
        var ownChair = result.responsePacket!.tableModel!.chairs!.Single(c => c.playerModel?.playerId == human.PlayerId);
        Assert.Equal(SeatStatuses.KnockOut, ownChair.playerStatus);
        Assert.Equal(3, ownChair.autoPlayCount);
        var own = result.responsePacket.tableModel.winnerPlayerList!.Single(w => w.playerId == human.PlayerId);
        Assert.Equal(0, own.winningAmount);
        // The list is in order of rank, so the knocked-out player comes third of three.
        Assert.Equal(3, result.responsePacket.tableModel.winnerPlayerList!.IndexOf(own) + 1);
        // Unchanged since the join: being knocked out pays nothing and refunds nothing.
        Assert.Equal(978m, fixture.Wallet.Balance(human.PlayerId));
        Assert.Contains(client.Received, r => r.Record.action == Actions.Ping && r.Key == RoutingKeys.Private(human.SecretKey));
        Assert.Empty(fixture.Service.RunningGames(human.PlayerId));
        client.AssertStampsIncreasePerKey();
    }

    [Fact]
    public async Task A_pooled_player_slow_to_bind_its_table_still_hears_the_countdown_start()
    {
        var template = LudoTemplate(2, 4);
        await using var fixture = await ServiceFixture.StartAsync([template], scale: 0.05);
        var human = fixture.Players.Add("Noor", 100m);
        await using var client = await WireClient.PlayerAsync(fixture.Broker, human);

        await client.SendAsync(client.Request(Actions.JoinTemplatePool, templateId: template.TemplateId));
        var tableId = (await client.WaitForAsync(r => r.action == Actions.GetTableDetails, Wait, "placement")).responsePacket!.tableId;
        // This delay is real time while the fixture runs at a scale of 0.05, so it is long
        // compared with the table's own waits.
        await Task.Delay(TimeSpan.FromSeconds(1.5)); // a client on a busy machine, slow to bind the table's key
        await client.BindTableAsync(tableId);
        await client.SendAsync(client.Request(Actions.TableDetail, tableId));

        var detail = await client.WaitForAsync(r => r.action == Actions.TableDetail, Wait, "table detail");
        // The table must still be waiting for its player after the late binding; had the countdown
        // begun already, its start would have been missed.
        Assert.Equal(TableStatuses.WaitingForPlayer, detail.responsePacket!.tableModel!.tableStatus);
        await client.WaitForAsync(r => r.action == Actions.WaitingForGame, Wait, "the countdown's start");
        // The wait above accepts the record on any key, so this checks that it came on the table's
        // public one.
        Assert.Contains(client.Received, r => r.Record.action == Actions.WaitingForGame && r.Key == RoutingKeys.Public(tableId));
    }

    [Fact]
    public async Task Leaving_the_pool_refunds_and_a_short_wallet_cannot_join()
    {
        var template = LudoTemplate(2, 4);
        await using var fixture = await ServiceFixture.StartAsync([template], scale: 0.5);
        var human = fixture.Players.Add("Ravi", 100m);
        // One hundredth short of the 22 needed, so a check against the stake of 20 alone would let
        // this player in.
        var poor = fixture.Players.Add("Meera", 21.99m);
        await using var client = await WireClient.PlayerAsync(fixture.Broker, human);
        await using var poorClient = await WireClient.PlayerAsync(fixture.Broker, poor);

        await client.SendAsync(client.Request(Actions.JoinTemplatePool, templateId: template.TemplateId));
        await client.WaitForAsync(r => r.action == Actions.JoinTemplatePool, Wait, "pool reply");
        // The second join comes while the player is already in the pool. If it charged again, one
        // refund would leave 100 - 44 + 22 = 78 instead of 100.
        await client.SendAsync(client.Request(Actions.JoinTemplatePool, templateId: template.TemplateId));
        await client.SendAsync(client.Request(Actions.UnJoinTemplatePool, templateId: template.TemplateId));
        await client.WaitForAsync(r => r.action == Actions.UnJoinTemplatePool, Wait, "pool leave");
        Assert.Equal(100m, fixture.Wallet.Balance(human.PlayerId)); // joining twice took the stake once
        Assert.Equal((false, ""), fixture.Service.MatchStatus(human.PlayerId));

        await poorClient.SendAsync(poorClient.Request(Actions.JoinTemplatePool, templateId: template.TemplateId));
        var refused = await poorClient.WaitForAsync(r => !r.success, Wait, "refusal");
        Assert.Equal(ErrorTexts.InsufficientFunds, refused.message);
        // A refused join must leave the balance as it was and put the player in no pool.
        Assert.Equal(21.99m, fixture.Wallet.Balance(poor.PlayerId));
        Assert.Equal((false, ""), fixture.Service.MatchStatus(poor.PlayerId));
    }

    [Fact]
    public async Task A_cut_or_damaged_request_body_is_logged_acknowledged_and_not_acted_on()
    {
        await using var fixture = await ServiceFixture.StartAsync([LudoTemplate(2, 4)]);
        var human = fixture.Players.Add("Dev", 100m);
        await using var client = await WireClient.PlayerAsync(fixture.Broker, human);
        // One well-formed request is the source of every bad body, so only the damage sets them
        // apart.
        var body = WireCodec.Encode(client.Request(Actions.WalletDetail));

        // more bodies than the 200 the service takes in flight: one left unacknowledged would stall it
        for (var i = 0; i < 250; i++)
        {
            // Even rounds cut 1, 3, 5 or 7 bytes, which stays within gzip's 8-byte trailer. Odd
            // rounds work on a clone, because changing the shared array would spoil the bodies
            // that follow.
            var bad = i % 2 == 0 ? body[..^(1 + i % 8)] : (byte[])body.Clone(); // cut in its checksum or length
            // The index runs from 10 to the last byte, and the XOR flips every bit, so the byte is
            // sure to change.
            if (i % 2 == 1) bad[10 + i % (body.Length - 10)] ^= 0xFF; // damaged after the header's unchecked bytes
            await client.SendRawAsync(bad);
        }
        // A good request after all the bad ones: its answer proves that the service is still
        // taking requests.
        await client.SendAsync(client.Request(Actions.WalletDetail));

        await client.WaitForAsync(r => r.action == Actions.WalletDetail, Wait, "wallet reply");
        // replies leave in the order the requests came, so a bad body acted on would have been answered first
        Assert.Single(client.All, r => r.action == Actions.WalletDetail);
        // Each bad body leaves exactly one log line, so none was skipped in silence or handled
        // twice.
        Assert.Equal(250, fixture.Log.Count(l => l.StartsWith("dropped a request whose body ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Bad_requests_get_error_records_and_the_table_plays_on_to_its_result()
    {
        var template = LudoTemplate(2, 5);
        await using var fixture = await ServiceFixture.StartAsync([template], scale: 0.1);
        var human = fixture.Players.Add("Kiran", 500m);
        await using var client = await WireClient.PlayerAsync(fixture.Broker, human);
        var tableId = await fixture.Service.OpenTableAsync(template.TemplateId);
        // A second table that exists but where the player has no seat, used below to tell that
        // case from a table that does not exist.
        var otherTable = await fixture.Service.OpenTableAsync(template.TemplateId);
        await client.BindTableAsync(tableId);
        await client.SendAsync(client.Request(Actions.TableDetail, tableId));
        await client.SendAsync(client.Request(Actions.TakeSeat, tableId, chairId: 1)); // a two-seat table seats 0 and 2
        await client.SendAsync(client.Request(Actions.TakeSeat, tableId, chairId: 0));
        await client.WaitForAsync(r => r.action == Actions.TakeSeat, Wait, "own seat");

        async Task<Response> ExpectError(string text, Func<Task> send)
        {
            // Notes how many records are in before sending, so that an earlier answer with the
            // same text cannot satisfy the wait. UnknownRequest is expected twice, which makes
            // this necessary.
            var before = client.Received.Count;
            await send();
            return await client.WaitForAsync(r => !r.success && r.message == text && client.All.Skip(before).Contains(r), Wait, "error " + text);
        }
        // A turn request that came too late is answered with success and a code the client ignores.
        async Task<Response> ExpectStale(string text, Func<Task> send)
        {
            var before = client.Received.Count;
            await send();
            return await client.WaitForAsync(r => r.success && r.errorCode == ErrorCodes.StaleTurn && r.message == text
                && client.All.Skip(before).Contains(r), Wait, "stale-turn answer " + text);
        }
        // The refusal of chair 1 was asked for before the seat that was granted, so this wait may
        // find it among the records already received.
        await client.WaitForAsync(r => !r.success && r.message == ErrorTexts.SeatNotAvailable, Wait, "seat refusal");
        await ExpectError(ErrorTexts.NotCompressed, () => client.SendRawAsync(Encoding.UTF8.GetBytes(WireCodec.ToJson(client.Request(Actions.RollDice, tableId)))));
        // This body has gzip's two opening bytes but no valid stream after them, and the next is
        // neither gzip nor JSON. No answer is awaited for either; the exchanges that follow show
        // that the service kept going.
        await client.SendRawAsync([0x1f, 0x8b, 1, 2, 3]);
        await client.SendRawAsync(Encoding.UTF8.GetBytes("not json at all"));
        await ExpectError(ErrorTexts.UnknownRequest, () => client.SendAsync(client.Request("FlyAway", tableId)));
        // The three dollar signs make triple braces the placeholders, so the single braces stay as
        // JSON. The chair id is text where other requests send a number.
        var nulls = $$$"""{"action":null,"authorization":"{{{human.AccessToken}}}","clientId":"{{{human.ClientId}}}","tableId":null,"chairId":"x"}""";
        await client.SendRawAsync(WireCodec.Gzip(Encoding.UTF8.GetBytes(nulls)));
        // Without the bad chair id the body can be read, and the null action is then answered as
        // an unknown request.
        var withNulls = nulls.Replace(",\"chairId\":\"x\"", "");
        await ExpectError(ErrorTexts.UnknownRequest, () => client.SendRawAsync(WireCodec.Gzip(Encoding.UTF8.GetBytes(withNulls))));
        // The access token is the player's own and only the client id differs, so the two must be
        // checked together.
        var wrongClient = client.Request(Actions.RollDice, tableId);
        wrongClient.clientId = "someone-else";
        await ExpectError(ErrorTexts.Unauthorised, () => client.SendAsync(wrongClient));
        await ExpectError(ErrorTexts.AlreadyOnTable, () => client.SendAsync(client.Request(Actions.TakeSeat, tableId, chairId: 2)));
        // Rolling out of turn is answered as stale and not as an error, while a table where the
        // player has no seat is an error.
        await ExpectStale(ErrorTexts.NotYourTurn, () => client.SendAsync(client.Request(Actions.RollDice, tableId)));
        await ExpectError(ErrorTexts.InvalidTable, () => client.SendAsync(client.Request(Actions.RollDice, otherTable)));
        await ExpectError(ErrorTexts.InvalidTable, () => client.SendAsync(client.Request(Actions.PlayToken, "no-such-table")));
        // 500 less one join of 22: none of the refused requests cost anything, nor did the second
        // TakeSeat.
        Assert.Equal(478m, fixture.Wallet.Balance(human.PlayerId));

        // Now play properly, poking the server with a wrong token whenever one cannot move.
        var handled = 0L;
        var wrongTokens = 0;
        var deadline = DateTime.UtcNow + Wait;
        Response? result = null;
        while (result is null && DateTime.UtcNow < deadline)
        {
            // The list is a snapshot, because new records arrive while the loop body awaits its
            // answers.
            foreach (var r in client.All.Where(r => r.timeStamp > handled && r.success).OrderBy(r => r.timeStamp).ToList())
            {
                handled = r.timeStamp;
                if (r.responsePacket?.tableId != tableId || r.responsePacket.tableModel?.chairs is not { } chairs) continue;
                if (r.action == Actions.Result) { result = r; break; }
                var own = chairs.Single(c => c.index == 0);
                // The turn record goes to everyone at the table, so the player's own chair status
                // tells whether the turn is theirs.
                if (r.action == Actions.DiceTurn && own.playerStatus == SeatStatuses.DiceTurn)
                    await client.SendAsync(client.Request(Actions.RollDice, tableId));
                if (r.action == Actions.TokenTurn && own.playerStatus == SeatStatuses.TokenTurn)
                {
                    // Works out the movable tokens with the game's own rule class and the table's
                    // start rule, so the test and the service judge a move alike.
                    var rules = new LudoGame(r.responsePacket.tableModel.tableConfig!.startBySixOnly);
                    var dice = r.responsePacket.tableModel.diceNumber;
                    var stuck = own.tokenList!.FirstOrDefault(t => rules.Target(t.tokenPosition, dice) is null);
                    // First throws if nothing can move, so this relies on a token turn being
                    // announced only when some token has a target.
                    var movable = own.tokenList!.First(t => rules.Target(t.tokenPosition, dice) is not null);
                    if (wrongTokens++ < 2)
                    {
                        // When all four tokens can move there is no stuck one, and index 7, beyond
                        // the tokens 0 to 3, is sent instead.
                        await ExpectStale(ErrorTexts.TokenCannotMove, () => client.SendAsync(client.Request(Actions.PlayToken, tableId, tokenIndex: stuck?.tokenIndex ?? 7)));
                        // The dice are already rolled and a token is awaited, so a second roll is
                        // out of turn even for the player whose turn it is.
                        await ExpectStale(ErrorTexts.NotYourTurn, () => client.SendAsync(client.Request(Actions.RollDice, tableId)));
                    }
                    // The turn must have survived the two wrong requests, or this valid move would
                    // come too late and be counted as a skip.
                    await client.SendAsync(client.Request(Actions.PlayToken, tableId, tokenIndex: movable.tokenIndex));
                }
            }
            await Task.Delay(10);
        }
        Assert.NotNull(result);
        // Guards against a run in which the player never rolled a playable number, where the
        // wrong-token checks would not have run at all.
        Assert.True(wrongTokens > 0, "the player never had to choose a token");
        Assert.Equal(5, result.responsePacket!.tableModel!.roundCompleted);
        Assert.DoesNotContain(client.All, r => r.action == Actions.MessageSkipTurn && r.responsePacket!.messageSenderId == human.PlayerId);
        var winner = result.responsePacket.tableModel.winnerPlayerList![0];
        Assert.Equal(40, winner.winningAmount);
        // The pool is two stakes of 20, so a win brings 478 + 40 = 518 and a loss leaves 478.
        var expected = winner.playerId == human.PlayerId ? 518m : 478m;
        Assert.Equal(expected, fixture.Wallet.Balance(human.PlayerId));
        client.AssertStampsIncreasePerKey();
    }

    [Fact]
    public async Task Leaving_a_seat_before_the_game_refunds_and_leaving_during_it_forfeits()
    {
        // Twenty rounds keep the game going long enough for the player to leave in the middle of
        // it.
        var template = LudoTemplate(2, 20);
        await using var fixture = await ServiceFixture.StartAsync([template], scale: 0.05);
        var human = fixture.Players.Add("Dev", 100m);
        await using var client = await WireClient.PlayerAsync(fixture.Broker, human);
        var tableId = await fixture.Service.OpenTableAsync(template.TemplateId);
        await client.BindTableAsync(tableId);

        await client.SendAsync(client.Request(Actions.TakeSeat, tableId, chairId: 2));
        await client.WaitForAsync(r => r.action == Actions.TakeSeat, Wait, "own seat");
        await client.SendAsync(client.Request(Actions.LeaveSeat, tableId));
        await client.WaitForAsync(r => r.action == Actions.LeaveSeat, Wait, "seat left");
        // Leaving a seat gives two records: the answer to the player and a broadcast to the table.
        await client.WaitForAsync(r => r.action == Actions.SeatLeaved, Wait, "seat left broadcast");
        // The whole 22 is back, fee included, because the game had not begun.
        Assert.Equal(100m, fixture.Wallet.Balance(human.PlayerId));

        await client.SendAsync(client.Request(Actions.TakeSeat, tableId, chairId: 2));
        // The first dice turn marks the start of play; leaving before it would be refunded like
        // the first time.
        await client.WaitForAsync(r => r.action == Actions.DiceTurn, Wait, "first turn");
        var chat = client.Request(Actions.SendMessage, tableId);
        chat.message = "hello\nall"; // control characters never reach other players
        await client.SendAsync(chat);
        var info = await client.WaitForAsync(r => r.action == Actions.InfoMessage, Wait, "chat");
        // The service puts the sender's name in front and drops the line break without leaving a
        // space.
        Assert.Equal("Dev: helloall", info.responsePacket!.message);
        await client.SendAsync(client.Request(Actions.LeaveTable, tableId));
        var left = await client.WaitForAsync(r => r.action == Actions.LeaveTable, Wait, "leave answer");
        Assert.Equal(tableId, left.responsePacket!.tableId);
        // With one of two players gone the other is the last one standing, so the result comes
        // long before round twenty.
        var result = await client.WaitForAsync(r => r.action == Actions.Result, Wait, "result");
        var winners = result.responsePacket!.tableModel!.winnerPlayerList!;
        Assert.NotEqual(human.PlayerId, winners[0].playerId);
        Assert.Equal(40, winners[0].winningAmount);
        // 100 less the second join's 22: leaving during play gives back neither stake nor fee.
        Assert.Equal(78m, fixture.Wallet.Balance(human.PlayerId));
        Assert.Empty(fixture.Wallet.Held); // the stake of a player who left mid-game is settled with the game
        Assert.Equal(SeatStatuses.KnockOut, result.responsePacket.tableModel.chairs![2].playerStatus);
        Assert.Empty(fixture.Service.RunningGames(human.PlayerId));
    }
}
