using System.Security.Cryptography;
using System.Text;

namespace Halvora.Session;

/// <summary>
/// The two persisted preferences, each a whole text file "{0}/{1}.json" in the app data folder. The logged-in
/// data holds the player's credentials, so it is sealed with <see cref="SecretFileCipher"/> and written readable
/// by the user alone; a plain-text file left by an older client is still read and is sealed on the next save.
/// The app makes one for its data folder at start and hands it to the shell through its services.
/// </summary>
public sealed class ZqPreference(string appDataFolder, SecretFileCipher? cipher = null)
{
    public const string LOGGED_IN_DATA = "LOGGED_IN_DATA";
    public const string HTML_VERSION = "HTML_VERSION";
    public const string DefaultHtmlVersion = "0.0";

    private SecretFileCipher? _cipher = cipher;

    /// <summary>The app data folder (see <c>AppPaths</c>) the two files live in.</summary>
    public string AppDataFolder { get; } = appDataFolder;

    /// <summary>The cipher of the logged-in data; by default its key lives in the user's config folder.</summary>
    public SecretFileCipher Cipher => _cipher ??= SecretFileCipher.ForUser();

    public string PathOf(string key) => string.Format("{0}/{1}.json", AppDataFolder, key);

    public void saveLoggedInData(string pData) => WriteWhole(PathOf(LOGGED_IN_DATA), Cipher.Seal(pData, LOGGED_IN_DATA));

    public string getLoggedInData()
    {
        string path = PathOf(LOGGED_IN_DATA);
        if (!File.Exists(path)) return "";
        string text = File.ReadAllText(path, Encoding.UTF8);
        if (!SecretFileCipher.IsSealed(text)) return text;
        try
        {
            return Cipher.Open(text, LOGGED_IN_DATA);
        }
        catch (CryptographicException ex)
        {
            // The file stays on disk untouched; the player simply logs in again.
            ZqLog.Error("Error: the stored login could not be opened (" + ex.Message + ")");
            return "";
        }
    }

    public void removeLoggedInData() => DeleteIfPresent(PathOf(LOGGED_IN_DATA));

    public void saveHtmlVersion(string pData) => WriteWhole(PathOf(HTML_VERSION), pData);

    public string getHtmlVersion()
    {
        string path = PathOf(HTML_VERSION);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : DefaultHtmlVersion;
    }

    public void removeHtmlVersion() => DeleteIfPresent(PathOf(HTML_VERSION));

    /// <summary>Replaces the file as a whole: a new file (0600) beside it is renamed over it, so a crash mid-write
    /// never leaves half a preference behind.</summary>
    private static void WriteWhole(string path, string content)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, SecretFileCipher.OwnerOnly(FileMode.CreateNew)))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(content));
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
