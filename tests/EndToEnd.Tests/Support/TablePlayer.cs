namespace EndToEnd.Tests.Support;

/// <summary>What a player saw on a table until the result.</summary>
public sealed class TableObservations
{
    public HashSet<string> Texts { get; } = new(StringComparer.Ordinal);
    public int Trees { get; set; }
    public int Rolls { get; set; }
    public int TokenKeys { get; set; }
    public int TokenClicks { get; set; }
    public UiTree? Last { get; set; }
    /// <summary>
    /// The own player was knocked out (three missed turns): the Ludo seat's knocked-out mark showed, the own seat
    /// of a Snakes and Ladders table (which hides a knocked-out seat) went away mid-game, or the own result row
    /// read "K.O.".
    /// </summary>
    public bool OwnKnockedOut { get; set; }

    /// <summary>The own seat (display seat 0) was seen on the table.</summary>
    public bool OwnSeatSeen { get; set; }
    /// <summary>Texts of the shared alert dialog seen during the game.</summary>
    public HashSet<string> Alerts { get; } = new(StringComparer.Ordinal);

    public bool Saw(string text) => Texts.Any(t => t.Contains(text, StringComparison.OrdinalIgnoreCase));

    public string Summary() =>
        $"{Trees} trees, {Rolls} rolls, {TokenKeys} token keys, {TokenClicks} token clicks{(OwnKnockedOut ? ", knocked out" : "")}{(Alerts.Count > 0 ? "; alerts: " + string.Join(" | ", Alerts) : "")}; texts seen: " +
        string.Join(" | ", Texts.Take(60));
}

/// <summary>
/// Plays the own seat of a table through the driver as a player at the keyboard and mouse would: Space on a
/// dice turn, a number key or a click on a highlighted token, until the result screen shows.
/// </summary>
public sealed partial class TablePlayer(ClientApp app, string scene, string feature)
{
    public const string BackToHome = "Back to Home";
    private static readonly TimeSpan StillTable = TimeSpan.FromSeconds(30);
    private const int FramesPerAction = 3;
    /// <summary>HALVORA_E2E_TRACE=1 writes every tree the player read to the artifact folder.</summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("HALVORA_E2E_TRACE") == "1";

    private AutomationClient Driver => app.Driver;

    public Task<UiTree> WaitForTableAsync(TimeSpan? timeout = null) =>
        Driver.WaitForSceneAsync(scene, timeout ?? TimeSpan.FromSeconds(30), feature);

