namespace Halvora.Transport;

/// <summary>
/// Where the table's broker client hands each delivery, inflated, on the AMQP client's thread: a receiver only
/// hands the data over.
/// </summary>
public interface IBodyReceiver
{
    /// <summary>A body that inflated; taken over: the receiver disposes it.</summary>
    void OnBody(CompressAndDecomperassion.InflatedBody body, string exchange);

    /// <summary>A body that is not whole gzip members, or inflates beyond the cap: nothing to read.</summary>
    void OnBadBody(string exchange);
}
