using Halvora.Engine;

namespace Halvora.Session;

/// <summary>
/// The session's fields, held once for the run in the loop's services: what the lobby hands to a table, the
/// table id, the logged-in player and its authorization header, the run token and the avatar cache. The
/// session object (<see cref="GameManager"/>) shows the same fields under the same names; the shell and the
/// tables read this object. Main thread only.
/// </summary>
public sealed class SessionState
{
    private string _tableId = "", _authHeader = "", _guid = "";

    /// <summary>The launch description of the table being played; null outside a table.</summary>
    public GameInfo_Response? gameInfo_responnse { get; set; }

    public string tableId
    {
        get => _tableId;
        set => _tableId = value ?? "";
    }

    public bool isSeatTaken { get; set; }

    /// <summary>The logged-in player; holds credentials, never log it.</summary>
    public LoginResponse? tempLoginResponse { get; set; }

    /// <summary>"Basic …" header of the logged-in player; a credential, never log it.</summary>
    /// <summary>Every credential this session holds (the launch description's secret key, access token and broker
    /// password, and the REST authorization header), for scrubbing text before it is logged or kept.</summary>
    public string[] Credentials()
    {
        var launch = gameInfo_responnse;
        return [launch?.secretKey ?? "", launch?.authorization?.accessToken ?? "", launch?.mq?.password ?? "", authHeader];
    }

    public string authHeader
    {
        get => _authHeader;
        set => _authHeader = value ?? "";
    }

    /// <summary>The token of this run of the app (canonical lowercase UUID).</summary>
    public string Guid
    {
        get => _guid;
        set => _guid = value ?? "";
    }

    /// <summary>The active scene's name, " : " and its build index, set by the start-up and lobby screens.</summary>
    public string sceneName_ID { get; set; } = "";

    /// <summary>Debug log lines are written only while this is on (a setting).</summary>
    public bool isDebug { get; set; }

    /// <summary>The board's colour theme.</summary>
    public string ColorType { get; set; } = "Sky";

    /// <summary>Seats of the table shown in the waiting room.</summary>
    public int MaxSeat { get; set; }

    /// <summary>The local player's picture, for other screens.</summary>
    public Sprite? player_image { get; set; }

    /// <summary>The avatar cache: address, owner and picture per entry.</summary>
    public List<ImageData> Players_ImageData { get; } = new();

    /// <summary>The launch description's player id: the own player at the table ("" outside one).</summary>
    public string OwnPlayerId => gameInfo_responnse?.playerId ?? "";

    /// <summary>The logged-in player's id ("" before a login).</summary>
    public string LoginPlayerId => tempLoginResponse?.playerId ?? "";

    /// <summary>Whether the avatar cache holds a picture owned by the player.</summary>
    public bool HasPicture(string playerId) => Players_ImageData.Exists(d => d.PlayerId == playerId);

    /// <summary>The first cached picture of a player id, or null.</summary>
    public Sprite? CachedAvatar(string playerId) => Players_ImageData.Find(d => d.PlayerId == playerId)?.PlayerSp;

    public void AddPicture(string uri, string playerId, Sprite picture) =>
        Players_ImageData.Add(new ImageData { uri = uri, PlayerId = playerId, PlayerSp = picture });

    /// <summary>Forgets the table: what every exit to the lobby clears.</summary>
    public void ClearTable()
    {
        gameInfo_responnse = null;
        tableId = "";
        isSeatTaken = false;
    }

    public override string ToString() => $"SessionState(tableId={tableId}, seatTaken={isSeatTaken})";
}
