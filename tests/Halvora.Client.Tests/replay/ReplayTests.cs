/*
 * Replays recorded games on a manual clock and compares the final screen with the texts stored
 * from the live game. Fixtures are unpacked into a temporary folder, read as a history and handed
 * to a rig that loads the replay's table scene; tests then press keys and advance frames. The
 * later tests alter the history text line by line and check which error, header data or notes the
 * reader gives. The rig touches the static game manager, so the class belongs to a shared test
 * collection and each rig is disposed of.
 */
using System.Text.Json;
using Halvora.Client.Tests.Session;
using Halvora.Engine;
using Halvora.Replay;

namespace Halvora.Client.Tests.Replay;

/// <summary>
/// Games recorded live against the local game service, played back through their tables as <c>--replay</c> does:
/// the same result as the live game, Home back to the very start, the keys, and files that cannot be replayed.
/// </summary>
[Collection(SessionGlobals.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own folder and Dispose
    /// removes it with its contents.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("halvora-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    GameHistoryFile Recorded(string game)
    {
        var (name, text) = ReplayRig.Recorded(game);
        return ReplayRig.Read(dir, name, text);
    }

    // what the live game's result screen showed (read from the live client's tree when the history was recorded)
    static List<string> LiveResult(string game)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ReplayRig.FixturePath("live-results.json")));
        // Sorted in ordinal order just as ReplayRig.Texts sorts, so the comparison ignores where a
        // text stands in the tree but still notices a missing or repeated one.
        return doc.RootElement.GetProperty(game).EnumerateArray().Select(e => e.GetString()!).Order(StringComparer.Ordinal).ToList();
    }

    [Theory]
    [InlineData(GameHistoryFile.LudoGame)]
    [InlineData(GameHistoryFile.SnakeLadderGame)]
    public void A_recorded_game_replayed_shows_the_result_the_live_game_showed_and_talks_to_nothing(string game)
    {
        // Disposing the rig clears GameManager.instance if it still belongs to this loop, so a
        // later test does not meet this game's session.
        using var rig = new ReplayRig(Recorded(game));
        // Key 8 sets the replay to eight times its speed, which is why the limit below divides the
        // duration by 8. A game of 80 s gets 80 / 8 + 60 = 70 s of the manual clock.
        rig.Press(Key.D8);
        // the own seat's turns come by, but a watched game never offers to roll
        var rollOffered = false;
        var ownTurns = 0;
        // RunUntil evaluates this before each frame, so it also serves as a probe: a hint seen in
        // a single frame stays recorded in rollOffered.
        rig.RunUntil(() =>
        {
            var hint = rig.Scene.FindDeep("MainDice")?.Find("Hint");
            rollOffered |= hint is { ActiveInHierarchy: true };
            // Counts frames in which the main dice is active, not turns; the check below needs
            // only more than zero.
            if (rig.Scene.FindDeep("MainDice") is { ActiveInHierarchy: true }) ownTurns++;
            return rig.ShownResult is not null;
        }, rig.History.Duration / 8 + 60, "result screen");
        // The table runs on for three seconds, so the texts and the delivered count are read from
        // a settled screen.
        rig.Advance(3);
        Assert.False(rollOffered, "the roll hint showed in a replay");
        if (game == GameHistoryFile.LudoGame) Assert.True(ownTurns > 0, "the own seat never had its turn");

        Assert.Equal(LiveResult(game), ReplayRig.Texts(rig.ShownResult!));
        // A correct result screen is not enough: each message the history kept must have been
        // delivered as well.
        Assert.Equal(rig.History.Lines.Count, rig.Feed.Delivered);
        // the table made its requests (a table state, the pool); none went anywhere, and nothing asked for the
        // REST service or the probe: what HTTP saw were the players' and the board's pictures
        Assert.True(rig.Feed.RequestsHeld > 0);
        Assert.All(rig.Http.Asked, url => Assert.DoesNotContain("/api/", url));
        Assert.Equal(ReplayBadge.Text, rig.Scene.FindDeep("ReplayBadge")!.GetInChildren<Label>()!.Text);
        Assert.Equal(ReplayBar.EndText, rig.Scene.FindDeep("ReplayBar")!.Find("State")!.Get<Label>()!.Text);
    }

    [Fact]
    public void Home_builds_the_table_afresh_at_its_start_state_and_plays_the_game_again()
    {
        using var rig = new ReplayRig(Recorded(GameHistoryFile.LudoGame));
        // One frame lets the scene start, so the picture shows a built table before the first
        // message.
        rig.Loop.Frames(1, ReplayRig.Frame);
        var start = rig.Picture();
        var firstFeed = rig.Feed;
        Assert.Equal(0, firstFeed.Delivered);

        rig.Press(Key.D8);
        rig.RunUntil(() => rig.ShownResult is not null, 60, "result screen");
        // Shows that the session really changed during play; otherwise finding the start table id
        // again after Home would prove nothing.
        Assert.NotEqual("", rig.Session.tableId);   // the pool placed the player at a table
        rig.Input.Press(Key.Home);
        rig.Loop.Frames(2, ReplayRig.Frame);

        // rig.Feed searches the tree on each call, so a different object here means that the scene
        // was rebuilt and not just rewound.
        Assert.NotSame(firstFeed, rig.Feed);
        // Picture leaves out the "State" node, which shows the speed; with it, the two pictures
        // would differ, as the second is taken at speed 8.
        Assert.Equal(start, rig.Picture());
        Assert.Null(rig.ShownResult);
        Assert.Equal(rig.History.OwnPlayerId, rig.Session.OwnPlayerId);
        Assert.Equal(rig.History.StartTableId, rig.Session.tableId);
        // The chosen speed outlives the rebuild, while the session goes back to its start values.
        Assert.Equal(8, rig.Feed.Controls.Speed);

        rig.RunUntil(() => rig.ShownResult is not null, 60, "result screen after Home");
        // A second full run to the same result shows that nothing left over from the first one
        // disturbs the new table.
        Assert.Equal(LiveResult(GameHistoryFile.LudoGame), ReplayRig.Texts(rig.ShownResult!));
    }

    [Fact]
    public void Space_freezes_the_table_Right_shows_one_more_message_and_the_tables_own_keys_never_act()
    {
        using var rig = new ReplayRig(Recorded(GameHistoryFile.LudoGame));
        var feed = rig.Feed;
        rig.RunUntil(() => feed.Delivered >= 20, 120, "twenty messages");
        rig.Press(Key.Space);
        // Taken after the pause has begun, as the frames run by Press may still move the replay
        // on.
        var (delivered, position, requests) = (feed.Delivered, feed.Position, feed.RequestsHeld);
        // Thirty seconds on the manual clock must move neither the message count nor the position,
        // because the time scale is 0.
        rig.Advance(30);
        Assert.Equal((delivered, position), (feed.Delivered, feed.Position));
        Assert.Equal(0, rig.Loop.Time.TimeScale);
        var bar = rig.Scene.FindDeep("ReplayBar")!;
        Assert.Equal(ReplayBar.PausedText, bar.Find("State")!.Get<Label>()!.Text);

        rig.Press(Key.Right);
        // A step may last up to MaxStep, and the extra second makes sure that it has ended and the
        // replay is frozen again.
        rig.Advance(ReplayFeed.MaxStep + 1);
        Assert.Equal(delivered + 1, feed.Delivered);
        Assert.True(rig.Loop.Time.TimeScale == 0 && feed.Controls.Paused && !feed.Stepping);
        // Lines is indexed from zero, so the old count is the index of the message just shown:
        // after 20 delivered messages it is Lines[20], and the bar reads 21.
        var line = rig.History.Lines[delivered];
        Assert.Equal($"{delivered + 1} / {rig.History.Lines.Count}", bar.Find("Position")!.Get<Label>()!.Text);
        Assert.Equal(line.Action, bar.Find("Action")!.Get<Label>()!.Text);
        Assert.StartsWith(line.ReceivedAt.UtcDateTime.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " UTC",
            bar.Find("Time")!.Get<Label>()!.Text);

        // the number keys and Space steer the replay; on the table they would roll and play the own tokens
        foreach (var key in new[] { Key.D3, Key.D1, Key.D4, Key.Space, Key.D2 })
            rig.Press(key);
        // The last number key pressed was 2, so that is the speed in force.
        Assert.Equal(2, rig.Loop.Time.TimeScale);
        Assert.False(feed.Controls.Paused);
        // A roll or a move made by the table would have gone out as a request and raised this
        // count.
        Assert.Equal(requests, feed.RequestsHeld);
    }

    // ---------- the file ----------

    public static TheoryData<string, string> BrokenFiles => new()
    {
        // name of the case: how the recorded Ludo history is changed, and what the error says
        { "cut", "line 219 is not complete JSON (the file was cut?)" },
        { "bad json", "line 5 is not valid JSON (the file was edited?)" },
        { "action edited", "line 7 does not match its message" },
        { "stamp edited", "line 7 does not match its message" },
        { "foreign line", "line 3 has no receipt time" },
        { "no stamp", "line 4 lacks its \"action\", \"timeStamp\" or \"message\"" },
        { "header later", "line 2 is a header, which only the first line may be" },
        { "newer kind", "line 1 says the file is of kind 9, newer than this app reads" },
        { "empty line", "line 6 is empty" },
        { "no states", "holds no table state to replay" },
        { "other game", "is of a game this app does not play (line 1)" },
    };

    /// <summary>
    /// Each case damages one good recording in one place, so the reported line number can be known
    /// in advance. The file is refused as a whole: Read returns null and an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_cut_or_edited_history_is_refused_naming_its_line_and_quoting_nothing(string change, string expected)
    {
        var (name, text) = ReplayRig.Recorded(GameHistoryFile.LudoGame);
        var lines = text.TrimEnd('\n').Split('\n').ToList();
        // Planted in several of the damaged places, so the last assertion can tell whether the
        // error repeats file content.
        const string marker = "MARKER-7f3a";
        switch (change)
        {
            // Cuts 400 characters off the end, which leaves the last line incomplete.
            case "cut": text = text[..(text.Length - 400)]; break;
            case "bad json": lines[4] = lines[4].Replace("\"message\":{", "\"message\":{" + marker + ","); break;
            // Only the head's action changes; the message inside the line keeps its own, and the
            // reader has to notice that the two disagree.
            case "action edited": lines[6] = First(lines[6], "\"action\":\"" + Action(lines[6]) + "\"", "\"action\":\"Result\""); break;
            // Including the following "message" key in the search picks the stamp in the line's
            // head and leaves the one inside the message as it was.
            case "stamp edited": lines[6] = lines[6].Replace("\"timeStamp\":" + Stamp(lines[6]) + ",\"message\"", "\"timeStamp\":1,\"message\""); break;
            case "foreign line": lines.Insert(2, "{\"note\":\"" + marker + "\"}"); break;
            // The stamp is still present but is now a text, which the reader reports in the same
            // way as a missing one.
            case "no stamp": lines[3] = lines[3].Replace("\"timeStamp\":" + Stamp(lines[3]) + ",\"message\"", "\"timeStamp\":\"" + marker + "\",\"message\""); break;
            case "header later": lines.Insert(1, lines[0]); break;
            case "newer kind": lines[0] = lines[0].Replace("\"history\":2", "\"history\":9"); break;
            case "empty line": lines.Insert(5, ""); break;
            // Leaves the header alone: a well-formed file with nothing to play.
            case "no states": lines.RemoveRange(1, lines.Count - 1); break;
            case "other game": lines[0] = lines[0].Replace("\"game\":\"ludo\"", "\"game\":\"" + marker + "\""); break;
        }
        // The lines were split before the switch, so joining them again would undo the cut.
        if (change != "cut")
            text = string.Join('\n', lines) + "\n";
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);

        Assert.Null(GameHistoryFile.Read(path, out var error));
        Assert.Contains(expected, error);
        Assert.Contains(name, error);
        Assert.DoesNotContain(marker, error);
    }

    // the line's head comes before its message
    static string First(string text, string what, string with)
    {
        // If the text is absent, the index is -1 and the slice throws, so a changed fixture cannot
        // slip through unedited.
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>
    /// Reads the property of the line's head, not the one of the same name inside its message.
    /// </summary>
    static string Action(string line) => JsonDocument.Parse(line).RootElement.GetProperty("action").GetString()!;

    static long Stamp(string line) => JsonDocument.Parse(line).RootElement.GetProperty("timeStamp").GetInt64();

    /// <summary>
    /// The three cases take away one source after another: with a header, then with only the file
    /// name to tell the game, then with only the table states.
    /// </summary>
    [Theory]
    [InlineData("header", "20261226-035732-ludo-LT00004E00B62.jsonl")]
    [InlineData("older file, its game from its name", "20261226-035732-ludo-LT00004E00B62.jsonl")]
    [InlineData("older file renamed, its game from its states", "dispute.jsonl")]
    public void A_history_tells_its_game_own_player_and_start_with_or_without_its_header(string kind, string name)
    {
        var (_, text) = ReplayRig.Recorded(GameHistoryFile.LudoGame);
        var header = kind == "header";
        if (!header)
            text = text[(text.IndexOf('\n') + 1)..];
        var history = ReplayRig.Read(dir, name, text);

        Assert.Equal(GameHistoryFile.LudoGame, history.Game);
        Assert.Equal(header, history.HasHeader);
        // Math.Min keeps the slice valid for an empty id, which is what a file without a header
        // gives.
        Assert.Equal(header ? "pl_" : "", history.OwnPlayerId[..Math.Min(3, history.OwnPlayerId.Length)]);
        Assert.Equal(header ? "Launcher" : "", history.OwnName);
        // the player came through a pool: the table id came later, with "GetTableDetails"
        Assert.Equal("", history.StartTableId);
        Assert.Equal("TurnLimit", history.GameType);
        Assert.Equal("JoinTemplatePool", history.Lines[0].Action);
        Assert.Equal(header ? 2 : 1, history.Lines[0].Number);
        // Pairs each line with the next one; equal offsets are allowed, going back in time is not.
        Assert.True(history.Lines.Zip(history.Lines.Skip(1)).All(p => p.First.Offset <= p.Second.Offset));
        Assert.InRange(history.Duration, 30, 120);
    }

    [Fact]
    public void Lines_the_writer_kept_cut_or_only_counted_are_left_out_with_a_note()
    {
        var (name, text) = ReplayRig.Recorded(GameHistoryFile.SnakeLadderGame);
        var lines = text.TrimEnd('\n').Split('\n').ToList();
        // Includes the header line, so the untouched file holds count - 1 messages.
        var count = lines.Count;
        lines.Insert(3, """{"receivedAt":"2026-12-26T03:57:33.000Z","action":"TableDetail","timeStamp":5,"message":"{\"errorCode\":0,\"timeSt","cut":true,"length":70000}""");
        lines.Add("""{"receivedAt":"2026-12-26T03:59:59.000Z","action":"","timeStamp":9,"message":null,"omitted":12}""");
        var history = ReplayRig.Read(dir, name, string.Join('\n', lines) + "\n");

        // The two added lines raise no error and do not count as messages; they appear only in
        // Notes, in file order.
        Assert.Equal(count - 1, history.Lines.Count);
        Assert.Equal(["line 4: a message of 70000 bytes was kept cut; it is left out",
            $"line {count + 2}: 12 later messages were not kept (the game's history was full)"], history.Notes);
    }
}
