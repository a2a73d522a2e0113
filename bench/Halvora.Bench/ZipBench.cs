/*
 * Generates one archive, then has the app's extraction and the system's unzip unpack it in
 * alternating rounds and reports the medians in a single row. Each round unpacks into a new
 * folder, checks the file count after the clock has stopped, and deletes the folder. Without unzip
 * the app is still timed and the row carries no ratio. On an exception the leftovers stay in the
 * work folder, which the caller in Program.cs removes.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Halvora.Session;

namespace Halvora.Bench;

/// <summary>
/// Unpacking a lobby bundle the size of a real one (about 50 MB of archive, 2,000 files in nested folders,
/// scripts and styles that compress well beside pictures that do not) with the app's extraction, against
/// `unzip -q -o` on the same archive into an empty folder of the same disk.
/// </summary>
public static class ZipBench
{
    public const int FileCount = 2000;

    /// <summary>
    /// Returns an array, so the whole benchmark runs during the call and not on enumeration. With
    /// rounds = 0 only the warm-up round runs and the medians are NaN.
    /// </summary>
    public static IEnumerable<Row> Run(string work, int rounds)
    {
        Directory.CreateDirectory(work);
        var archive = Path.Combine(work, "bundle.zip");
        var (files, rawBytes) = Generate(archive);
        var size = new FileInfo(archive).Length;
        var unzip = FindUnzip();

        var ours = new List<double>();
        var theirs = new List<double>();
        // One extra round for warming up: rounds = 5 runs six times and keeps five.
        for (int round = 0; round < rounds + 1; round++)
        {
            var a = Path.Combine(work, "ours-" + round);
            var sw = Stopwatch.StartNew();
            // Reading the archive is part of the timed span, because unzip has to read it from
            // disk too.
            ZqCommon_Functions.ExtractZipFile(File.ReadAllBytes(archive), a);
            sw.Stop();
            Verify(a, files);
            if (round > 0) ours.Add(sw.Elapsed.TotalMilliseconds); // the first round warms the code and the disk
            Directory.Delete(a, true);

            if (unzip is null) continue;
            var b = Path.Combine(work, "unzip-" + round);
            // Created before the clock restarts, so unzip is not charged for it.
            Directory.CreateDirectory(b);
            sw.Restart();
            // The time includes starting the process. The arguments are passed as a list without a
            // shell, so a work path with spaces stays one argument.
            using (var p = Process.Start(new ProcessStartInfo(unzip, ["-q", "-o", archive, "-d", b]) { UseShellExecute = false })!)
            {
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed with " + p.ExitCode);
            }
            sw.Stop();
            Verify(b, files);
            if (round > 0) theirs.Add(sw.Elapsed.TotalMilliseconds);
            Directory.Delete(b, true);
        }
        File.Delete(archive);

        string label = $"zip extraction ({Harness.F(size / 1048576.0, 1)} MB archive, {files} files, {Harness.F(rawBytes / 1048576.0, 1)} MB unpacked): median of {rounds}";
        var oursMs = Harness.Median(ours);
        if (unzip is null)
            return [new Row(label, Harness.F(oursMs, 0) + " ms", "unzip missing (Debian package unzip)", "-", "<= 1.5x unzip")];
        var theirsMs = Harness.Median(theirs);
        return [new Row(label, Harness.F(oursMs, 0) + " ms", Harness.F(theirsMs, 0) + " ms (unzip -q -o)",
            Harness.F(oursMs / theirsMs) + "x", "<= 1.5x unzip")];
    }

    /// <summary>
    /// Looks only at these fixed paths and not at PATH; null means unzip is not there.
    /// </summary>
    static string? FindUnzip() =>
        new[] { "/usr/bin/unzip", "/bin/unzip", "/usr/local/bin/unzip" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Compares the number of files only; names, contents and empty folders are not checked.
    /// </summary>
    static void Verify(string folder, int files)
    {
        var found = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count();
        if (found != files) throw new InvalidDataException($"{folder}: {found} files unpacked, {files} expected");
    }

    static readonly string[] Words =
    [
        "function", "return", "const", "let", "this", "props", "state", "render", "document", "window",
        "addEventListener", "querySelector", "className", "innerHTML", "fetch", "then", "catch", "async",
        "await", "wallet", "balance", "template", "player", "table", "join", "amount", "rupee", "format",
        "if", "else", "for", "of", "null", "true", "false", "new", "Promise", "JSON", "parse", "stringify",
    ];

    /// <summary>Writes the seeded bundle; returns the number of files and their unpacked size.</summary>
    public static (int Files, long RawBytes) Generate(string path)
    {
        // The fixed seed repeats the same names, sizes and contents. All draws share this one
        // sequence, so adding or moving a call to random changes everything generated after it.
        var random = new Random(20261223);
        long raw = 0;
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        // Gives 10 script, 8 style, 16 picture and 6 page folders. With 16 of 40 holding pictures,
        // about 800 of the 2,000 files are pictures averaging 55,000 bytes, roughly 44 MB, which
        // makes up most of the archive.
        string[] folders = [.. Enumerable.Range(0, 40).Select(i => i switch
        {
            < 10 => $"build/static/js/chunk-{i}/",
            < 18 => $"build/static/css/theme-{i}/",
            < 34 => $"build/assets/img/set-{i}/",
            _ => $"build/pages/section-{i}/",
        })];
        // The names end in a slash, which makes these directory entries; they are not part of the
        // file count.
        foreach (var folder in folders) zip.CreateEntry(folder);
        var text = new StringBuilder();
        for (int i = 0; i < FileCount; i++)
        {
            var folder = folders[random.Next(folders.Length)];
            bool picture = folder.Contains("/img/", StringComparison.Ordinal);
            byte[] content;
            string name;
            if (picture)
            {
                content = new byte[random.Next(35_000, 75_000)];
                random.NextBytes(content);
                name = $"{folder}pic-{i}.png";
            }
            else
            {
                text.Clear();
                int target = random.Next(6_000, 40_000);
                // The words are plain ASCII, so characters equal bytes here; the last word may
                // overshoot the target a little.
                while (text.Length < target)
                {
                    text.Append(Words[random.Next(Words.Length)]).Append(random.Next(4) == 0 ? "(" : " ");
                    if (random.Next(12) == 0) text.Append(random.Next(100000)).Append(";\n");
                }
                content = Encoding.UTF8.GetBytes(text.ToString());
                name = folder + (folder.Contains("/css/", StringComparison.Ordinal) ? $"style-{i}.css"
                    : folder.Contains("/pages/", StringComparison.Ordinal) ? $"page-{i}.html" : $"app-{i}.js");
            }
            // Random bytes do not shrink, so pictures are stored as they are.
            var entry = zip.CreateEntry(name, picture ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            // The stream must be closed before the next entry is created, as an archive in create
            // mode writes one entry at a time.
            using (var s = entry.Open()) s.Write(content);
            raw += content.Length;
        }
        // The archive's directory is written when zip is disposed on return, so the file is
        // complete only after this method ends.
        return (FileCount, raw);
    }
}
