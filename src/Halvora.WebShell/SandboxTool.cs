namespace Halvora.WebShell;

/// <summary>Whether bubblewrap, which WebKit confines its web processes with, is on the path.</summary>
internal static class SandboxTool
{
    internal static bool IsInstalled { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "bwrap")));
}
