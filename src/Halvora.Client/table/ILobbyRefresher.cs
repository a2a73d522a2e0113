namespace Halvora.Table;

/// <summary>The web shell: shows the lobby page again and refreshes the wallet.</summary>
public interface ILobbyRefresher
{
    void ReferashPage();
}
