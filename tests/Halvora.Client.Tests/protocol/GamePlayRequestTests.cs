/*
 * Checks the exact JSON that the Ludo and the Snakes and Ladders senders write, and when they send
 * nothing or disconnect instead. A test makes a SenderRig, calls a sender from it, and compares
 * the captured text with what Json builds. The senders keep a reference to the session and read it
 * as each request is built, so several tests change the session between calls. Comparison is by
 * whole string, so field order and empty fields count as part of the contract.
 */
using Halvora.Protocol;
using Halvora.Session;

namespace Halvora.Client.Tests.Protocol;

/// <summary>
/// Each call of Ludo or SnakeLadder makes a new sender, but all of them share this rig's session,
/// lists and disconnect counter.
/// </summary>
sealed class SenderRig
{
    /// <summary>
    /// The client, template, token and table values all differ, so a value written into the wrong
    /// field shows up in the comparison.
    /// </summary>
    public readonly SessionState Session = new()
    {
        gameInfo_responnse = new GameInfo_Response
        {
            clientId = "cli-1", templateId = "tpl-P", authorization = new Authorization { accessToken = "tok-A" },
        },
        tableId = "tab-T",
        Guid = "0f8e2c4a-1b3d-4e5f-9a7b-6c5d4e3f2a1b",
    };

    /// <summary>
    /// Works only while the launch record is present; set its values before a test replaces it with
    /// null.
    /// </summary>
    public GameInfo_Response Launch => Session.gameInfo_responnse!;
    public readonly List<string> Sent = [];
    public readonly List<string> Debug = [];
    public int Disconnects;
    public bool IsDebug = true;

    /// <summary>
    /// The switch is passed as a function, so changing IsDebug also affects senders already made.
    /// Both outputs land in the one Debug list.
    /// </summary>
    public ClientLog Log => new(() => IsDebug, Debug.Add, Debug.Add);

    public Halvora.Ludo.GamePlayRequest Ludo() => new(Session, Sent.Add, () => Disconnects++, Log);

    /// <summary>
    /// Building this sender can itself change the session: a table id in the launch record is
    /// copied into it.
    /// </summary>
    public Halvora.SnakeLadder.GamePlayRequest SnakeLadder() => new(Session, Sent.Add, () => Disconnects++, Log);
}

public class GamePlayRequestTests
{
    /// <summary>
    /// Must equal the Guid set in SenderRig, since the expected texts are built from this constant.
    /// </summary>
    const string U = "0f8e2c4a-1b3d-4e5f-9a7b-6c5d4e3f2a1b";

    /// <summary>
    /// Writes all nine fields in the order the senders use. The defaults are what a request carries
    /// when it doesn't set a field: zero or empty, plus the rig's token and client id. Nothing is
    /// escaped here, so pass only text that needs no JSON escapes.
    /// </summary>
    static string Json(string action, int chairId = 0, int tokenIndex = 0, string authorization = "tok-A",
        string clientId = "cli-1", string tableId = "", string message = "", string templateId = "", string uniqueToken = "") =>
        $$"""{"chairId":{{chairId}},"tokenIndex":{{tokenIndex}},"action":"{{action}}","authorization":"{{authorization}}","clientId":"{{clientId}}","tableId":"{{tableId}}","message":"{{message}}","templateId":"{{templateId}}","uniqueToken":"{{uniqueToken}}"}""";

    /// <summary>
    /// Each row holds the operation name for Run, the debug line and the JSON. The operation is not
    /// always the action sent: TokenPlayed goes out as PlayToken. Pool requests carry the template
    /// id and no table id, table requests the reverse, and WalletDetail neither.
    /// </summary>
    public static TheoryData<string, string, string> LudoOperations() => new()
    {
        { "Pong", "Ping Pong Game ...", Json("Pong", templateId: "tpl-P", uniqueToken: U) },
        { "JoinTemplatePool", "JoinTemplatePool Game ...", Json("JoinTemplatePool", templateId: "tpl-P", uniqueToken: U) },
        { "Un_JoinTemplatePool", "JoinTemplatePool Game ...", Json("UnJoinTemplatePool", templateId: "tpl-P", uniqueToken: U) },
        { "GetTableToJoin", "Switch Table ...", Json("GetTableToJoin", templateId: "tpl-P", uniqueToken: U) },
        { "TableDetail", "Table Detail ...", Json("TableDetail", tableId: "tab-T", uniqueToken: U) },
        { "TakeSeat", "Take Seat ...", Json("TakeSeat", chairId: 3, tableId: "tab-T", uniqueToken: U) },
        { "RollDice", "Roll Dice ...", Json("RollDice", tableId: "tab-T", uniqueToken: U) },
        { "TokenPlayed", "Token Played ...", Json("PlayToken", tokenIndex: 2, tableId: "tab-T", uniqueToken: U) },
        { "WalletDetail", "Wallet Detail ...", Json("WalletDetail", uniqueToken: U) },
        { "LeaveSeat", "Leave Seat ...", Json("LeaveSeat", tableId: "tab-T", uniqueToken: U) },
        { "SendMessage", "Send Message ...", Json("SendMessage", tableId: "tab-T", message: "gg wp", uniqueToken: U) },
        { "LeaveTable", "Leave Table ...", Json("LeaveTable", tableId: "tab-T", uniqueToken: U) },
    };

