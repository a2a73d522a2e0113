using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

public sealed class PackageInstallerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("halvora-inst-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private sealed class RecordingRunner(bool installed = true, bool starts = true) : ICommandRunner
    {
        public List<(string Program, List<string> Args)> Launched { get; } = new();
        public string? Find(string name) => installed ? "/usr/bin/" + name : null;
        public (int ExitCode, string Output) Run(string program, IReadOnlyList<string> arguments, string? standardInput = null, bool captureOutput = true) => (0, "");
        public bool Launch(string program, IReadOnlyList<string> arguments) { Launched.Add((program, arguments.ToList())); return starts; }
    }

    [Fact]
    public void The_package_path_is_one_argument_in_place_of_the_placeholder_or_last()
    {
        var path = Path.Combine(dir, "my package; rm -rf ~.apk");
        var runner = new RecordingRunner();
        new CommandPackageInstaller(["pkexec", "apt-get", "install", "{package}", "-y"], runner).Install(path);
        new CommandPackageInstaller(["xdg-open"], runner).Install(path);

        Assert.Equal("/usr/bin/pkexec", runner.Launched[0].Program);
        Assert.Equal(["apt-get", "install", path, "-y"], runner.Launched[0].Args);
        Assert.Equal(new List<string> { path }, runner.Launched[1].Args);
    }

    [Fact]
    public void A_missing_or_failing_installer_is_an_error_with_its_name()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => new CommandPackageInstaller(["gdebi"], new RecordingRunner(installed: false)).Install("/x.apk"));
        Assert.Contains("\"gdebi\" is not installed", missing.Message);
        Assert.Throws<InvalidOperationException>(() => new CommandPackageInstaller(["gdebi"], new RecordingRunner(starts: false)).Install("/x.apk"));
        Assert.Throws<InvalidOperationException>(() => new CommandPackageInstaller([], new RecordingRunner()).Install("/x.apk"));
    }

    [Fact]
    public void The_checksum_must_be_a_SHA256_that_matches()
    {
        var file = Path.Combine(dir, "p.apk");
        File.WriteAllText(file, "package");
        var sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData("package"u8.ToArray()));
        Assert.Null(PackageVerifier.Check(file, sha.ToLowerInvariant()));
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
        var fromFile = UpdateSettings.Load(file, _ => null);
        Assert.Equal(["gdebi-gtk"], fromFile.InstallerCommand);
        Assert.Equal(sha, fromFile.PackageSha256);

        var env = UpdateSettings.Load(file, v => v == "HALVORA_INSTALLER_COMMAND" ? "[\"pkexec\",\"dpkg\",\"-i\"]" : null);
        Assert.Equal(["pkexec", "dpkg", "-i"], env.InstallerCommand);

        var bad = UpdateSettings.Load(file, v => v switch
        {
            "HALVORA_INSTALLER_COMMAND" => "pkexec dpkg -i",
            "HALVORA_PACKAGE_SHA256" => "xyz",
            _ => null,
        });
        Assert.Equal(["gdebi-gtk"], bad.InstallerCommand);
        Assert.Equal(sha, bad.PackageSha256);
        Assert.Equal(2, bad.Warnings.Count);

        Assert.Equal(UpdateSettings.DefaultInstallerCommand, UpdateSettings.Load(Path.Combine(dir, "none.json"), _ => null).InstallerCommand);
    }

    [Fact]
    public void The_screen_is_kept_on_once_by_an_inhibitor_that_ends_with_the_app()
    {
        var runner = new RecordingRunner();
        var inhibitor = new ScreenSleepInhibitor(runner);
        inhibitor.KeepScreenOn();
        inhibitor.KeepScreenOn();
        var (program, args) = Assert.Single(runner.Launched);
        Assert.Equal("/usr/bin/systemd-inhibit", program);
        Assert.Contains("--what=idle", args);
        Assert.Equal(["/usr/bin/tail", "--pid=" + System.Environment.ProcessId, "-f", "/dev/null"], args.TakeLast(4));

        var lines = new List<string>();
        new ScreenSleepInhibitor(new RecordingRunner(installed: false), lines.Add).KeepScreenOn();
        Assert.Single(lines);
    }
}
