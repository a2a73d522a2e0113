/*
 * Tests the per-game history file from both ends: through a whole table rig, whose pump records
 * the messages it dispatches, and through GameHistory directly for size limits, formatting,
 * failing disks and file names. Recorded lines stay in memory until a result, the table's closing
 * or the app's exit starts a write, so tests wait on Written before they read the file. Lines and
 * Header split that file into table states and its opening line. Several tests plant credentials
 * in messages and then search the raw text for them.
 */
using System.Text.Json;
using Halvora.Protocol;
using Halvora.Transport;

namespace Halvora.Client.Tests.Table;

/// <summary>The game history file: what the pump keeps, in which order, without credentials, and what a failed write does.</summary>
public sealed class GameHistoryTests : IDisposable
{
    /// <summary>
    /// Planted in the session so that a test can look for it in the written text.
    /// </summary>
    const string BrokerPassword = "mq-pass-Q7";

    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share a folder, and Dispose
    /// removes it with all its files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("halvora-history-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The password and the game name are set before Start, so they are in place when the first
    /// message is recorded. Calls made by starting are discarded. A caller passes a folder only to
    /// make writing fail.
    /// </summary>
    TableRig Started(Game game, string? folder = null, string tableId = "T100")
    {
        var rig = new TableRig(game, tableId, historyFolder: folder ?? Path.Combine(dir, "history"));
        rig.Session.gameInfo_responnse!.mq!.password = BrokerPassword;
        rig.Session.gameInfo_responnse.game = game == Game.Ludo ? "ludo" : "snake-ladder";
        rig.Start();
        rig.Take();
        return rig;
    }

    /// <summary>
    /// A rig holds one game's table, so the other property is null.
    /// </summary>
    static GameHistory History(TableRig rig) => (rig.Ludo?.history ?? rig.Snake!.history)!;

    /// <summary>
    /// Steps the clock until the pump has emptied its queue, at most 100 steps of 0.1, which is 10
    /// seconds of rig time. It gives up without an error, so a stuck queue shows as a failed
    /// assertion later and not as a hang.
    /// </summary>
    static void Drain(TableRig rig)
    {
        for (var i = 0; i < 100 && rig.Queued > 0; i++)
            rig.Advance(0.1);
    }

