using System.Globalization;

namespace Halvora.DevServer;

/// <summary>Turns an AMQP address (amqp://USER:PASS@HOST:PORT/VHOST) into the broker settings handed to clients.</summary>
public static class BrokerAddress
{
    public static BrokerInfo Parse(string url, string exchange, string pingUrl)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "amqp" && uri.Scheme != "amqps"))
            throw new ArgumentException("the broker address must look like amqp://USER:PASS@HOST:PORT/VHOST");
        if (string.IsNullOrEmpty(uri.Host)) throw new ArgumentException("the broker address has no host");
        var ssl = uri.Scheme == "amqps";
        var port = uri.IsDefaultPort || uri.Port <= 0 ? (ssl ? 5671 : 5672) : uri.Port;

        string user = "guest", password = "guest";
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            var parts = uri.UserInfo.Split(':', 2);
            user = Uri.UnescapeDataString(parts[0]);
            password = parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "";
        }

        // An empty path is the default virtual host "/"; otherwise the path (without its slash) is the name.
        var path = uri.AbsolutePath;
        var virtualHost = path is "" or "/" ? "/" : Uri.UnescapeDataString(path[1..]);
        return new BrokerInfo(uri.IdnHost, port, virtualHost, user, password, exchange, ssl, "topic", pingUrl);
    }

    public static string Describe(BrokerInfo broker) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{(broker.SslEnable ? "amqps" : "amqp")}://{broker.UserName}@{broker.Host}:{broker.AmqpPort} vhost \"{broker.VirtualHost}\" exchange \"{broker.Exchange}\"");
}
