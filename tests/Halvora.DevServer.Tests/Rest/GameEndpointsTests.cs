/*
 * Drives the ludo game endpoints over HTTP against a test server and checks the JSON that comes
 * back. xUnit builds a new instance per test and awaits InitializeAsync before it and DisposeAsync
 * after it, so no server state passes from one test to the next. A test logs in first, because the
 * Basic header is made from that login, then calls an endpoint and reads "responsePacket" out of
 * the reply envelope. The shared server has broker and tables switched on; the last test starts a
 * second one without them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Halvora.DevServer.Tests.Rest;

public sealed class GameEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs, which is why null! is enough here.
    /// </summary>
    private RestServer _server = null!;

    public async Task InitializeAsync() => _server = await RestServer.StartAsync(withBroker: true, withTables: true);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The secret key changes with each login, so the header must be built from the login the test
    /// is using at the time.
    /// </summary>
    private static AuthenticationHeaderValue Auth(RestServer.Login login) =>
        RestServer.BasicFor(login.CountryCode, login.MobileNumber, login.SecretKey);

    [Fact]
    public async Task CanIPlay_returns_the_whole_launch_description_and_debits_nothing()
    {
        var login = await _server.LogInAsync();
        var response = await _server.PostJsonAsync("/api/v2/ludo/canIPlay", new { templateId = "ludo-4-turn-50" }, Auth(login));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var launch = (await RestServer.ReadEnvelopeAsync(response)).GetProperty("responsePacket");

        // Comparing sequences checks order as well as names, so adding, dropping or moving a
        // property of the launch packet fails here.
        Assert.Equal(
            ["server", "mq", "clientId", "tableType", "gameType", "templateId", "tableId", "playerId", "secretKey", "currency", "authorization", "game"],
            launch.EnumerateObject().Select(p => p.Name));
        var mq = launch.GetProperty("mq");
        Assert.Equal("127.0.0.1", mq.GetProperty("host").GetString());
        Assert.Equal(5999, mq.GetProperty("amqpPort").GetInt32());
        Assert.Equal("halvora-test", mq.GetProperty("virtualHost").GetString());
        // The player's own broker user, never the service's.
        Assert.Equal("halvora-" + login.PlayerId, mq.GetProperty("userName").GetString());
        // The expected password is "pw-" plus the first six characters of the login's secret key,
        // so a key starting 0a1b2c gives "pw-0a1b2c".
        Assert.Equal("pw-" + login.SecretKey[..6], mq.GetProperty("password").GetString());
        // Searching the raw JSON covers nested objects as well, wherever the text might turn up.
        Assert.DoesNotContain("not-a-real-password", launch.GetRawText());
        Assert.Contains(login.PlayerId, _server.BrokerAccounts.Granted);
        Assert.Equal(DevServerOptions.DefaultExchange, mq.GetProperty("exchange").GetString());
        Assert.Equal("topic", mq.GetProperty("exchangeType").GetString());
        Assert.False(mq.GetProperty("sslEnable").GetBoolean());
        Assert.Equal(_server.App.BaseAddress + "/api/v1/ping", mq.GetProperty("pingUrl").GetString());
        // The advertised ping URL is fetched as well as compared, so it has to be an address that
        // really answers.
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync(mq.GetProperty("pingUrl").GetString())).StatusCode);

        Assert.Equal(login.PlayerId, launch.GetProperty("playerId").GetString());
        Assert.Equal(login.SecretKey, launch.GetProperty("secretKey").GetString());
        Assert.Equal(login.AccessToken, launch.GetProperty("authorization").GetProperty("accessToken").GetString());
        Assert.StartsWith("cl_", launch.GetProperty("clientId").GetString());
        Assert.Equal("ludo-4-turn-50", launch.GetProperty("templateId").GetString());
        // The property is present but empty: this reply names no table.
        Assert.Equal("", launch.GetProperty("tableId").GetString());
        Assert.Equal("ludo", launch.GetProperty("game").GetString());
        Assert.Equal("TurnLimit", launch.GetProperty("gameType").GetString());

        // The wallet is read after the call. The entry amount of this template is 55, so a debit
        // would show as 945 instead of 1000.
        var wallet = await _server.SendAsync(HttpMethod.Get, "/api/v1/walletBalance", Auth(login));
        Assert.Equal(1000m, (await RestServer.ReadEnvelopeAsync(wallet)).GetProperty("responsePacket").GetProperty("walletBalance").GetDecimal());
    }

    /// <summary>
    /// The first template exists but costs more than the new player's 1000, giving 402; the second
    /// id is unknown, giving 404. Both refusals must still carry an envelope with success set to
    /// false.
    /// </summary>
    [Theory]
    [InlineData("sl-3-time-5000", HttpStatusCode.PaymentRequired)]
    [InlineData("no-such-template", HttpStatusCode.NotFound)]
    public async Task CanIPlay_refuses_what_the_player_cannot_join(string templateId, HttpStatusCode expected)
    {
        var login = await _server.LogInAsync();
        var response = await _server.PostJsonAsync("/api/v2/ludo/canIPlay", new { templateId }, Auth(login));
        Assert.Equal(expected, response.StatusCode);
        Assert.False((await RestServer.ReadEnvelopeAsync(response)).GetProperty("success").GetBoolean());
    }

    [Fact]
    public async Task Template_list_has_both_games_with_their_amounts()
    {
        var login = await _server.LogInAsync();
        var list = (await RestServer.ReadEnvelopeAsync(await _server.SendAsync(HttpMethod.Get, "/api/v2/ludo/templateList", Auth(login))))
            .GetProperty("responsePacket").EnumerateArray().ToList();
        // Distinct folds the several templates of a game into one name and Order sorts them, so
        // the check doesn't depend on the order of the list.
        Assert.Equal(["ludo", "snake-ladder"], list.Select(t => t.GetProperty("game").GetString()).Distinct().Order());
        // Single throws if the id is missing or listed twice, so this also guards against
        // duplicates.
        var quick = list.Single(t => t.GetProperty("templateId").GetString() == "ludo-4-turn-50");
        Assert.Equal(55, quick.GetProperty("entryAmount").GetDouble());
        Assert.Equal(200, quick.GetProperty("prizePool").GetDouble());
        // The prizes are compared in order, highest first, and add up to the pool: 140 + 60 = 200.
        Assert.Equal([140.0, 60.0], quick.GetProperty("prizes").EnumerateArray().Select(p => p.GetDouble()));
        Assert.Equal("TurnLimit", quick.GetProperty("limit").GetString());
    }

    [Fact]
    public async Task Still_matching_and_running_games_come_from_the_table_service()
    {
        var login = await _server.LogInAsync();
        // Both entries are keyed by player id, so they can only be set after the login. The pair
        // holds the still-matching flag and the table id, which the first endpoint must pass on as
        // they stand.
        _server.Tables!.Matches[login.PlayerId] = (false, "tbl-42");
        _server.Tables.Games[login.PlayerId] = [new RunningGameInfo("tbl-42", "ludo-2-classic-10", "ludo", "Playing")];

        var match = await RestServer.ReadEnvelopeAsync(await _server.SendAsync(HttpMethod.Get, "/api/v2/ludo/amIStillMatching", Auth(login)));
        Assert.True(match.GetProperty("success").GetBoolean());
        Assert.Equal(0, match.GetProperty("errorCode").GetInt32());
        Assert.False(match.GetProperty("responsePacket").GetProperty("stillMatching").GetBoolean());
        Assert.Equal("tbl-42", match.GetProperty("responsePacket").GetProperty("tableId").GetString());

        var games = await RestServer.ReadEnvelopeAsync(await _server.SendAsync(HttpMethod.Get, "/api/v2/ludo/getMyRunningGameList", Auth(login)));
        var game = games.GetProperty("responsePacket").EnumerateArray().Single();
        Assert.Equal("tbl-42", game.GetProperty("tableId").GetString());
        Assert.Equal("Playing", game.GetProperty("tableStatus").GetString());
    }

    [Fact]
    public async Task Without_a_broker_canIPlay_says_the_table_server_is_off()
    {
        // This server runs beside the one from InitializeAsync, and await using stops it even when
        // an assertion throws.
        await using var server = await RestServer.StartAsync(withBroker: false, withTables: false);
        var login = await server.LogInAsync();
        var response = await server.PostJsonAsync("/api/v2/ludo/canIPlay", new { templateId = "ludo-2-classic-10" },
            RestServer.BasicFor(login.CountryCode, login.MobileNumber, login.SecretKey));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        // With no table service, the matching question still gets a normal packet saying false,
        // while canIPlay above answers 503.
        var match = await RestServer.ReadEnvelopeAsync(await server.SendAsync(HttpMethod.Get, "/api/v2/ludo/amIStillMatching",
            RestServer.BasicFor(login.CountryCode, login.MobileNumber, login.SecretKey)));
        Assert.False(match.GetProperty("responsePacket").GetProperty("stillMatching").GetBoolean());
    }
}
