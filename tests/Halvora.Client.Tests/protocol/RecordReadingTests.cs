/*
 * Pins down how server JSON becomes the message records of the two games, and how records are
 * written back as JSON. One rule runs through the tests: a key that is absent, null, of the wrong
 * kind or out of range leaves a plain field at its initial value, and the rest of the message is
 * still read. Parse takes a string or UTF-8 bytes, and both must give the same outcome. Where
 * whole records are compared, they go through FieldJson.ToJson first, so that one assert covers
 * many fields.
 */
using System.Text;
using System.Text.Json.Nodes;
using Halvora.Session;
using LudoModel = Halvora.Ludo.RequestResponseModel;
using SnakeLadderModel = Halvora.SnakeLadder.RequestResponseModel;

namespace Halvora.Client.Tests.Protocol;

public class RecordReadingTests
{
    [Fact]
    public void A_full_table_state_is_read_into_every_level()
    {
        var response = LudoModel.Response.Parse(ProtocolFixtures.TableDetail);

        Assert.Equal((0, 1734950000123L, 7L, true, "TableDetail"),
            (response.errorCode, response.timeStamp, response.nextNumber, response.success, response.action));
        var packet = response.responsePacket!;
        Assert.Equal(("T-100", "S-42", 150.5f, 2), (packet.tableId, packet.gameSessionId, packet.walletBalance, packet.chairId));
        var model = packet.tableModel!;
        Assert.Equal((6, 12.5, "Turn"), (model.diceNumber, model.gamePoolPrize, model.tableStatus));
        Assert.Equal([70, 30], model.tableConfig!.everyWinnerWinningPercentage!);
        Assert.Equal(("SNAKE", "http://r/s.png"), (model.tableConfig.rules![0].ruleType, model.tableConfig.rules[0].imageUrl));
        Assert.Equal((9, 12), (model.customTimer!.countDown, model.tableTurnTimer!.countDown));
        Assert.Equal(4, model.chairs!.Count);
        var mine = model.chairs[2];
        Assert.Equal((2, "me", "Player 2", 1), (mine.index, mine.playerModel!.playerId, mine.playerModel.playerName, mine.autoPlayCount));
        Assert.Equal((12, 3), (mine.tokenList![1].tokenPosition, mine.tokenList[1].tokenScore));
        // The fixture leaves positionMovement out of token 1, and a Ludo token then has no list at
        // all.
        Assert.Null(mine.tokenList[1].positionMovement);
        // 9000000000 is above int.MaxValue, so this score needs a long.
        Assert.Equal(9000000000L, model.winnerPlayerList![0].countScore);
        Assert.Equal(12, model.tokenMovements![0].tokenPosition);
        Assert.Null(packet.template);
        Assert.Empty(response.listOfErrors!);
    }

    [Fact]
    public void Absent_keys_keep_the_initial_values()
    {
        var response = LudoModel.Response.Parse("""{"action":"Ping"}""");

        // Both long fields start at long.MinValue, so an absent stamp can be told from a real 0,
        // whereas an absent errorCode looks the same as a sent 0.
        Assert.Equal(long.MinValue, response.timeStamp);
        Assert.Equal(long.MinValue, response.nextNumber);
        Assert.False(response.success);
        Assert.Equal(0, response.errorCode);
        Assert.Equal("", response.message);
        Assert.Null(response.responsePacket);
        Assert.Null(response.listOfErrors);
    }

    [Fact]
    public void Missing_nested_records_and_lists_stay_absent()
    {
        var bare = LudoModel.Response.Parse("""{"success":true,"responsePacket":{"tableId":"T"}}""");
        // An empty object still creates its record, with the nested parts left null; an absent key
        // creates no record.
        var emptyModel = LudoModel.Response.Parse("""{"responsePacket":{"tableModel":{}}}""");

        Assert.Null(bare.responsePacket!.tableModel);
        Assert.Equal("", bare.responsePacket.gameSessionId);
        var model = emptyModel.responsePacket!.tableModel!;
        Assert.Null(model.customTimer);
        Assert.Null(model.tableConfig);
        Assert.Null(model.chairs);
        Assert.Null(model.winnerPlayerList);
    }

