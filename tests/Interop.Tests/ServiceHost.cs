using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Halvora.DevServer;
using Halvora.DevServer.Store;
using Halvora.DevServer.Tables;
using Halvora.Session;

namespace Interop.Tests;

/// <summary>
/// The local game service as it runs for a player: REST and table server in this process, on the test
/// broker with an exchange of its own, seeded and fast. Players log in through the service's store and
/// get their launch description from "canIPlay", as the lobby page would.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly string dataDir;
    private int nextMobile = 700000000;

    private ServiceHost(DevServerApp app, DevServerApp.Stores stores, ITableService tables, string dataDir)
    {
        App = app;
        Stores = stores;
        Tables = tables;
        this.dataDir = dataDir;
        Http = new HttpClient { BaseAddress = new Uri(app.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
    }

    public DevServerApp App { get; }
    public DevServerApp.Stores Stores { get; }
    public ITableService Tables { get; }
    public HttpClient Http { get; }
    public string Exchange => App.Service.Broker!.Exchange;

    public static string BrokerUrl()
    {
        var url = System.Environment.GetEnvironmentVariable("HALVORA_TEST_AMQP_URL");
        if (string.IsNullOrEmpty(url))
            Assert.Fail("HALVORA_TEST_AMQP_URL is not set: start a broker with scripts/broker.sh and export its address (./test.sh does both)");
        return url;
    }

    /// <summary>The test broker's management API, where the service gives each player a broker user of its own.</summary>
    public static string BrokerManagement()
    {
        var dir = System.Environment.GetEnvironmentVariable("HALVORA_TEST_BROKER_DIR");
        if (string.IsNullOrEmpty(dir))
            Assert.Fail("HALVORA_TEST_BROKER_DIR is not set: start a broker with scripts/broker.sh and export its folder (./test.sh does both)");
        return File.ReadAllText(Path.Combine(dir, "management_url")).Trim();
    }

    public static async Task<ServiceHost> StartAsync(IReadOnlyList<TableTemplateInfo> templates, int seed, params string[] extraArgs)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "halvora-interop-" + Guid.NewGuid().ToString("N"));
        var exchange = "interop-" + Guid.NewGuid().ToString("N")[..10];
        var options = DevServerOptions.Parse(
            ["--http", "127.0.0.1:0", "--data-dir", dataDir, "--exchange", exchange, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fast",
                .. extraArgs],
            name => name switch
            {
                DevServerOptions.BrokerEnvironmentVariable => BrokerUrl(),
                DevServerOptions.BrokerManagementEnvironmentVariable => BrokerManagement(),
                _ => null,
            });
        var stores = DevServerApp.CreateStores(options);
        var catalog = new TemplateCatalog(templates);
        var app = await DevServerApp.StartAsync(options, stores, catalog, DevServerApp.BrokerFor(options), tables: null);
        var tables = TableServiceFactory.Create(new TableServiceDeps(app.Service.Broker!, catalog, stores.Players, stores.Wallet,
            new TableServiceOptions(options.Seed, options.Fast), _ => { }));
        await tables.StartAsync(CancellationToken.None);
        app.Service.Tables = tables;
        return new ServiceHost(app, stores, tables, dataDir);
    }

    /// <summary>The player's broker settings with the service's own user: sees every key of the exchange.</summary>
    public Mq ServiceMq(Mq player)
    {
        var broker = App.Service.Broker!;
        return new Mq
        {
            host = player.host, amqpPort = player.amqpPort, virtualHost = player.virtualHost, exchange = player.exchange,
            exchangeType = player.exchangeType, sslEnable = player.sslEnable, pingUrl = player.pingUrl,
            userName = broker.UserName, password = broker.Password,
        };
    }

    /// <summary>A person logged in through the service's store.</summary>
    public PlayerRecord LogIn(string nick) =>
        Stores.Players.LogIn("+91", "9" + Interlocked.Increment(ref nextMobile).ToString(System.Globalization.CultureInfo.InvariantCulture), nick);

    /// <summary>The header the web-shell bridge builds from the logged-in record.</summary>
    public static AuthenticationHeaderValue AuthHeader(PlayerRecord player) =>
        new("Basic", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{player.CountryCode}:{player.MobileNumber}:{player.Account.SecretKey}")));

    /// <summary>The raw launch description text of "canIPlay", as the page posts it with "JoinTable".</summary>
    public async Task<string> CanIPlayAsync(PlayerRecord player, string templateId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v2/ludo/canIPlay")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { templateId }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = AuthHeader(player);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"canIPlay answered {(int)response.StatusCode}: {text}");
        using var document = JsonDocument.Parse(text);
        return document.RootElement.GetProperty("responsePacket").GetRawText();
    }

    public async Task<string> GetAsync(string path, PlayerRecord? player = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (player is not null) request.Headers.Authorization = AuthHeader(player);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}: {text}");
        return text;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Tables.DisposeAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
