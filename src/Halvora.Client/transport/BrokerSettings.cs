/*
 * Holds one broker connection's settings as init-only values, filled by From or by an object
 * initializer; ToString gives a one-line form whose scheme follows SslEnable.
 */
using Halvora.Session;

namespace Halvora.Transport;

/// <summary>The broker settings a table connects with, copied from the launch description.</summary>
public sealed class BrokerSettings
{
    public string Host { get; init; } = "";
    public int Port { get; init; } = 5672;
    public string UserName { get; init; } = "";
    public string Password { get; init; } = "";
    public string VirtualHost { get; init; } = "";
    public string Exchange { get; init; } = "";
    public string ExchangeType { get; init; } = "topic";
    public bool SslEnable { get; init; }

    /// <summary>
    /// Null strings become empty, so the property defaults survive only when From is not used: a
    /// null exchangeType gives "", not "topic", and amqpPort is copied unchecked, 0 included.
    /// </summary>
    public static BrokerSettings From(Mq mq) => new()
    {
        Host = mq.host ?? "",
        Port = mq.amqpPort,
        UserName = mq.userName ?? "",
        Password = mq.password ?? "",
        VirtualHost = mq.virtualHost ?? "",
        Exchange = mq.exchange ?? "",
        ExchangeType = mq.exchangeType ?? "",
        SslEnable = mq.sslEnable,
    };

    /// <summary>Never shows the password.</summary>
    public override string ToString() =>
        $"{(SslEnable ? "amqps" : "amqp")}://{Host}:{Port} vhost={VirtualHost} user={UserName} exchange={Exchange} ({ExchangeType})";
}
