using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>The own seat of a table as an automatic player sees and works it, through the board's own inputs.</summary>
public interface IAutoPlaySeat
{
    /// <summary>The own player may roll now (the dice button or Space would send a roll).</summary>
    bool CanRoll { get; }

    /// <summary>Rolls the way the dice button and Space do.</summary>
    void Roll();

    /// <summary>The index of the first highlighted own token that can be played now, or -1.</summary>
    int FirstPlayableToken { get; }

    /// <summary>Plays that token the way its number key does.</summary>
    void PlayToken(int index);
}

/// <summary>An <see cref="IAutoPlaySeat"/> made of a table's own input methods.</summary>
public sealed class DelegateAutoPlaySeat(Func<bool> canRoll, Action roll, Func<int> firstPlayableToken, Action<int> playToken) : IAutoPlaySeat
{
    public bool CanRoll => canRoll();
    public void Roll() => roll();
    public int FirstPlayableToken => firstPlayableToken();
    public void PlayToken(int index) => playToken(index);
}

/// <summary>
/// Plays the own seat automatically (<c>--autoplay</c>): on a dice turn it rolls, on a token turn it plays the
/// first highlighted token, each after a short human-like pause. It only presses what a player could press;
/// the server still decides everything. When a turn ends before the pause is over nothing is sent, and an
/// input that changed nothing is tried again after another pause.
/// </summary>
public sealed class AutoPlayer : Component
{
    // quick enough for the shortest turn clock the local service runs (1.5 s with --fast)
    public const float DefaultMinDelay = 0.3f;
    public const float DefaultMaxDelay = 0.8f;

    public IAutoPlaySeat? Seat;
    public float MinDelay = DefaultMinDelay;
    public float MaxDelay = DefaultMaxDelay;
    public Random Random = new();

    private enum Move { None, Roll, Token }

    private Move _pending;
    private int _token = -1;
    private double _due;

    /// <summary>How many rolls and token plays it has pressed (for the log and tests).</summary>
    public int Rolls { get; private set; }
    public int TokensPlayed { get; private set; }

    protected override void Update()
    {
        if (Seat == null) return;
        var (move, token) = Seat.CanRoll ? (Move.Roll, -1)
            : Seat.FirstPlayableToken is var t and >= 0 ? (Move.Token, t)
            : (Move.None, -1);
        if (move != _pending || token != _token)
        {
            _pending = move;
            _token = token;
            _due = Time.Time + NextDelay();
            return;
        }
        if (move == Move.None || Time.Time < _due) return;
        if (move == Move.Roll)
        {
            Rolls++;
            Seat.Roll();
        }
        else
        {
            TokensPlayed++;
            Seat.PlayToken(token);
        }
        // a press the board ignored is tried again after another pause
        _due = Time.Time + NextDelay();
    }

    private double NextDelay() => MinDelay + Random.NextDouble() * Math.Max(0, MaxDelay - MinDelay);
}
