using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Table;

namespace Halvora.Protocol;

/// <summary>
/// The exits of a table: each clears the session's table fields, asks the web shell to show the lobby page
/// again, stops the network indicator and loads the lobby scene; an unauthorised access also forgets every stored
/// preference. A failing step is logged and the rest still runs.
/// </summary>
public sealed class TableExits(
    SessionState session,
    TableLog log,
    ILobbyRefresher? lobby,
    INetworkIndicator indicator,
    IPrefs prefs,
    Action loadLobby) : ITableExits
{
    /// <summary>Raised as the table is left, before anything else is done.</summary>
    public event Action? Leaving;

    public void DisconnectApp()
    {
        ClearTableFields();
        ReturnToLobby();
    }

    public void UnJoinApp()
    {
        ClearTableFields();
        ReturnToLobby();
    }

    public void UnAuthorizedApp()
    {
        ClearTableFields();
        try
        {
            prefs.DeleteAll();
        }
        catch (Exception e)
        {
            log.Log.Error("Clearing the preferences failed: " + e.Message);
        }
        ReturnToLobby();
    }

    void ClearTableFields()
    {
        log.Table("left for the lobby");
        Leaving?.Invoke();
        session.ClearTable();
    }

    void ReturnToLobby()
    {
        try
        {
            lobby?.ReferashPage();
        }
        catch (Exception e)
        {
            log.Log.Error("Refreshing the lobby page failed: " + e.Message);
        }
        try
        {
            indicator.Show(false, "");
        }
        catch (Exception e)
        {
            log.Log.DebugError("Stopping the network indicator failed: " + e.Message);
        }
        loadLobby();
    }
}
