using System.Buffers;
using System.Net.Sockets;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Halvora.Shell;

/// <summary>
/// One client connection of the local web server: reads request heads (keep-alive and pipelining included)
/// and answers each with a regular file from the served folder or an empty error response. Every wait on the
/// client has a deadline that <see cref="OpenConnections"/> enforces, so a slow or vanished client only ever
/// costs its own connection.
/// </summary>
internal sealed class LocalHttpConnection
{
    public const int BlockSize = 16384;
    public const int HeadLimit = 16384;

    /// <summary>What the connection waits for; only a waiting connection is ended from outside.</summary>
    public enum Wait { None, Head, Send, Ended }

    // Blocks read before one send: fewer system calls per response, memory still bounded.
    private const int BlocksPerSend = 4;
    private const int HeadRoom = 1024;
    private static readonly TimeSpan DrainTime = TimeSpan.FromMilliseconds(500);

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly WebRootResolver _resolver;
    private readonly LocalHttpLimits _limits;
    private readonly OpenConnections _connections;
    private readonly Action<string>? _requestLog;
    private readonly SmallFileCache? _cache;
    private readonly FileOpener _open;
    private int _wait = (int)Wait.Head; // a new connection waits for its first request head
    private double _since;
    private double _deadline;
    private volatile bool _nothingReadYet = true; // of the request now awaited

