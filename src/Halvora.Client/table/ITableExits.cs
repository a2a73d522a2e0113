namespace Halvora.Table;

/// <summary>The ways from a table back to the lobby: each clears the session's table fields first.</summary>
public interface ITableExits
{
    /// <summary>Raised as the table is left, before the session's fields are cleared.</summary>
    event Action? Leaving;

    /// <summary>Leaves the table for the lobby.</summary>
    void DisconnectApp();

    /// <summary>Leaves the pool for the lobby.</summary>
    void UnJoinApp();

    /// <summary>Leaves for the lobby and forgets every stored preference.</summary>
    void UnAuthorizedApp();
}
