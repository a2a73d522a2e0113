/*
 * Drives the turn engine directly, with no broker or clock, to check whose turn it is, when a game
 * is over and how the pool is paid. A turn is a Roll, then a Play if some token can move, then an
 * EndTurn that either keeps the seat or passes on. Elapsed seconds are handed to IsOver by the
 * caller. Several tests write seat positions and scores straight into the flow to reach a late
 * state without playing up to it.
 */
using Halvora.DevServer.Games;
using Halvora.DevServer.Games.Ludo;
using Halvora.DevServer.Games.SnakeLadder;

namespace Halvora.DevServer.Tests;

public class GameFlowTests
{
    /// <summary>
    /// Two players sit opposite each other on chairs 0 and 2, while larger tables fill chairs from
    /// 0 up. Tokens leave base only on a six.
    /// </summary>
    private static GameFlow Ludo(string type = "NoLimit", int limit = 0, int players = 2, int winners = 1, int[]? pct = null, decimal pool = 100m) =>
        new(new LudoGame(true), players == 2 ? [0, 2] : Enumerable.Range(0, players), type, limit, winners, pct ?? [100], pool);

    [Fact]
    public void A_six_gives_another_roll_and_the_third_six_forfeits_the_turn()
    {
        var flow = Ludo();
        Assert.Equal(0, flow.CurrentChair);
        var first = flow.Roll(6);
        Assert.Equal([0, 1, 2, 3], first.Movable);
        flow.Play(0);
        flow.EndTurn(extraTurn: true);
        Assert.Equal(0, flow.CurrentChair);
        flow.Roll(6);
        flow.Play(0);
        flow.EndTurn(extraTurn: true);
        var third = flow.Roll(6);
        Assert.True(third.ThirdSix);
        Assert.Empty(third.Movable);
        // The extra turn is asked for but not given: after a third six in a row the turn goes to
        // chair 2, whose own count of sixes starts afresh.
        flow.EndTurn(extraTurn: true);
        Assert.Equal(2, flow.CurrentChair);
        Assert.False(flow.Roll(6).ThirdSix);
    }

    [Fact]
    public void No_movable_token_passes_the_turn_and_a_round_closes_after_the_last_seat()
    {
        var flow = Ludo();
        Assert.Empty(flow.Roll(3).Movable);
        // With no token to move, the phase stays at Dice, so the caller goes straight to EndTurn
        // without a Play.
        Assert.Equal(TurnPhase.Dice, flow.Phase);
        flow.EndTurn(false);
        Assert.Equal(2, flow.CurrentChair);
        Assert.Equal(0, flow.RoundCompleted);
        flow.Roll(2);
        flow.EndTurn(false);
        Assert.Equal(0, flow.CurrentChair);
        // The round is counted when the turn comes back to the first seat, not after each turn.
        Assert.Equal(1, flow.RoundCompleted);
        Assert.False(flow.CanPlay(0));
    }

    [Fact]
    public void Three_missed_turns_knock_out_and_the_last_player_standing_wins_the_pool()
    {
        var flow = Ludo(players: 3, winners: 2, pct: [70, 30], pool: 300m);
        // MissTurn takes the chair as an argument and returns true only on the miss that knocks it
        // out, here the third.
        Assert.False(flow.MissTurn(1));
        Assert.False(flow.MissTurn(1));
        Assert.True(flow.MissTurn(1));
        Assert.True(flow.Seats[1].KnockedOut);
        Assert.False(flow.IsOver(0));
        Assert.True(flow.MissTurn(0) is false && flow.MissTurn(0) is false && flow.MissTurn(0));
        Assert.True(flow.IsOver(0));
        var placings = flow.Placings();
        Assert.Equal([2, 0, 1], placings.Select(p => p.Chair));
        // The last player gets 70% of 300, which is 210. The second place's 90 is paid to nobody,
        // as chair 0 was knocked out.
        Assert.Equal([210m, 0m, 0m], placings.Select(p => p.Amount)); // knocked-out players are never paid
        Assert.Equal([1, 2, 3], placings.Select(p => p.Rank));
    }

    [Fact]
    public void Knocked_out_seats_are_skipped_in_the_turn_order()
    {
        var flow = Ludo(players: 4, winners: 3, pct: [50, 30, 20]);
        flow.KnockOut(1);
        flow.Roll(1);
        flow.EndTurn(false);
        Assert.Equal(2, flow.CurrentChair);
    }

