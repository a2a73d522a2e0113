/*
 * Serves a small JSON-over-HTTP interface for inspecting and driving a running frame loop. Start
 * opens the listener and runs an accept loop; each connection gets its own pool task, which reads
 * one request, routes it, writes one reply and closes. Work that touches the node tree or the
 * renderer goes through Main, which queues it on the loop's main thread and waits for a limited
 * time, while the log and key presses are handled directly on the pool task. Clicks and keys are
 * fed into the scripted input, so they take effect only when the loop reads that input. Dispose
 * ends the accept loop.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Halvora.Engine;

/// <summary>
/// A loopback-only HTTP endpoint for end-to-end tests and hand checks. Requests are read on the driver's
/// thread and carried out on the main thread through the dispatcher:
/// GET /tree, POST /click?path=, POST /key?name=, GET /log, GET /time, POST /screenshot?path=/abs/file.png.
/// Add <see cref="Input"/> to the loop's input sources so its clicks go through the real hit-testing.
/// </summary>
public sealed class AutomationDriver : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly System.Net.Sockets.TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private Task? _serve;
    /// <summary>
    /// Keys look like "POST /page/eval": upper-case method, a space, and the path without a
    /// trailing slash. The dictionary is concurrent because routes can be added while requests are
    /// being served.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<System.Collections.Specialized.NameValueCollection, Task<(int, string)>>> _routes = new();

    public AutomationDriver(FrameLoop loop, string hostPort)
    {
        _loop = loop;
        (Host, Port) = ParseLoopback(hostPort);
        // Host keeps the brackets of an IPv6 address so it can be used in a URL; IPAddress.Parse
        // gets it without them.
        _listener = new System.Net.Sockets.TcpListener(IPAddress.Parse(Host.Trim('[', ']')), Port);
    }

    /// <summary>The driver's scripted input (merge it into the loop's input).</summary>
    public ScriptedInput Input { get; } = new();
    public string Host { get; }
    public int Port { get; }
    /// <summary>
    /// How long a request waits for the main thread before it is answered with 503.
    /// </summary>
    public TimeSpan MainThreadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Adds an endpoint such as ("POST", "/page/eval"). The handler runs on the driver's thread with the query and
    /// returns a status and a JSON body; it must hop to the main thread itself where it touches the app.
    /// </summary>
    public void AddRoute(string method, string path, Func<System.Collections.Specialized.NameValueCollection, Task<(int Status, string Json)>> handler) =>
        _routes[method.ToUpperInvariant() + " " + path.TrimEnd('/')] = async q => await handler(q).ConfigureAwait(false);

    /// <summary>Accepts "127.0.0.1:PORT", "[::1]:PORT" or "localhost:PORT"; anything that is not loopback is refused.</summary>
    public static (string host, int port) ParseLoopback(string hostPort)
    {
        if (string.IsNullOrWhiteSpace(hostPort)) throw new ArgumentException("expected HOST:PORT");
        // The last colon separates the port, because IPv6 hosts contain colons themselves:
        // "[::1]:8080" splits at index 5 into host "::1" and port 8080.
        int colon = hostPort.LastIndexOf(':');
        if (colon <= 0) throw new ArgumentException($"expected HOST:PORT, got '{hostPort}'");
        var host = hostPort[..colon].Trim('[', ']');
        var portText = hostPort[(colon + 1)..];
        // NumberStyles.None accepts digits only, so "+80", "-1" and " 80" are refused, as is an
        // empty port.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ArgumentException($"bad port '{portText}'");
        // Mapped by hand because IPAddress.TryParse takes only literal addresses; no name lookup
        // is made.
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) host = "127.0.0.1";
        if (!IPAddress.TryParse(host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException($"the automation driver binds loopback addresses only, not '{host}'");
        return (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString(), port);
    }

    public void Start()
    {
        // Listening starts before the accept loop is launched, so a port already in use throws
        // here, to the caller, and not inside the background task.
        _listener.Start();
        _serve = Task.Run(ServeAsync);
        Log.Info($"automation driver on http://{Host}:{Port}/");
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            System.Net.Sockets.TcpClient client;
            // Once _stop is cancelled, any exception from accept means shutdown and ends the loop;
            // otherwise a socket error only skips that one connection.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (System.Net.Sockets.SocketException) { continue; }
            // Not awaited, so a slow client or a long main-thread wait does not hold up the next
            // connection.
            _ = Task.Run(() => HandleAsync(client));
        }
    }

    // A minimal HTTP/1.1 exchange: one request per connection, then close.
    private async Task HandleAsync(System.Net.Sockets.TcpClient client)
    {
        using var _ = client;
        int status;
        string body;
        // Errors while routing become 500 or 503 replies further in. The outer catch is for cases
        // where no reply can be completed, such as a client that hangs up, or where the target
        // does not form a valid URI; the connection is then just closed.
        try
        {
            client.ReceiveTimeout = 5000;
            var stream = client.GetStream();
            var (method, target, ok) = await ReadRequestAsync(stream).ConfigureAwait(false);
            if (!ok) (status, body) = (400, Error("bad request"));
            else if (client.Client.RemoteEndPoint is IPEndPoint ep && !IPAddress.IsLoopback(ep.Address))
                (status, body) = (403, Error("loopback only"));
            else
            {
                // The host is a placeholder that makes the target an absolute URI, so that Uri can
                // split path from query. ParseQueryString decodes the values: "path=Menu%2FPlay"
                // yields "Menu/Play".
                var uri = new Uri("http://localhost" + (target.StartsWith('/') ? target : "/" + target));
                var q = System.Web.HttpUtility.ParseQueryString(uri.Query);
                try { (status, body) = await RouteAsync(method, uri.AbsolutePath, q).ConfigureAwait(false); }
                catch (TimeoutException) { (status, body) = (503, Error("the main thread did not answer in time")); }
                catch (Exception e) { (status, body) = (500, Error(e.Message)); }
            }
            // Content-Length counts bytes, not characters, so the body is encoded before the
            // header is built; an "é" counts as 2.
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
            await stream.WriteAsync(bytes).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException or UriFormatException) { }
    }

    private static async Task<(string method, string target, bool ok)> ReadRequestAsync(Stream s)
    {
        // Also the limit for the request line and headers together: if the buffer fills before the
        // blank line is found, the request is refused with 400.
        var buf = new byte[8192];
        int len = 0;
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            if (len == buf.Length) return ("", "", false);
            int n = await s.ReadAsync(buf.AsMemory(len)).ConfigureAwait(false);
            if (n == 0) return ("", "", false);
            len += n;
            // Searches from the start each time, because the four-byte terminator can be split
            // between two reads.
            headerEnd = IndexOf(buf, len, "\r\n\r\n"u8);
        }
        var head = Encoding.ASCII.GetString(buf, 0, headerEnd);
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return ("", "", false);
        // drain a small body if one was sent (bodies are not used)
        long contentLength = 0;
        // The number starts at index 15, right after "content-length:". A value that is not a
        // number rejects the request; without the header the length stays 0.
        foreach (var l in lines.Skip(1))
            if (l.StartsWith("content-length:", StringComparison.OrdinalIgnoreCase) && !long.TryParse(l[15..].Trim(), out contentLength)) return ("", "", false);
        if (contentLength is < 0 or > 65536) return ("", "", false);
        // Body bytes that arrived along with the headers. With 120 bytes read and headerEnd at 90,
        // the body starts at 94 and 26 bytes are already here.
        long have = len - (headerEnd + 4);
        while (have < contentLength)
        {
            // Reading over the buffer is fine now, as the header text has been copied into
            // strings. Draining matters because closing a socket with unread data can reset the
            // connection before the client has read the reply.
            int n = await s.ReadAsync(buf).ConfigureAwait(false);
            if (n == 0) break;
            have += n;
        }
        return (parts[0].ToUpperInvariant(), parts[1], true);
    }

    private static int IndexOf(byte[] buf, int len, ReadOnlySpan<byte> pattern) => buf.AsSpan(0, len).IndexOf(pattern);

    private static string Reason(int status) => status switch
    {
        200 => "OK", 400 => "Bad Request", 403 => "Forbidden", 404 => "Not Found", 500 => "Internal Server Error",
        501 => "Not Implemented", 503 => "Service Unavailable", _ => "Status",
    };

    /// <summary>
    /// Built-in endpoints are matched first, so a route added under the same method and path is not
    /// reached. Paths are case-sensitive, and a trailing slash is ignored.
    /// </summary>
    private async Task<(int, string)> RouteAsync(string method, string path, System.Collections.Specialized.NameValueCollection q)
    {
        switch (method, path.TrimEnd('/'))
        {
            case ("GET", "/tree"): return (200, await Main(TreeJson).ConfigureAwait(false));
            case ("GET", "/time"): return (200, await Main(TimeJson).ConfigureAwait(false));
            case ("GET", "/log"):
                // Built on the pool task without a hop to the main thread, so it does not wait for
                // a frame.
                return (200, Json(w =>
                {
                    w.WriteStartObject(); w.WriteStartArray("lines");
                    foreach (var l in Log.Recent()) w.WriteStringValue(l);
                    w.WriteEndArray(); w.WriteEndObject();
                }));
            case ("POST", "/click"):
            {
                var p = q["path"];
                if (string.IsNullOrEmpty(p)) return (400, Error("path is required"));
                return await Main(() => Click(p)).ConfigureAwait(false);
            }
            case ("POST", "/key"):
            {
                var name = q["name"];
                // Enum.TryParse also accepts numbers, so the int.TryParse test turns away input
                // such as "13"; names match in any case.
                if (string.IsNullOrEmpty(name) || !Enum.TryParse<Key>(name, true, out var key) || key == Key.None || int.TryParse(name, out _))
                    return (400, Error($"unknown key '{name}'"));
                Input.Press(key);
                // Wakes the loop so the press is picked up; the reply does not wait for that to
                // happen.
                _loop.Wake();
                return (200, Json(w => { w.WriteStartObject(); w.WriteString("pressed", key.ToString()); w.WriteEndObject(); }));
            }
            case ("POST", "/screenshot"):
            {
                var p = q["path"];
                if (!IsSafePngPath(p)) return (400, Error("path must be an absolute path ending in .png"));
                return await Main(() =>
                {
                    // A renderer that cannot take the picture returns false, which is reported as
                    // 501 with its message.
                    var ok = _loop.Renderer.Screenshot(p!, out var err);
                    return ok ? (200, Json(w => { w.WriteStartObject(); w.WriteString("path", p); w.WriteEndObject(); }))
                              : (501, Error(err ?? "screenshot failed"));
                }).ConfigureAwait(false);
            }
            default:
                if (_routes.TryGetValue(method + " " + path.TrimEnd('/'), out var extra)) return await extra(q).ConfigureAwait(false);
                return (404, Error($"no such endpoint: {method} {path}"));
        }
    }

    /// <summary>
    /// Comparing with GetFullPath admits only paths already in normal form: "/tmp/../a.png"
    /// normalises to "/a.png" and is refused.
    /// </summary>
    public static bool IsSafePngPath(string? p) =>
        !string.IsNullOrEmpty(p) && System.IO.Path.IsPathFullyQualified(p) && p.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        && System.IO.Path.GetFullPath(p) == p && p.IndexOf('\0') < 0;

    /// <summary>
    /// Runs f on the main thread and returns its result. A timeout ends only the wait: f is not
    /// withdrawn, so a click answered with 503 may still happen later. The final await rethrows an
    /// exception from f, which becomes a 500 reply.
    /// </summary>
    private async Task<T> Main<T>(Func<T> f)
    {
        var task = _loop.MainThread.InvokeAsync(f);
        var done = await Task.WhenAny(task, Task.Delay(MainThreadTimeout)).ConfigureAwait(false);
        if (done != task) throw new TimeoutException();
        return await task.ConfigureAwait(false);
    }

    /// <summary>
    /// Must run on the main thread, as it reads the node tree. The click lands at the centre of the
    /// node's rectangle, so a node lying on top may receive it; compare "receiver" with "clicked"
    /// in the reply to notice that.
    /// </summary>
    private (int, string) Click(string path)
    {
        var node = FindActive(_loop.Root, path);
        if (node == null) return (404, Error($"no active node at '{path}'"));
        var centre = node.ScreenRect.Center;
        // Hit-tested before the click is queued, so the reply describes the tree as it was then,
        // not what the click led to. HitTest takes world coordinates, while ClickAt takes the
        // screen point.
        var (hit, handler) = Engine.Input.HitTest(_loop.Root, Screen.ScreenToWorld(centre, _loop.DesignSize));
        Input.ClickAt(centre);
        return (200, Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("clicked", node.Path);
            w.WriteStartArray("at"); w.WriteNumberValue(centre.X); w.WriteNumberValue(centre.Y); w.WriteEndArray();
            if (handler != null) w.WriteString("receiver", handler.Node.Path); else w.WriteNull("receiver");
            if (hit != null) w.WriteString("hit", hit.Path); else w.WriteNull("hit");
            w.WriteEndObject();
        }));
    }

    /// <summary>Finds an active node by its full path (names may repeat: the first active match wins).</summary>
    public static Node? FindActive(Node root, string path)
    {
        // The root's own name is not part of the path, and an empty path or "/" gives the root
        // itself.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return Walk(root, 0);
        Node? Walk(Node n, int i)
        {
            if (i == parts.Length) return n;
            foreach (var ch in n.Children)
            {
                if (ch.Name != parts[i] || !ch.ActiveInHierarchy) continue;
                // A dead end does not stop the search: with two active "Panel" siblings where only
                // the second holds "Ok", "Panel/Ok" fails in the first and is found in the second.
                var r = Walk(ch, i + 1);
                if (r != null) return r;
            }
            return null;
        }
    }

    private string TimeJson() => Json(w =>
    {
        var t = _loop.Time;
        w.WriteStartObject();
        w.WriteNumber("frame", t.FrameCount);
        w.WriteNumber("framesDrawn", _loop.FramesDrawn);
        w.WriteNumber("time", t.Time);
        w.WriteNumber("unscaledTime", t.UnscaledTime);
        w.WriteNumber("realtime", t.RealtimeSinceStartup);
        w.WriteNumber("deltaTime", t.DeltaTime);
        w.WriteNumber("timeScale", t.TimeScale);
        w.WriteEndObject();
    });

    /// <summary>The visible tree as JSON (also used by tests without HTTP).</summary>
    public string TreeJson() => Json(w =>
    {
        // Reads live nodes, so call it on the main thread. The root is left out, and its children
        // start with alpha 1.
        w.WriteStartObject();
        w.WriteString("scene", _loop.Scenes.ActiveSceneName);
        w.WriteNumber("frame", _loop.Time.FrameCount);
        w.WriteStartArray("nodes");
        foreach (var ch in DrawOrdering.Ordered(_loop.Root)) WriteNode(w, ch, 1f);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Writes one node, then its descendants. An inactive node drops its whole subtree.
    /// </summary>
    private void WriteNode(Utf8JsonWriter w, Node n, float alpha)
    {
        if (!n.ActiveInHierarchy) return;
        var g = n.Get<Group>();
        // Alpha multiplies down the tree: 0.5 inherited and a group of 0.5 give 0.25, or 0.5 if
        // the group ignores its parents. A disabled group changes nothing.
        if (g != null && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        w.WriteStartObject();
        w.WriteString("path", n.Path);
        w.WriteString("name", n.Name);
        var r = n.ScreenRect;
        w.WriteStartObject("rect");
        w.WriteNumber("x", Math.Round(r.X, 1)); w.WriteNumber("y", Math.Round(r.Y, 1));
        w.WriteNumber("w", Math.Round(r.Width, 1)); w.WriteNumber("h", Math.Round(r.Height, 1));
        w.WriteEndObject();
        // Left out when practically opaque, so a missing "alpha" means 1.
        if (alpha < 0.999f) w.WriteNumber("alpha", Math.Round(alpha, 3));
        var label = n.Get<Label>();
        if (label != null && label.Enabled)
        {
            w.WriteString("text", label.PlainText); w.WriteString("color", label.Color.ToHex());
            // Text measurements appear only if the renderer can supply them and has a result for
            // this label.
            if (_loop.Renderer is ITextMetrics metrics && metrics.Measure(label) is { } extent)
            {
                w.WriteNumber("fontPx", Math.Round(extent.FontPixels, 2));
                var tr = extent.ScreenRect;
                w.WriteStartObject("textRect");
                w.WriteNumber("x", Math.Round(tr.X, 1)); w.WriteNumber("y", Math.Round(tr.Y, 1));
                w.WriteNumber("w", Math.Round(tr.Width, 1)); w.WriteNumber("h", Math.Round(tr.Height, 1));
                w.WriteEndObject();
            }
        }
        var img = n.Get<Image>();
        if (img != null && img.Enabled)
        {
            // A label on the same node has priority for "color", which keeps the key from being
            // written twice.
            if (label == null) w.WriteString("color", img.Color.ToHex());
            if (img.Filled || img.IsCut) w.WriteNumber("fill", Math.Round(img.FillAmount, 4));
            if (img.Sprite != null) w.WriteString("sprite", img.Sprite.Name);
        }
        // Picks one control in the order button, toggle, slider, then any other component that
        // handles clicks. Nodes with none of these get no "interactable" key.
        Component? handler = n.Get<Button>() ?? (Component?)n.Get<Toggle>() ?? n.Get<Slider>();
        handler ??= n.Components.FirstOrDefault(c => c is IPointerClickHandler);
        if (handler != null) w.WriteBoolean("interactable", handler.Enabled && Engine.Input.IsInteractable(handler));
        if (handler != null && KeyboardFocus.For(_loop) is { RingVisible: true } focus && focus.Focused == handler) w.WriteBoolean("focused", true);
        if (n.Get<Toggle>() is { } t) w.WriteBoolean("isOn", t.IsOn);
        if (n.Get<Slider>() is { } s) w.WriteNumber("value", s.Value);
        if (n.Tag != null) w.WriteString("tag", n.Tag);
        // The object is closed before the children are written, so "nodes" is a flat array with
        // parents ahead of their descendants; "path" carries the hierarchy.
        w.WriteEndObject();
        foreach (var ch in DrawOrdering.Ordered(n)) WriteNode(w, ch, alpha);
    }

    private static string Error(string message) => Json(w => { w.WriteStartObject(); w.WriteString("error", message); w.WriteEndObject(); });

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer's using ends before ToArray runs, because disposing it flushes the buffered
        // JSON into the stream. The relaxed encoder leaves most non-ASCII text readable instead of
        // escaping it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop sees the request to stop when its pending
        // accept fails. The wait is capped at two seconds and covers the accept loop only, not
        // requests still being handled; without a Start there is nothing to wait for.
        _stop.Cancel();
        try { _listener.Stop(); } catch (System.Net.Sockets.SocketException) { }
        try { _serve?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
