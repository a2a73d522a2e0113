using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>
/// The player's own record of a game, for a dispute with the service: a header line naming the game, the own
/// player and the table it started at (<see cref="HeaderLine"/>), then every table state the pump dispatched, in
/// order, one JSON line each ({"receivedAt", "action", "timeStamp", "message"}), in
/// <c>&lt;folder&gt;/&lt;yyyyMMdd-HHmmss&gt;-&lt;game&gt;-&lt;tableId&gt;.jsonl</c>. Lines are kept in memory and
/// written by a background task at each result, when many have gathered and when the table closes, so the main
/// thread never waits for the disk. Every text equal to a credential of the session is replaced before writing.
/// A failed write is logged once; the game goes on and later lines are tried again. A message longer than
/// <see cref="MaxMessageBytes"/> is kept cut (its start, credentials removed, as a text marked <c>"cut"</c>), and a
/// game keeps at most <see cref="MaxGameBytes"/> of messages: later ones are only counted, in an
/// <c>"omitted"</c> line.
/// </summary>
public sealed class GameHistory
{
    /// <summary>The replacement of a credential in a written line.</summary>
    public const string Scrubbed = "***";

    /// <summary>Lines gathered before they are handed to the writer without waiting for a result.</summary>
    public const int FlushEvery = 64;

    /// <summary>A message longer than this (UTF-8 bytes) is kept cut; a table message is a few kilobytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>What one game keeps of its messages; past it they are counted, not kept.</summary>
    public const long MaxGameBytes = 16L << 20;

    /// <summary>The longest text value a cut message keeps.</summary>
    public const int CutTextChars = 512;

    /// <summary>The version the header line carries; a file without a header is of the first kind.</summary>
    public const int FormatVersion = 2;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly string folder;
    readonly Func<string> game;
    readonly Func<IReadOnlyList<string>> secrets;
    readonly HashSet<string> seenSecrets = new(StringComparer.Ordinal);
    string gameName = "";
    readonly ClientLog log;
    readonly Func<string> currentTableId;
    readonly Func<string> ownPlayerId;
    readonly string startTableId;
    string ownPlayer = "";
    readonly object writeGate = new();
    List<Entry> buffer = [];
    Task writing = Task.CompletedTask;
    int failureLogged;
    long keptBytes;
    long omitted;
    long omittedTold;
    (DateTimeOffset At, long TimeStamp) lastOmitted;

    static readonly object PendingGate = new();
    static readonly HashSet<Task> Pending = [];
    static readonly List<WeakReference<GameHistory>> Open = [];

    // CutFrom: the length of the message a cut text was taken from (0: kept whole); Omitted: a count line.
    readonly record struct Entry(string Text, string Action, long TimeStamp, string TableId, DateTimeOffset ReceivedAt,
        long CutFrom = 0, long Omitted = 0);

    /// <param name="folder">The history folder (created when the first line is written).</param>
    /// <param name="game">The launch description's <c>game</c>; part of the file name.</param>
    /// <param name="secrets">The session's credentials (secret key, access token, authorization header, broker
    /// password), read with each message: the session forgets them when the table is left, before the last
    /// lines are written. Empty ones are ignored.</param>
    /// <param name="currentTableId">The session's table id, for naming a file whose lines carry none; read once
    /// here for the header too (the table the game started at, "" for a pool).</param>
    /// <param name="ownPlayerId">The own player's id (the seat a replay shows at the bottom), read with the first line.</param>
    public GameHistory(string folder, Func<string> game, Func<IReadOnlyList<string>> secrets, ClientLog log, Func<string>? currentTableId = null,
        Func<string>? ownPlayerId = null)
    {
        this.folder = folder;
        this.game = game;
        this.secrets = secrets;
        this.log = log;
        this.currentTableId = currentTableId ?? (() => "");
        this.ownPlayerId = ownPlayerId ?? (() => "");
        startTableId = this.currentTableId() ?? "";
        lock (PendingGate)
        {
            Open.RemoveAll(w => !w.TryGetTarget(out _));
            Open.Add(new WeakReference<GameHistory>(this));
        }
    }