    [Fact]
    public void A_template_without_values_reads_the_minimum_markers()
    {
        var template = LudoModel.Response.Parse("""{"responsePacket":{"template":{"recordId":"R1","betAmount":5}}}""")
            .responsePacket!.template!;

        // Template numbers start at the smallest value of their type, so a missing playerCount
        // isn't mistaken for 0. A missing limit is an empty string.
        Assert.Equal(int.MinValue, template.playerCount);
        Assert.Equal(int.MinValue, template.everyWinnerWinningPercentage);
        Assert.Equal(double.MinValue, template.feeAmount);
        Assert.Equal(long.MinValue, template.kickedTimeStamp);
        Assert.Equal(long.MinValue, template.joinedTimeStamp);
        Assert.Equal((5.0, "R1", ""), (template.betAmount, template.recordId, template.limit));
    }

    [Fact]
    public void Unknown_keys_and_keys_of_another_case_are_ignored_at_every_level()
    {
        // success follows an unknown array and playerModel follows an unknown object, so reading
        // them shows that skipped values are passed over whole. Names match by exact case: neither
        // Action nor ACTION fills action.
        var response = LudoModel.Response.Parse("""
            {"Action":"Ping","ACTION":"x","extra":[{"a":1}],"success":true,
             "responsePacket":{"TableId":"wrong","tableModel":{"chairs":[{"index":1,"bogus":{"x":null},"playerModel":{"PlayerId":"p"}}]}}}
            """);

        Assert.Equal("", response.action);
        Assert.True(response.success);
        Assert.Equal("", response.responsePacket!.tableId);
        var chair = response.responsePacket.tableModel!.chairs![0];
        Assert.Equal(1, chair.index);
        Assert.Equal("", chair.playerModel!.playerId);
    }

    [Fact]
    public void A_null_value_keeps_the_initial_value()
    {
        // The SnakeLadder chair starts with an empty token list, so a null that overwrote the
        // field would show; Ludo's starts as null.
        var response = SnakeLadderModel.Response.Parse("""
            {"message":null,"responsePacket":{"tableId":null,"tableModel":{"chairs":[{"playerStatus":null,"tokenList":null}]}}}
            """);

        Assert.Equal("", response.message);
        Assert.Equal("", response.responsePacket!.tableId);
        var chair = response.responsePacket.tableModel!.chairs![0];
        Assert.Equal("", chair.playerStatus);
        Assert.NotNull(chair.tokenList);
    }

    // game, what the server wrote, the field and what it reads as (JSON); every text also carries the action
    // after the odd value, which must still be read
    public static TheoryData<string, string, string, string> OddValues() => new()
    {
        { "null for a long", """{"timeStamp":null""", "timeStamp", "-9223372036854775808" },
        { "null for a bool", """{"success":null""", "success", "false" },
        { "null for an int, nested", """{"responsePacket":{"tableModel":{"diceNumber":null}}""", "responsePacket.tableModel.diceNumber", "0" },
        { "a zero fraction for an int", """{"errorCode":2.0""", "errorCode", "2" },
        { "an exponent for an int", """{"errorCode":1e1""", "errorCode", "10" },
        { "a fraction and an exponent making a whole number", """{"responsePacket":{"chairId":120e-1}""", "responsePacket.chairId", "12" },
        { "minus zero", """{"errorCode":-0.0""", "errorCode", "0" },
        { "a zero fraction for a long", """{"timeStamp":1734950000123.000""", "timeStamp", "1734950000123" },
        { "a fraction for an int", """{"responsePacket":{"chairId":12.5}""", "responsePacket.chairId", "0" },
        { "a tiny fraction for an int", """{"responsePacket":{"chairId":12.000000000000000000000000000001}""", "responsePacket.chairId", "0" },
        { "an int out of range", """{"errorCode":2147483648""", "errorCode", "0" },
        { "a long out of range", """{"timeStamp":99999999999999999999""", "timeStamp", "-9223372036854775808" },
        { "a huge exponent", """{"timeStamp":1e400""", "timeStamp", "-9223372036854775808" },
        { "a whole number as text", "{\"timeStamp\":\"12.0e0\"", "timeStamp", "12" },
        { "text that is no number", "{\"timeStamp\":\"soon\"", "timeStamp", "-9223372036854775808" },
        { "a number beyond a double", """{"responsePacket":{"tableModel":{"gamePoolPrize":-1e400}}""", "responsePacket.tableModel.gamePoolPrize", "0" },
        { "a number beyond a float, as text", """{"responsePacket":{"walletBalance":"3.5e39"}""", "responsePacket.walletBalance", "0" },
        { "half a surrogate pair", "{\"message\":\"\\ud800\"", "message", "\"\"" },
        { "1 for a bool", """{"success":1""", "success", "false" },
        { "text for a bool", "{\"success\":\"true\"", "success", "false" },
        { "a number for a string", """{"message":7""", "message", "\"\"" },
        { "a record for a string", """{"responsePacket":{"secretKey":{"k":"v"}}""", "responsePacket.secretKey", "\"\"" },
        { "a record for a list", """{"responsePacket":{"tableModel":{"chairs":{"index":0}}}""", "responsePacket.tableModel.chairs", "null" },
        { "a list for a record", """{"responsePacket":{"tableModel":[]}""", "responsePacket.tableModel", "null" },
        { "a number for a record", """{"responsePacket":5""", "responsePacket", "null" },
        { "odd list elements keep their places", """{"responsePacket":{"tableModel":{"tableConfig":{"everyWinnerWinningPercentage":[70,"x",30.0,null]}}}""",
            "responsePacket.tableModel.tableConfig.everyWinnerWinningPercentage", "[70,0,30,0]" },
        { "an odd seat keeps the others' places", """{"responsePacket":{"tableModel":{"chairs":[5,{"index":1,"countScore":"x"}]}}""",
            "responsePacket.tableModel.chairs", "[null,{\"index\":1,\"countScore\":0}]" },
        { "a template value of the wrong kind keeps its marker", """{"responsePacket":{"template":{"playerCount":[4],"betAmount":"ten"}}""",
            "responsePacket.template", "{\"playerCount\":-2147483648,\"betAmount\":-1.7976931348623157E+308}" },
    };

