using Tmds.DBus.Protocol;

namespace Halvora.Shell;

/// <summary>
/// Keeps the desktop from blanking the screen for the rest of the run. On the session bus it asks the desktop
/// portal's Inhibit where a portal runs, else <c>org.freedesktop.ScreenSaver.Inhibit</c>; both locks belong to
/// our bus connection, so they end with the app even after a crash. Without either, systemd's inhibitor holds
/// an idle lock for a helper that ends with this process. <see cref="IsHeld"/> is true only while a lock is
/// really held: a screensaver that restarts drops it (and is asked again), an inhibitor that exits ends it.
/// Where nothing can hold a lock, the app runs on without one.
/// </summary>
public sealed class ScreenSleepInhibitor : IDisposable
{
    public const string ScreenSaverName = "org.freedesktop.ScreenSaver";
    public const string ScreenSaverPath = "/org/freedesktop/ScreenSaver";
    public const string PortalName = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string PortalInterface = "org.freedesktop.portal.Inhibit";
    public const string AppName = "Halvora";
    public const string Reason = "A game is running";
    private const uint PortalIdle = 8;

    private readonly string? _sessionBus;
    private readonly ICommandRunner _runner;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private DBusConnection? _bus;
    private Task? _work;
    private volatile string? _heldBy;
    private int _started;

    /// <param name="sessionBus">The session bus address; by default <c>DBUS_SESSION_BUS_ADDRESS</c>.</param>
    public ScreenSleepInhibitor(string? sessionBus = null, ICommandRunner? runner = null, Action<string>? log = null)
    {
        _sessionBus = sessionBus ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        _runner = runner ?? SystemCommands.Instance;
        _log = log ?? (_ => { });
    }

    /// <summary>True only while a lock is held.</summary>
    public bool IsHeld => _heldBy != null;

    /// <summary>What holds the lock: "portal", "screensaver" or "systemd-inhibit"; null when none does.</summary>
    public string? HeldBy => _heldBy;

