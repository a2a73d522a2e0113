using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Transport;
using RabbitMQ.Client;
using Robustness.Tests.Support;
using Ludo = Halvora.Ludo;

namespace Robustness.Tests;

/// <summary>
/// Records that carry the player's and the broker's secrets go through the client's logging paths - broker
/// connect, refusal, subscribe and publish, bad input, downloads, record texts - with debug lines on; the
/// scanner fails on any secret in what was written.
/// </summary>
[Collection(nameof(DebugLogging))]
public class SecretLogTests
{
    static readonly string AuthorizationHeader =
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("+91:9876543210:" + Seeds.SecretKey));

    static SecretScanner Scanner(params string[] more)
    {
        var scanner = new SecretScanner()
            .Add("secret key", Seeds.SecretKey)
            .Add("access token", Seeds.AccessToken)
            .Add("authorization header", AuthorizationHeader)
            .Add("broker password", Seeds.BrokerPassword);
        foreach (var m in more) scanner.Add("broker password of the test broker", m);
        return scanner;
    }

    [Fact]
    public void The_scanner_finds_a_secret_in_any_common_form_and_never_prints_it()
    {
        var scanner = Scanner();
        foreach (var text in new[]
                 {
                     "key=" + Seeds.SecretKey, "q=" + Uri.EscapeDataString(AuthorizationHeader),
                     JsonSerializer.Serialize(new { t = Seeds.AccessToken }), Convert.ToBase64String(Encoding.UTF8.GetBytes(Seeds.BrokerPassword)),
                     "Authorization: " + AuthorizationHeader[6..],
                 })
        {
            var hits = scanner.Hits("a line", text);
            Assert.NotEmpty(hits);
            Assert.DoesNotContain(hits, h => h.Contains(Seeds.SecretKey) || h.Contains(Seeds.AccessToken) || h.Contains(Seeds.BrokerPassword));
        }
        Assert.Empty(scanner.Hits("a line", "a line about a secret key of sk-0000 and nothing else"));
        Assert.Throws<ArgumentException>(() => new SecretScanner().Add("pin", "1234"));
    }

    [Fact]
    public async Task Broker_connect_refusal_subscribe_and_publish_write_no_secret()
    {
        var url = System.Environment.GetEnvironmentVariable("HALVORA_TEST_AMQP_URL");
        if (string.IsNullOrWhiteSpace(url))
            Assert.Fail("HALVORA_TEST_AMQP_URL is not set: start a broker with scripts/broker.sh start DIR and export " +
                        "HALVORA_TEST_AMQP_URL=\"$(scripts/broker.sh url DIR)\" (./test.sh does both).");
        var address = new Uri(url.Trim());
        var user = address.UserInfo.Split(':', 2);
        var password = Uri.UnescapeDataString(user.Length > 1 ? user[1] : "");
        var vhost = Uri.UnescapeDataString(address.AbsolutePath.TrimStart('/'));
        BrokerSettings Settings(string pass) => new()
        {
            Host = address.Host, Port = address.Port, UserName = Uri.UnescapeDataString(user[0]), Password = pass,
            VirtualHost = vhost.Length == 0 ? "/" : vhost, Exchange = "halvora-secrets-" + Guid.NewGuid().ToString("N"),
        };

        var lines = new ConcurrentQueue<string>();
        var log = new ClientLog(() => true, lines.Enqueue, lines.Enqueue);
        using var tap = LogTap.Listen();

        await using (var refused = new BrokerConnection(log))
            Assert.False(await refused.ConnectAsync(Settings(Seeds.BrokerPassword)));

        var received = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using (var connection = new BrokerConnection(log) { Callback = (body, _) => received.TrySetResult(body) })
        {
            var settings = Settings(password);
            Assert.True(await connection.ConnectAsync(settings));
            Assert.True(await connection.SubscribeQueueAsync("BroadCast_Private_" + Seeds.SecretKey));
            var session = Session();
            var requests = new Ludo.GamePlayRequest(session, text => connection.SendMessageAsync(text).GetAwaiter().GetResult(), () => { }, log);
            requests.TableDetail();
            requests.RollDice();
            requests.SendMessage("hello " + new string('x', 20));

            // a message for the player arrives on the private key and is logged as the pump would log a bad one
            using var publisher = await new ConnectionFactory { Uri = address }.CreateConnectionAsync();
            await using var channel = await publisher.CreateChannelAsync();
            await channel.BasicPublishAsync(settings.Exchange, "BroadCast_Private_" + Seeds.SecretKey,
                CompressAndDecomperassion.Compress("{\"action\":\"Ping\",\"responsePacket\":{\"secretKey\":\"" + Seeds.SecretKey + "\",\"tableModel\":7}}"));
            var body = await received.Task.WaitAsync(TimeSpan.FromSeconds(10));
            try { Ludo.RequestResponseModel.Response.Parse(CompressAndDecomperassion.Decompress(body)); }
            catch (JsonException e) { log.Error("Parse error: " + e.Message); }
            await channel.ExchangeDeleteAsync(settings.Exchange);
        }

        Assert.NotEmpty(lines); // the refusal at least was logged
        Scanner(password).AssertClean("the broker client's log", lines.Concat(tap.Lines));
    }

    [Fact]
    public void Bad_records_records_as_text_and_downloads_write_no_secret()
    {
        var scanner = Scanner();
        var lines = new List<string>();
        var previous = ZqLog.DebugEnabled;
        ZqLog.DebugEnabled = () => true;
        using var tap = LogTap.Listen();
        try
        {
            // the records' own texts, as a careless log line would interpolate them
            var login = (LoginResponse)ZqCommon_Functions.ToObj_FromJson(Seeds.LoginResponse, typeof(LoginResponse));
            var launch = GameInfo_Response.Parse(Seeds.GameInfo);
            lines.Add($"login {login} token {login.authToken} launch {launch} mq {launch.mq} auth {launch.authorization} " +
                      $"settings {BrokerSettings.From(launch.mq!)}");

            // refused inputs that carry secrets: the errors name where the text broke, not what it held
            var random = new Random(FuzzScale.Seed(701));
            foreach (var seed in new[] { Seeds.LoginResponse, Seeds.GameInfo })
                for (int i = 0; i < FuzzScale.Of(300); i++)
                {
                    try
                    {
                        ZqCommon_Functions.ToObj_FromJson(Mutator.Json(random, seed), seed == Seeds.GameInfo ? typeof(GameInfo_Response) : typeof(LoginResponse));
                    }
                    catch (JsonException e)
                    {
                        lines.Add("Error: " + e.Message + " " + e.InnerException?.Message);
                    }
                }

            // a literal the reader cannot read, right before a secret: the reader quotes what follows it
            foreach (var (text, type) in new[]
                     {
                         ($"{{\"mobileVerified\":nrue,\"secretKey\":\"{Seeds.SecretKey}\"}}", typeof(LoginResponse)),
                         ($"{{\"authorization\":{{\"accessToken\":tru\"{Seeds.AccessToken}\"}}}}", typeof(GameInfo_Response)),
                         ($"{{\"responsePacket\":{{\"canSendMoney\":fals,\"secretKey\":\"{Seeds.SecretKey}\"}}}}", typeof(Ludo.RequestResponseModel.Response)),
                     })
            {
                var error = Assert.Throws<JsonException>(() => ZqCommon_Functions.ToObj_FromJson(text, type));
                lines.Add(error.ToString());
            }

            // a download address holding credentials in its user part and its query
            try
            {
                ZqCommon_Functions.DownloadFile($"http://player:{Seeds.BrokerPassword}@127.0.0.1:9/bundle.zip?token={Seeds.AccessToken}&key={Seeds.SecretKey}",
                    Path.Combine(Path.GetTempPath(), "halvora-secret-" + Guid.NewGuid().ToString("N")), null, null, run => run());
            }
            catch (ArgumentException e)
            {
                lines.Add(e.Message);
            }
        }
        finally
        {
            ZqLog.DebugEnabled = previous;
        }
        Assert.Contains(tap.Lines, l => l.StartsWith("Url Show:- ", StringComparison.Ordinal));
        scanner.AssertClean("the client's log", lines.Concat(tap.Lines));
    }

    static SessionState Session() => new()
    {
        gameInfo_responnse = new GameInfo_Response
        {
            clientId = "c-1", templateId = "tpl-50", authorization = new Authorization { accessToken = Seeds.AccessToken },
        },
        tableId = "tbl-1",
        Guid = Guid.NewGuid().ToString(),
    };
}

/// <summary>Tests that switch the process-wide debug lines on run one at a time.</summary>
[CollectionDefinition(nameof(DebugLogging), DisableParallelization = true)]
public class DebugLogging;