    /// <summary>
    /// Differs from Ludo in the seat, dice, token, wallet, leave-seat and chat requests: those six
    /// leave uniqueToken empty and log other lines. The other rows, LeaveTable among them, still
    /// carry the token.
    /// </summary>
    public static TheoryData<string, string, string> SnakeLadderOperations() => new()
    {
        { "Pong", "Ping Pong Game ...", Json("Pong", templateId: "tpl-P", uniqueToken: U) },
        { "JoinTemplatePool", "JoinTemplatePool Game ...", Json("JoinTemplatePool", templateId: "tpl-P", uniqueToken: U) },
        { "Un_JoinTemplatePool", "JoinTemplatePool Game ...", Json("UnJoinTemplatePool", templateId: "tpl-P", uniqueToken: U) },
        { "GetTableToJoin", "Switch Table ...", Json("GetTableToJoin", templateId: "tpl-P", uniqueToken: U) },
        { "TableDetail", "Table Detail ...", Json("TableDetail", tableId: "tab-T", uniqueToken: U) },
        { "TakeSeat", "TakeSeat Game -----------------", Json("TakeSeat", chairId: 3, tableId: "tab-T") },
        { "RollDice", "RollDice -----------------", Json("RollDice", tableId: "tab-T") },
        { "TokenPlayed", "Token Played -----------------", Json("PlayToken", tokenIndex: 2, tableId: "tab-T") },
        { "WalletDetail", "WalletDetail Game -----------------", Json("WalletDetail") },
        { "LeaveSeat", "LeaveSeat Game -----------------", Json("LeaveSeat", tableId: "tab-T") },
        { "SendMessage", "Send Message -----------------", Json("SendMessage", tableId: "tab-T", message: "gg wp") },
        { "LeaveTable", "Leave Table ...", Json("LeaveTable", tableId: "tab-T", uniqueToken: U) },
    };

