using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>
/// The player's own record of a game, for a dispute with the service: every table state the pump dispatched,
/// in order, one JSON line each ({"receivedAt", "action", "timeStamp", "message"}), in
/// <c>&lt;folder&gt;/&lt;yyyyMMdd-HHmmss&gt;-&lt;game&gt;-&lt;tableId&gt;.jsonl</c>. Lines are kept in memory and
/// written by a background task at each result, when many have gathered and when the table closes, so the main
/// thread never waits for the disk. Every text equal to a credential of the session is replaced before writing.
/// A failed write is logged once; the game goes on and later lines are tried again.
/// </summary>
public sealed class GameHistory
{
    /// <summary>The replacement of a credential in a written line.</summary>
    public const string Scrubbed = "***";

    /// <summary>The app's history folder (the app sets it at start to its data folder's "history"); null keeps none.</summary>
    public static string? AppFolder { get; set; }

    /// <summary>Lines gathered before they are handed to the writer without waiting for a result.</summary>
    public const int FlushEvery = 64;

    readonly string folder;
    readonly Func<string> game;
    readonly Func<IReadOnlyList<string>> secrets;
    readonly HashSet<string> seenSecrets = new(StringComparer.Ordinal);
    string gameName = "";
    readonly ClientLog log;
    readonly Func<string> currentTableId;
    readonly object writeGate = new();
    List<Entry> buffer = [];
    Task writing = Task.CompletedTask;
    int failureLogged;

    static readonly object PendingGate = new();
    static readonly HashSet<Task> Pending = [];
    static readonly List<WeakReference<GameHistory>> Open = [];

    readonly record struct Entry(string Text, string Action, long TimeStamp, string TableId, DateTimeOffset ReceivedAt);

    /// <param name="folder">The history folder (created when the first line is written).</param>
    /// <param name="game">The launch description's <c>game</c>; part of the file name.</param>
    /// <param name="secrets">The session's credentials (secret key, access token, authorization header, broker
    /// password), read with each message: the session forgets them when the table is left, before the last
    /// lines are written. Empty ones are ignored.</param>
    /// <param name="currentTableId">The session's table id, for naming a file whose lines carry none.</param>
    public GameHistory(string folder, Func<string> game, Func<IReadOnlyList<string>> secrets, ClientLog log, Func<string>? currentTableId = null)
    {
        this.folder = folder;
        this.game = game;
        this.secrets = secrets;
        this.log = log;
        this.currentTableId = currentTableId ?? (() => "");
        lock (PendingGate)
        {
            Open.RemoveAll(w => !w.TryGetTarget(out _));
            Open.Add(new WeakReference<GameHistory>(this));
        }
    }

    /// <summary>The file of this game; null until the first lines are handed to the writer.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Keeps one dispatched message. A result hands everything kept so far to the writer.</summary>
    public void Record(string text, string action, long timeStamp, string? tableId, bool isResult, DateTimeOffset receivedAt)
    {
        foreach (var secret in secrets())
        {
            if (!string.IsNullOrEmpty(secret))
                seenSecrets.Add(secret);
        }
        if (gameName.Length == 0)
            gameName = game() ?? "";
        var table = string.IsNullOrEmpty(tableId) ? currentTableId() ?? "" : tableId;
        buffer.Add(new Entry(text, action ?? "", timeStamp, table, receivedAt));
        if (isResult || buffer.Count >= FlushEvery)
            Flush();
    }

