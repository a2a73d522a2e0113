/*
 * Pins down what WireCodec writes and what it refuses to read back. The first tests compare ToJson
 * output as text, since key order, spelling and omitted parts are the point. The others gzip a
 * small request with Encode and hand whole, cut, altered and extended copies to Gunzip, mostly
 * through Refused, which turns a rejection into a bool.
 */
using System.Text;
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Tests;

public class WireCodecTests
{
    [Fact]
    public void A_request_is_nine_keys_in_wire_order_without_white_space()
    {
        var json = WireCodec.ToJson(new GamePlayRequest { action = "RollDice", authorization = "a", clientId = "c", tableId = "t" });
        // Members left unset still appear, strings as "" and numbers as 0, so a key added, dropped
        // or moved fails here.
        Assert.Equal("""{"chairId":0,"tokenIndex":0,"action":"RollDice","authorization":"a","clientId":"c","tableId":"t","message":"","templateId":"","uniqueToken":""}""", json);
    }

    [Fact]
    public void Records_keep_their_odd_keys_and_leave_absent_parts_out()
    {
        var json = WireCodec.ToJson(new Response
        {
            success = true, action = "Result",
            responsePacket = new TableDetailResponse { tableModel = new TableModel { winnerPlayerList = [new WinnerPlayerList { userneme = "x" }] } },
        });
        Assert.Contains("\"userneme\":\"x\"", json);
        // Zero and empty values are written out, while null parts vanish along with their keys.
        Assert.Contains("\"loosAmount\":0", json);
        Assert.Contains("\"SharingNote\":\"\"", json);
        Assert.DoesNotContain("null", json);
        Assert.StartsWith("""{"errorCode":0,"timeStamp":0,"nextNumber":0,"success":true,"message":"","action":"Result",""", json);
    }

    [Fact]
    public void Bodies_round_trip_through_gzip_and_an_oversized_body_is_refused()
    {
        var body = WireCodec.Encode(new GamePlayRequest { action = "Pong" });
        Assert.True(WireCodec.IsGzip(body));
        Assert.Equal("Pong", WireCodec.FromJson<GamePlayRequest>(WireCodec.Gunzip(body))!.action);
        // 2 << 20 is 2,097,152 spaces, which pack into a small, valid gzip body, so the refusal
        // has to come from the unpacked size.
        var bomb = WireCodec.Gzip(Encoding.UTF8.GetBytes(new string(' ', 2 << 20)));
        Assert.Throws<InvalidDataException>(() => WireCodec.Gunzip(bomb));
    }

    [Fact]
    public void A_body_cut_anywhere_damaged_in_its_data_or_trailer_or_followed_by_other_bytes_is_refused()
    {
        var body = WireCodec.Encode(new GamePlayRequest { action = "WalletDetail", authorization = "A1", clientId = "C1" });
        var whole = WireCodec.Gunzip(body);

        for (var length = 1; length < body.Length; length++)
            Assert.True(Refused(body[..length]), $"cut to {length} of {body.Length} bytes");
        // the header's time, flags and system bytes are not checked; every byte after them is
        for (var at = 10; at < body.Length; at++)
        {
            // A fresh copy for each pass keeps exactly one byte wrong at a time; XOR with 0xFF
            // flips all its bits, so the byte changes whatever its value.
            var damaged = (byte[])body.Clone();
            damaged[at] ^= 0xFF;
            Assert.True(Refused(damaged), $"byte {at} of {body.Length} damaged");
        }
        Assert.True(Refused([.. body, (byte)'x']));
        Assert.True(Refused([.. body, 0]));
        // Twelve bytes hold the ten-byte gzip header and two more: a second member that starts
        // properly but breaks off.
        Assert.True(Refused([.. body, .. body[..12]]));
        // a body of two whole members reads as both
        Assert.Equal(whole + whole, WireCodec.Gunzip([.. body, .. body]));
    }

    /// <summary>
    /// Any exception other than InvalidDataException escapes and fails the calling test.
    /// </summary>
    static bool Refused(byte[] body)
    {
        try
        {
            WireCodec.Gunzip(body);
            return false;
        }
        catch (InvalidDataException)
        {
            return true;
        }
    }
}
