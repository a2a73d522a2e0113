using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Halvora.DevServer.Assets;

/// <summary>
/// The app package the version check names: the client's Debian package as scripts/package.sh makes it,
/// <c>halvora_&lt;version&gt;_amd64.deb</c>. Held in memory, so the bytes served are the bytes hashed.
/// Without one (the current version, never built here) the reply names it with no checksum.
/// </summary>
public sealed class AppPackage
{
    public const string ContentType = "application/vnd.debian.binary-package";

    private AppPackage(string version, byte[]? bytes)
    {
        Version = version;
        FileName = FileNameFor(version);
        Bytes = bytes;
        Sha256 = bytes is null ? "" : Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    public string Version { get; }
    public string FileName { get; }
    /// <summary>Null when no package of this version is at hand.</summary>
    public byte[]? Bytes { get; }
    public string Sha256 { get; }

    public static string FileNameFor(string version) => $"halvora_{version}_amd64.deb";

    public static AppPackage Absent(string version) => new(version, null);

    public static bool IsVersionText(string text) =>
        text.Length is > 0 and <= 16 && text.All(c => char.IsAsciiDigit(c) || c == '.') && text.Count(c => c == '.') <= 1
        && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _);

    /// <summary>The package of <paramref name="version"/> in <paramref name="folder"/>, or null when there is none.</summary>
    /// <exception cref="PackageException">the file is there but is not that package</exception>
    public static async Task<AppPackage?> FindAsync(string folder, string version)
    {
        var path = Path.Combine(folder, FileNameFor(version));
        if (!File.Exists(path)) return null;
        var fields = await ReadFieldsAsync(path);
        foreach (var (name, expected) in new[] { ("Package", "halvora"), ("Version", version), ("Architecture", "amd64") })
            if (fields.GetValueOrDefault(name) != expected)
                throw new PackageException($"{path} is not the halvora {version} package for amd64 (its {name} is \"{fields.GetValueOrDefault(name) ?? ""}\")");
        return new AppPackage(version, await File.ReadAllBytesAsync(path));
    }

    /// <summary>
    /// The package of <paramref name="version"/> from <paramref name="folder"/>, made there first with
    /// <paramref name="script"/> (scripts/package.sh) when it is missing.
    /// </summary>
    public static async Task<AppPackage> ObtainAsync(string folder, string version, string? script, Action<string> log)
    {
        if (await FindAsync(folder, version) is { } found) return found;
        if (script is null || !File.Exists(script))
            throw new PackageException($"no {FileNameFor(version)} in {folder}, and scripts/package.sh was not found beside this program to make it: " +
                                       $"run scripts/package.sh --version {version} --out {folder}");
        log($"making the app package {version} with {script} (kept in {folder} for later starts)");
        Directory.CreateDirectory(folder);
        // gzip: made in about half the time of xz, and this package only ever crosses the loopback
        await RunAsync("bash", [script, "--version", version, "--out", folder, "--compression", "gzip"], "scripts/package.sh");
        return await FindAsync(folder, version) ?? throw new PackageException($"scripts/package.sh ended without making {Path.Combine(folder, FileNameFor(version))}");
    }

    /// <summary>scripts/package.sh in the repository this program was built in, or null.</summary>
    public static string? FindScript(string? repository)
    {
        var roots = repository is { Length: > 0 } ? [repository] : Ancestors(AppContext.BaseDirectory);
        return roots.Select(r => Path.Combine(r, "scripts", "package.sh"))
            .FirstOrDefault(p => File.Exists(p) && File.Exists(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(p)!)!, "Halvora.sln")));
    }

    private static IEnumerable<string> Ancestors(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent) yield return dir.FullName;
    }

    private static async Task<Dictionary<string, string>> ReadFieldsAsync(string path)
    {
        var output = await RunAsync("dpkg-deb", ["--field", path, "Package", "Version", "Architecture"], "dpkg-deb");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in output.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) fields[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return fields;
    }

    private static async Task<string> RunAsync(string program, IReadOnlyList<string> arguments, string what)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new PackageException($"{what} could not be started");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new PackageException($"{what} could not be started ({e.Message})");
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0)
            {
                var said = (await errors).Trim();
                throw new PackageException($"{what} failed (exit code {process.ExitCode}){(said.Length > 0 ? ": " + said : "")}");
            }
            return await output;
        }
    }
}

/// <summary>The app package could not be found, read or made; the message says which and what to do.</summary>
public sealed class PackageException(string message) : Exception(message);