    [Theory]
    [InlineData("TurnLimit", 3, 0, false)]
    [InlineData("TimeLimit", 60, 59, false)]
    [InlineData("TimeLimit", 60, 60, true)]
    public void Limited_games_end_by_rounds_or_seconds(string type, int limit, int elapsed, bool over)
    {
        var flow = Ludo(type, limit);
        Assert.Equal(over, flow.IsOver(elapsed));
        if (type != "TurnLimit") return;
        for (var round = 0; round < limit; round++)
        {
            Assert.False(flow.IsOver(0));
            // A 1 moves nothing out of base, so each pair of turns closes one round and changes
            // nothing else.
            flow.Roll(1); flow.EndTurn(false);
            flow.Roll(1); flow.EndTurn(false);
        }
        Assert.True(flow.IsOver(0));
    }

    [Fact]
    public void Limited_games_rank_by_score_and_pay_the_percentages()
    {
        var flow = Ludo("TurnLimit", 5, players: 4, winners: 3, pct: [50, 30, 20], pool: 400m);
        // The score is set beside the position because writing a position does not update it; a
        // token at 10 is worth 11. Chair 3 scores by its bonus alone.
        flow.Seats[0].Positions[0] = 10; flow.Seats[0].TokenScores[0] = 11;
        flow.Seats[1].Positions[0] = 30; flow.Seats[1].TokenScores[0] = 31;
        flow.Seats[2].Positions[0] = 20; flow.Seats[2].TokenScores[0] = 21;
        flow.Seats[3].Bonus = 5;
        var placings = flow.Placings();
        Assert.Equal([1, 2, 0, 3], placings.Select(p => p.Chair));
        Assert.Equal([200m, 120m, 80m, 0m], placings.Select(p => p.Amount));
        Assert.Equal([31, 21, 11, 5], placings.Select(p => p.Score));
    }

    [Fact]
    public void Classic_game_ends_when_the_paid_places_are_decided_with_finishers_first()
    {
        var flow = Ludo(players: 3, winners: 1, pool: 75m);
        var seats = flow.Seats;
        // Three tokens are home at 56 and the fourth stands at 50, so the six below finishes the
        // seat.
        seats[0].Positions[0] = 50; seats[0].Positions[1] = seats[0].Positions[2] = seats[0].Positions[3] = 56;
        seats[2].Positions[0] = 40; seats[2].TokenScores[0] = 500; // a higher score does not beat a finisher
        flow.Roll(6);
        var result = flow.Play(0);
        Assert.True(result.SeatFinished);
        // One paid place is decided, so the game ends with two players still on the board.
        Assert.True(flow.IsOver(0));
        var placings = flow.Placings();
        Assert.Equal(0, placings[0].Chair);
        Assert.Equal(75m, placings[0].Amount);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 2)]
    public void Seeded_whole_games_play_to_the_end(bool ludo, int players)
    {
        for (var seed = 1; seed <= 20; seed++)
        {
            BoardGame rules = ludo ? new LudoGame(true) : new SnakeLadderGame(SnakeLadderBoards.Classic, false);
            var flow = new GameFlow(rules, Enumerable.Range(0, players), "NoLimit", 0, players - 1, players == 4 ? [50, 30, 20] : [100], 100m);
            var dice = new Tables.SeededDice(seed, 1);
            var turns = 0;
            // The cap on turns makes a game that never ends fail with its seed instead of hanging
            // the run.
            while (!flow.IsOver(0) && turns++ < 20000)
            {
                var roll = flow.Roll(dice.Roll());
                var extra = false;
                if (roll.Movable.Count > 0) extra = flow.Play(rules.ChooseToken(flow.Seats, flow.CurrentChair, roll.Dice)).ExtraTurn;
                flow.EndTurn(extra);
            }
            Assert.True(flow.IsOver(0), $"seed {seed} did not finish");
            var placings = flow.Placings();
            Assert.Equal(players, placings.Count);
            Assert.Equal(100m, placings.Sum(p => p.Amount));
            // No one misses a turn here, so only seats that brought their tokens home may be paid.
            Assert.All(placings.Where(p => p.Amount > 0), p => Assert.True(flow.Seats[p.Chair].Finished));
        }
    }
}
