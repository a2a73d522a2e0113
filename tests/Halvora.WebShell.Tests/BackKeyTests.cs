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

    private static async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("waited in vain for " + what);
            await Task.Delay(20);
        }
    }

    private int BacksSince(int start) => fx.Log.Snapshot().Skip(start).Count(e => e.Kind == "Back");

    [Fact]
    public async Task Escape_typed_in_a_text_field_stays_with_the_field()
    {
        fx.View.Show();
        await fx.View.EvaluateAsync("""
            document.body.insertAdjacentHTML('beforeend', '<input id="nick" value="Lucky"><textarea id="note"></textarea><input id="agree" type="checkbox">');
            window.fieldKeys = [];
            window.recordFieldKey = e => window.fieldKeys.push(e.key + ':' + document.activeElement.id);
            document.addEventListener('keydown', window.recordFieldKey);
            document.getElementById('nick').focus();
            'ok'
            """);
        var start = fx.Log.Count;
        // a key reaches the page on its own path, which a script run later may overtake: each key is seen by the
        // page before the focus moves on
        fx.View.SimulateKey(Escape);   // typing in the field
        await WaitForPage("window.fieldKeys.join(',')", "Escape:nick");
        await fx.View.EvaluateAsync("document.getElementById('note').focus(); 'ok'");
        fx.View.SimulateKey(Escape);   // in the text area
        await WaitForPage("window.fieldKeys.join(',')", "Escape:nick,Escape:note");
        await fx.View.EvaluateAsync("document.getElementById('agree').focus(); 'ok'");
        fx.View.SimulateKey(Escape);   // a check box is no text field: the app's back key
        await WaitForPage("window.fieldKeys.join(',')", "Escape:nick,Escape:note,Escape:agree");

        // the one back key comes from the check box; had a field let one through, it would have come first
        fx.Log.WaitFor(e => e.Kind == "Back", "back key", from: start);
        Assert.Equal(1, BacksSince(start));
        await fx.View.EvaluateAsync("document.removeEventListener('keydown', window.recordFieldKey); document.getElementById('agree').blur(); 'ok'");
        fx.View.Hide();
    }

    [Fact]
    public async Task A_question_over_the_page_is_answered_by_its_buttons_and_Escape_answers_no_without_reaching_the_app()
    {
        fx.View.Show();
        var answers = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        const string Shown = "(function () { var h = document.getElementById('__halvora_dialog'); " +
                             "return h ? h.shadowRoot.querySelector('h2').textContent + '|' + h.shadowRoot.querySelector('p').textContent + '|' + " +
                             "h.shadowRoot.querySelector('.yes').textContent + '|' + h.shadowRoot.querySelector('.no').textContent : 'none'; })()";
        var start = fx.Log.Count;

        Assert.True(fx.View.Confirm("Close Application?", "Are you sure you want to Close App? <b>", "OK", "Cancel", answers.Enqueue));
        await WaitForPage(Shown, "Close Application?|Are you sure you want to Close App? <b>|OK|Cancel");
        fx.View.SimulateKey(Escape);
        await Until(() => answers.Count == 1, "the answer to Escape");
        Assert.False(answers.Single());
        await WaitForPage(Shown, "none");

        Assert.True(fx.View.Confirm("Close Application?", "Are you sure you want to Close App?", "OK", "Cancel", answers.Enqueue));
        await WaitForPage(Shown + ".length > 4", "true");
        await fx.View.EvaluateAsync("document.getElementById('__halvora_dialog').shadowRoot.querySelector('.yes').click(); 'ok'");
        await Until(() => answers.Count == 2, "the answer to OK");
        Assert.True(answers.Last());

        // an Escape with no question open is the app's back key, and it is the only one: the dialog's was kept
        fx.View.SimulateKey(Escape);
        fx.Log.WaitFor(e => e.Kind == "Back", "back key", from: start);
        Assert.Equal(1, BacksSince(start));
        Assert.All(fx.Log.Snapshot().Skip(start), e => Assert.NotEqual("Message", e.Kind)); // answers never reach the page channel
        fx.View.Hide();
    }
}
