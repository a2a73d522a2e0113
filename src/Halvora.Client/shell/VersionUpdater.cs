using System.Collections;
using System.Text.Json;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>
/// The updater screen of the first scene: asks the server for the current versions, makes the player install a
/// newer app package (the update is mandatory), or hands over to the splash view. The package is installed only
/// after its SHA-256 matched the one the server or the settings name; with no checksum known, the player gets the
/// download address for the browser instead, and nothing is run. The installer is waited for: its exit code
/// decides between a retry and the restart into the new version.
/// </summary>
public sealed class VersionUpdater : Component
{
    public const string UpdateText = "Keep your app updated to enjoy the best\nplaying experience\n";
    public const string NoInternetHeader = "Whoops!";
    public const string NoInternetText = "No Internet Connection found. Check your connection or try again.";
    public const string CheckingText = "Checking for updates…";
    public const string InstallingText = "Installing App";
    public const string InstalledText = "The update is installed. Restart the app to play on the new version.";
    public const string BrowserText = "This update cannot be checked by the app. Download it in your browser from:";
    public const string UpdateButtonText = "UPDATE";
    public const string BrowserButtonText = "OPEN IN BROWSER";

    public static string InstallerFailedText(int exitCode) => "Error: the installer ended with code " + exitCode;

    public Node? ApkDownload_Obj;
    public Label? message_Text;
    public Button? Update_Btn;
    public Node? PopupFooter_Obj;
    public Slider? Slider_Slide;
    public Label? persentage_Text;
    public Node? loading_Obj;
    public Label? loading_Text;
    public Node? NextScene_Obj;

    /// <summary>The updater's own view, hidden when the splash view takes over (this node when not set).</summary>
    public Node? view;

    /// <summary>The update button's label ("UPDATE", or "OPEN IN BROWSER" when the package cannot be checked).</summary>
    public Label? updateButton_Text;
    /// <summary>The download address shown when the package cannot be checked.</summary>
    public Label? address_Text;
    /// <summary>The busy line's spinning mark: it turns only while something is under way.</summary>
    public Node? loading_Spinner;
    /// <summary>Tries the failed step again (installer or package check).</summary>
    public Button? Retry_Btn;
    /// <summary>Restarts the app once the installer succeeded.</summary>
    public Button? Restart_Btn;

    private ShellServices _services = null!;
    private bool _wired;
    private string _packageUrl = "";
    private string? _expectedSha256;
    private string? _suggestedName;
    private Action? _retry;

    private ShellServices S => _services;

    /// <summary>The downloaded package's path, once a download completed (its extension is the package's own).</summary>
    public string? PackagePath { get; private set; }

    protected override void Awake()
    {
        _services = ShellServices.From(RequireLoop);
        foreach (var old in PackageFileName.AllPaths(S.AppDataFolder))
            if (File.Exists(old)) TryDelete(old);
        if (!_wired)
        {
            _wired = true;
            if (Update_Btn != null) Update_Btn.OnClick += OnUpdatePressed;
            if (Retry_Btn != null) Retry_Btn.OnClick += OnRetryPressed;
            if (Restart_Btn != null) Restart_Btn.OnClick += OnRestartPressed;
        }
    }

    protected override void Start() => BeginCheck();

    /// <summary>Step B: also the retry after a failed check.</summary>
    public void BeginCheck()
    {
        if (Slider_Slide != null) { Slider_Slide.Min = 0; Slider_Slide.Max = 100; }
        S.Session.sceneName_ID = SceneNameId(RequireLoop);
        StartRoutine(CheckVersion(ZqConstants.Api.GET_API_VERSION()));
    }

    /// <summary>The active scene's name, " : " and its build index (its place among the registered scenes).</summary>
    public static string SceneNameId(FrameLoop loop)
    {
        var name = loop.Scenes.ActiveSceneName ?? "";
        var index = loop.Scenes.Names.ToList().IndexOf(name);
        return name + " : " + index;
    }

