/*
 * Sends GET and POST requests through one shared HttpClient and reports the outcome as values or
 * callback arguments, so callers read errors instead of catching network faults. Build checks the
 * address and headers before anything is sent, and Send turns the response or an exception into an
 * HttpResult. The callback methods do their work on the thread pool and hand results to the
 * main-thread dispatcher, which runs the callbacks. File downloads skip Send and stream the body,
 * so its size in memory stays at one buffer.
 */
using System.Net.Http.Headers;

namespace Halvora.Engine.Services;

/// <summary>The result of a request. Status 0 means no answer (network error, timeout); Error says why.</summary>
public sealed record HttpResult(int Status, byte[] Body, string? Error, IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>
    /// A 404 has a null Error and still fails here, because Error is set only when no answer came;
    /// 204 passes, 304 does not.
    /// </summary>
    public bool Ok => Error == null && Status is >= 200 and < 300;
    /// <summary>
    /// Decodes the bytes again on each access, as UTF-8 whatever charset the response named.
    /// </summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

public interface IHttp
{
    /// <summary>GET with headers; never throws for network faults (see <see cref="HttpResult.Error"/>).</summary>
    Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default);
    Task<HttpResult> PostAsync(string url, string body, string contentType = "application/json", IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default);

    /// <summary>GET delivering the result on the main thread.</summary>
    void Get(string url, IReadOnlyDictionary<string, string>? headers, Action<HttpResult> done);

    /// <summary>
    /// Streams a body into a file (written to "path.part" and moved into place when complete). Progress
    /// (received, total or null) and completion (ok, error) are delivered on the main thread. A failed
    /// download leaves no file at <paramref name="path"/>.
    /// </summary>
    void DownloadToFile(string url, string path, Action<long, long?>? progress, Action<bool, string?> done,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default);

    /// <summary>Downloads a picture; a body that is not a PNG/JPEG is a failure. Result on the main thread.</summary>
    void DownloadSprite(string url, IReadOnlyDictionary<string, string>? headers, Action<Sprite?, string?> done);
}

/// <summary><see cref="IHttp"/> over HttpClient. Callbacks go through the main-thread dispatcher.</summary>
public sealed class HttpService : IHttp, IDisposable
{
    private readonly HttpClient _client;
    private readonly MainThreadDispatcher _main;

    /// <summary>
    /// HttpClient takes ownership of the handler given here, so disposing this service disposes
    /// that handler too.
    /// </summary>
    public HttpService(MainThreadDispatcher main, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _main = main;
        _client = handler != null ? new HttpClient(handler) : new HttpClient();
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(60);
    }

