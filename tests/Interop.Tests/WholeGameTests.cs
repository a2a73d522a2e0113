/*
 * Runs one seeded game of Ludo and one of Snakes and Ladders from login to "Result" and checks
 * what the client saw. Each test starts a host, logs in a first player only to get broker settings
 * for a spy on the exchange, and then lets PlayAsync log in a second player who plays. PlayAsync
 * checks the launch description and returns once the result is in; AssertClean then applies the
 * checks common to both games, and the test adds those that follow from its own template.
 */
using System.Text.Json;
using Halvora.DevServer;
using Halvora.Protocol;
using Halvora.Session;
using Xunit.Abstractions;
using LudoModel = Halvora.Ludo.RequestResponseModel;
using SnakeModel = Halvora.SnakeLadder.RequestResponseModel;

namespace Interop.Tests;

/// <summary>
/// A player, built from the client's own parts, plays a whole seeded game of each game against the
/// service's table server and bots over the real broker, from the lobby's launch description to "Result".
/// </summary>
public static class WholeGame
{
    /// <summary>
    /// Covers the wait for the result after the client has subscribed, not the start of the host or
    /// the login.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);

    /// <summary>The launch description reads into the client's record with every field the client uses set.</summary>
    public static async Task<GameInfo_Response> CheckLaunchAsync(ServiceHost host, string text, string game, TableTemplateInfo template)
    {
        var launch = GameInfo_Response.Parse(text);
        using var server = JsonDocument.Parse(text);
        // Writing the record back to JSON and comparing both ways of saying the same thing reveals
        // fields that were lost or altered in reading.
        using var client = JsonDocument.Parse(FieldJson.ToJson(launch));
        var diffs = new SortedSet<string>();
        WireCompare.Diff(server.RootElement, client.RootElement, "", diffs);
        Assert.Empty(diffs);
        var mq = launch.mq!;
        Assert.All(new[] { mq.host, mq.virtualHost, mq.userName, mq.password, mq.exchange, mq.pingUrl, mq.exchangeType, launch.clientId,
            launch.templateId, launch.playerId, launch.secretKey, launch.authorization!.accessToken }, v => Assert.False(string.IsNullOrEmpty(v)));
        // These two are looked for by name in the raw text, since the check for empty strings
        // above does not cover them.
        Assert.Contains("\"amqpPort\"", text);
        Assert.Contains("\"sslEnable\"", text);
        Assert.Equal(game, launch.game);
        Assert.Equal(template.GameType, launch.gameType);
        Assert.Equal(template.TemplateId, launch.templateId);
        // An empty table id is what sends TableClient.StartAsync down the pool path, which the
        // later check for "JoinTemplatePool" depends on.
        Assert.Equal("", launch.tableId);
        using var ping = await host.Http.GetAsync(mq.pingUrl);
        Assert.True(ping.IsSuccessStatusCode, "the network probe's address does not answer");
        return launch;
    }

    public static async Task<TableClient<TChair, TTokenList, TRule>> PlayAsync<TChair, TTokenList, TRule>(
        ServiceHost host, TableTemplateInfo template, bool ludo,
        Func<SessionState, Action<string>, Action, ClientLog, ClientRequests> senders, bool askTableDetailAfterOwnMove = false)
        where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
        where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
        where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
    {
        // A fresh login with its own mobile number, separate from the player whose settings the
        // spy uses.
        var player = host.LogIn("Asha");
        var text = await host.CanIPlayAsync(player, template.TemplateId);
        await CheckLaunchAsync(host, text, template.Game, template);
        // The option is set before StartAsync, so it already applies to the first move. The client
        // is returned still connected, and the caller disposes it.
        var client = new TableClient<TChair, TTokenList, TRule>(text, ludo, senders) { AskTableDetailAfterOwnMove = askTableDetailAfterOwnMove };
        await client.StartAsync();
        await client.WaitForAsync(() => client.Result is not null, Limit, "result");
        return client;
    }

