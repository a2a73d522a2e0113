/*
 * Exercises DownloadFile from a local server to a file in a temporary folder, plus the rule that
 * turns a final percentage into an outcome. DownloadFile reports through callbacks that it hands
 * to main.Post, and they run while the test thread pumps that queue. The Download helper wraps
 * this into one blocking call that returns the progress values and the final result. Failures
 * during the transfer arrive in the result, while a bad address throws straight from the call.
 */
using System.Text;
using Halvora.Client.Tests.TestSupport;
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

public class DownloadFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("halvora-dl-").FullName;
    private readonly TestMainThread main = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this is the thread that later pumps the queue,
    /// and the callbacks compare themselves with it.
    /// </summary>
    private readonly int mainThreadId = System.Environment.CurrentManagedThreadId;
    private readonly byte[] payload = Encoding.ASCII.GetBytes(new string('z', 200_000));

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Starts the download, then pumps until the completion callback has set result. Progress
    /// values are kept in order of arrival; a callback on another thread fails its own assertion.
    /// </summary>
    private (List<float> progress, (bool ok, string message) result) Download(string url, string file)
    {
        var progress = new List<float>();
        (bool, string)? result = null;
        ZqCommon_Functions.DownloadFile(url, file,
            p => { Assert.Equal(mainThreadId, System.Environment.CurrentManagedThreadId); progress.Add(p); },
            (ok, msg) => { Assert.Equal(mainThreadId, System.Environment.CurrentManagedThreadId); result = (ok, msg); },
            main.Post);
        main.PumpUntil(() => result.HasValue);
        return (progress, result!.Value);
    }

    /// <summary>
    /// The cutoff is inclusive: 98 succeeds and 97 does not, even though the stream ended without
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(97, false, "Network error")]
    [InlineData(98, true, "Success")]
    [InlineData(100, true, "Success")]
    [InlineData(0, false, "Network error")]
    public void A_clean_end_succeeds_only_from_98_percent(int kept, bool ok, string message) =>
        Assert.Equal((ok, message), ZqCommon_Functions.DownloadOutcome(kept));

    [Fact]
    public void A_full_download_reports_rising_progress_and_success()
    {
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, "OK", payload));
        string file = Path.Combine(root, "build.zip");
        // The target already exists, so the byte comparison below also proves that its old content
        // is replaced and not appended to.
        File.WriteAllText(file, "older content that is longer than nothing");

        var (progress, result) = Download(server.Url("/build.zip"), file);

        Assert.Equal((true, "Success"), result);
        Assert.Equal(payload, File.ReadAllBytes(file));
        Assert.Equal(100f, progress[^1]);
        // Comparing with the sorted copy allows repeated values but no step backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    [Fact]
    public void A_download_without_announced_length_is_a_network_error()
    {
        // Without a Content-Length there is no total to divide by, so progress stays at 0 and the
        // outcome is a failure although the whole body was sent.
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, "OK", payload, announceLength: false));
        var (progress, result) = Download(server.Url("/x"), Path.Combine(root, "x.bin"));
        Assert.Equal((false, "Network error"), result);
        Assert.All(progress, p => Assert.Equal(0f, p));
    }

    [Fact]
    public void A_broken_connection_reports_the_error_and_leaves_the_partial_file()
    {
        using var server = new RawHttpServer(async (_, s) =>
        {
            // Announces 200,000 bytes but sends 100,000 before the handler ends, so progress can
            // reach about 50 percent at most.
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {payload.Length}\r\n\r\n"));
            await s.WriteAsync(payload.AsMemory(0, payload.Length / 2));
        });
        string file = Path.Combine(root, "half.bin");
        var (progress, result) = Download(server.Url("/half"), file);

        Assert.False(result.ok);
        // A text other than the fixed one shows that the failure came from the broken read, not
        // from the percentage rule.
        Assert.NotEqual("Network error", result.message);
        Assert.NotEmpty(result.message);
        Assert.True(progress[^1] < 98);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void An_error_status_is_a_failure_with_its_message()
    {
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 404, "Not Found", Encoding.ASCII.GetBytes("nope")));
        var (_, result) = Download(server.Url("/missing"), Path.Combine(root, "m.bin"));
        Assert.False(result.ok);
        Assert.Contains("404", result.message);
    }

    [Fact]
    public void A_refused_connection_is_a_failure()
    {
        int port;
        // The probe is disposed as soon as its port is read, which leaves a port number where
        // nothing should be listening.
        using (var probe = new RawHttpServer((_, _) => Task.CompletedTask)) port = probe.Port;
        var (_, result) = Download($"http://127.0.0.1:{port}/gone", Path.Combine(root, "g.bin"));
        Assert.False(result.ok);
    }

    /// <summary>
    /// The last two are well-formed URLs with a scheme other than HTTP. All three must throw from
    /// the call itself, so no callbacks are passed.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_malformed_address_goes_to_the_caller(string url) =>
        Assert.Throws<ArgumentException>(() => ZqCommon_Functions.DownloadFile(url, Path.Combine(root, "n"), null, null, main.Post));
}
