using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// Saves the QR picture the page sends ("UpdateDownloadUri") as "QRCodeImg.png" in the user's Downloads
/// folder (the app paths' Downloads folder), replacing an older one. The name is fixed; nothing of the
/// message chooses where it goes.
/// </summary>
public sealed class QrCodeDownload(string downloadsFolder, Action<string>? log = null)
{
    private readonly Action<string> _log = log ?? Log.Warn;

    public const string FileName = "QRCodeImg.png";
    public const int MaxBytes = 16 << 20;

    public string DownloadsFolder { get; } = downloadsFolder;
    public string TargetPath => Path.Combine(DownloadsFolder, FileName);

    /// <summary>Decodes and writes the picture; returns the file's path.</summary>
    /// <exception cref="FormatException">The message is empty, not Base64, or too large; nothing is written.</exception>
    public string Save(string base64)
    {
        if (string.IsNullOrWhiteSpace(base64)) throw new FormatException("The QR picture is empty.");
        if (base64.Length > MaxBytes / 3 * 4 + 4) throw new FormatException("The QR picture is larger than " + (MaxBytes >> 20) + " MB.");
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new FormatException("The QR picture is not valid Base64.");
        }
        if (bytes.Length == 0) throw new FormatException("The QR picture is empty.");

        try
        {
            Directory.CreateDirectory(DownloadsFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Could not create the Downloads folder: " + e.Message);
        }
        // A fresh file renamed over the old one: a link planted at the target is replaced, never followed.
        var temp = Path.Combine(DownloadsFolder, "." + FileName + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                file.Write(bytes);
            File.Move(temp, TargetPath, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
        return TargetPath;
    }
}
