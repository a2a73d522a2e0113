using System.IO.Compression;
using System.Text;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Transport;

namespace Halvora.Client.Tests.Table;

/// <summary>Junk, floods and huge bodies on the table's own keys: the pump stays responsive and memory stays bounded.</summary>
public class HostileTrafficTests
{
    const string Ping = """{"action":"Ping","timeStamp":1}""";

    static TableRig Started(Game game = Game.Ludo)
    {
        var rig = new TableRig(game);
        rig.Start();
        rig.Take();
        return rig;
    }

    static byte[] Gzip(string text) => CompressAndDecomperassion.Compress(text);

    static int Pongs(TableRig rig) => rig.RecordingBroker.Sent.Count(s => s.Contains("\"action\":\"Pong\"", StringComparison.Ordinal));

    public static TheoryData<string, Func<int, byte[]>> JunkKinds => new()
    {
        { "not gzip", i => Encoding.UTF8.GetBytes("junk body " + i) },
        { "damaged gzip", i => Gzip("{\"n\":" + i + ",\"pad\":\"" + new string('x', 40) + "\"}")[..25] },
        { "gzip of text", i => Gzip("not json at all " + i) },
        { "gzip of an array", i => Gzip("[" + i + ",2,3,4,5]") },
        { "objects with no newer stamp", i => Gzip("{\"action\":\"WaitingForPlayer\",\"n\":" + i + "}") },
        { "objects with too many records", i => Gzip(EmptyChairs(i, FieldJson.MaxValues)) },
    };

    /// <summary>A table state of <paramref name="count"/> empty chairs, each a record of its own.</summary>
    internal static string EmptyChairs(long stamp, int count, string padding = "") =>
        "{\"action\":\"TableDetail\",\"success\":true,\"timeStamp\":" + stamp + ",\"padding\":\"" + padding
        + "\",\"responsePacket\":{\"tableId\":\"T100\",\"tableModel\":{\"chairs\":[" + string.Join(",", Enumerable.Repeat("{}", count)) + "]}}}";

    [Theory]
    [MemberData(nameof(JunkKinds))]
    public void A_ping_behind_600_junk_bodies_is_answered_within_a_second(string kind, Func<int, byte[]> junk)
    {
        var rig = Started();
        for (var i = 0; i < 600; i++)
            rig.Deliver(junk(i));
        rig.Deliver(Gzip(Ping));

        rig.Advance(1.0);

        Assert.True(Pongs(rig) == 1, kind);
        Assert.Equal(0, rig.Queued);
        // one counted line for the burst, not one per body (stale objects are not junk: they are read and passed over)
        Assert.True(rig.Log.Errors.Count <= 1, kind + ": " + string.Join(" | ", rig.Log.Errors));
        if (kind != "objects with no newer stamp")
            Assert.Contains("600", Assert.Single(rig.Log.Errors));
    }

