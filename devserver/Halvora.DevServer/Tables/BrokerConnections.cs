/*
 * Holds the connection settings and the exchange declaration for broker clients, so that callers
 * connect and declare in the same way. Empty settings fall back to the "/" virtual host and a
 * topic exchange.
 */
using RabbitMQ.Client;

namespace Halvora.DevServer.Tables;

internal static class BrokerConnections
{
    /// <summary>
    /// After a dropped connection the client retries every two seconds and restores its queues,
    /// bindings and consumers. With TLS on, the certificate must match the host name.
    /// </summary>
    public static ConnectionFactory Factory(BrokerInfo broker, string name) => new()
    {
        HostName = broker.Host,
        Port = broker.AmqpPort,
        VirtualHost = string.IsNullOrEmpty(broker.VirtualHost) ? "/" : broker.VirtualHost,
        UserName = broker.UserName,
        Password = broker.Password,
        Ssl = new SslOption { Enabled = broker.SslEnable, ServerName = broker.Host },
        AutomaticRecoveryEnabled = true,
        TopologyRecoveryEnabled = true,
        NetworkRecoveryInterval = TimeSpan.FromSeconds(2),
        RequestedHeartbeat = TimeSpan.FromSeconds(10),
        RequestedConnectionTimeout = TimeSpan.FromSeconds(10),
        ClientProvidedName = name,
    };

    /// <summary>The exchange as the client declares it: a durable topic exchange.</summary>
    public static Task DeclareExchangeAsync(IChannel channel, BrokerInfo broker, CancellationToken ct) =>
        channel.ExchangeDeclareAsync(broker.Exchange,
            string.IsNullOrEmpty(broker.ExchangeType) ? ExchangeType.Topic : broker.ExchangeType,
            durable: true, autoDelete: false, cancellationToken: ct);
}
