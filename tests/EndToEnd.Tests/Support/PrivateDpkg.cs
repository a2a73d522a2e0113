using System.Text.Json;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A dpkg database and install root of its own in a temporary folder: packages are installed there as on a
/// player's machine, and the machine's own dpkg database, files and log are never touched. The packages it
/// depends on are not in this database, so their checks are waived (--force-depends).
/// </summary>
public sealed class PrivateDpkg
{
    /// <summary>The app's setting for the installer command: a JSON list of texts, "{package}" standing for the file.</summary>
    public const string InstallerVariable = "HALVORA_INSTALLER_COMMAND";

    private PrivateDpkg(string root) => Root = root;

    public string Root { get; }
    public string AdminDir => Path.Combine(Root, "var", "lib", "dpkg");

    /// <summary>dpkg with this root: the installer command a player's settings would name, without a shell.</summary>
    public IReadOnlyList<string> InstallCommand =>
    [
        "dpkg", "--root=" + Root, "--log=" + Path.Combine(Root, "dpkg.log"),
        "--force-not-root", "--force-script-chrootless", "--force-depends", "--install",
    ];

    /// <summary>The app's installer setting (HALVORA_INSTALLER_COMMAND) for this database: the command, then the package.</summary>
    public string InstallerSetting => JsonSerializer.Serialize(InstallCommand.Append("{package}"));

    public static PrivateDpkg Create(string parent)
    {
        var root = Path.Combine(parent, "dpkg-root");
        var dpkg = new PrivateDpkg(root);
        foreach (var d in new[] { "info", "updates", "triggers" }) Directory.CreateDirectory(Path.Combine(dpkg.AdminDir, d));
        File.WriteAllText(Path.Combine(dpkg.AdminDir, "status"), "");
        File.WriteAllText(Path.Combine(dpkg.AdminDir, "available"), "");
        return dpkg;
    }

    /// <summary>A path inside the install root, given as on the installed machine ("/opt/halvora/...").</summary>
    public string Installed(string absolute) => Path.Combine(Root, absolute.TrimStart('/'));

    public async Task InstallAsync(string package)
    {
        var (code, output) = await Tool.RunAsync(InstallCommand[0], InstallCommand.Skip(1).Append(package), TimeSpan.FromMinutes(2)).ConfigureAwait(false);
        if (code != 0) throw new E2eException($"dpkg could not install {package} (exit code {code}):\n{output}");
    }

    /// <summary>"install ok installed 2.0" for an installed package, as dpkg-query reads this database.</summary>
    public async Task<string> StatusAsync(string package) =>
        (await Tool.OutputAsync("dpkg-query", "--admindir=" + AdminDir, "-W", "-f=${Status} ${Version}", package).ConfigureAwait(false)).Trim();
}
