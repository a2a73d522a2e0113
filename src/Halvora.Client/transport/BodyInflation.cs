namespace Halvora.Transport;

/// <summary>How a delivered body reaches its receiver: inflated, or reported as unreadable.</summary>
public static class BodyInflation
{
    /// <summary>Inflates <paramref name="body"/> and hands it to <paramref name="receiver"/> (on the caller's thread).</summary>
    public static void Deliver(this IBodyReceiver receiver, byte[] body, string exchange)
    {
        CompressAndDecomperassion.InflatedBody inflated;
        try
        {
            inflated = CompressAndDecomperassion.Inflate(body);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            receiver.OnBadBody(exchange);
            return;
        }
        receiver.OnBody(inflated, exchange);
    }
}
