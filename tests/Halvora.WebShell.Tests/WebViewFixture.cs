namespace Halvora.WebShell.Tests;

/// <summary>
/// One GTK instance per process: every test of the collection shares this view, its page server and its
/// event log. The view is created, given a script before any page exists, and then pointed at the test page.
/// </summary>
public sealed class WebViewFixture : IDisposable
{
    public const string TestPage = """
        <!doctype html>
        <html><head><meta charset="utf-8"><title>Halvora test page</title></head>
        <body style="background:#15457A;color:white;font-family:DejaVu Sans">
        <h1>Lobby ₹ 1,000 – it’s here</h1>
        <a id="out" href="http://example.invalid/pay">pay</a>
        <script>
          function post(o) { window.webkit.messageHandlers.halvora.postMessage(JSON.stringify(o)); }
          window.received = [];
          function echo(text) { window.received.push(text); post({ type: 'Echo', message: text }); return text; }
          console.log('page says', 42, { seat: 1 });
          console.warn('careful');
          post({ type: 'DocumentReady', message: '' });
          window.webkit.messageHandlers.halvora.postMessage({ type: 'Object' });
        </script>
        </body></html>
        """;

    public MainThreadQueue Main { get; } = new();
    public PageServer Server { get; }
    public GtkWebView View { get; }
    public EventLog Log { get; }
    public string PageUrl { get; }

    public WebViewFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(
                "DISPLAY is not set: the web view tests need a display; run them under `xvfb-run -a dotnet test` (./test.sh does).");

        Server = new PageServer(new() { ["/index.html"] = TestPage, ["/second.html"] = TestPage.Replace("DocumentReady", "SecondReady") });
        PageUrl = Server.Origin + "/index.html";
        View = new GtkWebView(new GtkWebViewOptions { AllowedOrigin = Server.Origin, Width = 800, Height = 600 }, Main.Post);
        Log = EventLog.Attach(View);
        View.RunScript("echo('given before load')");
        View.Load(PageUrl);
        if (!View.Ready.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the web view did not start within 30 s");
        Log.WaitFor(e => e.Kind == "Message" && e.A.Contains("DocumentReady"), "first page message", 30);
    }

    public void Dispose()
    {
        View.Dispose();
        Server.Dispose();
        Main.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WebViewCollection : ICollectionFixture<WebViewFixture>
{
    public const string Name = "one GTK instance";
}
