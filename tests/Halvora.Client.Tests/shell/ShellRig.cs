/*
 * Gives shell tests a headless frame loop whose dialogs, installer, toasts, links, quit and
 * restart are recorded instead of carried out. The rig's constructor swaps the process-wide log
 * settings and registers a ShellServices object whose callbacks write to the rig's own fields.
 * Tests step the loop through T, answer dialogs with Alert.Press and read the records. Dispose
 * puts the saved static settings back, so two rigs alive at once would overwrite each other's.
 */
using System.Text;
using Halvora.Client.Tests.TestSupport;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>The shared alert dialog as a recording stand-in: the test answers its buttons.</summary>
public sealed class RecordingAlert : Halvora.Table.IAlertDialog
{
    /// <summary>
    /// WithClose is false only for ShowMessage_WithOk, and Action is null for self-closing
    /// messages.
    /// </summary>
    public sealed record Shown(string Header, string Message, bool WithClose, Action<bool>? Action);

    public List<Shown> All { get; } = new();
    public Shown? Last => All.Count > 0 ? All[^1] : null;

    public void ShowMessage(string header, string message, Action<bool>? action) => All.Add(new(header, message, true, action));

    public void ShowMessage_WithOk(string header, string message, Action<bool>? action) => All.Add(new(header, message, false, action));

    public void ShowSelfClosing(string header, string message, float closeTime) => All.Add(new(header, message, true, null));

    public void Hide() { }

    public bool BackPressed() => false;

    /// <summary>
    /// Answers the latest message and throws if none was shown. The message stays in the list, so a
    /// second press runs its action again.
    /// </summary>
    public void Press(bool ok) => Last!.Action?.Invoke(ok);
}

public sealed class RecordingInstaller : IPackageInstaller
{
    public List<(string Path, byte[] Bytes)> Installed { get; } = new();
    /// <summary>
    /// When set, Install throws it directly instead of returning a failed task, and records
    /// nothing.
    /// </summary>
    public Exception? Fail;

    public Task<int> Install(string packagePath)
    {
        if (Fail != null) throw Fail;
        // The bytes are read now, so the record holds even if the package is deleted or replaced
        // afterwards.
        Installed.Add((packagePath, File.ReadAllBytes(packagePath)));
        return Task.FromResult(0);
    }
}

public sealed class RecordingToasts : IToastPresenter
{
    public List<string> Shown { get; } = new();
    public void Show(string message, bool longToast) => Shown.Add(message);
}

/// <summary>
/// A headless loop with the shell's services pointed at a temporary app data folder, a recording alert, a
/// recording installer and log capture. Process-wide session state is restored on dispose.
/// </summary>
public sealed class ShellRig : IDisposable
{
    public readonly HeadlessLoop T = new();
    public readonly string DataDir = Directory.CreateTempSubdirectory("halvora-shell-").FullName;
    public readonly RecordingAlert Alert = new();
    public readonly RecordingInstaller Installer = new();
    public readonly RecordingToasts Toasts = new();
    public readonly SessionState Session = new() { isDebug = true };
    public readonly List<string> LogLines = new();
    public readonly List<string> Opened = new();
    public int Quits;
    public int Restarts;
    public int Clicks;
    public readonly DesktopPlatform Platform;
    public ShellServices Services { get; private set; } = null!;

    /// <summary>The preference files of the rig's data folder.</summary>
    public readonly ZqPreference Preferences;

    /// <summary>
    /// Field initialisers run before the constructor's body, so these three hold the settings as
    /// they were before the rig changed them.
    /// </summary>
    private readonly Action<string>? _oldSink = ZqLog.Sink;
    private readonly Func<bool> _oldDebug = ZqLog.DebugEnabled;
    private readonly EnvironmentSettings _oldSettings = EnvironmentSettings.Current;

    public ShellRig(string? packageSha256 = null, IPermissionChecker? permissions = null)
    {
        // Lines may come from other threads, so writers and readers of LogLines take the same
        // lock.
        ZqLog.Sink = line => { lock (LogLines) LogLines.Add(line); };
        ZqLog.DebugEnabled = () => true;
        Preferences = new ZqPreference(DataDir, new SecretFileCipher(Path.Combine(DataDir, "key")));
        T.Loop.Services.Set(Preferences);
        // /bin/true exits with success and does nothing, so opening something starts no real
        // program.
        Platform = new DesktopPlatform(T.Loop) { Opener = "/bin/true" };
        _packageSha256 = packageSha256;
        _permissions = permissions;
        Build(packageSha256, permissions, null);
    }

    /// <summary>
    /// Kept because Configure builds the services afresh and would otherwise lose what the
    /// constructor was given.
    /// </summary>
    private readonly string? _packageSha256;
    private readonly IPermissionChecker? _permissions;

    /// <summary>A real installer in place of the recording one, or a checksum setting (before the scene starts).</summary>
    public void Configure(IPackageInstaller? installer = null, string? packageSha256 = null) =>
        Build(packageSha256 ?? _packageSha256, _permissions, installer);

    public string DownloadsDir => Path.Combine(DataDir, "Downloads");

    /// <summary>
    /// Registers a new ShellServices each time. The recorders stay the same, so earlier records
    /// remain, but code that already fetched the previous object keeps using that one.
    /// </summary>
    private void Build(string? packageSha256, IPermissionChecker? permissions, IPackageInstaller? installer)
    {
        Services = new ShellServices
        {
            Session = Session,
            Alert = Alert,
            ClickSound = () => Clicks++,
            AppVersionName = "1.9",
            Installer = installer ?? Installer,
            PackageSha256 = packageSha256,
            AppDataFolder = DataDir,
            Preferences = Preferences,
            Activity = new DesktopActivity(Platform, Toasts),
            QrDownload = new QrCodeDownload(DownloadsDir),
            Permissions = permissions ?? DesktopPermissions.Instance,
            OpenUrl = u => { Opened.Add(u); return true; },
            Quit = () => Quits++,
            Restart = () => Restarts++,
            LocalServer = () => ("127.0.0.1", 4242),
        };
        T.Loop.Services.Set(Services);
    }

    /// <summary>Points the version check at a test server.</summary>
    public void UseRestServer(int port)
    {
        // Nothing in the rig writes none.json, so the values come from the lookup: the test
        // server's host and port, and null for any other name.
        EnvironmentSettings.Current = EnvironmentSettings.Load(Path.Combine(DataDir, "none.json"),
            v => v switch { "HALVORA_DEVLOCAL_HOST" => "127.0.0.1", "HALVORA_DEVLOCAL_PORT" => port.ToString(), _ => null });
        ZqConstants.HostDeatils.initEnvironment(GameManager.Environment.DevLocal);
    }

    public bool Logged(string part) { lock (LogLines) return LogLines.Any(l => l.Contains(part, StringComparison.Ordinal)); }

    public string AllLog() { lock (LogLines) return string.Join("\n", LogLines); }

    public void Dispose()
    {
        ZqLog.Sink = _oldSink;
        ZqLog.DebugEnabled = _oldDebug;
        EnvironmentSettings.Current = _oldSettings;
        ZqConstants.HostDeatils.initEnvironment(GameManager.Environment.DevLocal);
        ProcessDeepLinkMngr.ClearInstance();
        T.Dispose();
        // A file still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public static byte[] Zip(params (string Name, string Text)[] files)
    {
        using var ms = new MemoryStream();
        // The last argument leaves the memory stream open. The archive writes its directory of
        // entries when it is disposed, so ToArray has to wait until this block has ended.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (name, text) in files)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Gives 64 hex digits in upper case.
    /// </summary>
    public static string Sha(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
}
