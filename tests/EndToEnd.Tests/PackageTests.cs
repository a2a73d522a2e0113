/*
 * Checks the built Debian package with the dpkg tools, without installing it. One test parses the
 * control fields and compares the dependencies with the packages installed on this machine. The
 * other lists the archive for owners, modes and paths, then extracts it to a temporary folder to
 * read the files themselves. Both take the packages from AppPackages, which builds them at most
 * once per test run, and Tool.OutputAsync turns a failing command into an exception.
 */
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The installable Debian package as scripts/package.sh makes it: its fields and what it installs.</summary>
[Collection("Package")]
public sealed partial class PackageTests
{
    [Fact]
    public async Task The_package_names_the_app_its_version_and_the_debian_packages_the_client_loads()
    {
        var packages = await AppPackages.GetAsync();
        var info = await Tool.OutputAsync("dpkg-deb", "--info", packages.Current);
        // A field that occurs twice makes ToDictionary throw, and a missing one fails at its
        // lookup below.
        var fields = ControlFields().Matches(info).ToDictionary(m => m.Groups["name"].Value, m => m.Groups["value"].Value.Trim());
        Assert.Equal("halvora", fields["Package"]);
        Assert.Equal(packages.CurrentVersion, fields["Version"]);
        Assert.Equal("amd64", fields["Architecture"]);
        Assert.Equal("games", fields["Section"]);
        Assert.Contains("@", fields["Maintainer"]);
        Assert.StartsWith("Ludo and Snakes and Ladders", fields["Description"]);
        // about 100 MB: the runtime travels with the app
        Assert.InRange(int.Parse(fields["Installed-Size"], System.Globalization.CultureInfo.InvariantCulture), 50_000, 300_000);

        var depends = DebianDepends.Names(fields["Depends"]).ToList();
        foreach (var needed in new[] { "libwebkit2gtk-4.0-37", "libgtk-3-0", "fonts-dejavu-core", "libdeflate0", "libgl1", "libasound2", "libssl3" })
            Assert.Contains(needed, depends);
        // every name is a real Debian package: apt could not install the app with one it does not know
        var status = await Tool.OutputAsync("dpkg-query", ["-W", "-f=${Package} ${db:Status-Abbrev}\n", .. depends]);
        // The query itself fails on an unknown name; "ii" further demands that the package is
        // installed. Names are escaped because some contain dots, as libwebkit2gtk-4.0-37 does.
        Assert.All(depends, d => Assert.Matches($"(?m)^{Regex.Escape(d)} ii", status));

        // Read from the control data, so the version in the file name is not taken on trust.
        Assert.Equal(packages.NextVersion, (await Tool.OutputAsync("dpkg-deb", "--field", packages.Next, "Version")).Trim());
    }

    [Fact]
    public async Task The_package_installs_the_self_contained_app_a_launcher_the_icon_and_a_desktop_entry_for_halvora_links()
    {
        var packages = await AppPackages.GetAsync();
        // Each line starts with mode and owner and ends with the path, so "./usr/bin/halvora"
        // becomes the key "/usr/bin/halvora". This relies on paths without spaces. Folders keep
        // their trailing slash, which the location check uses to skip them.
        var contents = (await Tool.OutputAsync("dpkg-deb", "--contents", packages.Current))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToDictionary(f => f[^1].TrimStart('.'), f => (Mode: f[0], Owner: f[1]));
        Assert.All(contents.Values, e => Assert.Equal("root/root", e.Owner));
        Assert.Equal("-rwxr-xr-x", contents["/opt/halvora/Halvora.Desktop"].Mode);
        Assert.Equal("-rwxr-xr-x", contents["/usr/bin/halvora"].Mode);
        Assert.Equal("-rw-r--r--", contents["/usr/share/applications/halvora.desktop"].Mode);
        foreach (var size in new[] { 64, 128, 256 })
            Assert.True(contents.ContainsKey($"/usr/share/icons/hicolor/{size}x{size}/apps/halvora.png"), $"no {size} px icon");
        // the files live in the app's own folder or in the places the desktop reads, nowhere else
        Assert.All(contents.Keys.Where(k => !k.EndsWith('/')), path =>
            Assert.Matches("^/(opt/halvora/|usr/bin/halvora$|usr/share/(applications|icons/hicolor|doc/halvora)/)", path));
        Assert.DoesNotContain(contents.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal));

        // Extracting only unpacks the files and runs no install scripts; the finally block removes
        // the folder even when an assertion fails.
        var root = Directory.CreateTempSubdirectory("halvora-package-contents-").FullName;
        try
        {
            await Tool.OutputAsync("dpkg-deb", "--extract", packages.Current, root);
            var app = Path.Combine(root, "opt", "halvora");
            // self-contained (the runtime is in the folder) and compiled ahead of time
            Assert.True(File.Exists(Path.Combine(app, "libcoreclr.so")), "the runtime is not in the package");
            // A self-contained publish lists its runtime under this key, while a
            // framework-dependent one names a framework to find on the machine.
            Assert.Contains("includedFrameworks", await File.ReadAllTextAsync(Path.Combine(app, "Halvora.Desktop.runtimeconfig.json")));
            foreach (var assembly in new[] { "Halvora.Desktop.dll", "Halvora.Client.dll", "Halvora.Engine.dll" })
            {
                // The reader owns the stream and closes it, so the folder can be deleted
                // afterwards.
                using var pe = new PEReader(File.OpenRead(Path.Combine(app, assembly)));
                Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, assembly + " is not ReadyToRun code");
            }
            // The quoted "$@" hands each argument on unchanged, so a link reaches the app in one
            // piece.
            Assert.Contains("exec /opt/halvora/Halvora.Desktop \"$@\"", await File.ReadAllTextAsync(Path.Combine(root, "usr", "bin", "halvora")));

            var entryPath = Path.Combine(root, "usr", "share", "applications", "halvora.desktop");
            // Splits at the first equals sign only, so a value may contain more of them; the group
            // header has none and drops out.
            var entry = (await File.ReadAllLinesAsync(entryPath)).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal("Application", entry["Type"]);
            Assert.Equal("halvora %u", entry["Exec"]);
            Assert.Equal("halvora", entry["Icon"]);
            Assert.Contains("x-scheme-handler/halvora", entry["MimeType"].Split(';'));
            var (code, said) = await Tool.RunAsync("desktop-file-validate", [entryPath], TimeSpan.FromSeconds(30));
            // The validator can print warnings and still exit with 0, so its output must be empty
            // too.
            Assert.True(code == 0 && said.Trim().Length == 0, "desktop-file-validate: " + said);

            foreach (var size in new[] { 64, 128, 256 })
            {
                var png = await File.ReadAllBytesAsync(Path.Combine(root, "usr", "share", "icons", "hicolor", $"{size}x{size}", "apps", "halvora.png"));
                // Latin-1 maps each byte to the character of the same number, which keeps the
                // leading 0x89 comparable. The signature takes 8 bytes and the chunk's length and
                // type 4 each, so the width starts at 16, the height at 20 and the bit depth at
                // 24.
                Assert.Equal("\u0089PNG", System.Text.Encoding.Latin1.GetString(png, 0, 4));
                // IHDR: width, height (big-endian), then 8-bit RGBA
                Assert.Equal((size, size), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
                Assert.Equal((8, 6), (png[24], png[25]));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Control fields are indented by exactly one space and start with a capital. Continuation
    /// lines of the description are indented further, so they do not match.
    /// </summary>
    [GeneratedRegex(@"(?m)^ (?<name>[A-Z][A-Za-z-]+): (?<value>.*)$")]
    private static partial Regex ControlFields();
}
