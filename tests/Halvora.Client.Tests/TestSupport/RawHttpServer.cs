using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvora.Client.Tests.TestSupport;

/// <summary>
/// A real HTTP/1.1 server on a loopback port whose replies are written byte for byte by the test, so it can
/// announce a length or not, stop half way, or send anything at all.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, NetworkStream, Task> handler;
    private readonly CancellationTokenSource stop = new();

    public RawHttpServer(Func<string, NetworkStream, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Every request line with its headers, in arrival order.</summary>
    public List<string> Requests { get; } = new();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one) == 0) return;
                    head.Append((char)one[0]);
                }
                string text = head.ToString();
                lock (Requests) Requests.Add(text);
                string path = text.Split(' ')[1];
                await handler(path, stream);
                await stream.FlushAsync();
            }
            catch (IOException) { }
        }
    }

    public static async Task Reply(NetworkStream stream, int status, string reason, byte[] body, string contentType = "application/octet-stream",
        bool announceLength = true, string extraHeaders = "")
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nConnection: close\r\n{extraHeaders}");
        if (announceLength) head.Append($"Content-Length: {body.Length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>Stands in for the main thread: background results queue up here and run when the test pumps them.</summary>
public sealed class TestMainThread
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action> queue = new();

    public void Post(Action action) => queue.Add(action);

    /// <summary>Runs queued actions on the calling thread until <paramref name="done"/> holds or the deadline passes.</summary>
    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("the background work did not finish in time");
            if (queue.TryTake(out var action, left)) action();
        }
    }
}
