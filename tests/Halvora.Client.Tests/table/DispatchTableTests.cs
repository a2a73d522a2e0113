/*
 * Checks which calls one server message causes at a Ludo or a Snakes and Ladders table, and in
 * which order. A test starts a rig, discards the calls made by starting, dispatches a message and
 * compares the recorded calls, joined into one string, with the expected text. The two case tables
 * cover the plain action-to-calls mapping; the single tests cover foreign tables, error codes,
 * failing callbacks, pool joining, refused ids and leaving for the dashboard. Session fields are
 * set before the dispatch or start that reads them.
 */
using Halvora.Protocol;

namespace Halvora.Client.Tests.Table;

/// <summary>Each game's dispatch of one server message, against recording stand-ins of the table's parts.</summary>
public class DispatchTableTests
{
    /// <summary>
    /// Starting a table records calls of its own (room, broker, requests). Taking them here empties
    /// the record, so a test sees only what its own message caused.
    /// </summary>
    static TableRig Started(Game game)
    {
        var rig = new TableRig(game);
        rig.Start();
        rig.Take();
        return rig;
    }

    /// <summary>
    /// Order counts, since the calls are joined as recorded. A message that causes no call gives
    /// the empty string, which is how the case tables express an ignored action. Taking also
    /// empties the record, so a second use in one test shows only newer calls.
    /// </summary>
    static string Calls(TableRig rig) => string.Join(" | ", rig.Take());

    /// <summary>
    /// Each row holds the action, the table model (null for the default one) and the expected
    /// calls. An action can have several rows where the model decides: WaitingForGame with a filled
    /// model starts the countdown with (9,12.5), while an empty model falls back to (15,0).
    /// TableDetail branches on the table status, and an unknown status such as Other causes no
    /// call.
    /// </summary>
    public static TheoryData<string, string?, string> LudoCases => new()
    {
        { "LeaveSeat", null, "SeatLeavedCallback" },
        { "SeatTaken", null, "room.ShowData | SeatTakenCallback" },
        { "TokenTurn", null, "TokenTurnCallback | room.Hide" },
        { "GameStart", null, "GameStartCallback | WaitingForGameCallback | ShowPoolPrize" },
        { "DiceTurn", null, "DiceCallback | room.Hide" },
        { "WaitingForGame", Msg.Model("WaitingForGame"), "room.GameStartEvent(9,12.5) | HideResult | WaitingForGameCallback" },
        { "WaitingForGame", "{}", "room.GameStartEvent(15,0) | HideResult | WaitingForGameCallback" },
        { "Result", null, "sound.StopAll | ResultCallback:Result | ShowPoolPrize" },
        { "WaitingForPlayer", null, "WaitingForGameCallback" },
        { "TokenPlayed", null, "TokenPlayedCallback | room.Hide" },
        { "TakeSeat", null, "room.Show | TakeSeatCallback" },
        { "SeatLeaved", Msg.Model("WaitingForPlayer"), "room.ShowData" },
        { "SeatLeaved", Msg.Model("Turn"), "" },
        { "DiceRolled", null, "DiceCallback | room.Hide" },
        { "TableDetail", Msg.Model("None"), "room.ShowAndEnable | room.ShowData | TableDetailCallback" },
        { "TableDetail", Msg.Model("WaitingForPlayer"), "room.ShowAndEnable | room.ShowData | TableDetailCallback | WaitingForGameCallback" },
        { "TableDetail", Msg.Model("WaitingForGame", prize: 100), "room.Show | GameStartCallback | room.GameStartEvent_(9,100) | HideResult | WaitingForGameCallback" },
        { "TableDetail", Msg.Model("GameRunning", countDown: 4), "room.Hide | GameStartCallback | HideResult | WaitingForGameCallback" },
        { "TableDetail", """{"tableStatus":"GameRunning"}""", "room.Hide | GameStartCallback | HideResult | WaitingForGameCallback" },
        { "TableDetail", Msg.Model("Turn"), "room.Hide | ShowDetailTurn" },
        { "TableDetail", Msg.Model("Result"), "sound.StopAll | room.Hide | ResultCallback:Result | ShowPoolPrize" },
        { "TableDetail", Msg.Model("Other"), "" },
        { "InfoMessage", null, "MessageCallback" },
        { "MessageSkipTurn", null, "notice.Skip" },
        { "Message3SixInARow", null, "notice.Six" },
        { "JoinTemplatePool", null, "room.Show | room.ShowTemplateData" },
        { "GetTableDetails", null, "" },
        { "WalletDetail", null, "" },
        { "SendMessage", null, "" },
        { "MessageReceived", null, "" },
        { "RollDice", null, "" },
        { "SomethingNew", null, "" },
    };

