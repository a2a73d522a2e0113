using Halvora.Client.Tests.Table;
using Halvora.Client.Tests.Transport;
using Halvora.Engine.Services;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Table;

namespace Halvora.Client.Tests.Protocol;

/// <summary>The three exits of a table, and what each still does when a step of it fails.</summary>
public class TableExitsTests
{
    sealed class Rig
    {
        public readonly SessionState Session = new() { gameInfo_responnse = TableRig.Launch("T9"), tableId = "T9", isSeatTaken = true };
        /// <summary>
        /// One list for all collaborators, because separate lists could not show the order between
        /// them.
        /// </summary>
        public readonly List<string> Calls = [];
        public readonly RecordingLog Log = new();
        public readonly MemoryPrefs Prefs = new();
        public readonly TableExits Exits;
        public ILobbyRefresher Lobby;

        public Rig(ILobbyRefresher? lobby = null, INetworkIndicator? indicator = null)
        {
            Lobby = lobby ?? new RecordingLobby(Calls);
            // A stored preference has to exist beforehand, or an exit that keeps preferences would
            // look the same as one that forgets them.
            Prefs.SetString("k", "v");
            Exits = new TableExits(Session, new TableLog(Session, Log.Log), Lobby, indicator ?? new RecordingIndicator(Calls), Prefs,
                () => Calls.Add("lobby scene"));
            // the watchers learn of the exit while the table is still known
            Exits.Leaving += () => Calls.Add("leaving " + Session.tableId);
        }
    }

    sealed class Failing : ILobbyRefresher, INetworkIndicator
    {
        public void ReferashPage() => throw new InvalidOperationException("no page");
        public void Show(bool isStart, string hostToPing) => throw new InvalidOperationException("no indicator");
    }

    public static TheoryData<string, bool> Exits() => new() { { "DisconnectApp", false }, { "UnJoinApp", false }, { "UnAuthorizedApp", true } };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Each_exit_clears_the_table_and_returns_to_the_lobby(string exit, bool forgetsPreferences)
    {
        var rig = new Rig();
        // The exit is found by name, so renaming one of these methods breaks the test at run time,
        // not at compile time.
        typeof(TableExits).GetMethod(exit)!.Invoke(rig.Exits, null);
        // "leaving T9" proves that the event ran before the table id was emptied; run later, it
        // would have recorded "leaving " alone.
        Assert.Equal(["leaving T9", "lobby.Refresh", "indicator(False,)", "lobby scene"], rig.Calls);
        Assert.Equal((null, "", false), (rig.Session.gameInfo_responnse, rig.Session.tableId, rig.Session.isSeatTaken));
        Assert.Equal(forgetsPreferences, rig.Prefs.Keys.Count == 0);
        Assert.Contains("table T9: left for the lobby", rig.Log.Info);
    }

    [Fact]
    public void A_failing_refresh_or_indicator_is_logged_and_the_lobby_still_loads()
    {
        var failing = new Failing();
        var rig = new Rig(failing, failing);
        rig.Exits.DisconnectApp();
        // The failing collaborators record nothing, so only the event and the scene change remain
        // in the list.
        Assert.Equal(["leaving T9", "lobby scene"], rig.Calls);
        Assert.Contains("Refreshing the lobby page failed: no page", rig.Log.Errors);
        Assert.Contains("Stopping the network indicator failed: no indicator", rig.Log.Errors);
    }
}
