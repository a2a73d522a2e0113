using Halvora.Engine;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Halvora.Shell;

/// <summary>
/// Keeps one running app per user. The first start listens on a Unix domain socket in a private (0700)
/// folder, the socket itself 0600; a later start connects, hands over its link and exits. Only processes of
/// the same user are listened to.
/// </summary>
public sealed class SingleInstanceChannel : IDisposable
{
    public enum Role { Primary, HandedOver }

    public const int MaxMessageBytes = 4096;
    private static readonly TimeSpan ExchangeTimeout = TimeSpan.FromSeconds(2);

    private readonly string _socketPath;
    private readonly Action<string> _log;
    private Socket? _listener;
    private Thread? _thread;
    private volatile bool _closed;

    public SingleInstanceChannel(string socketPath, Action<string>? log = null)
    {
        if (Encoding.UTF8.GetByteCount(socketPath) > 100)
            throw new ArgumentException("The instance socket path is too long for a Unix socket.", nameof(socketPath));
        _socketPath = Path.GetFullPath(socketPath);
        _log = log ?? Log.Info;
    }

    public string SocketPath => _socketPath;

    /// <summary>A link handed over by a later start; raised on the channel's own thread.</summary>
    public event Action<string>? LinkReceived;

    /// <summary>$XDG_RUNTIME_DIR/halvora/instance.sock, or the same inside the user's config folder.</summary>
    public static string DefaultSocketPath()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime) || !Directory.Exists(runtime))
        {
            runtime = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime))
                runtime = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(runtime, "halvora", "instance.sock");
    }

    /// <summary>
    /// Becomes the listening instance, or - when one already runs - hands it <paramref name="link"/>
    /// (nothing when null) and returns <see cref="Role.HandedOver"/>: the caller then exits.
    /// </summary>
    public Role Start(string? link)
    {
        if (_listener is not null) return Role.Primary;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (TryHandOver(link)) return Role.HandedOver;
            if (TryListen()) return Role.Primary;
            // The socket file exists but nobody answered: a crashed run left it behind.
            if (!TryHandOver(link))
            {
                TryDelete(_socketPath);
                if (TryListen()) return Role.Primary;
            }
            else
            {
                return Role.HandedOver;
            }
        }
        throw new IOException("Could not claim the instance socket " + _socketPath + ".");
    }

    private bool TryHandOver(string? link)
    {
        if (!File.Exists(_socketPath)) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(_socketPath));
        }
        catch (SocketException)
        {
            return false;
        }
        try
        {
            socket.SendTimeout = (int)ExchangeTimeout.TotalMilliseconds;
            socket.ReceiveTimeout = (int)ExchangeTimeout.TotalMilliseconds;
            var bytes = Encoding.UTF8.GetBytes(link ?? "");
            if (bytes.Length > MaxMessageBytes) bytes = [];
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            // wait for the answer so the link is taken before this process exits
            socket.Receive(new byte[8]);
        }
        catch (SocketException e)
        {
            _log("Handing the link to the running app failed: " + e.SocketErrorCode);
        }
        return true;
    }

    private bool TryListen()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The instance socket needs a Unix system.");
        var folder = Path.GetDirectoryName(_socketPath)!;
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            listener.Dispose();
            return false;
        }
        File.SetUnixFileMode(_socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        listener.Listen(8);
        _listener = listener;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "SingleInstanceChannel" };
        _thread.Start();
        return true;
    }

    private void AcceptLoop()
    {
        var buffer = new byte[MaxMessageBytes + 1];
        while (!_closed)
        {
            Socket client;
            try
            {
                client = _listener!.Accept();
            }
            catch (Exception) when (_closed)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            using (client)
            {
                try
                {
                    var link = ReadLink(client, buffer);
                    client.Send("ok"u8);
                    if (!string.IsNullOrEmpty(link)) LinkReceived?.Invoke(link);
                }
                catch (SocketException)
                {
                }
            }
        }
    }

    private string? ReadLink(Socket client, byte[] buffer)
    {
        if (PeerUid(client) is { } uid && uid != geteuid())
        {
            _log("Instance socket: a process of another user was refused");
            return null;
        }
        client.ReceiveTimeout = (int)ExchangeTimeout.TotalMilliseconds;
        var total = 0;
        int n;
        while ((n = client.Receive(buffer, total, buffer.Length - total, SocketFlags.None)) > 0)
        {
            total += n;
            if (total > MaxMessageBytes)
            {
                _log("Instance socket: an oversized link was dropped");
                return null;
            }
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer, 0, total);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static uint? PeerUid(Socket client)
    {
        const int solSocket = 1, soPeerCred = 17; // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        var cred = new byte[12];
        try
        {
            return client.GetRawSocketOption(solSocket, soPeerCred, cred) == 12 ? BitConverter.ToUInt32(cred, 4) : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (_listener is null) return;
        _listener.Dispose();
        _thread?.Join(TimeSpan.FromSeconds(2));
        TryDelete(_socketPath);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
