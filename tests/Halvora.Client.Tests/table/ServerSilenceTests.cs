/*
 * Runs a table on an engine clock the tests move by hand, and checks when silence from the server
 * covers it with the loading notice. Joined starts a rig, Advance lets seconds pass, Enqueue
 * delivers a server message, and Take returns the calls recorded since the previous Take. Because
 * Take also empties that record, the order of Advance and Take decides which requests an assertion
 * sees. Times are chosen just before and just after the 20 s limit and the 5 s repeats.
 */
namespace Halvora.Client.Tests.Table;

/// <summary>A running table that stops hearing the server: the notice, the re-sync requests and the way out, on the engine clock.</summary>
public class ServerSilenceTests
{
    const string Ping = """{"action":"Ping","timeStamp":1}""";

    static TableRig Joined(Game game, string tableId = "T100")
    {
        var rig = new TableRig(game, tableId);
        rig.Start();
        // Drops the calls made while joining, so a test's first Take holds only what came later.
        rig.Take();
        return rig;
    }

    /// <summary>
    /// Counts exact matches only, so other calls in the same batch do not disturb the number.
    /// </summary>
    static int TableDetails(List<string> calls) => calls.Count(c => c == "send:TableDetail");

    [Theory]
    [InlineData(Game.Ludo)]
    [InlineData(Game.SnakeLadder)]
    public void Twenty_seconds_without_a_word_cover_the_table_and_ask_for_its_state_every_five(Game game)
    {
        var rig = Joined(game);
        rig.Advance(19.8);
        Assert.False(rig.LoadingShown);
        Assert.Empty(rig.Take());

        rig.Advance(0.3);
        Assert.True(rig.LoadingShown);
        Assert.Equal("Server not connected...", rig.LoadingTextShown);
        Assert.Equal(["send:TableDetail"], rig.Take());
        Assert.Contains(rig.Log.Info, l => l.Contains("nothing from the server for 20 s", StringComparison.Ordinal));

        // The clock stands at 20.1 s, so this reaches 24.9, just short of the repeat at 25. The
        // next two steps end at 29.9 and 34.9, and each crosses one five-second mark, hence one
        // request each.
        rig.Advance(4.8);
        Assert.Empty(rig.Take());
        rig.Advance(5);
        Assert.Equal(1, TableDetails(rig.Take()));
        rig.Advance(5);
        Assert.Equal(1, TableDetails(rig.Take()));

        // the server answers: the table is uncovered and the requests stop
        rig.Enqueue(Msg.Make("TableDetail", 50, model: Msg.Model("Turn")));
        rig.Advance(0.1);
        Assert.False(rig.LoadingShown);
        Assert.Equal("Loading...", rig.LoadingTextShown);
        rig.Take();
        // Long enough for three repeats, yet under the 20 s that would start a new notice.
        rig.Advance(15);
        Assert.Equal(0, TableDetails(rig.Take()));
    }

    [Fact]
    public void The_close_button_of_the_notice_stays_the_way_out()
    {
        var rig = Joined(Game.Ludo);
        rig.Advance(20.1);
        Assert.True(rig.LoadingShown);
        Assert.False(rig.Loading.CloseBtn!.Node.ActiveSelf);
        // The button is hidden when the notice appears at 20.1 s and is there by 25.2 s.
        rig.Advance(5.1);
        Assert.True(rig.Loading.CloseBtn.Node.ActiveSelf);
        Assert.True(rig.Loading.CloseBtn.Click());
        // The click only raises a question; leaving waits for its reply to be true.
        rig.Alert.Reply!(true);
        rig.Advance(0.02);
        Assert.Equal(TableRig.Dashboard, rig.ActiveScene);
    }

    [Fact]
    public void Pings_keep_a_quiet_table_uncovered()
    {
        var rig = Joined(Game.SnakeLadder);
        for (var i = 0; i < 12; i++)
        {
            // Twelve rounds make 60 s, three times the limit, but no gap between pings is longer
            // than about 5 s. Each ping is handled in the following Advance, so the last one needs
            // the extra 0.1 s after the loop.
            rig.Advance(5);
            rig.Enqueue(Ping);
        }
        rig.Advance(0.1);
        Assert.False(rig.LoadingShown);
        Assert.Equal(12, rig.Take().Count(c => c == "send:Pong"));
    }

    public static TheoryData<string> NotRunning => new() { "in the pool", "after the result" };

    [Theory]
    [MemberData(nameof(NotRunning))]
    public void Only_a_running_table_is_watched(string when)
    {
        var rig = Joined(Game.Ludo, tableId: when == "in the pool" ? "" : "T100");
        if (when == "after the result")
        {
            rig.Enqueue(Msg.Make("Result", 10, model: Msg.Model("Result")));
            rig.Advance(0.1);
        }
        rig.Take();
        rig.Advance(60);
        Assert.False(rig.LoadingShown);
        Assert.Equal(0, TableDetails(rig.Take()));
    }

    [Fact]
    public void A_lost_channel_has_its_own_notice_and_its_return_starts_the_count_again()
    {
        var rig = Joined(Game.Ludo);
        rig.Advance(15);
        // Lost at 15 s, before the silence limit, so the notice seen later belongs to the lost
        // channel.
        rig.ConnectionChanged(false);
        // the channel's return asks for the state: nothing is asked meanwhile, so that stays the one re-sync
        rig.Advance(40);
        Assert.True(rig.LoadingShown);
        Assert.Empty(rig.Take());
        rig.ConnectionChanged(true);
        Assert.Equal(["send:TableDetail"], rig.Take());
        // The count runs from the channel's return: 19.8 s is still quiet, 20.1 s is not.
        rig.Advance(19.8);
        Assert.False(rig.LoadingShown);
        rig.Advance(0.3);
        Assert.True(rig.LoadingShown);
        Assert.Equal(["send:TableDetail"], rig.Take());
    }
}
