/*
 * Runs the table's message pump over a real broker while a test peer publishes as the server and
 * reads the client's requests. Messages wait in the client's queue until the rig advances its
 * loop, which Until does while polling and Queued does not. Because broker and channel keep their
 * order, tests send a later marker message or request and wait for it before they assert that
 * something earlier was dropped or sent just once.
 */
using System.Text.Json.Nodes;
using Halvora.Client.Tests.Table;
using Halvora.Client.Tests.Transport;

namespace Halvora.Client.Tests.Protocol;

/// <summary>The table pump against the real broker, with a test peer in the server's place.</summary>
public class TableOverBrokerTests
{
    /// <summary>
    /// Returns once the client's first request has reached the server. A table id longer than two
    /// characters, such as "T100", makes that request TableDetail; an empty one makes it
    /// JoinTemplatePool.
    /// </summary>
    static async Task<TableRig> Joined(TestTablePeer peer, Game game = Game.Ludo, string tableId = "T100")
    {
        var rig = RigOnBroker.Make(peer, game, tableId, out _);
        await rig.Until(() => peer.Count(tableId.Length > 2 ? "TableDetail" : "JoinTemplatePool") == 1, 15, "the first request");
        rig.Take();
        return rig;
    }

    [Fact]
    public async Task A_ping_with_an_old_stamp_is_answered_with_one_pong_carrying_all_nine_keys()
    {
        await using var peer = await TestTablePeer.Open();
        var rig = await Joined(peer);
        await peer.ToTable("T100", Msg.Make("WaitingForPlayer", 100, model: Msg.Model()));
        await rig.Until(() => rig.OldTimeStamp == 100, 10, "the first message");
        // Stamp 1 is older than the 100 already seen, so an ordinary message carrying it would be
        // dropped as stale.
        await peer.ToPlayer(TableRig.SecretKey, """{"action":"Ping","timeStamp":1}""");
        // This follows the ping on the same private key, so once stamp 101 is in, the ping before
        // it has been handled too.
        await peer.ToPlayer(TableRig.SecretKey, Msg.Make("WaitingForPlayer", 101, model: Msg.Model()));
        await rig.Until(() => rig.OldTimeStamp == 101, 10, "the message after the ping");
        await MarkerRequest(rig, peer);
        var pong = Assert.Single(peer.Requests, r => (string?)r["action"] == "Pong");
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(["chairId", "tokenIndex", "action", "authorization", "clientId", "tableId", "message", "templateId", "uniqueToken"],
            pong.Select(p => p.Key));
        Assert.Equal(TableRig.AccessToken, (string?)pong["authorization"]);
        Assert.Equal("tpl-1", (string?)pong["templateId"]);
        // The ping's stamp 1 must not pull the last seen stamp back, or stale messages would be
        // accepted again.
        Assert.Equal(101, rig.OldTimeStamp);
    }

    [Fact]
    public async Task Stale_and_equal_stamps_are_dropped()
    {
        await using var peer = await TestTablePeer.Open();
        var rig = await Joined(peer, Game.SnakeLadder);
        // The first 100 passes, the second is equal, 99 is older and 101 passes, which makes two
        // callbacks out of four messages.
        foreach (var stamp in new long[] { 100, 100, 99, 101 })
            await peer.ToTable("T100", Msg.Make("WaitingForPlayer", stamp, model: Msg.Model()));
        // A different action with a newer stamp marks the end: when its callback has run, the four
        // before it have been decided.
        await peer.ToTable("T100", Msg.Make("TokenPlayed", 200, model: Msg.Model()));
        await rig.Until(() => rig.Calls.Contains("TokenPlayedCallback"), 10, "the last message");
        Assert.Equal(2, rig.Take().Count(c => c == "WaitingForGameCallback"));
    }

    [Fact]
    public async Task A_dice_turn_owing_a_move_is_replayed_then_dispatched_a_tenth_of_a_second_later()
    {
        await using var peer = await TestTablePeer.Open();
        var rig = await Joined(peer);
        await peer.ToTable("T100", Msg.Make("DiceTurn", 10, model: Msg.Model()));
        await peer.ToTable("T100", Msg.Make("DiceTurn", 11, model: Msg.Model()));
        // Both turns have to be waiting before the loop moves, so that the measured gap comes from
        // the pump's own timing and not from the broker's delivery.
        await rig.Queued(2);
        // Steps of 0.01 s are fine enough to measure a 0.1 s gap to two decimals.
        rig.Advance(0.35, 0.01);
        var timed = rig.Board.Timed;
        Assert.Equal(["DiceCallback", "_TokenPlayedCallback", "DiceCallback"], timed.Select(t => t.Call));
        // The replayed move comes first and the second dice turn follows it by 0.1 s.
        Assert.Equal(0.1, timed[2].At - timed[1].At, 2);
    }

