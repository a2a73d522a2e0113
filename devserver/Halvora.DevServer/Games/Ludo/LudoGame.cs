namespace Halvora.DevServer.Games.Ludo;

/// <summary>
/// Ludo on a shared 52-square track. Each seat numbers its own route: -1 base, 0..50 the track from the
/// seat's start square, 51..55 its home column, 56 home. Chair c starts on track square 13 c.
/// </summary>
public sealed class LudoGame(bool startBySixOnly) : BoardGame
{
    public const int Base = -1;
    public const int LastTrackPosition = 50;
    public const int Home = 56;
    public const int TrackLength = 52;
    public const int CaptureBonusPerSquare = 1;

    public bool StartBySixOnly { get; } = startBySixOnly;
    public override int TokensPerSeat => 4;
    public override bool ThirdSixForfeits => true;

    /// <summary>The shared track square of a route position, or -1 off the shared track (base, home column, home).</summary>
    public static int TrackSquare(int chair, int position) =>
        position is >= 0 and <= LastTrackPosition ? (chair * 13 + position) % TrackLength : -1;

    /// <summary>The four start squares and the four stars eight squares further are safe.</summary>
    public static bool IsSafe(int trackSquare) => trackSquare >= 0 && trackSquare % 13 is 0 or 8;

    /// <summary>Where a token lands, or null when the dice cannot move it.</summary>
    public int? Target(int position, int dice)
    {
        if (dice is < 1 or > 6 || position >= Home) return null;
        if (position == Base)
        {
            if (!StartBySixOnly) return dice - 1;
            return dice == 6 ? 0 : null;
        }
        var target = position + dice;
        return target <= Home ? target : null;
    }

    public static int TokenScore(int position) => position < 0 ? 0 : position + 1;

    public override IReadOnlyList<int> MovableTokens(IReadOnlyDictionary<int, SeatState> seats, int chair, int dice)
    {
        var seat = seats[chair];
        var movable = new List<int>();
        for (var t = 0; t < seat.Positions.Length; t++)
            if (Target(seat.Positions[t], dice) is not null) movable.Add(t);
        return movable;
    }

    public override MoveResult Play(IReadOnlyDictionary<int, SeatState> seats, int chair, int token, int dice)
    {
        var seat = seats[chair];
        var from = seat.Positions[token];
        var to = Target(from, dice) ?? throw new InvalidOperationException("token cannot move");
        var movements = new List<Movement> { new(chair, token, from, to) };
        seat.Positions[token] = to;
        seat.TokenScores[token] = TokenScore(to);
        seat.Paths[token].Clear();
        seat.Paths[token].AddRange(Enumerable.Range(from + 1, to - from));

        var captures = 0;
        var square = TrackSquare(chair, to);
        if (square >= 0 && !IsSafe(square))
        {
            foreach (var other in seats.Values)
            {
                if (other.Chair == chair || other.KnockedOut) continue;
                for (var t = 0; t < other.Positions.Length; t++)
                {
                    if (TrackSquare(other.Chair, other.Positions[t]) != square) continue;
                    movements.Add(new Movement(other.Chair, t, other.Positions[t], Base));
                    seat.Bonus += other.TokenScores[t] * CaptureBonusPerSquare;
                    other.Positions[t] = Base;
                    other.TokenScores[t] = 0;
                    other.Paths[t].Clear();
                    captures++;
                }
            }
        }
        seat.Captures += captures;
        var finished = seat.Positions.All(p => p == Home);
        seat.Finished = finished;
        var extra = dice == 6 || captures > 0 || to == Home;
        return new MoveResult(movements, extra && !finished, finished, captures);
    }

    public override int Score(SeatState seat) => seat.TokenScores.Sum() + seat.Bonus;

    /// <summary>Capture first, then home, then leaving base, then the token that lands on a safe square, then the furthest.</summary>
    public override int ChooseToken(IReadOnlyDictionary<int, SeatState> seats, int chair, int dice)
    {
        var best = -1;
        var bestValue = int.MinValue;
        foreach (var t in MovableTokens(seats, chair, dice))
        {
            var from = seats[chair].Positions[t];
            var to = Target(from, dice)!.Value;
            var square = TrackSquare(chair, to);
            var value = to;
            if (square >= 0 && !IsSafe(square) && seats.Values.Any(o => o.Chair != chair && !o.KnockedOut &&
                    o.Positions.Select((p, _) => TrackSquare(o.Chair, p)).Contains(square)))
                value += 1000;
            if (to == Home) value += 500;
            if (from == Base) value += 300;
            if (square >= 0 && IsSafe(square)) value += 100;
            if (value > bestValue) { bestValue = value; best = t; }
        }
        return best;
    }
}
