using System.Collections;
using System.Security.Cryptography;
using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>
/// The splash view: compares the server's web-bundle version with the stored one (as decimal numbers), downloads
/// and unpacks a newer bundle into the app data folder, sets the run token and opens the lobby.
/// </summary>
public sealed class SplashScript : Component
{
    public const string LobbyScene = ZqConstants.Scene.Dashboard;

    public Slider? slider;
    public Label? persentage_Text;
    /// <summary>The status line under the bar, when the scene has one.</summary>
    public Label? status_Text;

    public const string OpeningText = "Opening the lobby…";
    public const string DownloadingText = "Downloading the lobby…";

    private ShellServices _services = null!;
    private ShellServices S => _services;

    /// <summary>The downloaded archive's path.</summary>
    public string ArchivePath => string.Format("{0}/{1}.zip", S.AppDataFolder, ZqConstants.HostDeatils.Web_FILE_NAME);

    protected override void Awake()
    {
        _services = ShellServices.From(RequireLoop);
        if (File.Exists(ArchivePath))
        {
            try { File.Delete(ArchivePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { S.Log.Error("Error: " + e.Message); }
        }
    }

    protected override void Start() => BeginSplash();

    /// <summary>The splash start: also the retry after a failed bundle download.</summary>
    public void BeginSplash()
    {
        S.Session.sceneName_ID = VersionUpdater.SceneNameId(RequireLoop);
        if (slider != null) { slider.Min = 0; slider.Max = 100; slider.Value = 0; }
        // the bar shows only while a bundle comes down: a check that finds nothing new goes straight on
        slider?.Node.SetActive(false);
        // the line goes on saying what the updater's said until there is news: a download, or the lobby
        S.KeepScreenOn?.Invoke();
        CheckBundle();
    }

    private void CheckBundle()
    {
        VersionManager.ResponsePacket packet;
        decimal server, local;
        try
        {
            var data = VersionManager.InstanceFor(RequireLoop)?.data;
            packet = data?.responsePacket ?? throw new InvalidDataException("The version reply has no responsePacket.");
            server = VersionManager.ParseVersionNumber(packet.versionCode);
            local = VersionManager.ParseVersionNumber(S.Preferences.getHtmlVersion());
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            S.Log.Debug("Exception : " + e.Message);
            S.Alert?.ShowMessage_WithOk("Exception", e.Message, null);
            return;
        }

        try
        {
            if (server > local) DownloadBundle(packet);
            else
            {
                if (slider != null) slider.Value = 100;
                OpenLobby();
            }
        }
        catch (Exception e)
        {
            S.Alert?.ShowMessage_WithOk("Whoops!", e.Message, null);
        }
    }

    private void DownloadBundle(VersionManager.ResponsePacket packet)
    {
        var target = ArchivePath;
        // the percentage shows once the first bytes arrived, never as a lone mark beside an empty bar
        if (persentage_Text != null) persentage_Text.Text = "";
        if (slider != null) { slider.Value = 0; slider.Node.SetActive(true); }
        if (status_Text != null) status_Text.Text = DownloadingText;
        ZqCommon_Functions.DownloadFile(packet.newZipUrl ?? "", target, p =>
        {
            if (p >= 100) return;
            if (slider != null) slider.Value = p;
            if (persentage_Text != null) persentage_Text.Text = ((int)p) + "%";
        }, (ok, message) =>
        {
            if (!ok)
            {
                S.Alert?.ShowMessage_WithOk("Whoops!", message, _ => Invoke(BeginSplash, 0.1f));
                return;
            }
            if (slider != null) slider.Value = 100;
            var bytes = ReadVerified(target, packet.zipSha256);
            if (bytes != null)
            {
                S.Preferences.saveHtmlVersion(packet.versionCode!);
                ZqCommon_Functions.ExtractZipFile(bytes, S.AppDataFolder);
            }
            OpenLobby();
        }, RequireLoop.MainThread.Post);
    }

    /// <summary>
    /// The archive's bytes, or null when it cannot be read or is not the one the server announced: then neither
    /// the version is recorded nor anything unpacked, so the next start downloads again.
    /// </summary>
    private byte[]? ReadVerified(string archive, string? expectedSha256)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(archive); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S.Log.Error("Error: " + e.Message);
            return null;
        }
        if (!string.IsNullOrWhiteSpace(expectedSha256)
            && !string.Equals(Convert.ToHexString(SHA256.HashData(bytes)), expectedSha256.Trim(), StringComparison.OrdinalIgnoreCase))
        {
            S.Log.Error("Error: the web bundle's checksum does not match; it was not unpacked");
            return null;
        }
        return bytes;
    }

    private void OpenLobby()
    {
        if (status_Text != null) status_Text.Text = OpeningText;
        S.Session.Guid = System.Guid.NewGuid().ToString();
        RequireLoop.Scenes.LoadScene(LobbyScene);
    }
}
