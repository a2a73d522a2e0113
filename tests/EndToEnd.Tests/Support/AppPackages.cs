using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The app's Debian packages as scripts/package.sh makes them, once per test run: the repository's version
/// (what a player has installed) and the next one (what the local game service offers). ./test.sh makes them
/// before the tests start and names their folder in HALVORA_TEST_PACKAGES; without it they are built here.
/// </summary>
public sealed class AppPackages
{
    private static readonly Lazy<Task<AppPackages>> Built = new(BuildAsync);

    private AppPackages(string dir, string currentVersion, string nextVersion)
    {
        Dir = dir;
        CurrentVersion = currentVersion;
        NextVersion = nextVersion;
    }

    /// <summary>The folder holding both packages (the service's --package-dir).</summary>
    public string Dir { get; }
    public string CurrentVersion { get; }
    public string NextVersion { get; }
    public string Current => PathFor(CurrentVersion);
    public string Next => PathFor(NextVersion);

    public string PathFor(string version) => Path.Combine(Dir, $"halvora_{version}_amd64.deb");

    public static Task<AppPackages> GetAsync() => Built.Value;

    private static async Task<AppPackages> BuildAsync()
    {
        var current = File.ReadAllText(Path.Combine(Repo.Root, "VERSION")).Trim();
        var next = (decimal.Truncate(decimal.Parse(current, CultureInfo.InvariantCulture)) + 1).ToString("0.0", CultureInfo.InvariantCulture);
        var made = Environment.GetEnvironmentVariable("HALVORA_TEST_PACKAGES");
        var found = new AppPackages(made ?? "", current, next);
        if (!string.IsNullOrEmpty(made) && File.Exists(found.Current) && File.Exists(found.Next)) return found;

        var dir = Directory.CreateTempSubdirectory("halvora-e2e-packages-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        // one after the other, sharing one build folder: the second builds only what the version changes
        var build = Path.Combine(dir, "build");
        foreach (var version in new[] { current, next })
        {
            var (code, output) = await Tool.RunAsync("bash",
                [Path.Combine(Repo.Root, "scripts", "package.sh"), "--version", version, "--out", dir, "--compression", "gzip", "--build-dir", build],
                TimeSpan.FromMinutes(6)).ConfigureAwait(false);
            if (code != 0) throw new E2eException($"scripts/package.sh --version {version} failed (exit code {code}):\n{output}");
        }
        Directory.Delete(build, recursive: true);
        return new AppPackages(dir, current, next);
    }
}

/// <summary>Runs a command line tool with an argument list and returns its exit code and what it printed.</summary>
public static class Tool
{
    public static async Task<(int Code, string Output)> RunAsync(string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new E2eException($"{program} could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(timeout);
        try { await process.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new E2eException($"{program} did not end within {timeout.TotalSeconds:0} s");
        }
        return (process.ExitCode, (await output.ConfigureAwait(false)) + (await errors.ConfigureAwait(false)));
    }

    public static async Task<string> OutputAsync(string program, params string[] arguments)
    {
        var (code, output) = await RunAsync(program, arguments, TimeSpan.FromMinutes(1)).ConfigureAwait(false);
        if (code != 0) throw new E2eException($"{program} {string.Join(' ', arguments)} failed (exit code {code}):\n{output}");
        return output;
    }
}
