using System.Text.Json.Nodes;
using Halvora.DevServer;
using Halvora.DevServer.Tables;
using Halvora.Protocol;
using Halvora.Session;
using LudoModel = Halvora.Ludo.RequestResponseModel;

namespace Interop.Tests;

/// <summary>
/// Requests a confused or stale client can send get error records that the client reads and handles by
/// one of its dispatcher's rules, and the table plays on to its result.
/// </summary>
public sealed class BadRequestTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Bad_requests_at_a_known_table_get_error_records_the_dispatcher_handles_and_the_game_goes_on()
    {
        var template = new TableTemplateInfo("interop-ludo-2", "ludo", "Interop Ludo", 2, "TurnLimit", 3, 10, 1, 15, 5, 1, [100]);
        await using var host = await ServiceHost.StartAsync([template], seed: 3);
        var tables = (TableService)host.Tables;
        var tableId = await tables.OpenTableAsync(template.TemplateId);
        var otherTable = await tables.OpenTableAsync(template.TemplateId);
        var player = host.LogIn("Kiran");
        // The lobby page opens a known table by putting its id into the launch description.
        var launchNode = JsonNode.Parse(await host.CanIPlayAsync(player, template.TemplateId))!;
        launchNode["tableId"] = tableId;
        await using var client = new TableClient<LudoModel.Chair, LudoModel.TokenList, LudoModel.Rule>(launchNode.ToJsonString(), ludo: true, Senders.Ludo)
        {
            AutoPlay = false,
        };
        await client.StartAsync();
        await client.WaitForAsync(() => Dispatched(client, "TableDetail"), Wait, "table detail");
        client.Requests.TakeSeat(0);
        await client.WaitForAsync(() => Dispatched(client, "TakeSeat"), Wait, "own seat");

        ClientRequests Other(Func<GameInfo_Response, GameInfo_Response> change, string table) =>
            Senders.Ludo(new SessionState { gameInfo_responnse = change(client.Launch), tableId = table, Guid = "run" }, client.Send, () => { }, client.Log);
        var wrongClient = GameInfo_Response.Parse(launchNode.ToJsonString());
        wrongClient.clientId = "cl_someone_else";

        // Request, then the text the server answers with and what the client's dispatcher does with it.
        (Action Send, string Text, ErrorHandling Handling)[] cases =
        [
            (client.Requests.RollDice, "It is not your turn.", ErrorHandling.None),
            (Other(l => l, otherTable).RollDice, ServerManager.Message_Action.InvalidTableSelection, ErrorHandling.AlertThenLeave),
            (Other(_ => wrongClient, tableId).RollDice, ServerManager.Message_Action.UnauthorisedAccess, ErrorHandling.UnauthorisedExit),
            (() => client.Requests.TakeSeat(2), ServerManager.Message_Action.AlreadyOnThisTable, ErrorHandling.AlertHidden),
        ];
        foreach (var (send, text, handling) in cases)
        {
            var before = client.Errors.Count;
            send();
            await client.WaitForAsync(() => client.Errors.Count > before, Wait, "an answer to a request for \"" + text + "\"");
            Assert.Equal((text, handling), client.Errors.Skip(before).First());
        }

        // A chat line comes back to the table as an information message.
        client.Requests.SendMessage("all the best");
        await client.WaitForAsync(() => client.Received.Any(d => d.Record.action == "InfoMessage"), Wait, "chat line");
        Assert.Equal("Kiran: all the best", client.Received.First(d => d.Record.action == "InfoMessage").Record.responsePacket!.message);

        // A dice turn left alone is played by the server and announced with the player's name.
        await client.WaitForAsync(() => client.Received.Any(d => d.Record.action == "MessageSkipTurn"
            && d.Record.responsePacket!.messageSenderId == player.Account.PlayerId), Wait, "own missed turn");
        Assert.Equal("Kiran", client.Received.First(d => d.Record.action == "MessageSkipTurn").Record.responsePacket!.messageSenderName);

        // On its next token turn the player first taps a token that does not exist, then plays properly.
        var poked = client.Errors.Count;
        client.BeforeNextTokenPlay = () => client.Requests.PlayToken(9);
        client.AutoPlay = true;
        await client.WaitForAsync(() => client.Errors.Count > poked, Wait, "an answer to a token that does not exist");
        Assert.Equal(("This token cannot move.", ErrorHandling.None), client.Errors.Last());

        await client.WaitForAsync(() => client.Result is not null, Wait, "result");
        Assert.True(client.Findings.IsEmpty, "findings:\n" + string.Join("\n", client.Findings.Keys));
        Assert.Equal(3, client.Result!.responsePacket!.tableModel!.roundCompleted);
        Assert.True(client.TokensPlayed > 0);

        client.Requests.LeaveGame("LeaveTable");
        await client.WaitForAsync(() => client.Errors.Any(e => e.Handling == ErrorHandling.LeaveAtOnce), Wait, "leave answer");
        Assert.True(client.Findings.IsEmpty, "findings:\n" + string.Join("\n", client.Findings.Keys));
    }

    private static bool Dispatched(TableClient<LudoModel.Chair, LudoModel.TokenList, LudoModel.Rule> client, string action) =>
        client.Received.Any(d => d.Dispatched && d.Record.action == action && d.Record.success);
}
