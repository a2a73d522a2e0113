/*
 * Drives a Ludo table with the automatic player attached and compares the actions sent after each
 * server message. Nothing may go out before the seat's turn or before the minimum delay; then one
 * roll and one token play follow.
 */
using Halvora.Engine;
using Halvora.Shell;
using static Halvora.Client.Tests.Ludo.LudoTableHarness;

namespace Halvora.Client.Tests.Ludo;

/// <summary>--autoplay on the Ludo table: it presses what Space and the number keys press, and only that.</summary>
public class LudoAutoPlayTests
{
    [Fact]
    public void The_automatic_player_rolls_then_plays_the_first_highlighted_token_through_the_keys()
    {
        var h = new LudoTableHarness();
        var seat = Halvora.Desktop.Launch.AutoPlayAttach.Seats[Halvora.Session.ZqConstants.Scene.GamePlay_L](h.View.Root);
        Assert.NotNull(seat);
        // The fixed seed makes the player's random choices repeat from run to run.
        var auto = new Node("Auto", h.View.Root).Add(new AutoPlayer { Seat = seat, Random = new Random(1) });
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(2);
        Assert.Empty(h.SentActions());                      // nobody's turn yet

        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        // Stops just short of the shortest delay, so a roll sent too early shows up here; the next
        // two seconds leave room for the expected one.
        h.Run(AutoPlayer.DefaultMinDelay - 0.1);
        Assert.Empty(h.SentActions());
        h.Run(2);
        Assert.Equal(new[] { "RollDice" }, h.SentActions());

        h.Board.TokenTurnCallback(Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            Model(m).diceNumber = 3;
            Model(m).chairs![0].playerStatus = "TokenTurn";
        }));
        h.Run(0.35);                                        // the highlight settles on its square
        // Picked out before the player acts, so the action sent later can be compared with the
        // token lit now.
        var first = h.Seat(0).token.FindIndex(t => t.isActive);
        Assert.True(first >= 0);
        h.Run(2);
        Assert.Equal(new[] { "RollDice", "PlayToken:" + h.Seat(0).token[first].index }, h.SentActions());
        Assert.Equal((1, 1), (auto.Rolls, auto.TokensPlayed));
    }
}
