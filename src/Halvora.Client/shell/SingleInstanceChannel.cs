using Halvora.Engine;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Halvora.Shell;

/// <summary>
/// Keeps one running app per user. The first start listens on a Unix domain socket in a private (0700)
/// folder, the socket itself 0600; a later start connects, hands over its link and startup id (see
/// <see cref="HandOver"/>) and exits. Only processes of the same user are listened to.
/// </summary>
/// <remarks>
/// The running app takes a hand-over once it has read the message whole, and only then answers "ok"; the
/// answer may never reach a start that has already given up, so taking never depends on it. The later
/// start counts the hand-over as done when the answer comes, or when the running app has read every byte
/// of the message by the time it stops waiting (the socket's unread count says so); it reports failure only
/// when the message was not read.
/// </remarks>
public sealed class SingleInstanceChannel : IDisposable
{
    public enum Role { Primary, HandedOver, HandOverFailed }

    public const int MaxMessageBytes = HandOver.MaxBytes;

    /// <summary>The running app gives a connection this long to send its message whole.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    /// <summary>A later start waits this long for the running app to take its message.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(10);

    // Hand-overs read at once; a crowd of silent connections beyond it is turned away, not queued.
    private const int MaxConcurrentReads = 8;

    private readonly string _socketPath;
    private readonly Action<string> _log;
    private readonly IClock _clock;
    private Socket? _listener;
    private Thread? _thread;
    private int _reading;
    private volatile bool _closed;

    /// <param name="clock">Times a later start's wait for the answer (tests step a manual one).</param>
    public SingleInstanceChannel(string socketPath, Action<string>? log = null, IClock? clock = null)
    {
        if (Encoding.UTF8.GetByteCount(socketPath) > 100)
            throw new ArgumentException("The instance socket path is too long for a Unix socket.", nameof(socketPath));
        _socketPath = Path.GetFullPath(socketPath);
        _log = log ?? Log.Info;
        _clock = clock ?? new SystemClock();
    }

    public string SocketPath => _socketPath;

    /// <summary>A later start of the app handed over (with or without a link); raised on a worker thread.</summary>
    public event Action<HandOver>? HandedOver;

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
    /// Becomes the listening instance, or - when one already runs - hands it <paramref name="handOver"/>:
    /// <see cref="Role.HandedOver"/> when it took it, <see cref="Role.HandOverFailed"/> when it did not. In
    /// both of those cases the caller exits.
    /// </summary>
    public Role Start(HandOver handOver)
    {
        if (_listener is not null) return Role.Primary;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var handed = TryHandOver(handOver);
            if (handed != Role.Primary) return handed;
            if (TryListen()) return Role.Primary;
            // The socket file exists but nobody answered: a crashed run left it behind (or a start raced us).
            handed = TryHandOver(handOver);
            if (handed != Role.Primary) return handed;
            TryDelete(_socketPath);
            if (TryListen()) return Role.Primary;
        }
        throw new IOException("Could not claim the instance socket " + _socketPath + ".");
    }

    /// <summary>Starts with a link only (no startup id).</summary>
    public Role Start(string? link) => Start(new HandOver(link, null));

    // Primary: no app listens here.
    private Role TryHandOver(HandOver handOver)
    {
        if (!File.Exists(_socketPath)) return Role.Primary;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(_socketPath));
        }
        catch (SocketException)
        {
            return Role.Primary;
        }
        try
        {
            // A message fits the socket's buffer: this does not wait for the running app.
            socket.SendTimeout = (int)ReadTimeout.TotalMilliseconds;
            socket.Send(handOver.Encode());
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException e)
        {
            _log("The running app did not take the hand-over: " + e.SocketErrorCode);
            return Role.HandOverFailed;
        }
        return AwaitAnswer(socket);
    }

    private Role AwaitAnswer(Socket socket)
    {
        var deadline = _clock.Now + AnswerTimeout.TotalSeconds;
        var answer = new byte[8];
        while (_clock.Now < deadline)
        {
            if (!socket.Poll(50_000, SelectMode.SelectRead)) continue;
            int n;
            try
            {
                n = socket.Receive(answer);
            }
            catch (SocketException e)
            {
                // a reset: the running app closed with the message still unread
                _log("The running app did not take the hand-over: " + e.SocketErrorCode);
                return Role.HandOverFailed;
            }
            if (n >= 2 && answer[0] == (byte)'o' && answer[1] == (byte)'k')
            {
                _log("Handed over to the running app");
                return Role.HandedOver;
            }
            if (n == 0 && UnreadBytes(socket) == 0)
            {
                _log("Handed over to the running app (it closed without answering)");
                return Role.HandedOver;
            }
            _log("The running app refused the hand-over");
            return Role.HandOverFailed;
        }
        if (UnreadBytes(socket) == 0)
        {
            _log("Handed over to the running app (it read the message but has not answered yet)");
            return Role.HandedOver;
        }
        _log("The running app did not take the hand-over within " + AnswerTimeout.TotalSeconds + " s");
        return Role.HandOverFailed;
    }

    // Bytes sent on this socket that the other end has not read yet; -1 when the kernel does not say.
    private static int UnreadBytes(Socket socket)
    {
        const ulong outputQueue = 0x5411; // SIOCOUTQ (TIOCOUTQ)
        return ioctl((int)socket.Handle, outputQueue, out var unread) == 0 ? unread : -1;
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
            // Each hand-over is read on its own, so one slow or silent connection delays no other.
            if (Interlocked.Increment(ref _reading) > MaxConcurrentReads)
            {
                Interlocked.Decrement(ref _reading);
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        try
        {
            using (client)
            {
                if (PeerUid(client) is { } uid && uid != geteuid())
                {
                    _log("Instance socket: a process of another user was refused");
                    await AnswerAsync(client, "no"u8.ToArray());
                    return;
                }
                var message = await ReadMessageAsync(client);
                if (message is null)
                {
                    await AnswerAsync(client, "no"u8.ToArray());
                    return;
                }
                // Read whole: taken now, whether or not the answer still reaches the other start.
                HandedOver?.Invoke(message);
                await AnswerAsync(client, "ok"u8.ToArray());
            }
        }
        catch (Exception e)
        {
            _log("Instance socket: a hand-over failed: " + e.GetType().Name);
        }
        finally
        {
            Interlocked.Decrement(ref _reading);
        }
    }

    private async Task<HandOver?> ReadMessageAsync(Socket client)
    {
        var buffer = new byte[MaxMessageBytes + 1];
        using var timeout = new CancellationTokenSource(ReadTimeout);
        var total = 0;
        try
        {
            int n;
            while ((n = await client.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, timeout.Token)) > 0)
            {
                total += n;
                if (total > MaxMessageBytes)
                {
                    _log("Instance socket: an oversized hand-over was dropped");
                    return null;
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            _log("Instance socket: a hand-over did not arrive whole");
            return null;
        }
        var message = HandOver.TryDecode(buffer.AsSpan(0, total));
        if (message is null) _log("Instance socket: an unreadable hand-over was dropped");
        return message;
    }

    private async Task AnswerAsync(Socket client, byte[] answer)
    {
        try
        {
            using var timeout = new CancellationTokenSource(ReadTimeout);
            await client.SendAsync(answer, SocketFlags.None, timeout.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // the other start gave up already; what it handed over was taken all the same
            _log("Instance socket: the hand-over was taken but could not be confirmed");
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

    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, ulong request, out int value);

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