    // the table states, after the file's header line
    static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).Where(l => !l.TryGetProperty("history", out _)).ToList();

    /// <summary>
    /// Reads just the first line, which describes the game and is not a table state.
    /// </summary>
    static JsonElement Header(string path) => JsonDocument.Parse(File.ReadLines(path).First()).RootElement.Clone();

    /// <summary>
    /// Seven messages go in and five are kept: the Ping and the stale DiceTurn 9, which follows 11,
    /// are left out. The Result starts the write without the table having to close.
    /// </summary>
    [Theory]
    [InlineData(Game.Ludo, "ludo")]
    [InlineData(Game.SnakeLadder, "snake-ladder")]
    public void Dispatched_messages_are_kept_in_order_and_written_at_the_result(Game game, string name)
    {
        var rig = Started(game);
        // One second of slack on either side allows for the rounding of the written time.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        rig.Enqueue(Msg.Make("WaitingForPlayer", 10, model: Msg.Model("WaitingForPlayer", me: 1)));
        rig.Enqueue("""{"action":"Ping","timeStamp":99}""");
        rig.Enqueue(Msg.Make("GameStart", 11, model: Msg.Model("GameRunning", me: 1)));
        rig.Enqueue(Msg.Make("DiceTurn", 9, model: Msg.Model(me: 1)));           // stale: dropped, not kept
        rig.Enqueue(Msg.Make("DiceTurn", 12, model: Msg.Model(me: 1)));
        rig.Enqueue(Msg.Make("DiceTurn", 13, model: Msg.Model(me: 1)));           // owes a move: dispatched twice, kept once
        rig.Enqueue(Msg.Make("Result", 14, model: Msg.Model("Result", me: 1)));
        Drain(rig);

        var history = History(rig);
        // The write runs in the background, so the file may be read only after this task ends.
        Assert.True(history.Written.Wait(TimeSpan.FromSeconds(5)));
        var path = history.FilePath!;
        // The name is made of the date, the time, the game and the table id.
        Assert.Matches(@"[/\\]\d{8}-\d{6}-" + name + "-T100\\.jsonl$", path);
        // the header: the game, the own player (a replay's bottom seat) and the table the game started at
        var header = Header(path);
        Assert.Equal(GameHistory.FormatVersion, header.GetProperty("history").GetInt32());
        Assert.Equal(name, header.GetProperty("game").GetString());
        Assert.Equal("me", header.GetProperty("playerId").GetString());
        Assert.Equal("T100", header.GetProperty("tableId").GetString());
        Assert.False(header.TryGetProperty("message", out _));
        var lines = Lines(path);
        Assert.Equal(["WaitingForPlayer", "GameStart", "DiceTurn", "DiceTurn", "Result"], lines.Select(l => l.GetProperty("action").GetString()));
        Assert.Equal([10L, 11, 12, 13, 14], lines.Select(l => l.GetProperty("timeStamp").GetInt64()));
        foreach (var line in lines)
        {
            var at = DateTimeOffset.Parse(line.GetProperty("receivedAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(at, before, DateTimeOffset.UtcNow.AddSeconds(1));
            Assert.EndsWith("Z", line.GetProperty("receivedAt").GetString());
        }
        // the message as received: its seats in the server's order, not the rotated one the board saw
        var chairs = lines[0].GetProperty("message").GetProperty("responsePacket").GetProperty("tableModel").GetProperty("chairs");
        // The player me sits at index 1, so the board's rotated copy would not start with p0.
        Assert.Equal("p0", chairs[0].GetProperty("playerModel").GetProperty("playerId").GetString());
        // The file is readable and writable by its owner alone; Windows has no such mode to ask
        // for.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // after the result: kept in memory until the table closes, then written to the same file
        rig.Enqueue(Msg.Make("WaitingForPlayer", 15, model: Msg.Model("WaitingForPlayer"), packet: $"\"echo\":\"{TableRig.SecretKey}\""));
        Drain(rig);
        // Still five: a line after the result does not start a write by itself.
        Assert.Equal(5, Lines(path).Count);
        // leaving clears the session's credentials before the table closes: the last lines are still scrubbed
        rig.DisconnectApp();
        Assert.Null(rig.Session.gameInfo_responnse);
        rig.Advance(0.1);
        Assert.True(history.Written.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(6, Lines(path).Count);
        Assert.DoesNotContain(TableRig.SecretKey, File.ReadAllText(path));
    }

    /// <summary>
    /// A credential can hide as a whole value, inside a longer one, as a property name, in nested
    /// lists or in JSON escapes. The packet has one of each, and the checks cover both the raw text
    /// and the parsed values.
    /// </summary>
    [Fact]
    public void No_credential_of_the_session_is_written_in_any_spelling()
    {
        var rig = Started(Game.Ludo);
        var header = rig.Session.authHeader;                      // "Basic c2VjcmV0"
        var escapedKey = string.Concat(TableRig.SecretKey.Select(c => $"\\u{(int)c:x4}"));
        var packet = $$"""
            "echo":"{{TableRig.AccessToken}}","nested":{"list":["x-{{TableRig.SecretKey}}-y","{{escapedKey}}",{"auth":"{{header}}"}]},
            "raw":"token c2VjcmV0 alone","{{BrokerPassword}}":"as a key","keep":"other text"
            """;
        rig.Enqueue(Msg.Make("Result", 20, model: Msg.Model("Result"), packet: packet));
        Drain(rig);
        var history = History(rig);
        Assert.True(history.Written.Wait(TimeSpan.FromSeconds(5)));

        var text = File.ReadAllText(history.FilePath!);
        // The part of the header after Basic is searched for on its own, because the raw field
        // carries it without the scheme.
        foreach (var secret in new[] { TableRig.SecretKey, TableRig.AccessToken, header, "c2VjcmV0", BrokerPassword })
            Assert.DoesNotContain(secret, text);
        // These are the escapes of the key's first two letters, which the search for the plain key
        // cannot find.
        Assert.DoesNotContain("\\u0073\\u006b", text);
        var packetOut = Lines(history.FilePath!)[0].GetProperty("message").GetProperty("responsePacket");
        Assert.Equal("***", packetOut.GetProperty("echo").GetString());
        // Only the credential is replaced and the text around it stays.
        Assert.Equal("x-***-y", packetOut.GetProperty("nested").GetProperty("list")[0].GetString());
        Assert.Equal("***", packetOut.GetProperty("nested").GetProperty("list")[2].GetProperty("auth").GetString());
        Assert.Equal("other text", packetOut.GetProperty("keep").GetString());
        Assert.Equal("T100", packetOut.GetProperty("tableId").GetString());
    }

    /// <summary>
    /// Each message exceeds 15 MiB, and only its beginning is kept, as a string marked cut with the
    /// full length beside it. The credentials stand at the start of the long value, within the kept
    /// part, so they test masking and not just cutting.
    /// </summary>
    [Fact]
    public void A_huge_message_is_kept_cut_and_marked_with_no_credential_in_any_spelling()
    {
        var rig = Started(Game.Ludo);
        var escapedKey = string.Concat(TableRig.SecretKey.Select(c => $"\\u{(int)c:x4}"));
        var huge = $"{escapedKey} {TableRig.AccessToken} " + new string('x', 15 << 20);
        for (var stamp = 40; stamp < 43; stamp++)
        {
            // Only the third message is a Result, so all three lines are in memory when the write
            // starts.
            var status = stamp == 42 ? "Result" : "WaitingForPlayer";
            rig.Deliver(CompressAndDecomperassion.Compress(Msg.Make(status, stamp, model: Msg.Model(status),
                packet: $"\"SharingNote\":\"{huge}\",\"after\":\"{TableRig.SecretKey}\"")));
            Drain(rig);
        }
        var history = History(rig);
        Assert.True(history.Written.Wait(TimeSpan.FromSeconds(5)));

        var path = history.FilePath!;
        // Three messages of over 15 MiB must fit in 24,576 bytes, header included.
        Assert.True(new FileInfo(path).Length < 3 * 8 * 1024, $"{new FileInfo(path).Length} bytes for three cut messages");
        var written = File.ReadAllText(path);
        foreach (var secret in new[] { TableRig.SecretKey, TableRig.AccessToken, "\\u0073\\u006b" })
            Assert.DoesNotContain(secret, written);
        var lines = Lines(path);
        Assert.Equal(["WaitingForPlayer", "WaitingForPlayer", "Result"], lines.Select(l => l.GetProperty("action").GetString()));
        foreach (var line in lines)
        {
            Assert.True(line.GetProperty("cut").GetBoolean());
            Assert.True(line.GetProperty("length").GetInt64() > 15 << 20);
            // The kept text is a JSON string and not an object, since a message cut in the middle
            // is no longer valid JSON.
            var kept = line.GetProperty("message").GetString()!;
            Assert.StartsWith("{\"errorCode\":0,\"timeStamp\":", kept);
            Assert.Contains("\"SharingNote\":\"*** *** xxx", kept);
        }
    }

    /// <summary>
    /// Sends 300 messages of about 60 KiB, some 18 MB, and then a small Result. Once the limit is
    /// reached, messages are only counted, and the Result's line is written with a null message and
    /// that count.
    /// </summary>
    [Fact]
    public void A_game_keeps_a_bounded_history_and_counts_what_it_left_out()
    {
        var log = new Halvora.Session.ClientLog(() => false, _ => { }, _ => { });
        var history = new GameHistory(Path.Combine(dir, "full"), () => "ludo", () => [], log);
        var at = DateTimeOffset.UtcNow;
        var message = "{\"pad\":\"" + new string('p', 60 * 1024) + "\"}";
        for (var stamp = 1; stamp <= 300; stamp++)
            history.Record(message, "DiceTurn", stamp, "T1", isResult: false, at.AddSeconds(stamp));
        history.Record("{\"a\":1}", "Result", 301, "T1", isResult: true, at.AddSeconds(301));
        Assert.True(history.Written.Wait(TimeSpan.FromSeconds(10)));

        var path = history.FilePath!;
        // The file may pass the limit by 128 KiB at most, room for about two of these messages.
        Assert.InRange(new FileInfo(path).Length, GameHistory.MaxGameBytes, GameHistory.MaxGameBytes + 128 * 1024);
        var lines = Lines(path);
        var last = lines[^1];
        // The last line counts itself as omitted: if 200 messages were kept, it reads 301 - 200 =
        // 101.
        Assert.Equal(301 - (lines.Count - 1), last.GetProperty("omitted").GetInt64());
        Assert.Equal(301, last.GetProperty("timeStamp").GetInt64());
        Assert.Equal(JsonValueKind.Null, last.GetProperty("message").ValueKind);
        // The kept messages are the earliest ones without a gap, so a replay is complete up to the
        // point where it stops.
        Assert.Equal(Enumerable.Range(1, lines.Count - 1).Select(i => (long)i), lines[..^1].Select(l => l.GetProperty("timeStamp").GetInt64()));
    }

    /// <summary>
    /// The time is converted to UTC, so 09:30 at +5 hours becomes 04:30Z. The numbers 1.50 and -3e2
    /// keep their spelling, but the number 123456 equals a secret and turns into the string ***.
    /// </summary>
    [Fact]
    public void A_line_keeps_numbers_as_received_and_is_one_line_whatever_the_spacing()
    {
        var line = GameHistory.FormatLine("{\n  \"a\": 1.50,\n  \"b\": [true, null, -3e2],\n  \"pin\": 123456\n}", "X", 7,
            new DateTimeOffset(2026, 12, 23, 9, 30, 1, 250, TimeSpan.FromHours(5)), ["123456"]);
        Assert.Equal("""{"receivedAt":"2026-12-23T04:30:01.250Z","action":"X","timeStamp":7,"message":{"a":1.50,"b":[true,null,-3e2],"pin":"***"}}""", line);
    }

    /// <summary>
    /// An ordinary file stands where the folder should be, so the folder cannot be created. Two
    /// results give two occasions to write, yet one error is logged, and all three messages still
    /// reach the board.
    /// </summary>
    [Fact]
    public void A_write_that_fails_is_logged_once_and_the_game_goes_on()
    {
        var blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the history folder should be");
        var rig = Started(Game.Ludo, folder: blocked);
        rig.Enqueue(Msg.Make("Result", 30, model: Msg.Model("Result")));
        rig.Enqueue(Msg.Make("WaitingForPlayer", 31, model: Msg.Model("WaitingForPlayer")));
        rig.Enqueue(Msg.Make("Result", 32, model: Msg.Model("Result")));
        Drain(rig);
        Assert.True(History(rig).Written.Wait(TimeSpan.FromSeconds(5)));

        // Keeps only the callbacks, since room and sound calls do not matter here.
        Assert.Equal(["ResultCallback:Result", "WaitingForGameCallback", "ResultCallback:Result"],
            rig.Take().Where(c => c.EndsWith("Callback", StringComparison.Ordinal) || c.StartsWith("ResultCallback", StringComparison.Ordinal)));
        Assert.Single(rig.Log.Errors, e => e.Contains("game history could not be written"));
        Assert.Equal("a file where the history folder should be", File.ReadAllText(blocked));
    }

    /// <summary>
    /// The link leads to /dev/full, the Linux device that refuses each write for lack of space. The
    /// file opens and then fails while being written, unlike a folder that cannot be created.
    /// </summary>
    [Fact]
    public void A_full_disk_under_the_history_is_logged_once_and_never_thrown()
    {
        var folder = Path.Combine(dir, "full-disk");
        Directory.CreateDirectory(folder);
        var at = new DateTimeOffset(2026, 12, 23, 9, 30, 1, TimeSpan.Zero);
        // The link must have exactly the name the history will choose, which follows from the time
        // at, the game and the table of the first record.
        File.CreateSymbolicLink(Path.Combine(folder, "20261223-093001-ludo-T1.jsonl"), "/dev/full");
        var errors = new List<string>();
        var history = new GameHistory(folder, () => "ludo", () => [], new Halvora.Session.ClientLog(() => false, _ => { }, errors.Add));

        history.Record("{\"a\":1}", "Result", 1, "T1", isResult: true, at);
        history.Record("{\"a\":2}", "Result", 2, "T1", isResult: true, at.AddSeconds(1));
        Assert.True(history.Written.Wait(TimeSpan.FromSeconds(5)));
        // The task succeeds even though the write failed: the error goes to the log, and whoever
        // waits on the task gets no exception.
        Assert.True(history.Written.IsCompletedSuccessfully);

        Assert.EndsWith("20261223-093001-ludo-T1.jsonl", history.FilePath);
        Assert.Contains("game history could not be written", Assert.Single(errors));
    }

    /// <summary>
    /// The record is no result, so it stays in memory and there is no file path yet. WaitForWrites
    /// is static and writes out what histories still hold, with the credentials masked as in a
    /// normal write.
    /// </summary>
    [Fact]
    public void Lines_kept_when_the_app_quits_at_a_table_are_written_at_exit()
    {
        var log = new Halvora.Session.ClientLog(() => false, _ => { }, _ => { });
        var history = new GameHistory(Path.Combine(dir, "quit"), () => "ludo", () => ["sk-1"], log);
        history.Record("{\"echo\":\"sk-1\"}", "DiceTurn", 5, "T-9", isResult: false, DateTimeOffset.UtcNow);
        Assert.Null(history.FilePath);
        Assert.True(GameHistory.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Equal("""{"echo":"***"}""", Lines(history.FilePath!)[0].GetProperty("message").GetRawText());
    }

    /// <summary>
    /// Characters other than letters, digits, hyphens and underscores become one underscore each,
    /// so ../../ turns into six and cannot leave the folder. An empty id becomes pool. The game
    /// name gets the same treatment: ../ludo becomes ___ludo.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("T-1_a", "T-1_a")]
    [InlineData("", "pool")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    public void A_table_id_from_the_server_cannot_steer_the_file_path(string tableId, string part)
    {
        var folder = Path.Combine(dir, "h");
        var history = new GameHistory(folder, () => "../ludo", () => [], new Halvora.Session.ClientLog(() => false, _ => { }, _ => { }));
        history.Record("{\"a\":1}", "Result", 1, tableId, isResult: true, DateTimeOffset.UtcNow);
        Assert.True(history.Written.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(folder, Path.GetDirectoryName(history.FilePath));
        Assert.EndsWith("-___ludo-" + part + ".jsonl", history.FilePath);
        Assert.True(File.Exists(history.FilePath));
        // A name part is cut to 64 characters.
        Assert.Equal(new string('x', 64), GameHistory.NamePart(new string('x', 200), "f"));
    }
}
