/*
 * Runs the real client against a game service and a message broker, breaks one of them, and checks
 * what the player sees and how the client gets out of it. The tests stop and restart the broker
 * node, so each begins by making sure it is running. Each then creates its own run, logs in
 * through Scenario and joins a Ludo game before or after the fault. Progress is checked by polling
 * the client's scene tree with a time limit, and in places by reading its log or asking the
 * service directly.
 */
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>Broker outages, a service crash and the overlay's way out, on a broker node of their own.</summary>
[Collection(FaultCollection.Name)]
public sealed class FaultTests(FaultBrokerFixture broker)
{
    /// <summary>
    /// Must match the client's overlay text, since the tests search the scene tree for it.
    /// </summary>
    private const string NotConnected = "Server not connected...";

    /// <summary>
    /// Covers the whole cycle: seated and playing, connection lost, node down, node back, score
    /// caught up, game played to its end.
    /// </summary>
    [Fact]
    public async Task A_broker_outage_mid_game_shows_the_notice_then_the_client_recovers_and_the_game_finishes()
    {
        // An earlier test that failed halfway may have left the node stopped.
        await broker.EnsureRunningAsync();
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var s = await Scenario.LoggedInAsync(run, broker.Node, "9876500031");
            await s.Lobby.JoinAsync(Scenario.Ludo, "25 moves", "4 players");
            var table = new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable);
            await table.WaitForTableAsync();
            // The table id is kept for the observer, which later follows the same table from the
            // server's side.
            var tableId = await TableMenu.WaitUntilSeatedAsync(s);
            await table.PlayForAsync(TimeSpan.FromSeconds(3));

            // Connections are closed while the node is still up, so the overlay is first seen for
            // a dropped connection. Stopping the node afterwards shows that the overlay also stays
            // while reconnecting is impossible.
            await broker.Node.CtlAsync("close_all_connections", "e2e outage");
            await s.App.Driver.WaitUntilAsync(t => t.HasText(NotConnected), TimeSpan.FromSeconds(15), $"the \"{NotConnected}\" overlay");
            await broker.Node.StopNodeAsync();
            Assert.True((await s.App.Driver.TreeAsync()).HasText(NotConnected), "the overlay went away while the broker was down");
            await broker.Node.StartNodeAsync();
            await s.App.Driver.WaitUntilAsync(t => !t.HasText(NotConnected), TimeSpan.FromSeconds(60), "the client's recovery (overlay hidden)");
            // Recovery has to keep the player at the table; a client that fell back to the lobby
            // would also have hidden the overlay.
            Assert.Equal(Scenario.LudoScene, (await s.App.Driver.TreeAsync()).Scene);

            // The server went on without the player (its missed turns are played for it): once back, the own
            // seat shows the score of the server's latest table state.
            await using (var observer = await TableObserver.WatchAsync(broker.Node, s.Service.Exchange, tableId))
            {
                // Declared outside the wait so that the catch block can report the last score
                // seen.
                string? shown = null;
                try
                {
                    // Both sides are read again on each poll, because the score can change while
                    // the test waits. As long as the observer has no score for the player, the
                    // condition is false and the wait goes on.
                    await s.App.Driver.WaitUntilAsync(t =>
                    {
                        shown = t.ByPath(Scenario.LudoScene + "/Table/Seats/Seat0/Stats/Score")?.Text;
                        return observer.ScoreOf(s.Login.PlayerId) is { } score && shown == score.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }, TimeSpan.FromSeconds(30), "the own score as the server has it");
                }
                catch (E2eException e)
                {
                    // A plain timeout would not tell a stale client from an observer that received
                    // nothing, so both scores and the number of states seen go into the message.
                    throw new E2eException($"after the outage the own seat shows score {shown ?? "none"}, the server's latest state has " +
                        $"{observer.ScoreOf(s.Login.PlayerId)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "nothing"} ({observer.States} states seen)", e);
                }
            }

