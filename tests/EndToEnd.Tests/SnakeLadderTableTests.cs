/*
 * Plays one three-player game of 15 moves from the lobby to its result, using the same TablePlayer
 * and lobby check as the Ludo tests but with this game's scene and feature.
 */
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

[Collection("Snakes and Ladders")]
public sealed class SnakeLadderTableTests
{
    [Fact]
    public async Task A_whole_Snakes_and_Ladders_game_from_the_lobby_to_the_result_and_back_to_a_refreshed_wallet()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var s = await Scenario.LoggedInAsync(run, await SharedBroker.GetAsync(), "9876500021");
            var before = await s.Lobby.BalanceTextAsync();
            await s.Lobby.JoinAsync(Scenario.SnakeLadder, "15 moves", "3 players");

            var table = new TablePlayer(s.App, Scenario.SnakeLadderScene, Feature.SnakeTable);
            await table.WaitForTableAsync();
            var seen = await table.PlayUntilResultAsync(TimeSpan.FromMinutes(2));
            Assert.True(seen.Saw("YOU WON") || seen.Saw("YOU LOST!"), "no win or loss header: " + seen.Summary());
            Assert.False(seen.OwnKnockedOut, "the player was knocked out (missed its turns): " + seen.Summary());
            // Rolls alone count as having played here, whereas the Ludo test also wants a token
            // moved.
            Assert.True(seen.Rolls > 0, "the player never played: " + seen.Summary());

            await table.BackToHomeAsync();
            await Scenario.BackOnRefreshedLobbyAsync(s, before);
            // Checked after the return, so the lobby must still have this game chosen.
            Assert.Equal(Scenario.SnakeLadder, await s.Lobby.ChosenGameAsync());
        });
    }
}
