using System.Collections;
using System.Text.Json;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>
/// The updater screen of the first scene: asks the server for the current versions, makes the player install a
/// newer app package (the update is mandatory), or hands over to the splash view. The package is installed only
/// after its SHA-256 matched the one the server or the settings name.
/// </summary>
public sealed class VersionUpdater : Component
{
    public const string UpdateText = "Keep your app updated to enjoy the best\nplaying experience\n";
    public const string NoInternetHeader = "Whoops!";
    public const string NoInternetText = "No Internet Connection found. Check your connection or try again.";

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

    private ShellServices _services = null!;
    private bool _wired;
    private string _packageUrl = "";

    private ShellServices S => _services;

    /// <summary>The downloaded package's path.</summary>
    public string PackagePath => string.Format("{0}/{1}.apk", S.AppDataFolder, ZqConstants.HostDeatils.APK_FILE_NAME);

    protected override void Awake()
    {
        _services = ShellServices.From(RequireLoop);
        if (File.Exists(PackagePath))
        {
            try { File.Delete(PackagePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { S.Log.Error("Error: " + e.Message); }
        }
        if (!_wired && Update_Btn != null)
        {
            _wired = true;
            Update_Btn.OnClick += OnUpdatePressed;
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
        loading_Obj?.SetActive(false);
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

    private void OnUpdatePressed()
    {
        S.ClickSound?.Invoke();
        PopupFooter_Obj?.SetActive(true);
        Update_Btn?.Node.SetActive(false);
        DownloadPackage(_packageUrl);
    }

    /// <summary>Step E: also the retry after a failed download.</summary>
    public void DownloadPackage(string url)
    {
        var target = PackagePath;
        if (persentage_Text != null) persentage_Text.Text = "-";
        if (Slider_Slide != null) Slider_Slide.Value = 0;
        try
        {
            ZqCommon_Functions.DownloadFile(url, target, p =>
            {
                if (Slider_Slide != null) Slider_Slide.Value = p;
                if (persentage_Text != null) persentage_Text.Text = ((int)p) + "%";
            }, (ok, message) =>
            {
                if (ok)
                {
                    if (loading_Text != null) loading_Text.Text = "Done downloading.";
                    Install(target);
                    if (Slider_Slide != null) Slider_Slide.Value = 100;
                }
                else DownloadFailed(url, message);
            });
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

    /// <summary>Step F: the package is checked against its SHA-256 before the installer ever sees it.</summary>
    private void Install(string path)
    {
        loading_Obj?.SetActive(true);
        if (loading_Text != null) loading_Text.Text = "Installing App";
        S.Log.Debug("installing app..");
        try
        {
            var expected = VersionManager.InstanceFor(RequireLoop)?.data.responsePacket?.apkSha256;
            if (string.IsNullOrWhiteSpace(expected)) expected = S.PackageSha256;
            var problem = PackageVerifier.Check(path, expected);
            if (problem != null)
            {
                TryDelete(path);
                throw new InvalidOperationException(problem + "; the package was deleted");
            }
            var installer = S.Installer ?? throw new InvalidOperationException("no installer is set");
            installer.Install(path);
        }
        catch (Exception e)
        {
            if (loading_Text != null) loading_Text.Text = "Error: " + e.Message;
            S.Log.Error("Error: " + e.Message);
        }
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { S.Log.Error("Error: " + e.Message); }
    }

    private static string Shorten(string text) => text.Length <= 2000 ? text : text[..2000] + "…";
}
