namespace Halvora.Protocol;

/// <summary>
/// One run of the table's pump every 0.1 s (main thread): takes the oldest queued message that does something
/// and hands it on by the order rules (<see cref="MessageOrder"/>). A message dropped unhandled (a stamp not newer
/// than the last) is passed over in the same run. A message whose handling throws stays at the head and is offered
/// again once, then dropped, so it never blocks the queue.
/// </summary>
public sealed class MessagePump<TMessage>(
    InboundQueue<TMessage> queue,
    MessageOrder order,
    TableLog log,
    Action pong,
    Action<TMessage, bool> dispatch,
    Action<InboundQueue<TMessage>.Entry, TMessage>? dispatching = null) where TMessage : class, IServerMessage<TMessage>
{
    /// <summary>How many times a queued text may fail before it is dropped, so it never blocks the queue.</summary>
    public const int AttemptsPerMessage = 2;

    // The entry taken but not finished: a dice turn between its two passes, or one that failed once.
    InboundQueue<TMessage>.Entry? current;

    /// <summary>Messages waiting to be pumped, the one in hand included.</summary>
    public int QueuedCount => queue.Count + (current is null ? 0 : 1);

    /// <summary>One run; true when a message took it (false: the queue ran dry).</summary>
    public bool Run()
    {
        for (var entry = current ?? queue.Take(); entry is not null; entry = current ?? queue.Take())
        {
            current = entry;
            if (Handle(entry))
                return true;
        }
        return false;
    }

    // True when the run was spent on the entry.
    bool Handle(InboundQueue<TMessage>.Entry entry)
    {
        if (log.Log.IsDebug)
            log.Log.Debug("GAMEPLAY:- " + log.Preview(entry));
        try
        {
            var message = entry.Message ??= entry.Text is { } text ? TMessage.Parse(text) : TMessage.Parse(entry.Utf8);
            switch (order.Next(message.Action, message.Stamp))
            {
                case MessageOrder.Step.Pong:
                    pong();
                    Finish(entry);
                    return true;
                case MessageOrder.Step.Stale:
                    Finish(entry);
                    return false;
                case MessageOrder.Step.ReplayMissedMove:
                    // the replay may change the record (seat rotation): the next pass reads it afresh
                    entry.Message = null;
                    dispatch(message, true);
                    order.Replayed();
                    entry.Failures = 0;
                    return true;
                default:
                    dispatching?.Invoke(entry, message);
                    dispatch(message, false);
                    Finish(entry);
                    return true;
            }
        }
        catch (Exception e)
        {
            entry.Message = null;
            log.Log.Error("GAMEPLAY error: " + e.GetType().Name + ": " + log.Redact(e.Message));
            if (++entry.Failures >= AttemptsPerMessage)
            {
                log.Log.Error("GAMEPLAY: a message that failed " + entry.Failures + " times was dropped.");
                Finish(entry);
            }
        }
        return true;
    }

    void Finish(InboundQueue<TMessage>.Entry entry)
    {
        if (current == entry)
            current = null;
        entry.Release();
    }
}
