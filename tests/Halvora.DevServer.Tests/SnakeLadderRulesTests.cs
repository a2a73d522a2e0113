/*
 * Pins the movement rules of the snakes and ladders game on a small fixed board, then the square
 * layout and validity of the boards the service deals. Positions count from 0 to 99, with -1 for a
 * token not yet on the board. Seats builds the state, Play changes it in place, and the tests read
 * both the returned movements and the changed seats.
 */
using Halvora.DevServer.Games;
using Halvora.DevServer.Games.SnakeLadder;

namespace Halvora.DevServer.Tests;

public class SnakeLadderRulesTests
{
    /// <summary>
    /// Ladders from 10 to 32 and from 60 to 97, and a snake from 27 down to 7.
    /// </summary>
    private static readonly Jump[] Board = [new(10, 32), new(27, 7), new(60, 97)];

    /// <summary>
    /// Places token 0 of each seat, the one these tests move.
    /// </summary>
    private static Dictionary<int, SeatState> Seats(params (int Chair, int Position)[] seats) =>
        seats.ToDictionary(s => s.Chair, s =>
        {
            var seat = new SeatState(s.Chair, 1);
            seat.Positions[0] = s.Position;
            return seat;
        });

    [Theory]
    // from, dice, expected end, expected path the client animates
    [InlineData(-1, 5, 4, new[] { -1, 4 })]            // off the board onto square 4
    [InlineData(6, 4, 32, new[] { 6, 10, 32 })]        // to the ladder's foot, then its top
    [InlineData(20, 1, 21, new[] { 20, 21 })]
    [InlineData(22, 5, 7, new[] { 22, 27, 7 })]        // to the snake's head, then its tail
    [InlineData(93, 6, 99, new[] { 93, 99 })]          // exactly the last square wins
    public void Moves_carry_the_path_through_ladders_and_snakes(int from, int dice, int end, int[] path)
    {
        var game = new SnakeLadderGame(Board, captures: false);
        var seats = Seats((0, from), (1, -1));
        var result = game.Play(seats, 0, 0, dice);
        Assert.Equal(new Movement(0, 0, from, end), result.Movements[0]);
        Assert.Equal(path, seats[0].Paths[0]);
        // The score is the square's printed number: ending on position 32 scores 33.
        Assert.Equal(end + 1, game.Score(seats[0]));
        Assert.Equal(end == 99, result.SeatFinished);
        // Holds for the 93 + 6 case too, so a six earns no further turn.
        Assert.False(result.ExtraTurn);
    }

    /// <summary>
    /// 95 + 5 would be 100, past 99, so no token may move; an exact landing on 99 is allowed, as 93
    /// + 6 shows above.
    /// </summary>
    [Theory]
    [InlineData(95, 5)]
    [InlineData(98, 2)]
    [InlineData(99, 1)]
    public void A_roll_past_the_last_square_leaves_the_token_where_it_is(int from, int dice)
    {
        var game = new SnakeLadderGame(Board, captures: false);
        Assert.Empty(game.MovableTokens(Seats((0, from), (1, -1)), 0, dice));
    }

    [Fact]
    public void On_a_bump_board_landing_on_a_player_sends_them_off_the_board()
    {
        // 30 + 2 lands on 32, where chair 1 stands. The mover's movement comes first, then the
        // bumped token's to -1, and chair 2 on 14 stays put.
        var seats = Seats((0, 30), (1, 32), (2, 14));
        var result = new SnakeLadderGame(Board, captures: true).Play(seats, 0, 0, 2);
        Assert.Equal([new Movement(0, 0, 30, 32), new Movement(1, 0, 32, -1)], result.Movements);
        Assert.Equal(-1, seats[1].Positions[0]);
        Assert.Equal(14, seats[2].Positions[0]);

        // The same roll without captures leaves both tokens on 32.
        var classic = Seats((0, 30), (1, 32));
        Assert.Single(new SnakeLadderGame(Board, captures: false).Play(classic, 0, 0, 2).Movements);
        Assert.Equal(32, classic[1].Positions[0]);
    }

    [Theory]
    [InlineData(0, 0.05, 0.95)]   // square 1, bottom-left
    [InlineData(9, 0.95, 0.95)]   // square 10, bottom-right
    [InlineData(10, 0.95, 0.85)]  // square 11 turns back above 10
    [InlineData(99, 0.05, 0.05)]  // square 100, top-left
    public void Squares_snake_up_the_board_from_the_bottom_left(int position, double x, double y)
    {
        // Centres are fractions of the board measured from its top left. Position 10 sits in the
        // second row from the bottom, which runs right to left, so x is 0.95 and y is 0.85.
        var (cx, cy) = SnakeLadderBoards.CellCentre(position);
        Assert.Equal(x, cx, 6);
        Assert.Equal(y, cy, 6);
    }

    [Fact]
    public void The_dealt_board_is_valid_and_names_its_pictures_by_board_square()
    {
        var game = new SnakeLadderGame(SnakeLadderBoards.Classic, captures: false);
        Assert.Contains(game.Board, j => j.IsLadder);
        Assert.Contains(game.Board, j => !j.IsLadder);
        Assert.Equal("ladder-3-13.png", new Jump(3, 13).PictureName);
        Assert.Equal("snake-16-6.png", new Jump(16, 6).PictureName);
        // The ladder ends on 10, where the snake begins; such a chain is refused.
        Assert.Throws<ArgumentException>(() => new SnakeLadderGame([new(5, 10), new(10, 3)], false));
    }
}
