using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvora.Protocol;

namespace Halvora.Replay;

/// <summary>
/// A game history file read back for a replay: its game, its own player, the table it started at, and its table
/// states in order with their receipt times. Everything is checked before the table opens, so a cut or edited
/// file is refused with the number of the first line that is wrong, and a replay never meets a bad line halfway.
/// Error texts name the file and the line, never quote them: a file from someone else may hold anything.
/// </summary>
public sealed class GameHistoryFile
{
    /// <summary>A game keeps at most 16 MB of messages; with its line heads a file stays well under this.</summary>
    public const long MaxBytes = 64L << 20;

    public const string LudoGame = "ludo";
    public const string SnakeLadderGame = "snake-ladder";

    GameHistoryFile(string path, string game, string ownPlayerId, string startTableId, bool hasHeader,
        IReadOnlyList<HistoryLine> lines, IReadOnlyList<string> notes)
    {
        Path = path;
        Game = game;
        GameType = Limit(lines);
        OwnName = NameOf(lines, ownPlayerId);
        OwnPlayerId = ownPlayerId;
        StartTableId = startTableId;
        HasHeader = hasHeader;
        Lines = lines;
        Notes = notes;
    }

    /// <summary>The file's full path (what the result's share button copies).</summary>
    public string Path { get; }

    /// <summary><see cref="LudoGame"/> or <see cref="SnakeLadderGame"/>.</summary>
    public string Game { get; }

    /// <summary>The player who recorded it: the seat shown at the bottom. "" for a file written before the header
    /// line existed: its seats are shown as the server numbered them.</summary>
    public string OwnPlayerId { get; }

    /// <summary>The variant as the table states name it ("NoLimit", "TurnLimit", "TimeLimit"; "" when none says).</summary>
    public string GameType { get; }

    /// <summary>The own player's name as the seats show it ("" when not seated in any state).</summary>
    public string OwnName { get; }

    /// <summary>The table id the game started with ("" when the player came through a pool).</summary>
    public string StartTableId { get; }

    public bool HasHeader { get; }

    /// <summary>The table states, in the order they were dispatched.</summary>
    public IReadOnlyList<HistoryLine> Lines { get; }

    /// <summary>What the replay leaves out, for the log and the bar (a message kept cut, messages not kept).</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>Seconds from the first table state to the last.</summary>
    public double Duration => Lines.Count == 0 ? 0 : Lines[^1].Offset;

