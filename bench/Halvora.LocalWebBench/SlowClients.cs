/*
 * Loads a local web server with unfinished requests while timing how long a normal page fetch
 * takes beside them. RunAsync starts one SlowClientAsync task per client, waits for the crowd to
 * connect, then calls FetchPageAsync again and again, one fetch at a time, until the run time is
 * over. The tasks report back only through two callbacks that raise counters in RunAsync. Once the
 * fetches are done the crowd is cancelled and awaited, and a summary goes to standard error and
 * one tab-separated row to standard output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvora.Bench.LocalWeb;

/// <summary>
/// A crowd of slow clients against a local web server: each opens a connection, sends half a request head
/// and then one more header line a second without ever finishing, and opens a new connection as soon as the
/// server closes its old one. Beside them, the lobby page is fetched every 100 ms over a fresh connection
/// (as the web view does) and each fetch is timed from connect to the last byte.
/// </summary>
internal static class SlowClients
{
    /// <summary>
    /// Ends after the Host line without the blank line that closes a request head, so the server
    /// has to keep waiting for more.
    /// </summary>
    private static readonly byte[] Opening = "GET /index.html HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8.ToArray();
    private static readonly byte[] Trickle = "X-Wait: 1\r\n"u8.ToArray();
    /// <summary>
    /// FetchPageAsync reads until the connection ends, so it relies on "Connection: close" to learn
    /// that the reply is complete.
    /// </summary>
    private static readonly byte[] PageRequest = "GET /index.html HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"u8.ToArray();
    /// <summary>
    /// Covers connect, send and receive of one fetch together, so a fetch begun near the end can
    /// outlast the run time.
    /// </summary>
    private static readonly TimeSpan FetchLimit = TimeSpan.FromSeconds(90);

    public static async Task<int> RunAsync(int port, int count, int seconds)
    {
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        using var stop = new CancellationTokenSource();
        // Raised from many tasks at once, hence Interlocked for each access.
        long connected = 0, reopened = 0;
        var crowd = Enumerable.Range(0, count).Select(_ => Task.Run(() => SlowClientAsync(endpoint, stop.Token,
            () => Interlocked.Increment(ref connected), () => Interlocked.Increment(ref reopened)))).ToArray();

        // Goes on after 30 s even if some clients never got in; the line on standard error tells
        // how many did.
        var ramp = Stopwatch.StartNew();
        while (Interlocked.Read(ref connected) < count && ramp.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
        Console.Error.WriteLine($"slow clients: {Interlocked.Read(ref connected)} connected in {ramp.ElapsedMilliseconds} ms");
        // Reopens during the ramp are subtracted later, so the report counts just those made while
        // pages were timed.
        var reopenedBefore = Interlocked.Read(ref reopened);

        var times = new List<double>();
        var failures = 0;
        var run = Stopwatch.StartNew();
        while (run.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            var (ok, ms) = await FetchPageAsync(endpoint);
            // A failed fetch adds no time, so the percentiles describe successful fetches alone.
            if (ok) times.Add(ms);
            else failures++;
            await Task.Delay(100);
        }
        var reopenedDuring = Interlocked.Read(ref reopened) - reopenedBefore;
        // The crowd must outlive the last fetch, so it is cancelled only here; awaiting it lets
        // each socket be disposed before the report.
        stop.Cancel();
        await Task.WhenAll(crowd);

        times.Sort();
        // Takes the sorted entry at q times the count, rounded down: with 10 times, 0.5 gives
        // index 5 and 0.99 gives index 9. Min keeps the index in range for q up to 1.
        string At(double q) => times.Count == 0 ? "-" : times[Math.Min(times.Count - 1, (int)(q * times.Count))].ToString("0.0", CultureInfo.InvariantCulture);
        var label = $"local web server index.html under {count} slow clients that reopen when closed (fresh connection each, {seconds} s)";
        Console.Error.WriteLine($"{times.Count} fetches, {failures} failed; ms p50 {At(0.5)} p99 {At(0.99)} max {(times.Count == 0 ? "-" : times[^1].ToString("0.0", CultureInfo.InvariantCulture))}; slow connections closed by the server meanwhile: {reopenedDuring}");
        Console.WriteLine($"ROW\t{label}: load time p50 / p99 / max\t{At(0.5)} / {At(0.99)} / {(times.Count == 0 ? "-" : times[^1].ToString("0.0", CultureInfo.InvariantCulture))} ms ({failures} of {times.Count + failures} failed)\t-\t-\t< 1 s");
        return failures == 0 ? 0 : 1;
    }

    private static async Task SlowClientAsync(IPEndPoint endpoint, CancellationToken stop, Action connected, Action reopened)
    {
        var first = true;
        var buffer = new byte[256];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(endpoint, stop);
                if (first) connected();
                else reopened();
                first = false;
                await socket.SendAsync(Opening, SocketFlags.None, stop);
                // One receive stays pending for the life of the connection. It completes on a
                // close, a reset or reply bytes alike, and each of these leads to a new
                // connection.
                var closed = socket.ReceiveAsync(buffer, SocketFlags.None, stop).AsTask();
                while (!closed.IsCompleted)
                {
                    // WhenAny does not throw when stop is cancelled; the send below or the outer
                    // loop condition then ends the task.
                    await Task.WhenAny(closed, Task.Delay(1000, stop));
                    if (!closed.IsCompleted) await socket.SendAsync(Trickle, SocketFlags.None, stop);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                // closed or refused: open the next one
            }
        }
    }

    private static async Task<(bool Ok, double Ms)> FetchPageAsync(IPEndPoint endpoint)
    {
        using var limit = new CancellationTokenSource(FetchLimit);
        var watch = Stopwatch.StartNew();
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(endpoint, limit.Token);
            await socket.SendAsync(PageRequest, SocketFlags.None, limit.Token);
            var reply = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token)) > 0) reply.Write(buffer, 0, n);
            // "HTTP/1.1 200" is exactly 12 characters, so no more is decoded. An empty reply gives
            // an empty string and counts as failed.
            var ok = Encoding.ASCII.GetString(reply.GetBuffer(), 0, (int)Math.Min(reply.Length, 12)).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
            return (ok, watch.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return (false, watch.Elapsed.TotalMilliseconds);
        }
    }
}
