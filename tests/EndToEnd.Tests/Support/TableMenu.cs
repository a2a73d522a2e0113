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
        // Right after seating, the start countdown or the waiting room on its way out may still cover the
        // bar for a moment: a click they take is tried again, until the back button itself takes one.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        var lastHit = "";
        while (true)
        {
            var tree = await driver.TreeAsync().ConfigureAwait(false);
            // The menu bar's back, not the waiting room's or the result card's.
            var back = tree.Nodes.FirstOrDefault(n => n.IsInteractable && n.Name is "Back" or "Back_Btn"
                && (n.Path.Contains("TopBar", StringComparison.Ordinal) || n.Path.Contains("Bar/", StringComparison.Ordinal) || n.Path.Contains("Menu", StringComparison.Ordinal)));
            if (back == null || useBackKey)
            {
                await driver.KeyAsync("Escape").ConfigureAwait(false);
                break;
            }
            var click = await driver.ClickAsync(back.Path).ConfigureAwait(false);
            var receiver = click.TryGetProperty("receiver", out var r) && r.ValueKind == System.Text.Json.JsonValueKind.String ? r.GetString()! : "";
            if (receiver.StartsWith(back.Path, StringComparison.Ordinal) || back.Path.StartsWith(receiver + "/", StringComparison.Ordinal) && receiver.Length > 0) break;
            lastHit = receiver;
            if (DateTime.UtcNow > deadline)
                throw new E2eException($"the table's back button stayed covered for 15 s (clicks went to '{lastHit}')");
            await Task.Delay(250).ConfigureAwait(false);
        }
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
