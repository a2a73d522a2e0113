/*
 * Tests ZqCommon_Functions.ExtractZipFile with hostile archives inside a temporary sandbox. xUnit
 * builds a new instance per test, so the constructor lays out a fresh tree each time: the target
 * folder app/build, a data file beside it, an empty outside folder, and a link from the target to
 * that folder. Archive turns lists of Entry into zip bytes, which a fixed case or a fuzz run then
 * extracts. AssertNothingOutside afterwards compares the sandbox with its starting layout, so a
 * new item placed in the sandbox must be added to its expected names.
 */
using System.IO.Compression;
using Halvora.Session;
using Robustness.Tests.Support;

namespace Robustness.Tests;

/// <summary>
/// Bundle archives that try to write outside the folder they are unpacked into - climbing names, absolute
/// names, links stored in the archive, links already in the folder - and damaged archives: extraction never
/// throws, never hangs, and never writes a byte outside the folder.
/// </summary>
public sealed class ZipExtractionRobustnessTests : IDisposable
{
    readonly string sandbox = Directory.CreateTempSubdirectory("halvora-zipfuzz-").FullName;
    readonly string outFolder;
    readonly string outside;

    public ZipExtractionRobustnessTests()
    {
        LogTap.Install();
        outFolder = Path.Combine(sandbox, "app", "build");
        outside = Path.Combine(sandbox, "outside");
        Directory.CreateDirectory(outFolder);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(sandbox, "app", "LOGGED_IN_DATA.json"), "secret");
        // a link a previous, tampered bundle could have left in the folder
        Directory.CreateSymbolicLink(Path.Combine(outFolder, "planted"), outside);
    }

    public void Dispose()
    {
        // A recursive delete removes the planted link itself, not what it points at. An
        // IOException during cleanup is swallowed so that it cannot fail a test.
        try { Directory.Delete(sandbox, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null UnixMode leaves the entry's external attributes as ZipArchive sets them.
    /// </summary>
    sealed record Entry(string Name, byte[] Content, int? UnixMode = null);

    static byte[] Archive(IEnumerable<Entry> entries, bool stored = false)
    {
        var ms = new MemoryStream();
        // The archive must be disposed before the bytes are read, because closing it writes the
        // central directory; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in entries)
            {
                var entry = zip.CreateEntry(e.Name, stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
                // Zip keeps the Unix mode in the upper 16 bits of the external attributes, so
                // Symlink, 0xA1FF, becomes 0xA1FF0000.
                if (e.UnixMode is { } mode) entry.ExternalAttributes = mode << 16;
                // Disposed at the end of each pass, since a zip in Create mode allows only one
                // entry to be open for writing at a time.
                using var s = entry.Open();
                s.Write(e.Content);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// File type bits joined with permission bits: 0x1FF is octal 777, 0x1ED is 755 and 0x1A4 is
    /// 644.
    /// </summary>
    const int Symlink = 0xA000 | 0x1FF, Folder = 0x4000 | 0x1ED, Regular = 0x8000 | 0x1A4;

    static byte[] B(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Climbing_absolute_and_linked_names_are_skipped_and_the_rest_is_unpacked()
    {
        var absolute = Path.Combine(sandbox, "abs");
        // Order matters: link-out comes before link-out/escape-7.txt, so if the first became a
        // real link, the second would be written through it into the outside folder. The last two
        // entries are harmless despite their dot segments and backslashes, and must still be
        // unpacked.
        var archive = Archive(
        [
            new("index.html", B("<html>")),
            new("../escape-1.txt", B("x")),
            new("../../escape-2.txt", B("x")),
            new("js/../../../escape-3.txt", B("x")),
            new(absolute + "/escape-4.txt", B("x")),
            new("..\\escape-5.txt", B("x")),
            new("js\\..\\..\\escape-6.txt", B("x")),
            new("link-out", B(outside), Symlink),
            new("link-out/escape-7.txt", B("x")),
            new("planted/escape-8.txt", B("x")),
            new("planted", B("replaced?")),
            new("./js/./app.js", B("app")),
            new("js\\vendor\\lib.js", B("lib")),
        ]);

        ZqCommon_Functions.ExtractZipFile(archive, outFolder);

        AssertNothingOutside();
        Assert.False(Directory.Exists(absolute));
        Assert.Equal("<html>", File.ReadAllText(Path.Combine(outFolder, "index.html")));
        Assert.Equal("app", File.ReadAllText(Path.Combine(outFolder, "js", "app.js")));
        Assert.Equal("lib", File.ReadAllText(Path.Combine(outFolder, "js", "vendor", "lib.js")));
        // LinkTarget is null for a plain file and for a missing one, so either outcome passes.
        Assert.False(new FileInfo(Path.Combine(outFolder, "link-out")).LinkTarget is not null, "a link entry became a link");
    }

    [Fact]
    public void Generated_and_damaged_archives_never_throw_hang_or_write_outside_the_folder()
    {
        var absolute = Path.Combine(sandbox, "abs");
        // Prefixes and leaves combine freely: "link/" only becomes dangerous when another entry
        // named "link" is stored as a symlink, while "planted/" aims at the link already on disk.
        string[] climbs = ["", "../", "../../", "js/../../", "..\\", "js\\..\\..\\", "./../", "planted/", "link/", "//", "/", absolute + "/", "%2e%2e/", "...../", "js/./../../../"];
        string[] leaves = ["escape.txt", "index.html", "js/app.js", "a/b/c/d.txt", "", "link", new string('n', 300), "x\0y", "con", "..", "."];
        var figures = FuzzRunner.Run("zip extraction: generated and damaged archives", FuzzScale.Seed(401), FuzzScale.Of(1500),
            (r, i) =>
            {
                var entries = new List<Entry>();
                int n = 1 + r.Next(8);
                for (int k = 0; k < n; k++)
                {
                    var name = climbs[r.Next(climbs.Length)] + leaves[r.Next(leaves.Length)];
                    // An empty prefix with an empty leaf gives an empty name, which CreateEntry
                    // rejects; the generator would then throw before extraction is reached.
                    if (name.Length == 0) name = "empty";
                    // Each special mode has a one in six chance, and half of the entries carry no
                    // mode.
                    int? mode = r.Next(6) switch { 0 => Symlink, 1 => Folder, 2 => Regular, _ => null };
                    // A symlink entry stores its target as content. Both targets name the same
                    // place: from app/build, "../../outside" climbs to the sandbox and then enters
                    // the outside folder.
                    var content = mode == Symlink ? B(r.Next(2) == 0 ? outside : "../../outside") : Mutator.RandomBytes(r, r.Next(3000));
                    entries.Add(new Entry(name, content, mode));
                }
                var bytes = Archive(entries, stored: r.Next(2) == 0);
                // About half of the archives stay well formed, so the name and link handling is
                // exercised as well as the parsing of damaged bytes.
                return r.Next(2) == 0 ? bytes : Mutator.Bytes(r, bytes);
            },
            archive =>
            {
                // The target folder is not emptied between archives, so each extraction also meets
                // what earlier ones left there.
                ZqCommon_Functions.ExtractZipFile(archive, outFolder);
                AssertNothingOutside();
                if (Directory.Exists(absolute)) throw new InvalidOperationException("an absolute name was written");
            });
        Assert.Equal(0, figures.Rejected); // extraction reports nothing: every error stays inside it
    }

    // Only the folder may change: the app data beside it, the outside folder the planted link points at, and
    // every folder above stay as they were.
    void AssertNothingOutside()
    {
        var app = Path.Combine(sandbox, "app");
        var beside = Directory.EnumerateFileSystemEntries(app).Select(Path.GetFileName).Order().ToArray();
        if (!beside.SequenceEqual(["LOGGED_IN_DATA.json", "build"]))
            throw new InvalidOperationException("written beside the folder: " + string.Join(", ", beside));
        var top = Directory.EnumerateFileSystemEntries(sandbox).Select(Path.GetFileName).Order().ToArray();
        if (!top.SequenceEqual(["app", "outside"]))
            throw new InvalidOperationException("written above the folder: " + string.Join(", ", top));
        // The constructor leaves this folder empty, so a single entry is proof of a write through
        // a link.
        if (Directory.EnumerateFileSystemEntries(outside).Any())
            throw new InvalidOperationException("written through a link into " + outside);
        // The name check above cannot see an overwrite, so the content is compared too.
        if (File.ReadAllText(Path.Combine(app, "LOGGED_IN_DATA.json")) != "secret")
            throw new InvalidOperationException("the file beside the folder was replaced");
        // The link made by the constructor is exempted by its name.
        foreach (var path in Directory.EnumerateFileSystemEntries(outFolder, "*", SearchOption.AllDirectories))
            if (new FileInfo(path).LinkTarget is not null && Path.GetFileName(path) != "planted")
                throw new InvalidOperationException("extraction made a link: " + path);
    }
}
