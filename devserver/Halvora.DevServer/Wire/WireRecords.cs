// Server-side copies of the table protocol records. Field names are the JSON keys, letter for letter,
// and their declaration order is the wire order. Written independently of the client's copies so that
// each side checks the other.
#pragma warning disable CA1051, CA1707, IDE1006
namespace Halvora.DevServer.Wire;

/// <summary>
/// Serialised with WireCodec.Json, which needs IncludeFields because these are public fields, not
/// properties. Null members are left out of the JSON, while zeros, false and empty strings are
/// written. A new number or string field therefore shows up in each record of this type, even when
/// nothing sets it.
/// </summary>
public sealed class Response
{
    public int errorCode;
    public long timeStamp;
    public long nextNumber;
    public bool success;
    public string message = "";
    public string action = "";
    /// <summary>
    /// When null, the key is absent from the JSON rather than written as null.
    /// </summary>
    public TableDetailResponse? responsePacket;
    public List<string>? listOfErrors;
}

/// <summary>
/// One shape for many kinds of reply: unset nested records and lists stay null and drop out, but
/// the flat fields go out with their defaults. A 0 or an empty string here can thus mean "not set"
/// as well as a real value.
/// </summary>
public sealed class TableDetailResponse
{
    public int recordsTotal;
    public int total;
    public int recordsFiltered;
    public int chairId;
    public long dateOfBirth;
    /// <summary>
    /// A float where the other amounts are double, so a double needs a cast before it can be stored
    /// here.
    /// </summary>
    public float walletBalance;
    public double betAmount;
    public double winAmount;
    public double loosAmount;
    public double transactionAmount;
    public bool canSendMoney;
    public bool mobileVerified;
    public string messageSenderId = "";
    public string playerId = "";
    public string message = "";
    public string tableId = "";
    public string messageSenderName = "";
    public string winningNumber = "";
    public string winningSide = "";
    public string gameSessionId = "";
    public string fullName = "";
    public string email = "";
    public string gender = "";
    public string countryCode = "";
    public string mobileNumber = "";
    public string profileImageUrl = "";
    public string secretKey = "";
    public string referralCode = "";
    public string languageCode = "";
    public string transactionId = "";
    public string dovrenUrl = "";
    /// <summary>
    /// The capital S is part of the key: JSON names are matched with case, so sharingNote would be
    /// a different key.
    /// </summary>
    public string SharingNote = "";
    public string tableStatus = "";
    public TableModel? tableModel;
    public GameSetting? gameSetting;
    public PlayerBets? playerBets;
    public Template? template;
    public List<TableRecord>? tableRecords;
    public TableRecord? tableRecord;
}

public sealed class TableModel
{
    public int diceNumber;
    public int roundCompleted;
    public int completedTimeInSeconds;
    public int playedGameCount;
    public double gamePoolPrize;
    public string tableId = "";
    public string tableStatus = "";
    public string privateTableCode = "";
    public string rouletteTableType = "";
    public string winningNumber = "";
    public string targetCardRank = "";
    public CustomTimer? timer;
    public TableConfig? tableConfig;
    /// <summary>
    /// In a Snakes and Ladders turn, countDown holds the ring units already gone. With turnTime 10
    /// and graceTime 5 the ring has 15 units; 2 s in, 2.5 units have passed, 12 whole ones are
    /// left, and TurnClock gives 15 − 12 = 3.
    /// </summary>
    public CustomTimer? customTimer;
    /// <summary>
    /// In a Ludo turn, countDown holds the units left minus one, because the client adds one back.
    /// With turnTime 10 the ring has 11 units; 2 s in, 8.5 are left, floored to 8, so TurnClock
    /// gives 7.
    /// </summary>
    public CustomTimer? tableTurnTimer;
    public List<Chair>? chairs;
    public List<WinnerPlayerList>? winnerPlayerList;
    public List<TokenMovement>? tokenMovements;
}

public sealed class TableConfig
{
    public bool startBySixOnly;
    public int minimumPlayerToStart;
    public int playerCount;
    /// <summary>
    /// Counts ring units of 0.8 s, not seconds. TurnClock scales and rounds it and keeps it at 1 or
    /// more: 15 at a scale of 0.5 is 7.5, sent as 8.
    /// </summary>
    public int turnTime;
    /// <summary>
    /// Scaled like turnTime but may fall to 0: 4 at a scale of 0.1 is 0.4, sent as 0.
    /// </summary>
    public int graceTime;
    public int totalNumberOfWinners;
    public int limitValue;
    public double betAmount;
    public double feeAmount;
    public string tableName = "";
    public string privatePublicType = "";
    public string boardType = "";
    public string limit = "";
    public string privateTableCode = "";
    public List<int>? everyWinnerWinningPercentage;
    public List<Rule>? rules;
}