    /// <summary>
    /// Whole numbers are judged by value, not spelling: 120e-1 reads as 12, while 12.5 is refused
    /// and leaves 0. Limits are those of the field's type, so 2147483648, one above int.MaxValue,
    /// is refused for an int and 3.5e39 is too large for a float. A refused list element becomes a
    /// default instead of vanishing: [70,"x",30.0,null] reads as [70,0,30,0], so the percentages
    /// keep their places.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_value_of_the_wrong_kind_keeps_its_initial_value_and_the_rest_is_read(string _, string head, string field, string expected)
    {
        // Each head leaves its outermost object open, and this ending closes it: {"errorCode":2.0
        // becomes {"errorCode":2.0,"action":"Ping"}. A reader that stopped in the wrong place
        // after the odd value would miss the action.
        var text = head + ""","action":"Ping"}""";

        // One pass reads text into Ludo records and the other reads bytes into SnakeLadder ones,
        // so the expected value must hold for both games.
        foreach (var read in new Func<object>[] { () => LudoModel.Response.Parse(text), () => SnakeLadderModel.Response.Parse(Encoding.UTF8.GetBytes(text)) })
        {
            var record = JsonNode.Parse(FieldJson.ToJson(read()))!;
            Assert.Equal("Ping", (string?)record["action"]);
            // Walks the dotted path one key at a time; once a node is null, the rest of the path
            // stays null instead of throwing.
            var value = field.Split('.').Aggregate((JsonNode?)record, (node, key) => node?[key]);
            // JsonNode.Parse gives a C# null for the JSON null, hence the "null" text on both
            // sides. An array of another length isn't cut down, so it fails the comparison just as
            // it was read.
            Assert.Equal(JsonNode.Parse(expected)?.ToJsonString() ?? "null", Only(JsonNode.Parse(expected), value)?.ToJsonString() ?? "null");
        }
    }

    // The expected JSON names only the fields that matter: the read value is cut down to its keys.
    static JsonNode? Only(JsonNode? wanted, JsonNode? read) => (wanted, read) switch
    {
        (JsonObject keys, JsonObject got) => new JsonObject(keys.Select(k => KeyValuePair.Create(k.Key, Only(k.Value, got[k.Key])))),
        (JsonArray items, JsonArray got) when items.Count == got.Count => new JsonArray(items.Select((item, i) => Only(item, got[i])).ToArray()),
        _ => read?.DeepClone(),
    };

