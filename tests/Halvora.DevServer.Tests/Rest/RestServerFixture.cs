using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Halvora.DevServer.Broker;
using Halvora.DevServer.Rest;
using Halvora.DevServer.Store;

namespace Halvora.DevServer.Tests.Rest;

/// <summary>Templates for the REST tests (the real catalog belongs to the table side).</summary>
internal sealed class TestCatalog : ITemplateCatalog
{
    public IReadOnlyList<TableTemplateInfo> All { get; } =
    [
        new("ludo-2-classic-10", "ludo", "Classic", 2, "NoLimit", 0, 10, 1, 20, 10, 1, [100]),
        new("ludo-4-turn-50", "ludo", "Quick", 4, "TurnLimit", 24, 50, 5, 20, 10, 2, [70, 30]),
        new("sl-3-time-5000", "snake-ladder", "High roller", 3, "TimeLimit", 600, 5000, 100, 15, 10, 1, [100]),
    ];

    public TableTemplateInfo? Find(string templateId) => All.FirstOrDefault(t => t.TemplateId == templateId);
}

/// <summary>A table service that only answers the two questions the REST side asks.</summary>
internal sealed class AnsweringTableService : ITableService
{
    public ConcurrentDictionary<string, (bool, string)> Matches { get; } = new();
    public ConcurrentDictionary<string, IReadOnlyList<RunningGameInfo>> Games { get; } = new();
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public (bool StillMatching, string TableId) MatchStatus(string playerId) => Matches.GetValueOrDefault(playerId, (false, ""));
    public IReadOnlyList<RunningGameInfo> RunningGames(string playerId) => Games.GetValueOrDefault(playerId, []);
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>Hands each player a made-up broker login and remembers whom it served (no broker behind it).</summary>
internal sealed class RecordingBrokerAccounts : IBrokerAccounts
{
    public ConcurrentQueue<string> Granted { get; } = new();
    public ConcurrentQueue<string> Revoked { get; } = new();

    public Task<BrokerLogin> LoginForAsync(PlayerAccount player, CancellationToken cancellationToken)
    {
        Granted.Enqueue(player.PlayerId);
        return Task.FromResult(new BrokerLogin(BrokerAccountStore.UserNameFor(player.PlayerId), "pw-" + player.SecretKey[..6]));
    }

    public Task RevokeAsync(string playerId, CancellationToken cancellationToken)
    {
        Revoked.Enqueue(playerId);
        return Task.CompletedTask;
    }
}

internal sealed class RecordingCodeSender : IOneTimeCodeSender
{
    private readonly ConcurrentDictionary<string, string> _codes = new();
    public void Send(string countryCode, string mobileNumber, string code) => _codes[countryCode + " " + mobileNumber] = code;
    public string CodeFor(string countryCode, string mobileNumber) => _codes[countryCode + " " + mobileNumber];
}

/// <summary>The service's REST host on a free loopback port with a temporary data folder, and a client for it.</summary>
public sealed class RestServer : IAsyncDisposable
{
    public const string TestBrokerUrl = "amqp://lobby:not-a-real-password@127.0.0.1:5999/halvora-test";
    private int _nextMobile = 900000000;

    private RestServer(DevServerApp app, string dataDir, RecordingCodeSender codes, AnsweringTableService? tables, RecordingBrokerAccounts accounts)
    {
        App = app;
        DataDir = dataDir;
        Codes = codes;
        Tables = tables;
        BrokerAccounts = accounts;
        Http = new HttpClient { BaseAddress = new Uri(app.BaseAddress) };
    }

    public DevServerApp App { get; }
    public string DataDir { get; }
    internal RecordingCodeSender Codes { get; }
    internal AnsweringTableService? Tables { get; }
    internal RecordingBrokerAccounts BrokerAccounts { get; }
    public HttpClient Http { get; }

    public static Task<RestServer> StartAsync(params string[] extraArgs) => StartAsync(withBroker: true, withTables: false, extraArgs);

    public static Task<RestServer> StartAsync(bool withBroker, bool withTables, params string[] extraArgs) =>
        StartAsync(withBroker, withTables, adjust: null, extraArgs);

    /// <summary><paramref name="adjust"/> changes the parsed options before the service starts.</summary>
    public static async Task<RestServer> StartAsync(bool withBroker, bool withTables, Func<DevServerOptions, DevServerOptions>? adjust,
        params string[] extraArgs)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "halvora-rest-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--http", "127.0.0.1:0", "--data-dir", dataDir };
        args.AddRange(extraArgs);
        if (!withBroker) args.Add("--no-broker");
        var options = DevServerOptions.Parse(args, name => name switch
        {
            DevServerOptions.BrokerEnvironmentVariable => TestBrokerUrl,
            DevServerOptions.BrokerManagementEnvironmentVariable => "http://127.0.0.1:9/",
            _ => null,
        });
        if (adjust != null) options = adjust(options);
        var stores = DevServerApp.CreateStores(options);
        var codes = new RecordingCodeSender();
        var tables = withTables ? new AnsweringTableService() : null;
        var accounts = new RecordingBrokerAccounts();
        var app = await DevServerApp.StartAsync(options, stores, new TestCatalog(), DevServerApp.BrokerFor(options), tables, codes,
            brokerAccounts: withBroker ? accounts : null);
        return new RestServer(app, dataDir, codes, tables, accounts);
    }

    public record Login(JsonElement Record, string CountryCode, string MobileNumber, string SecretKey, string AccessToken, string PlayerId);

    /// <summary>A fresh number through the whole one-time code flow.</summary>
    public async Task<Login> LogInAsync(string? mobileNumber = null)
    {
        mobileNumber ??= "9" + Interlocked.Increment(ref _nextMobile).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sent = await PostJsonAsync("/api/v3/generateLoginOtp", new { countryCode = "+91", mobileNumber });
        Assert.Equal(System.Net.HttpStatusCode.OK, sent.StatusCode);
        var code = Codes.CodeFor("+91", mobileNumber);
        var response = await PostJsonAsync("/api/v3/loginPlayer", new { countryCode = "91", mobileNumber, otp = code });
        var json = await ReadEnvelopeAsync(response);
        Assert.True(json.GetProperty("success").GetBoolean());
        var record = json.GetProperty("responsePacket");
        return new Login(record, record.GetProperty("countryCode").GetString()!, mobileNumber,
            record.GetProperty("secretKey").GetString()!, record.GetProperty("authToken").GetProperty("accessToken").GetString()!,
            record.GetProperty("playerId").GetString()!);
    }

    public static AuthenticationHeaderValue BasicFor(string countryCode, string mobileNumber, string secretKey) =>
        new("Basic", Convert.ToBase64String(Encoding.Latin1.GetBytes($"{countryCode}:{mobileNumber}:{secretKey}")));

    public Task<HttpResponseMessage> PostJsonAsync(string path, object body, AuthenticationHeaderValue? auth = null) =>
        SendAsync(HttpMethod.Post, path, auth, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, AuthenticationHeaderValue? auth = null, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = auth;
        return Http.SendAsync(request);
    }

    public static async Task<JsonElement> ReadEnvelopeAsync(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = document.RootElement.Clone();
        Assert.Equal(JsonValueKind.Number, root.GetProperty("errorCode").ValueKind);
        Assert.Equal(JsonValueKind.String, root.GetProperty("message").ValueKind);
        Assert.True(root.TryGetProperty("responsePacket", out _));
        return root;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
