using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// What the shell's screens reach outside themselves. The app registers one in the loop's services; tests
/// build their own with recording parts.
/// </summary>
public sealed class ShellServices
{
    /// <summary>The session's fields (the loop's <see cref="SessionState"/>).</summary>
    public required SessionState Session { get; init; }

    /// <summary>The shared alert dialog.</summary>
    public IAlertDialog? Alert { get; init; }

    /// <summary>The click sound.</summary>
    public Action? ClickSound { get; init; }

    /// <summary>Clears the engine's key/value preference store (not the app's own preference files).</summary>
    public Action? ClearEnginePrefs { get; init; }

    /// <summary>Keeps the screen from sleeping for the rest of the run.</summary>
    public Action? KeepScreenOn { get; init; }

    /// <summary>The app's version name, a decimal number in text form such as "1.0".</summary>
    public string AppVersionName { get; init; } = "1.0";

    /// <summary>Hands a verified package to the desktop's installer.</summary>
    public IPackageInstaller? Installer { get; init; }

    /// <summary>The SHA-256 (hex) the downloaded package must have when the version reply names none.</summary>
    public string? PackageSha256 { get; init; }

    /// <summary>The app data folder (packages, the bundle archive, the unpacked bundle).</summary>
    public required string AppDataFolder { get; init; }

    /// <summary>The two preference files of the app data folder (the stored login, the lobby bundle's version).</summary>
    public required ZqPreference Preferences { get; init; }

    /// <summary>The three activity operations (payment, share, toast).</summary>
    public DesktopActivity? Activity { get; init; }

    /// <summary>Writes the QR picture into the user's Downloads folder.</summary>
    public QrCodeDownload? QrDownload { get; init; }

    public IPermissionChecker Permissions { get; init; } = DesktopPermissions.Instance;

    /// <summary>Opens an address with the system (http and https only).</summary>
    public Func<string, bool>? OpenUrl { get; init; }

    /// <summary>Quits the app.</summary>
    public Action? Quit { get; init; }

    /// <summary>Quits the app and starts it again (after an update was installed); without it, the app only quits.</summary>
    public Action? Restart { get; init; }

    /// <summary>The base address and page of the local web server, e.g. "http://127.0.0.1:PORT".</summary>
    public Func<(string Host, int Port)>? LocalServer { get; init; }

    /// <summary>The lobby's network-strength indicator (show flag, address to probe), when there is one.</summary>
    public Action<bool, string>? NetworkIndicator { get; init; }

    /// <summary>The logger of the shell (debug lines follow <see cref="SessionState.isDebug"/>).</summary>
    public ClientLog Log => _log ??= new ClientLog(() => Session.isDebug, ZqLog.Debug, ZqLog.Error);

    private ClientLog? _log;

    /// <summary>The services registered in the loop; a clear error when the app forgot them.</summary>
    public static ShellServices From(FrameLoop loop) =>
        loop.Services.Get<ShellServices>() ?? throw new InvalidOperationException("the shell's services are not registered");

    /// <summary>The engine's platform services as the shell's open-address and quit operations.</summary>
    public static Func<string, bool> OpenWith(IPlatform platform) => platform.OpenUrl;
}
