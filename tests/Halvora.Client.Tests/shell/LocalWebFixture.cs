using System.Net.Sockets;
using System.Text;
using Halvora.Engine;
using Halvora.Shell;
using Microsoft.Win32.SafeHandles;

namespace Halvora.Client.Tests.Shell;

/// <summary>A temporary app data folder with a "build" bundle folder and a secret file beside it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LocalWebFolder : IDisposable
{
    public const string SecretMarker = "SECRET-LOGIN-7f3a";

    public LocalWebFolder()
    {
        AppData = Directory.CreateTempSubdirectory("halvora-web-").FullName;
        Root = Path.Combine(AppData, "build");
        Directory.CreateDirectory(Root);
        SecretPath = Path.Combine(AppData, "LOGGED_IN_DATA.json");
        File.WriteAllText(SecretPath, SecretMarker);
    }

    public string AppData { get; }
    public string Root { get; }
    public string SecretPath { get; }

    public string Write(string relative, string content) => Write(relative, Encoding.UTF8.GetBytes(content));

    public string Write(string relative, byte[] content)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    internal SimpleHTTPServer StartServer(LocalHttpLimits? limits = null, IClock? clock = null, FileOpener? open = null)
    {
        var server = new SimpleHTTPServer(Root + "/", limits: limits, clock: clock) { OpenFile = open ?? RegularFile.Open };
        server.Start();
        return server;
    }

    /// <summary>
    /// Opens files as the kernel does for an ordinary user: one whose owner may not read it is refused
    /// (the tests run as root, which reads every file whatever its mode).
    /// </summary>
    internal static RegularFile.Outcome AsOrdinaryUser(string path, out SafeFileHandle? file, out FileIdentity identity)
    {
        if (File.Exists(path) && (File.GetUnixFileMode(path) & UnixFileMode.UserRead) == 0)
        {
            file = null;
            identity = default;
            return RegularFile.Outcome.Denied;
        }
        return RegularFile.TryOpen(path, out file, out identity);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(AppData, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A minimal HTTP/1.1 exchange over a raw socket, for request lines no client library would send.</summary>
public static class RawHttp
{
    public sealed record Reply(int Status, Dictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public static async Task<Reply> SendAsync(SimpleHTTPServer server, string requestHead)
    {
        using var socket = await ConnectAsync(server);
        await socket.SendAsync(Encoding.Latin1.GetBytes(requestHead));
        return await ReadReplyAsync(socket);
    }

    /// <summary>Reads one whole reply (head and body), or what came before the server closed.</summary>
    public static async Task<Reply> ReadReplyAsync(Socket socket)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var ms = new MemoryStream();
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (IsComplete(ms.ToArray())) break;
            }
        }
        catch (SocketException)
        {
            // a reset after the reply was read is fine here
        }
        return Parse(ms.ToArray(), out _);
    }

    private static bool IsComplete(byte[] data)
    {
        var text = Encoding.Latin1.GetString(data);
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (headEnd < 0) return false;
        var length = 0;
        foreach (var line in text[..headEnd].Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        // HEAD answers carry a length but no body: the caller closes with Connection: close for those
        return data.Length >= headEnd + 4 + length;
    }

    public static async Task<Socket> ConnectAsync(SimpleHTTPServer server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(server.Host, server.Port);
        return socket;
    }

    public static string Get(string target, string host = "127.0.0.1") =>
        $"GET {target} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n";

    public static async Task<byte[]> ReadToEndAsync(Socket socket)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var ms = new MemoryStream();
        var buffer = new byte[65536];
        int n;
        try
        {
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0) ms.Write(buffer, 0, n);
        }
        catch (SocketException)
        {
            // a reset after the reply was read is fine here
        }
        return ms.ToArray();
    }

    /// <summary>Completes when the server closes the connection, politely or with a reset; what arrives before is dropped.</summary>
    public static async Task WhenClosedAsync(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Polls the condition until it holds; fails after 10 s.</summary>
    public static async Task WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited 10 s for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>Parses one reply at the start of <paramref name="data"/>; <paramref name="consumed"/> is its size.</summary>
    public static Reply Parse(byte[] data, out int consumed)
    {
        var text = Encoding.Latin1.GetString(data);
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (headEnd < 0) throw new InvalidDataException("no complete reply head in " + data.Length + " bytes");
        var lines = text[..headEnd].Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
        var bodyStart = headEnd + 4;
        var available = Math.Min(length, data.Length - bodyStart);
        consumed = bodyStart + available;
        return new Reply(status, headers, data.AsSpan(bodyStart, available).ToArray());
    }
}