    /// <summary>Hands the kept lines to the background writer and returns at once.</summary>
    public void Flush()
    {
        if (buffer.Count == 0)
            return;
        var batch = buffer;
        buffer = [];
        FilePath ??= Path.Combine(folder, FileName(batch));
        var path = FilePath;
        var credentials = Credentials();
        lock (writeGate)
        {
            writing = writing.ContinueWith(_ => Write(path, batch, credentials), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
            Track(writing);
        }
    }

    /// <summary>The writes handed over so far; completes when they are on disk (or have failed).</summary>
    public Task Written
    {
        get { lock (writeGate) return writing; }
    }

    /// <summary>
    /// At exit, on the main thread: hands every history's kept lines to the writer (a table still open when the
    /// app quits is not closed first) and waits at most <paramref name="limit"/> for them to reach the disk.
    /// </summary>
    public static bool WaitForWrites(TimeSpan limit)
    {
        List<GameHistory> open = [];
        lock (PendingGate)
        {
            foreach (var w in Open)
            {
                if (w.TryGetTarget(out var h))
                    open.Add(h);
            }
        }
        foreach (var h in open)
            h.Flush();
        Task[] all;
        lock (PendingGate)
            all = [.. Pending];
        return all.Length == 0 || Task.WaitAll(all, limit);
    }

    static void Track(Task task)
    {
        lock (PendingGate)
            Pending.Add(task);
        task.ContinueWith(t =>
        {
            lock (PendingGate)
                Pending.Remove(t);
        }, TaskScheduler.Default);
    }

    string FileName(List<Entry> batch)
    {
        var first = batch[0];
        var table = batch.FirstOrDefault(e => e.TableId.Length > 0).TableId;
        return first.ReceivedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" +
               NamePart(gameName, "table") + "-" + NamePart(table, "pool") + ".jsonl";
    }

    /// <summary>A file-name part from outside text: letters, digits, '-' and '_' only, at most 64 of them.</summary>
    public static string NamePart(string? text, string fallback)
    {
        var sb = new StringBuilder();
        foreach (var c in text ?? "")
        {
            if (sb.Length == 64)
                break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return sb.Length == 0 ? fallback : sb.ToString();
    }

    string[] Credentials()
    {
        var list = new List<string>();
        foreach (var s in seenSecrets)
        {
            list.Add(s);
            // the header's token alone is a credential too
            if (s.StartsWith("Basic ", StringComparison.Ordinal) && s.Length > 6)
                list.Add(s[6..]);
        }
        // longest first, so a credential that contains another is replaced whole
        return [.. list.Distinct().OrderByDescending(s => s.Length)];
    }

    void Write(string path, List<Entry> batch, string[] credentials)
    {
        try
        {
            var text = new StringBuilder();
            foreach (var entry in batch)
                text.Append(FormatLine(entry.Text, entry.Action, entry.TimeStamp, entry.ReceivedAt, credentials)).Append('\n');
            Directory.CreateDirectory(folder);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var options = new FileStreamOptions
            {
                Mode = FileMode.Append,
                Access = FileAccess.Write,
                Share = FileShare.Read,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(path, options);
            var bytes = new UTF8Encoding(false).GetBytes(text.ToString());
            stream.Write(bytes);
        }
        catch (Exception e)
        {
            if (Interlocked.Exchange(ref failureLogged, 1) == 0)
                log.Error("The game history could not be written (" + e.GetType().Name + "); the game goes on without it.");
        }
    }

    /// <summary>
    /// One line: the receive time (UTC, ISO 8601), action, time stamp and the message as received, written
    /// compact on one line with every credential replaced by <see cref="Scrubbed"/> wherever it appears.
    /// </summary>
    public static string FormatLine(string text, string action, long timeStamp, DateTimeOffset receivedAt, IReadOnlyList<string> credentials)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("receivedAt", receivedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("action", Scrub(action, credentials));
            w.WriteNumber("timeStamp", timeStamp);
            w.WritePropertyName("message");
            try
            {
                using var doc = JsonDocument.Parse(text);
                WriteScrubbed(w, doc.RootElement, credentials);
            }
            catch (JsonException)
            {
                // dispatched messages parse; should one not, it is kept as text
                w.WriteStringValue(Scrub(text, credentials));
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteScrubbed(Utf8JsonWriter w, JsonElement e, IReadOnlyList<string> credentials)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(Scrub(p.Name, credentials));
                    WriteScrubbed(w, p.Value, credentials);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray())
                    WriteScrubbed(w, item, credentials);
                w.WriteEndArray();
                break;
            case JsonValueKind.String:
                w.WriteStringValue(Scrub(e.GetString() ?? "", credentials));
                break;
            default:
                // numbers, booleans and null exactly as received (a credential that is all digits still goes)
                var raw = e.GetRawText();
                if (credentials.Contains(raw))
                    w.WriteStringValue(Scrubbed);
                else
                    w.WriteRawValue(raw, skipInputValidation: true);
                break;
        }
    }

    static string Scrub(string value, IReadOnlyList<string> credentials)
    {
        foreach (var secret in credentials)
        {
            if (value.Contains(secret, StringComparison.Ordinal))
                value = value.Replace(secret, Scrubbed, StringComparison.Ordinal);
        }
        return value;
    }
}