    [Fact]
    public void Dropped_junk_is_logged_as_one_counted_line_a_second_at_most()
    {
        var rig = Started();
        // a steady stream: 50 junk bodies every 0.1 s for 3 s
        for (var step = 0; step < 30; step++)
        {
            for (var i = 0; i < 50; i++)
                rig.Deliver("junk"u8.ToArray().Concat(BitConverter.GetBytes(i)).ToArray());
            rig.Advance(0.1);
        }
        var lines = rig.Log.Errors.Where(l => l.StartsWith("Inbound messages dropped", StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 3, 4);
        rig.Advance(1);
        Assert.Contains("(1500 since the table opened)", rig.Log.Errors.Last());

        // quiet, then one more: told at the next run
        rig.Advance(5);
        var before = rig.Log.Errors.Count;
        rig.Deliver(Gzip("[1,2,3,4,5,6]"));
        rig.Advance(0.1);
        Assert.Equal(before + 1, rig.Log.Errors.Count);
        Assert.StartsWith("Inbound messages dropped: 1 not a JSON object (1501 since", rig.Log.Errors.Last());
    }

    [Fact]
    public void A_flood_past_the_message_cap_drops_the_oldest_keeps_the_pings_and_resyncs_once_through()
    {
        var rig = Started();
        rig.Deliver(Gzip(Ping));
        for (var stamp = 1; stamp <= 1500; stamp++)
            rig.Deliver(Gzip(Msg.Make("WaitingForPlayer", stamp, model: Msg.Model())));

        Assert.Equal(InboundQueue<object>.DefaultMaxMessages, rig.Queued);
        Assert.Equal(501, rig.Drops.Total(InboundDrops.Reason.OverTheCap));

        rig.Advance(0.1);
        Assert.Equal(1, Pongs(rig));
        for (var i = 0; i < 1100 && rig.Queued > 0; i++)
            rig.Advance(0.1);
        // the newest thousand states were kept; once through, the full table state is asked for, once
        Assert.Equal(1500, rig.OldTimeStamp);
        Assert.Equal(999, rig.Take().Count(c => c == "WaitingForGameCallback"));
        rig.Advance(1);
        Assert.Equal(["send:TableDetail"], rig.Take());
        Assert.Contains(rig.Log.Errors, l => l.Contains("501 over the inbound queue's cap", StringComparison.Ordinal));
    }

    [Fact]
    public void The_inbound_cap_in_bytes_keeps_waiting_text_bounded_and_newest_first()
    {
        var rig = Started();
        // 48 bodies of a few kilobytes that each inflate to 4 MiB: 192 MiB if all were kept
        for (var stamp = 1; stamp <= 48; stamp++)
        {
            rig.Deliver(Padded("WaitingForPlayer", stamp, 4 << 20));
            Assert.True(rig.QueuedBytes <= InboundQueue<object>.DefaultMaxBytes, $"{rig.QueuedBytes} bytes after {stamp}");
        }
        Assert.Equal(8, rig.Queued);
        for (var i = 0; i < 20 && rig.Queued > 0; i++)
            rig.Advance(0.1);
        Assert.Equal(48, rig.OldTimeStamp);
        Assert.Equal(40, rig.Drops.Total(InboundDrops.Reason.OverTheCap));
    }

    /// <summary>A table message with an unknown key holding <paramref name="bytes"/> of padding (the record stays small).</summary>
    internal static byte[] Padded(string action, long stamp, int bytes, string tableId = "T100")
    {
        var head = Msg.Make(action, stamp, tableId: tableId, model: Msg.Model());
        var text = head[..^1] + ",\"padding\":\"" + new string(' ', Math.Max(0, bytes - head.Length - 14)) + "\"}";
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public class MemoryMeasured
{
    public const string Name = "memory measured";
}

/// <summary>Measures the managed heap, so it runs alone.</summary>
[Collection(MemoryMeasured.Name)]
public class InboundMemoryTests
{
    [Fact]
    public void Memory_returns_after_a_burst_of_bodies_that_each_inflate_to_16_MiB()
    {
        var rig = new TableRig(Game.Ludo);
        rig.Start();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var committedBefore = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long peak = 0;
        for (var stamp = 1; stamp <= 40; stamp++)
        {
            var body = HostileTrafficTests.Padded("WaitingForPlayer", stamp, 16 << 20);
            Assert.True(body.Length < 32 << 10, $"{body.Length} bytes of gzip");
            rig.Deliver(body);
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false) - before);
        }
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(held < 80L << 20, $"{held >> 20} MiB held by the queue after the burst");

        for (var i = 0; i < 20 && rig.Queued > 0; i++)
            rig.Advance(0.1);
        Assert.Equal(0, rig.Queued);
        // once through, the heap gives the burst's memory back to the system, not only to itself
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes - committedBefore;
        rig.Advance(0.1);
        Assert.Contains(rig.Log.Info, l => l.StartsWith("inbound: huge messages are through", StringComparison.Ordinal));
        var givenBack = GC.GetGCMemoryInfo().TotalCommittedBytes - committedBefore;
        Assert.True(givenBack < 48L << 20, $"{givenBack >> 20} MiB more committed after the burst ({committed >> 20} MiB before the give-back)");
        var after = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(after < 24L << 20, $"{after >> 20} MiB still held after the burst (peak {peak >> 20} MiB)");
    }

    [Fact]
    public void Waiting_messages_whose_records_would_dwarf_their_text_wait_as_text()
    {
        var rig = new TableRig(Game.Ludo);
        rig.Start();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        // 3 MiB each, with as many empty chairs as a message may make: ten of them fill the queue's 32 MiB as
        // text, where kept records would count 2 MiB more each
        var padding = new string(' ', 3 << 20);
        for (var stamp = 1; stamp <= 16; stamp++)
            rig.Deliver(CompressAndDecomperassion.Compress(HostileTrafficTests.EmptyChairs(stamp, FieldJson.MaxValues - 3, padding)));
        Assert.Equal(10, rig.Queued);
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(held < 96L << 20, $"{held >> 20} MiB held by 32 MiB of waiting text");
    }

    [Theory]
    [InlineData(Game.Ludo)]
    [InlineData(Game.SnakeLadder)]
    public void Records_kept_while_waiting_count_their_memory_against_the_cap(Game game)
    {
        var rig = new TableRig(game);
        rig.Start();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        // 48 KB messages of 16,000 empty chairs each: 32 MiB of their text held about 700 of them, 0.9 to 1.2 GB of records
        var chairs = Enumerable.Range(1, 1000).Select(stamp => CompressAndDecomperassion.Compress(HostileTrafficTests.EmptyChairs(stamp, 16_000)));
        foreach (var body in chairs)
            rig.Deliver(body);

        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(held < 64L << 20, $"{held >> 20} MiB held by {rig.Queued} waiting messages");
        Assert.InRange(rig.QueuedBytes, 1, InboundQueue<object>.DefaultMaxBytes);
        for (var i = 0; i < 100 && rig.Queued > 0; i++)
            rig.Advance(0.1);
        Assert.Equal(1000, rig.OldTimeStamp); // the newest were kept, and read
    }
}
