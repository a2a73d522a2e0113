using System.IO.Compression;
using System.Net;
using System.Text;

namespace Halvora.Session;

/// <summary>Shared helpers of the shell and the table screens: download with progress, zip extraction, JSON
/// conversion, version comparison, blocking GETs, clipboard and window-shape calls.</summary>
public partial class ZqCommon_Functions
{
    /// <summary>How long a download may go without receiving a byte before it counts as broken.</summary>
    public static TimeSpan DownloadIdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = TimeSpan.FromSeconds(100),
    };

    // ---------------------------------------------------------------- download

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="fullLocation"/> (created or replaced) in the
    /// background. <paramref name="callBack01"/> gets the whole-number percentage against the announced length
    /// (0 when none is announced); <paramref name="callBack02"/> gets (true, "Success") when the last percentage
    /// reached 98, (false, "Network error") when it did not, and (false, the error's message) when the transfer
    /// failed. Both run on the main thread, through <paramref name="mainThread"/> (the loop's dispatcher). A
    /// malformed or non-HTTP address throws at once.
    /// </summary>
    public static void DownloadFile(string url, string fullLocation, Action<float>? callBack01, Action<bool, string>? callBack02,
        Action<Action> mainThread) =>
        DownloadFile(url, fullLocation, callBack01, callBack02, mainThread, null);

    /// <summary>
    /// As above; <paramref name="suggestedName"/> gets the file name of the reply's <c>Content-Disposition</c>
    /// (when it names one) on the main thread, before the completion.
    /// </summary>
    public static void DownloadFile(string url, string fullLocation, Action<float>? callBack01, Action<bool, string>? callBack02,
        Action<Action> mainThread, Action<string>? suggestedName)
    {
        ZqLog.Debug("Url Show:- " + ZqLog.SafeUrl(url));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("the download address is not an http or https address", nameof(url));
        ArgumentException.ThrowIfNullOrEmpty(fullLocation);
        _ = Task.Run(() => RunDownload(uri, fullLocation, callBack01, callBack02, suggestedName, mainThread));
    }

    private static async Task RunDownload(Uri uri, string fullLocation, Action<float>? progress, Action<bool, string>? done,
        Action<string>? suggestedName, Action<Action> mainThread)
    {
        // a callback's failure is logged; it never reaches the loop
        void Post(Action action) => mainThread(() =>
        {
            try { action(); }
            catch (Exception ex) { ZqLog.Error("Error: " + ex.Message); }
        });

        int kept = 0;
        bool ok;
        string message;
        try
        {
            using var idle = new CancellationTokenSource();
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var disposition = response.Content.Headers.ContentDisposition;
            if ((disposition?.FileNameStar ?? disposition?.FileName) is { Length: > 0 } name && suggestedName != null)
                Post(() => suggestedName(name));
            long? total = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await using var file = new FileStream(fullLocation, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            byte[] buffer = new byte[81920];
            long received = 0;
            int reported = -1;
            while (true)
            {
                idle.CancelAfter(DownloadIdleTimeout);
                int n;
                try { n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (idle.IsCancellationRequested)
                {
                    throw new TimeoutException("The download stopped receiving data.");
                }
                if (n == 0) break;
                await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                received += n;
                kept = total is > 0 ? (int)(received * 100 / total.Value) : 0;
                if (kept != reported)
                {
                    reported = kept;
                    int value = kept;
                    Post(() => progress?.Invoke(value));
                }
            }
            (ok, message) = DownloadOutcome(kept);
        }
        catch (Exception ex)
        {
            ok = false;
            message = ex.Message;
        }
        ZqLog.Debug(ok ? "Success In Download" : "Error In Download");
        Post(() => done?.Invoke(ok, message));
    }

    /// <summary>The verdict on a transfer that ended without error: the last percentage must have reached 98.</summary>
    internal static (bool ok, string message) DownloadOutcome(int keptPercent) =>
        keptPercent >= 98 ? (true, "Success") : (false, "Network error");

    // ---------------------------------------------------------------- zip

    /// <summary>
    /// Unpacks a zip archive held in memory into <paramref name="outFolder"/>, in central-directory order.
    /// Folder entries, links, and entries whose target would lie outside the folder (".." parts, absolute
    /// names) are skipped. Each file goes through a 4096-byte buffer into a file beside its target that is then
    /// renamed over it, so an entry that fails part way never leaves a half file. The first error ends the walk:
    /// the files written before it stay, the error is logged, and nothing reaches the caller.
    /// </summary>
    public static void ExtractZipFile(byte[] data, string outFolder)
    {
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            string root = Path.GetFullPath(outFolder);
            Directory.CreateDirectory(root);
            string rootWithSlash = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            byte[] buffer = new byte[4096];
            foreach (var entry in archive.Entries)
            {
                string name = entry.FullName.Replace('\\', '/');
                if (name.Length == 0 || name.EndsWith('/')) continue;
                if (IsLink(entry))
                {
                    ZqLog.Info("Skipped link entry " + name);
                    continue;
                }
                string target = Path.GetFullPath(Path.Combine(root, name));
                if (Path.IsPathRooted(name) || !target.StartsWith(rootWithSlash, StringComparison.Ordinal) || PassesThroughLink(root, target))
                {
                    ZqLog.Info("Skipped entry outside the folder: " + name);
                    continue;
                }
                string folder = Path.GetDirectoryName(target)!;
                if (!string.Equals(folder, root, StringComparison.Ordinal)) Directory.CreateDirectory(folder);
                string temp = target + ".part-" + Guid.NewGuid().ToString("N");
                try
                {
                    using (var input = entry.Open())
                    using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                    {
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
                    }
                    File.Move(temp, target, overwrite: true);
                }
                finally
                {
                    if (File.Exists(temp)) File.Delete(temp);
                }
            }
        }
        catch (Exception ex)
        {
            ZqLog.Error("Error: " + ex.Message);
        }
        finally
        {
            archive?.Dispose();
        }
    }

    /// <summary>Unix symbolic links are stored with file type 0xA000 in the upper half of the external attributes.</summary>
    private static bool IsLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    /// <summary>True when the target, or a folder between the root and it, is an existing link: writing there
    /// would land outside the folder.</summary>
    private static bool PassesThroughLink(string root, string target)
    {
        for (string? p = target; p != null && p.Length > root.Length; p = Path.GetDirectoryName(p))
        {
            var info = new FileInfo(p);
            if (info.Exists || Directory.Exists(p))
            {
                if (info.LinkTarget != null || new DirectoryInfo(p).LinkTarget != null) return true;
            }
        }
        return false;
    }

    // ---------------------------------------------------------------- JSON

    /// <summary>The JSON text of a record by the field-by-field rules.</summary>
    public static string ToJsonString(object pObj) => FieldJson.ToJson(pObj);

    /// <summary>A new record of <paramref name="pType"/> from JSON text; malformed text throws
    /// <see cref="System.Text.Json.JsonException"/>.</summary>
    public static object ToObj_FromJson(string pJson, Type pType) => FieldJson.FromJson(pJson, pType);

    public static T ToObj_FromJson<T>(string pJson) => FieldJson.FromJson<T>(pJson);

    // ---------------------------------------------------------------- versions

    /// <summary>Compares two dotted versions of two to four non-negative whole parts, part by part as numbers;
    /// a missing part ranks below any present part ("1.2" &lt; "1.2.0"). Malformed text throws
    /// <see cref="FormatException"/>.</summary>
    public static int CompareVersion(string v1, string v2)
    {
        int[] a = ParseVersion(v1), b = ParseVersion(v2);
        for (int i = 0; i < 4; i++)
        {
            int x = i < a.Length ? a[i] : -1, y = i < b.Length ? b[i] : -1;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    private static int[] ParseVersion(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] parts = text.Split('.');
        if (parts.Length is < 2 or > 4) throw new FormatException($"\"{text}\" is not a version of two to four parts");
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string p = parts[i];
            if (p.Length == 0 || !p.All(char.IsAsciiDigit) || !int.TryParse(p, out numbers[i]))
                throw new FormatException($"\"{text}\" is not a version of non-negative whole parts");
        }
        return numbers;
    }

    // ---------------------------------------------------------------- blocking requests

    /// <summary>Blocking GET: true only for a status from 200 to 298 whose first 80 characters could be read.</summary>
    public static bool IsConnectedToInternet(string resource)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, resource);
            using var response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
            int status = (int)response.StatusCode;
            if (status < 200 || status >= 299) return false;
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            var chars = new char[80];
            int read = 0, n;
            while (read < chars.Length && (n = reader.Read(chars, read, chars.Length - read)) > 0) read += n;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Blocking GET returning the whole body; an error status or a failed transfer throws
    /// <see cref="HttpRequestException"/>.</summary>
    public static string GetApi(string pUrl)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, pUrl);
        using var response = Http.Send(request);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // ---------------------------------------------------------------- window shape

    // A desktop window has no device orientation: the table is laid out for the window's own shape
    // (1280x800 design, letterboxed), so the three orientation calls leave the window as it is.
    public static void setScreen_To_LandScape() { }

    public static void setScreen_To_Portrait() { }

    public static void setScreen_To_Both_Portrait_And_LandScape() { }
}
