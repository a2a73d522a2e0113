using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Halvora.Protocol;
using Halvora.Transport;

namespace Halvora.Client.Tests.Table;

/// <summary>The inbound queue and the 0.1 s pump: order, pings, the missed move, seats, bad input, exits.</summary>
public class PumpTests
{
    static TableRig Started(Game game = Game.Ludo, string tableId = "T100")
    {
        var rig = new TableRig(game, tableId);
        rig.Start();
        rig.Take();
        return rig;
    }

    /// <summary>Pumps until the queue is empty (0.1 s a message) and returns the calls made meanwhile.</summary>
    static List<string> Drain(TableRig rig, int maxRuns = 100)
    {
        for (var i = 0; i < maxRuns && rig.Queued > 0; i++)
            rig.Advance(0.1);
        Assert.Equal(0, rig.Queued);
        return rig.Take();
    }

    [Fact]
    public void Texts_of_five_characters_or_fewer_are_never_queued()
    {
        var rig = Started();
        rig.Enqueue("{\"a\"}");
        rig.Enqueue("");
        rig.Enqueue(null!);
        Assert.Equal(0, rig.Queued);
        rig.Enqueue("{\"a\":1}");
        Assert.Equal(1, rig.Queued);
    }

    [Fact]
    public void Delivered_bodies_follow_the_rules_of_their_text()
    {
        var rig = Started();
        // five characters (of fifteen bytes) are discarded as too short; six are read, and junk is counted
        rig.Deliver(Gzip("₹₹₹₹₹"));
        Assert.Equal(0, rig.Drops.Total(InboundDrops.Reason.NotJsonObject));
        rig.Deliver(Gzip("₹₹₹₹₹₹"));
        Assert.Equal(1, rig.Drops.Total(InboundDrops.Reason.NotJsonObject));
        rig.Deliver(Gzip("{   }"));
        Assert.Equal(0, rig.Queued);
        rig.Deliver(Gzip("{    }"));
        Assert.Equal(1, rig.Queued);
        Drain(rig);

        // a body that is not valid UTF-8 is read as its text would be, the bad byte a U+FFFD
        var played = Encoding.UTF8.GetBytes(Msg.Make("TokenPlayed", 1000, message: "@", model: Msg.Model()));
        played[Array.IndexOf(played, (byte)'@')] = 0xFF;
        rig.Deliver(Gzip(played));
        Assert.Equal(["TokenPlayedCallback", "room.Hide"], Drain(rig)[^2..]);
    }

    [Theory]
    [InlineData(Game.Ludo)]
    [InlineData(Game.SnakeLadder)]
    public void Only_messages_newer_than_the_last_dispatched_one_are_dispatched(Game game)
    {
        var rig = Started(game);
        foreach (var stamp in new long[] { 10, 10, 9, 11 })
            rig.Enqueue(Msg.Make("WaitingForPlayer", stamp, model: Msg.Model()));
        rig.Enqueue("""{"success":true,"action":"WaitingForPlayer","responsePacket":{"tableId":"T100"}}""");
        Assert.Equal(["WaitingForGameCallback", "WaitingForGameCallback"], Drain(rig));
        Assert.Equal(11, rig.OldTimeStamp);
    }

    [Fact]
    public void A_ping_is_answered_whatever_its_stamp_and_does_not_move_the_order()
    {
        var rig = Started();
        rig.Enqueue(Msg.Make("WaitingForPlayer", 50, model: Msg.Model()));
        rig.Enqueue("""{"action":"Ping","timeStamp":3}""");
        rig.Enqueue("""{"action":"Ping"}""");
        Assert.Equal(["WaitingForGameCallback", "send:Pong", "send:Pong"], Drain(rig));
        Assert.Equal(50, rig.OldTimeStamp);
        var pong = JsonNode.Parse(rig.RecordingBroker.Sent[^1])!.AsObject();
        Assert.Equal(["chairId", "tokenIndex", "action", "authorization", "clientId", "tableId", "message", "templateId", "uniqueToken"],
            pong.Select(p => p.Key));
    }

    // A server that writes its values a little differently, or flushes its gzip writer mid-record, still gets its Pong.
    public static TheoryData<Game, byte[]> PingsWrittenDifferently()
    {
        var bodies = new[]
        {
            Gzip("""{"action":"Ping","timeStamp":null}"""),
            Gzip("""{"errorCode":0.0,"timeStamp":1.5,"success":1,"message":null,"responsePacket":[],"listOfErrors":{},"action":"Ping"}"""),
            [.. Gzip("""{"action":"Pi"""), .. Gzip("""ng","timeStamp":7}""")],
        };
        var data = new TheoryData<Game, byte[]>();
        foreach (var game in new[] { Game.Ludo, Game.SnakeLadder })
            foreach (var body in bodies)
                data.Add(game, body);
        return data;
    }

