using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Halvora.DevServer.Assets;

/// <summary>
/// The lobby web bundle, zipped once at start from the lobby-web folder into an archive whose top folder is
/// "build". Its version is the decimal text of the folder's VERSION file; "config.js" is written by the
/// service so the page knows this service's REST address.
/// </summary>
public sealed class LobbyBundle
{
    public const string TopFolder = "build";
    private static readonly DateTimeOffset FixedStamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly Dictionary<string, byte[]> _files;

    private LobbyBundle(string version, Dictionary<string, byte[]> files, byte[] zip)
    {
        Version = version;
        _files = files;
        ZipBytes = zip;
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(zip));
        FileName = $"lobby-{version}.zip";
    }

    public string Version { get; }
    public string FileName { get; }
    public byte[] ZipBytes { get; }
    public string Sha256 { get; }
    public IReadOnlyCollection<string> Files => _files.Keys;

    public static LobbyBundle Build(string sourceDir, string apiBase)
    {
        if (!Directory.Exists(sourceDir))
            throw new DirectoryNotFoundException($"the lobby web folder {sourceDir} does not exist");
        var versionFile = Path.Combine(sourceDir, "VERSION");
        var version = File.Exists(versionFile) ? File.ReadAllText(versionFile).Trim() : "1.0";
        if (!AppPackage.IsVersionText(version))
            throw new InvalidDataException($"{versionFile} must hold a decimal number such as 1.3, not \"{version}\"");

        var root = Path.GetFullPath(sourceDir);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative == "VERSION" || relative.Split('/').Any(part => part.StartsWith('.'))) continue;
            files[relative] = File.ReadAllBytes(path);
        }
        if (!files.ContainsKey("index.html"))
            throw new InvalidDataException($"the lobby web folder {sourceDir} has no index.html");
        files["config.js"] = Encoding.UTF8.GetBytes(
            "// Written by the local game service when it zips the bundle.\n" +
            $"window.HALVORA_CONFIG = Object.assign({{ apiBase: \"{apiBase}\" }}, window.HALVORA_CONFIG || {{}});\n");

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            zip.CreateEntry(TopFolder + "/").LastWriteTime = FixedStamp;
            foreach (var (relative, bytes) in files.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(TopFolder + "/" + relative, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedStamp;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return new LobbyBundle(version, files, buffer.ToArray());
    }

    /// <summary>A file of the bundle by its exact relative name; nothing outside the bundle can be named.</summary>
    public bool TryGetFile(string relativePath, out byte[] bytes) => _files.TryGetValue(relativePath, out bytes!);

    public static string ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".html" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        ".svg" => "image/svg+xml",
        ".png" => "image/png",
        ".ico" => "image/x-icon",
        ".woff2" => "font/woff2",
        _ => "application/octet-stream",
    };
}
