using System.Text;

namespace Halvora.Shell;

/// <summary>
/// Registers the app as the handler of its link scheme on a freedesktop desktop: a ".desktop" entry with
/// "MimeType=x-scheme-handler/&lt;scheme&gt;" in the user's applications folder, made the default handler
/// with xdg-mime, and the desktop database refreshed - each tool only when it is installed.
/// </summary>
public sealed class DeepLinkRegistration
{
    private readonly IReadOnlyList<string> _command;
    private readonly ICommandRunner _runner;

    /// <param name="scheme">The link scheme, for example "halvora".</param>
    /// <param name="command">The program and the arguments that start the app; the link is appended.</param>
    /// <param name="applicationsFolder">Defaults to $XDG_DATA_HOME/applications or ~/.local/share/applications.</param>
    public DeepLinkRegistration(string scheme, IReadOnlyList<string> command, string? applicationsFolder = null, ICommandRunner? runner = null)
    {
        if (!DeepLinkParser.IsValidScheme(scheme)) throw new ArgumentException("Not a valid link scheme.", nameof(scheme));
        if (command.Count == 0) throw new ArgumentException("The command that starts the app is empty.", nameof(command));
        Scheme = scheme.ToLowerInvariant();
        _command = command;
        ApplicationsFolder = applicationsFolder ?? DefaultApplicationsFolder();
        _runner = runner ?? SystemCommands.Instance;
    }

    public string Scheme { get; }
    public string ApplicationsFolder { get; }
    public string DesktopFileName => "halvora-" + Scheme + "-handler.desktop";
    public string DesktopFilePath => Path.Combine(ApplicationsFolder, DesktopFileName);

    public static string DefaultApplicationsFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "applications");
    }

    /// <summary>The command of this process: the app itself, or the dotnet host and the app's assembly.</summary>
    public static IReadOnlyList<string> CurrentProcessCommand()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("The path of the running program is unknown.");
        var name = Path.GetFileNameWithoutExtension(exe);
        if (name == "dotnet")
        {
            var assembly = Environment.GetCommandLineArgs()[0];
            return [exe, Path.GetFullPath(assembly)];
        }
        return [exe];
    }

    public string DesktopFileContent()
    {
        var exec = string.Join(' ', _command.Select(QuoteExecArgument)) + " %u";
        return new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Version=1.5\n")
            .Append("Name=Halvora\n")
            .Append("Comment=Opens Halvora links\n")
            .Append("Exec=").Append(EscapeValue(exec)).Append('\n')
            .Append("Terminal=false\n")
            .Append("NoDisplay=true\n")
            .Append("MimeType=x-scheme-handler/").Append(Scheme).Append(";\n")
            .ToString();
    }

    /// <summary>
    /// Writes the entry when it is missing or out of date (the app moved) and tells the desktop about it.
    /// Returns true when the file was written.
    /// </summary>
    public bool Register()
    {
        var content = DesktopFileContent();
        var path = DesktopFilePath;
        if (File.Exists(path) && File.ReadAllText(path) == content) return false;

        Directory.CreateDirectory(ApplicationsFolder);
        var temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllText(temp, content, new UTF8Encoding(false));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.Move(temp, path, overwrite: true);

        if (_runner.Find("xdg-mime") is { } xdgMime)
            _runner.Run(xdgMime, ["default", DesktopFileName, "x-scheme-handler/" + Scheme]);
        if (_runner.Find("update-desktop-database") is { } updateDb)
            _runner.Run(updateDb, [ApplicationsFolder]);
        return true;
    }

    // Desktop Entry Exec rules: an argument with reserved characters is double-quoted, and inside the
    // quotes '"', '`', '$' and '\' are escaped with '\'; a literal '%' is written "%%".
    internal static string QuoteExecArgument(string argument)
    {
        if (argument.Length == 0) return "\"\"";
        foreach (var c in argument)
            if (char.IsControl(c)) throw new ArgumentException("A command argument holds a control character.", nameof(argument));
        var text = argument.Replace("%", "%%");
        const string reserved = " \t\"'\\><~|&;$*?#()`";
        if (text.IndexOfAny(reserved.ToCharArray()) < 0) return text;
        var sb = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    // The key file format's own escapes for string values.
    internal static string EscapeValue(string value) => value.Replace("\\", "\\\\");
}