    [Theory]
    [MemberData(nameof(LudoCases))]
    public void Ludo_dispatch(string action, string? model, string expected)
    {
        var rig = Started(Game.Ludo);
        // The expected calls of all rows are those for a player who holds a seat.
        rig.Session.isSeatTaken = true;
        rig.Dispatch(Msg.Make(action, 5, model: model ?? Msg.Model()));
        Assert.Equal(expected, Calls(rig));
    }

    /// <summary>
    /// Same row layout as the Ludo cases, but the mapping differs, so a change to one game's
    /// dispatch should not be copied into the other's table. Here each TableDetail row ends in
    /// TableDetailCallback, and the status decides only whether the waiting room is shown or hidden
    /// first. LeaveSeat, SeatTaken and TakeSeat also run WaitingForGameCallback.
    /// </summary>
    public static TheoryData<string, string?, string> SnakeLadderCases => new()
    {
        { "LeaveSeat", null, "SeatLeavedCallback | WaitingForGameCallback" },
        { "SeatTaken", null, "room.ShowAndEnable | room.ShowData | SeatTakenCallback | WaitingForGameCallback" },
        { "TokenTurn", null, "TokenTurnCallback | room.Hide" },
        { "GameStart", null, "GameStartCallback" },
        { "DiceTurn", null, "DiceTurnCallback | room.Hide" },
        { "WaitingForGame", null, "room.Show | room.GameStartEvent(9) | WaitingForGameCallback" },
        { "Result", null, "room.Hide | ResultCallback:Result" },
        { "WaitingForPlayer", null, "WaitingForGameCallback" },
        { "TokenPlayed", null, "TokenPlayedCallback | room.Hide" },
        { "TakeSeat", null, "room.Show | TakeSeatCallback | WaitingForGameCallback" },
        { "SeatLeaved", Msg.Model("Turn"), "SeatLeavedCallback" },
        { "DiceRolled", null, "DiceRolledCallback | room.Hide" },
        { "TableDetail", Msg.Model("WaitingForPlayer"), "room.ShowAndEnable | room.ShowData | TableDetailCallback" },
        { "TableDetail", Msg.Model("WaitingForGame"), "room.ShowAndEnable | room.ShowData | TableDetailCallback" },
        { "TableDetail", Msg.Model("GameRunning"), "room.Hide | TableDetailCallback" },
        { "TableDetail", Msg.Model("Turn"), "room.Hide | TableDetailCallback" },
        { "TableDetail", Msg.Model("Result"), "room.Hide | TableDetailCallback" },
        { "JoinTable", null, "send:TableDetail" },
        { "InfoMessage", null, "MessageCallback" },
        { "MessageSkipTurn", null, "notice.Skip" },
        { "Message3SixInARow", null, "notice.Six" },
        { "JoinTemplatePool", null, "room.Show | room.ShowTemplateData" },
        { "RollDice", null, "" },
        { "SomethingNew", null, "" },
    };

    [Theory]
    [MemberData(nameof(SnakeLadderCases))]
    public void Snakes_and_ladders_dispatch(string action, string? model, string expected)
    {
        var rig = Started(Game.SnakeLadder);
        rig.Session.isSeatTaken = true;
        rig.Dispatch(Msg.Make(action, 5, model: model ?? Msg.Model()));
        Assert.Equal(expected, Calls(rig));
    }

    /// <summary>
    /// The packet has a table id but no tableModel, so there is no counter to read. The room still
    /// opens and the callback still runs; only the room.GameStartEvent(9) of the matching case row
    /// is missing.
    /// </summary>
    [Fact]
    public void Snakes_and_ladders_waiting_for_game_without_a_table_model_starts_no_countdown()
    {
        var rig = Started(Game.SnakeLadder);
        rig.Dispatch("""{"success":true,"timeStamp":5,"action":"WaitingForGame","responsePacket":{"tableId":"T100"}}""");
        Assert.Equal("room.Show | WaitingForGameCallback", Calls(rig));
    }

    /// <summary>
    /// The same failed TableDetail leads to a GetTableToJoin request at one game and to no call at
    /// the other. The model is valid, so the error code alone keeps the usual TableDetail calls
    /// from happening.
    /// </summary>
    [Theory]
    [InlineData(Game.Ludo, "")]
    [InlineData(Game.SnakeLadder, "send:GetTableToJoin")]
    public void Error_code_20_asks_for_another_table_only_at_snakes_and_ladders(Game game, string expected)
    {
        var rig = Started(game);
        rig.Dispatch(Msg.Make("TableDetail", 5, errorCode: 20, model: Msg.Model()));
        Assert.Equal(expected, Calls(rig));
    }

