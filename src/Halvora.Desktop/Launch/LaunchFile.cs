using System.Text.Json;
using Halvora.Session;

namespace Halvora.Desktop.Launch;

/// <summary>
/// A game-launch description read from a file for <c>--launch</c>: the same record the lobby page posts with
/// "JoinTable". The file holds the broker password and the player's tokens, so no error text ever quotes it.
/// </summary>
public sealed class LaunchFile
{
    /// <summary>A launch description is a few kilobytes; anything far larger is not one.</summary>
    public const long MaxBytes = 1 << 20;

    public const string LudoGame = "ludo";
    public const string SnakeLadderGame = "snake-ladder";

    private LaunchFile(GameInfo_Response launch, string sceneName, LaunchPlayer? player)
    {
        Launch = launch;
        SceneName = sceneName;
        Player = player;
    }

    public GameInfo_Response Launch { get; }

    /// <summary>
    /// The player's own display fields, when the file carries them beside the description (the launch script
    /// copies them from the login reply): the lobby's login record is not there to give them.
    /// </summary>
    public LaunchPlayer? Player { get; }

    /// <summary>The table scene of the description's <c>game</c>.</summary>
    public string SceneName { get; }

    /// <summary>The table scene of a <c>game</c> value, or null for one this client does not play.</summary>
    public static string? SceneFor(string game) => game switch
    {
        LudoGame => ZqConstants.Scene.GamePlay_L,
        SnakeLadderGame => ZqConstants.Scene.GamePlay_SL,
        _ => null,
    };

    /// <summary>Reads and checks the file; null and an error text (safe to print) when it is not usable.</summary>
    public static LaunchFile? Read(string path, out string? error)
    {
        error = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"the launch file '{path}' does not exist";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                error = $"the launch file '{path}' is larger than {MaxBytes / 1024} KB; it is not a launch description";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the launch file '{path}' cannot be read ({e.GetType().Name})";
            return null;
        }
        return Parse(text, path, out error);
    }

    /// <summary>Checks a launch description's text; <paramref name="where"/> names it in errors.</summary>
    public static LaunchFile? Parse(string text, string where, out string? error)
    {
        error = null;
        GameInfo_Response launch;
        LaunchPlayer? player = null;
        try
        {
            using (var doc = JsonDocument.Parse(text))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    error = $"the launch file '{where}' is not a JSON object";
                    return null;
                }
                if (doc.RootElement.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object)
                    player = FieldJson.FromJson<LaunchPlayer>(p.GetRawText());
            }
            launch = GameInfo_Response.Parse(text);
        }
        catch (JsonException e)
        {
            // the reader's position only: its message may quote the text around a wrong value
            var at = e.Path is { Length: > 0 } p ? $" at {p}" : e.LineNumber is { } line ? $" on line {line + 1}" : "";
            error = $"the launch file '{where}' is not a valid launch description (bad JSON{at})";
            return null;
        }

        var scene = SceneFor(launch.game ?? "");
        if (scene == null)
        {
            error = $"the launch file '{where}' names game '{Printable(launch.game)}'; expected '{LudoGame}' or '{SnakeLadderGame}'";
            return null;
        }
        var missing = new List<string>();
        if (launch.mq == null) missing.Add("mq");
        else
        {
            if (string.IsNullOrWhiteSpace(launch.mq.host)) missing.Add("mq.host");
            if (string.IsNullOrWhiteSpace(launch.mq.exchange)) missing.Add("mq.exchange");
        }
        if (string.IsNullOrEmpty(launch.playerId)) missing.Add("playerId");
        if (string.IsNullOrEmpty(launch.secretKey)) missing.Add("secretKey");
        if (missing.Count > 0)
        {
            error = $"the launch file '{where}' lacks {string.Join(", ", missing)}";
            return null;
        }
        if (launch.mq!.amqpPort is <= 0 or > 65535)
        {
            error = $"the launch file '{where}' has mq.amqpPort {launch.mq.amqpPort}, outside 1 to 65535";
            return null;
        }
        return new LaunchFile(launch, scene, player);
    }

    /// <summary>
    /// Puts the description into the session as the web shell's "JoinTable" does: the description, its table
    /// id, and a run token when the splash screen has not made one. Without a lobby no player has logged in, yet
    /// the tables find the own seat and the own notices by the logged-in player's id: the session gets a login
    /// record that carries the launch's player id and the file's display fields, so the waiting room's own box
    /// shows the player's nick name (the lobby replaces the record with the stored login when it opens).
    /// </summary>
    public void ApplyTo(GameManager session)
    {
        session.gameInfo_responnse = Launch;
        session.tableId = Launch.tableId ?? "";
        if (string.IsNullOrEmpty(session.Guid)) session.Guid = System.Guid.NewGuid().ToString("D");
        session.tempLoginResponse ??= new LoginResponse
        {
            playerId = Launch.playerId,
            nickName = Player is { } p ? Halvora.Shell.PlayerNames.Shown(p.nickName, p.userName) : "",
            userName = Player?.userName ?? "",
            profileImgUrl = Player?.profileImgUrl ?? "",
        };
    }

    // A game name is not secret, but it comes from outside: keep it short and on one line.
    private static string Printable(string? value)
    {
        var v = value ?? "";
        if (v.Length > 40) v = v[..40] + "…";
        return new string(v.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}

/// <summary>The player's display fields a launch file may carry under "player"; nothing secret is read from it.</summary>
public sealed class LaunchPlayer
{
    public string nickName = "";
    public string userName = "";
    public string profileImgUrl = "";
}