    [Fact]
    public void Odd_spellings_and_wrong_kinds_in_a_full_table_state_read_as_the_clean_state()
    {
        var clean = FieldJson.ToJson(LudoModel.Response.Parse(ProtocolFixtures.TableDetail));
        // Numbers are respelled without changing their value: 1.734950000123e12 is 1734950000123
        // and 1.2E+1 is 12. string.Replace changes nothing when its pattern is absent, so these
        // patterns must follow the fixture's spelling. customTimer ends up with counter twice, 1.0
        // and then 1, the same value both times.
        var odd = ProtocolFixtures.TableDetail
            .Replace("\"diceNumber\":6", "\"diceNumber\":6.0")
            .Replace("\"timeStamp\":1734950000123", "\"timeStamp\":1.734950000123e12")
            .Replace("\"playerCount\":4", "\"playerCount\":\"4\"")
            .Replace("\"tokenPosition\":12,", "\"tokenPosition\":1.2E+1,")
            // keys the clean state lacks, now of the wrong kind: they keep their initial values
            .Replace("\"recordsTotal\":0,", "\"recordsTotal\":null,\"total\":\"n/a\",\"canSendMoney\":1,\"email\":false,\"gameSetting\":[],")
            .Replace("\"customTimer\":{", "\"timer\":0,\"customTimer\":{\"counter\":1.0,");

        // Keeps the comparison from passing because no replacement took hold.
        Assert.NotEqual(ProtocolFixtures.TableDetail, odd);
        Assert.Equal(clean, FieldJson.ToJson(LudoModel.Response.Parse(odd)));
    }

    [Fact]
    public void The_games_differ_only_in_seat_token_and_rule_initial_values()
    {
        const string text = """
            {"responsePacket":{"tableModel":{"tableConfig":{"rules":[{"ruleType":"LADDER","assetsType":"Ladder"}]},
              "chairs":[{"countScore":4,"tokenList":[{"tokenPosition":3}]}]}}}
            """;
        var ludo = LudoModel.Response.Parse(text).responsePacket!.tableModel!;
        var snakeLadder = SnakeLadderModel.Response.Parse(text).responsePacket!.tableModel!;

        Assert.Equal(0, ludo.chairs![0].index);
        Assert.Equal(0, ludo.chairs[0].tokenList![0].tokenIndex);
        Assert.Null(ludo.chairs[0].tokenList![0].positionMovement);
        // The same text gives -1 here and 0 for Ludo: index was not sent, and each game has its
        // own starting value.
        Assert.Equal(-1, snakeLadder.chairs![0].index);
        Assert.Equal(-1, snakeLadder.chairs[0].tokenList![0].tokenIndex);
        // Not sent either: SnakeLadder starts with an empty list, Ludo with null.
        Assert.Empty(snakeLadder.chairs[0].tokenList![0].positionMovement!);
        Assert.Equal("Ladder", snakeLadder.tableConfig!.rules![0].assetsType);
        Assert.Equal("LADDER", ludo.tableConfig!.rules![0].ruleType);
        // The key was in the text, but it doesn't survive in Ludo's rule and so isn't written
        // back.
        Assert.DoesNotContain("assetsType", FieldJson.ToJson(ludo.tableConfig.rules[0]));

        // An empty object shows the starting value alone, with no parent record involved.
        Assert.Null(FieldJson.FromJson<LudoModel.Chair>("{}").tokenList);
        Assert.Empty(FieldJson.FromJson<SnakeLadderModel.Chair>("{}").tokenList!);
    }

    [Fact]
    public void Records_are_written_base_fields_first_in_declaration_order()
    {
        // The whole string is compared, so moving, renaming or adding a field changes the result.
        // imageUrl was not set and appears as an empty string; nulls are written out, as for
        // playerModel below, not omitted.
        Assert.Equal("""{"pointA":1,"pointB":2,"ruleType":"SNAKE","imageUrl":"","assetsType":"Snake"}""",
            FieldJson.ToJson(new SnakeLadderModel.Rule { pointA = 1, pointB = 2, ruleType = "SNAKE", assetsType = "Snake" }));
        Assert.Equal(
            """{"index":-1,"countTurn":0,"countScore":0,"countCapturedToken":0,"autoPlayCount":0,"playerStatus":"","playerModel":null,"token":null,"tokenList":[]}""",
            FieldJson.ToJson(new SnakeLadderModel.Chair()));
    }

