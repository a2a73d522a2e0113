using System.Diagnostics;
using System.Reflection;

namespace Halvora.Engine.Services;

/// <summary>
/// The app's folders (XDG). DataDir can be overridden (--data-dir), ConfigDir by <c>HALVORA_CONFIG_DIR</c>; with
/// both, the app writes nothing under the home folder (downloads go to DataDir/Downloads then).
/// </summary>
public sealed class AppPaths
{
    public AppPaths(string? dataDirOverride = null, string appName = "halvora")
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string var, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(var);
            return !string.IsNullOrWhiteSpace(v) && System.IO.Path.IsPathRooted(v) ? v : System.IO.Path.Combine(home, fallback);
        }
        DataDir = dataDirOverride != null ? System.IO.Path.GetFullPath(dataDirOverride)
            : System.IO.Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), appName);
        var ownConfig = Environment.GetEnvironmentVariable("HALVORA_CONFIG_DIR");
        ConfigDir = !string.IsNullOrWhiteSpace(ownConfig) && System.IO.Path.IsPathRooted(ownConfig)
            ? System.IO.Path.GetFullPath(ownConfig)
            : System.IO.Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), appName);
        // a run with a data folder of its own (portable, tests) keeps its downloads there too, unless told otherwise
        DownloadsDir = dataDirOverride != null && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR"))
            ? System.IO.Path.Combine(DataDir, "Downloads")
            : FindDownloads(home);
    }

    public string DataDir { get; }
    public string ConfigDir { get; }
    public string DownloadsDir { get; }

    /// <summary>Creates the folders (data and config readable by the user only).</summary>
    public void Ensure()
    {
        foreach (var d in new[] { DataDir, ConfigDir })
        {
            Directory.CreateDirectory(d);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static string FindDownloads(string home)
    {
        var env = Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR");
        if (!string.IsNullOrWhiteSpace(env) && System.IO.Path.IsPathRooted(env)) return env;
        // user-dirs.dirs: XDG_DOWNLOAD_DIR="$HOME/Downloads"
        var cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var file = System.IO.Path.Combine(string.IsNullOrEmpty(cfg) ? System.IO.Path.Combine(home, ".config") : cfg, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
                foreach (var line in File.ReadAllLines(file))
                {
                    var t = line.Trim();
                    if (!t.StartsWith("XDG_DOWNLOAD_DIR=", StringComparison.Ordinal)) continue;
                    var v = t["XDG_DOWNLOAD_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    if (System.IO.Path.IsPathRooted(v)) return v;
                }
        }
        catch (IOException) { }
        return System.IO.Path.Combine(home, "Downloads");
    }
}

public interface IPlatform
{
    /// <summary>Opens an http/https address in the system browser; anything else is refused (false).</summary>
    bool OpenUrl(string url);
    string ClipboardText { get; set; }
    /// <summary>The executable's version, e.g. "1.0.0".</summary>
    string AppVersion { get; }
    void Quit();
}

/// <summary>Clipboard access the renderer provides when a window exists.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>The desktop: xdg-open with an argument list (never a shell), window or in-memory clipboard.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly FrameLoop? _loop;
    private string _memoryClipboard = "";

    public DesktopPlatform(FrameLoop? loop, IClipboard? clipboard = null, Assembly? versionFrom = null)
    {
        _loop = loop;
        Clipboard = clipboard;
        var asm = versionFrom ?? Assembly.GetEntryAssembly() ?? typeof(DesktopPlatform).Assembly;
        var v = asm.GetName().Version ?? new Version(1, 0, 0);
        AppVersion = $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>Set when a window exists (the Raylib clipboard).</summary>
    public IClipboard? Clipboard { get; set; }
    public string AppVersion { get; }
    /// <summary>Program used to open addresses (a setting; argument list only).</summary>
    public string Opener { get; set; } = "xdg-open";
    /// <summary>Addresses handed to the opener (for tests and logs).</summary>
    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url)) { Log.Warn("refused to open a non-web address"); return false; }
        Opened.Add(url);
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"could not start {Opener}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host) && url!.IndexOfAny(['\n', '\r', '\0']) < 0;

    public string ClipboardText
    {
        get => Clipboard?.Text ?? _memoryClipboard;
        set { if (Clipboard != null) Clipboard.Text = value ?? ""; else _memoryClipboard = value ?? ""; }
    }

    public void Quit() => _loop?.Quit();
}