    /// <summary>
    /// The two senders are separate classes with matching method names, so calls are bound at run
    /// time. Renaming a method on either one compiles and then fails here. The arguments 3, 2 and
    /// "gg wp" must match the rows of both tables.
    /// </summary>
    static void Run(dynamic sender, string operation)
    {
        switch (operation)
        {
            case "Pong": sender.Pong(); break;
            case "JoinTemplatePool": sender.JoinTemplatePool(); break;
            case "Un_JoinTemplatePool": sender.Un_JoinTemplatePool(); break;
            case "GetTableToJoin": sender.GetTableToJoin(); break;
            case "TableDetail": sender.TableDetail(); break;
            case "TakeSeat": sender.TakeSeat(3); break;
            case "RollDice": sender.RollDice(); break;
            case "TokenPlayed": sender.TokenPlayed(2); break;
            case "WalletDetail": sender.WalletDetail(); break;
            case "LeaveSeat": sender.LeaveSeat(); break;
            case "SendMessage": sender.SendMessage("gg wp"); break;
            case "LeaveTable": sender.LeaveGame("LeaveTable"); break;
            // A mistyped operation name stops the test with its name instead of leaving an empty
            // list to puzzle over.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(LudoOperations))]
    public void Each_Ludo_request_is_written_exactly(string operation, string debugLine, string json)
    {
        var rig = new SenderRig();

        Run(rig.Ludo(), operation);

        // Comparing whole lists also proves that the call sent one request and logged one line, no
        // more.
        Assert.Equal([json], rig.Sent);
        Assert.Equal([debugLine], rig.Debug);
    }

    [Theory]
    [MemberData(nameof(SnakeLadderOperations))]
    public void Each_Snakes_and_Ladders_request_is_written_exactly(string operation, string debugLine, string json)
    {
        var rig = new SenderRig();

        Run(rig.SnakeLadder(), operation);

        Assert.Equal([json], rig.Sent);
        Assert.Equal([debugLine], rig.Debug);
    }

    [Fact]
    public void Debug_lines_follow_the_switch_and_never_carry_the_token()
    {
        var rig = new SenderRig { IsDebug = false };
        var sender = rig.Ludo();

        // Sent while the switch is off, so it reaches Sent but not Debug; the second roll, from
        // the same sender, reaches both. That gives two requests and one line.
        sender.RollDice();
        rig.IsDebug = true;
        sender.RollDice();

        Assert.Equal(2, rig.Sent.Count);
        Assert.Equal(["Roll Dice ..."], rig.Debug);
        Assert.DoesNotContain(rig.Debug, line => line.Contains("tok-A"));
    }

    [Fact]
    public void Empty_chat_and_a_table_detail_without_table_send_nothing()
    {
        var rig = new SenderRig();
        // The launch record has no table id either, so the Snakes and Ladders constructor has
        // nothing to fill in and TableDetail finds no table.
        rig.Session.tableId = "";

        rig.Ludo().SendMessage("");
        rig.Ludo().SendMessage(null);
        rig.SnakeLadder().SendMessage("");
        rig.SnakeLadder().TableDetail();

        Assert.Empty(rig.Sent);
        Assert.Equal(0, rig.Disconnects);
    }

    [Fact]
    public void Text_that_needs_escaping_stays_valid_json()
    {
        var rig = new SenderRig();

        rig.Ludo().SendMessage("say \"hi\" \\ ₹ <b>");

        // Reads the request back instead of comparing text, so this test holds whichever valid
        // escapes the writer picks.
        var read = Halvora.Session.FieldJson.FromJson<Halvora.Ludo.RequestResponseModel.GamePlayRequest>(rig.Sent[0]);
        Assert.Equal("say \"hi\" \\ ₹ <b>", read.message);
    }

    [Fact]
    public void A_request_goes_out_with_its_texts_as_they_are_and_only_json_escapes()
    {
        var rig = new SenderRig();
        // The plus sign, angle brackets and rupee sign are characters that System.Text.Json
        // escapes by default; the sender must write them unchanged.
        rig.Launch.authorization!.accessToken = "tok+A/b=";
        rig.Session.tableId = "<T-1>";

        rig.Ludo().SendMessage("a+b <c> \"d\" ₹ 10\n\\");

        // Only the double quotes, the line break and the backslash in the message are escaped.
        const string expected =
            "{\"chairId\":0,\"tokenIndex\":0,\"action\":\"SendMessage\",\"authorization\":\"tok+A/b=\",\"clientId\":\"cli-1\"," +
            "\"tableId\":\"<T-1>\",\"message\":\"a+b <c> \\\"d\\\" ₹ 10\\n\\\\\",\"templateId\":\"\"," +
            "\"uniqueToken\":\"0f8e2c4a-1b3d-4e5f-9a7b-6c5d4e3f2a1b\"}";
        var sent = Assert.Single(rig.Sent);
        Assert.Equal(expected, sent);
        // on the wire: UTF-8 without a byte-order mark, the rupee sign as its own three bytes
        using var body = Halvora.Transport.CompressAndDecomperassion.Inflate(Halvora.Transport.CompressAndDecomperassion.Compress(sent));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), body.Utf8.ToArray());
    }

    [Fact]
    public void Absent_session_values_are_written_as_empty_strings()
    {
        var rig = new SenderRig();
        // Both absences must come out as an empty string, not as null and not as a missing field,
        // so the text keeps all nine fields.
        rig.Launch.authorization = null;
        rig.Session.Guid = null!;

        rig.Ludo().WalletDetail();

        Assert.Equal(Json("WalletDetail", authorization: ""), rig.Sent[0]);
    }