    private IEnumerator CheckVersion(string url)
    {
        S.Log.Debug("Url: " + ZqLog.SafeUrl(url));
        var http = RequireLoop.Services.Require<IHttp>();
        HttpResult? result = null;
        http.Get(url, null, r => result = r);
        yield return Wait.Until(() => result != null);
        var r = result!;
        if (!r.Ok)
        {
            S.Log.Debug("Version check failed: " + (r.Error ?? "HTTP " + r.Status));
            ShowNoInternet();
            yield break;
        }
        // the busy line stays until the next line takes its place: the update panel, or the splash view's line
        S.Log.Debug("Received: " + Shorten(r.Text));
        VersionManager.Root parsed;
        try { parsed = VersionManager.Parse(r.Text); }
        catch (JsonException e)
        {
            // An answer that is not a version record is no answer: the player may try again.
            S.Log.Error("Version check: the reply is not a version record (" + e.Message + ")");
            ShowNoInternet();
            yield break;
        }
        var manager = VersionManager.InstanceFor(RequireLoop);
        if (manager != null) manager.data = parsed;

        if (PackageUpdateDue(parsed, S.AppVersionName, S.Log))
        {
            S.ClearEnginePrefs?.Invoke();
            ApkDownload_Obj?.SetActive(true);
            if (message_Text != null)
                message_Text.Text = UpdateText + S.AppVersionName + " to " + parsed.responsePacket!.apkVersionCode + " version.";
            loading_Obj?.SetActive(false);
            _packageUrl = parsed.responsePacket!.newApkUrl ?? "";
            _expectedSha256 = KnownChecksum(parsed.responsePacket.apkSha256) ?? KnownChecksum(S.PackageSha256);
            if (updateButton_Text != null) updateButton_Text.Text = _expectedSha256 == null ? BrowserButtonText : UpdateButtonText;
            if (_expectedSha256 == null && address_Text != null)
            {
                address_Text.RichText = false;
                address_Text.Text = BrowserText + "\n" + _packageUrl;
                address_Text.Node.SetActive(true);
            }
            Update_Btn?.Node.SetActive(true);
            yield break;
        }

        yield return Wait.Seconds(0.1);
        loading_Obj?.SetActive(false);
        NextScene_Obj?.SetActive(true);
        (view ?? Node).SetActive(false);
    }

    /// <summary>Step C.4: success, error code 0, and a package version above the app's own, as decimal numbers.</summary>
    public static bool PackageUpdateDue(VersionManager.Root data, string appVersionName, ClientLog? log = null)
    {
        if (!data.success || data.errorCode != 0 || data.responsePacket == null) return false;
        try
        {
            return VersionManager.ParseVersionNumber(data.responsePacket.apkVersionCode) > VersionManager.ParseVersionNumber(appVersionName);
        }
        catch (FormatException e)
        {
            log?.Error("Version check: " + e.Message + " No package update is offered.");
            return false;
        }
    }

    private void ShowNoInternet()
    {
        var alert = S.Alert;
        if (alert == null) { S.Log.Error(NoInternetHeader + " " + NoInternetText); return; }
        alert.ShowMessage(NoInternetHeader, NoInternetText, ok =>
        {
            if (ok) BeginCheck();
            else S.Quit?.Invoke();
        });
    }

    /// <summary>A checksum counts only when it is a SHA-256 in hex.</summary>
    private static string? KnownChecksum(string? hex)
    {
        var t = hex?.Trim() ?? "";
        return t.Length == 64 && t.All(Uri.IsHexDigit) ? t : null;
    }

    private void OnUpdatePressed()
    {
        S.ClickSound?.Invoke();
        if (_expectedSha256 == null)
        {
            // Nothing unverified is run: the player fetches the package with the browser and installs it.
            if (S.OpenUrl?.Invoke(_packageUrl) != true) ShowBusyLine("Error: the download address could not be opened", busy: false);
            return;
        }
        PopupFooter_Obj?.SetActive(true);
        Update_Btn?.Node.SetActive(false);
        DownloadPackage(_packageUrl);
    }

