/*
 * Runs the local web server over a temporary folder and checks, through raw HTTP requests, when it
 * keeps small files in memory and when it must go back to disk. A test writes files with old write
 * times, requests one so that the server can keep it, then changes the disk or asks again, and
 * compares the replies and the server's count of kept files. The constructor makes a new folder
 * and server for each test case, so a count starts at zero. The folder is deleted after the server
 * has stopped.
 */
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>
/// Small files answered from memory: every answer must stay what reading the disk would give, links and
/// all, the moment anything about the file or its path changes.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SmallFileCacheTests : IDisposable
{
    private readonly LocalWebFolder _folder = new();
    private readonly SimpleHTTPServer _server;

    public SmallFileCacheTests()
    {
        // no settling wait; the files' write times are set into the past instead, so every change shows
        _server = _folder.StartServer(new LocalHttpLimits { CacheSettleTime = TimeSpan.Zero }, open: LocalWebFolder.AsOrdinaryUser);
        // The file here has the same name as the served one. A folder link moved here therefore
        // still finds a file, and a 404 must come from the link leaving the served folder, not
        // from a missing file.
        Directory.CreateDirectory(Path.Combine(_folder.AppData, "outside"));
        File.WriteAllText(Path.Combine(_folder.AppData, "outside", "app.css"), LocalWebFolder.SecretMarker);
    }

    public void Dispose()
    {
        // The server reads from the folder, so it stops before the folder is deleted.
        _server.Stop();
        _folder.Dispose();
    }

    private string Settled(string relative, string content)
    {
        var path = _folder.Write(relative, content);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
        return path;
    }

    private Task<RawHttp.Reply> Get(string target) => RawHttp.SendAsync(_server, RawHttp.Get(target));

    /// <summary>
    /// A symbolic link cannot be given a new target in place, so it is removed and made again.
    /// File.Delete takes away the link itself and leaves the folder it pointed to.
    /// </summary>
    private void Repoint(string link, string target)
    {
        var path = Path.Combine(_folder.Root, link);
        File.Delete(path);
        Directory.CreateSymbolicLink(path, target);
    }

    /// <summary>
    /// The first value is also the key of the switch in the test, so a new row needs a case there.
    /// The three bodies in play, "body-one", "body-two" and "body-v2!", have eight characters each,
    /// so a comparison of lengths cannot reveal a change.
    /// </summary>
    public static TheoryData<string, int, string> Changes() => new()
    {
        { "rewritten with the same length", 200, "body-two" },
        { "replaced by a link out of the folder", 404, "" },
        { "deleted", 404, "" },
        { "its folder link pointed out of the folder", 404, "" },
        { "its folder link pointed at another version", 200, "body-v2!" },
        { "made unreadable", 500, "" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_kept_file_is_read_again_once_it_or_its_path_changes(string change, int status, string body)
    {
        var file = Settled("assets/v1/app.css", "body-one");
        Settled("assets/v2/app.css", "body-v2!");
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "current"), Path.Combine(_folder.Root, "assets/v1"));
        // The folder link rows must ask through "current", or the link would not be part of the
        // path under test.
        var target = change.StartsWith("its folder link") ? "/current/app.css" : "/assets/v1/app.css";

        // The first request fills the memory, which the count of 1 proves; without it the change
        // below would test a plain disk read.
        Assert.Equal("body-one", (await Get(target)).Text);
        Assert.Equal(1, _server.CachedFileCount);
        Assert.Equal("body-one", (await Get(target)).Text);

        switch (change)
        {
            case "rewritten with the same length":
                File.WriteAllText(file, "body-two");
                break;
            case "replaced by a link out of the folder":
                File.Delete(file);
                File.CreateSymbolicLink(file, _folder.SecretPath);
                break;
            case "deleted":
                File.Delete(file);
                break;
            case "its folder link pointed out of the folder":
                Repoint("current", Path.Combine(_folder.AppData, "outside"));
                break;
            case "its folder link pointed at another version":
                Repoint("current", Path.Combine(_folder.Root, "assets/v2"));
                break;
            case "made unreadable":
                // A change of mode leaves length and write time as they were, yet the kept body
                // must not be given out any more.
                File.SetUnixFileMode(file, UnixFileMode.None);
                break;
        }

        var reply = await Get(target);
        Assert.Equal(status, reply.Status);
        Assert.Equal(body, reply.Text);
        Assert.DoesNotContain(LocalWebFolder.SecretMarker, reply.Text);
    }

    [Fact]
    public async Task An_answer_from_memory_has_the_heads_of_one_from_disk()
    {
        var path = Settled("Terms.PNG", "not really a picture");
        // A fixed time gives a Last-Modified text that can be written out below. The upper-case
        // extension checks that the content type is found without regard to case.
        File.SetLastWriteTimeUtc(path, new DateTime(2025, 3, 7, 14, 5, 9, DateTimeKind.Utc));

        var fromDisk = await Get("/Terms.PNG");
        var fromMemory = await Get("/Terms.PNG");
        // HEAD must announce the same Content-Length as GET although no body follows.
        var head = await RawHttp.SendAsync(_server, "HEAD /Terms.PNG HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");

        Assert.Equal(1, _server.CachedFileCount);
        foreach (var reply in new[] { fromMemory, head })
        {
            Assert.Equal(200, reply.Status);
            foreach (var name in new[] { "Content-Type", "Content-Length", "Last-Modified", "Connection" })
                Assert.Equal(fromDisk.Headers[name], reply.Headers[name]);
        }
        Assert.Equal(("image/png", "Fri, 07 Mar 2025 14:05:09 GMT"), (fromMemory.Headers["Content-Type"], fromMemory.Headers["Last-Modified"]));
        Assert.Equal(fromDisk.Text, fromMemory.Text);
        Assert.Empty(head.Body);
    }

    /// <summary>
    /// Tests the size limit at its edge: a file of exactly BlockSize bytes is kept, one byte more
    /// is not. The letters are ASCII, so characters and bytes are equal in number.
    /// </summary>
    [Fact]
    public async Task Only_files_of_one_block_at_most_left_alone_long_enough_are_kept_and_never_the_bare_root()
    {
        Settled("register.html", "<html>lobby</html>");
        Settled("block.js", new string('b', LocalHttpConnection.BlockSize));
        Settled("large.js", new string('l', LocalHttpConnection.BlockSize + 1));

        foreach (var target in new[] { "/", "/large.js" })
            Assert.Equal(200, (await Get(target)).Status);
        Assert.Equal(0, _server.CachedFileCount);
        Assert.Equal(LocalHttpConnection.BlockSize, (await Get("/block.js")).Body.Length);
        Assert.Equal(1, _server.CachedFileCount);

        // The files carry a write time one hour back, yet with a settle time of one hour neither
        // request may leave a copy.
        using var patient = _folder.StartServer(new LocalHttpLimits { CacheSettleTime = TimeSpan.FromHours(1) });
        for (var i = 0; i < 2; i++)
            Assert.Equal(200, (await RawHttp.SendAsync(patient, RawHttp.Get("/block.js"))).Status);
        Assert.Equal(0, patient.CachedFileCount);
    }
}
