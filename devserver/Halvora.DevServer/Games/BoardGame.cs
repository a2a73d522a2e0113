namespace Halvora.DevServer.Games;

/// <summary>One token move of a play, in the moving chair's own position numbers.</summary>
public readonly record struct Movement(int Chair, int Token, int From, int To);

/// <summary>What one play did to the board.</summary>
public sealed record MoveResult(IReadOnlyList<Movement> Movements, bool ExtraTurn, bool SeatFinished, int Captures);

/// <summary>The tokens of one seat in a running game.</summary>
public sealed class SeatState
{
    public SeatState(int chair, int tokens)
    {
        Chair = chair;
        Positions = Enumerable.Repeat(-1, tokens).ToArray();
        TokenScores = new int[tokens];
        Paths = Enumerable.Range(0, tokens).Select(_ => new List<int>()).ToArray();
    }

    public int Chair { get; }
    public int[] Positions { get; }
    public int[] TokenScores { get; }
    /// <summary>The squares the token passed in its last move (Snakes and Ladders animates them).</summary>
    public List<int>[] Paths { get; }
    /// <summary>Score earned beyond the tokens' own scores (captures).</summary>
    public int Bonus { get; set; }
    public int Captures { get; set; }
    public bool KnockedOut { get; set; }
    public bool Finished { get; set; }
    public int MissedTurns { get; set; }
}

/// <summary>The rules of one board game: which tokens may move, what a move does, how a seat scores.</summary>
public abstract class BoardGame
{
    public abstract int TokensPerSeat { get; }

    /// <summary>Whether a third six in a row forfeits the turn.</summary>
    public abstract bool ThirdSixForfeits { get; }

    public abstract IReadOnlyList<int> MovableTokens(IReadOnlyDictionary<int, SeatState> seats, int chair, int dice);

    /// <summary>Plays a token that <see cref="MovableTokens"/> allowed.</summary>
    public abstract MoveResult Play(IReadOnlyDictionary<int, SeatState> seats, int chair, int token, int dice);

    public abstract int Score(SeatState seat);

    /// <summary>The server's own choice when it plays for a player (missed turns); bots use it too.</summary>
    public virtual int ChooseToken(IReadOnlyDictionary<int, SeatState> seats, int chair, int dice)
    {
        var movable = MovableTokens(seats, chair, dice);
        return movable.Count == 0 ? -1 : movable[0];
    }
}
