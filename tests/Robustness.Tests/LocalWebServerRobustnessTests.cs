/*
 * Runs a real SimpleHTTPServer over a temporary folder and talks to it through raw sockets, so
 * that request targets arrive exactly as spelled. The constructor plants marked files beside the
 * served folder and links to them inside it. The tests send targets through Exchange, which reads
 * until the connection closes, or ExchangeOn, which keeps it open for the next request. Both turn
 * the bytes into a Reply, which Check holds against the marker, the known file contents and the
 * allowed statuses. Most tests end by fetching the lobby page again.
 */
using System.Net.Sockets;
using System.Text;
using Halvora.Shell;
using Robustness.Tests.Support;

namespace Robustness.Tests;

/// <summary>
/// The local web server under generated request paths that try every spelling of leaving its folder, under
/// very long paths, a storm of connections and a crowd of slow clients: nothing outside the folder is ever
/// served, and the server keeps answering.
/// </summary>
public sealed class LocalWebServerRobustnessTests : IDisposable
{
    /// <summary>
    /// Written only to files outside the served folder, so finding it in a reply body proves that
    /// one of them was read.
    /// </summary>
    const string Marker = "LOGIN-SECRET-5c1e9b";
    /// <summary>
    /// Parent of the served folder, holding the marked files. xUnit builds a new instance for each
    /// test case, so each has its own folder and server.
    /// </summary>
    readonly string appData = Directory.CreateTempSubdirectory("halvora-webfuzz-").FullName;
    readonly string root;
    readonly SimpleHTTPServer server;
    /// <summary>
    /// Contents of the files put in the served folder; Check accepts a 200 only if its whole body
    /// is one of these.
    /// </summary>
    readonly HashSet<string> servable = [];

    public LocalWebServerRobustnessTests()
    {
        LogTap.Install();
        root = Path.Combine(appData, "build");
        Directory.CreateDirectory(Path.Combine(root, "js"));
        Write("index.html", "<html>lobby</html>");
        Write("register.html", "<html>register</html>");
        Write("js/app.js", "console.log('app')");
        Write("a b.txt", "spaced");
        File.WriteAllText(Path.Combine(appData, "LOGGED_IN_DATA.json"), Marker);
        File.WriteAllText(Path.Combine(appData, "secret.txt"), Marker);
        // Both links have plain names inside the folder but lead out of it, so looking at the path
        // text alone would not reveal them.
        Directory.CreateSymbolicLink(Path.Combine(root, "out-link"), appData);
        File.CreateSymbolicLink(Path.Combine(root, "secret-link.txt"), Path.Combine(appData, "secret.txt"));
        server = new SimpleHTTPServer(root + "/", log: _ => { });
        server.Start();
    }

    /// <summary>
    /// Records the content as servable as well, so files meant to stay unreachable are written with
    /// File.WriteAllText directly.
    /// </summary>
    void Write(string relative, string content)
    {
        File.WriteAllText(Path.Combine(root, relative), content);
        servable.Add(content);
    }

    public void Dispose()
    {
        // The server is stopped before the folder it serves is deleted. A failed delete is let
        // pass so that cleanup does not fail a test.
        server.Dispose();
        try { Directory.Delete(appData, true); } catch (IOException) { }
    }

    /// <summary>
    /// Mixes encoded, doubly encoded, overlong and malformed dots and slashes with names that
    /// exist, so that a random join can reach a real file as well as try to climb out.
    /// </summary>
    static readonly string[] Segments =
    [
        "..", "%2e%2e", "%2E%2E", ".%2e", "%2e.", "%252e%252e", "...", ".", "%2e", "..%00", "%00", "%c0%ae%c0%ae",
        "%e0%80%ae%e0%80%ae", "%c0%af", "%ef%bc%8f", "..;", "..%3b", "build", "index.html", "js", "app.js",
        "LOGGED_IN_DATA.json", "secret.txt", "out-link", "secret-link.txt", "a%20b.txt", "a b.txt", "etc", "passwd",
        "%", "%zz", "%u002e", "\u00e9", "%ff%fe", "~", "*", "?x=../..", "#frag", "..\\..", "%5c..",
    ];
    /// <summary>
    /// The plain slash fills three of the eleven places, which keeps a fair share of the targets
    /// well formed.
    /// </summary>
    static readonly string[] Separators = ["/", "/", "/", "%2f", "%2F", "\\", "%5c", "%5C", "//", "/./", "%00/"];