    [Theory]
    [MemberData(nameof(PingsWrittenDifferently))]
    public void A_ping_written_differently_is_answered(Game game, byte[] body)
    {
        var rig = Started(game);
        rig.Deliver(body);
        Assert.Equal(["send:Pong"], Drain(rig));
    }

    [Fact]
    public void A_dice_turn_that_owes_a_move_is_dispatched_twice_a_tenth_of_a_second_apart()
    {
        var rig = Started();
        rig.Enqueue(Msg.Make("DiceTurn", 10, model: Msg.Model()));
        rig.Enqueue(Msg.Make("DiceTurn", 11, model: Msg.Model()));
        Assert.Equal(["DiceCallback", "room.Hide", "_TokenPlayedCallback", "DiceCallback", "room.Hide"], Drain(rig));
        var times = rig.Board.Timed.Select(t => t.At).ToArray();
        Assert.Equal(0.1, times[1] - times[0], 3);
        Assert.Equal(0.1, times[2] - times[1], 3);
        Assert.False(rig.IsTurnSucces);

        // A move played in between settles the debt: the next dice turn is dispatched once.
        rig.Enqueue(Msg.Make("TokenPlayed", 12, model: Msg.Model()));
        rig.Enqueue(Msg.Make("DiceTurn", 13, model: Msg.Model()));
        Assert.Equal(["TokenPlayedCallback", "room.Hide", "DiceCallback", "room.Hide"], Drain(rig));
    }

    [Fact]
    public void A_missed_move_pass_that_keeps_failing_is_dropped_and_the_queue_goes_on()
    {
        var rig = Started();
        rig.Enqueue(Msg.Make("DiceTurn", 10, model: Msg.Model()));
        rig.Enqueue(Msg.Make("DiceTurn", 11, model: Msg.Model()));
        rig.Enqueue(Msg.Make("TokenPlayed", 12, model: Msg.Model()));
        rig.Board.FailOn = "_TokenPlayedCallback";
        var calls = Drain(rig);
        Assert.Equal(["DiceCallback", "room.Hide", "_TokenPlayedCallback", "_TokenPlayedCallback", "TokenPlayedCallback", "room.Hide"], calls);
        Assert.Contains(rig.Log.Errors, e => e.Contains("dropped"));
    }

    [Theory]
    [InlineData(0, "me,p1,p2,p3")]
    [InlineData(1, "me,p2,p3,p0")]
    [InlineData(2, "me,p3,p0,p1")]
    [InlineData(3, "me,p0,p1,p2")]
    [InlineData(-1, "p0,p1,p2,p3")]
    public void The_own_chair_is_rotated_to_display_seat_zero(int me, string order)
    {
        var rig = Started();
        rig.Dispatch(Msg.Make("TableDetail", 5, model: Msg.Model("None", me: me)));
        Assert.Equal(order, rig.Board.LastChairOrder());
    }

    [Fact]
    public void An_own_chair_marked_empty_is_not_rotated()
    {
        var rig = Started(Game.SnakeLadder);
        var model = Msg.Model("None").Replace("\"WaitingForTurn\",\"playerModel\":{\"playerId\":\"p2\"", "\"None\",\"playerModel\":{\"playerId\":\"me\"");
        rig.Dispatch(Msg.Make("TableDetail", 5, model: model));
        Assert.Equal("p0,p1,me,p3", rig.Board.LastChairOrder());
    }

    static byte[] Gzip(string text) => CompressAndDecomperassion.Compress(text);

