using System.Buffers;
using System.Net.Sockets;
using System.Text;

namespace Halvora.Shell;

/// <summary>
/// One client connection of the local web server: reads request heads (keep-alive and pipelining included)
/// and answers each with a file from the served folder or an empty error response. Every wait is bounded,
/// so a slow or vanished client only ever costs its own connection.
/// </summary>
internal sealed class LocalHttpConnection
{
    public const int BlockSize = 16384;
    public const int HeadLimit = 16384;

    // Blocks read before one send: fewer system calls per response, memory still bounded.
    private const int BlocksPerSend = 4;
    private const int HeadRoom = 1024;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly WebRootResolver _resolver;
    private readonly LocalHttpLimits _limits;
    private readonly Action<string>? _requestLog;
    private readonly SmallFileCache? _cache;
    private CancellationTokenSource _timeout = new();

    public LocalHttpConnection(Socket socket, WebRootResolver resolver, LocalHttpLimits limits, Action<string>? requestLog,
        SmallFileCache? cache = null)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _resolver = resolver;
        _limits = limits;
        _requestLog = requestLog;
        _cache = cache;
    }

    public async Task RunAsync()
    {
        var head = ArrayPool<byte>.Shared.Rent(HeadLimit);
        try
        {
            var start = 0;
            var filled = 0;
            while (true)
            {
                int headEnd;
                var waiting = false;
                while ((headEnd = HttpRequestHead.FindEnd(head, start, filled)) < 0)
                {
                    if (start > 0)
                    {
                        head.AsSpan(start, filled - start).CopyTo(head);
                        filled -= start;
                        start = 0;
                    }
                    if (filled >= HeadLimit)
                    {
                        var requestLineDone = head.AsSpan(0, filled).IndexOf((byte)'\n') >= 0;
                        await SendEmptyAsync(Output, requestLineDone ? 431 : 414, close: true);
                        await DrainAsync(head);
                        return;
                    }
                    var reading = _stream.ReadAsync(head.AsMemory(filled, HeadLimit - filled), _timeout.Token);
                    if (!waiting && !reading.IsCompleted)
                    {
                        ReleaseOutput(); // an idle connection holds only its head buffer
                        // The whole head must arrive within one timeout, however slowly it trickles in; the
                        // timer starts once a read has to wait (it still cancels that read).
                        Arm(_limits.HeadTimeout);
                        waiting = true;
                    }
                    var n = await reading;
                    if (n == 0) return;
                    filled += n;
                }
                if (waiting) Disarm();

                var parsed = HttpRequestHead.TryParse(head, start, headEnd, out var request);
                start = headEnd;
                if (parsed != HttpRequestHead.ParseResult.Ok)
                {
                    await SendEmptyAsync(Output, parsed == HttpRequestHead.ParseResult.UnsupportedVersion ? 505 : 400, close: true);
                    await DrainAsync(head);
                    return;
                }
                var keepAlive = request.KeepAlive && !request.HasBody;
                if (!await AnswerAsync(head, request, Output, keepAlive) || !keepAlive)
                {
                    if (request.HasBody) await DrainAsync(head);
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or stalled past a timeout: only this connection ends.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(head);
            ReleaseOutput();
            _timeout.Dispose();
            _stream.Dispose();
        }
    }

    private byte[]? _output;

    private byte[] Output => _output ??= ArrayPool<byte>.Shared.Rent(HeadRoom + BlocksPerSend * BlockSize);

    private void ReleaseOutput()
    {
        if (_output is null) return;
        ArrayPool<byte>.Shared.Return(_output);
        _output = null;
    }

    public void Abort()
    {
        try
        {
            _socket.Close(0);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    // Returns false when the connection must close (the response body could not be completed).
    private async Task<bool> AnswerAsync(byte[] head, HttpRequestHead request, byte[] output, bool keepAlive)
    {
        if (request.Method == HttpRequestHead.Verb.Other)
        {
            await SendEmptyAsync(output, 405, close: true);
            return false;
        }
        if (!request.HostAllowed)
        {
            await SendEmptyAsync(output, 421, close: !keepAlive);
            return true;
        }
        var path = head.AsSpan(request.PathStart, request.PathLength);
        _requestLog?.Invoke(LogSafe(path));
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
            return true;
        }
        var outcome = _resolver.Resolve(path, out var realPath, out var requestedPath);
        if (outcome != WebRootResolver.Outcome.Found)
        {
            await SendEmptyAsync(output, outcome == WebRootResolver.Outcome.BadRequest ? 400 : 404, close: !keepAlive);
            return true;
        }
        var cacheKey = _cache is not null && requestedPath.Length > 0 && !headOnly ? path.ToArray() : null;
        return await SendFileAsync(realPath, requestedPath, cacheKey, headOnly, output, keepAlive);
    }

    private async Task<bool> SendFileAsync(string realPath, string requestedPath, byte[]? cacheKey, bool headOnly,
        byte[] output, bool keepAlive)
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle? file = null;
        int headLength;
        long length;
        int firstBlock;
        try
        {
            file = File.OpenHandle(realPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            length = RandomAccess.GetLength(file);
            var modified = File.GetLastWriteTimeUtc(file);
            var contentType = WebContentTypes.For(realPath);
            var lastModified = HttpDate.Format(modified);
            headLength = WriteHead(output, 200, keepAlive, contentType, length, lastModified);
            firstBlock = headOnly ? 0 : ReadBlocks(file, output, headLength, 0, length);
            if (cacheKey is not null && firstBlock == length && length <= SmallFileCache.MaxFileBytes)
                OfferToCache(cacheKey, realPath, requestedPath, file, contentType, lastModified, output.AsSpan(headLength, firstBlock));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            file?.Dispose();
            await SendEmptyAsync(output, 404, close: !keepAlive);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            // a folder is not a file: 404; a file that cannot be read: 500
            await SendEmptyAsync(output, Directory.Exists(realPath) ? 404 : 500, close: !keepAlive);
            return true;
        }

        using (file)
        {
            await WriteAsync(output.AsMemory(0, headLength + firstBlock));
            if (headOnly) return true;
            long sent = firstBlock;
            if (firstBlock < Math.Min(length, BlocksPerSend * BlockSize)) return false; // the file shrank under us
            while (sent < length)
            {
                int read;
                try
                {
                    read = ReadBlocks(file, output, 0, sent, length);
                }
                catch (IOException)
                {
                    return false; // the head is out already: ending the connection is the only honest answer
                }
                if (read == 0) return false; // the file shrank under us (an update replaced it)
                await WriteAsync(output.AsMemory(0, read));
                sent += read;
            }
            return true;
        }
    }

    // Kept only if the name still resolves, real-path check and all, to the file just read.
    private void OfferToCache(byte[] cacheKey, string realPath, string requestedPath,
        Microsoft.Win32.SafeHandles.SafeFileHandle file, string contentType, string lastModified, ReadOnlySpan<byte> body)
    {
        if (!_cache!.TryIdentify(file, body.Length, out var identity)) return;
        if (_resolver.Resolve(cacheKey, out var again, out _) != WebRootResolver.Outcome.Found || again != realPath) return;
        _cache.Add(cacheKey, requestedPath, identity, contentType, lastModified, body);
    }

    // Reads up to BlocksPerSend blocks of BlockSize bytes into output[at..]; stops early at the end of the file.
    private static int ReadBlocks(Microsoft.Win32.SafeHandles.SafeFileHandle file, byte[] output, int at, long offset, long length)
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
        // Most answers fit the socket's buffer and are taken at once; the timer is set only for a write that
        // waits (it still cancels that write).
        var writing = _stream.WriteAsync(data, _timeout.Token);
        if (writing.IsCompleted)
        {
            await writing;
            return;
        }
        Arm(_limits.SendTimeout);
        await writing;
        Disarm();
    }

    // After an error answer, read (and drop) what the client still sends for a moment, so closing does not
    // reset the connection before the client has read the answer.
    private async Task DrainAsync(byte[] scratch)
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
            Arm(TimeSpan.FromMilliseconds(500));
            long total = 0;
            int n;
            while (total < 1 << 20 && (n = await _stream.ReadAsync(scratch, _timeout.Token)) > 0) total += n;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private void Arm(TimeSpan timeout) => _timeout.CancelAfter(timeout);

    private void Disarm()
    {
        if (_timeout.TryReset()) return;
        _timeout.Dispose();
        _timeout = new CancellationTokenSource();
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

    private static string LogSafe(ReadOnlySpan<byte> path)
    {
        var shown = path.Length > 200 ? path[..200] : path;
        var chars = new char[shown.Length];
        for (var i = 0; i < shown.Length; i++) chars[i] = shown[i] is >= 0x20 and < 0x7F ? (char)shown[i] : '?';
        return path.Length > 200 ? new string(chars) + "…" : new string(chars);
    }
}

/// <summary>Bounds on how long one connection may hold the server's attention.</summary>
public sealed record LocalHttpLimits
{
    /// <summary>A request head (including the idle wait before it on a kept-alive connection) must arrive within this.</summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Each block of a response must be taken by the client within this.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Connections served at once; more wait in the listen queue.</summary>
    public int MaxConnections { get; init; } = 1024;

    /// <summary>How long a small file must be left alone before it is answered from memory.</summary>
    internal TimeSpan CacheSettleTime { get; init; } = SmallFileCache.DefaultSettleTime;
}