    /// <summary>The record of the table played in <paramref name="session"/>: its game names the file, and its
    /// credentials are scrubbed from every line.</summary>
    public static GameHistory ForSession(string folder, SessionState session, ClientLog log) => new(folder,
        () => session.gameInfo_responnse?.game ?? "",
        session.Credentials,
        log, () => session.tableId, () => session.OwnPlayerId);

    /// <summary>The file of this game; null until the first lines are handed to the writer.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Keeps one dispatched message. A result hands everything kept so far to the writer.</summary>
    public void Record(string text, string action, long timeStamp, string? tableId, bool isResult, DateTimeOffset receivedAt)
    {
        if (text.Length * 3L > MaxMessageBytes)
        {
            Record(Encoding.UTF8.GetBytes(text), action, timeStamp, tableId, isResult, receivedAt);
            return;
        }
        NoteSecrets();
        if (!IsFull(timeStamp, isResult, receivedAt))
            Keep(text, 0, action, timeStamp, tableId, isResult, receivedAt);
    }

    /// <summary>Keeps one dispatched message from its UTF-8 bytes, as <see cref="Record(string, string, long, string?, bool, DateTimeOffset)"/>.</summary>
    public void Record(ReadOnlySpan<byte> utf8, string action, long timeStamp, string? tableId, bool isResult, DateTimeOffset receivedAt)
    {
        NoteSecrets();
        if (IsFull(timeStamp, isResult, receivedAt))
            return;
        if (utf8.Length <= MaxMessageBytes)
            Keep(Utf8.GetString(utf8), 0, action, timeStamp, tableId, isResult, receivedAt);
        else
            Keep(CutJson(utf8, MaxMessageBytes, Credentials()), utf8.Length, action, timeStamp, tableId, isResult, receivedAt);
    }

    // Past the game's cap a message is only counted (the count is written with the next lines).
    bool IsFull(long timeStamp, bool isResult, DateTimeOffset receivedAt)
    {
        if (keptBytes < MaxGameBytes)
            return false;
        omitted++;
        lastOmitted = (receivedAt, timeStamp);
        if (isResult)
            Flush();
        return true;
    }

    void Keep(string text, long cutFrom, string action, long timeStamp, string? tableId, bool isResult, DateTimeOffset receivedAt)
    {
        keptBytes += text.Length;
        if (gameName.Length == 0)
            gameName = game() ?? "";
        if (ownPlayer.Length == 0)
            ownPlayer = ownPlayerId() ?? "";
        var table = string.IsNullOrEmpty(tableId) ? currentTableId() ?? "" : tableId;
        buffer.Add(new Entry(text, action ?? "", timeStamp, table, receivedAt, cutFrom));
        if (isResult || buffer.Count >= FlushEvery)
            Flush();
    }

    void NoteSecrets()
    {
        foreach (var secret in secrets())
        {
            if (!string.IsNullOrEmpty(secret))
                seenSecrets.Add(secret);
        }
    }

