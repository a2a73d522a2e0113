/*
 * Checks what the receiver does with a body as it arrives: queue it, count it as dropped, or
 * ignore it. Compressed bodies enter through Deliver and plain text through OnText, and the tests
 * then read the queue, the Heard count and the drop totals. A fixed clock makes the receipt time
 * predictable.
 */
using Halvora.Protocol;
using Halvora.Transport;
using Response = Halvora.Ludo.RequestResponseModel.Response;

namespace Halvora.Client.Tests.Protocol;

/// <summary>What the receiving end keeps of each body, on the delivery thread, before any pump run.</summary>
public class InboundReceiverTests
{
    static readonly DateTimeOffset At = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123);

    sealed class Clock : TimeProvider
    {
        /// <summary>
        /// Runs 4321 ticks, about 0.43 ms, past At, while the test below expects At itself: receipt
        /// times are cut to whole milliseconds.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => At.AddTicks(4321);
    }

    static InboundReceiver<Response> Receiver(InboundQueue<Response>? queue = null) =>
        new(queue ?? new InboundQueue<Response>(), new InboundDrops(), new Clock());

    [Fact]
    public void Junk_is_counted_at_receipt_and_never_queued()
    {
        var r = Receiver();
        // This body is the one NotGzip drop. The next three, an array and the same bad literal by
        // both entrances, make the three NotJsonObject drops.
        r.Deliver("not gzip at all"u8.ToArray(), "x");
        r.Deliver(CompressAndDecomperassion.Compress("[1,2,3,4,5,6]"), "x");
        r.Deliver(CompressAndDecomperassion.Compress("{\"abc\":tru}"), "x");
        r.OnText("{\"abc\":tru}");
        // five characters or fewer are not even read
        r.Deliver(CompressAndDecomperassion.Compress("{\"a\""), "x");
        // Exactly five characters, the longest text that is still ignored; like the null after it,
        // it adds to no total.
        r.OnText("{ }  ");
        r.OnText(null);
        Assert.Equal(0, r.Queue.Count);
        Assert.Equal(0, r.Heard);
        Assert.Equal(1, r.Drops.Total(InboundDrops.Reason.NotGzip));
        Assert.Equal(3, r.Drops.Total(InboundDrops.Reason.NotJsonObject));
    }

    [Fact]
    public void A_body_is_queued_as_read_with_its_receipt_time_and_a_big_one_waits_as_text()
    {
        var r = Receiver();
        r.Deliver(CompressAndDecomperassion.Compress("{\"action\":\"Ping\",\"timeStamp\":4}"), "x");
        // The message value alone fills the limit, so the envelope around it pushes the text over.
        var big = "{\"action\":\"TableDetail\",\"message\":\"" + new string('m', InboundReceiver<Response>.KeepRecordUpTo) + "\"}";
        r.Deliver(CompressAndDecomperassion.Compress(big), "x");
        Assert.Equal(2, r.Heard);
        var ping = r.Queue.Take()!;
        Assert.True(ping.IsPing);
        Assert.Equal("Ping", ping.Message!.action);
        Assert.Equal(At, ping.ReceivedAt);
        var waiting = r.Queue.Take()!;
        // Above the limit the parsed record is not kept, and the reader must get back the exact
        // text.
        Assert.Null(waiting.Message);
        Assert.Equal(big, waiting.ToText());
        Assert.False(r.TakeHugeBodies());
    }

    [Fact]
    public void Past_the_cap_the_oldest_are_dropped_and_counted()
    {
        var r = Receiver(new InboundQueue<Response>(maxMessages: 2));
        for (var stamp = 1; stamp <= 5; stamp++)
            r.OnText("{\"action\":\"TableDetail\",\"timeStamp\":" + stamp + "}");
        Assert.Equal(2, r.Queue.Count);
        Assert.Equal(3, r.Drops.Total(InboundDrops.Reason.OverTheCap));
        // Stamps 1, 2 and 3 were pushed out by 3, 4 and 5, so 4 is now the oldest.
        Assert.Equal(4, r.Queue.Take()!.Message!.timeStamp);
    }
}
