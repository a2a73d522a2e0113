namespace EndToEnd.Tests.Support;

/// <summary>The table screen's menu and overlay exits, used as a player would.</summary>
public static class TableMenu
{
    public const string LeaveQuestion = "Are you sure you want to leave";
    public const string CloseQuestion = "Are you sure you want to Close App?";

    /// <summary>Waits until the service runs the game with the player seated (its turns have begun).</summary>
    public static Task<string> WaitUntilSeatedAsync(LoggedIn s) =>
        s.Service.WaitForTableStatusAsync(s.Login, TimeSpan.FromSeconds(30), "GameRunning", "Turn");

    /// <summary>The menu's back button (or Escape, the back key), then OK in the confirmation.</summary>
    public static async Task LeaveAsync(AutomationClient driver, bool useBackKey = false)
    {
        var tree = await driver.TreeAsync().ConfigureAwait(false);
        // The menu bar's back, not the waiting room's or the result card's.
        var back = tree.Nodes.FirstOrDefault(n => n.IsInteractable && n.Name is "Back" or "Back_Btn"
            && (n.Path.Contains("TopBar", StringComparison.Ordinal) || n.Path.Contains("Bar/", StringComparison.Ordinal) || n.Path.Contains("Menu", StringComparison.Ordinal)));
        if (back != null && !useBackKey) await driver.ClickAsync(back).ConfigureAwait(false);
        else await driver.KeyAsync("Escape").ConfigureAwait(false);
        await TablePlayer.ConfirmAlertAsync(driver, LeaveQuestion, TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    /// <summary>The loading overlay's close button (shown 5 s after the overlay), then OK.</summary>
    public static async Task CloseFromOverlayAsync(AutomationClient driver, TimeSpan timeout)
    {
        var close = await driver.WaitForNodeAsync(t => t.Nodes.FirstOrDefault(n => n.IsInteractable
                && n.Name.Contains("Close", StringComparison.OrdinalIgnoreCase)
                && n.Path.Contains("Loading", StringComparison.OrdinalIgnoreCase)),
            timeout, "the loading overlay's close button").ConfigureAwait(false);
        await driver.ClickAsync(close).ConfigureAwait(false);
        await TablePlayer.ConfirmAlertAsync(driver, CloseQuestion, TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }
}