            // Winning and losing both pass: the test is about reaching a result, not about which
            // one.
            var seen = await table.PlayUntilResultAsync(TimeSpan.FromMinutes(3));
            Assert.True(seen.Saw("YOU WON") || seen.Saw("YOU LOST!"), seen.Summary());
            await table.BackToHomeAsync();
            await Scenario.BackOnRefreshedLobbyAsync(s);
        });
    }

    /// <summary>
    /// The pool is lost with the service process, so the client must learn from the restarted
    /// service that it is no longer matching and return to the lobby.
    /// </summary>
    [Fact]
    public async Task The_service_restarted_while_the_player_waits_in_the_pool_sends_the_player_back_by_the_still_matching_check()
    {
        await broker.EnsureRunningAsync();
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            // The PoolWait of 300 is there to keep the player waiting in the pool until the
            // service is killed.
            var s = await Scenario.LoggedInAsync(run, broker.Node, "9876500032", new ServiceOptions { PoolWait = 300 });
            await s.Lobby.JoinAsync(Scenario.Ludo, "Classic", "2 players");
            await new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable).WaitForTableAsync();
            // Without this wait, the later check that the player is not matching could pass merely
            // because the player had never entered the pool.
            await WaitAsync(async () => (await s.Service.StillMatchingAsync(s.Login)).StillMatching, TimeSpan.FromSeconds(20), "the player in the pool");

            await s.Service.KillAsync();
            await s.Service.StartAgainAsync();
            // Confirms the starting point for the client's own check: had the service still known
            // the player, staying at the table would be right.
            Assert.False((await s.Service.StillMatchingAsync(s.Login)).StillMatching, "the restarted service still has the pool");
            // The client notices only when its own broker channel drops; on its return it asks where it stands.
            await broker.Node.CtlAsync("close_all_connections", "e2e service restart");
            await s.App.Driver.WaitForSceneAsync("MainDashBoard", TimeSpan.FromSeconds(45), "the lobby after the still-matching check");
            var log = await s.App.Driver.LogAsync();
            Assert.Contains(log, l => l.Contains("Subscription Complete...", StringComparison.Ordinal));
            await s.Lobby.WaitForViewAsync("dashboard");
            // The lobby shows what the restarted service holds (its pool, and the stake in it, died with it).
            await s.Lobby.WaitForBalanceAsync(LobbyPage.Rupees(await s.Service.WalletBalanceAsync(s.Login)));
        });
    }

    /// <summary>
    /// Here the broker connection stays intact, so the client has to notice the dead service by its
    /// silence.
    /// </summary>
    [Fact]
    public async Task The_game_service_killed_mid_game_covers_the_table_and_the_close_button_leaves()
    {
        await broker.EnsureRunningAsync();
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var s = await Scenario.LoggedInAsync(run, broker.Node, "9876500034");
            await s.Lobby.JoinAsync(Scenario.Ludo, "25 moves", "4 players");
            var table = new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable);
            await table.WaitForTableAsync();
            await TableMenu.WaitUntilSeatedAsync(s);
            await table.PlayForAsync(TimeSpan.FromSeconds(2));

            // the broker stays up: only the silence tells the client (20 s, pings included)
            await s.Service.KillAsync();
            // The limit is twice the client's 20 s of silence, which leaves room for the time
            // since the last message and for slow polling.
            await s.App.Driver.WaitUntilAsync(t => t.HasText(NotConnected), TimeSpan.FromSeconds(40), $"the \"{NotConnected}\" notice");
            // Proves the cause: the same notice also appears for a lost broker connection, so its
            // text alone would not show that the silence check fired.
            Assert.Contains(await s.App.Driver.LogAsync(), l => l.Contains("nothing from the server for 20 s", StringComparison.Ordinal));
            await TableMenu.CloseFromOverlayAsync(s.App.Driver, TimeSpan.FromSeconds(20));
            await s.App.Driver.WaitForSceneAsync("MainDashBoard", TimeSpan.FromSeconds(20), "the lobby after closing the notice");
        });
    }

    /// <summary>
    /// The table never gets a connection here, so the close button has to work without any table
    /// state.
    /// </summary>
    [Fact]
    public async Task The_loading_overlay_close_button_leaves_a_table_that_cannot_connect()
    {
        await broker.EnsureRunningAsync();
        await using var run = TestRun.Create();
        try
        {
            await run.RunAsync(async () =>
            {
                var s = await Scenario.LoggedInAsync(run, broker.Node, "9876500033");
                // Comes after the login, which needs the broker set-up, and before the join, so
                // that the table scene opens with the node already down.
                await broker.Node.StopNodeAsync();
                await s.Lobby.JoinAsync(Scenario.Ludo, "20 moves", "2 players");
                await new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable).WaitForTableAsync();
                // Either text will do, since the client may still be trying or may already have
                // given up when the tree is read.
                await s.App.Driver.WaitUntilAsync(t => t.HasText("Loading...") || t.HasText(NotConnected), TimeSpan.FromSeconds(10), "the loading overlay");
                await TableMenu.CloseFromOverlayAsync(s.App.Driver, TimeSpan.FromSeconds(20));
                await s.App.Driver.WaitForSceneAsync("MainDashBoard", TimeSpan.FromSeconds(20), "the lobby after closing the overlay");
                await s.Lobby.WaitForViewAsync("dashboard");
            });
        }
        finally
        {
            // Runs after a failure too, so the node is not left stopped.
            await broker.EnsureRunningAsync();
        }
    }

    /// <summary>
    /// Polls a condition that the client's driver cannot see, such as the service's answer. The
    /// condition is tested before the deadline, so one that already holds passes at once; an
    /// exception it throws ends the wait.
    /// </summary>
    private static async Task WaitAsync(Func<Task<bool>> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!await condition())
        {
            // The text names what was missing, for example "the player in the pool: not within 20
            // s".
            if (DateTime.UtcNow > deadline) throw new E2eException($"{what}: not within {timeout.TotalSeconds:0} s");
            await Task.Delay(AutomationClient.Poll);
        }
    }
}
