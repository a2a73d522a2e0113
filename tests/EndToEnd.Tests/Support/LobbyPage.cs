using System.Text.Json;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The dashboard's look: the country selector's text contrast, how often the balance shows, tooltips of the
/// toolkit (title attributes) and of the page, and per template card its height and its info lines.
/// </summary>
public sealed record PageLook(double SelectContrast, int BalanceShown, int NativeTooltips, int PageTooltips, int[] CardHeights, int[] MetaLines);

/// <summary>A lobby template card as the page shows it.</summary>
public sealed record TemplateCard(int Index, string Text);

/// <summary>The logged-in record the page keeps (secret key and token included: never print it).</summary>
public sealed record PageLogin(string PlayerId, string CountryCode, string MobileNumber, string SecretKey)
{
    public string BasicAuthorization =>
        "Basic " + Convert.ToBase64String(System.Text.Encoding.Latin1.GetBytes($"{CountryCode}:{MobileNumber}:{SecretKey}"));

    public override string ToString() => $"player {PlayerId} ({CountryCode} {MobileNumber})";
}

/// <summary>
/// The web lobby inside the app's web view, driven the way a player would use it: every step is a small
/// script run in the page through the automation driver, which fills fields and presses the page's own buttons.
/// </summary>
public sealed class LobbyPage(ClientApp app, DevService service)
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan PageTimeout = TimeSpan.FromSeconds(30);

    private AutomationClient Driver => app.Driver;

    /// <summary>The splash has done its work and the lobby scene is up.</summary>
    public Task<UiTree> WaitForDashboardSceneAsync(TimeSpan? timeout = null) =>
        Driver.WaitForSceneAsync("MainDashBoard", timeout ?? StartTimeout, Feature.Shell);

    public Task<string?> ViewAsync() => Driver.PageAsync("document.getElementById('app') ? document.getElementById('app').dataset.view : 'no-app'");

    public Task WaitForViewAsync(string view, TimeSpan? timeout = null) =>
        Driver.WaitForPageAsync("document.getElementById('app') ? document.getElementById('app').dataset.view : 'no-app'",
            v => v == view, timeout ?? PageTimeout, $"the lobby page's \"{view}\" view");

    /// <summary>Logs in with a one-time code read from the service's console.</summary>
    public async Task LoginAsync(string mobileNumber)
    {
        await WaitForViewAsync("login").ConfigureAwait(false);
        int from = service.Process.StdoutCount;
        await Driver.PageAsync(
            $"(function(){{var m=document.getElementById('mobile');m.value='{mobileNumber}';document.getElementById('login-form').requestSubmit();return 'sent';}})()").ConfigureAwait(false);
        var code = await service.CodeForAsync(mobileNumber, from, PageTimeout).ConfigureAwait(false);
        await Driver.WaitForPageAsync("String(!document.getElementById('step-code').hidden)", v => v == "true", PageTimeout, "the code step of the login form").ConfigureAwait(false);
        await Driver.PageAsync(
            $"(function(){{document.getElementById('otp').value='{code}';document.getElementById('login-form').requestSubmit();return 'sent';}})()").ConfigureAwait(false);
        await WaitForViewAsync("dashboard").ConfigureAwait(false);
    }

    /// <summary>The logged-in record from the page's store.</summary>
    public async Task<PageLogin> LoginRecordAsync()
    {
        // The app hands the stored login to the page again whenever the page reloads, so poll for it.
        var text = await Driver.WaitForPageAsync("localStorage.getItem('halvora.userDetails')", v => !string.IsNullOrEmpty(v),
            PageTimeout, "the logged-in record in the lobby page's store").ConfigureAwait(false);
        using var doc = JsonDocument.Parse(text!);
        var r = doc.RootElement;
        string S(string k) => r.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        return new PageLogin(S("playerId"), S("countryCode"), S("mobileNumber"), S("secretKey"));
    }

    public async Task ShowGameAsync(string game)
    {
        await Driver.PageAsync($"(function(){{document.querySelector('.tab[data-game=\"{game}\"]').click();return 'ok';}})()").ConfigureAwait(false);
    }

    /// <summary>The template cards of one game, once the page has loaded them.</summary>
    public async Task<IReadOnlyList<TemplateCard>> TemplatesAsync(string game)
    {
        await ShowGameAsync(game).ConfigureAwait(false);
        var json = await Driver.WaitForPageAsync(
            "JSON.stringify(Array.from(document.querySelectorAll('#templates .template')).map(function(c){return c.innerText;}))",
            v => v != null && v != "[]", PageTimeout, $"the {game} template cards").ConfigureAwait(false);
        var texts = JsonSerializer.Deserialize<string[]>(json!) ?? [];
        return texts.Select((t, i) => new TemplateCard(i, t)).ToList();
    }

    /// <summary>Presses the Play button of the first card of <paramref name="game"/> whose text holds every part.</summary>
    public async Task JoinAsync(string game, params string[] cardTextParts)
    {
        var cards = await TemplatesAsync(game).ConfigureAwait(false);
        var card = cards.FirstOrDefault(c => cardTextParts.All(p => c.Text.Contains(p, StringComparison.OrdinalIgnoreCase)))
                   ?? throw new E2eException($"no {game} card with {string.Join(", ", cardTextParts)}; cards:\n  {string.Join("\n  ", cards.Select(c => c.Text.ReplaceLineEndings(" | ")))}");
        await Driver.PageAsync(
            $"(function(){{var c=document.querySelectorAll('#templates .template')[{card.Index}];c.querySelector('button.btn-primary').click();return 'ok';}})()").ConfigureAwait(false);
    }

    /// <summary>The balance the dashboard shows, e.g. "₹1,000".</summary>
    public Task<string?> BalanceTextAsync() => Driver.PageAsync("document.getElementById('balance-amount').textContent");

    /// <summary>Waits until the dashboard shows <paramref name="expected"/> as the balance.</summary>
    public Task WaitForBalanceAsync(string expected, TimeSpan? timeout = null) =>
        Driver.WaitForPageAsync("document.getElementById('balance-amount').textContent", v => v == expected,
            timeout ?? PageTimeout, $"the balance {expected} on the dashboard");

    /// <summary>The greeting over the player's name ("Welcome back" or "Welcome to Halvora").</summary>
    public Task<string?> GreetingAsync() => Driver.PageAsync("document.getElementById('greeting-title').textContent");

    /// <summary>The game whose tab is chosen.</summary>
    public Task<string?> ChosenGameAsync() => Driver.PageAsync("(document.querySelector('.tab.active')||{dataset:{}}).dataset.game||''");

    /// <summary>What a player sees of the page's layout, as JSON (see <see cref="PageLook"/>).</summary>
    public async Task<PageLook> LookAsync()
    {
        const string script = """
            (function () {
              function shown(e) { return e.offsetParent !== null; }
              function lum(c) { var m = c.match(/[\d.]+/g).slice(0, 3).map(function (v) { v = v / 255; return v <= 0.03928 ? v / 12.92 : Math.pow((v + 0.055) / 1.055, 2.4); });
                return 0.2126 * m[0] + 0.7152 * m[1] + 0.0722 * m[2]; }
              var select = document.getElementById('country'), st = getComputedStyle(select);
              var a = lum(st.color), b = lum(st.backgroundColor);
              var balance = document.getElementById('balance-amount').textContent;
              var amounts = Array.from(document.querySelectorAll('body *')).filter(function (e) {
                return shown(e) && !e.closest('#templates') && e.children.length === 0 && e.textContent.trim() === balance; }).length;
              var cards = Array.from(document.querySelectorAll('#templates .template'));
              return JSON.stringify({
                selectContrast: (Math.max(a, b) + 0.05) / (Math.min(a, b) + 0.05),
                balanceShown: amounts,
                nativeTooltips: document.querySelectorAll('[title]').length,
                pageTooltips: document.querySelectorAll('[data-tip]').length,
                cardHeights: cards.map(function (c) { return c.offsetHeight; }),
                metaLines: cards.map(function (c) { var m = c.querySelector('.template-meta'); return Math.round(m.offsetHeight / (parseFloat(getComputedStyle(m).fontSize) * 1.2)); })
              });
            })()
            """;
        var json = await Driver.PageAsync(script).ConfigureAwait(false) ?? throw new E2eException("the page gave no layout report");
        return JsonSerializer.Deserialize<PageLook>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
    }

    /// <summary>The amount as the page writes it: "₹" and en-IN grouping.</summary>
    public static string Rupees(decimal amount)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var whole = decimal.Truncate(amount);
        var digits = ((long)whole).ToString(culture);
        string grouped;
        if (digits.Length <= 3) grouped = digits;
        else
        {
            var head = digits[..^3];
            var parts = new List<string>();
            while (head.Length > 2) { parts.Insert(0, head[^2..]); head = head[..^2]; }
            if (head.Length > 0) parts.Insert(0, head);
            grouped = string.Join(",", parts) + "," + digits[^3..];
        }
        var fraction = amount - whole;
        return "₹" + grouped + (fraction == 0 ? "" : (fraction.ToString("0.00", culture)[1..]).TrimEnd('0').PadRight(3, '0'));
    }
}