    /// <summary>
    /// Un-joining needs the launch record and a template id, and a table id does not stand in for
    /// them; leaving a table needs a table id. When the needed value is absent, the sender
    /// disconnects at once instead of asking. NetworkError disconnects without a request even when
    /// everything is present, and an unknown reason does neither.
    /// </summary>
    public static TheoryData<string, bool, string, string, string?, int> LeaveCases() => new()
    {
        // reason, launch present, template, table, request sent, disconnects
        { "UnJoinTemplatePool", true, "tpl-P", "", "UnJoinTemplatePool", 0 },
        { "UnJoinTemplatePool", true, "", "tab-T", null, 1 },
        { "UnJoinTemplatePool", false, "tpl-P", "tab-T", null, 1 },
        { "LeaveTable", true, "tpl-P", "tab-T", "LeaveTable", 0 },
        { "LeaveTable", true, "tpl-P", "", null, 1 },
        { "NetworkError", true, "tpl-P", "tab-T", null, 1 },
        { "Anything", true, "tpl-P", "tab-T", null, 0 },
    };

    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void LeaveGame_asks_the_server_or_leaves_at_once(string reason, bool hasLaunch, string template, string table,
        string? sentAction, int disconnects)
    {
        // Both games must give the same outcome for each row, with a fresh rig per game so that
        // counts don't add up.
        foreach (var game in new[] { "ludo", "snake-ladder" })
        {
            var rig = new SenderRig();
            // Set before the launch record may be removed, because Launch can't be used
            // afterwards.
            rig.Launch.templateId = template;
            if (!hasLaunch)
                rig.Session.gameInfo_responnse = null;
            rig.Session.tableId = table;
            GamePlayRequestSenderOf(rig, game).LeaveGame(reason);

            // A null expected action stands for an empty list, so those rows prove that nothing
            // was sent.
            Assert.Equal(sentAction is null ? [] : [sentAction],
                rig.Sent.Select(s => FieldJson.FromJson<Halvora.Ludo.RequestResponseModel.GamePlayRequest>(s).action));
            Assert.Equal(disconnects, rig.Disconnects);
        }
    }

    /// <summary>
    /// Returns dynamic so that LeaveGame can be called on either sender class; any name other than
    /// "ludo" gives Snakes and Ladders.
    /// </summary>
    static dynamic GamePlayRequestSenderOf(SenderRig rig, string game) => game == "ludo" ? rig.Ludo() : rig.SnakeLadder();

    [Fact]
    public void Snakes_and_Ladders_takes_the_launch_table_and_prefers_it_for_moves()
    {
        var launched = new SenderRig();
        launched.Launch.tableId = "launch-L";
        launched.Session.tableId = "";
        var sender = launched.SnakeLadder();
        // The copy happens in the constructor, before any request is made.
        Assert.Equal("launch-L", launched.Session.tableId);
        launched.Session.tableId = "other-O";
        // The session now says "other-O", yet the move still goes to "launch-L" while the roll
        // goes to "other-O": only the move prefers the launch table.
        sender.TokenPlayed(1);
        sender.RollDice();

        var pooled = new SenderRig();
        pooled.Session.tableId = "";
        var poolSender = pooled.SnakeLadder();
        Assert.Equal("", pooled.Session.tableId);
        // Assigned after the sender was built. With no launch table to prefer, the move falls back
        // to the session's table as it stands at the time of the call.
        pooled.Session.tableId = "assigned-A";
        poolSender.TokenPlayed(0);

        Assert.Equal([Json("PlayToken", tokenIndex: 1, tableId: "launch-L"), Json("RollDice", tableId: "other-O")], launched.Sent);
        Assert.Equal([Json("PlayToken", tokenIndex: 0, tableId: "assigned-A")], pooled.Sent);
    }

    [Fact]
    public void Requests_read_the_session_when_they_are_built_and_tolerate_a_missing_launch()
    {
        var session = new SessionState
        {
            gameInfo_responnse = GameInfo_Response.Parse(
                """{"clientId":"cli-1","templateId":"tpl-P","tableId":"","authorization":{"accessToken":"tok-A"}}"""),
            tableId = "tab-T",
            Guid = U,
        };
        var sent = new List<string>();
        var sender = new Halvora.Ludo.GamePlayRequest(session, sent.Add, () => { }, new ClientLog(() => false, _ => { }, _ => { }));

        sender.RollDice();
        // Swaps the whole record for one without template or authorization. Pong must pick up
        // "cli-2" and leave the other two empty, which shows that the sender kept no copy of the
        // old values.
        session.gameInfo_responnse = GameInfo_Response.Parse("""{"clientId":"cli-2"}""");
        sender.Pong();
        // With no launch record at all, TableDetail still goes out, because it only needs a table
        // id; token and client id are written empty.
        session.gameInfo_responnse = null;
        session.tableId = "new";
        sender.TableDetail();

        Assert.Equal([
            Json("RollDice", tableId: "tab-T", uniqueToken: U),
            Json("Pong", authorization: "", clientId: "cli-2", uniqueToken: U),
            Json("TableDetail", authorization: "", clientId: "", tableId: "new", uniqueToken: U),
        ], sent);
    }
}
