/*
 * Checks the Ludo rules on seats set up by hand: where a token may go, which track square it
 * shares with others, what a capture does, and which token the server picks. A position is counted
 * along the seat's own route: -1 is base, 0 the start, 50 the last shared square, 51 to 55 the
 * home column and 56 home. Play changes the seats it is given, so the tests read both its result
 * and the seats afterwards.
 */
using Halvora.DevServer.Games;
using Halvora.DevServer.Games.Ludo;

namespace Halvora.DevServer.Tests;

public class LudoRulesTests
{
    /// <summary>
    /// Builds seats of four tokens, keyed by chair. Each entry must list four positions, and the
    /// score is set with each one so that Score and captures start from matching values.
    /// </summary>
    private static Dictionary<int, SeatState> Seats(params (int Chair, int[] Positions)[] seats)
    {
        var result = new Dictionary<int, SeatState>();
        foreach (var (chair, positions) in seats)
        {
            var seat = new SeatState(chair, 4);
            for (var t = 0; t < 4; t++)
            {
                seat.Positions[t] = positions[t];
                seat.TokenScores[t] = LudoGame.TokenScore(positions[t]);
            }
            result[chair] = seat;
        }
        return result;
    }

    [Theory]
    // position, dice, start by six only, expected target (-99: cannot move)
    [InlineData(-1, 5, true, -99)]
    [InlineData(-1, 6, true, 0)]
    [InlineData(-1, 1, false, 0)]
    [InlineData(-1, 5, false, 4)]
    [InlineData(0, 6, true, 6)]
    [InlineData(49, 6, true, 55)]
    [InlineData(49, 7, true, -99)]
    [InlineData(50, 6, true, 56)]
    [InlineData(53, 3, true, 56)]
    [InlineData(53, 4, true, -99)]
    [InlineData(55, 1, false, 56)]
    [InlineData(56, 1, false, -99)]
    [InlineData(10, 0, false, -99)]
    public void Target_follows_exact_home_and_the_start_rule(int position, int dice, bool sixOnly, int expected)
    {
        var target = new LudoGame(sixOnly).Target(position, dice);
        // Target returns null for a token that cannot move; -99 stands for that in the table
        // because it is no real position.
        Assert.Equal(expected, target ?? -99);
    }

    [Fact]
    public void Movable_tokens_agree_with_the_clients_highlight_rule()
    {
        // The client highlights a route token when 56 - position > 6, or the dice does not overshoot home.
        var game = new LudoGame(startBySixOnly: true);
        for (var position = -1; position <= 56; position++)
        for (var dice = 1; dice <= 6; dice++)
        {
            // The other three tokens are already home and cannot move, so only token 0 decides the
            // answer.
            var seats = Seats((0, [position, 56, 56, 56]));
            var v = 56 - position;
            // At 53 three squares are left, so a 3 is allowed and a 4 is not. At 56 none are left
            // and nothing is.
            var clientSays = position == -1 ? dice == 6 : v > 6 || (v >= 1 && dice <= v);
            Assert.Equal(clientSays, game.MovableTokens(seats, 0, dice).Contains(0));
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 13)]
    [InlineData(2, 0, 26)]
    [InlineData(3, 50, 37)]
    [InlineData(1, 45, 6)]
    [InlineData(0, 51, -1)]
    [InlineData(2, -1, -1)]
    [InlineData(3, 56, -1)]
    public void Route_positions_map_onto_the_shared_track(int chair, int position, int square)
    {
        // Each chair starts 13 squares after the one before, modulo 52: chair 1 at 45 is on (13 +
        // 45) % 52 = 6. Base and the home column give -1.
        Assert.Equal(square, LudoGame.TrackSquare(chair, position));
    }

    [Fact]
    public void Safe_squares_are_the_starts_and_the_stars()
    {
        var safe = Enumerable.Range(0, 52).Where(LudoGame.IsSafe).ToArray();
        // The starts are 0, 13, 26 and 39, and each star lies 8 squares after a start.
        Assert.Equal([0, 8, 13, 21, 26, 34, 39, 47], safe);
    }

    [Fact]
    public void Landing_on_an_opponent_sends_it_home_and_earns_another_turn()
    {
        var game = new LudoGame(true);
        // Chair 0 at 10 (track 10); chair 2 at 36 is track (26 + 36) % 52 = 10.
        var seats = Seats((0, [7, -1, -1, -1]), (2, [36, -1, -1, -1]));
        var result = game.Play(seats, 0, 0, 3);
        // The mover's step comes first and the captured token's return to base second.
        Assert.Equal([new Movement(0, 0, 7, 10), new Movement(2, 0, 36, -1)], result.Movements);
        Assert.True(result.ExtraTurn);
        Assert.Equal(1, result.Captures);
        Assert.Equal(-1, seats[2].Positions[0]);
        Assert.Equal(0, seats[2].TokenScores[0]);
        Assert.Equal(11 + 37, game.Score(seats[0])); // own token score plus the captured token's squares
    }

    [Theory]
    [InlineData(5, 3)]   // chair 0 to 8: a star
    [InlineData(10, 3)]  // chair 0 to 13: chair 1's start
    public void No_capture_on_a_safe_square(int from, int dice)
    {
        var game = new LudoGame(true);
        var target = from + dice;
        // Square 8 is position 47 for chair 1, and square 13 is its position 0.
        var otherPosition = (target - 13 + 52) % 52; // chair 1's position on the same track square
        var seats = Seats((0, [from, -1, -1, -1]), (1, [otherPosition, -1, -1, -1]));
        var result = game.Play(seats, 0, 0, dice);
        Assert.Single(result.Movements);
        Assert.Equal(otherPosition, seats[1].Positions[0]);
        Assert.False(result.ExtraTurn);
    }

    [Fact]
    public void Home_column_is_private_and_home_gives_another_turn_until_the_seat_is_done()
    {
        var game = new LudoGame(true);
        var seats = Seats((0, [52, 56, 56, 50]), (1, [-1, -1, -1, -1]));
        var home = game.Play(seats, 0, 0, 4);
        Assert.True(home.ExtraTurn);
        Assert.False(home.SeatFinished);
        var last = game.Play(seats, 0, 3, 6);
        Assert.True(last.SeatFinished);
        // Neither the six nor reaching home earns a turn once all four tokens are in.
        Assert.False(last.ExtraTurn);
        // A token at home is worth 57, one more than its position.
        Assert.Equal(4 * 57, game.Score(seats[0]));
    }

    [Fact]
    public void Server_choice_prefers_a_capture_then_home_then_leaving_base()
    {
        var game = new LudoGame(false);
        // With a 3, token 0 captures on track 10, token 1 gets home and token 2 can leave base.
        // The later cases take away the capture, then the step home.
        var capture = Seats((0, [7, 53, -1, 20]), (2, [36, -1, -1, -1]));
        Assert.Equal(0, game.ChooseToken(capture, 0, 3));
        var home = Seats((0, [7, 53, -1, 20]), (2, [-1, -1, -1, -1]));
        Assert.Equal(1, game.ChooseToken(home, 0, 3));
        var leave = Seats((0, [7, 56, -1, 20]), (2, [-1, -1, -1, -1]));
        Assert.Equal(2, game.ChooseToken(leave, 0, 2));
    }
}
