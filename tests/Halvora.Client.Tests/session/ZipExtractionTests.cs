/*
 * Checks ExtractZipFile with archives built in memory and unpacked into a folder below a fresh
 * temporary root. The Zip helpers make the bytes, the test extracts them to outFolder, and Read or
 * a file check looks at the result. Extraction reports trouble through ZqLog and not by throwing,
 * so the constructor redirects the log sink into a list and Dispose puts the old one back. That
 * sink is process-wide, which is why the class runs in the non-parallel collection.
 */
using System.IO.Compression;
using System.Text;
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

[Collection(SessionGlobals.Name)]
public class ZipExtractionTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("halvora-zip-").FullName;
    private readonly string outFolder;
    private readonly List<string> log = new();
    private readonly Action<string>? oldSink = ZqLog.Sink;

    public ZipExtractionTests()
    {
        // The folder is only named here. Some tests create it first, the others leave that to the
        // extraction. It sits one level below root, so a file that climbs out by one step lands
        // where a test can look for it.
        outFolder = Path.Combine(root, "out");
        // The list is locked here and where it is read, because a log line may come from another
        // thread.
        ZqLog.Sink = line => { lock (log) log.Add(line); };
    }

    public void Dispose()
    {
        ZqLog.Sink = oldSink;
        Directory.Delete(root, true);
    }

    private static byte[] Zip(params (string name, string? content)[] entries) => Zip(entries, (_, _) => { });

    /// <summary>
    /// Null content makes an entry without data, as folder entries have. The tweak gets each entry
    /// with its index before content is written, so a test can change attributes of a chosen one.
    /// </summary>
    private static byte[] Zip((string name, string? content)[] entries, Action<ZipArchiveEntry, int> tweak)
    {
        var ms = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so the bytes may be
        // taken only after this block; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < entries.Length; i++)
            {
                var e = zip.CreateEntry(entries[i].name, CompressionLevel.Optimal);
                tweak(e, i);
                if (entries[i].content is { } c)
                {
                    using var s = e.Open();
                    s.Write(Encoding.UTF8.GetBytes(c));
                }
            }
        }
        return ms.ToArray();
    }

    private string Read(string relative) => File.ReadAllText(Path.Combine(outFolder, relative));

    [Fact]
    public void Backslash_names_become_folders_and_folder_entries_create_nothing()
    {
        // Mixes both separators in one archive. "build\\js\\app.js" must end up as nested folders,
        // not as one file with backslashes in its name.
        var data = Zip(("build/", null), ("build/index.html", "<html>"), ("build\\js\\app.js", "app()"), ("empty/", null), ("top.txt", "t"));
        ZqCommon_Functions.ExtractZipFile(data, outFolder);

        Assert.Equal("<html>", Read("build/index.html"));
        Assert.Equal("app()", Read("build/js/app.js"));
        Assert.Equal("t", Read("top.txt"));
        // Folders appear only when a file needs them, so the entry "empty/" leaves no trace.
        Assert.False(Directory.Exists(Path.Combine(outFolder, "empty")));
        // No temporary .part- file may remain beside the finished ones.
        Assert.Empty(Directory.GetFiles(outFolder, "*.part-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Replaces_contained_files_and_leaves_the_others()
    {
        Directory.CreateDirectory(Path.Combine(outFolder, "build"));
        File.WriteAllText(Path.Combine(outFolder, "build", "index.html"), "old");
        File.WriteAllText(Path.Combine(outFolder, "build", "keep.css"), "keep");
        // bigger than the copy buffer, so the copy loop runs more than once
        string big = new string('x', 50_000) + "end";
        ZqCommon_Functions.ExtractZipFile(Zip(("build/index.html", big)), outFolder);
        Assert.Equal(big, Read("build/index.html"));
        Assert.Equal("keep", Read("build/keep.css"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("build/../../escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("/tmp/halvora-absolute-escape.txt")]
    public void Entries_leaving_the_folder_are_skipped(string evil)
    {
        // The odd entry stands between two ordinary ones, so b.txt proves that it is skipped and
        // does not end the walk. "build/../../escape.txt" goes one level above outFolder, to
        // root/escape.txt, which is checked below.
        ZqCommon_Functions.ExtractZipFile(Zip(("a.txt", "a"), (evil, "pwned"), ("b.txt", "b")), outFolder);
        Assert.Equal("a", Read("a.txt"));
        Assert.Equal("b", Read("b.txt"));
        Assert.False(File.Exists(Path.Combine(root, "escape.txt")));
        Assert.False(File.Exists("/tmp/halvora-absolute-escape.txt"));
    }

    [Fact]
    public void Link_entries_and_existing_links_are_not_followed()
    {
        string outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(outFolder);
        // This link exists before extraction, so an entry named linked/x.txt would be written into
        // the outside folder if links were followed.
        Directory.CreateSymbolicLink(Path.Combine(outFolder, "linked"), outside);

        var data = Zip(new (string, string?)[] { ("evil-link", "/etc"), ("linked/x.txt", "pwned"), ("ok.txt", "ok") }, (e, i) =>
        {
            // The upper 16 bits hold the Unix mode. 0xA1FF shifted there exceeds int.MaxValue, so
            // the cast needs unchecked to compile.
            if (i == 0) e.ExternalAttributes = unchecked((int)(0xA1FFu << 16)); // symlink, rwxrwxrwx
        });
        ZqCommon_Functions.ExtractZipFile(data, outFolder);

        Assert.False(File.Exists(Path.Combine(outFolder, "evil-link")));
        Assert.False(File.Exists(Path.Combine(outside, "x.txt")));
        Assert.Equal("ok", Read("ok.txt"));
    }

    [Fact]
    public void A_damaged_third_entry_keeps_the_first_two_and_ends_the_walk_quietly()
    {
        var data = Zip(("one.txt", "1"), ("two.txt", "2"), ("three.txt", "3333"), ("four.txt", "4"));
        // break the local header signature of the third entry
        int found = -1, seen = 0;
        for (int i = 0; i + 3 < data.Length; i++)
        {
            // The count goes up only when all four bytes match, because it is the last operand.
            // Local headers lie in the order the entries were created, so the third match belongs
            // to three.txt.
            if (data[i] == 0x50 && data[i + 1] == 0x4B && data[i + 2] == 0x03 && data[i + 3] == 0x04 && ++seen == 3) { found = i; break; }
        }
        Assert.True(found > 0);
        // The directory at the end of the archive stays intact, so the archive still opens and the
        // damage shows only when the third entry is read.
        data[found + 2] = 0x07;

        ZqCommon_Functions.ExtractZipFile(data, outFolder); // must not throw

        Assert.Equal("1", Read("one.txt"));
        Assert.Equal("2", Read("two.txt"));
        Assert.False(File.Exists(Path.Combine(outFolder, "three.txt")));
        // four.txt is undamaged but comes later: an error on one entry ends the whole walk, unlike
        // a skipped name.
        Assert.False(File.Exists(Path.Combine(outFolder, "four.txt")));
        Assert.Empty(Directory.GetFiles(outFolder, "*.part-*"));
        lock (log) Assert.Contains(log, l => l.StartsWith("Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Bytes_that_are_no_archive_are_only_logged()
    {
        // These bytes fail before any entry is reached, and the call must still return normally.
        ZqCommon_Functions.ExtractZipFile(Encoding.ASCII.GetBytes("this is not a zip"), outFolder);
        lock (log) Assert.Contains(log, l => l.StartsWith("Error: ", StringComparison.Ordinal));
    }
}