    /// <summary>Reads and checks the file; null and an error text (safe to print) when it cannot be replayed.</summary>
    public static GameHistoryFile? Read(string path, out string? error)
    {
        error = null;
        string full;
        byte[] bytes;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                error = $"the game history '{path}' does not exist";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                error = $"the game history '{path}' is larger than {MaxBytes >> 20} MB; it is not one game's history";
                return null;
            }
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the game history '{path}' cannot be read ({e.GetType().Name})";
            return null;
        }
        return Parse(bytes, full, out error);
    }

    /// <summary>Checks a history's bytes; <paramref name="path"/> names it in errors and may name its game.</summary>
    public static GameHistoryFile? Parse(byte[] bytes, string path, out string? error)
    {
        error = null;
        var where = System.IO.Path.GetFileName(path);
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            error = $"the game history '{where}' is not UTF-8 text";
            return null;
        }

        var raw = text.Split('\n');
        var count = raw.Length > 0 && raw[^1].Length == 0 ? raw.Length - 1 : raw.Length;
        var lines = new List<HistoryLine>();
        var notes = new List<string>();
        string? headerGame = null;
        string own = "", startTable = "";
        var hasHeader = false;
        DateTimeOffset? first = null;
        double lastOffset = 0;
        for (var i = 0; i < count; i++)
        {
            var number = i + 1;
            string Fail(string why) => $"the game history '{where}' cannot be replayed: line {number} {why}";
            var line = raw[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                error = Fail("is empty");
                return null;
            }
            JsonElement e;
            try
            {
                using var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 256 });
                e = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                error = Fail(i == count - 1 ? "is not complete JSON (the file was cut?)" : "is not valid JSON (the file was edited?)");
                return null;
            }
            if (e.ValueKind != JsonValueKind.Object)
            {
                error = Fail("is not a JSON object");
                return null;
            }
            if (e.TryGetProperty("history", out var version))
            {
                if (i != 0)
                {
                    error = Fail("is a header, which only the first line may be");
                    return null;
                }
                if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v < 2)
                {
                    error = Fail("is a header of an unknown kind");
                    return null;
                }
                if (v > GameHistory.FormatVersion)
                {
                    error = Fail($"says the file is of kind {v}, newer than this app reads ({GameHistory.FormatVersion}); update the app");
                    return null;
                }
                hasHeader = true;
                headerGame = Text(e, "game");
                own = Text(e, "playerId") ?? "";
                startTable = Text(e, "tableId") ?? "";
                continue;
            }

            if (!e.TryGetProperty("receivedAt", out var at) || at.ValueKind != JsonValueKind.String ||
                !DateTimeOffset.TryParse(at.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var received))
            {
                error = Fail("has no receipt time (\"receivedAt\"): it is not a game history line");
                return null;
            }
            if (!e.TryGetProperty("action", out var actionValue) || actionValue.ValueKind != JsonValueKind.String ||
                !e.TryGetProperty("timeStamp", out var stampValue) || !Whole(stampValue, out var stamp) ||
                !e.TryGetProperty("message", out var message))
            {
                error = Fail("lacks its \"action\", \"timeStamp\" or \"message\"");
                return null;
            }
            var action = actionValue.GetString() ?? "";
            first ??= received;
            // a wall clock that stepped back never plays a line before the one it follows
            var offset = Math.Max(lastOffset, (received - first.Value).TotalSeconds);
            lastOffset = offset;

            if (e.TryGetProperty("omitted", out var omitted))
            {
                notes.Add($"line {number}: {(Whole(omitted, out var n) ? n : 0)} later messages were not kept (the game's history was full)");
                continue;
            }
            if (e.TryGetProperty("cut", out var cut) && cut.ValueKind == JsonValueKind.True)
            {
                notes.Add($"line {number}: a message of {(e.TryGetProperty("length", out var len) && Whole(len, out var l) ? l : 0)} bytes was kept cut; it is left out");
                continue;
            }
            if (message.ValueKind != JsonValueKind.Object)
            {
                error = Fail("holds no table state (its \"message\" is not an object)");
                return null;
            }
            // the line's head is written from its message: a head that disagrees was edited
            if (Text(message, "action") != action || !message.TryGetProperty("timeStamp", out var inner) ||
                !Whole(inner, out var innerStamp) || innerStamp != stamp)
            {
                error = Fail("does not match its message (its action or time stamp differs: the file was edited?)");
                return null;
            }
            lines.Add(new HistoryLine(number, received, action, stamp, offset, message.GetRawText()));
        }

        if (lines.Count == 0)
        {
            error = $"the game history '{where}' holds no table state to replay";
            return null;
        }
        var game = headerGame ?? GameFromName(where) ?? GameFromStates(lines);
        if (game is not (LudoGame or SnakeLadderGame))
        {
            error = headerGame is not null
                ? $"the game history '{where}' is of a game this app does not play (line 1)"
                : $"the game history '{where}' does not tell its game (neither its name nor its table states)";
            return null;
        }
        if (FirstUnreadable(lines, game) is { } bad)
        {
            error = $"the game history '{where}' cannot be replayed: line {bad} is not a {(game == LudoGame ? "Ludo" : "Snakes and Ladders")} table state";
            return null;
        }
        if (!hasHeader)
            startTable = lines.Any(l => l.Action == ServerManager.GamePlayRequest.GetTableDetails) ? "" : FirstTableId(lines);
        return new GameHistoryFile(path, game, own, startTable, hasHeader, lines, notes);
    }

    // a whole number, whatever kind of value an edited line put there
    static bool Whole(JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    // <yyyyMMdd-HHmmss>-<game>-<table>.jsonl, as the writer names it
    static string? GameFromName(string name)
    {
        if (name.Length < 17 || name[8] != '-' || name[15] != '-')
            return null;
        var rest = name[16..];
        return rest.StartsWith(SnakeLadderGame + "-", StringComparison.Ordinal) ? SnakeLadderGame
            : rest.StartsWith(LudoGame + "-", StringComparison.Ordinal) ? LudoGame
            : null;
    }

    // A board's rules or one token a seat: Snakes and Ladders; four tokens a seat: Ludo.
    static string? GameFromStates(IReadOnlyList<HistoryLine> lines)
    {
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line.Message);
            if (!doc.RootElement.TryGetProperty("responsePacket", out var packet) || packet.ValueKind != JsonValueKind.Object ||
                !packet.TryGetProperty("tableModel", out var model) || model.ValueKind != JsonValueKind.Object)
                continue;
            if (model.TryGetProperty("tableConfig", out var config) && config.ValueKind == JsonValueKind.Object &&
                config.TryGetProperty("rules", out var rules) && rules.ValueKind == JsonValueKind.Array && rules.GetArrayLength() > 0)
                return SnakeLadderGame;
            if (!model.TryGetProperty("chairs", out var chairs) || chairs.ValueKind != JsonValueKind.Array)
                continue;
            foreach (var chair in chairs.EnumerateArray())
            {
                if (chair.ValueKind == JsonValueKind.Object && chair.TryGetProperty("tokenList", out var tokens) &&
                    tokens.ValueKind == JsonValueKind.Array && tokens.GetArrayLength() > 0)
                    return tokens.GetArrayLength() == 1 ? SnakeLadderGame : LudoGame;
            }
        }
        return null;
    }

    static int? FirstUnreadable(IReadOnlyList<HistoryLine> lines, string game)
    {
        foreach (var line in lines)
        {
            try
            {
                if (game == LudoGame)
                    Halvora.Ludo.RequestResponseModel.Response.Parse(line.Message);
                else
                    Halvora.SnakeLadder.RequestResponseModel.Response.Parse(line.Message);
            }
            catch (Exception)
            {
                // the reader's errors are all of one kind here: the line is not the game's record
                return line.Number;
            }
        }
        return null;
    }

    static string Limit(IReadOnlyList<HistoryLine> lines)
    {
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line.Message);
            if (!doc.RootElement.TryGetProperty("responsePacket", out var packet) || packet.ValueKind != JsonValueKind.Object)
                continue;
            if (packet.TryGetProperty("tableModel", out var model) && model.ValueKind == JsonValueKind.Object &&
                model.TryGetProperty("tableConfig", out var config) && config.ValueKind == JsonValueKind.Object &&
                Text(config, "limit") is { Length: > 0 } limit)
                return limit;
            if (packet.TryGetProperty("template", out var template) && template.ValueKind == JsonValueKind.Object &&
                Text(template, "limit") is { Length: > 0 } poolLimit)
                return poolLimit;
        }
        return "";
    }

    static string NameOf(IReadOnlyList<HistoryLine> lines, string playerId)
    {
        if (playerId.Length == 0)
            return "";
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line.Message);
            if (!doc.RootElement.TryGetProperty("responsePacket", out var packet) || packet.ValueKind != JsonValueKind.Object ||
                !packet.TryGetProperty("tableModel", out var model) || model.ValueKind != JsonValueKind.Object ||
                !model.TryGetProperty("chairs", out var chairs) || chairs.ValueKind != JsonValueKind.Array)
                continue;
            foreach (var chair in chairs.EnumerateArray())
            {
                if (chair.ValueKind == JsonValueKind.Object && chair.TryGetProperty("playerModel", out var player) &&
                    player.ValueKind == JsonValueKind.Object && Text(player, "playerId") == playerId)
                    return Text(player, "playerName") is { Length: > 0 } name ? name : Text(player, "userName") ?? "";
            }
        }
        return "";
    }

    static string FirstTableId(IReadOnlyList<HistoryLine> lines)
    {
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line.Message);
            if (doc.RootElement.TryGetProperty("responsePacket", out var packet) && packet.ValueKind == JsonValueKind.Object &&
                Text(packet, "tableId") is { Length: > 0 } id)
                return id;
        }
        return "";
    }
}
