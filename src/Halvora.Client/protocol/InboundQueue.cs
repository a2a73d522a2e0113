using Halvora.Transport;

namespace Halvora.Protocol;

/// <summary>
/// The pump's inbound queue: messages read at receipt, oldest first, shared between the broker's delivery thread
/// (adds) and the main thread (takes) under one lock. It holds at most <see cref="MaxMessages"/> messages and
/// <see cref="MaxBytes"/> bytes of text and kept records (an entry's <see cref="Entry.Weight"/>): past either,
/// the oldest waiting messages that are not pings are dropped (a ping only when nothing else is left), so a
/// burst can neither hold the client's memory nor bury a ping.
/// </summary>
public sealed class InboundQueue<TMessage> where TMessage : class
{
    public const int DefaultMaxMessages = 1000;
    public const long DefaultMaxBytes = 32L << 20;

    /// <summary>One received message: its record as read at receipt and the text it came as.</summary>
    public sealed class Entry
    {
        CompressAndDecomperassion.InflatedBody body;

        public Entry(TMessage message, string text, bool isPing, DateTimeOffset receivedAt)
        {
            Message = message;
            Text = text;
            IsPing = isPing;
            ReceivedAt = receivedAt;
            Size = text.Length;
        }

        /// <param name="body">taken over: the entry disposes it</param>
        public Entry(TMessage message, CompressAndDecomperassion.InflatedBody body, bool isPing, DateTimeOffset receivedAt)
        {
            Message = message;
            this.body = body;
            IsPing = isPing;
            ReceivedAt = receivedAt;
            Size = body.Utf8.Length;
        }

        /// <summary>The record; null once a pass over it may have changed it and it must be read again.</summary>
        public TMessage? Message { get; set; }

        /// <summary>The text as handed in, or null for a broker body (see <see cref="Utf8"/>).</summary>
        public string? Text { get; }

        public ReadOnlySpan<byte> Utf8 => body.Utf8;

        public bool IsPing { get; }

        public DateTimeOffset ReceivedAt { get; }

        /// <summary>Bytes of the body (characters for a text).</summary>
        public long Size { get; }

        /// <summary>What the entry counts against the cap: its size, and an estimate of its record's memory
        /// while it keeps one; set as it is queued.</summary>
        public long Weight { get; private set; }

        // A record can take many times the memory of its text: an empty chair, "{},", is a record of about a
        // hundred bytes and its list slot. Every record opens with '{'; every list element but the first
        // follows a ','.
        const int BytesPerRecord = 128;
        const int BytesPerElement = 8;

        internal void Weigh()
        {
            if (Message is null)
            {
                Weight = Size;
                return;
            }
            var (records, elements) = Text is { } text
                ? (text.AsSpan().Count('{'), text.AsSpan().Count(','))
                : (Utf8.Count((byte)'{'), Utf8.Count((byte)','));
            Weight = Size + (long)records * BytesPerRecord + (long)elements * BytesPerElement;
        }

        /// <summary>How often handling it has failed.</summary>
        public int Failures { get; set; }

        public string ToText() => Text ?? body.ToText();

        /// <summary>At most the first <paramref name="chars"/> characters (for a body, of as many bytes).</summary>
        public string Start(int chars, out bool whole)
        {
            whole = Size <= chars;
            if (whole)
                return ToText();
            return Text is { } text ? text[..chars] : System.Text.Encoding.UTF8.GetString(body.Utf8[..chars]);
        }

        /// <summary>Gives the body's buffer back; once the entry is done with.</summary>
        public void Release() => body.Dispose();
    }

    readonly object gate = new();
    readonly LinkedList<Entry> entries = new();
    long bytes;

    public InboundQueue(int maxMessages = DefaultMaxMessages, long maxBytes = DefaultMaxBytes)
    {
        MaxMessages = Math.Max(1, maxMessages);
        MaxBytes = Math.Max(1, maxBytes);
    }

    public int MaxMessages { get; }

    public long MaxBytes { get; }

    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    public long Bytes
    {
        get { lock (gate) return bytes; }
    }

    /// <summary>Queues the entry; returns how many older entries were dropped to make room (already released).</summary>
    public int Add(Entry entry)
    {
        entry.Weigh();
        List<Entry>? dropped = null;
        lock (gate)
        {
            entries.AddLast(entry);
            bytes += entry.Weight;
            while (entries.Count > MaxMessages || (bytes > MaxBytes && entries.Count > 1))
            {
                var victim = OldestDroppable();
                entries.Remove(victim);
                bytes -= victim.Value.Weight;
                (dropped ??= []).Add(victim.Value);
            }
        }
        if (dropped is null)
            return 0;
        foreach (var e in dropped)
            e.Release();
        return dropped.Count;
    }

    /// <summary>Takes the oldest entry out, or null when there is none.</summary>
    public Entry? Take()
    {
        lock (gate)
        {
            if (entries.First is not { } first)
                return null;
            entries.RemoveFirst();
            bytes -= first.Value.Weight;
            return first.Value;
        }
    }

    // The newest entry (the one just added) goes only when it alone is left to drop.
    LinkedListNode<Entry> OldestDroppable()
    {
        for (var node = entries.First; node is not null && node != entries.Last; node = node.Next)
        {
            if (!node.Value.IsPing)
                return node;
        }
        return entries.First!;
    }
}
