namespace Halvora.DevServer.Tables;

/// <summary>Every wait of the table side. <see cref="Fast"/> divides them all by ten for tests.</summary>
public sealed record TableTimings(
    double Scale,
    TimeSpan PoolBotWait,
    TimeSpan PoolKick,
    int StartCountdownSeconds,
    TimeSpan FirstTurnDelay,
    TimeSpan RollShow,
    TimeSpan LudoSquare,
    TimeSpan SnakeHop,
    TimeSpan AfterMove,
    TimeSpan PingEvery,
    TimeSpan ResultLinger,
    TimeSpan BotThinkMin,
    TimeSpan BotThinkMax)
{
    public static readonly TableTimings Normal = new(
        Scale: 1.0,
        PoolBotWait: TimeSpan.FromSeconds(4),
        PoolKick: TimeSpan.FromSeconds(60),
        StartCountdownSeconds: 10,
        FirstTurnDelay: TimeSpan.FromSeconds(1),
        RollShow: TimeSpan.FromSeconds(1.2),
        LudoSquare: TimeSpan.FromSeconds(0.2),
        SnakeHop: TimeSpan.FromSeconds(0.1),
        AfterMove: TimeSpan.FromSeconds(0.6),
        PingEvery: TimeSpan.FromSeconds(5),
        ResultLinger: TimeSpan.FromSeconds(120),
        BotThinkMin: TimeSpan.FromSeconds(0.6),
        BotThinkMax: TimeSpan.FromSeconds(1.6));

    public static readonly TableTimings Fast = Normal.Scaled(0.1);

    public static TableTimings For(bool fast) => fast ? Fast : Normal;

    public TableTimings Scaled(double factor) => new(
        Scale * factor, PoolBotWait * factor, PoolKick * factor, StartCountdownSeconds, FirstTurnDelay * factor,
        RollShow * factor, LudoSquare * factor, SnakeHop * factor, AfterMove * factor, PingEvery * factor,
        ResultLinger * factor, BotThinkMin * factor, BotThinkMax * factor);

    /// <summary>
    /// A longer (or shorter) wait before bots fill a pool; the pool keeps a waiting player at least a minute
    /// beyond it, so a test can hold a player in the pool.
    /// </summary>
    public TableTimings WithPoolWait(TimeSpan? wait) => wait is not { } w ? this : this with
    {
        PoolBotWait = w,
        PoolKick = PoolKick > w + TimeSpan.FromMinutes(1) ? PoolKick : w + TimeSpan.FromMinutes(1),
    };

    /// <summary>How much of its length a turn clock runs (the template's turn and grace time); null: <see cref="Scale"/>.</summary>
    public double? TurnScaleOverride { get; init; }

    public double TurnScale => TurnScaleOverride ?? Scale;

    /// <summary>Turn clocks at another scale than the rest, so a slow player (or test) keeps its turns on a fast table.</summary>
    public TableTimings WithTurnScale(double? scale) => scale is not { } s ? this : this with { TurnScaleOverride = s };

    /// <summary>
    /// How long a table filled from a pool waits for its players (told privately) to bind its public key and ask
    /// for its state before it starts the countdown anyway. That is broker and machine time, not game time: a
    /// shortened table waits as long.
    /// </summary>
    public TimeSpan PoolListenWait => TimeSpan.FromSeconds(5);

    /// <summary>The turn clock of a table of this template.</summary>
    public TurnClock TurnClockFor(TableTemplateInfo template) =>
        new(TableRules.IsLudo(template), template.TurnTime, template.GraceTime, TurnScale);

    /// <summary>
    /// A time-limited game's length in whole seconds on this clock: the <c>limitValue</c> the table sends and
    /// the real seconds the game lasts, so the client's clock runs out when the game does.
    /// </summary>
    public int TimeLimitSeconds(int templateSeconds) => Math.Max(1, TurnClock.Whole(templateSeconds * Scale));

    /// <summary>A number of seconds from a template or the countdown, on this clock.</summary>
    public TimeSpan Seconds(double seconds) => TimeSpan.FromSeconds(seconds * Scale);
}
