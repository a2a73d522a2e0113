using System.Diagnostics;

namespace Halvora.DevServer.Tests.Rest;

/// <summary>A temporary folder, deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("halvora-packages-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Small Debian packages made with dpkg-deb, standing in for the app's (which takes a publish to make).</summary>
internal static class TestPackages
{
    /// <summary>The repository's VERSION, the one source of the app version.</summary>
    public static string RepositoryVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Halvora.sln")))
                return File.ReadAllText(System.IO.Path.Combine(dir.FullName, "VERSION")).Trim();
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>Makes halvora_V_amd64.deb in <paramref name="folder"/>: one file and the control fields the service checks.</summary>
    public static string Make(string folder, string version)
    {
        var root = Directory.CreateTempSubdirectory("halvora-deb-root-").FullName;
        try
        {
            Directory.CreateDirectory(System.IO.Path.Combine(root, "DEBIAN"));
            Directory.CreateDirectory(System.IO.Path.Combine(root, "opt", "halvora"));
            File.WriteAllText(System.IO.Path.Combine(root, "opt", "halvora", "VERSION"), version + "\n");
            File.WriteAllText(System.IO.Path.Combine(root, "DEBIAN", "control"),
                $"Package: halvora\nVersion: {version}\nArchitecture: amd64\nMaintainer: Tests <tests@halvora.invalid>\nDescription: test package\n");
            var deb = System.IO.Path.Combine(folder, $"halvora_{version}_amd64.deb");
            Run("dpkg-deb", "--root-owner-group", "-Zgzip", "--build", root, deb);
            return deb;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A script that takes the package script's options, keeps them (one a line, in SCRIPT.args) and makes the
    /// package of the asked version in the asked folder.
    /// </summary>
    public static string RecordingScript(string folder)
    {
        var script = System.IO.Path.Combine(folder, "package.sh");
        File.WriteAllText(script, """
            printf '%s\n' "$@" > "$0.args"
            version="$2"; out="$4"
            root="$(mktemp -d)"
            mkdir -p "$root/DEBIAN" "$out"
            printf 'Package: halvora\nVersion: %s\nArchitecture: amd64\nMaintainer: Tests <tests@halvora.invalid>\nDescription: test package\n' "$version" > "$root/DEBIAN/control"
            dpkg-deb --root-owner-group -Zgzip --build "$root" "$out/halvora_${version}_amd64.deb" >/dev/null
            rm -rf "$root"
            echo "$out/halvora_${version}_amd64.deb"
            """.Replace("\r", "", StringComparison.Ordinal));
        return script;
    }

    private static void Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors.Result}");
    }
}
