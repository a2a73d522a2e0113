// Shows a page in the lobby's web view and prints start-up time and memory:
//   xvfb-run -a dotnet run --project bench/Halvora.WebShell.Smoke [URL] [seconds to keep it shown]
// Without a URL it serves a sample lobby-coloured page itself. While it is shown:
//   import -display $DISPLAY -window root /tmp/webshell.png
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Halvora.WebShell;

var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
HttpListener? server = null;
var url = args.Length > 0 && args[0].Length > 0 ? args[0] : null;
if (url == null)
{
    var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    var port = ((IPEndPoint)probe.LocalEndpoint).Port;
    probe.Stop();
    server = new HttpListener();
    server.Prefixes.Add($"http://127.0.0.1:{port}/");
    server.Start();
    url = $"http://127.0.0.1:{port}/index.html";
    var page = Encoding.UTF8.GetBytes("""
        <!doctype html><html><head><meta charset="utf-8"><title>Halvora</title></head>
        <body style="margin:0;height:100vh;background:radial-gradient(#15457A,#0B1D3A);color:white;font-family:'DejaVu Sans';display:flex;align-items:center;justify-content:center">
        <div style="background:#102A4C;border-radius:12px;padding:32px 48px;box-shadow:0 8px 24px rgba(0,0,0,.3);text-align:center">
        <h1 style="margin:0 0 8px">Halvora lobby</h1><p style="color:#A9C1E0;margin:0">Wallet ₹ 1,250 · it’s your turn</p>
        <p style="color:#FFD35A;font-size:24px">Ludo · Snakes and Ladders</p></div>
        <script>window.webkit.messageHandlers.halvora.postMessage(JSON.stringify({ type: 'DocumentReady', message: '' }));</script>
        </body></html>
        """);
    _ = Task.Run(async () =>
    {
        while (server.IsListening)
        {
            var context = await server.GetContextAsync();
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.OutputStream.WriteAsync(page);
            context.Response.Close();
        }
    });
}

try
{
    var report = WebShellSmoke.Run(url, TimeSpan.FromSeconds(seconds));
    Console.WriteLine(report);
    Console.WriteLine("first message: " + report.FirstMessage);
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine("web view failed: " + e.Message);
    return 1;
}
finally
{
    server?.Stop();
}
