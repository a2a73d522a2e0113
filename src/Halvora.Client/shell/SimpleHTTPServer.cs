using Halvora.Engine;
using System.Net;
using System.Net.Sockets;

namespace Halvora.Shell;

/// <summary>
/// The local web server that shows the lobby bundle to the embedded web view. It listens on the loopback
/// interface only, on a port the system picks, and serves the files of one folder: the unpacked bundle,
/// "build" inside the app data folder. Connections are served concurrently off the main thread; the server
/// reads only files and its own fixed tables.
/// </summary>
public sealed class SimpleHTTPServer : IDisposable
{
    /// <summary>Pages tried, in this order, for a request of the bare root.</summary>
    public static readonly IReadOnlyList<string> IndexFiles =
    [
        "register.html", "dashboard.html", "account.html", "balance.html", "holdem-table.html", "learnToPlay.html",
        "multi-table.html", "privacyPolicy.html", "rewardTransaction.html", "site-n-go.html",
        "termsAndCondition.html", "verify_email.html", "walletTransaction.html",
    ];

    private static readonly Lock InstanceLock = new();
    private static SimpleHTTPServer? _instance;

    private readonly WebRootResolver _resolver;
    private readonly Action<string> _log;
    private readonly SmallFileCache? _cache;
    private readonly IClock _clock;
    private OpenConnections? _open;
    private Socket? _listener;
    private Thread? _serverThread;
    private volatile bool _stopping;

    /// <param name="rootDirectory">Folder to serve (the bundle folder "build" inside the app data folder).</param>
    /// <param name="log">Receives the start-up lines; never request contents beyond the path.</param>
    /// <param name="clock">Times the deadlines of connections (tests step a manual one).</param>
    public SimpleHTTPServer(string rootDirectory, Action<string>? log = null, LocalHttpLimits? limits = null, IClock? clock = null)
    {
        _resolver = new WebRootResolver(rootDirectory, IndexFiles);
        _log = log ?? Log.Info;
        Limits = limits ?? new LocalHttpLimits();
        _clock = clock ?? new SystemClock();
        _cache = SmallFileCache.IsAvailable ? new SmallFileCache(Limits.CacheSettleTime) : null;
    }

    /// <summary>How files are opened (tests stand in for a kernel that refuses some).</summary>
    internal FileOpener OpenFile { get; init; } = RegularFile.Open;

    /// <summary>Connections open at the moment.</summary>
    internal int OpenConnectionCount => _open?.Count ?? 0;

    /// <summary>Ends the connections past their deadline now, rather than at the next quarter-second sweep.</summary>
    internal int SweepDeadlines() => _open?.Sweep() ?? 0;

    /// <summary>Small files answered from memory at the moment.</summary>
    internal int CachedFileCount => _cache?.Count ?? 0;

    /// <summary>The one live server of the app (the first one started through <see cref="StartShared"/>).</summary>
    public static SimpleHTTPServer? Instance
    {
        get
        {
            lock (InstanceLock) return _instance;
        }
    }

    /// <summary>Starts the app's server for <paramref name="rootDirectory"/> unless one runs already; the first wins.</summary>
    public static SimpleHTTPServer StartShared(string rootDirectory, Action<string>? log = null)
    {
        lock (InstanceLock)
        {
            if (_instance is not null) return _instance;
            var server = new SimpleHTTPServer(rootDirectory, log);
            server.Start();
            _instance = server;
            return server;
        }
    }

    /// <summary>Address the web shell uses; replaced by the listener's own address once started.</summary>
    public string Host { get; private set; } = "127.0.0.1";

    /// <summary>Port the server listens on (0 before start).</summary>
    public int Port { get; private set; }

    /// <summary>The folder served; always ends with "/".</summary>
    public string RootDirectory => _resolver.Root;

    public LocalHttpLimits Limits { get; }

    public bool IsRunning => _listener is not null && !_stopping;

    /// <summary>
    /// When set (the app's --debug), receives one line per answered request: method, path without its query,
    /// bytes outside printable ASCII escaped, and status.
    /// </summary>
    public Action<string>? RequestLog { get; set; }

    /// <summary>"http://" + Host + ":" + Port + "/" + page.</summary>
    public string AddressOf(string page) => "http://" + Host + ":" + Port + "/" + page;

    /// <summary>
    /// Binds the loopback interface and starts serving. With port 0 the system picks a free port; the one
    /// listener is kept (no probe-then-rebind, so no other program can take the port in between).
    /// </summary>
    public void Start(int port = 0)
    {
        if (_listener is not null) throw new InvalidOperationException("The local web server is already started.");
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(4096); // a burst of connections waits here for the accept loop, not in SYN retries
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        var local = (IPEndPoint)listener.LocalEndPoint!;
        var address = local.Address.ToString();
        if (address.Length > 0) Host = address;
        if (local.Port >= 1) Port = local.Port;
        _listener = listener;
        _open = new OpenConnections(_clock, Limits.MaxConnections);
        _serverThread = new Thread(AcceptLoop) { IsBackground = true, Name = "SimpleHTTPServer" };
        _serverThread.Start();
        _log("Server started at location :- " + RootDirectory);
        _log("Host is :- " + Host);
        _log("port is :- " + Port);
    }

    /// <summary>Stops listening and ends every open connection.</summary>
    public void Stop()
    {
        if (_listener is null || _stopping) return;
        _stopping = true;
        _listener.Dispose();
        _open!.Dispose();
        _open.EndAll();
        _serverThread?.Join(TimeSpan.FromSeconds(2));
        lock (InstanceLock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    public void Dispose() => Stop();

    private void AcceptLoop()
    {
        var listener = _listener!;
        var open = _open!;
        while (!_stopping)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception) when (_stopping)
            {
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(5); // e.g. out of file handles: let connections finish, then go on
                continue;
            }
            client.NoDelay = true;
            var connection = new LocalHttpConnection(client, _resolver, Limits, open, RequestLog, _cache, OpenFile);
            // Every connection is taken at once; past the cap the longest-waiting one makes room.
            open.Add(connection);
            ThreadPool.UnsafeQueueUserWorkItem(static state => _ = state.Server.Serve(state.Connection),
                (Server: this, Connection: connection), preferLocal: false);
        }
    }

    private async Task Serve(LocalHttpConnection connection)
    {
        try
        {
            await connection.RunAsync();
        }
        catch (Exception e)
        {
            // A fault in one exchange never reaches the accept loop.
            _log("Local web server: a request failed: " + e.GetType().Name);
        }
        finally
        {
            _open!.Remove(connection);
        }
    }
}