    /// <summary>
    /// The message is well formed and differs from a handled one by its table id. The rows include
    /// the two notice messages, which must pass the same table check as the state changes.
    /// </summary>
    [Theory]
    [InlineData(Game.Ludo, "TableDetail")]
    [InlineData(Game.Ludo, "MessageSkipTurn")]
    [InlineData(Game.Ludo, "Message3SixInARow")]
    [InlineData(Game.SnakeLadder, "DiceTurn")]
    [InlineData(Game.SnakeLadder, "MessageSkipTurn")]
    public void Messages_of_another_table_are_ignored(Game game, string action)
    {
        var rig = Started(game);
        rig.Dispatch(Msg.Make(action, 5, tableId: "OTHER", model: Msg.Model()));
        Assert.Empty(rig.Take());
    }

    /// <summary>
    /// With tokenTurn set, the message's action is not dispatched: a DiceTurn reaches only
    /// _TokenPlayedCallback, without the dice callback or room.Hide. A message that owes a move can
    /// thus be passed twice, once for the replay and once for its own action.
    /// </summary>
    [Theory]
    [InlineData(Game.Ludo)]
    [InlineData(Game.SnakeLadder)]
    public void The_missed_move_pass_goes_to_the_replay_and_nothing_else(Game game)
    {
        var rig = Started(game);
        rig.Dispatch(Msg.Make("DiceTurn", 5, model: Msg.Model()), tokenTurn: true);
        Assert.Equal("_TokenPlayedCallback", Calls(rig));
    }

    /// <summary>
    /// The label shows S-77 after a DiceTurn made with 77. A later TableDetail with status None
    /// must empty it, so no old id stays visible in the waiting room.
    /// </summary>
    [Fact]
    public void Ludo_game_start_and_dice_turn_show_the_session_id_and_table_details_clear_it()
    {
        var rig = Started(Game.Ludo);
        var label = rig.SessionLabel;
        rig.Dispatch(Msg.Make("DiceTurn", 77, model: Msg.Model()));
        Assert.Equal("S-77", label.Text);
        rig.Dispatch(Msg.Make("TableDetail", 78, model: Msg.Model("None")));
        Assert.Equal("", label.Text);
    }

    [Theory]
    [InlineData(Game.Ludo)]
    [InlineData(Game.SnakeLadder)]
    public void A_result_and_a_seat_left_free_the_own_seat(Game game)
    {
        var rig = Started(game);
        foreach (var action in new[] { "Result", "LeaveSeat" })
        {
            // Taken again on each pass, because the first action has already freed the seat and
            // the second check would otherwise prove nothing.
            rig.Session.isSeatTaken = true;
            rig.Dispatch(Msg.Make(action, 5, model: Msg.Model()));
            Assert.False(rig.Session.isSeatTaken);
        }
    }

    /// <summary>
    /// The rig records GameStartCallback and then fails in it. For a game still waiting to start,
    /// the dispatch recovers by running the waiting room steps after the failed ones, which is why
    /// both sequences appear in the expected text.
    /// </summary>
    [Fact]
    public void A_failing_ludo_table_detail_branch_falls_back_to_the_waiting_room()
    {
        var rig = Started(Game.Ludo);
        rig.Board.FailOn = "GameStartCallback";
        rig.Dispatch(Msg.Make("TableDetail", 5, model: Msg.Model("WaitingForGame")));
        Assert.Equal("room.Show | GameStartCallback | room.ShowAndEnable | room.ShowData | TableDetailCallback", Calls(rig));
        Assert.Contains(rig.Log.Errors, e => e.Contains("waiting room"));

        // a started game's state that fails is logged; the waiting room does not cover the board
        rig.Calls.Clear();
        // FailOn is still set, so the branch stops at GameStartCallback and the HideResult and
        // WaitingForGameCallback of the normal case are missing.
        rig.Dispatch(Msg.Make("TableDetail", 6, model: Msg.Model("GameRunning")));
        Assert.Equal("room.Hide | GameStartCallback", Calls(rig));
    }

    /// <summary>
    /// The empty table id makes the start take the pool path: it subscribes the player's private
    /// key and sends JoinTemplatePool. Each subscription comes before the request it serves, since
    /// an answer published earlier could be missed.
    /// </summary>
    [Fact]
    public void The_pool_placing_the_player_at_a_table_subscribes_its_key_then_asks_for_its_state()
    {
        var rig = new TableRig(Game.Ludo, tableId: "");
        rig.Start();
        Assert.Equal(
            "room.Show | indicator(True,http://probe.invalid/ping) | broker.connect | broker.subscribe:BroadCast_Private_" + TableRig.SecretKey + " | send:JoinTemplatePool | broker.watch",
            Calls(rig));
        // At a table already joined the same action causes no call, as the Ludo cases show; here
        // the session has no table yet and adopts T777.
        rig.Dispatch(Msg.Make("GetTableDetails", 5, tableId: "T777"));
        Assert.Equal("T777", rig.Session.tableId);
        Assert.Equal("broker.subscribe:BroadCast_Public_T777 | send:TableDetail", Calls(rig));
        Assert.False(rig.LoadingShown);
        Assert.Contains("\"tableId\":\"T777\"", rig.RecordingBroker.Sent[^1]);
    }

