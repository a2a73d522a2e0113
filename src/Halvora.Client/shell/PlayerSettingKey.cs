using Halvora.Session;

namespace Halvora.Shell;

/// <summary>The preference key of a table setting kept per player.</summary>
public static class PlayerSettingKey
{
    /// <summary>
    /// The prefix followed by the logged-in player's id (the table's own player id without a login); the id comes
    /// from the launch description, so it is kept short and plain inside a key.
    /// </summary>
    public static string For(string prefix, SessionState session)
    {
        var id = session.LoginPlayerId;
        if (string.IsNullOrEmpty(id)) id = session.OwnPlayerId;
        return prefix + new string((id ?? "").Where(char.IsAsciiLetterOrDigit).Take(64).ToArray());
    }
}