    [Fact]
    public async Task The_own_chair_comes_first_in_a_table_state_from_the_server()
    {
        await using var peer = await TestTablePeer.Open();
        var rig = await Joined(peer);
        await peer.ToTable("T100", Msg.Make("TableDetail", 10, model: Msg.Model("None", me: 3)));
        await rig.Until(() => rig.Calls.Contains("TableDetailCallback"), 10, "the table state");
        Assert.Equal("me,p0,p1,p2", rig.Board.LastChairOrder());
    }

    [Fact]
    public async Task After_the_pool_places_the_player_a_private_message_arrives_once()
    {
        await using var peer = await TestTablePeer.Open();
        // With an empty table id the client asks the pool for a place, and it learns its table
        // only from the GetTableDetails message below.
        var rig = await Joined(peer, tableId: "");
        await peer.ToPlayer(TableRig.SecretKey, Msg.Make("GetTableDetails", 5, tableId: "T555"));
        await rig.Until(() => peer.Count("TableDetail") == 1, 10, "the table-detail request");
        Assert.Equal("T555", (string?)peer.Requests.Last()["tableId"]);
        Assert.Equal("BroadCast_Public_T555", rig.PublicKey);

        // Stamp 300 goes out on the private key after the table's public key is in use; handling
        // it twice would show as a second log line or a second callback.
        await peer.ToPlayer(TableRig.SecretKey, Msg.Make("WaitingForPlayer", 300, tableId: "T555", model: Msg.Model()));
        await peer.ToPlayer(TableRig.SecretKey, Msg.Make("TokenPlayed", 301, tableId: "T555", model: Msg.Model()));
        await rig.Until(() => rig.Calls.Contains("TokenPlayedCallback"), 10, "the marker after the message");
        Assert.Single(rig.Log.Debug, l => l.Contains("\"timeStamp\":300", StringComparison.Ordinal));
        Assert.Equal(1, rig.Take().Count(c => c == "WaitingForGameCallback"));
    }

    [Fact]
    public async Task A_ping_behind_600_junk_bodies_on_the_private_key_is_answered_within_a_second()
    {
        await using var peer = await TestTablePeer.Open();
        var rig = await Joined(peer);
        // The fixed seed makes the same junk in each run, so a failure can be repeated.
        var random = new Random(1234);
        for (var i = 0; i < 600; i++)
        {
            var body = new byte[random.Next(0, 300)];
            random.NextBytes(body);
            // Every third body is valid gzip around meaningless text, so it gets past
            // decompression and fails later than the raw bytes do. Latin-1 turns each byte into
            // one character.
            if (i % 3 == 0)
                body = Halvora.Transport.CompressAndDecomperassion.Compress(System.Text.Encoding.Latin1.GetString(body));
            if (i % 7 == 0 && body.Length > 2)
                body[0..2].CopyTo(body, 0);
            // Even turns go to the table's key and odd ones to the player's, 300 bodies each.
            await peer.Raw(i % 2 == 0 ? "BroadCast_Public_T100" : "BroadCast_Private_" + TableRig.SecretKey, body);
        }
        await peer.ToPlayer(TableRig.SecretKey, """{"action":"Ping","timeStamp":1}""");
        // the ping is in once it is queued: one queue keeps the broker's order, so the junk before it was read
        await rig.Queued(1);

        rig.Advance(1.0);
        // the pump has run for a second only; the broker sets the pace of the pong's way out
        await TestBroker.Until(() => peer.Count("Pong") == 1, TimeSpan.FromSeconds(10), "the pong sent within a second of pump time");
        Assert.Equal(0, rig.Queued);
        Assert.DoesNotContain(rig.Log.All, l => l.Contains(TableRig.SecretKey) || l.Contains(TableRig.AccessToken));
    }

    /// <summary>
    /// Sends a request after every other one and waits for it at the server: requests keep their order on the
    /// channel, so once it is in, any request sent before it (one that must not be there, too) has arrived.
    /// </summary>
    internal static async Task MarkerRequest(TableRig rig, TestTablePeer peer)
    {
        // Counting from the markers already sent lets one test use this more than once.
        var before = peer.Count("WalletDetail");
        rig.Services.Requests.WalletDetail();
        await rig.Until(() => peer.Count("WalletDetail") == before + 1, 10, "the marker request");
    }
}