    /// <summary>Asks for the lock once (later calls do nothing); the asking goes on in the background.</summary>
    public void KeepScreenOn()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _work = Task.Run(HoldAsync);
    }

    private async Task HoldAsync()
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(_sessionBus) && await HoldOverBusAsync().ConfigureAwait(false)) return;
            await HoldWithSystemdInhibitAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (_stop.IsCancellationRequested && e is OperationCanceledException or ObjectDisposedException or DBusConnectionClosedException)
        {
        }
        catch (Exception e)
        {
            _heldBy = null;
            _log("The screen may sleep: " + e.Message);
        }
    }

    /// <summary>False when the session bus has neither a portal nor a screensaver to ask.</summary>
    private async Task<bool> HoldOverBusAsync()
    {
        var bus = new DBusConnection(_sessionBus!);
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusConnectionException or IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            bus.Dispose();
            _log("The session bus is not reachable (" + e.Message + ")");
            return false;
        }
        _bus = bus;
        using var portal = await bus.WatchNameOwnerAsync(PortalName).ConfigureAwait(false);
        if (portal.GetCurrentOwner() is { } portalOwner)
        {
            await HoldWhileOwnedAsync(bus, portal, portalOwner, "portal", InhibitThroughPortalAsync, ReleasePortalAsync).ConfigureAwait(false);
            return true;
        }
        using var screenSaver = await bus.WatchNameOwnerAsync(ScreenSaverName).ConfigureAwait(false);
        if (screenSaver.GetCurrentOwner() is not { } owner)
        {
            bus.Dispose();
            _bus = null;
            return false;
        }
        await HoldWhileOwnedAsync(bus, screenSaver, owner, "screensaver", InhibitScreenSaverAsync, ReleaseScreenSaverAsync).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Holds the lock of one service for as long as it runs; when its owner goes, the lock is gone with it, and a
    /// new owner is asked again. Ends when the app stops or the bus connection is lost.
    /// </summary>
    private async Task HoldWhileOwnedAsync<T>(DBusConnection bus, NameOwnerWatcher watcher, string owner, string kind,
        Func<DBusConnection, string, Task<T>> inhibit, Func<DBusConnection, string, T, Task> release)
    {
        var disconnected = bus.DisconnectedAsync();
        while (!_stop.IsCancellationRequested)
        {
            var changed = watcher.GetOwnerChangedCancellationToken(owner);
            T held;
            try
            {
                held = await inhibit(bus, owner).ConfigureAwait(false);
            }
            catch (DBusExceptionBase e) when (!_stop.IsCancellationRequested)
            {
                // refused: asked again only when another owner takes the name
                _log("The screen may sleep: the " + kind + " refused the lock (" + e.Message + ")");
                await WhenAny(changed, disconnected).ConfigureAwait(false);
                if (disconnected.IsCompleted || _stop.IsCancellationRequested) return;
                owner = await watcher.WaitForOwnerAsync(_stop.Token).ConfigureAwait(false);
                continue;
            }
            _heldBy = kind;
            _log("The screen is kept awake by the " + kind);
            await WhenAny(changed, disconnected).ConfigureAwait(false);
            _heldBy = null;
            if (_stop.IsCancellationRequested)
            {
                if (!changed.IsCancellationRequested && !disconnected.IsCompleted)
                    await release(bus, owner, held).ConfigureAwait(false);
                return;
            }
            if (disconnected.IsCompleted)
            {
                _log("The screen may sleep: the session bus connection was lost");
                return;
            }
            _log("The screen may sleep: the " + kind + " went away; waiting for it to come back");
            owner = await watcher.WaitForOwnerAsync(_stop.Token).ConfigureAwait(false);
        }
    }

    private async Task WhenAny(CancellationToken changed, Task disconnected)
    {
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var a = changed.Register(() => gone.TrySetResult());
        using var b = _stop.Token.Register(() => gone.TrySetResult());
        await Task.WhenAny(gone.Task, disconnected).ConfigureAwait(false);
    }

    private static Task<uint> InhibitScreenSaverAsync(DBusConnection bus, string owner)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: owner, path: ScreenSaverPath, @interface: ScreenSaverName, member: "Inhibit", signature: "ss");
        writer.WriteString(AppName);
        writer.WriteString(Reason);
        return bus.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    }

    private static Task ReleaseScreenSaverAsync(DBusConnection bus, string owner, uint cookie)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: owner, path: ScreenSaverPath, @interface: ScreenSaverName, member: "UnInhibit", signature: "u");
        writer.WriteUInt32(cookie);
        return bus.CallMethodAsync(writer.CreateMessage());
    }

    private static Task<string> InhibitThroughPortalAsync(DBusConnection bus, string owner)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: owner, path: PortalPath, @interface: PortalInterface, member: "Inhibit", signature: "sua{sv}");
        writer.WriteString("");
        writer.WriteUInt32(PortalIdle);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("reason");
        writer.WriteVariantString(Reason);
        writer.WriteDictionaryEnd(options);
        return bus.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    private static Task ReleasePortalAsync(DBusConnection bus, string owner, string request)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: owner, path: request, @interface: "org.freedesktop.portal.Request", member: "Close");
        return bus.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>How long systemd's inhibitor must run before its lock counts (a refused one exits at once).</summary>
    public static TimeSpan InhibitorSettleTime { get; set; } = TimeSpan.FromSeconds(0.5);

    private async Task HoldWithSystemdInhibitAsync()
    {
        var inhibit = _runner.Find("systemd-inhibit");
        var tail = _runner.Find("tail");
        if (inhibit == null || tail == null)
        {
            _log("The screen may sleep: no desktop screensaver answers and systemd-inhibit is not installed");
            return;
        }
        var running = _runner.RunToExit(inhibit,
        [
            "--what=idle", "--who=" + AppName, "--why=" + Reason, "--mode=block",
            tail, "--pid=" + Environment.ProcessId, "-f", "/dev/null",
        ]);
        if (running == null)
        {
            _log("The screen may sleep: systemd-inhibit could not be started");
            return;
        }
        if (await Task.WhenAny(running, Task.Delay(InhibitorSettleTime)).ConfigureAwait(false) != running)
        {
            _heldBy = "systemd-inhibit";
            _log("The screen is kept awake by systemd-inhibit");
        }
        // watched, not awaited: the helper runs for the rest of the app's life
        _ = running.ContinueWith(t =>
        {
            _heldBy = null;
            if (!_stop.IsCancellationRequested)
                _log("The screen may sleep: systemd-inhibit ended" + (t.IsCompletedSuccessfully ? " with code " + t.Result : ""));
        }, TaskScheduler.Default);
    }

    /// <summary>Gives the lock back: a bus lock is released before the connection closes; systemd's helper ends with the app.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _work?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _bus?.Dispose();
    }
}
