using Halvora.Transport;

namespace Robustness.Tests.Support;

/// <summary>Valid inputs to mutate: the recorded table messages and records as the page and the server send them.</summary>
public static class Seeds
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "fixtures");

    public static readonly string[] MessageNames = ["tabledetail", "tokenplayed-capture", "result"];

    public static byte[] GzipMessage(string name) => File.ReadAllBytes(Path.Combine(Folder, name + ".json.gz"));

    public static byte[][] GzipMessages { get; } = [.. MessageNames.Select(GzipMessage)];

    public static string[] MessageTexts { get; } = [.. GzipMessages.Select(CompressAndDecomperassion.Decompress), SnakeLadderTable];

    /// <summary>A Snakes and Ladders table with its rules and token paths.</summary>
    public const string SnakeLadderTable = """
        {"errorCode":0,"timeStamp":1766481400000,"success":true,"message":"","action":"TokenPlayed",
         "responsePacket":{"tableId":"sl-1","gameSessionId":"gs-9","tableModel":{"diceNumber":3,"gamePoolPrize":36,
          "tableStatus":"GameRunning","tableConfig":{"playerCount":2,"turnTime":10,"graceTime":5,"limit":"TurnLimit","limitValue":30,
           "rules":[{"pointA":17,"pointB":7,"ruleType":"SNAKE","imageUrl":"http://127.0.0.1/r/17-7.png","assetsType":"Snake"},
                    {"pointA":4,"pointB":14,"ruleType":"LADDER","imageUrl":"http://127.0.0.1/r/4-14.png","assetsType":"Ladder"}]},
          "customTimer":{"counter":0,"countDown":8},
          "chairs":[{"index":0,"countScore":14,"playerStatus":"WaitingForTurn","playerModel":{"playerId":"a","playerName":"A"},
                     "tokenList":[{"tokenIndex":0,"tokenPosition":14,"positionMovement":[2,3,4,14]}]},
                    {"index":1,"playerStatus":"DiceTurn","playerModel":{"playerId":"b","userName":"b"},"tokenList":[{"tokenIndex":0,"tokenPosition":-1}]},
                    {"index":2,"playerStatus":"None"},{"index":3,"playerStatus":"None"}],
          "tokenMovements":[{"chairIndex":0,"tokenIndex":0,"tokenLastPosition":1,"tokenPosition":14}]}}}
        """;

    public const string SecretKey = "sk-3f9d27c1a8e54b06b1d2";
    public const string AccessToken = "at-eyJhbGciOiJIUzI1NiJ9.c2VjcmV0LXRva2Vu.q7Zx";
    public const string BrokerPassword = "mq-pass-6b1e0f4c9a";

    public static readonly string LoginResponse = $$$"""
        {"playerId":"pl-c52d9e1f07","countryCode":"+91","mobileNumber":"9876543210","userName":"kabir",
         "nickName":"Kabir","fullName":"Kabir Singh","gender":"M","profileImgUrl":"http://127.0.0.1/a.png",
         "mobileVerified":true,"secretKey":"{{{SecretKey}}}","kycVerificationStatus":"Verified","vibration":true,
         "sound":true,"music":false,"referralCode":"KAB123","addCashTxnId":"","authToken":{"accessToken":"{{{AccessToken}}}"}}
        """;

    public static readonly string GameInfo = $$$"""
        {"server":{"https":"http://127.0.0.1:8080","wss":"","domain":"127.0.0.1","port":"8080","service":"api"},
         "mq":{"host":"127.0.0.1","amqpPort":5672,"webProt":"15674","virtualHost":"/","userName":"player",
               "password":"{{{BrokerPassword}}}","exchange":"halvora","pingUrl":"http://127.0.0.1:8080/ping","sslEnable":false,"exchangeType":"topic"},
         "clientId":"c-1","tableType":"Public","gameType":"NoLimit","templateId":"tpl-50","tableId":"","playerId":"pl-c52d9e1f07",
         "secretKey":"{{{SecretKey}}}","currency":{"currencySymbol":"\u20B9"},"authorization":{"accessToken":"{{{AccessToken}}}"},"game":"Ludo"}
        """;

    public const string StillMatching = """
        {"errorCode":0,"success":true,"message":"ok","responsePacket":{"stillMatching":false,"tableId":"tbl-9"}}
        """;
}
