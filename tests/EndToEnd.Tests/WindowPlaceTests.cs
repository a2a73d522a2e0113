using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The lobby's web view and the game window take turns in one place, so the player sees one app.</summary>
public sealed class WindowPlaceTests
{
    [Fact]
    public async Task A_resized_lobby_opens_a_table_of_its_size_and_a_resized_table_returns_to_a_lobby_of_its_size()
    {
        await using var run = TestRun.Create();
        await run.RunAsync(async () =>
        {
            var s = await Scenario.LoggedInAsync(run, await SharedBroker.GetAsync(), "9876500031");
            var pid = s.App.Process.Pid;
            var (lobbyWindow, _) = await X11Windows.OneShownAsync(pid, TimeSpan.FromSeconds(20), "the lobby");

            var lobbyPlace = new WindowPlace(40, 30, 1100, 700);
            await X11Windows.PlaceAsync(lobbyWindow, lobbyPlace);
            await X11Windows.WaitForOneShownAsync(pid, lobbyPlace, TimeSpan.FromSeconds(10), "the lobby after its resize");
            await s.Lobby.JoinAsync(Scenario.Ludo, "20 moves", "2 players");
            var table = new TablePlayer(s.App, Scenario.LudoScene, Feature.LudoTable);
            await table.WaitForTableAsync();
            var tableWindow = await X11Windows.WaitForOneShownAsync(pid, lobbyPlace, TimeSpan.FromSeconds(20), "the table in the lobby's place");

            // the hidden lobby window hears of a place it did not choose (its own place echoed late, a window
            // manager's notice): the table the player looks at stays where it is
            await X11Windows.PlaceAsync(lobbyWindow, new WindowPlace(300, 200, 640, 400));
            await SettledAsync(s.App);
            await X11Windows.WaitForOneShownAsync(pid, lobbyPlace, TimeSpan.FromSeconds(5), "the table after the hidden lobby was moved");

            // dragged by its corner: many sizes in quick succession, as a window manager sends them
            var tablePlace = new WindowPlace(90, 60, 960, 620);
            for (var step = 1; step <= 12; step++)
                await X11Windows.PlaceAsync(tableWindow, new WindowPlace(90, 60, 1100 - step * 140 / 12, 700 - step * 80 / 12));
            await X11Windows.WaitForOneShownAsync(pid, tablePlace, TimeSpan.FromSeconds(10), "the table after its resize");
            await TableMenu.WaitUntilSeatedAsync(s);
            // the waiting room, then the start countdown, lie over the table and take clicks until the game shows
            const string Slot = Scenario.LudoScene + "/WaitingRoomSlot/";
            await s.App.Driver.WaitUntilAsync(t => !t.Nodes.Any(n => n.Path.StartsWith(Slot, StringComparison.Ordinal) && n.Path != Slot + "StartCountdown"),
                TimeSpan.FromSeconds(30), "the table without its waiting room and countdown");
            await TableMenu.LeaveAsync(s.App.Driver);
            await Scenario.BackOnRefreshedLobbyAsync(s);
            await X11Windows.WaitForOneShownAsync(pid, tablePlace, TimeSpan.FromSeconds(20), "the lobby in the table's place");
            // and it stays there: no late echo of an older place moves it back
            await SettledAsync(s.App);
            await X11Windows.WaitForOneShownAsync(pid, tablePlace, TimeSpan.FromSeconds(5), "the lobby a second later");
        });
    }

    /// <summary>
    /// Returns once the app has handled what its windows heard before: a script in the page passes the web view's
    /// thread after the window events queued there, and a read of the tree passes the main thread after the
    /// reports those events posted.
    /// </summary>
    private static async Task SettledAsync(ClientApp app)
    {
        await app.Driver.PageAsync("'settled'");
        await app.Driver.TreeAsync();
    }
}
