/*
 * Carries the launch settings as records whose public field names are the JSON keys, case
 * included, so renaming a field stops it being read. Parse fills the outer record and its nested
 * ones in one read, and absent keys leave the initial values set here.
 */
namespace Halvora.Session;

/// <summary>The game-launch description the lobby page posts with "JoinTable"; read with <see cref="FieldJson"/>.</summary>
public class GameInfo_Response
{
    /// <summary>
    /// Stays null when the key is absent or null, like the other nested records.
    /// </summary>
    public Server? server;
    public Mq? mq;
    public string clientId = "";
    public string tableType = "";
    public string gameType = "";
    public string templateId = "";
    public string tableId = "";
    public string playerId = "";
    public string secretKey = "";
    public Currency? currency;
    public Authorization? authorization;
    public string game = "";

    public static GameInfo_Response Parse(string json) => FieldJson.FromJson<GameInfo_Response>(json);
}

/// <summary>Broker settings of one launch.</summary>
public class Mq
{
    public string host = "";
    /// <summary>
    /// Text such as "5671" reads as the number 5671; without the key, 5672 remains.
    /// </summary>
    public int amqpPort = 5672;
    public string webProt = "";
    public string virtualHost = "";
    public string userName = "";
    public string password = "";
    public string exchange = "";
    public string pingUrl = "";
    public bool sslEnable;
    /// <summary>
    /// An absent or null value leaves "topic", but an empty string replaces it.
    /// </summary>
    public string exchangeType = "topic";

    /// <summary>Never shows the password: these settings end up in log lines and exception texts.</summary>
    public override string ToString() =>
        $"Mq {{ host = {host}, amqpPort = {amqpPort}, virtualHost = {virtualHost}, userName = {userName}, " +
        $"exchange = {exchange}, exchangeType = {exchangeType}, sslEnable = {sslEnable} }}";
}

public class Server
{
    public string https = "";
    public string wss = "";
    public string domain = "";
    public string port = "";
    public string service = "";
}

public class Currency
{
    public string currencySymbol = "";
}

public class Authorization
{
    public string accessToken = "";

    /// <summary>
    /// Masks the token so that printing the record does not reveal it.
    /// </summary>
    public override string ToString() => "Authorization { accessToken = *** }";
}
