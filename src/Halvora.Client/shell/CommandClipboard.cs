namespace Halvora.Shell;

/// <summary>
/// The system clipboard through the desktop's clipboard tool (wl-copy on Wayland, else xclip or xsel);
/// the text goes through standard input, never the command line.
/// </summary>
public sealed class CommandClipboard(ICommandRunner? runner = null) : IDeviceClipboard
{
    private readonly ICommandRunner _runner = runner ?? SystemCommands.Instance;

    public bool SetText(string text)
    {
        foreach (var (tool, arguments) in Tools())
        {
            if (_runner.Find(tool) is not { } path) continue;
            if (_runner.Run(path, arguments, text, captureOutput: false).ExitCode == 0) return true;
        }
        return false;
    }

    private static IEnumerable<(string Tool, string[] Arguments)> Tools()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) yield return ("wl-copy", []);
        yield return ("xclip", ["-selection", "clipboard", "-in"]);
        yield return ("xsel", ["--clipboard", "--input"]);
    }
}