    /// <summary>What every whole game must show, whichever game it is.</summary>
    public static void AssertClean<TChair, TTokenList, TRule>(TableClient<TChair, TTokenList, TRule> client, ExchangeSpy spy, ITestOutputHelper output)
        where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
        where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
        where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
    {
        // The summary is written before the first assertion, so it is there to read when one of
        // them fails.
        var byAction = client.Received.GroupBy(d => d.Record.action).Select(g => $"{g.Key} {g.Count()}");
        output.WriteLine($"{client.Received.Count} messages ({client.Received.Count(d => d.Dispatched)} dispatched, " +
            $"{client.DuplicateDrops} second copies dropped, {client.PingsAnswered} pings, {client.TokensPlayed} tokens chosen): {string.Join(", ", byAction)}");
        Assert.True(client.Findings.IsEmpty, "findings:\n" + string.Join("\n", client.Findings.Select(f => $"{f.Value}x {f.Key}")));
        Assert.Empty(spy.StampFaults());
        Assert.Empty(client.Errors);
        Assert.False(client.Left);
        // Counts only dispatched messages: an action that arrived but was dropped by its stamp
        // does not satisfy the list below, while further actions are allowed.
        var seen = client.Received.Where(d => d.Dispatched).Select(d => d.Record.action).ToHashSet();
        Assert.Superset(new HashSet<string> { "JoinTemplatePool", "GetTableDetails", "TableDetail", "WaitingForGame", "GameStart", "DiceTurn", "DiceRolled",
            "TokenPlayed", "Result" }, seen);
        Assert.True(client.PingsAnswered > 0, "no \"Ping\" reached the player");
        // Single also asserts that the player is ranked exactly once, as it throws on no match or
        // on several.
        var own = client.Result!.responsePacket!.tableModel!.winnerPlayerList!.Single(w => w.playerId == client.Launch.playerId);
        Assert.InRange(own.winningPosition, 0, 4);
    }
}

public sealed class LudoWholeGameTests(ITestOutputHelper output)
{
    /// <summary>
    /// The template's turn limit of 7 and its shares of 70 and 30 return in the last two
    /// assertions: seven completed rounds and two players with winnings.
    /// </summary>
    [Fact]
    public async Task A_pooled_player_plays_a_four_seat_Ludo_game_and_every_message_fits_the_client_records()
    {
        var template = new TableTemplateInfo("interop-ludo-4", "ludo", "Interop Ludo", 4, "TurnLimit", 7, 10, 1, 15, 5, 2, [70, 30]);
        await using var host = await ServiceHost.StartAsync([template], seed: 11);
        var player = host.LogIn("Probe");
        var launch = GameInfo_Response.Parse(await host.CanIPlayAsync(player, template.TemplateId));
        // The spy listens before the playing client exists, so it can follow the exchange from
        // that client's first message. Disposal runs in reverse: client, spy, then host.
        await using var spy = await ExchangeSpy.StartAsync(host.ServiceMq(launch.mq!));

        // Asking for the table state after each own move also exercises the check that
        // "TableDetail" does not offer a roll already made.
        await using var client = await WholeGame.PlayAsync<LudoModel.Chair, LudoModel.TokenList, LudoModel.Rule>(host, template, ludo: true, Senders.Ludo,
            askTableDetailAfterOwnMove: true);

        WholeGame.AssertClean(client, spy, output);
        Assert.True(client.TokensPlayed > 0, "the seed never gave the player a token to choose");
        var result = client.Result!.responsePacket!.tableModel!;
        Assert.Equal(7, result.roundCompleted);
        Assert.Equal(2, result.winnerPlayerList!.Count(w => w.winningAmount > 0));
    }
}

public sealed class SnakeLadderWholeGameTests(ITestOutputHelper output)
{
    /// <summary>
    /// Three seats still arrive as four chairs, one of them unoccupied, so this game also covers
    /// the checks that treat empty chairs differently.
    /// </summary>
    [Fact]
    public async Task A_pooled_player_plays_a_three_seat_Snakes_and_Ladders_game_and_every_message_fits_the_client_records()
    {
        var template = new TableTemplateInfo("interop-snake-3", "snake-ladder", "Interop Snakes", 3, "TurnLimit", 12, 10, 1, 10, 5, 1, [100]);
        await using var host = await ServiceHost.StartAsync([template], seed: 5);
        var player = host.LogIn("Probe");
        var launch = GameInfo_Response.Parse(await host.CanIPlayAsync(player, template.TemplateId));
        await using var spy = await ExchangeSpy.StartAsync(host.ServiceMq(launch.mq!));

        await using var client = await WholeGame.PlayAsync<SnakeModel.Chair, SnakeModel.TokenList, SnakeModel.Rule>(host, template, ludo: false, Senders.SnakeLadder);

        WholeGame.AssertClean(client, spy, output);
        var played = client.Received.Where(d => d.Dispatched && d.Record.action == "TokenPlayed").Select(d => d.Record.responsePacket!.tableModel!).ToList();
        // CheckMoves passes over movements that end where they began, so at least one token must
        // really have moved for the game to say anything about moves.
        Assert.Contains(played, m => m.tokenMovements!.Any(t => t.tokenPosition != t.tokenLastPosition));
        var rules = client.Result!.responsePacket!.tableModel!.tableConfig!.rules!;
        // The client's checks only establish that a picture address is absolute; fetching the
        // first one shows that the address is served as a PNG.
        using var picture = await host.Http.GetAsync(rules[0].imageUrl);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
    }
}
