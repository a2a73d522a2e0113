/*
 * Drives the app's local web server over real sockets and checks what it serves, what it refuses
 * and when it drops a connection. Each case gets a fresh folder, server and manual clock from the
 * constructor. HttpClient makes the ordinary requests, while RawHttp sends those whose exact bytes
 * matter. Time limits are tested by advancing the clock and calling SweepDeadlines, and WaitUntil
 * polls for results because the server works on its own threads. Tests that need other limits,
 * another clock or another way to open files start a second server.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(SharedWebServer.Name)]
public sealed class SimpleHTTPServerTests : IDisposable
{
    private readonly LocalWebFolder _folder = new();
    private readonly ManualClock _clock = new();
    private readonly SimpleHTTPServer _server;
    private readonly HttpClient _http = new();

    public SimpleHTTPServerTests()
    {
        _folder.Write("index.html", "<html>lobby</html>");
        // the app's own limits; connection deadlines run on a clock the tests step
        _server = _folder.StartServer(clock: _clock);
    }

    public void Dispose()
    {
        // Taken down in order: the client with its kept-alive connections, the server, then the
        // folder it serves.
        _http.Dispose();
        _server.Stop();
        _folder.Dispose();
    }

    /// <summary>
    /// The path must begin with a slash, since it directly follows the port.
    /// </summary>
    private string Url(string path) => "http://" + _server.Host + ":" + _server.Port + path;

    [Fact]
    public async Task Listens_on_the_loopback_address_with_a_system_chosen_port()
    {
        // Host is read back from the bound socket: the loopback address itself, not every interface
        Assert.Equal("127.0.0.1", _server.Host);
        Assert.InRange(_server.Port, 1, 65535);
        Assert.Equal("http://127.0.0.1:" + _server.Port + "/index.html", _server.AddressOf("index.html"));
        var reply = await RawHttp.SendAsync(_server, RawHttp.Get("/index.html"));
        Assert.Equal(200, reply.Status);
    }

    /// <summary>
    /// Mixed case shows that the extension is compared without regard to case. Types missing from
    /// the map, json and svg among them, fall back to application/octet-stream, as does a name
    /// without an extension.
    /// </summary>
    [Theory]
    [InlineData("index.html", "text/html")]
    [InlineData("page.HTM", "text/html")]
    [InlineData("art/LOGO.PNG", "image/png")]
    [InlineData("style.Css", "text/css")]
    [InlineData("app.js", "application/x-javascript")]
    [InlineData("photo.JPG", "image/jpeg")]
    [InlineData("feed.xml", "text/xml")]
    [InlineData("data.json", "application/octet-stream")]
    [InlineData("icon.svg", "application/octet-stream")]
    [InlineData("font.woff2", "application/octet-stream")]
    [InlineData("clip.mp4", "application/octet-stream")]
    [InlineData("README", "application/octet-stream")]
    public async Task Serves_files_with_the_content_type_of_their_extension(string file, string type)
    {
        var body = "content of " + file;
        _folder.Write(file, body);
        using var reply = await _http.GetAsync(Url("/" + file));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(type, reply.Content.Headers.ContentType?.MediaType);
        // Content-Length counts bytes, not characters, hence the UTF-8 count.
        Assert.Equal(Encoding.UTF8.GetByteCount(body), reply.Content.Headers.ContentLength);
        Assert.Equal(body, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Content_type_map_has_64_entries_and_ignores_case()
    {
        Assert.Equal(64, WebContentTypes.Mappings.Count);
        Assert.Equal("image/png", WebContentTypes.For("A.pNg"));
        Assert.Equal("application/octet-stream", WebContentTypes.For("x.webp"));
        Assert.Equal("application/octet-stream", WebContentTypes.For("noext"));
    }

    [Fact]
    public async Task Bare_root_serves_the_first_default_page_present_and_404_without_any()
    {
        // index.html exists but is not a default page
        using (var none = await _http.GetAsync(Url("/")))
        {
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
            Assert.Empty(await none.Content.ReadAsByteArrayAsync());
        }

        // The pages are written from lowest to highest rank, so each answer shows precedence and
        // not mere presence: dashboard wins over the two written before it, and register then wins
        // over dashboard.
        _folder.Write("walletTransaction.html", "wallet");
        _folder.Write("balance.html", "balance");
        _folder.Write("dashboard.html", "dashboard");
        Assert.Equal("dashboard", await _http.GetStringAsync(Url("/")));
        // A query after the slash does not stop it from counting as the bare root.
        Assert.Equal("dashboard", await _http.GetStringAsync(Url("/?from=app")));

        _folder.Write("register.html", "register");
        Assert.Equal("register", await _http.GetStringAsync(Url("/")));
    }

    [Fact]
    public async Task Missing_files_and_folders_are_404_and_a_later_update_is_seen()
    {
        _folder.Write("sub/a.txt", "one");
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("/missing.html"))).StatusCode);
        // A folder is 404 with or without a closing slash; no listing is given.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("/sub"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("/sub/"))).StatusCode);
        Assert.Equal("one", await _http.GetStringAsync(Url("/sub/a.txt?v=1")));
        // Rewritten under the same name: a server that kept the first content would still answer
        // "one".
        _folder.Write("sub/a.txt", "two");
        Assert.Equal("two", await _http.GetStringAsync(Url("/sub/a.txt")));
    }

    public static TheoryData<string, int> EscapeAttempts()
    {
        // Each target comes with the status it must get. 404 means that the target could be read
        // but leads to nothing that may be served; 400 means that it is malformed. %252e is
        // decoded once, to the literal text %2e, and so is an ordinary missing name. %00 is a null
        // character, %c0%ae is not valid UTF-8, %zz has no hex digits and %2 is cut short. The
        // last two lack the leading slash.
        var secret = "LOGGED_IN_DATA.json";
        return new TheoryData<string, int>
        {
            { "/../" + secret, 404 },
            { "/./../" + secret, 404 },
            { "/sub/../../" + secret, 404 },
            { "/%2e%2e/" + secret, 404 },
            { "/%2E%2E/" + secret, 404 },
            { "/.%2e/" + secret, 404 },
            { "/..%2f" + secret, 404 },
            { "/..%2F" + secret, 404 },
            { "/%2e%2e%2f" + secret, 404 },
            { "/..%5c" + secret, 404 },
            { "/..%5C" + secret, 404 },
            { "/..\\" + secret, 404 },
            { "/sub\\..\\..\\" + secret, 404 },
            { "/%252e%252e/" + secret, 404 },
            { "/etc/passwd", 404 },
            { "//etc/passwd", 404 },
            { "/" + "%2fetc%2fpasswd", 404 },
            { "/link-to-secret", 404 },
            { "/link-to-appdata/" + secret, 404 },
            { "/link-to-etc/passwd", 404 },
            { "/..%00/" + secret, 400 },
            { "/%c0%ae%c0%ae/" + secret, 400 },
            { "/%zz", 400 },
            { "/%2", 400 },
            { "http://127.0.0.1/../" + secret, 404 },
            { "../" + secret, 400 },
            { "*", 400 },
        };
    }

    [Theory]
    [MemberData(nameof(EscapeAttempts))]
    public async Task Paths_leading_out_of_the_folder_are_refused(string target, int status)
    {
        // The last request needs this file: in /sub/../sub/./%69nside.txt, %69 is the letter i and
        // the dots lead back into sub.
        _folder.Write("sub/inside.txt", "inside");
        // The three links are made for each case, though only the link-to targets use them. They
        // lie inside the folder and point outside it, so checking the text of the path is not
        // enough; the real target counts.
        File.CreateSymbolicLink(Path.Combine(_folder.Root, "link-to-secret"), _folder.SecretPath);
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "link-to-appdata"), _folder.AppData);
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "link-to-etc"), "/etc");

        // Sent raw because HttpClient would tidy the dots away before the server saw them.
        var reply = await RawHttp.SendAsync(_server, RawHttp.Get(target));
        Assert.Equal(status, reply.Status);
        Assert.DoesNotContain(LocalWebFolder.SecretMarker, reply.Text);

        // the server is still up, and the same tricks that stay inside the folder still work
        Assert.Equal(200, (await RawHttp.SendAsync(_server, RawHttp.Get("/sub/../sub/./%69nside.txt"))).Status);
    }

    [Fact]
    public async Task Links_whose_real_target_is_inside_the_folder_are_served()
    {
        _folder.Write("assets/v2/app.css", "body{}");
        // The counterpart of the refused links: the path passes through a link, but its real
        // target, assets/v2, is still below the root.
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "current"), Path.Combine(_folder.Root, "assets/v2"));
        using var reply = await _http.GetAsync(Url("/current/app.css"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/css", reply.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Date_and_Last_Modified_are_RFC_1123()
    {
        var path = _folder.Write("terms.html", "t");
        // HTTP dates go down to whole seconds, so a time without a fraction can be compared
        // exactly. It is in UTC because the header is always in GMT.
        var modified = new DateTime(2025, 3, 7, 14, 5, 9, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, modified);

        var reply = await RawHttp.SendAsync(_server, RawHttp.Get("/terms.html"));
        Assert.Equal(200, reply.Status);
        Assert.Equal("Fri, 07 Mar 2025 14:05:09 GMT", reply.Headers["Last-Modified"]);
        var date = DateTime.ParseExact(reply.Headers["Date"], "r", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal);
        // A minute either way leaves room for a slow machine while still catching a date in local
        // time or a fixed one.
        Assert.InRange(date, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public async Task A_large_file_arrives_intact_and_HEAD_sends_no_body()
    {
        // 1 << 20 is 1,048,576 bytes, the length that the HEAD answer must announce below.
        var data = RandomNumberGenerator.GetBytes(1 << 20);
        _folder.Write("bundle.bin", data);
        var got = await _http.GetByteArrayAsync(Url("/bundle.bin"));
        // Comparing hashes keeps a failure message to 32 bytes instead of a megabyte.
        Assert.Equal(SHA256.HashData(data), SHA256.HashData(got));

        using var socket = await RawHttp.ConnectAsync(_server);
        // Connection: close makes the server end the stream, without which ReadToEndAsync would go
        // on waiting.
        await socket.SendAsync("HEAD /bundle.bin HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"u8.ToArray());
        var raw = await RawHttp.ReadToEndAsync(socket);
        var reply = RawHttp.Parse(raw, out var consumed);
        Assert.Equal("1048576", reply.Headers["Content-Length"]);
        // The parsed reply has to account for each byte received, so nothing may follow the
        // headers.
        Assert.Equal(raw.Length, consumed);
        Assert.Empty(reply.Body);
    }

    [Fact]
    public async Task Keeps_connections_alive_and_answers_pipelined_requests_in_order()
    {
        _folder.Write("a.txt", "AAA");
        _folder.Write("b.txt", "BB");
        using var socket = await RawHttp.ConnectAsync(_server);
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            "GET /a.txt HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\nGET /nope HTTP/1.1\r\nHost: localhost\r\n\r\n" +
            "GET /b.txt HTTP/1.1\r\nHost: 127.0.0.1:1\r\nConnection: close\r\n\r\n"));
        var raw = await RawHttp.ReadToEndAsync(socket);
        var first = RawHttp.Parse(raw, out var n1);
        // Parse reports how many bytes a reply took, so the second starts at n1 and the third at
        // n1 + n2.
        var second = RawHttp.Parse(raw[n1..], out var n2);
        var third = RawHttp.Parse(raw[(n1 + n2)..], out _);
        Assert.Equal((200, "AAA"), (first.Status, first.Text));
        Assert.Equal(404, second.Status);
        Assert.Equal((200, "BB"), (third.Status, third.Text));
        Assert.Equal("close", third.Headers["Connection"]);
    }

    /// <summary>
    /// The statuses tell the cases apart: 405 for a method other than GET or HEAD, 421 for a
    /// foreign host, 400 for HTTP/1.1 without a Host or for no request line at all, and 505 for
    /// another version. HTTP/1.0 does not require a Host, so the last is served.
    /// </summary>
    [Theory]
    [InlineData("POST /index.html HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 3\r\n\r\nabc", 405)]
    [InlineData("GET /index.html HTTP/1.1\r\nHost: evil.example\r\n\r\n", 421)]
    [InlineData("GET /index.html HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET /index.html HTTP/2.0\r\nHost: 127.0.0.1\r\n\r\n", 505)]
    [InlineData("GARBAGE\r\n\r\n", 400)]
    [InlineData("GET /index.html HTTP/1.0\r\n\r\n", 200)]
    public async Task Odd_requests_get_a_plain_answer(string request, int status)
    {
        var reply = await RawHttp.SendAsync(_server, request);
        Assert.Equal(status, reply.Status);
        if (status != 200) Assert.Empty(reply.Body);
    }

    [Fact]
    public async Task A_very_long_path_is_refused_and_the_server_goes_on()
    {
        // 100,000 characters are too long for a request target, whereas the 300 in the log test
        // below are merely a missing file.
        var reply = await RawHttp.SendAsync(_server, RawHttp.Get("/" + new string('a', 100_000)));
        Assert.Equal(414, reply.Status);
        Assert.Equal("<html>lobby</html>", await _http.GetStringAsync(Url("/index.html")));
    }

    [Fact]
    public async Task A_client_that_vanishes_mid_transfer_does_not_stop_the_server()
    {
        _folder.Write("big.bin", RandomNumberGenerator.GetBytes(8 << 20));
        for (var i = 0; i < 5; i++)
        {
            using var socket = await RawHttp.ConnectAsync(_server);
            socket.ReceiveBufferSize = 4096;
            await socket.SendAsync(Encoding.ASCII.GetBytes(RawHttp.Get("/big.bin")));
            var some = new byte[1024];
            // Having received something shows that the answer is under way when the connection is
            // reset, with most of the 8 MiB still to come.
            await socket.ReceiveAsync(some);
            socket.LingerState = new LingerOption(true, 0); // reset, not a polite close
            socket.Close();
        }
        Assert.Equal("<html>lobby</html>", await _http.GetStringAsync(Url("/index.html")));
    }

    /// <summary>
    /// The five seconds count from the start of a connection, not from its latest bytes. The slow
    /// client starts at 0 and the later one at 3. At 4.9 neither is due; at 5.1 the slow one is
    /// over its limit, while the later one has used only 2.1 seconds.
    /// </summary>
    [Fact]
    public async Task A_request_head_must_arrive_whole_within_five_seconds_however_it_trickles_in()
    {
        using var slow = await RawHttp.ConnectAsync(_server);
        await slow.SendAsync("GET /index.html HTTP/1.1\r\nHo"u8.ToArray());
        Assert.Equal("<html>lobby</html>", await _http.GetStringAsync(Url("/index.html")));

        _clock.Advance(3);
        using var later = await RawHttp.ConnectAsync(_server);
        await later.SendAsync("GET /index.html HTTP/1.1\r\nHo"u8.ToArray());
        await slow.SendAsync("st: 127."u8.ToArray()); // more bytes buy no more time
        // the two slow ones and the page client's kept-alive one
        await RawHttp.WaitUntil(() => _server.OpenConnectionCount == 3, "the later connection to be taken");
        _clock.Advance(1.9);
        // The sweep returns how many connections it closed.
        Assert.Equal(0, _server.SweepDeadlines());
        Assert.Equal(3, _server.OpenConnectionCount);
        // Watching begins before the clock moves, so the closing cannot be missed.
        var closed = RawHttp.WhenClosedAsync(slow);
        _clock.Advance(0.2);
        _server.SweepDeadlines();
        await RawHttp.WaitUntil(() => closed.IsCompleted, "the slow connection to be closed");
        // the later one is inside its own five seconds: it finishes its request and is answered
        await later.SendAsync("st: 127.0.0.1\r\nConnection: close\r\n\r\n"u8.ToArray());
        Assert.Equal(200, RawHttp.Parse(await RawHttp.ReadToEndAsync(later), out _).Status);
    }

    [Fact]
    public async Task Past_the_connection_cap_the_longest_waiting_are_closed_and_the_lobby_still_loads()
    {
        using var folder = new LocalWebFolder();
        folder.Write("index.html", "<html>lobby</html>");
        var clock = new ManualClock();
        // The cap of 50 is not strict: fresh connections may exceed it, and room is made only from
        // those that have waited a while. First, 150 are held. One second later 40 more arrive,
        // and 190 - 50 = 140 of the old ones go. The page request then costs one more, 141, which
        // leaves 9 old, 40 young and the page's own.
        using var server = folder.StartServer(new LocalHttpLimits { MaxConnections = 50 }, clock);
        var old = new List<Socket>();
        var young = new List<Socket>();
        try
        {
            // silent and half-sent requests, all inside the head deadline (the clock barely moves); while they
            // are fresh, none is closed for room
            for (var i = 0; i < 150; i++) old.Add(await SlowClient(server, silent: i % 2 == 0));
            // ToArray starts one watcher per socket right away. Left lazy, the query would start
            // new watchers each time it was counted.
            var oldClosed = old.Select(RawHttp.WhenClosedAsync).ToArray();
            await RawHttp.WaitUntil(() => server.OpenConnectionCount == 150, "all 150 to be taken");

            clock.Advance(1);
            for (var i = 0; i < 40; i++) young.Add(await SlowClient(server, silent: false));
            await RawHttp.WaitUntil(() => oldClosed.Count(t => t.IsCompleted) == 140, "the oldest to make room for the younger");

            clock.Advance(1);
            using var http = new HttpClient();
            Assert.Equal("<html>lobby</html>", await http.GetStringAsync(server.AddressOf("index.html")));
            await RawHttp.WaitUntil(() => oldClosed.Count(t => t.IsCompleted) == 141, "one more of the oldest to make room for the page");
            Assert.Equal(50, server.OpenConnectionCount);

            // the younger slow clients were kept: each can still finish its request and be answered
            foreach (var s in young)
            {
                // SlowClient stopped right after the Host value, so this first ends that line and
                // then completes the request.
                await s.SendAsync("\r\nConnection: close\r\n\r\n"u8.ToArray());
                Assert.Equal(200, RawHttp.Parse(await RawHttp.ReadToEndAsync(s), out _).Status);
            }
            // Still 141: answering the younger clients cost none of the remaining old ones its
            // place.
            Assert.Equal(141, oldClosed.Count(t => t.IsCompleted));
        }
        finally
        {
            foreach (var s in old.Concat(young)) s.Dispose();
        }
    }

    // A client that has sent nothing at all, or stopped inside its request head.
    private static async Task<Socket> SlowClient(SimpleHTTPServer server, bool silent)
    {
        var socket = await RawHttp.ConnectAsync(server);
        // The Host line is left without its line end, so the server cannot yet take the head as
        // complete.
        if (!silent) await socket.SendAsync("GET /index.html HTTP/1.1\r\nHost: 127.0.0.1"u8.ToArray());
        return socket;
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_cut_off_after_the_send_timeout()
    {
        using var folder = new LocalWebFolder();
        folder.Write("huge.bin", new byte[48 << 20]);
        var clock = new ManualClock();
        using var server = folder.StartServer(clock: clock);
        // The receive buffer is set before connecting because it affects the window the client
        // offers. A small one keeps the server from handing off the 48 MiB while nobody reads.
        using var stalled = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await stalled.ConnectAsync(server.Host, server.Port);
        await stalled.SendAsync(Encoding.ASCII.GetBytes(RawHttp.Get("/huge.bin")));

        // meanwhile others are served
        folder.Write("a.txt", "ok");
        using (var http = new HttpClient())
            Assert.Equal("ok", await http.GetStringAsync(server.AddressOf("a.txt")));
        // One connection left means that only the stalled one remains, so the count of zero below
        // can refer to nothing else.
        await RawHttp.WaitUntil(() => server.OpenConnectionCount == 1, "the page client to be gone");

        // once a write has waited 30 s on the stalled reader, the connection is dropped
        await RawHttp.WaitUntil(() =>
        {
            // Each poll jumps past the 30 second limit. A single jump might come while the server
            // was still filling buffers, before any write had begun to wait; repeating it catches
            // the write whenever it stalls.
            clock.Advance(31);
            server.SweepDeadlines();
            return server.OpenConnectionCount == 0;
        }, "the stalled connection to be dropped");
        var received = (await RawHttp.ReadToEndAsync(stalled)).Length;
        // At least one byte shows that the transfer had begun, and fewer than all of them that it
        // was cut off.
        Assert.InRange(received, 1, (48 << 20) - 1);
    }

    [Fact]
    public async Task Many_parallel_connections_are_all_answered()
    {
        var payload = RandomNumberGenerator.GetBytes(40_000);
        _folder.Write("art.png", payload);
        var expected = SHA256.HashData(payload);
        // the class's short head deadline also bounds the idle wait between requests of a kept-alive connection;
        // on a busy machine the client's next request can come later than that, and the server rightly drops it
        var server = _folder.StartServer();
        try
        {
            // 600 requests share at most 200 connections, so the test covers both many open at
            // once and their reuse.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 200 };
            using var client = new HttpClient(handler);
            var requests = Enumerable.Range(0, 600).Select(async _ =>
            {
                var body = await client.GetByteArrayAsync(server.AddressOf("art.png"));
                return SHA256.HashData(body).SequenceEqual(expected);
            });
            // Select is lazy: the requests start when WhenAll runs through them, and so overlap.
            var results = await Task.WhenAll(requests);
            Assert.All(results, Assert.True);
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public async Task An_unreadable_file_is_500()
    {
        // Mode bits do not keep root from reading, so clearing them would not be enough when the
        // tests run as root. This server therefore opens files through the given function.
        using var server = _folder.StartServer(clock: _clock, open: LocalWebFolder.AsOrdinaryUser);
        var path = _folder.Write("locked.html", "x");
        File.SetUnixFileMode(path, UnixFileMode.None);
        var reply = await RawHttp.SendAsync(server, RawHttp.Get("/locked.html"));
        Assert.Equal(500, reply.Status);
        Assert.Empty(reply.Body);
    }

    public static TheoryData<string> NotRegularFiles() => ["named pipe", "socket", "folder"];

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task Only_regular_files_are_opened(string kind)
    {
        var path = Path.Combine(_folder.Root, "thing.html");
        // Made for each kind but bound only for "socket"; binding is what creates the entry in the
        // folder.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (kind)
        {
            // The bits are 644 in octal: read and write for the owner, read for the others. mkfifo
            // returns 0 on success.
            case "named pipe": Assert.Equal(0, mkfifo(path, 0b110_100_100)); break;
            case "socket": socket.Bind(new UnixDomainSocketEndPoint(path)); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        // an open of a pipe waits for a writer: the request must not
        Assert.Equal(404, (await RawHttp.SendAsync(_server, RawHttp.Get("/thing.html"))).Status);
        // nor does the open itself, should the name be swapped after the check
        Assert.Equal(RegularFile.Outcome.NotRegular, RegularFile.OpenWithoutWaiting(path, out var file, out _));
        Assert.Null(file);

        // a default page that is not a regular file is passed over for the next one
        var page = Path.Combine(_folder.Root, "register.html");
        // The thing itself is renamed to register.html, the page that ranks above dashboard.html,
        // so the root must pass over it. Folders need Directory.Move.
        if (kind == "folder") Directory.Move(path, page);
        else File.Move(path, page);
        _folder.Write("dashboard.html", "dashboard");
        Assert.Equal("dashboard", await _http.GetStringAsync(Url("/")));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public async Task The_request_log_has_the_path_without_its_query_and_nothing_a_request_can_forge()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Set before the first request, so that none of the five goes unlogged.
        _server.RequestLog = lines.Enqueue;
        _folder.Write("a b.txt", "spaced");
        await RawHttp.SendAsync(_server, RawHttp.Get("/a%20b.txt?token=SECRET-TOKEN&x=1#frag"));
        await RawHttp.SendAsync(_server, "HEAD /index.html?k=SECRET-TOKEN HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await RawHttp.SendAsync(_server, "GET /x\u001b[2J\rINFO:forged\u00e9 HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await RawHttp.SendAsync(_server, RawHttp.Get("/index.html", host: "evil.example"));
        // The log cuts the path to 200 characters, here the slash and 199 letters, and adds three
        // dots.
        await RawHttp.SendAsync(_server, RawHttp.Get("/" + new string('a', 300)));

        // each line is written once its answer is out, so two connections' lines may come in either order
        await RawHttp.WaitUntil(() => lines.Count == 5, "five log lines");
        // Both sides are sorted by the same ordinal rule, so the order of arrival does not matter.
        Assert.Equal(
            new[]
            {
                "GET /a%20b.txt 200",
                "HEAD /index.html 200",
                "GET /x%1B[2J%0DINFO:forged%E9 400",
                "GET /index.html 421",
                "GET /" + new string('a', 199) + "... 404",
            }.Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Stop_closes_the_port_and_the_shared_instance_is_the_first_one()
    {
        using var other = new LocalWebFolder();
        var shared = SimpleHTTPServer.StartShared(other.Root);
        try
        {
            // A different folder is passed, yet the running server comes back: a second start
            // neither moves nor replaces it.
            Assert.Same(shared, SimpleHTTPServer.StartShared(_folder.Root));
            Assert.Same(shared, SimpleHTTPServer.Instance);
        }
        finally
        {
            // The instance belongs to the whole process, so one left running would be handed to
            // the next test that starts it.
            shared.Stop();
        }
        Assert.Null(SimpleHTTPServer.Instance);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // With the listener gone, the old port refuses the connection.
        await Assert.ThrowsAnyAsync<SocketException>(() => socket.ConnectAsync(shared.Host, shared.Port));
    }
}