    /// <summary>Step E: also the retry after a failed download.</summary>
    public void DownloadPackage(string url)
    {
        var target = PackageFileName.PathFor(S.AppDataFolder, PackageFileName.PartialExtension);
        _suggestedName = null;
        // the percentage shows once the first bytes arrived, never as a lone mark beside an empty bar
        if (persentage_Text != null) persentage_Text.Text = "";
        if (Slider_Slide != null) Slider_Slide.Value = 0;
        try
        {
            ZqCommon_Functions.DownloadFile(url, target, p =>
            {
                if (Slider_Slide != null) Slider_Slide.Value = p;
                if (persentage_Text != null) persentage_Text.Text = ((int)p) + "%";
            }, (ok, message) =>
            {
                if (!ok) { DownloadFailed(url, message); return; }
                if (loading_Text != null) loading_Text.Text = "Done downloading.";
                if (Slider_Slide != null) Slider_Slide.Value = 100;
                var path = PackageFileName.PathFor(S.AppDataFolder, PackageFileName.ExtensionFor(url, _suggestedName));
                try { File.Move(target, path, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Failed("Error: " + e.Message, () => DownloadPackage(url));
                    return;
                }
                PackagePath = path;
                Install(path);
            }, RequireLoop.MainThread.Post, name => _suggestedName = name);
        }
        catch (ArgumentException e)
        {
            DownloadFailed(url, e.Message);
        }
    }

    private void DownloadFailed(string url, string message)
    {
        var alert = S.Alert;
        if (alert == null) { S.Log.Error(NoInternetHeader + " " + message); return; }
        alert.ShowMessage_WithOk(NoInternetHeader, message, _ => DownloadPackage(url));
    }

    /// <summary>Step F: the package is checked against its SHA-256 before the installer ever sees it; then the installer is waited for.</summary>
    private void Install(string path)
    {
        ShowBusyLine(InstallingText, busy: true);
        S.Log.Debug("installing app..");
        var problem = PackageVerifier.Check(path, _expectedSha256);
        if (problem != null)
        {
            TryDelete(path);
            Failed("Error: " + problem + "; the package was deleted", () => DownloadPackage(_packageUrl));
            return;
        }
        Task<int> installer;
        try
        {
            installer = (S.Installer ?? throw new InvalidOperationException("no installer is set")).Install(path);
        }
        catch (InvalidOperationException e)
        {
            Failed("Error: " + e.Message, () => Install(path));
            return;
        }
        StartRoutine(AwaitInstaller(installer, path));
    }

    private IEnumerator AwaitInstaller(Task<int> installer, string path)
    {
        yield return Wait.Until(() => installer.IsCompleted);
        if (installer.IsFaulted || installer.IsCanceled)
        {
            Failed("Error: " + (installer.Exception?.GetBaseException().Message ?? "the installer was stopped"), () => Install(path));
            yield break;
        }
        int code = installer.Result;
        if (code != 0)
        {
            Failed(InstallerFailedText(code), () => Install(path));
            yield break;
        }
        ZqLog.Info("the update was installed; waiting for the player to restart");
        ShowBusyLine(InstalledText, busy: false);
        PopupFooter_Obj?.SetActive(false);
        Restart_Btn?.Node.SetActive(true);
    }

    /// <summary>A step failed: the busy line says why and the retry button repeats <paramref name="retry"/>.</summary>
    private void Failed(string text, Action retry)
    {
        ShowBusyLine(text, busy: false);
        S.Log.Error(text);
        _retry = retry;
        PopupFooter_Obj?.SetActive(false);
        Retry_Btn?.Node.SetActive(true);
    }

    private void OnRetryPressed()
    {
        S.ClickSound?.Invoke();
        Retry_Btn?.Node.SetActive(false);
        PopupFooter_Obj?.SetActive(true);
        var retry = _retry;
        _retry = null;
        retry?.Invoke();
    }

    private void OnRestartPressed()
    {
        S.ClickSound?.Invoke();
        if (S.Restart != null) S.Restart();
        else S.Quit?.Invoke();
    }

    private void ShowBusyLine(string text, bool busy)
    {
        loading_Obj?.SetActive(true);
        loading_Spinner?.SetActive(busy);
        if (loading_Text != null) loading_Text.Text = text;
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { S.Log.Error("Error: " + e.Message); }
    }

    private static string Shorten(string text) => text.Length <= 2000 ? text : text[..2000] + "…";
}
