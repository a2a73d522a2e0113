/*
 * Builds the object canIPlay returns, which tells the app where to connect and as whom. It joins
 * the REST address, the broker settings, the player's own broker login and keys, and the chosen
 * template.
 */
using System.Globalization;
using Halvora.DevServer.Store;

namespace Halvora.DevServer.Rest;

/// <summary>The game-launch description the page hands to the app with "JoinTable".</summary>
public static class LaunchDescription
{
    /// <summary>The description for <paramref name="player"/>, who connects to the broker as <paramref name="login"/>.</summary>
    public static object For(ServiceContext service, PlayerRecord player, TableTemplateInfo template, BrokerLogin login)
    {
        // CanIPlay answers 503 before it gets here without a broker, so this throw points to a
        // caller that skipped that check.
        var broker = service.Broker ?? throw new InvalidOperationException("no broker settings");
        // The base must be an absolute address. Port falls back to the default of the scheme, so
        // an http base without a port gives "80".
        var address = new Uri(service.Address.Base);
        // ApiResults.Json has no naming policy, so these property names reach the client as
        // spelled; renaming one changes the reply.
        return new
        {
            server = new
            {
                https = address.Scheme,
                wss = "",
                domain = address.Host,
                port = address.Port.ToString(CultureInfo.InvariantCulture),
                service = "",
            },
            mq = new
            {
                host = broker.Host,
                amqpPort = broker.AmqpPort,
                webProt = "",
                virtualHost = broker.VirtualHost,
                userName = login.UserName,
                password = login.Password,
                exchange = broker.Exchange,
                pingUrl = broker.PingUrl,
                sslEnable = broker.SslEnable,
                exchangeType = broker.ExchangeType,
            },
            clientId = player.Account.ClientId,
            tableType = "Public",
            gameType = template.GameType,
            templateId = template.TemplateId,
            tableId = "",
            playerId = player.Account.PlayerId,
            secretKey = player.Account.SecretKey,
            currency = new { currencySymbol = "₹" },
            authorization = new { accessToken = player.Account.AccessToken },
            game = template.Game,
        };
    }
}
