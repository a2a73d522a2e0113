using Halvora.DevServer.Store;

namespace Halvora.DevServer.Tests.Rest;

public sealed class StoreAndOptionsTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "halvora-store-" + Guid.NewGuid().ToString("N"));
    private readonly DevServerApp.Stores _stores;

    public StoreAndOptionsTests()
    {
        _stores = DevServerApp.CreateStores(new DevServerOptions { DataDir = _dataDir, NoBroker = true });
        _stores.Address.Base = "http://127.0.0.1:8061";
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Racing_stakes_never_take_a_wallet_below_zero()
    {
        var player = _stores.Players.LogIn("+91", "9811111111", null).Account;
        Assert.Equal(1000m, _stores.Wallet.Balance(player.PlayerId));
        var results = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ =>
            Task.Run(() => _stores.Wallet.TakeStake(player.PlayerId, 100m, "LT00001AAAAAA"))));
        var stakes = results.OfType<StakeHold>().ToList();
        Assert.Equal(10, stakes.Count);
        Assert.Equal(0m, _stores.Wallet.Balance(player.PlayerId));
        Assert.Null(_stores.Wallet.TakeStake(player.PlayerId, 0.01m, "LT00001AAAAAA"));

        _stores.Wallet.SettleGame(stakes, [new Payout(player.PlayerId, 12.345m, "prize")]);
        Assert.Equal(12.35m, _stores.Wallet.Balance(player.PlayerId));
        Assert.Throws<ArgumentOutOfRangeException>(() => _stores.Wallet.TakeStake(player.PlayerId, -5m, "refund?"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _stores.Wallet.SettleGame([], [new Payout(player.PlayerId, -5m, "steal")]));
        Assert.False(_stores.Wallet.RefundStake(stakes[0], "refund after the result"));
        Assert.Equal(12.35m, _stores.Wallet.Balance(player.PlayerId));
    }

    [Fact]
    public void A_start_refunds_the_stakes_still_held_and_leaves_settled_and_refunded_ones_alone()
    {
        var player = _stores.Players.LogIn("+91", "9833333333", null).Account;
        var settled = _stores.Wallet.TakeStake(player.PlayerId, 100m, "LT00001AAAAAA")!;
        var refunded = _stores.Wallet.TakeStake(player.PlayerId, 50m, "LT00002AAAAAA")!;
        _stores.Wallet.TakeStake(player.PlayerId, 11m, "pool ludo-classic-2-10");
        _stores.Wallet.SettleGame([settled], [new Payout(player.PlayerId, 180m, "winnings LT00001AAAAAA rank 1")]);
        Assert.True(_stores.Wallet.RefundStake(refunded, "refund LT00002AAAAAA"));
        Assert.False(_stores.Wallet.RefundStake(refunded, "refund LT00002AAAAAA"));
        Assert.Equal(1069m, _stores.Wallet.Balance(player.PlayerId));

        var restarted = DevServerApp.CreateStores(new DevServerOptions { DataDir = _dataDir, NoBroker = true });
        var refund = Assert.Single(restarted.RestartRefunds);
        Assert.Equal((player.PlayerId, 11m), (refund.PlayerId, refund.Amount));
        Assert.Equal(1080m, restarted.Wallet.Balance(player.PlayerId));
        Assert.Empty(DevServerApp.CreateStores(new DevServerOptions { DataDir = _dataDir, NoBroker = true }).RestartRefunds);
        Assert.Equal(1080m, restarted.Wallet.Balance(player.PlayerId));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_its_files_are_this_users_alone()
    {
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _stores.Players.LogIn("+91", "9844444444", null);
        Assert.Equal(Private | UnixFileMode.UserExecute, File.GetUnixFileMode(_dataDir));
        Assert.All(Directory.GetFiles(_dataDir), f => Assert.Equal(Private, File.GetUnixFileMode(f)));

        // A folder left open by an older run is closed again; one that holds other things is refused, not changed.
        File.SetUnixFileMode(_dataDir, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(_dataDir, DevDatabase.FileName), (UnixFileMode)0b110_100_100);
        DevServerApp.CreateStores(new DevServerOptions { DataDir = _dataDir, NoBroker = true });
        Assert.Equal(Private | UnixFileMode.UserExecute, File.GetUnixFileMode(_dataDir));
        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(_dataDir, DevDatabase.FileName)));

        var shared = Directory.CreateTempSubdirectory("halvora-shared-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(shared, "notes.txt"), "someone else's");
            File.SetUnixFileMode(shared, (UnixFileMode)0b111_101_101);
            var refused = Assert.Throws<IOException>(() => DevServerApp.CreateStores(new DevServerOptions { DataDir = shared, NoBroker = true }));
            Assert.Contains("notes.txt", refused.Message);
            Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(shared));
            Assert.Equal(["notes.txt"], Directory.GetFiles(shared).Select(Path.GetFileName));
        }
        finally { Directory.Delete(shared, recursive: true); }
    }

    [Fact]
    public void Outside_text_is_only_ever_data_to_the_store()
    {
        const string hostile = "x' OR '1'='1'; DROP TABLE wallets; --";
        var player = _stores.Players.LogIn("+91", "9822222222", null).Account;
        Assert.NotNull(_stores.Wallet.TakeStake(player.PlayerId, 1m, hostile));
        Assert.Equal(0m, _stores.Wallet.Balance(hostile));
        Assert.Null(_stores.Wallet.TakeStake(hostile, 1m, "stake"));
        Assert.Null(_stores.Players.FindById(hostile));
        Assert.Null(_stores.Players.FindBySecretKey(hostile));
        Assert.Null(_stores.Players.Authenticate("+91", hostile, hostile));
        Assert.Equal(999m, _stores.Wallet.Balance(player.PlayerId));
        Assert.Throws<KeyNotFoundException>(() => _stores.Wallet.SettleGame([], [new Payout(hostile, 1m, "prize")]));
    }

    [Fact]
    public void Bots_are_players_with_credentials_and_a_wallet_that_pays_stakes()
    {
        var bot = _stores.Players.CreateBot();
        Assert.True(bot.IsBot);
        Assert.Equal(bot, _stores.Players.FindById(bot.PlayerId));
        Assert.Equal(bot, _stores.Players.FindBySecretKey(bot.SecretKey));
        Assert.Equal(bot, _stores.Players.FindByAccessToken(bot.AccessToken));
        Assert.NotNull(_stores.Wallet.TakeStake(bot.PlayerId, 5000m, "stake"));
        Assert.StartsWith("http://127.0.0.1:8061/assets/avatars/", bot.AvatarUrl);
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--http", "0.0.0.0:8061", "--no-broker"], "loopback" },
        { ["--http", "example.com:80", "--no-broker"], "IP address" },
        { ["--http", "127.0.0.1", "--no-broker"], "HOST:PORT" },
        { ["--seed", "many", "--no-broker"], "whole number" },
        { ["--broker", "http://x"], "amqp://" },
        { [], "HALVORA_BROKER_URL" },
        { ["--broker", "amqp://u:p@127.0.0.1:5672/"], "HALVORA_BROKER_MANAGEMENT" },
        { ["--broker", "amqp://u:p@127.0.0.1:5672/", "--broker-management", "http://halvora:pw@127.0.0.1:15672/"], "without a user" },
        { ["--broker", "amqp://u:p@127.0.0.1:5672/", "--broker-management", "ftp://127.0.0.1/"], "http://127.0.0.1" },
        { ["--frobnicate", "--no-broker"], "unknown option" },
        { ["--offer-update=two", "--no-broker"], "decimal" },
        { ["--package-rate", "0", "--no-broker"], "kibibytes" },
        { ["--package-rate", "fast", "--no-broker"], "kibibytes" },
        { ["--pool-wait", "-1", "--no-broker"], "seconds" },
        { ["--pool-wait", "soon", "--no-broker"], "seconds" },
        { ["--turn-scale", "2", "--no-broker"], "factor" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args, _ => null));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_broker_address_comes_from_the_environment_and_becomes_client_settings()
    {
        var options = DevServerOptions.Parse(["--http", "127.0.0.1:9100", "--seed", "7", "--fast"],
            name => name switch { "HALVORA_BROKER_URL" => "amqp://user:p%40ss@127.0.0.1:5673/", "HALVORA_BROKER_MANAGEMENT" => "http://127.0.0.1:15673", _ => null });
        Assert.Equal((9100, 7, true, "http://127.0.0.1:15673/"), (options.HttpPort, options.Seed!.Value, options.Fast, options.BrokerManagement?.ToString()));
        Assert.Null(options.PoolWait);
        var broker = DevServerApp.BrokerFor(options)!;
        Assert.Equal(("127.0.0.1", 5673, "/", "user", "p@ss", false), (broker.Host, broker.AmqpPort, broker.VirtualHost, broker.UserName, broker.Password, broker.SslEnable));
        Assert.Equal("http://127.0.0.1:9100/api/v1/ping", broker.PingUrl);
        Assert.DoesNotContain("p@ss", BrokerAddress.Describe(broker));

        var tls = BrokerAddress.Parse("amqps://u:p@broker.local/game%2Fhall", "ex", "");
        Assert.Equal((5671, true, "game/hall"), (tls.AmqpPort, tls.SslEnable, tls.VirtualHost));
    }

    [Fact]
    public void A_pool_wait_holds_a_player_in_the_pool_past_it()
    {
        var options = DevServerOptions.Parse(["--pool-wait", "90", "--fast", "--no-broker"], _ => null);
        Assert.Equal(TimeSpan.FromSeconds(90), options.PoolWait);
        var timings = Halvora.DevServer.Tables.TableTimings.Fast.WithPoolWait(options.PoolWait);
        Assert.Equal(TimeSpan.FromSeconds(90), timings.PoolBotWait);
        Assert.True(timings.PoolKick >= TimeSpan.FromSeconds(150));
        Assert.Equal(Halvora.DevServer.Tables.TableTimings.Fast, Halvora.DevServer.Tables.TableTimings.Fast.WithPoolWait(null));

        var slowTurns = Halvora.DevServer.Tables.TableTimings.Fast.WithTurnScale(DevServerOptions.Parse(["--turn-scale", "0.5", "--no-broker"], _ => null).TurnScale);
        var template = new TableTemplateInfo("t", "snake-ladder", "T", 2, "NoLimit", 0, 10, 1, 20, 10, 1, [100]);
        Assert.Equal((10, 5), (slowTurns.TurnClockFor(template).TurnTime, slowTurns.TurnClockFor(template).GraceTime));
        Assert.Equal(Halvora.DevServer.Tables.TableTimings.Fast.PoolBotWait, slowTurns.PoolBotWait);
        Assert.Equal((2, 1), (Halvora.DevServer.Tables.TableTimings.Fast.TurnClockFor(template).TurnTime, Halvora.DevServer.Tables.TableTimings.Fast.TurnClockFor(template).GraceTime));
    }
}
