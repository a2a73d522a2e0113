using System.Runtime.InteropServices;
using System.Text.Json;
using Halvora.WebShell.Native;

namespace Halvora.WebShell;

// Scripts and page messages: what runs in the page once it has loaded (only in pages of the allowed origin),
// the answers to questions shown over it, and what the page posts to the app.
public sealed unsafe partial class GtkWebView
{
    private readonly Queue<PendingScript> _pendingScripts = new();
    private readonly Dictionary<int, Action<bool>> _questions = new();
    private int _questionId;

    public void RunScript(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        OnGtk(() => RunOrQueue(new PendingScript(script, null)));
    }

    /// <summary>
    /// Shows the question over the page once it has loaded; the answer comes through the app's dispatcher. A page
    /// that goes away before the player answered answers no.
    /// </summary>
    public bool Confirm(string header, string message, string yes, string no, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var arguments = string.Join(", ", new[] { header, message, yes, no }.Select(t => JsonSerializer.Serialize(t ?? "")));
        return OnGtk(() =>
        {
            var id = ++_questionId;
            _questions[id] = answer;
            RunOrQueue(new PendingScript(PageScripts.ConfirmDialog + "(" + id + ", " + arguments + ")", null));
        });
    }

    /// <summary>
    /// Runs a script once the page has loaded and gives back its value: strings as they are, other values as
    /// JSON, undefined and null as null. Fails with <see cref="WebScriptException"/> when the script throws.
    /// </summary>
    public Task<string?> EvaluateAsync(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!OnGtk(() => RunOrQueue(new PendingScript(script, done))))
            done.TrySetException(_failure != null
                ? new WebShellUnavailableException(_failure)
                : new ObjectDisposedException(nameof(GtkWebView)));
        _ready.Task.ContinueWith(t => done.TrySetException(t.Exception!.InnerException!),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        var registration = _lifetime.Token.Register(() => done.TrySetException(new ObjectDisposedException(nameof(GtkWebView))));
        done.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        return done.Task;
    }

    private void RunOrQueue(PendingScript script)
    {
        if (_pageReady) Evaluate(script);
        else _pendingScripts.Enqueue(script);
    }

    private void Evaluate(PendingScript script)
    {
        // Scripts carry the player's login: they only ever run in our own pages.
        if (!_rule.Allows(CurrentUri()))
        {
            const string refused = "a script was not run: the page is not from the allowed origin";
            if (script.Result != null) script.Result.TrySetException(new WebScriptException(refused));
            else Raise(() => Problem?.Invoke(refused));
            return;
        }
        var state = GCHandle.Alloc(new EvaluationState(this, script.Result));
        // a statement run for its effect may end in a value WebKit cannot hand back (a promise): it is not wanted
        var source = script.Result == null ? script.Source + "\n;void 0" : script.Source;
        WebKitNative.webkit_web_view_evaluate_javascript(_view!.Handle, source, -1, IntPtr.Zero, IntPtr.Zero,
            IntPtr.Zero, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnEvaluated,
            GCHandle.ToIntPtr(state));
    }

    private void HandleScriptMessage(IntPtr jsResult, bool console)
    {
        // Only our own pages may talk to the app.
        if (!_rule.Allows(CurrentUri())) return;
        var value = WebKitNative.webkit_javascript_result_get_js_value(jsResult);
        var text = WebKitNative.ValueText(value) ?? "";
        if (!console)
        {
            Raise(() => MessagePosted?.Invoke(text));
            return;
        }
        var (sender, message) = ParseConsoleLine(text);
        Raise(() => ConsoleMessage?.Invoke(sender, message));
    }

    // GTK thread: the player answered a question of Confirm
    private void HandleDialogMessage(IntPtr jsResult)
    {
        if (!_rule.Allows(CurrentUri())) return;
        var text = WebKitNative.ValueText(WebKitNative.webkit_javascript_result_get_js_value(jsResult)) ?? "";
        int id;
        bool ok;
        try
        {
            using var doc = JsonDocument.Parse(text);
            id = doc.RootElement.GetProperty("id").GetInt32();
            ok = doc.RootElement.GetProperty("ok").GetBoolean();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return;
        }
        if (_questions.Remove(id, out var answer)) Raise(() => answer(ok));
    }

    // GTK thread: the page with the questions is gone; nobody can answer them any more
    private void DropQuestions()
    {
        foreach (var answer in _questions.Values) Raise(() => answer(false));
        _questions.Clear();
    }

    private static (string Sender, string Message) ParseConsoleLine(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var level = root.TryGetProperty("level", out var l) ? l.GetString() ?? "log" : "log";
            var source = root.TryGetProperty("source", out var s) ? s.GetString() ?? "" : "";
            var message = root.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "";
            return (source, level is "warn" or "error" ? $"[{level}] {message}" : message);
        }
        catch (JsonException)
        {
            return ("", json);
        }
    }

    private sealed record PendingScript(string Source, TaskCompletionSource<string?>? Result);

    private sealed record EvaluationState(GtkWebView View, TaskCompletionSource<string?>? Result);
}