    public LocalHttpConnection(Socket socket, WebRootResolver resolver, LocalHttpLimits limits, OpenConnections connections,
        Action<string>? requestLog, SmallFileCache? cache, FileOpener open)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _resolver = resolver;
        _limits = limits;
        _connections = connections;
        _requestLog = requestLog;
        _cache = cache;
        _open = open;
        _since = connections.Now;
        _deadline = _since + limits.HeadTimeout.TotalSeconds;
    }

    public Wait Waiting => (Wait)Volatile.Read(ref _wait);

    /// <summary>Clock time the current wait began.</summary>
    public double WaitingSince => Volatile.Read(ref _since);

    /// <summary>Clock time by which the current wait must be over.</summary>
    public double Deadline => Volatile.Read(ref _deadline);

    public async Task RunAsync()
    {
        byte[]? head = null; // taken once the first bytes arrive
        try
        {
            var start = 0;
            var filled = 0;
            var first = true;
            while (true)
            {
                var headEnd = head is null ? -1 : HttpRequestHead.FindEnd(head, start, filled);
                if (headEnd < 0)
                {
                    // The whole head must arrive within one timeout, however slowly it trickles in.
                    if (!first) BeginWait(Wait.Head, _limits.HeadTimeout);
                    ReleaseOutput(); // an idle connection holds only its head buffer
                    while ((headEnd = head is null ? -1 : HttpRequestHead.FindEnd(head, start, filled)) < 0)
                    {
                        if (start > 0)
                        {
                            head!.AsSpan(start, filled - start).CopyTo(head);
                            filled -= start;
                            start = 0;
                        }
                        if (filled >= HeadLimit)
                        {
                            EndWait(Wait.Head);
                            var requestLineDone = head!.AsSpan(0, filled).IndexOf((byte)'\n') >= 0;
                            await SendEmptyAsync(Output, requestLineDone ? 431 : 414, close: true);
                            await DrainAsync(head!);
                            return;
                        }
                        if (head is null)
                        {
                            // a new connection waits for its first bytes holding no buffer (a silent crowd costs little)
                            _ = await _stream.ReadAsync(Memory<byte>.Empty);
                            head = ArrayPool<byte>.Shared.Rent(HeadLimit);
                        }
                        var n = await _stream.ReadAsync(head.AsMemory(filled, HeadLimit - filled));
                        if (n == 0) return;
                        _nothingReadYet = false;
                        filled += n;
                    }
                    EndWait(Wait.Head);
                }
                else if (first)
                {
                    EndWait(Wait.Head);
                }
                first = false;

                var parsed = HttpRequestHead.TryParse(head!, start, headEnd, out var request);
                start = headEnd;
                if (parsed != HttpRequestHead.ParseResult.Ok)
                {
                    await SendEmptyAsync(Output, parsed == HttpRequestHead.ParseResult.UnsupportedVersion ? 505 : 400, close: true);
                    await DrainAsync(head!);
                    return;
                }
                var keepAlive = request.KeepAlive && !request.HasBody;
                var (keep, status) = await AnswerAsync(head!, request, Output, keepAlive);
                _requestLog?.Invoke(RequestLine(request.Method, head.AsSpan(request.PathStart, request.PathLength), status));
                if (!keep || !keepAlive)
                {
                    if (request.HasBody) await DrainAsync(head!);
                    return;
                }
                if (start == filled) start = filled = 0; // nothing pipelined behind it
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away, stalled past a deadline or was closed to make room: only this connection ends.
        }
        finally
        {
            Volatile.Write(ref _wait, (int)Wait.Ended);
            ReturnHead(ref head);
            ReleaseOutput();
            _stream.Dispose();
        }
    }

    private static void ReturnHead(ref byte[]? head)
    {
        if (head is null) return;
        ArrayPool<byte>.Shared.Return(head);
        head = null;
    }

    private void BeginWait(Wait kind, TimeSpan limit)
    {
        if (kind == Wait.Head) _nothingReadYet = true;
        var now = _connections.Now;
        Volatile.Write(ref _since, now);
        Volatile.Write(ref _deadline, now + limit.TotalSeconds);
        if (Interlocked.CompareExchange(ref _wait, (int)kind, (int)Wait.None) != (int)Wait.None)
            throw new OperationCanceledException("the connection was ended");
    }

    private void EndWait(Wait kind)
    {
        // Fails when the connection was ended while it waited (its socket is closed already).
        if (Interlocked.CompareExchange(ref _wait, (int)Wait.None, (int)kind) != (int)kind)
            throw new OperationCanceledException("the connection was ended");
    }

    /// <summary>
    /// Whether the next request has begun to arrive and the server has not read any of it yet (a client that
    /// keeps sending a head it never finishes has been read, and gets no such grace).
    /// </summary>
    public bool HasUnreadRequest
    {
        get
        {
            if (!_nothingReadYet) return false;
            try
            {
                return _socket.Available > 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>Ends the connection if it is waiting on its client; false when it is busy or ended.</summary>
    public bool TryEndWhileWaiting()
    {
        var state = Volatile.Read(ref _wait);
        if (state is not ((int)Wait.Head or (int)Wait.Send)) return false;
        if (Interlocked.CompareExchange(ref _wait, (int)Wait.Ended, state) != state) return false;
        if (state == (int)Wait.Head) CloseQuietly(); // nothing owed: a plain close, the pending read ends the connection
        else Close(); // a client that takes nothing: drop the unsent answer at once
        return true;
    }

    private byte[]? _output;

    private byte[] Output => _output ??= ArrayPool<byte>.Shared.Rent(HeadRoom + BlocksPerSend * BlockSize);

    private void ReleaseOutput()
    {
        if (_output is null) return;
        ArrayPool<byte>.Shared.Return(_output);
        _output = null;
    }

    /// <summary>Ends the connection whatever it is doing (the server stops).</summary>
    public void Abort()
    {
        Volatile.Write(ref _wait, (int)Wait.Ended);
        Close();
    }

    private void CloseQuietly()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    private void Close()
    {
        try
        {
            _socket.Close(0);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    // Keep is false when the connection must close (the response body could not be completed).
    private async Task<(bool Keep, int Status)> AnswerAsync(byte[] head, HttpRequestHead request, byte[] output, bool keepAlive)
    {
        if (request.Method == HttpRequestHead.Verb.Other)
        {
            await SendEmptyAsync(output, 405, close: true);
            return (false, 405);
        }
        if (!request.HostAllowed)
        {
            await SendEmptyAsync(output, 421, close: !keepAlive);
            return (true, 421);
        }
        var path = head.AsSpan(request.PathStart, request.PathLength);
        var headOnly = request.Method == HttpRequestHead.Verb.Head;
        if (_cache is not null && _cache.TryGet(path, out var cached))
        {
            var n = WriteHead(output, 200, keepAlive, cached.ContentType, cached.Body.Length, cached.LastModified);
            if (!headOnly)
            {
                cached.Body.CopyTo(output, n);
                n += cached.Body.Length;
            }
            await WriteAsync(output.AsMemory(0, n));
            return (true, 200);
        }
        var outcome = _resolver.Resolve(path, out var realPath, out var requestedPath);
        if (outcome != WebRootResolver.Outcome.Found)
        {
            var status = outcome == WebRootResolver.Outcome.BadRequest ? 400 : 404;
            await SendEmptyAsync(output, status, close: !keepAlive);
            return (true, status);
        }
        var cacheKey = _cache is not null && requestedPath.Length > 0 && !headOnly ? path.ToArray() : null;
        return await SendFileAsync(realPath, requestedPath, cacheKey, headOnly, output, keepAlive);
    }

    private async Task<(bool Keep, int Status)> SendFileAsync(string realPath, string requestedPath, byte[]? cacheKey,
        bool headOnly, byte[] output, bool keepAlive)
    {
        var opened = _open(realPath, out var file, out var identity);
        if (opened != RegularFile.Outcome.Opened)
        {
            // gone, a folder, a pipe or a device: nothing to serve; there but unreadable: a fault
            var status = opened is RegularFile.Outcome.Missing or RegularFile.Outcome.NotRegular ? 404 : 500;
            await SendEmptyAsync(output, status, close: !keepAlive);
            return (true, status);
        }
        using (file)
        {
            var length = (long)identity.Size;
            int headLength;
            int firstBlock;
            try
            {
                var contentType = WebContentTypes.For(realPath);
                var lastModified = HttpDate.Format(identity.WriteTimeUtc);
                headLength = WriteHead(output, 200, keepAlive, contentType, length, lastModified);
                firstBlock = headOnly ? 0 : ReadBlocks(file!, output, headLength, 0, length);
                if (cacheKey is not null && firstBlock == length && _cache!.IsWorthKeeping(identity, firstBlock))
                    OfferToCache(cacheKey, realPath, requestedPath, identity, contentType, lastModified, output.AsSpan(headLength, firstBlock));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                await SendEmptyAsync(output, 500, close: !keepAlive);
                return (true, 500);
            }

            await WriteAsync(output.AsMemory(0, headLength + firstBlock));
            if (headOnly) return (true, 200);
            long sent = firstBlock;
            if (firstBlock < Math.Min(length, BlocksPerSend * BlockSize)) return (false, 200); // the file shrank under us
            while (sent < length)
            {
                int read;
                try
                {
                    read = ReadBlocks(file!, output, 0, sent, length);
                }
                catch (IOException)
                {
                    return (false, 200); // the head is out already: ending the connection is the only honest answer
                }
                if (read == 0) return (false, 200); // the file shrank under us (an update replaced it)
                await WriteAsync(output.AsMemory(0, read));
                sent += read;
            }
            return (true, 200);
        }
    }

    // Kept only if the name still resolves, real-path check and all, to the file just read.
    private void OfferToCache(byte[] cacheKey, string realPath, string requestedPath, FileIdentity identity,
        string contentType, string lastModified, ReadOnlySpan<byte> body)
    {
        if (_resolver.Resolve(cacheKey, out var again, out _) != WebRootResolver.Outcome.Found || again != realPath) return;
        _cache!.Add(cacheKey, requestedPath, identity, contentType, lastModified, body);
    }

    // Reads up to BlocksPerSend blocks of BlockSize bytes into output[at..]; stops early at the end of the file.
    private static int ReadBlocks(SafeFileHandle file, byte[] output, int at, long offset, long length)
    {
        var total = 0;
        for (var i = 0; i < BlocksPerSend && offset + total < length; i++)
        {
            var want = (int)Math.Min(BlockSize, length - offset - total);
            var read = RandomAccess.Read(file, output.AsSpan(at + total, want), offset + total);
            if (read == 0) break;
            total += read;
        }
        return total;
    }

    private async Task SendEmptyAsync(byte[] output, int status, bool close)
    {
        var n = WriteHead(output, status, !close, null, 0, null);
        await WriteAsync(output.AsMemory(0, n));
    }

    private async ValueTask WriteAsync(ReadOnlyMemory<byte> data)
    {
        // Most answers fit the socket's buffer and are taken at once; only a write that waits on the client
        // gets a deadline.
        var writing = _stream.WriteAsync(data);
        if (writing.IsCompleted)
        {
            await writing;
            return;
        }
        BeginWait(Wait.Send, _limits.SendTimeout);
        await writing;
        EndWait(Wait.Send);
    }

    // After an error answer, read (and drop) what the client still sends for a moment, so closing does not
    // reset the connection before the client has read the answer.
    private async Task DrainAsync(byte[] scratch)
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
            BeginWait(Wait.Head, DrainTime);
            long total = 0;
            int n;
            while (total < 1 << 20 && (n = await _stream.ReadAsync(scratch)) > 0) total += n;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    // "GET /path 200": the path as sent, without its query (which may carry tokens), bytes outside printable
    // ASCII percent-escaped so that no request can forge or garble a log line.
    internal static string RequestLine(HttpRequestHead.Verb method, ReadOnlySpan<byte> path, int status)
    {
        const int shown = 200;
        var sb = new StringBuilder(method switch
        {
            HttpRequestHead.Verb.Get => "GET ",
            HttpRequestHead.Verb.Head => "HEAD ",
            _ => "(other) ",
        });
        foreach (var b in path.Length > shown ? path[..shown] : path)
        {
            if (b is > 0x20 and < 0x7F) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (path.Length > shown) sb.Append("...");
        return sb.Append(' ').Append(status).ToString();
    }

    private static int WriteHead(byte[] output, int status, bool keepAlive, string? contentType, long length, string? lastModified)
    {
        var span = output.AsSpan();
        var pos = 0;
        Put(span, ref pos, StatusLine(status));
        if (contentType is not null)
        {
            Put(span, ref pos, "Content-Type: ");
            Put(span, ref pos, contentType);
            Put(span, ref pos, "\r\n");
        }
        Put(span, ref pos, "Content-Length: ");
        length.TryFormat(span[pos..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        pos += digits;
        Put(span, ref pos, "\r\nDate: ");
        Put(span, ref pos, HttpDate.Now());
        Put(span, ref pos, "\r\n");
        if (lastModified is not null)
        {
            Put(span, ref pos, "Last-Modified: ");
            Put(span, ref pos, lastModified);
            Put(span, ref pos, "\r\n");
        }
        if (status == 405) Put(span, ref pos, "Allow: GET, HEAD\r\n");
        Put(span, ref pos, keepAlive ? "Connection: keep-alive\r\n\r\n" : "Connection: close\r\n\r\n");
        return pos;
    }

    private static string StatusLine(int status) => status switch
    {
        200 => "HTTP/1.1 200 OK\r\n",
        400 => "HTTP/1.1 400 Bad Request\r\n",
        404 => "HTTP/1.1 404 Not Found\r\n",
        405 => "HTTP/1.1 405 Method Not Allowed\r\n",
        414 => "HTTP/1.1 414 URI Too Long\r\n",
        421 => "HTTP/1.1 421 Misdirected Request\r\n",
        431 => "HTTP/1.1 431 Request Header Fields Too Large\r\n",
        505 => "HTTP/1.1 505 HTTP Version Not Supported\r\n",
        _ => "HTTP/1.1 500 Internal Server Error\r\n",
    };

    private static void Put(Span<byte> span, ref int pos, string ascii) =>
        pos += Encoding.ASCII.GetBytes(ascii, span[pos..]);
}

/// <summary>Bounds on how long one connection may hold the server's attention.</summary>
public sealed record LocalHttpLimits
{
    /// <summary>
    /// A request head must arrive whole within this, counted from the connection's start or the end of its
    /// last answer (so it also bounds a kept-alive connection's idle time).
    /// </summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Each block of a response must be taken by the client within this.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Connections kept open at once. A new one past it closes the connection that has waited longest for a
    /// request (the web view itself opens a handful).
    /// </summary>
    public int MaxConnections { get; init; } = 256;

    /// <summary>How long a small file must be left alone before it is answered from memory.</summary>
    internal TimeSpan CacheSettleTime { get; init; } = SmallFileCache.DefaultSettleTime;
}