    static byte[] Gzip(byte[] raw)
    {
        var output = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(raw);
        return output.ToArray();
    }

    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { "not gzip", Encoding.UTF8.GetBytes("""{"action":"TableDetail"}""") },
        { "cut gzip", Gzip(Msg.Make("TableDetail", 90, model: Msg.Model()))[..30] },
        { "gzip of text", Gzip("this is not json at all") },
        { "gzip of an array", Gzip("[1,2,3,4,5,6]") },
        { "gzip of null", Gzip("null   ") },
        { "wrong types", Gzip("""{"timeStamp":"soon","action":7,"success":"yes"}""") },
        { "wrong nested types", Gzip("""{"timeStamp":91,"success":true,"action":"TableDetail","responsePacket":{"tableId":"T100","tableModel":{"chairs":{"a":1}}}}""") },
        { "no packet", Gzip("""{"timeStamp":92,"success":true,"action":"TableDetail"}""") },
        { "no table model", Gzip("""{"timeStamp":93,"success":true,"action":"TableDetail","responsePacket":{"tableId":"T100"}}""") },
        { "no template", Gzip("""{"timeStamp":94,"success":true,"action":"JoinTemplatePool","responsePacket":{"tableId":"T100"}}""") },
        { "three chairs", Gzip(Msg.Make("TableDetail", 95, model: Msg.Model("None", me: 1)).Replace(",{\"index\":3", ",{\"x\":{\"index\":3") .Replace("}]}", "}}]}")) },
        { "five chairs", Gzip(Msg.Make("TokenTurn", 96, model: Msg.Model(me: 2).Replace("}]}", "}," + Msg.Chair(4, "DiceTurn", "p4") + "]}"))) },
        { "own chair index out of range", Gzip(Msg.Make("TokenTurn", 97, model: Msg.Model().Replace("\"index\":1,\"playerStatus\":\"WaitingForTurn\",\"playerModel\":{\"playerId\":\"p1\"", "\"index\":9,\"playerStatus\":\"WaitingForTurn\",\"playerModel\":{\"playerId\":\"me\""))) },
        { "huge text", Gzip("{\"timeStamp\":98,\"action\":\"" + new string('x', 2_000_000) + "\"}") },
        { "deep nesting", Gzip(new string('[', 5000) + new string(']', 5000)) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_bad_body_is_logged_and_dropped_and_the_pump_keeps_pumping(string what, byte[] body)
    {
        var rig = Started();
        rig.Deliver(body);
        rig.Enqueue(Msg.Make("TokenPlayed", 1000, model: Msg.Model()));
        var calls = Drain(rig);
        Assert.True(calls.Count >= 2 && calls[^2] == "TokenPlayedCallback" && calls[^1] == "room.Hide",
            what + ": " + string.Join(" | ", calls));
        Assert.DoesNotContain(rig.Log.All, l => l.Contains(TableRig.SecretKey) || l.Contains(TableRig.AccessToken));
    }

    [Fact]
    public void Debug_lines_of_messages_and_requests_never_carry_the_secrets()
    {
        var rig = Started();
        rig.Enqueue(Msg.Make("WaitingForPlayer", 5, model: Msg.Model(), packet: $"\"secretKey\":\"{TableRig.SecretKey}\""));
        Drain(rig);
        rig.Services.Requests.RollDice();
        Assert.Contains(rig.Log.Debug, l => l.StartsWith("GAMEPLAY:- "));
        Assert.Contains(rig.Log.Debug, l => l.StartsWith("Request:- "));
        Assert.DoesNotContain(rig.Log.All, l => l.Contains(TableRig.SecretKey) || l.Contains(TableRig.AccessToken));
        rig.Log.IsDebug = false;
        var before = rig.Log.Debug.Count;
        rig.Enqueue(Msg.Make("WaitingForPlayer", 6, model: Msg.Model()));
        Drain(rig);
        Assert.Equal(before, rig.Log.Debug.Count);
    }

    [Fact]
    public void The_log_tells_what_happened_to_the_table_without_secrets()
    {
        var rig = new TableRig(Game.Ludo, tableId: "");
        rig.Start();
        rig.Dispatch(Msg.Make("GetTableDetails", 5, tableId: "T555"));
        rig.ConnectionChanged(false);
        rig.ConnectionChanged(true);
        var winners = $$"""
            {"tableStatus":"Result","winnerPlayerList":[
              {"winningPosition":2,"playerId":"p1","playerName":"{{TableRig.SecretKey}}","countScore":40,"winningAmount":0},
              {"winningPosition":1,"playerId":"me","playerName":"","userName":"Me","countScore":95,"winningAmount":1250.5}]}
            """;
        rig.Dispatch(Msg.Make("Result", 9, tableId: "T555", model: winners));
        rig.DisconnectApp();

        Assert.Equal(
        [
            "pool tpl-1: joining, waiting for a table",
            "pool: the player was placed at table T555",
            "table T555: joined (ludo)",
            "table T555: broker connection lost; the client reconnects by itself",
            "table T555: broker connection back; asking for the table state",
            "table T555: result: 1. (own) Me score 95 won ₹1.251K, 2. *** score 40 won ₹0.00",
            "table T555: left for the lobby",
        ], rig.Log.Info);
    }

    // ---------- exits ----------

    public static TheoryData<Game, string, bool?, bool> Exits => new()
    {
        // game, message, reply to the alert (null: none shown), preferences cleared
        { Game.Ludo, Msg.Make("LeaveTable", 5), null, false },
        { Game.SnakeLadder, Msg.Make("LeaveTable", 5), null, false },
        { Game.Ludo, Msg.Make("TableDetail", 5, errorCode: 2, message: "Table closed"), true, false },
        { Game.Ludo, Msg.Make("TableDetail", 5, success: false, message: "Something broke"), true, false },
        { Game.SnakeLadder, Msg.Make("TableDetail", 5, success: false, message: "Invalid table selection."), false, false },
        { Game.Ludo, Msg.Make("TableDetail", 5, success: false, message: "Invalid table selection."), true, false },
        { Game.Ludo, Msg.Make("UnJoinTemplatePool", 5), null, false },
        { Game.SnakeLadder, Msg.Make("UnJoinTemplatePool", 5, tableId: "elsewhere"), null, false },
        { Game.Ludo, Msg.Make("TableDetail", 5, success: false, message: "Unauthorised Access"), true, true },
        { Game.SnakeLadder, Msg.Make("Unauthorised Access", 5, message: "Unauthorised Access"), true, true },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Every_exit_clears_the_table_refreshes_the_lobby_stops_the_indicator_and_loads_the_lobby(
        Game game, string message, bool? reply, bool prefsCleared)
    {
        var rig = Started(game);
        rig.Prefs.SetString("kept", "1");
        rig.Session.isSeatTaken = true;
        rig.Dispatch(message);
        if (reply is { } answer)
        {
            Assert.Equal("ALERT!", rig.Alert.Header);
            Assert.Equal("T100", rig.Session.tableId);
            rig.Alert.Reply!(answer);
        }
        Assert.Null(rig.Session.gameInfo_responnse);
        Assert.Equal("", rig.Session.tableId);
        Assert.False(rig.Session.isSeatTaken);
        var calls = rig.Take();
        Assert.Contains("lobby.Refresh", calls);
        Assert.Contains("indicator(False,)", calls);
        rig.Advance(0.02);
        Assert.Equal(TableRig.Dashboard, rig.ActiveScene);
        Assert.Equal(prefsCleared, !rig.Prefs.HasKey("kept"));
    }

    [Theory]
    [InlineData("Something broke")]
    [InlineData("Unauthorised Access")]
    public void Answering_close_to_an_error_alert_keeps_the_table(string text)
    {
        var rig = Started();
        rig.Dispatch(Msg.Make("TableDetail", 5, success: false, message: text));
        rig.Alert.Reply!(false);
        rig.Advance(0.02);
        Assert.Equal("Table", rig.ActiveScene);
        Assert.Equal("T100", rig.Session.tableId);
    }

    [Fact]
    public void Already_on_this_table_only_hides_the_dialog_and_leave_table_of_another_table_is_ignored()
    {
        var rig = Started();
        rig.Dispatch(Msg.Make("TableDetail", 5, success: false, message: "You are already on this table."));
        rig.Dispatch(Msg.Make("LeaveTable", 6, tableId: "OTHER"));
        Assert.Equal(["alert.Hide"], rig.Take());
        rig.Advance(0.02);
        Assert.Equal("Table", rig.ActiveScene);
    }

    [Fact]
    public void The_loading_overlay_close_button_appears_after_5_s_and_leaves_once_confirmed()
    {
        var rig = new TableRig(Game.Ludo);
        var close = rig.Loading.CloseBtn!;
        rig.Advance(4.9);
        Assert.False(close.Node.ActiveSelf);
        rig.Loading.Node.SetActive(false);
        rig.Loading.Node.SetActive(true);
        rig.Advance(4.9);
        Assert.False(close.Node.ActiveSelf);
        rig.Advance(0.15);
        Assert.True(close.Node.ActiveSelf);
        rig.Take();
        Assert.True(close.Click());
        Assert.Equal("Are you sure you want to Close App?", rig.Alert.Message);
        Assert.Equal("ALERT!", rig.Alert.Header);
        rig.Alert.Reply!(false);
        Assert.NotNull(rig.Session.gameInfo_responnse);
        rig.Alert.Reply!(true);
        Assert.Equal(["sound.Click", "alert:Are you sure you want to Close App?", "lobby.Refresh", "indicator(False,)"], rig.Take());
        Assert.DoesNotContain(rig.RecordingBroker.Sent, s => s.Contains("NetworkError"));
        rig.Advance(0.02);
        Assert.Equal(TableRig.Dashboard, rig.ActiveScene);
    }

    [Fact]
    public void The_loading_mark_turns_five_degrees_a_frame()
    {
        var rig = new TableRig(Game.Ludo);
        var mark = rig.Loading.loadingTransform!;
        rig.Start();
        rig.Loading.Node.SetActive(true);
        var before = mark.LocalEuler.Z;
        rig.Loop.Frames(3);
        Assert.Equal(before - 15, mark.LocalEuler.Z, 3);
    }
}
