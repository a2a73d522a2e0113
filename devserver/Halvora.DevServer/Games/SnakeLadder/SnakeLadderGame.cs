namespace Halvora.DevServer.Games.SnakeLadder;

/// <summary>
/// Snakes and Ladders: one token per seat, -1 off the board, squares 0..99, 99 wins. A roll that would pass
/// 99 leaves the token where it is. With <c>captures</c> on, landing on another player's token sends it back to -1.
/// </summary>
public sealed class SnakeLadderGame : BoardGame
{
    public const int Start = -1;
    public const int Last = 99;
    private readonly Dictionary<int, int> jumps;

    public SnakeLadderGame(IReadOnlyList<Jump> board, bool captures)
    {
        Board = board;
        Captures = captures;
        jumps = board.ToDictionary(j => j.From, j => j.To);
        if (jumps.Keys.Any(k => k is <= 0 or >= Last) || board.Any(j => j.To is < 0 or > Last || jumps.ContainsKey(j.To)))
            throw new ArgumentException("a jump must start inside the board and end on a plain square", nameof(board));
    }

    public IReadOnlyList<Jump> Board { get; }
    public bool Captures { get; }
    public override int TokensPerSeat => 1;
    public override bool ThirdSixForfeits => false;

    /// <summary>Where the dice take a token before any snake or ladder, or null when it would pass the last square.</summary>
    public static int? Step(int position, int dice)
    {
        if (dice is < 1 or > 6 || position >= Last) return null;
        var target = position + dice;
        return target <= Last ? target : null;
    }

    public override IReadOnlyList<int> MovableTokens(IReadOnlyDictionary<int, SeatState> seats, int chair, int dice) =>
        Step(seats[chair].Positions[0], dice) is null ? [] : [0];

    public override MoveResult Play(IReadOnlyDictionary<int, SeatState> seats, int chair, int token, int dice)
    {
        var seat = seats[chair];
        var from = seat.Positions[token];
        var landed = Step(from, dice) ?? throw new InvalidOperationException("token cannot move");
        var to = jumps.TryGetValue(landed, out var end) ? end : landed;
        seat.Positions[token] = to;
        seat.TokenScores[token] = to + 1;
        // The client walks to the square the dice reached, then glides to the end of the snake or ladder.
        seat.Paths[token].Clear();
        seat.Paths[token].AddRange(landed == to ? [from, to] : [from, landed, to]);
        var movements = new List<Movement> { new(chair, token, from, to) };

        var captured = 0;
        if (Captures && to != Last)
        {
            foreach (var other in seats.Values)
            {
                if (other.Chair == chair || other.KnockedOut || other.Positions[0] != to) continue;
                movements.Add(new Movement(other.Chair, 0, to, Start));
                other.Paths[0].Clear();
                other.Paths[0].AddRange([to, Start]);
                other.Positions[0] = Start;
                other.TokenScores[0] = 0;
                captured++;
            }
        }
        seat.Captures += captured;
        seat.Finished = to == Last;
        return new MoveResult(movements, ExtraTurn: false, seat.Finished, captured);
    }

    public override int Score(SeatState seat) => seat.Positions[0] + 1;
}
