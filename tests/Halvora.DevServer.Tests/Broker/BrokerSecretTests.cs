/*
 * Checks that a player's broker password and secret key stay out of printed records and out of the
 * error raised when the broker refuses a request. The first test prints the records directly. The
 * second points the management client at a small local HTTP server that refuses one kind of
 * request and repeats the submitted value in its answer, so a client that copied the answer into
 * its error would be caught.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Halvora.DevServer.Broker;
using Halvora.DevServer.Store;

namespace Halvora.DevServer.Tests.Broker;

/// <summary>A player's broker password and secret key never reach a log line by way of a printed login or a
/// refused grant.</summary>
public sealed class BrokerSecretTests
{
    const string Password = "pw-0123456789abcdef0123456789abcdef";
    const string SecretKey = "SK3a5442caced8d9b6";

    [Fact]
    public void A_printed_login_account_or_broker_settings_show_no_credential()
    {
        var login = new BrokerLogin("halvora-p1", Password);
        var settings = new BrokerInfo("127.0.0.1", 5672, "/", "halvora", Password, "ex", false, "topic", "http://x/ping");
        var account = new PlayerAccount("p1", "c1", SecretKey, Password, "Asha", "http://x/a.png", false);
        // Each record is printed both by a direct ToString call and by interpolation, the two ways
        // it would usually reach a log line.
        foreach (var printed in new[] { login.ToString(), $"{login}", settings.ToString(), $"{settings}", account.ToString(), $"{account}" })
        {
            Assert.DoesNotContain(Password, printed);
            Assert.DoesNotContain(SecretKey, printed);
            Assert.Contains("(hidden)", printed);
        }
        // Only the credential is hidden: the user name must stay readable, or the printed login
        // would be useless for tracing.
        Assert.Contains("halvora-p1", login.ToString());
    }

    [Theory]
    [InlineData("users")]              // carries the password's hash
    [InlineData("topic-permissions")]  // carries the secret key in its pattern
    public async Task A_refused_grant_that_quotes_its_value_back_names_no_secret_in_its_error(string refused)
    {
        // a management API that refuses one kind of request and quotes its value back, as a broker may quote a bad one
        using var server = new QuotingApi(refused);
        var settings = new BrokerInfo("127.0.0.1", 5672, "/", "halvora", "service-password", "ex", false, "topic", "http://x/ping");
        using var api = new RabbitManagementApi(server.Address, settings);

        var error = await Assert.ThrowsAsync<BrokerManagementException>(
            () => api.PutPlayerUserAsync(new BrokerLogin("halvora-p1", Password), SecretKey, CancellationToken.None));

        // The exact text allows only the request kind and the status, with nothing taken from the
        // answer's body.
        Assert.Equal($"the broker refused {refused} (400)", error.Message);
        Assert.DoesNotContain(SecretKey, error.Message);
        Assert.DoesNotContain(Password, error.Message);
        // The password is sent as a hash, so a search for the plain password would miss it. Quoted
        // reads what was really sent, and throws if no such request arrived.
        Assert.DoesNotContain(server.Quoted(refused), error.Message);
    }

    sealed class QuotingApi : IDisposable
    {
        readonly HttpListener listener = new();
        /// <summary>
        /// Last body received for each request kind. The serving loop writes it while the test
        /// reads it, so both sides take the lock.
        /// </summary>
        readonly Dictionary<string, string> bodies = new();
        readonly string refused;

        public QuotingApi(string refused)
        {
            this.refused = refused;
            // HttpListener needs a definite port, so a socket bound to port 0 lets the system pick
            // a free one, which is released just before the listener takes it.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = new Uri($"http://127.0.0.1:{port}/");
            listener.Prefixes.Add(Address.ToString());
            listener.Start();
            // Not awaited: the loop runs beside the test until Dispose closes the listener.
            _ = ServeAsync();
        }

        public Uri Address { get; }

        /// <summary>The secret-bearing value of the refused request's body, as it was sent.</summary>
        public string Quoted(string kind)
        {
            lock (bodies)
            {
                using var doc = JsonDocument.Parse(bodies[kind]);
                return doc.RootElement.GetProperty(kind == "users" ? "password_hash" : "read").GetString()!;
            }
        }

        async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw one of these two exceptions,
                // which is the loop's normal way out.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // The kind is the second path segment: /api/users/halvora-p1 splits into api,
                // users and halvora-p1.
                var kind = context.Request.Url!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries)[1];
                // The body must be stored before the answer is built, because Quoted looks it up
                // there.
                lock (bodies) bodies[kind] = body;
                if (kind == refused)
                {
                    var answer = JsonSerializer.SerializeToUtf8Bytes(new { error = "bad_request", reason = "not a valid value: " + Quoted(kind) });
                    context.Response.StatusCode = 400;
                    await context.Response.OutputStream.WriteAsync(answer);
                }
                else context.Response.StatusCode = 204;
                context.Response.Close();
            }
        }

        public void Dispose() => listener.Close();
    }
}
