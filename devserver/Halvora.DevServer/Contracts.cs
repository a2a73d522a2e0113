namespace Halvora.DevServer;

// What the REST side and the table side of the local game service promise each other.
// The REST side owns players, sessions and wallets; the table side owns templates, pools, tables and bots.

/// <summary>One stake pool. <c>Game</c> is "ludo" or "snake-ladder"; <c>GameType</c> "NoLimit", "TurnLimit" or "TimeLimit".</summary>
public sealed record TableTemplateInfo(
    string TemplateId,
    string Game,
    string Title,
    int PlayerCount,
    string GameType,
    int LimitValue,
    double BetAmount,
    double FeeAmount,
    int TurnTime,
    int GraceTime,
    int TotalNumberOfWinners,
    IReadOnlyList<int> EveryWinnerWinningPercentage);

public interface ITemplateCatalog
{
    IReadOnlyList<TableTemplateInfo> All { get; }
    TableTemplateInfo? Find(string templateId);
}

/// <summary>A player known to the service. Bots are players too and play through the broker.</summary>
public sealed record PlayerAccount(
    string PlayerId,
    string ClientId,
    string SecretKey,
    string AccessToken,
    string NickName,
    string AvatarUrl,
    bool IsBot)
{
    // an account printed into a log line or an error shows who it is, never its credentials
    public override string ToString() =>
        $"PlayerAccount {{ PlayerId = {PlayerId}, NickName = {NickName}, IsBot = {IsBot}, SecretKey = (hidden), AccessToken = (hidden) }}";
}

public interface IPlayerDirectory
{
    PlayerAccount? FindById(string playerId);
    PlayerAccount? FindByAccessToken(string accessToken);
    PlayerAccount? FindBySecretKey(string secretKey);

    /// <summary>Makes a new bot account (with a wallet that can pay its stakes).</summary>
    PlayerAccount CreateBot();
}

/// <summary>A stake taken from a wallet and held apart until its game settles or it is given back.</summary>
public sealed record StakeHold(long Id, string PlayerId, decimal Amount);

/// <summary>Money a settled game pays a player.</summary>
public sealed record Payout(string PlayerId, decimal Amount, string Reason);

/// <summary>Rupee wallets; a balance never goes below zero and every stake is held until its game settles.</summary>
public interface IWallet
{
    decimal Balance(string playerId);

    /// <summary>Takes the stake into escrow; null when the balance does not cover it.</summary>
    StakeHold? TakeStake(string playerId, decimal amount, string heldFor);

    /// <summary>Gives a held stake back; false when it was no longer held.</summary>
    bool RefundStake(StakeHold stake, string reason);

    /// <summary>Ends a game at once: its stakes are settled and the payouts made, or nothing is.</summary>
    void SettleGame(IReadOnlyCollection<StakeHold> stakes, IReadOnlyCollection<Payout> payouts);
}

/// <summary>Broker settings as handed to clients in the game-launch description.</summary>
public sealed record BrokerInfo(
    string Host,
    int AmqpPort,
    string VirtualHost,
    string UserName,
    string Password,
    string Exchange,
    bool SslEnable,
    string ExchangeType,
    string PingUrl)
{
    // settings printed into a log line or an error show everything but the password
    public override string ToString() =>
        $"BrokerInfo {{ Host = {Host}, AmqpPort = {AmqpPort}, VirtualHost = {VirtualHost}, UserName = {UserName}, Password = (hidden), Exchange = {Exchange} }}";
}

/// <summary><paramref name="PoolWait"/>: how long a pool waits for people before bots fill it; <paramref name="TurnScale"/>: how much of their length turn clocks run (null: the timing's own).</summary>
public sealed record TableServiceOptions(int? Seed, bool Fast, TimeSpan? PoolWait = null, double? TurnScale = null);

public sealed record TableServiceDeps(
    BrokerInfo Broker,
    ITemplateCatalog Templates,
    IPlayerDirectory Players,
    IWallet Wallet,
    TableServiceOptions Options,
    Action<string> Log);

public sealed record RunningGameInfo(string TableId, string TemplateId, string Game, string TableStatus);

/// <summary>The authoritative table server, running over the broker.</summary>
public interface ITableService : IAsyncDisposable
{
    Task StartAsync(CancellationToken cancellationToken);

    /// <summary>Where a pooled player stands: still waiting in a pool, and the table the pool placed them at ("" when none).</summary>
    (bool StillMatching, string TableId) MatchStatus(string playerId);

    IReadOnlyList<RunningGameInfo> RunningGames(string playerId);
}
