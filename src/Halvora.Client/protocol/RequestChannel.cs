using Halvora.Transport;

namespace Halvora.Protocol;

/// <summary>The way out for a table's requests: the broker client publishes them; the debug line never carries a credential.</summary>
public sealed class RequestChannel(ITableBroker broker, TableLog log)
{
    /// <summary>Hands a request to the broker client (it compresses and publishes it); nothing waits for a reply.</summary>
    public bool SendRequest(string message)
    {
        broker.sendMessage(message);
        if (log.Log.IsDebug)
            log.Log.Debug("Request:- " + log.Redact(message));
        return true;
    }
}
