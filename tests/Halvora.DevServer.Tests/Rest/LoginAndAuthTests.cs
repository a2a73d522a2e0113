/*
 * Exercises login by one-time code, the credentials it yields, the refusal of bad input and the
 * cross-origin rules, all through HTTP requests to a test server. InitializeAsync starts that
 * server before each test and DisposeAsync stops it afterwards, so players, codes and logins don't
 * carry over. Most tests get their credentials from LogInAsync; the wrong-code test asks for a
 * code itself, so that it holds one not yet used. The theories take their bodies and paths from
 * the static data properties next to them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Halvora.DevServer.Tests.Rest;

public sealed class LoginAndAuthTests : IAsyncLifetime
{
    private RestServer _server = null!;

    public async Task InitializeAsync() => _server = await RestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The property names of a login record in the order they must appear, since the test compares
    /// them as a sequence.
    /// </summary>
    private static readonly string[] LoginResponseKeys =
    [
        "playerId", "countryCode", "mobileNumber", "userName", "nickName", "fullName", "gender", "profileImgUrl",
        "mobileVerified", "secretKey", "kycVerificationStatus", "vibration", "sound", "music", "referralCode",
        "addCashTxnId", "authToken",
    ];

    [Fact]
    public async Task One_time_code_login_gives_the_logged_in_record_with_fresh_credentials_each_time()
    {
        // The same number is used for both logins, so the player id must stay the same while the
        // secret key and the access token change.
        var first = await _server.LogInAsync("9876543210");
        Assert.Equal(LoginResponseKeys, first.Record.EnumerateObject().Select(p => p.Name));
        Assert.Equal("+91", first.CountryCode);
        Assert.Equal("9876543210", first.MobileNumber);
        Assert.True(first.Record.GetProperty("mobileVerified").GetBoolean());
        // Lower-case hex, two characters to a byte: 32 characters hold 16 bytes and the 64 of the
        // access token hold 32.
        Assert.Matches("^[0-9a-f]{32}$", first.SecretKey);
        Assert.Matches("^[0-9a-f]{64}$", first.AccessToken);
        Assert.StartsWith(_server.App.BaseAddress + "/assets/avatars/", first.Record.GetProperty("profileImgUrl").GetString());

        var second = await _server.LogInAsync("9876543210");
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.SecretKey, second.SecretKey);
        Assert.NotEqual(first.AccessToken, second.AccessToken);

        // The earlier login is retired; the new one works, by Basic header and by bearer token.
        var stale = await _server.SendAsync(HttpMethod.Get, "/api/v1/walletBalance", RestServer.BasicFor("+91", "9876543210", first.SecretKey));
        Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
        // This runs after the stale check on purpose: the same number with the newer key is
        // accepted, so the 401 above came from the old key alone.
        var basic = await _server.SendAsync(HttpMethod.Get, "/api/v1/walletBalance", RestServer.BasicFor("+91", "9876543210", second.SecretKey));
        Assert.Equal(HttpStatusCode.OK, basic.StatusCode);
        var wallet = (await RestServer.ReadEnvelopeAsync(basic)).GetProperty("responsePacket");
        Assert.Equal(1000m, wallet.GetProperty("walletBalance").GetDecimal());
        var bearer = await _server.SendAsync(HttpMethod.Get, "/api/v1/walletBalance", new AuthenticationHeaderValue("Bearer", second.AccessToken));
        Assert.Equal(HttpStatusCode.OK, bearer.StatusCode);
    }

    [Fact]
    public async Task Secrets_are_not_kept_in_the_clear_in_the_data_folder()
    {
        var login = await _server.LogInAsync();
        // Pooled SQLite connections keep the database files open after use. Clearing the pools
        // closes the idle ones before the files are read.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var file in Directory.EnumerateFiles(_server.DataDir))
        {
            // Latin-1 turns each byte into exactly one character, so a binary database file
            // decodes without loss and an ASCII key inside it would be found at any position.
            var text = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file));
            Assert.DoesNotContain(login.SecretKey, text);
            Assert.DoesNotContain(login.AccessToken, text);
        }
    }

    [Fact]
    public async Task A_wrong_code_is_refused_and_five_wrong_tries_burn_the_code()
    {
        await _server.PostJsonAsync("/api/v3/generateLoginOtp", new { countryCode = "+91", mobileNumber = "9000000001" });
        var code = _server.Codes.CodeFor("+91", "9000000001");
        // Picks a code sure to differ from the real one: normally "000000", or "111111" if the
        // real code happens to be "000000".
        var wrong = code == "000000" ? "111111" : "000000";
        for (int i = 0; i < 5; i++)
        {
            var response = await _server.PostJsonAsync("/api/v3/loginPlayer", new { countryCode = "+91", mobileNumber = "9000000001", otp = wrong });
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.False((await RestServer.ReadEnvelopeAsync(response)).GetProperty("success").GetBoolean());
        }
        // The correct code is sent only now. Its 401 shows that the five failures used the code
        // up, as the right value no longer helps.
        var late = await _server.PostJsonAsync("/api/v3/loginPlayer", new { countryCode = "+91", mobileNumber = "9000000001", otp = code });
        Assert.Equal(HttpStatusCode.Unauthorized, late.StatusCode);
    }

    /// <summary>
    /// Each row is a path and a body that breaks one expectation: broken JSON, an array as the
    /// root, a missing field, a non-digit in the number, an object in place of a string, a country
    /// code with extra text, letters in the code, and an empty body.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        { "/api/v3/generateLoginOtp", "{not json" },
        { "/api/v3/generateLoginOtp", "[1,2]" },
        { "/api/v3/generateLoginOtp", "{\"countryCode\":\"+91\"}" },
        { "/api/v3/generateLoginOtp", "{\"countryCode\":\"+91\",\"mobileNumber\":\"98-76\"}" },
        { "/api/v3/generateLoginOtp", "{\"countryCode\":{\"x\":1},\"mobileNumber\":\"9876543210\"}" },
        { "/api/v3/generateLoginOtp", "{\"countryCode\":\"+91'; DROP TABLE players;--\",\"mobileNumber\":\"9876543210\"}" },
        { "/api/v3/loginPlayer", "{\"countryCode\":\"+91\",\"mobileNumber\":\"9876543210\",\"otp\":\"12ab56\"}" },
        { "/api/v3/loginPlayer", "" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_bodies_get_400_with_a_clear_message(string path, string body)
    {
        var response = await _server.SendAsync(HttpMethod.Post, path, content: new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var json = await RestServer.ReadEnvelopeAsync(response);
        Assert.False(json.GetProperty("success").GetBoolean());
        // The envelope repeats the HTTP status as a number, and the message must hold more than
        // white space.
        Assert.Equal(400, json.GetProperty("errorCode").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("message").GetString()));
    }

    // Bodies in raw JSON text: each escapes half of a surrogate pair somewhere the endpoint reads (or skips).
    public static TheoryData<string, string> HalfSurrogateBodies => new()
    {
        { "/api/v3/generateLoginOtp", """{"countryCode":"+91","mobileNumber":"98765\ud80043210"}""" },
        { "/api/v3/generateLoginOtp", """{"countryCode":"+91","mobileNumber":"9876543210","\udc00":1}""" },
        { "/api/v3/loginPlayer", """{"countryCode":"+91","mobileNumber":"9876543210","otp":"123456","nickName":"\udc00\ud800"}""" },
        { "/api/v3/loginPlayer", """{"countryCode":"+91","mobileNumber":"9876543210","otp":"123456","extra":["\ud83d"]}""" },
        { "/api/v2/ludo/canIPlay", """{"templateId":"ludo-2-classic-10\ud800"}""" },
        { "/api/v2/ludo/canIPlay", """{"templateId":"ludo-2-classic-10","note":{"\ud800x":"y"}}""" },
    };

    [Theory]
    [MemberData(nameof(HalfSurrogateBodies))]
    public async Task Half_a_surrogate_pair_in_a_body_gets_400_naming_it_on_every_endpoint(string path, string body)
    {
        // Only the canIPlay rows need a login, but the same header goes with each row so that one
        // test body serves all the paths.
        var login = await _server.LogInAsync();
        var response = await _server.SendAsync(HttpMethod.Post, path, RestServer.BasicFor(login.CountryCode, login.MobileNumber, login.SecretKey),
            new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var json = await RestServer.ReadEnvelopeAsync(response);
        Assert.Equal(400, json.GetProperty("errorCode").GetInt32());
        // Looking for the word tells this refusal apart from a 400 given for some other fault in
        // the body.
        Assert.Contains("surrogate", json.GetProperty("message").GetString());
    }

    /// <summary>
    /// A GET path added here is tried with the whole set of bad headers below, and then with a good
    /// one.
    /// </summary>
    public static TheoryData<string> AuthenticatedGets => new()
    {
        "/api/v1/walletBalance", "/api/v2/ludo/templateList", "/api/v2/ludo/getMyRunningGameList", "/api/v2/ludo/amIStillMatching",
    };

    [Theory]
    [MemberData(nameof(AuthenticatedGets))]
    public async Task Authenticated_paths_answer_401_without_a_valid_header(string path)
    {
        var login = await _server.LogInAsync();
        // A second player is needed for the case that joins one player's number to another
        // player's secret key.
        var other = await _server.LogInAsync();
        // In order: no header, text that isn't Base64, a pair without its key, a key with its
        // first character changed, another player's number, another country code, the secret key
        // sent as a bearer token, and the access token under an unknown scheme. The changed key
        // keeps its length and always differs: a leading 0 becomes 1, and anything else becomes 0.
        AuthenticationHeaderValue?[] bad =
        [
            null,
            new("Basic", "%%%not-base64%%%"),
            new("Basic", Convert.ToBase64String(Encoding.Latin1.GetBytes("+91:" + login.MobileNumber))),
            RestServer.BasicFor("+91", login.MobileNumber, (login.SecretKey[0] == '0' ? "1" : "0") + login.SecretKey[1..]),
            RestServer.BasicFor("+91", other.MobileNumber, login.SecretKey),
            RestServer.BasicFor("+44", login.MobileNumber, login.SecretKey),
            new("Bearer", login.SecretKey),
            new("Token", login.AccessToken),
        ];
        foreach (var header in bad)
        {
            var response = await _server.SendAsync(HttpMethod.Get, path, header);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // The message is the same for each header, so a reply doesn't tell which part was
            // wrong.
            Assert.Equal("Unauthorised Access", (await RestServer.ReadEnvelopeAsync(response)).GetProperty("message").GetString());
        }
        // Coming last, this shows that the login was still valid throughout, so the refusals were
        // due to the headers and not to a dead login.
        var good = await _server.SendAsync(HttpMethod.Get, path, RestServer.BasicFor(login.CountryCode, login.MobileNumber, login.SecretKey));
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
    }

    [Fact]
    public async Task Logout_retires_the_credentials()
    {
        var login = await _server.LogInAsync();
        var auth = new AuthenticationHeaderValue("Bearer", login.AccessToken);
        Assert.Equal(HttpStatusCode.OK, (await _server.PostJsonAsync("/api/v3/logoutPlayer", new { }, auth)).StatusCode);
        // The same header that was accepted for the logout is sent again, so only the logout can
        // explain the change to 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.SendAsync(HttpMethod.Get, "/api/v1/walletBalance", auth)).StatusCode);
    }

    [Fact]
    public async Task Cross_origin_calls_are_allowed_from_loopback_pages_only()
    {
        foreach (var origin in new[] { "http://127.0.0.1:43117", "http://localhost:8080" })
        {
            // HttpClient adds no cross-origin headers of its own, so the preflight a browser would
            // send is built by hand. A request message can be sent only once, hence a new one for
            // each origin.
            var preflight = new HttpRequestMessage(HttpMethod.Options, "/api/v1/walletBalance");
            preflight.Headers.Add("Origin", origin);
            preflight.Headers.Add("Access-Control-Request-Method", "GET");
            preflight.Headers.Add("Access-Control-Request-Headers", "authorization");
            var response = await _server.Http.SendAsync(preflight);
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
            // The reply must name the calling origin itself, port included, and not a wildcard.
            // Single also fails if the header holds more than one value.
            Assert.Equal(origin, response.Headers.GetValues("Access-Control-Allow-Origin").Single());
            // The comparison is case-sensitive: the request asks for "authorization", yet the
            // reply must spell it with a capital A.
            Assert.Contains("Authorization", response.Headers.GetValues("Access-Control-Allow-Headers").Single());
        }
        foreach (var origin in new[] { "http://evil.example", "http://127.0.0.1.evil.example:80", "https://localhost:8443", "null" })
        {
            var preflight = new HttpRequestMessage(HttpMethod.Options, "/api/v1/walletBalance");
            preflight.Headers.Add("Origin", origin);
            preflight.Headers.Add("Access-Control-Request-Method", "GET");
            var response = await _server.Http.SendAsync(preflight);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.False(response.Headers.Contains("Access-Control-Allow-Origin"));

            // Browsers send a text/plain POST without a preflight, so refusing the OPTIONS call
            // isn't enough. The server has to turn down the POST itself.
            var post = new HttpRequestMessage(HttpMethod.Post, "/api/v3/generateLoginOtp")
            {
                Content = new StringContent("{\"countryCode\":\"+91\",\"mobileNumber\":\"9876543210\"}", Encoding.UTF8, "text/plain"),
            };
            post.Headers.Add("Origin", origin);
            Assert.Equal(HttpStatusCode.Forbidden, (await _server.Http.SendAsync(post)).StatusCode);

            // Only the missing header is checked here, not the status: without it a browser keeps
            // the reply from the calling page.
            var get = new HttpRequestMessage(HttpMethod.Get, "/api/v1/versions");
            get.Headers.Add("Origin", origin);
            Assert.False((await _server.Http.SendAsync(get)).Headers.Contains("Access-Control-Allow-Origin"));
        }
    }
}
