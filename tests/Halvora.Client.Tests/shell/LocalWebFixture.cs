using System.Net.Sockets;
using System.Text;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>A temporary app data folder with a "build" bundle folder and a secret file beside it.</summary>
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

    public SimpleHTTPServer StartServer(LocalHttpLimits? limits = null)
    {
        var server = new SimpleHTTPServer(Root + "/", limits: limits);
        server.Start();
        return server;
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
        var all = await ReadToEndAsync(socket);
        return Parse(all, out _);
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