    [Fact]
    public void The_still_matching_reply_is_read_for_both_games()
    {
        var ludo = Halvora.Ludo.Root_RestApi.Root.Parse(
            """{"errorCode":0,"success":true,"message":"","responsePacket":{"stillMatching":false,"tableId":"T-9"}}""");
        // Without a responsePacket key the packet is null, so code that reads stillMatching has to
        // check for it first.
        var snakeLadder = Halvora.SnakeLadder.Root_RestApi.Root.Parse("""{"success":false}""");

        Assert.Equal((true, false, "T-9"), (ludo.success, ludo.responsePacket!.stillMatching, ludo.responsePacket.tableId));
        Assert.False(snakeLadder.success);
        Assert.Null(snakeLadder.responsePacket);
    }

    public static TheoryData<string, byte[]> Utf8Bodies()
    {
        // Turns each raw string into bytes, so that invalid ones can be spliced in between; the
        // pieces are cut mid-word and aren't JSON on their own. In the second case the stray bytes
        // fall once inside a string value and once inside a key.
        byte[] U(string text) => Encoding.UTF8.GetBytes(text);
        return new()
        {
            { "a full table state", U(ProtocolFixtures.TableDetail) },
            { "bad UTF-8 in values and keys", [.. U("""{"message":"a"""), 0xFF, 0xC3, .. U("""b","act"""), 0xE2, 0x82, .. U("""ion":"x","action":"Ping"}""")] },
            { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. U("""{"action":"Ping"}""")] },
            { "nulls everywhere", U("""{"message":null,"listOfErrors":null,"responsePacket":{"tableId":null,"tableModel":{"chairs":[null]}}}""") },
            { "numbers written as text", U("""{"timeStamp":"12","responsePacket":{"walletBalance":"1.5","tableModel":{"tableConfig":{"everyWinnerWinningPercentage":["70",30]}}}}""") },
            { "values of the wrong kind", U("""{"timeStamp":null,"success":1,"errorCode":2.0,"responsePacket":{"chairId":"x","tableModel":{"chairs":[7]}},"action":"Ping"}""") },
            { "a cut text", U("""{"action":"TableDetail","responsePacket":{"tab""") },
            { "an escaped key and value", U("""{"\u0061ction":"Pi\u006eg","message":"\ud83c\udfb2 \u20b9"}""") },
        };
    }

    [Theory]
    [MemberData(nameof(Utf8Bodies))]
    public void Reading_the_bytes_gives_what_reading_their_text_gives(string _, byte[] utf8)
    {
        // Decoding first makes the text reader the reference for the bytes. GetString puts
        // replacement characters for invalid sequences and keeps a leading byte-order mark, so the
        // byte reader has to treat both as the text reader does. No fixed result is expected here,
        // just agreement.
        var text = Encoding.UTF8.GetString(utf8);

        Assert.Equal(Outcome(() => LudoModel.Response.Parse(text)), Outcome(() => LudoModel.Response.Parse(utf8)));
        Assert.Equal(Outcome(() => SnakeLadderModel.Response.Parse(text)), Outcome(() => SnakeLadderModel.Response.Parse(utf8)));
    }

    static string Outcome(Func<object> read)
    {
        try
        {
            return FieldJson.ToJson(read());
        }
        catch (Exception e)
        {
            // A failure is turned into text as well, so for a body that can't be read both readers
            // must throw the same exception type with the same message.
            return e.GetType().Name + ": " + e.Message;
        }
    }

    public class WithNullableCount
    {
        /// <summary>
        /// The initial values differ from the type defaults, so a kept 5 or "initial" can be told
        /// from a field that was reset.
        /// </summary>
        public int? count = 5;
        public string name = "initial";
        public List<string?>? names = ["initial"];
    }

    [Fact]
    public void A_null_is_taken_by_a_nullable_number_and_kept_out_of_strings_and_lists()
    {
        var fromText = FieldJson.FromJson<WithNullableCount>("""{"count":null,"name":null,"names":null}""");
        var fromBytes = FieldJson.FromJson<WithNullableCount>("""{"count":null,"name":null,"names":[null,"b"]}"""u8);

        // null is a legal value for int?, so it replaces the 5, while the string keeps its initial
        // value.
        Assert.Equal((null, "initial"), (fromText.count, fromText.name));
        Assert.Equal(["initial"], fromText.names!);
        Assert.Equal((null, "initial"), (fromBytes.count, fromBytes.name));
        // A null inside the list is an element, not a missing list, so it keeps its place before
        // "b".
        Assert.Equal([null, "b"], fromBytes.names!);
    }
}
