/*
 * Exercises ZqPreference on real files in a temporary directory: the login is stored sealed by a
 * SecretFileCipher, the HTML version as plain text. xUnit builds a new instance of the class for
 * each test, so each starts with an empty folder. The constructor sends ZqLog.Sink into the log
 * list, and Dispose restores the sink and deletes the folder.
 */
using System.Text;
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

[Collection(SessionGlobals.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class ZqPreferenceTests : IDisposable
{
    private const string Login = """
        {"playerId":"p-7", "countryCode":"+91",
          "mobileNumber":"9000000001","secretKey":"sk-TOP-SECRET-42","authToken":{"accessToken":"tok-SECRET-99"}}
        """;

    private readonly string root = Directory.CreateTempSubdirectory("halvora-pref-").FullName;
    private readonly string data, config;
    private readonly ZqPreference prefs;
    private readonly List<string> log = new();
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the sink from before the
    /// constructor replaces it.
    /// </summary>
    private readonly Action<string>? oldSink = ZqLog.Sink;

    public ZqPreferenceTests()
    {
        data = Path.Combine(root, "data");
        config = Path.Combine(root, "config", "halvora");
        prefs = new ZqPreference(data, new SecretFileCipher(Path.Combine(config, "logged-in-data.key")));
        ZqLog.Sink = line => { lock (log) log.Add(line); };
    }

    public void Dispose()
    {
        ZqLog.Sink = oldSink;
        Directory.Delete(root, true);
    }

    [Fact]
    public void Missing_files_read_as_their_defaults_and_remove_is_harmless()
    {
        // Nothing has been saved yet, so both getters fall back to defaults, and the removes must
        // not throw on absent files.
        Assert.Equal("", prefs.getLoggedInData());
        Assert.Equal("0.0", prefs.getHtmlVersion());
        prefs.removeLoggedInData();
        prefs.removeHtmlVersion();
        Assert.Equal(Path.Combine(data, "HTML_VERSION") + ".json", prefs.PathOf("HTML_VERSION").Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Html_version_is_the_bare_text()
    {
        // Despite the .json name the file holds 1.5 without quotes, and 12 must come back as text.
        prefs.saveHtmlVersion("1.5");
        Assert.Equal("1.5", File.ReadAllText(prefs.PathOf("HTML_VERSION")));
        prefs.saveHtmlVersion("12");
        Assert.Equal("12", prefs.getHtmlVersion());
        prefs.removeHtmlVersion();
        Assert.Equal("0.0", prefs.getHtmlVersion());
    }

    [Fact]
    public void Logged_in_data_is_sealed_at_rest_and_readable_by_the_user_alone()
    {
        prefs.saveLoggedInData(Login);

        string file = prefs.PathOf("LOGGED_IN_DATA");
        string onDisk = File.ReadAllText(file);
        Assert.StartsWith(SecretFileCipher.Prefix, onDisk);
        foreach (string clear in new[] { "sk-TOP-SECRET-42", "tok-SECRET-99", "9000000001", "secretKey" })
            Assert.DoesNotContain(clear, onDisk);
        // The file and its key are open to the owner alone (0600), and the key's folder likewise
        // (0700).
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(config, "logged-in-data.key")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(config));

        // exactly as posted, spaces and line breaks kept
        Assert.Equal(Login, prefs.getLoggedInData());
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));

        prefs.removeLoggedInData();
        Assert.False(File.Exists(file));
        Assert.Equal("", prefs.getLoggedInData());
    }

    [Fact]
    public void A_plain_text_file_is_still_read_and_sealed_on_the_next_save()
    {
        Directory.CreateDirectory(data);
        string file = prefs.PathOf("LOGGED_IN_DATA");
        File.WriteAllText(file, Login, new UTF8Encoding(false));
        // This is mode 0644, readable by other users, so the later check proves that saving also
        // narrows the rights of an existing file.
        File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);

        Assert.Equal(Login, prefs.getLoggedInData());

        // The read returns the plain text unchanged; the save is what seals it.
        prefs.saveLoggedInData(prefs.getLoggedInData());
        Assert.DoesNotContain("sk-TOP-SECRET-42", File.ReadAllText(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(Login, prefs.getLoggedInData());
    }

    [Fact]
    public void A_sealed_file_that_cannot_be_opened_reads_empty_and_stays_on_disk()
    {
        prefs.saveLoggedInData(Login);
        string file = prefs.PathOf("LOGGED_IN_DATA");
        string sealedText = File.ReadAllText(file);

        // altered text
        char[] chars = sealedText.ToCharArray();
        // This position lies past the prefix, so the file still looks sealed. Writing B over an A,
        // and A over anything else, makes sure the character really changes.
        int i = SecretFileCipher.Prefix.Length + 30;
        chars[i] = chars[i] == 'A' ? 'B' : 'A';
        File.WriteAllText(file, new string(chars));
        Assert.Equal("", prefs.getLoggedInData());

        // another key
        File.WriteAllText(file, sealedText);
        // The intact text is back on disk, so only the key differs in this second failure.
        var otherKey = new ZqPreference(data, new SecretFileCipher(Path.Combine(root, "other.key")));
        Assert.Equal("", otherKey.getLoggedInData());
        Assert.True(File.Exists(file));

        lock (log)
        {
            // One line for each of the two failed reads. Both secrets in Login contain SECRET, so
            // the next check shows that neither was logged.
            Assert.Equal(2, log.Count(l => l.Contains("stored login", StringComparison.Ordinal)));
            Assert.All(log, l => Assert.DoesNotContain("SECRET", l));
        }
    }

    [Fact]
    public void A_failing_write_raises_an_error()
    {
        Directory.CreateDirectory(root);
        string blocker = Path.Combine(root, "file-not-folder");
        File.WriteAllText(blocker, "x");
        // A plain file stands where the data folder should be, so nothing can be created below it.
        // ThrowsAny also accepts subclasses of IOException.
        Assert.ThrowsAny<IOException>(() => new ZqPreference(blocker).saveHtmlVersion("3"));
    }
}