    public static TheoryData<string, string> UnusableIds => new()
    {
        // where the id comes from, the id
        { "launch table", "T1.#" },
        { "launch table", "T*" },
        { "launch table", "T100\nINFO  forged line" },
        { "launch secret key", "sk.*" },
        { "launch secret key", "#" },
        { "launch secret key", "sk\r1" },
        { "launch secret key", new string('k', 300) },
        { "GetTableDetails", "x.#" },
        { "GetTableDetails", "T\u0085x" },
        { "still-matching reply", "T9*" },
        { "still-matching reply", "T9\n" },
    };

    [Theory]
    [MemberData(nameof(UnusableIds))]
    public void An_id_with_routing_wildcards_or_control_characters_is_refused_with_an_alert_whose_OK_leaves(string path, string id)
    {
        // Only the value under test is bad: a bad key comes with the good table T100, and the last
        // two paths start without a table so that the id arrives later.
        var launchTable = path == "launch table" ? id : path == "launch secret key" ? "T100" : "";
        // Serializing the id escapes its line break, so the reply stays valid JSON and the id
        // reaches the check unchanged.
        var reply = new CannedRest("{\"success\":true,\"responsePacket\":{\"stillMatching\":false,\"tableId\":" +
            System.Text.Json.JsonSerializer.Serialize(id) + "}}");
        var rig = new TableRig(Game.Ludo, tableId: launchTable, rest: _ => reply);
        // Set before Start, which subscribes the key.
        if (path == "launch secret key")
            rig.Session.gameInfo_responnse!.secretKey = id;
        rig.Start();
        if (path == "GetTableDetails")
            rig.Dispatch(Msg.Make("GetTableDetails", 5, tableId: id));
        if (path == "still-matching reply")
        {
            // Losing and regaining the connection makes the table ask whether it is still
            // matching; the short advance lets the canned reply arrive.
            rig.ConnectionChanged(false);
            rig.ConnectionChanged(true);
            rig.Advance(0.05);
        }

        var calls = rig.Take();
        Assert.DoesNotContain(calls, c => c.StartsWith("broker.subscribe:", StringComparison.Ordinal) && c.Contains(id, StringComparison.Ordinal));
        Assert.DoesNotContain(calls, c => c == "send:TableDetail");
        Assert.Equal(TableSubscription.UnusableTableText, rig.Alert.Message);
        // An id that arrived later must not stay in the session, where further requests would use
        // it.
        if (!path.StartsWith("launch", StringComparison.Ordinal))
            Assert.Equal("", rig.Session.tableId);
        Assert.False(rig.LoadingShown);
        Assert.Contains(rig.Log.Errors, e => e.Contains("wildcards", StringComparison.Ordinal));
        // An id written raw could break a log entry in two and make its tail look like an entry of
        // its own.
        Assert.DoesNotContain(rig.Log.All, l => l.Contains('\n') || l.Contains('\r'));

        // The alert's reply is what leaves: it clears the game info and loads the dashboard, which
        // becomes active on a later frame.
        rig.Alert.Reply!(true);
        rig.Advance(0.02);
        Assert.Equal(TableRig.Dashboard, rig.ActiveScene);
        Assert.Null(rig.Session.gameInfo_responnse);
    }

    /// <summary>
    /// A played game count of 1 refreshes the lobby and turns the indicator off before the normal
    /// DiceTurn calls. Both must happen, as the scene changes only once the clock advances.
    /// </summary>
    [Fact]
    public void A_table_state_of_a_played_game_sends_the_player_back_and_is_still_dispatched()
    {
        var rig = Started(Game.Ludo);
        rig.Dispatch(Msg.Make("DiceTurn", 5, model: Msg.Model(playedGameCount: 1)));
        Assert.Empty(rig.Log.Errors);
        Assert.Equal("lobby.Refresh | indicator(False,) | DiceCallback | room.Hide", Calls(rig));
        rig.Advance(0.02);
        Assert.Equal(TableRig.Dashboard, rig.ActiveScene);
    }
}

/// <summary>A still-matching endpoint that answers every request with one reply at once.</summary>
sealed class CannedRest(string body) : Halvora.Transport.IRestGet
{
    /// <summary>
    /// The callback runs when the coroutine is first stepped, not when this method is called, so
    /// the caller must let a frame pass. The url and the header are ignored.
    /// </summary>
    public System.Collections.IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback)
    {
        callback(true, body);
        yield break;
    }
}
