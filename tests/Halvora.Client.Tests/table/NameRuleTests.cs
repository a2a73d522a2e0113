using Halvora.Client.Tests.Lobby;
using Halvora.Client.Tests.Ludo;
using Halvora.Client.Tests.SnakeLadder;
using static Halvora.Client.Tests.SnakeLadder.SnakeLadderFixtures;

namespace Halvora.Client.Tests.Table;

/// <summary>A player without a player name shows the user name in the waiting room, on the seat and on the result row, on both tables.</summary>
public class NameRuleTests
{
    // the second player's name written empty, or left out
    public static TheoryData<Game, string> Cases => new()
    {
        { Game.Ludo, "\"playerName\":\"\"," }, { Game.Ludo, "" },
        { Game.SnakeLadder, "\"playerName\":\"\"," }, { Game.SnakeLadder, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_waiting_room_shows_the_user_name(Game game, string name)
    {
        var rig = new RoomRig(game);
        rig.Show();
        var other = "{\"index\":0,\"playerStatus\":\"WaitingForTurn\",\"playerModel\":{\"playerId\":\"p0\"," + name + "\"userName\":\"ravi_k\"}}";
        rig.ShowData(RoomRig.Table(2, other, RoomRig.Seated(1, "me"), RoomRig.Empty(2), RoomRig.Empty(3)));
        Assert.Equal("ravi_k", rig.Name(3));
        Assert.Equal("P1", rig.Name(0));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_seat_and_the_result_row_show_the_user_name(Game game, string name)
    {
        if (game == Game.Ludo)
        {
            var h = new LudoTableHarness();
            var state = LudoTableHarness.Load("game_running.json", m =>
            {
                var pm = LudoTableHarness.Model(m).chairs![1].playerModel!;
                (pm.playerName, pm.userName) = (name.Length == 0 ? null! : "", "ravi_k");
            });
            h.Board.GameStartCallback(state);
            Assert.Equal("ravi_k", h.Seat(1).playerName_Text!.Text);
            h.View.Result.ShowGameResult(LudoTableHarness.Load("result.json", m =>
                LudoTableHarness.Model(m).winnerPlayerList!.ForEach(w => (w.playerName, w.userName) = (name.Length == 0 ? null! : "", "u-" + w.playerId))));
            h.Loop.Frames(1);
            Assert.All(h.View.Result.Container!.Children.Where(c => !c.IsDestroyed),
                row => Assert.StartsWith("u-", row.Get<Halvora.Ludo.ResultCell>()!.name_Text!.Text));
            return;
        }
        var t = new SnakeLadderTable();
        t.Board.DiceTurnCallback(SnakeLadderTable.Parse(State("DiceTurn", FourChairs([0, 1, 2, 3]).Replace(",\"playerName\":\"Player 1\"", name.Length == 0 ? "" : ",\"playerName\":\"\""))));
        Assert.Equal("user1", t.Seat(1).playerName_Text!.Text);
        Assert.Equal("Player 2", t.Seat(2).playerName_Text!.Text);
        t.View.Result.ShowGameResult(SnakeLadderTable.Parse(Winners(Winner("p1", "Zoya", 1, 40, 0).Replace("\"playerName\":\"Zoya\",", name))));
        t.Host.Advance(0.05);
        var row = t.View.Result.Container!.Children.Single(c => !c.IsDestroyed && c.ActiveSelf && c.Name.StartsWith("Row"));
        Assert.Equal("u-Zoya", row.Get<Halvora.SnakeLadder.ResultCell>()!.name_Text!.Text);
    }
}
