/*
 * Pins down both halves of WireCompare on small literal messages. The Diff theory sends a text
 * through the client's record and back to JSON, then compares that with the text itself; the
 * Missing test walks one document with three paths.
 */
using System.Text.Json;
using Halvora.Session;
using LudoModel = Halvora.Ludo.RequestResponseModel;

namespace Interop.Tests;

/// <summary>The comparison finds what the games' checks rely on it to find.</summary>
public sealed class WireCompareTests
{
    /// <summary>
    /// The second case finds the key at winnerPlayerList[0] and expects "[]" in its place. The
    /// third, with escaped quotes and a non-ASCII sign, must yield nothing, since strings are
    /// compared unescaped.
    /// </summary>
    [Theory]
    [InlineData("""{"action":"DiceTurn","timeStamp":5,"responsePacket":{"tableModel":{"diceNumber":3,"luckyNumber":7}}}""",
        "responsePacket.tableModel.luckyNumber: not a field of the client's record")]
    [InlineData("""{"action":"Result","responsePacket":{"tableModel":{"winnerPlayerList":[{"chairIndex":1,"userName":"a","nickName":"b"}]}}}""",
        "responsePacket.tableModel.winnerPlayerList[].nickName: not a field of the client's record")]
    [InlineData("""{"action":"Ping","message":"₹ 10 \"won\"","timeStamp":15}""", "")]
    public void Keys_the_client_does_not_declare_are_found(string server, string expected)
    {
        var record = LudoModel.Response.Parse(server);
        using var theirs = JsonDocument.Parse(server);
        using var mine = JsonDocument.Parse(FieldJson.ToJson(record));
        var found = new SortedSet<string>();
        WireCompare.Diff(theirs.RootElement, mine.RootElement, "", found);
        // The whole set is compared, so a finding beyond the expected one fails too.
        Assert.Equal(expected.Length == 0 ? [] : [expected], found);
    }

    [Fact]
    public void Missing_keys_are_named_for_every_list_element()
    {
        // Only the second chair lacks playerStatus, so the path is expected once.
        using var server = JsonDocument.Parse("""{"responsePacket":{"tableModel":{"chairs":[{"index":0,"playerStatus":"None"},{"index":1}]}}}""");
        Assert.Equal(["responsePacket.tableModel.chairs[].playerStatus"],
            WireCompare.Missing(server.RootElement, "responsePacket.tableModel.chairs[].playerStatus"));
        Assert.Equal(["responsePacket.tableModel.tokenMovements"], WireCompare.Missing(server.RootElement, "responsePacket.tableModel.tokenMovements"));
        Assert.Empty(WireCompare.Missing(server.RootElement, "responsePacket.tableModel.chairs[].index"));
    }
}
