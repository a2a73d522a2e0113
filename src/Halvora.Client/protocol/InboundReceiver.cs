using Halvora.Transport;

namespace Halvora.Protocol;

/// <summary>
/// The receiving end of a table's traffic (the broker's delivery thread): each body is read as it arrives, and
/// junk (not gzip, not a JSON object record) is dropped there and counted, so it never costs the pump a run.
/// What reads goes into the inbound queue, which keeps its cap; a big message waits as its text only.
/// </summary>
public sealed class InboundReceiver<TMessage>(InboundQueue<TMessage> queue, InboundDrops drops, TimeProvider clock)
    : IBodyReceiver where TMessage : class, IServerMessage<TMessage>
{
    /// <summary>A waiting message longer than this keeps only its text and is read again when its turn comes.</summary>
    public const int KeepRecordUpTo = 64 * 1024;

    /// <summary>Bodies of five characters or fewer are never queued.</summary>
    public const int ShortestMessage = 6;

    long heard;
    int hugeBodies;

    public InboundQueue<TMessage> Queue => queue;

    public InboundDrops Drops => drops;

    /// <summary>Messages read since the start (any thread).</summary>
    public long Heard => Interlocked.Read(ref heard);

    /// <summary>Whether a body over the pooled size came since the last call (and clears the mark).</summary>
    public bool TakeHugeBodies() => Interlocked.Exchange(ref hugeBodies, 0) == 1;

    public void OnBody(CompressAndDecomperassion.InflatedBody body, string exchange)
    {
        if (!body.HasMoreCharsThan(ShortestMessage - 1) || Read(body.Utf8, null) is not { } message)
        {
            body.Dispose();
            return;
        }
        Enqueue(new(message, body, IsPing(message), Now()));
    }

    public void OnBadBody(string exchange) => drops.Add(InboundDrops.Reason.NotGzip);

    /// <summary>Queues a text longer than 5 characters that reads as a record; shorter ones are discarded.</summary>
    public void OnText(string? value)
    {
        if (value is null || value.Length < ShortestMessage)
            return;
        if (Read(default, value) is { } message)
            Enqueue(new(message, value, IsPing(message), Now()));
    }

    static bool IsPing(TMessage message) => message.Action == ServerManager.GamePlayRequest.Ping;

    // to the millisecond, as the history writes it
    DateTimeOffset Now() => DateTimeOffset.FromUnixTimeMilliseconds(clock.GetUtcNow().ToUnixTimeMilliseconds());

    TMessage? Read(ReadOnlySpan<byte> utf8, string? text)
    {
        try
        {
            return text is null ? TMessage.Parse(utf8) : TMessage.Parse(text);
        }
        catch (Halvora.Session.RecordTooLargeException)
        {
            drops.Add(InboundDrops.Reason.TooManyRecords);
            return null;
        }
        catch (Exception)
        {
            // the reader's errors are all of one kind; whatever a hostile body makes it throw is the same junk
            drops.Add(InboundDrops.Reason.NotJsonObject);
            return null;
        }
    }

    void Enqueue(InboundQueue<TMessage>.Entry entry)
    {
        // a record can take many times the memory of its text (a long list of empty objects): big ones wait
        // as text, and the queue counts a kept record's estimated memory against its cap in bytes
        if (entry.Size > KeepRecordUpTo)
            entry.Message = null;
        if (entry.Size > CompressAndDecomperassion.PooledUpTo)
            Volatile.Write(ref hugeBodies, 1);
        Interlocked.Increment(ref heard);
        if (queue.Add(entry) is var dropped and > 0)
            drops.Add(InboundDrops.Reason.OverTheCap, dropped);
    }
}
