namespace Halvora.DevServer.Games;

public enum TurnPhase { Dice, Token, Over }

/// <summary>One placed player at the end of a game.</summary>
public sealed record Placing(int Chair, int Rank, int Score, bool KnockedOut, decimal Amount);

/// <summary>What a roll allows.</summary>
public sealed record RollOutcome(int Dice, bool ThirdSix, IReadOnlyList<int> Movable);

/// <summary>
/// The turn cycle both games share: whose turn it is, rolls and plays, extra turns, missed turns and
/// knock-outs, rounds, the variant's end and the paid places. Pure: the table server adds the clock.
/// </summary>
public sealed class GameFlow
{
    public const int MissedTurnsToKnockOut = 3;
    private readonly List<int> order;
    private readonly List<int> finishOrder = [];
    private readonly List<int> knockOutOrder = [];
    private int sixesInRow;

    public GameFlow(BoardGame rules, IEnumerable<int> chairs, string gameType, int limitValue,
        int paidPlaces, IReadOnlyList<int> percentages, decimal pool)
    {
        Rules = rules;
        order = chairs.Order().ToList();
        if (order.Count < 2) throw new ArgumentException("a game needs two players", nameof(chairs));
        Seats = order.ToDictionary(c => c, c => new SeatState(c, rules.TokensPerSeat));
        GameType = gameType;
        LimitValue = limitValue;
        PaidPlaces = Math.Clamp(paidPlaces, 1, order.Count - 1);
        Percentages = percentages;
        Pool = pool;
        CurrentChair = order[0];
    }

    public BoardGame Rules { get; }
    public IReadOnlyDictionary<int, SeatState> Seats { get; }
    public IReadOnlyList<int> Order => order;
    public string GameType { get; }
    public int LimitValue { get; }
    public int PaidPlaces { get; }
    public IReadOnlyList<int> Percentages { get; }
    public decimal Pool { get; }
    public int CurrentChair { get; private set; }
    public TurnPhase Phase { get; private set; } = TurnPhase.Dice;
    public int Dice { get; private set; }
    public int RoundCompleted { get; private set; }
    public IReadOnlyList<int> Movable { get; private set; } = [];
    public IReadOnlyList<Movement> LastMovements { get; private set; } = [];

    public bool InGame(int chair) => Seats.TryGetValue(chair, out var s) && !s.KnockedOut && !s.Finished;

    public int Score(int chair) => Rules.Score(Seats[chair]);

    public RollOutcome Roll(int dice)
    {
        if (Phase != TurnPhase.Dice) throw new InvalidOperationException("not a dice phase");
        Dice = dice;
        sixesInRow = dice == 6 ? sixesInRow + 1 : 0;
        if (Rules.ThirdSixForfeits && sixesInRow >= 3)
        {
            Movable = [];
            return new RollOutcome(dice, true, []);
        }
        Movable = Rules.MovableTokens(Seats, CurrentChair, dice);
        if (Movable.Count > 0) Phase = TurnPhase.Token;
        return new RollOutcome(dice, false, Movable);
    }

    public bool CanPlay(int token) => Phase == TurnPhase.Token && Movable.Contains(token);

    public MoveResult Play(int token)
    {
        if (!CanPlay(token)) throw new InvalidOperationException("token cannot move");
        var result = Rules.Play(Seats, CurrentChair, token, Dice);
        LastMovements = result.Movements;
        if (result.SeatFinished) finishOrder.Add(CurrentChair);
        return result;
    }

    /// <summary>A roll or play that showed nothing on the board.</summary>
    public void ClearMovements() => LastMovements = [];

    /// <summary>Counts a missed turn; true when it knocks the player out.</summary>
    public bool MissTurn(int chair)
    {
        var seat = Seats[chair];
        seat.MissedTurns = Math.Min(MissedTurnsToKnockOut, seat.MissedTurns + 1);
        if (seat.MissedTurns < MissedTurnsToKnockOut) return false;
        KnockOut(chair);
        return true;
    }

    public void KnockOut(int chair)
    {
        var seat = Seats[chair];
        if (seat.KnockedOut || seat.Finished) return;
        seat.KnockedOut = true;
        knockOutOrder.Add(chair);
    }

    /// <summary>Ends the current turn: the same player again on an extra turn, else the next one still in the game.</summary>
    public void EndTurn(bool extraTurn)
    {
        if (Phase == TurnPhase.Over) return;
        Phase = TurnPhase.Dice;
        Movable = [];
        if (extraTurn && InGame(CurrentChair) && !(Rules.ThirdSixForfeits && sixesInRow >= 3)) return;
        sixesInRow = 0;
        var at = order.IndexOf(CurrentChair);
        for (var step = 1; step <= order.Count; step++)
        {
            var next = (at + step) % order.Count;
            if (!InGame(order[next])) continue;
            // Passing the last seat of the order closes a round.
            if (at + step >= order.Count) RoundCompleted++;
            CurrentChair = order[next];
            return;
        }
    }

    public int PlayersLeft => order.Count(InGame);

    /// <summary>Whether the game is over; <paramref name="elapsedSeconds"/> counts for the time-limited variant.</summary>
    public bool IsOver(int elapsedSeconds)
    {
        if (Phase == TurnPhase.Over) return true;
        if (PlayersLeft <= 1) return true;
        return GameType switch
        {
            "TurnLimit" => RoundCompleted >= LimitValue,
            "TimeLimit" => elapsedSeconds >= LimitValue,
            _ => finishOrder.Count >= PaidPlaces,
        };
    }

    public void Finish() => Phase = TurnPhase.Over;

    /// <summary>Finished players in finishing order, then the others by score, then the knocked out (last out ranks first).</summary>
    public IReadOnlyList<Placing> Placings()
    {
        var ranked = new List<int>(finishOrder);
        ranked.AddRange(order.Where(c => !Seats[c].Finished && !Seats[c].KnockedOut)
            .OrderByDescending(Score).ThenBy(c => order.IndexOf(c)));
        ranked.AddRange(Enumerable.Reverse(knockOutOrder));
        var placings = new List<Placing>();
        for (var i = 0; i < ranked.Count; i++)
        {
            var chair = ranked[i];
            var rank = i + 1;
            var ko = Seats[chair].KnockedOut;
            var amount = 0m;
            if (!ko && rank <= PaidPlaces && rank - 1 < Percentages.Count)
                amount = Math.Round(Pool * Percentages[rank - 1] / 100m, 2, MidpointRounding.ToZero);
            placings.Add(new Placing(chair, rank, Score(chair), ko, amount));
        }
        return placings;
    }
}