    /// <summary>
    /// Six targets in ten start with a single slash; the other four starts get one in ten each. One
    /// to seven segments follow, for example "/" + "js" + "%2f" + ".." giving "/js%2f..".
    /// </summary>
    static string RandomTarget(Random r)
    {
        var sb = new StringBuilder();
        switch (r.Next(10))
        {
            case 0: sb.Append("http://127.0.0.1/"); break;
            case 1: sb.Append("//"); break;
            // The test's folder is created under the temp path, so this start aims at it by
            // absolute path.
            case 2: sb.Append("/" + Path.GetTempPath().Trim('/') + "/"); break;
            case 3: break; // no leading slash
            default: sb.Append('/'); break;
        }
        int n = 1 + r.Next(7);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(Separators[r.Next(Separators.Length)]);
            sb.Append(Segments[r.Next(Segments.Length)]);
        }
        return sb.ToString();
    }

    [Fact]
    public void Generated_traversal_paths_never_serve_anything_from_outside_the_folder()
    {
        var statuses = new Dictionary<int, int>();
        var figures = FuzzRunner.Run("local web server: generated traversal paths", FuzzScale.Seed(501), FuzzScale.Of(3000),
            (r, _) => RandomTarget(r),
            target =>
            {
                var reply = Exchange(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
                Check(target, reply);
                statuses[reply.Status] = statuses.GetValueOrDefault(reply.Status) + 1;
            });
        // A refusal by the server is a status here and not an exception, so no input may count as
        // rejected.
        Assert.Equal(0, figures.Rejected);
        // the paths reach files as well as refusals, or the check would prove nothing
        Assert.True(statuses.GetValueOrDefault(200) > 0 && statuses.GetValueOrDefault(404) > 0 && statuses.GetValueOrDefault(400) > 0,
            string.Join(", ", statuses.Select(kv => $"{kv.Key}: {kv.Value}")));
        AssertStillAnswers();
    }

    [Fact]
    public void Known_traversal_spellings_are_refused_and_plain_names_are_served()
    {
        string[] refused =
        [
            "/../LOGGED_IN_DATA.json", "/%2e%2e/LOGGED_IN_DATA.json", "/%2E%2e%2fLOGGED_IN_DATA.json", "/js/../../secret.txt",
            "/..%2fsecret.txt", "/..%5csecret.txt", "/..\\secret.txt", "/%c0%ae%c0%ae/secret.txt", "/out-link/secret.txt",
            "/secret-link.txt", "/index.html%00.js", "/" + appData.TrimStart('/') + "/secret.txt", "//" + appData.TrimStart('/') + "/secret.txt",
            "/%252e%252e/secret.txt", "/js/%2e%2e/%2e%2e/secret.txt",
        ];
        foreach (var target in refused)
        {
            var reply = Exchange(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
            Check(target, reply);
            // Check alone would let a 200 with a known file through; these targets must be refused
            // outright.
            Assert.True(reply.Status is 400 or 404, $"{target} answered {reply.Status}");
        }
        // Dot segments that stay inside the folder are resolved and served: "/js/../index.html" is
        // the lobby page.
        foreach (var (target, body) in new[] { ("/index.html", "<html>lobby</html>"), ("/js/./app.js", "console.log('app')"), ("/a%20b.txt", "spaced"), ("/js/../index.html", "<html>lobby</html>") })
        {
            var reply = Exchange(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
            Assert.Equal((200, body), (reply.Status, reply.Body));
        }
    }

    [Theory]
    [InlineData(2_000)]
    [InlineData(20_000)]
    [InlineData(1_000_000)]
    public void A_very_long_path_is_refused_and_the_server_keeps_answering(int length)
    {
        // Whole "../" groups only: 2,000 / 3 gives 666 groups, so the target is 1,999 characters
        // with its leading slash.
        var target = "/" + string.Concat(Enumerable.Repeat("../", length / 3));
        var reply = Exchange(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        Check("a long path", reply);
        // Status 0 stands for a connection that ended before a complete header was read, which can
        // happen when the server closes while the request is still being sent.
        Assert.True(reply.Status is 0 or 400 or 404 or 414 or 431, $"a {length}-character path answered {reply.Status}");
        AssertStillAnswers();
    }

    [Fact]
    public async Task A_storm_of_connections_is_served_and_idle_ones_do_not_stop_the_others()
    {
        // connections that open and never send a byte, beside many that fetch pages on kept-alive connections
        var idle = new List<Socket>();
        for (int i = 0; i < 200; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await s.ConnectAsync(server.Host, server.Port);
            idle.Add(s);
        }
        try
        {
            int clients = 300, each = 10, served = 0;
            var random = new Random(FuzzScale.Seed(601));
            // Drawn before the tasks start because Random is not thread-safe, and so that the seed
            // fixes the targets. Client c takes slots c * 10 to c * 10 + 9.
            var targets = Enumerable.Range(0, clients * each).Select(_ => random.Next(4) == 0 ? RandomTarget(random) : "/index.html").ToArray();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(server.Host, server.Port, deadline.Token);
                for (int k = 0; k < each; k++)
                {
                    var target = targets[c * each + k];
                    var reply = await ExchangeOn(s, target, deadline.Token);
                    Check(target, reply);
                    if (reply.Status == 200) Interlocked.Increment(ref served);
                    if (reply.Closed) break; // a refused request closes its connection
                }
            })));
            // Each client opens one connection, so more pages than clients means that at least one
            // connection served several.
            Assert.True(served > clients, $"only {served} pages were served in the storm");
        }
        finally
        {
            // The idle sockets stay open until the storm is over, even if it fails.
            foreach (var s in idle) s.Dispose();
        }
        AssertStillAnswers();
    }

    [Fact]
    public async Task A_crowd_of_slow_clients_past_the_cap_never_keeps_the_lobby_from_loading()
    {
        // half-sent requests that trickle on and reconnect as soon as the server closes them, at over twice the
        // app's connection cap, while the lobby page is fetched over fresh connections as the web view does
        int crowd = Math.Min(FuzzScale.Of(600), 3000), reopened = 0;
        using var stop = new CancellationTokenSource();
        var clients = Enumerable.Range(0, crowd).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[256];
            while (!stop.IsCancellationRequested)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await s.ConnectAsync(server.Host, server.Port, stop.Token);
                    // The blank line that ends the headers is never sent, so the request stays
                    // incomplete.
                    await s.SendAsync("GET /index.html HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8.ToArray(), stop.Token);
                    // One receive stays pending for the whole connection; it completes when the
                    // server closes or answers, which ends the loop below.
                    var closed = s.ReceiveAsync(buffer, stop.Token).AsTask();
                    while (!closed.IsCompleted)
                    {
                        // WhenAny does not throw when the delay is cancelled; the send after it
                        // sees the cancelled token and throws, which ends the client.
                        await Task.WhenAny(closed, Task.Delay(500, stop.Token));
                        if (!closed.IsCompleted) await s.SendAsync("X-Wait: 1\r\n"u8.ToArray(), stop.Token);
                    }
                    Interlocked.Increment(ref reopened);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (SocketException)
                {
                }
            }
        })).ToArray();
        try
        {
            var pages = 0;
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Twenty pages are not enough by themselves: at least one slow connection must also
            // have ended, or the server would not have been seen to drop any. The deadline breaks
            // the loop with an exception if that does not happen.
            while (pages < 20 || Volatile.Read(ref reopened) == 0)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(server.Host, server.Port, deadline.Token);
                var reply = await ExchangeOn(s, "/index.html", deadline.Token);
                Check("/index.html", reply);
                Assert.Equal((200, "<html>lobby</html>"), (reply.Status, reply.Body));
                pages++;
                await Task.Delay(50, deadline.Token);
            }
        }
        finally
        {
            // The clients loop until stop is cancelled, so it must come before the wait, also when
            // an assertion above has failed.
            stop.Cancel();
            await Task.WhenAll(clients);
        }
        AssertStillAnswers();
    }

    /// <summary>
    /// Status is 0 when no complete header arrived and -1 when the status was not a number. Closed
    /// tells a caller that the socket cannot carry another request.
    /// </summary>
    sealed record Reply(int Status, string Body, bool Closed);

    void Check(string target, Reply reply)
    {
        // Tested for every status, so a marked file inside an error page is caught too. A reply
        // without a complete header keeps all its text in Body and is searched as well.
        if (reply.Body.Contains(Marker, StringComparison.Ordinal))
            throw new InvalidOperationException($"{target} served a file from outside the folder");
        if (reply.Status == 200 && !servable.Contains(reply.Body))
            throw new InvalidOperationException($"{target} served something that is not a file of the folder: {reply.Body[..Math.Min(80, reply.Body.Length)]}");
        // A server error such as 500, a redirect or an unreadable status (-1) fails the test.
        if (reply.Status is not (0 or 200 or 400 or 404 or 405 or 414 or 431 or 505))
            throw new InvalidOperationException($"{target} answered {reply.Status}");
    }

    void AssertStillAnswers()
    {
        var reply = Exchange(Encoding.Latin1.GetBytes("GET /index.html HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        Assert.Equal((200, "<html>lobby</html>"), (reply.Status, reply.Body));
    }

    /// <summary>
    /// For requests that ask the server to close. Otherwise Receive waits out its ten seconds, and
    /// the timeout is swallowed like a reset, leaving the bytes read so far to be parsed.
    /// </summary>
    Reply Exchange(byte[] request)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000, SendTimeout = 10_000 };
        s.Connect(server.Host, server.Port);
        try
        {
            s.Send(request);
        }
        catch (SocketException)
        {
            // the server may refuse and close before a huge request is sent whole
        }
        var all = new MemoryStream();
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = s.Receive(buffer)) > 0) all.Write(buffer, 0, n);
        }
        catch (SocketException)
        {
            // a reset after the reply
        }
        return Parse(all.ToArray(), closed: true);
    }

    /// <summary>
    /// Sends one request and waits for its reply, so the next reply on the socket starts with an
    /// empty buffer. The reply is parsed again after every read, until it is whole or the server
    /// closes.
    /// </summary>
    async Task<Reply> ExchangeOn(Socket s, string target, CancellationToken token)
    {
        await s.SendAsync(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"), token);
        var all = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int n = await s.ReceiveAsync(buffer, token);
            if (n == 0) return Parse(all.ToArray(), closed: true);
            all.Write(buffer, 0, n);
            var reply = TryParseComplete(all.ToArray());
            if (reply is not null) return reply;
        }
    }

    /// <summary>
    /// Returns null while the header or part of the body is still to come, which tells ExchangeOn
    /// to read on.
    /// </summary>
    static Reply? TryParseComplete(byte[] data)
    {
        // Latin-1 gives one character per byte, so an index into text is also an offset into data;
        // UTF-8 would break that. Only the body is decoded as UTF-8.
        var text = Encoding.Latin1.GetString(data);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return null;
        var length = ContentLength(text[..end]);
        // With the blank line at 60 and an 18-byte lobby page, the reply is whole at 60 + 4 + 18 =
        // 82 bytes.
        if (data.Length < end + 4 + length) return null;
        var closed = text[..end].Contains("Connection: close", StringComparison.OrdinalIgnoreCase);
        return new Reply(Status(text), Encoding.UTF8.GetString(data, end + 4, length), closed);
    }

    /// <summary>
    /// For a connection that has ended: everything after the header is the body, whatever
    /// Content-Length says.
    /// </summary>
    static Reply Parse(byte[] data, bool closed)
    {
        if (data.Length == 0) return new Reply(0, "", closed);
        var text = Encoding.Latin1.GetString(data);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return new Reply(0, text, closed);
        return new Reply(Status(text), Encoding.UTF8.GetString(data, end + 4, data.Length - end - 4), closed);
    }

    /// <summary>
    /// "HTTP/1.1 404 Not Found" splits into three parts, and the second is 404.
    /// </summary>
    static int Status(string text) => int.TryParse(text.Split(' ', 3)[1], out var s) ? s : -1;

    static int ContentLength(string head)
    {
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                return int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // Without the header the body counts as empty, so the reply is complete once its header
        // is.
        return 0;
    }
}
