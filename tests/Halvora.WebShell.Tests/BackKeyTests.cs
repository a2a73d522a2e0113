namespace Halvora.WebShell.Tests;

[Collection(WebViewCollection.Name)]
public sealed class BackKeyTests(WebViewFixture fx)
{
    private const uint Escape = 0xff1b, LetterA = 0x61;

    private async Task WaitForPage(string script, string expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string? last = null;
        while (DateTime.UtcNow < deadline)
        {
            last = await fx.View.EvaluateAsync(script);
            if (last == expected) return;
            await Task.Delay(20);
        }
        Assert.Fail($"the page gave '{last}' for {script}, not '{expected}'; events: " + string.Join(" | ", fx.Log.Snapshot().TakeLast(8).Select(e => e.Kind + " " + e.A)));
    }

    [Fact]
    public async Task Escape_in_the_view_reaches_the_app_unless_the_page_takes_it_and_other_keys_do_not()
    {
        fx.View.Show();
        await fx.View.EvaluateAsync("""
            window.keysSeen = [];
            window.takeEscape = e => { if (e.key === 'Escape') e.preventDefault(); };
            document.addEventListener('keydown', e => window.keysSeen.push(e.key));
            document.addEventListener('keydown', window.takeEscape);
            'ok'
            """);
        var start = fx.Log.Count;

        fx.View.SimulateKey(Escape);   // the page takes it
        fx.View.SimulateKey(LetterA);  // not the back key
        await WaitForPage("window.keysSeen.join(',')", "Escape,a");
        await fx.View.EvaluateAsync("document.removeEventListener('keydown', window.takeEscape); 'ok'");
        fx.View.SimulateKey(Escape);   // left to the app
        await WaitForPage("window.keysSeen.join(',')", "Escape,a,Escape");

        fx.Log.WaitFor(e => e.Kind == "Back", "back key", from: start);
        var main = fx.Log.Snapshot().Skip(start).Where(e => e.Kind == "Back").ToList();
        Assert.Single(main);
        Assert.Equal(fx.Main.ThreadId, main[0].ThreadId);
        fx.View.Hide();
    }
}
