/*
 * Holds the opening and closing steps that table tests share. LoggedInAsync brings up the service,
 * the app and a logged-in player, and the LoggedIn it returns is what BackOnRefreshedLobbyAsync
 * later takes to check the lobby once a game is over.
 */
namespace EndToEnd.Tests.Support;

/// <summary>A started service, an app on its lobby, and the player logged in through the page.</summary>
public sealed record LoggedIn(DevService Service, ClientApp App, LobbyPage Lobby, PageLogin Login);

public static class Scenario
{
    public const string Ludo = "ludo";
    public const string SnakeLadder = "snake-ladder";
    public const string LudoScene = "GamePlayScene_L";
    public const string SnakeLadderScene = "GamePlayScene_SL";

    /// <summary>
    /// The order matters: the app is started against the running service, the login page can be
    /// used only once the dashboard scene is up, and the login record is read after the login that
    /// produces it.
    /// </summary>
    public static async Task<LoggedIn> LoggedInAsync(TestRun run, BrokerNode broker, string mobileNumber,
        ServiceOptions? serviceOptions = null, ClientOptions? clientOptions = null)
    {
        var service = await DevService.StartAsync(run, broker, serviceOptions).ConfigureAwait(false);
        var app = await ClientApp.StartAsync(run, service, clientOptions).ConfigureAwait(false);
        var lobby = new LobbyPage(app, service);
        await lobby.WaitForDashboardSceneAsync().ConfigureAwait(false);
        await lobby.LoginAsync(mobileNumber).ConfigureAwait(false);
        var login = await lobby.LoginRecordAsync().ConfigureAwait(false);
        return new LoggedIn(service, app, lobby, login);
    }

    /// <summary>After a table: the lobby scene, the dashboard view, and the balance the service keeps.</summary>
    public static async Task BackOnRefreshedLobbyAsync(LoggedIn s, string? balanceBefore = null)
    {
        await s.App.Driver.WaitForSceneAsync("MainDashBoard", TimeSpan.FromSeconds(30), "the lobby after the table").ConfigureAwait(false);
        await s.Lobby.WaitForViewAsync("dashboard").ConfigureAwait(false);
        var balance = await s.Service.WalletBalanceAsync(s.Login).ConfigureAwait(false);
        // The service's balance is put in the page's own format, so the wait compares like with
        // like. That makes balanceBefore a formatted text too: pass what the page showed, not a
        // raw number.
        var expected = LobbyPage.Rupees(balance);
        await s.Lobby.WaitForBalanceAsync(expected).ConfigureAwait(false);
        // Checked last, when the page already shows the service's figure, so equality here means
        // the balance itself did not move. A null balanceBefore skips the check.
        if (balanceBefore != null && expected == balanceBefore)
            throw new E2eException($"the wallet did not change over the game (still {expected})");
    }
}