public sealed class Rule
{
    public int pointA;
    public int pointB;
    public string ruleType = "";
    public string imageUrl = "";
    public string assetsType = "";
}

public sealed class Chair
{
    public int index;
    public int countTurn;
    public int countScore;
    public int countCapturedToken;
    public int autoPlayCount;
    public string playerStatus = "";
    public PlayerModel? playerModel;
    public Token? token;
    public List<TokenList>? tokenList;
}

public sealed class PlayerModel
{
    public int index;
    public string mobile = "";
    public string playerId = "";
    public string avatar = "";
    public string userName = "";
    public string playerName = "";
}

public sealed class Token
{
    public int tokenIndex;
    public int tokenPosition;
    public int tokenLastPosition;
    public List<int>? positionMovement;
}

/// <summary>
/// Describes a single token, despite the name; Chair.tokenList holds a list of these. It has the
/// fields of Token plus tokenScore.
/// </summary>
public sealed class TokenList
{
    public int tokenIndex;
    public int tokenPosition;
    public int tokenScore;
    public int tokenLastPosition;
    public List<int>? positionMovement;
}

public sealed class WinnerPlayerList
{
    public int chairIndex;
    public long countScore;
    public int winningPosition;
    public double winningAmount;
    public string playerId = "";
    public string playerName = "";
    public string userName = "";
    /// <summary>
    /// A key of its own beside userName. The field name is the JSON key, so respelling it would
    /// change the wire format.
    /// </summary>
    public string userneme = "";
    public string avatar = "";
}

public sealed class TokenMovement
{
    public int chairIndex;
    public int tokenIndex;
    public int tokenLastPosition;
    public int tokenPosition;
}

/// <summary>
/// The meaning of countDown depends on which TableModel field holds the timer: units left minus one
/// in tableTurnTimer, units gone in customTimer.
/// </summary>
public sealed class CustomTimer
{
    public int counter;
    public int countDown;
}

public sealed class Template
{
    public int playerCount;
    public int turnTime;
    public int graceTime;
    public int totalNumberOfWinners;
    /// <summary>One number here, unlike the table's list: the first paid place's share, in per cent.</summary>
    public int everyWinnerWinningPercentage;
    public int limitValue;
    public double betAmount;
    public double feeAmount;
    public long joinedTimeStamp;
    public long kickedTimeStamp;
    public string recordId = "";
    public string templateTitle = "";
    public string limit = "";
}

public sealed class TableRecord
{
    public int maxPlayer;
    public int turnTime;
    public int graceTime;
    public int totalNumberOfWinners;
    public int playingPlayers;
    public double betAmount;
    public string templateId = "";
    public string tableId = "";
    public string tableName = "";
    public string privateTableCode = "";
    public List<int>? everyWinnerWinningPercentage;
}

public sealed class GameSetting
{
    public int inMinBet;
    public int inMaxBet;
    public int outMinBet;
    public int outMaxBet;
    public int betWaitingTime;
    public int betReviewTime;
    public int wheelRotationTime;
    public int resultTime;
}

public sealed class PlayerBets
{
    public double Bahar;
    public double Andar;
}

/// <summary>Every client-to-server message.</summary>
public sealed class GamePlayRequest
{
    /// <summary>
    /// A request without this key reads as 0, which can't be told from an explicit 0; the same goes
    /// for tokenIndex.
    /// </summary>
    public int chairId;
    public int tokenIndex;
    /// <summary>
    /// The empty-string defaults here cover a missing key only: an explicit JSON null still
    /// overwrites them with null.
    /// </summary>
    public string action = "";
    public string authorization = "";
    public string clientId = "";
    public string tableId = "";
    public string message = "";
    public string templateId = "";
    public string uniqueToken = "";
}

/// <summary>Reply of the REST still-matching check.</summary>
public sealed class StillMatchingReply
{
    public int errorCode;
    public bool success;
    public string message = "";
    public StillMatchingPacket? responsePacket;
}

public sealed class StillMatchingPacket
{
    public bool stillMatching;
    public string tableId = "";
}
