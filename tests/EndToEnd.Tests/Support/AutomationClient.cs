/*
 * Wraps one HttpClient bound to a loopback port and turns driver answers into trees, JSON values
 * or text. Requests pass through SendAsync, which hands back status and body without judging them;
 * its callers decide which statuses raise E2eException and which become a return value. The wait
 * methods repeat those calls until a condition holds, treating connection failures and timeouts as
 * reasons to try again, so they can start before the app is ready. ClientApp creates the client,
 * calls WaitForDriverAsync before handing it to a test, and disposes it after ending the process.
 */
using System.Net;
using System.Text.Json;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Talks to the app's automation driver over loopback HTTP: the visible tree, clicks, keys, the log,
/// screenshots, and scripts in the lobby page. Every wait polls with a deadline.
/// </summary>
public sealed class AutomationClient : IDisposable
{
    /// <summary>The driver endpoint that runs a script in the lobby page and answers its result.</summary>
    public const string PageScriptPath = "/page/eval";

    private readonly HttpClient _http;
    /// <summary>
    /// Called only when a wait fails, so its text describes that moment; ClientApp passes one that
    /// yields the app's last 12 output lines.
    /// </summary>
    private readonly Func<string> _context;

    public AutomationClient(int port, Func<string>? context = null)
    {
        Port = port;
        // The 20 s limit applies to each request, not to a whole wait. When it expires HttpClient
        // throws TaskCanceledException, which the waits catch and retry.
        _http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(20) };
        _context = context ?? (() => "");
    }

    public int Port { get; }
    /// <summary>
    /// DevService also paces its table-status wait with this value, so a change here affects that
    /// loop too.
    /// </summary>
    public static TimeSpan Poll { get; } = TimeSpan.FromMilliseconds(100);

    // ---- raw endpoints --------------------------------------------------------------------------

    public async Task<UiTree> TreeAsync() => UiTree.Parse(await GetAsync("/tree").ConfigureAwait(false));

    public async Task<JsonElement> ClickAsync(string path)
    {
        // The path travels as a query value, so it is escaped: a name such as "a&b" goes out as
        // "a%26b" instead of starting a second parameter.
        var (status, body) = await SendAsync(HttpMethod.Post, "/click?path=" + Uri.EscapeDataString(path)).ConfigureAwait(false);
        if (status != HttpStatusCode.OK) throw new E2eException($"click on '{path}' refused ({(int)status}): {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Only the node's path is sent, so the driver looks it up afresh; a node gone since the tree
    /// was read makes this throw, unlike TryClickAsync.
    /// </summary>
    public async Task ClickAsync(UiNode node) => await ClickAsync(node.Path).ConfigureAwait(false);

    /// <summary>Clicks a node that may have moved or gone since the tree was read; false when it is gone.</summary>
    public async Task<bool> TryClickAsync(UiNode node)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "/click?path=" + Uri.EscapeDataString(node.Path)).ConfigureAwait(false);
        // Only 404 means the node is gone; other refusals still throw, so a false result cannot
        // hide a different failure.
        if (status == HttpStatusCode.NotFound) return false;
        if (status != HttpStatusCode.OK) throw new E2eException($"click on '{node.Path}' refused ({(int)status}): {body}");
        return true;
    }

    /// <summary>Presses a key for one frame: Space, Escape, D1..D4, Enter, ...</summary>
    public async Task KeyAsync(string name)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "/key?name=" + Uri.EscapeDataString(name)).ConfigureAwait(false);
        if (status != HttpStatusCode.OK) throw new E2eException($"key '{name}' refused ({(int)status}): {body}");
    }

    public async Task<IReadOnlyList<string>> LogAsync()
    {
        using var doc = JsonDocument.Parse(await GetAsync("/log").ConfigureAwait(false));
        return doc.RootElement.GetProperty("lines").EnumerateArray().Select(l => l.GetString() ?? "").ToList();
    }

    public async Task<JsonElement> TimeAsync()
    {
        using var doc = JsonDocument.Parse(await GetAsync("/time").ConfigureAwait(false));
        // The clone outlives the document, which is disposed on return; an uncloned element would
        // throw when read.
        return doc.RootElement.Clone();
    }

    public async Task<bool> ScreenshotAsync(string absolutePngPath)
    {
        var (status, _) = await SendAsync(HttpMethod.Post, "/screenshot?path=" + Uri.EscapeDataString(absolutePngPath)).ConfigureAwait(false);
        // A refused screenshot gives false rather than an exception, but a connection failure or
        // timeout still throws.
        return status == HttpStatusCode.OK;
    }

    /// <summary>
    /// Runs a script in the lobby page and returns what it evaluates to, as text (scripts return
    /// JSON.stringify(...) for anything structured).
    /// </summary>
    public async Task<string?> PageAsync(string script)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, PageScriptPath + "?script=" + Uri.EscapeDataString(script)).ConfigureAwait(false);
        // A 404 alone is not enough: the body must also say the endpoint is missing. The resulting
        // message must keep its "waiting for" start, because WaitForPageAsync matches that prefix
        // to stop at once instead of polling until its deadline.
        if (status == HttpStatusCode.NotFound && body.Contains("no such endpoint", StringComparison.Ordinal))
            throw new E2eException($"waiting for {Feature.PageHook}: the driver has no {PageScriptPath}");
        if (status != HttpStatusCode.OK) throw new E2eException($"page script refused ({(int)status}): {body}\n  script: {Short(script)}");
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        // A failing script is reported inside a 200 answer, so the status check above does not
        // catch it. The mere presence of "error" counts as failure.
        if (root.TryGetProperty("error", out var err)) throw new E2eException($"page script failed: {err.GetString()}\n  script: {Short(script)}");
        if (!root.TryGetProperty("result", out var result)) return null;
        // Strings come back without JSON quotes, so the text from JSON.stringify({a:1}) arrives as
        // {"a":1}, ready to parse. Other values keep their raw JSON form: 3 gives "3" and true
        // gives "true".
        return result.ValueKind switch
        {
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            JsonValueKind.String => result.GetString(),
            _ => result.GetRawText(),
        };
    }

    /// <summary>
    /// Keeps failure messages readable: a 200-character script is cut to its first 160 characters
    /// plus an ellipsis.
    /// </summary>
    private static string Short(string s) => s.Length <= 160 ? s : s[..160] + "…";

    // ---- waits ----------------------------------------------------------------------------------

    /// <summary>Polls the tree until <paramref name="condition"/> holds; the failure names what was awaited and what was on screen.</summary>
    public async Task<UiTree> WaitUntilAsync(Func<UiTree, bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        UiTree? last = null;
        Exception? lastError = null;
        while (true)
        {
            try
            {
                last = await TreeAsync().ConfigureAwait(false);
                if (condition(last)) return last;
                // A good read clears the earlier error, so the failure message mentions a driver
                // error only if the latest attempt had one.
                lastError = null;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or E2eException)
            {
                lastError = e;
            }
            // Checked after the attempt, so even a zero timeout gets one try. A request already
            // under way is not cut short, so the wait can overrun by up to the request timeout.
            if (DateTime.UtcNow > deadline)
            {
                // After a failed read this is still the last tree that parsed, so it may be older
                // than the error printed beside it.
                var seen = last?.Describe() ?? "no tree";
                var error = lastError != null ? $"\n  last driver error: {lastError.Message}" : "";
                throw new E2eException($"{what}: not seen within {timeout.TotalSeconds:0} s.\n  on screen: {seen}{error}{_context()}");
            }
            await Task.Delay(Poll).ConfigureAwait(false);
        }
    }

    public Task<UiTree> WaitForSceneAsync(string scene, TimeSpan timeout, string feature) =>
        WaitUntilAsync(t => t.Scene == scene, timeout, $"waiting for {feature}: scene \"{scene}\"");

    public async Task<UiNode> WaitForNodeAsync(Func<UiTree, UiNode?> find, TimeSpan timeout, string what)
    {
        UiNode? found = null;
        // The lambda stores the node while testing it, so the result belongs to the same tree that
        // satisfied the wait. A timeout throws, hence found is not null below.
        await WaitUntilAsync(t => (found = find(t)) != null, timeout, what).ConfigureAwait(false);
        return found!;
    }

    public Task<UiNode> WaitForTextAsync(string text, TimeSpan timeout, string? what = null) =>
        WaitForNodeAsync(t => t.ByText(text), timeout, what ?? $"the text \"{text}\"");

    /// <summary>Polls a page expression until it gives <paramref name="expected"/>.</summary>
    public async Task<string?> WaitForPageAsync(string expression, Func<string?, bool> accept, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        string? last = null;
        Exception? lastError = null;
        while (true)
        {
            try
            {
                // The expression runs again on every poll, so any side effect in it is repeated.
                last = await PageAsync(expression).ConfigureAwait(false);
                if (accept(last)) return last;
                lastError = null;
            }
            catch (E2eException e) when (e.Message.StartsWith("waiting for", StringComparison.Ordinal)) { throw; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or E2eException or JsonException) { lastError = e; }
            if (DateTime.UtcNow > deadline)
                throw new E2eException($"{what}: not seen within {timeout.TotalSeconds:0} s (page gave {last ?? "null"}{(lastError != null ? "; " + lastError.Message : "")}){_context()}");
            await Task.Delay(Poll).ConfigureAwait(false);
        }
    }

    /// <summary>Waits until the driver answers at all (the app has started its frame loop).</summary>
    public async Task WaitForDriverAsync(TimeSpan timeout, Func<bool> gaveUp, Func<string> why)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // Any 200 answer with valid JSON ends the wait; the time itself is discarded. Another
            // status raises E2eException, which the filter does not name.
            try { await TimeAsync().ConfigureAwait(false); return; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
            // Tested before the deadline, so an app that exits early fails at once with its own
            // message instead of using up the timeout.
            if (gaveUp()) throw new E2eException($"the app exited before its automation driver answered:\n{why()}");
            if (DateTime.UtcNow > deadline) throw new E2eException($"the app's automation driver did not answer within {timeout.TotalSeconds:0} s:\n{why()}");
            await Task.Delay(Poll).ConfigureAwait(false);
        }
    }

    /// <summary>The web view's state as the shell reports it (GET /page), or the error.</summary>
    public async Task<string> PageStateAsync()
    {
        var (status, body) = await SendAsync(HttpMethod.Get, "/page").ConfigureAwait(false);
        // The status is put into the text instead of being checked, so a refusal can be recorded
        // too. ClientApp searches this text for the page's address.
        return $"{(int)status} {body}";
    }

    // ---- plumbing -------------------------------------------------------------------------------

    private async Task<string> GetAsync(string path)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, path).ConfigureAwait(false);
        if (status != HttpStatusCode.OK) throw new E2eException($"GET {path} answered {(int)status}: {body}");
        return body;
    }

    private async Task<(HttpStatusCode, string)> SendAsync(HttpMethod method, string path)
    {
        using var request = new HttpRequestMessage(method, path);
        // POST arguments travel in the query string, so the body is empty.
        if (method == HttpMethod.Post) request.Content = new ByteArrayContent([]);
        using var response = await _http.SendAsync(request).ConfigureAwait(false);
        // The body is read in full before the response is disposed, so callers hold plain values.
        return (response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
    }

    public void Dispose() => _http.Dispose();
}
