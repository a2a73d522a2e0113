/*
 * Plays Ludo games through the running client against a shared broker. Each test creates its own
 * run, logs in with a number of its own, joins the same two-player table of 20 moves and leaves
 * the playing to a TablePlayer. The table has to be awaited before the first move, and the lobby
 * check comes last because it needs the game to be over or left.
 */
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>Whole Ludo games from the lobby page to the result and back, also under garbage and a mid-game exit.</summary>
[Collection("Ludo")]
public sealed class LudoTableTests
{
    /// <summary>
    /// Upper limit for a game played to its result; the test that leaves early plays for a fixed
    /// few seconds instead.
    /// </summary>
    private static readonly TimeSpan GameTimeout = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_whole_Ludo_game_from_the_lobby_to_the_result_and_back_to_a_refreshed_wallet()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var s = await Scenario.LoggedInAsync(run, await SharedBroker.GetAsync(), "9876500011");
            // Read before joining, because it is the balance from before the game that the closing
            // lobby check receives.
            var before = await s.Lobby.BalanceTextAsync();
            await s.Lobby.JoinAsync(Scenario.Ludo, "20 moves", "2 players");

            var table = new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable);
            await table.WaitForTableAsync();
            var seen = await table.PlayUntilResultAsync(GameTimeout);
            // Either header passes, since the test needs a finished game and not a particular
            // winner.
            Assert.True(seen.Saw("YOU WON") || seen.Saw("YOU LOST!"), "no win or loss header: " + seen.Summary());
            Assert.False(seen.OwnKnockedOut, "the player was knocked out (missed its turns): " + seen.Summary());
            // The sum is taken before the comparison, so tokens moved by keys alone or by clicks
            // alone are enough: 0 keys and 3 clicks pass once there was a roll.
            Assert.True(seen.Rolls > 0 && seen.TokenKeys + seen.TokenClicks > 0, "the player never played: " + seen.Summary());
            Assert.True(seen.Saw("₹"), "no rupee amount on the result: " + seen.Summary());

            await table.BackToHomeAsync();
            await Scenario.BackOnRefreshedLobbyAsync(s, before);
        });
    }

    [Fact]
    public async Task Garbage_on_the_private_routing_key_does_not_stop_the_game()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var broker = await SharedBroker.GetAsync();
            var s = await Scenario.LoggedInAsync(run, broker, "9876500012");
            await using var garbage = await GarbagePublisher.ConnectAsync(broker, s.Service.Exchange);
            // The key ends in the login's secret, so it can only be built after the login.
            var privateKey = "BroadCast_Private_" + s.Login.SecretKey;
            await s.Lobby.JoinAsync(Scenario.Ludo, "20 moves", "2 players");

            var table = new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable);
            await table.WaitForTableAsync();
            // Shared with the callback, where it picks the next payload and caps the total at two
            // passes through the list. With 5 payloads the sixth send wraps to index 0 and sending
            // stops after 10.
            int sent = 0;
            var seen = await table.PlayUntilResultAsync(GameTimeout, async round =>
            {
                // A few bad payloads early in the game, in among the real traffic on the same key.
                if (round.Trees % 3 == 0 && sent < GarbagePublisher.Payloads.Count * 2)
                    await garbage.PublishAsync(privateKey, GarbagePublisher.Payloads[sent++ % GarbagePublisher.Payloads.Count].Body);
            });
            // Payloads go out in list order, so reaching the list's length means each one was
            // published at least once.
            Assert.True(sent >= GarbagePublisher.Payloads.Count, $"only {sent} bad payloads went out before the result");
            Assert.False(s.App.Process.HasExited, "the app died");
            Assert.True(seen.Saw("YOU WON") || seen.Saw("YOU LOST!"), seen.Summary());
            await table.BackToHomeAsync();
            await Scenario.BackOnRefreshedLobbyAsync(s);
        });
    }

    [Fact]
    public async Task Leaving_mid_game_from_the_in_game_menu_returns_to_the_lobby()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var s = await Scenario.LoggedInAsync(run, await SharedBroker.GetAsync(), "9876500013");
            var before = await s.Lobby.BalanceTextAsync();
            await s.Lobby.JoinAsync(Scenario.Ludo, "20 moves", "2 players");

            var table = new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable);
            await table.WaitForTableAsync();
            // Play and the exit start only once the player is seated.
            await TableMenu.WaitUntilSeatedAsync(s);
            // Play a little (an idle player is knocked out within seconds at this pace), then leave.
            await table.PlayForAsync(TimeSpan.FromSeconds(3));
            await TableMenu.LeaveAsync(s.App.Driver);
            // Leaving a running game forfeits the entry.
            await Scenario.BackOnRefreshedLobbyAsync(s, before);
        });
    }
}