    /// <summary>Plays until "Back to Home" shows; fails when the app leaves the table first.</summary>
    public async Task<TableObservations> PlayUntilResultAsync(TimeSpan timeout, Func<TableObservations, Task>? eachRound = null)
    {
        var seen = new TableObservations();
        var started = DateTime.UtcNow;
        var deadline = started + timeout;
        int action = 0, firstTexts = -1;
        long nextActionFrame = 0;
        while (true)
        {
            var tree = await Driver.TreeAsync().ConfigureAwait(false);
            seen.Trees++;
            seen.Last = tree;
            foreach (var n in tree.Nodes) if (!string.IsNullOrWhiteSpace(n.Text)) seen.Texts.Add(n.Text.Trim());
            if (tree.Nodes.FirstOrDefault(n => n.Path == "GameManager/Alert/Box/Message") is { Text: { } alert }) seen.Alerts.Add(alert);
            seen.OwnKnockedOut |= KnockedOut(tree, seen);
            if (Trace) await File.AppendAllTextAsync(Path.Combine(app.ArtifactsDir, $"{app.Name}-trace.txt"),
                $"--- {DateTime.UtcNow:HH:mm:ss.fff} frame {tree.Frame}\n{string.Join('\n', tree.Nodes.Where(n => n.IsInteractable || n.Text != null || n.Name.StartsWith("Token", StringComparison.Ordinal) || n.Name is "Ring" or "Glow"))}\n").ConfigureAwait(false);
            if (tree.Scene != scene)
                throw new E2eException($"the app left {scene} before the result; now on '{tree.Scene}'.\n  {seen.Summary()}");
            if (tree.ButtonWithText(BackToHome) != null) return seen;
            if (firstTexts < 0) firstTexts = seen.Texts.Count;
            // A table that is being played shows new texts all the time (waiting room, countdown, clocks, scores).
            if (seen.Texts.Count == firstTexts && DateTime.UtcNow - started > StillTable)
                throw new E2eException($"waiting for {feature}: nothing on {scene} changed in {StillTable.TotalSeconds:0} s (no table state arrived?).\n  {seen.Summary()}\n  on screen: {tree.Describe()}");
            if (DateTime.UtcNow > deadline)
                throw new E2eException($"waiting for {feature}: no result screen (\"{BackToHome}\") on {scene} within {timeout.TotalSeconds:0} s.\n  {seen.Summary()}\n  on screen: {tree.Describe()}");

            if (eachRound != null) await eachRound(seen).ConfigureAwait(false);
            // The driver plays one queued input step per frame (a key press or a click takes two), so a new
            // action goes in only once the app has drawn the frames of the last one; otherwise input piles up
            // behind a slow frame rate and a later click lands long after it was meant.
            if (tree.Frame >= nextActionFrame)
            {
                bool acted = true;
                var dice = OwnDice(tree);
                var token = HighlightedOwnToken(tree);
                // A highlighted token first: the dice stays shown while its number waits to be played.
                if (token != null)
                {
                    // A click on the token, or its number key; the token may move on before the click lands.
                    if (action++ % 2 == 0 && await Driver.TryClickAsync(token).ConfigureAwait(false)) seen.TokenClicks++;
                    else
                    {
                        await Driver.KeyAsync("D" + (1 + int.Parse(token.Name[^1..], System.Globalization.CultureInfo.InvariantCulture))).ConfigureAwait(false);
                        seen.TokenKeys++;
                    }
                }
                else if (dice != null)
                {
                    // Mostly Space, sometimes a click on the dice, as a player at a desk would.
                    if (seen.Rolls++ % 3 == 2) await Driver.TryClickAsync(dice).ConfigureAwait(false);
                    else await Driver.KeyAsync("Space").ConfigureAwait(false);
                }
                else acted = false;
                if (acted) nextActionFrame = tree.Frame + FramesPerAction;
            }
            await Task.Delay(AutomationClient.Poll).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Whether this tree shows the own player knocked out: the seat's mark, the own seat gone while the game goes on
    /// (after it was seen), or the own result row (the one marked "Own") scoring "K.O.".
    /// </summary>
    public static bool KnockedOut(UiTree tree, TableObservations seen)
    {
        if (tree.Nodes.Any(n => n.Path.EndsWith("/Seat0/KnockOut", StringComparison.Ordinal))) return true;
        bool seat = tree.Nodes.Any(n => n.Path.EndsWith("/Seats/Seat0", StringComparison.Ordinal));
        bool result = tree.ButtonWithText(BackToHome) != null;
        if (seat) seen.OwnSeatSeen = true;
        else if (seen.OwnSeatSeen && !result) return true;
        return tree.Nodes.Any(n => n.Path.EndsWith("/Own", StringComparison.Ordinal) && n.Path.Contains("/Row", StringComparison.Ordinal)
            && tree.ByPath(n.Path[..^"/Own".Length] + "/Score")?.Text?.Trim() == "K.O.");
    }

    /// <summary>Plays for a while (not to the result): the game is under way when it returns.</summary>
    public async Task<TableObservations> PlayForAsync(TimeSpan duration)
    {
        var until = DateTime.UtcNow + duration;
        TableObservations? seen = null;
        try
        {
            seen = await PlayUntilResultAsync(duration + TimeSpan.FromSeconds(30), async s =>
            {
                seen = s;
                if (DateTime.UtcNow > until) throw new PlayedEnough();
                await Task.CompletedTask.ConfigureAwait(false);
            }).ConfigureAwait(false);
            throw new E2eException($"the game ended within {duration.TotalSeconds:0} s, before the step this test needs. {seen.Summary()}");
        }
        catch (PlayedEnough)
        {
            return seen!;
        }
    }

    private sealed class PlayedEnough : Exception;

    /// <summary>
    /// The own dice when it is the own seat's dice turn: the Ludo table's big dice of seat 0 (with its roll
    /// hint), or the Snakes and Ladders seat 0 dice button.
    /// </summary>
    private static UiNode? OwnDice(UiTree tree) =>
        tree.Nodes.FirstOrDefault(n => n.IsInteractable
            && (n.Path.EndsWith("/MainDice/Die", StringComparison.Ordinal) || n.Path.EndsWith("/Seat0/Dice", StringComparison.Ordinal)));

    /// <summary>
    /// A token of the own seat (display seat 0) that the table marks as playable: its ring or glow shows.
    /// Token nodes are named Token0_k (Ludo) or Token_0_k (Snakes and Ladders).
    /// </summary>
    private static UiNode? HighlightedOwnToken(UiTree tree) =>
        tree.Nodes.FirstOrDefault(n => OwnToken().IsMatch(n.Name)
            && (tree.ByPath(n.Path + "/Ring") != null || tree.ByPath(n.Path + "/Glow") != null));

    [System.Text.RegularExpressions.GeneratedRegex(@"^Token_?0_\d$")]
    private static partial System.Text.RegularExpressions.Regex OwnToken();

    /// <summary>Presses "Back to Home" on the result screen and waits for the lobby scene.</summary>
    public async Task BackToHomeAsync()
    {
        var tree = await Driver.TreeAsync().ConfigureAwait(false);
        var button = tree.ButtonWithText(BackToHome) ?? throw new E2eException($"no \"{BackToHome}\" button: {tree.Describe()}");
        var click = await Driver.ClickAsync(button.Path).ConfigureAwait(false);
        await Driver.WaitUntilAsync(t => t.Scene != scene, TimeSpan.FromSeconds(20),
            $"the lobby after \"{BackToHome}\" (the click reached {click})").ConfigureAwait(false);
    }

    /// <summary>Answers the shared alert dialog with its OK button.</summary>
    public static async Task ConfirmAlertAsync(AutomationClient driver, string expectedMessagePart, TimeSpan timeout)
    {
        var tree = await driver.WaitUntilAsync(t => t.ContainsText(expectedMessagePart) && OkButton(t) != null, timeout,
            $"the alert \"{expectedMessagePart}\" with its OK button").ConfigureAwait(false);
        await driver.ClickAsync(OkButton(tree)!).ConfigureAwait(false);
    }

    private static UiNode? OkButton(UiTree t) => t.ButtonWithText("OK") ?? t.ButtonWithText("Ok") ?? t.ButtonWithText("Yes");
}
