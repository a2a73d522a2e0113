/*
 * Covers how a downloaded update is named, checked and handed to an installer, and where its
 * settings come from. The installer tests start real programs such as sh, true and false and look
 * at their exit codes or at the files they write. The naming, checksum and settings tests call
 * static methods and compare the result or message. Files are written below a temporary folder
 * that Dispose removes.
 */
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

public sealed class PackageInstallerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("halvora-inst-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public async Task The_package_path_is_one_argument_in_place_of_the_placeholder_or_last()
    {
        // The blank, semicolon and tilde would be split or interpreted if the path ever passed
        // through a shell command line.
        var path = Path.Combine(dir, "my package; rm -rf ~.apk");
        var record = Path.Combine(dir, "args.txt");
        // a real program that writes each argument it got on a line of its own
        string[] recorder = ["sh", "-c", "for a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0\"", record];
        // With sh -c, the first argument after the script becomes $0, here the record file, and
        // the rest become "$@". The file therefore lists just what the installer command received.
        Assert.Equal(0, await new CommandPackageInstaller([.. recorder, "install", "{package}", "-y"]).Install(path));
        Assert.Equal(["install", path, "-y"], File.ReadAllLines(record));
        // Without a placeholder the path is added at the end; the script's ">" empties the record
        // first, so nothing of the earlier run remains.
        Assert.Equal(0, await new CommandPackageInstaller(recorder).Install(path));
        Assert.Equal([path], File.ReadAllLines(record));
    }

    /// <summary>
    /// Both programs ignore the path added to their command, so only the exit code differs.
    /// </summary>
    [Theory]
    [InlineData("true", 0)]
    [InlineData("false", 1)]
    public async Task The_installer_is_waited_for_and_its_exit_code_comes_back(string program, int code) =>
        Assert.Equal(code, await new CommandPackageInstaller([program]).Install(Path.Combine(dir, "p.deb")));

    [Fact]
    public async Task An_installer_that_runs_long_is_waited_for_to_its_end()
    {
        var marker = Path.Combine(dir, "ended");
        var install = new CommandPackageInstaller(["sh", "-c", "sleep 0.3; : > \"$0\"; exit 4", marker]).Install("/x.deb");
        // The script sleeps for 0.3 s, so an unfinished task shows that Install returns without
        // blocking.
        Assert.False(install.IsCompleted);
        Assert.Equal(4, await install.WaitAsync(TimeSpan.FromSeconds(20)));
        // The marker is written after the sleep, so its presence proves that the script ran to its
        // end.
        Assert.True(File.Exists(marker));
    }

    [Fact]
    public void A_missing_or_unset_installer_is_an_error_with_its_name()
    {
        // refused at once, before any task exists: the updater shows why
        static void Install(string[] command) => _ = new CommandPackageInstaller(command).Install("/x.apk");
        var missing = Assert.Throws<InvalidOperationException>(() => Install(["halvora-no-such-installer"]));
        Assert.Equal("the installer \"halvora-no-such-installer\" is not installed", missing.Message);
        // An empty command and a blank program name are refused in the same way as a missing
        // program.
        Assert.Throws<InvalidOperationException>(() => Install([]));
        Assert.Throws<InvalidOperationException>(() => Install([" "]));
    }

    /// <summary>
    /// A known extension in the reply's file name comes first, then one from the address, then
    /// ".apk". Query and fragment are ignored, and ".DEB" becomes ".deb". In "a.deb/..%2F..%2Fx.sh"
    /// the last part ends in ".sh", so the earlier ".deb" doesn't count.
    /// </summary>
    [Theory]
    [InlineData("http://h/dl/halvora_2.0_amd64.deb", null, ".deb")]
    [InlineData("http://h/dl/HALVORA.DEB", null, ".deb")]
    [InlineData("https://h/x.AppImage?v=2#top", null, ".AppImage")]
    [InlineData("http://h/download?id=3", "halvora-2.0.x86_64.rpm", ".rpm")]
    [InlineData("http://h/p.deb", "halvora.rpm", ".rpm")]                  // the reply's name wins
    [InlineData("http://h/p.deb", "../../../home/me/.bashrc", ".deb")]     // no known extension there: the address's
    [InlineData("http://h/p.deb", "/etc/cron.d/evil.sh", ".deb")]
    [InlineData("http://h/run", "evil.sh", ".apk")]                        // nothing known: ours
    [InlineData("http://h/a.deb/..%2F..%2Fx.sh", null, ".apk")]
    [InlineData("http://h/.deb", null, ".apk")]                             // a name that is only an extension
    [InlineData("not an address", null, ".apk")]
    public void The_saved_package_keeps_only_a_known_extension(string url, string? disposition, string extension)
    {
        Assert.Equal(extension, PackageFileName.ExtensionFor(url, disposition));
        // The base name is fixed, so a name from the server can influence nothing but the
        // extension, as in "/data/ApkDownload.deb".
        Assert.Equal("/data/ApkDownload" + extension, PackageFileName.PathFor("/data", PackageFileName.ExtensionFor(url, disposition)));
    }

    [Fact]
    public void The_checksum_must_be_a_SHA256_that_matches()
    {
        var file = Path.Combine(dir, "p.apk");
        File.WriteAllText(file, "package");
        var sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData("package"u8.ToArray()));
        // Null means that the package passed. ToHexString gives capitals, so the lower-case copy
        // shows that letter case doesn't matter.
        Assert.Null(PackageVerifier.Check(file, sha.ToLowerInvariant()));
        // Sixty-four hex digits are well formed and get as far as the comparison, whereas "abc" is
        // turned down for its form.
        Assert.Contains("does not match", PackageVerifier.Check(file, new string('a', 64)));
        Assert.Contains("not a SHA-256", PackageVerifier.Check(file, "abc"));
        Assert.Contains("no checksum", PackageVerifier.Check(file, null));
        Assert.Contains("could not be read", PackageVerifier.Check(Path.Combine(dir, "none"), sha));
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_environment_overrides_them_and_bad_values_are_warned_about()
    {
        var file = Path.Combine(dir, "settings.json");
        var sha = new string('b', 64);
        File.WriteAllText(file, "{\"updates\":{\"installerCommand\":[\"gdebi-gtk\"],\"packageSha256\":\"" + sha + "\"}}");
        // The second argument looks up environment variables; passing a function keeps the real
        // environment out of the test.
        var fromFile = UpdateSettings.Load(file, _ => null);
        Assert.Equal(["gdebi-gtk"], fromFile.InstallerCommand);
        Assert.Equal(sha, fromFile.PackageSha256);

        // The variable holds a JSON array, so each argument stays separate without any splitting
        // at blanks.
        var env = UpdateSettings.Load(file, v => v == "HALVORA_INSTALLER_COMMAND" ? "[\"pkexec\",\"dpkg\",\"-i\"]" : null);
        Assert.Equal(["pkexec", "dpkg", "-i"], env.InstallerCommand);

        var bad = UpdateSettings.Load(file, v => v switch
        {
            "HALVORA_INSTALLER_COMMAND" => "pkexec dpkg -i",
            "HALVORA_PACKAGE_SHA256" => "xyz",
            _ => null,
        });
        // A plain command line is no JSON array and "xyz" is no checksum, so both values from the
        // file stay and each rejected one adds a warning.
        Assert.Equal(["gdebi-gtk"], bad.InstallerCommand);
        Assert.Equal(sha, bad.PackageSha256);
        Assert.Equal(2, bad.Warnings.Count);

        // A settings file that doesn't exist is no error; the default command applies.
        Assert.Equal(UpdateSettings.DefaultInstallerCommand, UpdateSettings.Load(Path.Combine(dir, "none.json"), _ => null).InstallerCommand);
    }
}