    public async Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default)
    {
        using var req = Build(HttpMethod.Get, url, headers, out var error);
        if (req == null) return new HttpResult(0, [], error);
        return await Send(req, ct).ConfigureAwait(false);
    }

    public async Task<HttpResult> PostAsync(string url, string body, string contentType = "application/json", IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default)
    {
        using var req = Build(HttpMethod.Post, url, headers, out var error);
        if (req == null) return new HttpResult(0, [], error);
        req.Content = new StringContent(body, System.Text.Encoding.UTF8);
        // The content type is set here because request headers refuse content headers: a
        // Content-Type entry in the headers argument makes Build fail.
        req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return await Send(req, ct).ConfigureAwait(false);
    }

    public void Get(string url, IReadOnlyDictionary<string, string>? headers, Action<HttpResult> done)
    {
        // The task can be dropped because GetAsync returns network failures as results, so done is
        // posted for those as well.
        _ = Task.Run(async () =>
        {
            var r = await GetAsync(url, headers).ConfigureAwait(false);
            _main.Post(() => done(r));
        });
    }

    public void DownloadToFile(string url, string path, Action<long, long?>? progress, Action<bool, string?> done,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken ct = default)
    {
        // The token goes to the calls inside and not to Task.Run, which would skip the whole body
        // for a token already cancelled, and done would then not be called.
        _ = Task.Run(async () =>
        {
            var part = path + ".part";
            try
            {
                using var req = Build(HttpMethod.Get, url, headers, out var error);
                if (req == null) { _main.Post(() => done(false, error)); return; }
                // Returns once the headers are in, without buffering the body. The client's
                // timeout covers only this wait; from here ct is what stops the copy.
                using var resp = await _client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode)
                {
                    var code = (int)resp.StatusCode;
                    _main.Post(() => done(false, $"HTTP {code}"));
                    return;
                }
                long? total = resp.Content.Headers.ContentLength;
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                long received = 0;
                // Starts at -1 so that an empty body (received 0) still differs and gets its
                // closing progress report.
                long lastReport = -1;
                var lastTime = DateTime.UtcNow;
                // The block closes both streams before the length check, since the part file is
                // opened unshared and has to be flushed and released before it is moved or
                // deleted.
                await using (var src = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
                await using (var dst = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true))
                {
                    var buf = new byte[81920];
                    int n;
                    while ((n = await src.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
                    {
                        await dst.WriteAsync(buf.AsMemory(0, n), ct).ConfigureAwait(false);
                        received += n;
                        var now = DateTime.UtcNow;
                        // At most one report per 50 ms, about 20 a second, keeps a fast download
                        // from flooding the main thread.
                        if (progress != null && (now - lastTime).TotalMilliseconds >= 50)
                        {
                            lastTime = now; lastReport = received;
                            // The lambda runs later on the main thread, so it captures a copy;
                            // received itself will have moved on by then.
                            var r = received;
                            _main.Post(() => progress(r, total));
                        }
                    }
                }
                // With a declared length of 1000 and 600 bytes read, the part file is dropped and
                // done gets false. Without a declared length the end of the stream counts as
                // complete.
                if (total.HasValue && received != total.Value)
                {
                    File.Delete(part);
                    _main.Post(() => done(false, $"download ended early ({received} of {total} bytes)"));
                    return;
                }
                // Until this move an older file at path is untouched, so readers there see the old
                // content or the complete new one.
                File.Move(part, path, overwrite: true);
                // Reports the final count unless the last timed report already gave it, and is
                // posted ahead of done.
                if (progress != null && lastReport != received) { var r = received; _main.Post(() => progress(r, total)); }
                _main.Post(() => done(true, null));
            }
            catch (Exception e)
            {
                try { File.Delete(part); } catch (IOException) { }
                var msg = Describe(e);
                _main.Post(() => done(false, msg));
            }
        }, CancellationToken.None);
    }

    public void DownloadSprite(string url, IReadOnlyDictionary<string, string>? headers, Action<Sprite?, string?> done)
    {
        _ = Task.Run(async () =>
        {
            var r = await GetAsync(url, headers).ConfigureAwait(false);
            Sprite? sprite = null;
            // A transport error wins over the status, and the body is decoded only when both are
            // fine.
            string? error = r.Error ?? (r.Ok ? null : $"HTTP {r.Status}");
            if (error == null && !Sprite.TryFromImageBytes(r.Body, LastSegment(url), out sprite, out error)) sprite = null;
            _main.Post(() => done(sprite, error));
        });
    }

    private async Task<HttpResult> Send(HttpRequestMessage req, CancellationToken ct)
    {
        try
        {
            using var resp = await _client.SendAsync(req, ct).ConfigureAwait(false);
            var body = await resp.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            // Response and content headers are separate collections in HttpClient; they are merged
            // under case-insensitive names, and repeated values "a" and "b" become "a,b".
            var hs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) hs[h.Key] = string.Join(",", h.Value);
            foreach (var h in resp.Content.Headers) hs[h.Key] = string.Join(",", h.Value);
            return new HttpResult((int)resp.StatusCode, body, null, hs);
        }
        catch (Exception e)
        {
            return new HttpResult(0, [], Describe(e));
        }
    }

    /// <summary>
    /// Returns null exactly when error is set; otherwise the caller owns the request and disposes
    /// it. Uri lower-cases the scheme, so "HTTPS" passes too.
    /// </summary>
    private static HttpRequestMessage? Build(HttpMethod method, string url, IReadOnlyDictionary<string, string>? headers, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            error = "not an http(s) address";
            return null;
        }
        var req = new HttpRequestMessage(method, uri);
        if (headers != null)
            foreach (var (k, v) in headers)
                if (!req.Headers.TryAddWithoutValidation(k, v)) { error = $"bad header '{k}'"; req.Dispose(); return null; }
        return req;
    }

    /// <summary>
    /// HttpClient reports its own timeout as TaskCanceledException, the same type as a cancelled
    /// token, hence the shared wording.
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        TaskCanceledException => "timed out or cancelled",
        HttpRequestException h => h.Message,
        IOException io => io.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };

    /// <summary>
    /// The path "/img/a.png?v=2" gives "a.png", since AbsolutePath leaves out the query; a path
    /// ending in a slash gives "picture".
    /// </summary>
    private static string LastSegment(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? System.IO.Path.GetFileName(u.AbsolutePath) is { Length: > 0 } s ? s : "picture" : "picture";

    public void Dispose() => _client.Dispose();
}
