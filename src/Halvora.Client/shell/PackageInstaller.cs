using System.Security.Cryptography;
using System.Text.Json;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>Hands a downloaded, verified app package to the desktop's installer.</summary>
public interface IPackageInstaller
{
    /// <summary>
    /// Starts the installer for the package; the task ends with the installer's exit code once it has ended.
    /// Throws <see cref="InvalidOperationException"/> with a readable message when it cannot start.
    /// </summary>
    Task<int> Install(string packagePath);
}

/// <summary>
/// The installer command from the settings, run with an argument list (never a shell): every "{package}"
/// argument is replaced by the package's path; without one, the path is added as the last argument.
/// </summary>
public sealed class CommandPackageInstaller(IReadOnlyList<string> command, ICommandRunner? runner = null) : IPackageInstaller
{
    public const string PackagePlaceholder = "{package}";

    private readonly ICommandRunner _runner = runner ?? SystemCommands.Instance;

    public IReadOnlyList<string> Command { get; } = command;

    public Task<int> Install(string packagePath)
    {
        if (Command.Count == 0 || string.IsNullOrWhiteSpace(Command[0]))
            throw new InvalidOperationException("no installer command is set");
        var arguments = new List<string>();
        bool placed = false;
        foreach (var a in Command.Skip(1))
        {
            if (a == PackagePlaceholder) { arguments.Add(packagePath); placed = true; }
            else arguments.Add(a);
        }
        if (!placed) arguments.Add(packagePath);
        var program = _runner.Find(Command[0]) ?? throw new InvalidOperationException("the installer \"" + Command[0] + "\" is not installed");
        return _runner.RunToExit(program, arguments)
               ?? throw new InvalidOperationException("the installer \"" + Command[0] + "\" could not be started");
    }
}

/// <summary>
/// The downloaded package's file name: our own base name with the package's own extension, so the installer
/// recognises the kind of package. Only an extension from a short list is kept; nothing the server sends
/// chooses the folder or the rest of the name.
/// </summary>
public static class PackageFileName
{
    public const string DefaultExtension = ".apk";
    public const string PartialExtension = ".part";

    /// <summary>The extensions kept, in their usual spelling.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".deb", ".rpm", ".AppImage", ".flatpak", ".snap", ".pkg", ".apk"];

    /// <summary>
    /// The extension the server gave the package: the <c>Content-Disposition</c> name's when it has a known
    /// one, else the download address's, else <see cref="DefaultExtension"/>.
    /// </summary>
    public static string ExtensionFor(string? url, string? dispositionName)
    {
        if (KnownExtension(dispositionName) is { } fromHeader) return fromHeader;
        string? lastSegment = null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri)) lastSegment = Uri.UnescapeDataString(uri.AbsolutePath);
        return KnownExtension(lastSegment) ?? DefaultExtension;
    }

    /// <summary>The path of the package in <paramref name="folder"/> with the given extension.</summary>
    public static string PathFor(string folder, string extension) =>
        string.Format("{0}/{1}{2}", folder, ZqConstants.HostDeatils.APK_FILE_NAME, extension);

    /// <summary>Every name a package of ours may have in the folder (left over from an earlier start).</summary>
    public static IEnumerable<string> AllPaths(string folder) =>
        Extensions.Append(PartialExtension).Select(e => PathFor(folder, e));

    private static string? KnownExtension(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var file = name[(name.LastIndexOfAny(['/', '\\']) + 1)..].Trim().Trim('"');
        int dot = file.LastIndexOf('.');
        if (dot <= 0) return null;
        var ext = file[dot..];
        return Extensions.FirstOrDefault(e => string.Equals(e, ext, StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>Checks a downloaded file against the SHA-256 it must have.</summary>
public static class PackageVerifier
{
    /// <summary>Null when the file's SHA-256 equals <paramref name="expectedHex"/>; otherwise why not.</summary>
    public static string? Check(string path, string? expectedHex)
    {
        if (string.IsNullOrWhiteSpace(expectedHex)) return "no checksum is known for the package";
        var expected = expectedHex.Trim();
        if (expected.Length != 64 || !expected.All(Uri.IsHexDigit)) return "the package checksum is not a SHA-256";
        string actual;
        try
        {
            using var file = File.OpenRead(path);
            actual = Convert.ToHexString(SHA256.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the package could not be read (" + e.Message + ")";
        }
        return string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase) ? null : "the package checksum does not match";
    }
}

/// <summary>
/// The update settings: the installer command and a fixed package checksum. Read from "updates" in the
/// settings file (<c>{"updates":{"installerCommand":["xdg-open"],"packageSha256":"…"}}</c>), overridden by
/// <c>HALVORA_INSTALLER_COMMAND</c> (a JSON list of texts) and <c>HALVORA_PACKAGE_SHA256</c>.
/// </summary>
public sealed record UpdateSettings
{
    public static readonly IReadOnlyList<string> DefaultInstallerCommand = ["xdg-open"];

    public IReadOnlyList<string> InstallerCommand { get; init; } = DefaultInstallerCommand;

    public string? PackageSha256 { get; init; }

    public List<string> Warnings { get; } = new();

    public static UpdateSettings Load(string settingsFile, Func<string, string?> variable)
    {
        var s = new UpdateSettings();
        if (File.Exists(settingsFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("updates", out var u)
                    && u.ValueKind == JsonValueKind.Object)
                {
                    if (u.TryGetProperty("installerCommand", out var c)) s = s.WithCommand(c, settingsFile + " updates.installerCommand");
                    if (u.TryGetProperty("packageSha256", out var h) && h.ValueKind == JsonValueKind.String)
                        s = s.WithHash(h.GetString(), settingsFile + " updates.packageSha256");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                s.Warnings.Add("settings file " + settingsFile + " ignored: " + e.Message);
            }
        }
        var cmd = variable("HALVORA_INSTALLER_COMMAND");
        if (!string.IsNullOrEmpty(cmd))
        {
            try
            {
                using var doc = JsonDocument.Parse(cmd);
                s = s.WithCommand(doc.RootElement, "HALVORA_INSTALLER_COMMAND");
            }
            catch (JsonException)
            {
                s.Warnings.Add("HALVORA_INSTALLER_COMMAND is not a JSON list of texts; ignored");
            }
        }
        var hash = variable("HALVORA_PACKAGE_SHA256");
        if (!string.IsNullOrEmpty(hash)) s = s.WithHash(hash, "HALVORA_PACKAGE_SHA256");
        return s;
    }

    public static UpdateSettings LoadDefault() =>
        Load(Path.Combine(UserConfigFolder.Path, "settings.json"), System.Environment.GetEnvironmentVariable);

    private UpdateSettings WithCommand(JsonElement e, string source)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > 0 && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
        {
            var list = e.EnumerateArray().Select(x => x.GetString()!).ToList();
            if (list[0].Trim().Length > 0) return Copy(this with { InstallerCommand = list });
        }
        Warnings.Add(source + ": not a non-empty list of texts; kept the installer command");
        return this;
    }

    private UpdateSettings WithHash(string? hex, string source)
    {
        var t = hex?.Trim() ?? "";
        if (t.Length == 64 && t.All(Uri.IsHexDigit)) return Copy(this with { PackageSha256 = t });
        Warnings.Add(source + ": not a SHA-256 in hex; ignored");
        return this;
    }

    private UpdateSettings Copy(UpdateSettings next)
    {
        if (!ReferenceEquals(next.Warnings, Warnings)) next.Warnings.AddRange(Warnings);
        return next;
    }
}
