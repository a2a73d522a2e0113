/*
 * Carries the table messages between client and server as plain data, with JSON conversion only at
 * the two ends. Incoming text or bytes enter through Response.Parse; a dispatcher then picks a
 * handler by the envelope's action and reads the table state from responsePacket.tableModel.
 * Outgoing messages are GamePlayRequest objects that a sender fills in and ToJson serialises. The
 * lists of chairs, tokens and rules are typed with the three type parameters, so each game reads
 * its own record classes without casts. The records check nothing themselves, so their readers
 * must handle nulls and absent values.
 */
using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>
/// The table protocol's records, shared by both games. Each game closes this family with its own
/// <c>Chair</c>, <c>TokenList</c> and <c>Rule</c>, the only records whose shape or initial values differ;
/// every other record is written once here. Records are public fields in wire order, read and written
/// with <see cref="FieldJson"/>.
/// </summary>
public abstract class RequestResponseModelBase<TChair, TTokenList, TRule>
    where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
    where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
    where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
{
    /// <summary>
    /// Only a class in this assembly can derive from this one. The nested records are then reached
    /// through the game's subclass, as in RequestResponseModel.Response.
    /// </summary>
    private protected RequestResponseModelBase() { }

    /// <summary>The envelope of every server message.</summary>
    public class Response : IServerMessage<Response>
    {
        /// <summary>
        /// Left at 0, which is ErrorCode.None, when the server sends no code. The Snakes and
        /// Ladders pump takes over a message with code 20 by asking for another table; its
        /// HandleErrorCode returns false for other codes.
        /// </summary>
        public int errorCode;
        public long timeStamp = long.MinValue;
        public long nextNumber = long.MinValue;
        public bool success;
        public string message = "";
        /// <summary>
        /// Matched exactly, case included, against the ServerManager.GamePlayRequest constants; in
        /// the Snakes and Ladders dispatcher an action without a case does nothing.
        /// </summary>
        public string action = "";
        /// <summary>
        /// Null when the message has no payload, so readers go through it with "?.". A TableDetail
        /// message without it counts as a game not under way and leads to the waiting room.
        /// </summary>
        public TableDetailResponse? responsePacket;
        public List<string>? listOfErrors;

        /// <summary>Reads one server message.</summary>
        /// <exception cref="System.Text.Json.JsonException">not JSON, or not an object</exception>
        public static Response Parse(string text) => ProtocolJson.Read<Response>(text);

        /// <summary>Reads one server message from its UTF-8 bytes, as <see cref="Parse(string)"/> reads its text.</summary>
        /// <exception cref="System.Text.Json.JsonException">not JSON, or not an object</exception>
        public static Response Parse(ReadOnlySpan<byte> utf8) => ProtocolJson.Read<Response>(utf8);

        /// <summary>
        /// Reachable only through the interface, which lets code handle a message of either game
        /// without naming its chair, token or rule types.
        /// </summary>
        string IServerMessage<Response>.Action => action;

        /// <summary>
        /// Gives long.MinValue when the message had no timeStamp, which orders it before any real
        /// stamp.
        /// </summary>
        long IServerMessage<Response>.Stamp => timeStamp;
    }

    /// <summary>
    /// One payload type serves many actions, so a reader must check that the nested record it needs
    /// is present: for WaitingForGame the start hand-over runs only if tableModel is not null.
    /// Numbers start at 0 here, so a missing number looks the same as a sent 0.
    /// </summary>
    public class TableDetailResponse
    {
        public int recordsTotal;
        public int total;
        public int recordsFiltered;
        public int chairId;
        public long dateOfBirth;
        public float walletBalance;
        public double betAmount;
        public double winAmount;
        /// <summary>
        /// The field name doubles as the JSON key, so correcting the spelling would stop the value
        /// from being read.
        /// </summary>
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
        public string SharingNote = "";
        /// <summary>
        /// Separate from tableModel.tableStatus, which is the one the TableDetail case tests to
        /// choose between board and waiting room.
        /// </summary>
        public string tableStatus = "";
        public TableModel? tableModel;
        public GameSetting? gameSetting;
        public PlayerBets? playerBets;
        public Template? template;
        public List<TableRecord>? tableRecords;
        public TableRecord? tableRecord;
    }

    /// <summary>The table state.</summary>
    public class TableModel
    {
        public int diceNumber;
        public int roundCompleted;
        public int completedTimeInSeconds;
        public int playedGameCount;
        public double gamePoolPrize;
        public string tableId = "";
        /// <summary>
        /// Compared with the ServerManager.TableStatus values: GameRunning, Turn and Result hide
        /// the waiting room on a TableDetail message, while any other value, or null, shows it.
        /// </summary>
        public string tableStatus = "";
        public string privateTableCode = "";
        public string rouletteTableType = "";
        public string winningNumber = "";
        public string targetCardRank = "";
        public Timer? timer;
        public TableConfig? tableConfig;
        public CustomTimer? customTimer;
        public CustomTimer? tableTurnTimer;
        /// <summary>
        /// The elements are the game's own Chair class, so the initial values and fields it sets
        /// apply to every seat read.
        /// </summary>
        public List<TChair>? chairs;
        public List<WinnerPlayerList>? winnerPlayerList;
        public List<TokenMovement>? tokenMovements;
    }

    public class TableConfig
    {
        public bool startBySixOnly;
        public int minimumPlayerToStart;
        public int playerCount;
        public int turnTime;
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
        /// <summary>
        /// A list here and in TableRecord, but a single int under the same name in Template; the
        /// three cannot share reading code.
        /// </summary>
        public List<int>? everyWinnerWinningPercentage;
        public List<TRule>? rules;
    }

    /// <summary>One snake or ladder; a game may add fields after these.</summary>
    public abstract class RuleRecord
    {
        public int pointA;
        public int pointB;
        public string ruleType = "";
        public string imageUrl = "";
    }

    /// <summary>One seat; the games differ in its initial values.</summary>
    public abstract class ChairRecord
    {
        public int index;
        public int countTurn;
        public int countScore;
        public int countCapturedToken;
        public int autoPlayCount;
        public string playerStatus = "";
        public PlayerModel? playerModel;
        public Token? token;
        public List<TTokenList>? tokenList;
    }

    public class PlayerModel
    {
        public int index;
        public string mobile = "";
        public string playerId = "";
        public string avatar = "";
        public string userName = "";
        public string playerName = "";
    }

    /// <summary>
    /// Has the fields of TokenListRecord except tokenScore, and is not a type parameter, so its
    /// initial values are the same in both games.
    /// </summary>
    public class Token
    {
        public int tokenIndex;
        public int tokenPosition;
        public int tokenLastPosition;
        public List<int>? positionMovement;
    }

    /// <summary>One token of a seat; the games differ in its initial values.</summary>
    public abstract class TokenListRecord
    {
        public int tokenIndex;
        public int tokenPosition;
        public int tokenScore;
        public int tokenLastPosition;
        public List<int>? positionMovement;
    }

    public class WinnerPlayerList
    {
        public int chairIndex;
        /// <summary>
        /// A long, while ChairRecord.countScore is an int; copying this value to a chair needs a
        /// cast, and 3,000,000,000 would not fit.
        /// </summary>
        public long countScore;
        public int winningPosition;
        public double winningAmount;
        public string playerId = "";
        public string playerName = "";
        public string userName = "";
        /// <summary>
        /// A key of its own beside userName, not a duplicate to merge.
        /// </summary>
        public string userneme = "";
        public string avatar = "";
    }

    /// <summary>
    /// Names its chair because the list hangs on the table; Token and TokenListRecord sit inside a
    /// chair and need no chairIndex.
    /// </summary>
    public class TokenMovement
    {
        public int chairIndex;
        public int tokenIndex;
        public int tokenLastPosition;
        public int tokenPosition;
    }

    public class CustomTimer
    {
        public int counter;
        public int countDown;
    }

    /// <summary>
    /// Inside this class and its subclasses the plain name Timer means this record, not a .NET
    /// timer. It has the same fields as CustomTimer, yet the two are unrelated types and cannot be
    /// assigned to each other.
    /// </summary>
    public class Timer
    {
        public int counter;
        public int countDown;
    }

    /// <summary>The stake pool of the waiting room; the minimum values mark a field the server did not send.</summary>
    public class Template
    {
        /// <summary>
        /// Test for the marker before calculating: a turnTime sent as 0 stays 0, a missing one is
        /// int.MinValue, and subtracting 1 from that wraps to int.MaxValue in unchecked code.
        /// </summary>
        public int playerCount = int.MinValue;
        public int turnTime = int.MinValue;
        public int graceTime = int.MinValue;
        public int totalNumberOfWinners = int.MinValue;
        public int everyWinnerWinningPercentage = int.MinValue;
        public int limitValue = int.MinValue;
        public double betAmount = double.MinValue;
        public double feeAmount = double.MinValue;
        /// <summary>
        /// The same care applies to elapsed times: 1000 - long.MinValue overflows to a negative
        /// number in unchecked code.
        /// </summary>
        public long joinedTimeStamp = long.MinValue;
        public long kickedTimeStamp = long.MinValue;
        public string recordId = "";
        public string templateTitle = "";
        public string limit = "";
    }

    /// <summary>
    /// Arrives either as the list tableRecords or alone as tableRecord. Unlike in Template, its
    /// numbers start at 0, so a missing one cannot be recognised.
    /// </summary>
    public class TableRecord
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

    public class GameSetting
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

    public class PlayerBets
    {
        public double Bahar;
        public double Andar;
    }

    /// <summary>Every client-to-server message; written with all nine keys in this order.</summary>
    public class GamePlayRequest
    {
        /// <summary>
        /// Sent even when the caller does not set it, so a request that concerns no chair still
        /// carries chairId 0; the same holds for tokenIndex.
        /// </summary>
        public int chairId;
        public int tokenIndex;
        public string action = "";
        public string authorization = "";
        public string clientId = "";
        public string tableId = "";
        public string message = "";
        public string templateId = "";
        public string uniqueToken = "";

        /// <summary>
        /// Output follows the declaration order, so adding, renaming or moving a field above
        /// changes the JSON of every request, whatever its action.
        /// </summary>
        public string ToJson() => FieldJson.ToJson(this);
    }
}