    /// <summary>Hands the kept lines to the background writer and returns at once.</summary>
    public void Flush()
    {
        if (omitted > omittedTold)
        {
            buffer.Add(new Entry("", "", lastOmitted.TimeStamp, currentTableId() ?? "", lastOmitted.At, Omitted: omitted - omittedTold));
            omittedTold = omitted;
        }
        if (buffer.Count == 0)
            return;
        var batch = buffer;
        buffer = [];
        var credentials = Credentials();
        // the file's first batch starts with its header
        var header = FilePath is null ? HeaderLine(gameName, ownPlayer, startTableId, credentials) : null;
        FilePath ??= Path.Combine(folder, FileName(batch));
        var path = FilePath;
        lock (writeGate)
        {
            writing = writing.ContinueWith(_ => Write(path, header, batch, credentials), CancellationToken.None,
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

    void Write(string path, string? header, List<Entry> batch, string[] credentials)
    {
        try
        {
            var text = new StringBuilder();
            if (header is not null)
                text.Append(header).Append('\n');
            foreach (var entry in batch)
            {
                text.Append(entry.Omitted > 0
                    ? FormatOmitted(entry.Omitted, entry.TimeStamp, entry.ReceivedAt)
                    : FormatLine(entry.Text, entry.Action, entry.TimeStamp, entry.ReceivedAt, credentials, entry.CutFrom)).Append('\n');
            }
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
    /// compact on one line with every credential replaced by <see cref="Scrubbed"/> wherever it appears. A cut
    /// message (<paramref name="cutFrom"/>: the length it was cut from) is its text, with <c>"cut":true</c>.
    /// </summary>
    public static string FormatLine(string text, string action, long timeStamp, DateTimeOffset receivedAt,
        IReadOnlyList<string> credentials, long cutFrom = 0)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            WriteHead(w, action, timeStamp, receivedAt, credentials);
            w.WritePropertyName("message");
            if (cutFrom > 0)
            {
                w.WriteStringValue(Scrub(text, credentials));
                w.WriteBoolean("cut", true);
                w.WriteNumber("length", cutFrom);
            }
            else
            {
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
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The first line of a file: <c>{"history":2,"game":…,"playerId":…,"tableId":…}</c>, the game, the own player
    /// (no credential: the secret key is what the file never holds) and the table the game started at ("" when the
    /// player came through a pool). It has no <c>message</c>, so no reader takes it for a table state.
    /// </summary>
    public static string HeaderLine(string game, string playerId, string tableId, IReadOnlyList<string> credentials)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("history", FormatVersion);
            w.WriteString("game", Scrub(game, credentials));
            w.WriteString("playerId", Scrub(playerId, credentials));
            w.WriteString("tableId", Scrub(tableId, credentials));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The line that counts the messages a full history left out.</summary>
    public static string FormatOmitted(long count, long lastTimeStamp, DateTimeOffset lastReceivedAt)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            WriteHead(w, "", lastTimeStamp, lastReceivedAt, []);
            w.WriteNull("message");
            w.WriteNumber("omitted", count);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteHead(Utf8JsonWriter w, string action, long timeStamp, DateTimeOffset receivedAt, IReadOnlyList<string> credentials)
    {
        w.WriteStartObject();
        w.WriteString("receivedAt", receivedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteString("action", Scrub(action, credentials));
        w.WriteNumber("timeStamp", timeStamp);
    }

    /// <summary>
    /// The start of a long message as compact JSON text, at most about <paramref name="maxBytes"/> of it: every text
    /// value cut to <see cref="CutTextChars"/> and read as the reader reads it, so a credential is removed in
    /// whatever spelling it came, and a cut never leaves the start of one behind. Not valid JSON: it stops where
    /// the room ends.
    /// </summary>
    public static string CutJson(ReadOnlySpan<byte> utf8, int maxBytes, IReadOnlyList<string> credentials)
    {
        var output = new System.Buffers.ArrayBufferWriter<byte>(Math.Min(maxBytes + 1024, 1 << 20));
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions
        {
            SkipValidation = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 1000 });
            try
            {
                while (output.WrittenCount + w.BytesPending < maxBytes && reader.Read())
                {
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.StartObject: w.WriteStartObject(); break;
                        case JsonTokenType.EndObject: w.WriteEndObject(); break;
                        case JsonTokenType.StartArray: w.WriteStartArray(); break;
                        case JsonTokenType.EndArray: w.WriteEndArray(); break;
                        case JsonTokenType.PropertyName: w.WritePropertyName(CutText(reader.GetString() ?? "", credentials)); break;
                        case JsonTokenType.String: w.WriteStringValue(CutText(reader.GetString() ?? "", credentials)); break;
                        default:
                            var raw = Encoding.UTF8.GetString(reader.ValueSpan);
                            if (credentials.Contains(raw))
                                w.WriteStringValue(Scrubbed);
                            else
                                w.WriteRawValue(reader.ValueSpan, skipInputValidation: true);
                            break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // a dispatched message reads; what was written up to a bad spot is kept
            }
        }
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    // A text value, scrubbed, then cut; the end of a cut text is trimmed of anything that starts a credential.
    static string CutText(string value, IReadOnlyList<string> credentials)
    {
        value = Scrub(value, credentials);
        if (value.Length <= CutTextChars)
            return value;
        value = value[..CutTextChars];
        foreach (var secret in credentials)
        {
            for (var k = Math.Min(secret.Length - 1, value.Length); k > 0; k--)
            {
                if (value.AsSpan(value.Length - k).SequenceEqual(secret.AsSpan(0, k)))
                {
                    value = value[..^k];
                    break;
                }
            }
        }
        return value + "…";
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
