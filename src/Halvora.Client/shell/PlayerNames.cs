namespace Halvora.Shell;

/// <summary>The one rule for the name a table shows for a player, in the waiting room, on a seat and on a result row.</summary>
public static class PlayerNames
{
    /// <summary><c>playerName</c>, or <c>userName</c> when the player name is empty or absent.</summary>
    public static string Shown(string? playerName, string? userName) =>
        string.IsNullOrEmpty(playerName) ? userName ?? "" : playerName;
}
