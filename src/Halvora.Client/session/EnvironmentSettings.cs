using System.Text.Json;

namespace Halvora.Session;

/// <summary>
/// Host (and optionally port text) of each server environment. Defaults are built in; the settings file
/// <c>settings.json</c> in the user's config folder (<c>{"environments":{"DevLive":{"host":"…","port":":8061"}}}</c>)
/// overrides them, and the environment variables <c>HALVORA_&lt;ENV&gt;_HOST</c> / <c>HALVORA_&lt;ENV&gt;_PORT</c>
/// (ENV one of DEVLOCAL, DEVLIVE, STAGING, PRODUCTION) override the file. A value that is not a plain host name
/// or port text is ignored with a warning, so a typo can never turn into a different address shape.
/// </summary>
public sealed class EnvironmentSettings
{
    public readonly record struct Entry(string Host, string? Port);

    public const string DefaultDevLocalHost = "127.0.0.1";
    public const string DefaultDevLiveHost = "dev.halvora.example";
    public const string DefaultProductionHost = "api.halvora.example";

    private static EnvironmentSettings? current;
    private static readonly object Gate = new();

    private readonly Dictionary<GameManager.Environment, Entry> entries = new()
    {
        [GameManager.Environment.DevLocal] = new(DefaultDevLocalHost, null),
        [GameManager.Environment.DevLive] = new(DefaultDevLiveHost, null),
        [GameManager.Environment.Staging] = new(DefaultDevLiveHost, null),
        [GameManager.Environment.Production] = new(DefaultProductionHost, null),
    };

    public List<string> Warnings { get; } = new();

    /// <summary>The settings in force, loaded on first use from the config folder and the process environment.</summary>
    public static EnvironmentSettings Current
    {
        get
        {
            lock (Gate)
            {
                return current ??= Load(Path.Combine(UserConfigFolder.Path, "settings.json"), System.Environment.GetEnvironmentVariable);
            }
        }
        set { lock (Gate) current = value; }
    }

    public Entry For(GameManager.Environment which) =>
        entries.TryGetValue(which, out var e) ? e : new Entry(DefaultDevLocalHost, null);

    public static EnvironmentSettings Load(string settingsFile, Func<string, string?> variable)
    {
        var settings = new EnvironmentSettings();
        if (File.Exists(settingsFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
                if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                    doc.RootElement.TryGetProperty("environments", out var envs) && envs.ValueKind == JsonValueKind.Object)
                {
                    foreach (var which in Enum.GetValues<GameManager.Environment>())
                    {
                        if (!envs.TryGetProperty(which.ToString(), out var e) || e.ValueKind != JsonValueKind.Object) continue;
                        string? host = e.TryGetProperty("host", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
                        string? port = e.TryGetProperty("port", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                        settings.Apply(which, host, port, $"{settingsFile} environments.{which}");
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                settings.Warnings.Add($"settings file {settingsFile} ignored: {ex.Message}");
            }
        }
        foreach (var which in Enum.GetValues<GameManager.Environment>())
        {
            string name = which.ToString().ToUpperInvariant();
            settings.Apply(which, variable($"HALVORA_{name}_HOST"), variable($"HALVORA_{name}_PORT"), $"HALVORA_{name}_*");
        }
        return settings;
    }

    private void Apply(GameManager.Environment which, string? host, string? port, string source)
    {
        var entry = entries[which];
        if (host != null)
        {
            if (IsPlainHost(host)) entry = entry with { Host = host };
            else Warnings.Add($"{source}: host \"{host}\" is not a host name; kept \"{entry.Host}\"");
        }
        if (port != null)
        {
            string? text = NormalisePort(port);
            if (text != null) entry = entry with { Port = text };
            else Warnings.Add($"{source}: port \"{port}\" is not a port; kept the default");
        }
        entries[which] = entry;
    }

    private static bool IsPlainHost(string host) =>
        host.Length > 0 && Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4;

    /// <summary>"" (scheme default), "8061" or ":8061" give the port text; anything else is rejected.</summary>
    private static string? NormalisePort(string port)
    {
        if (port.Length == 0) return "";
        string digits = port.StartsWith(':') ? port[1..] : port;
        return digits.Length is > 0 and <= 5 && digits.All(char.IsAsciiDigit) && int.Parse(digits) is > 0 and <= 65535
            ? ":" + digits
            : null;
    }
}

/// <summary>The user's config folder for this app: <c>$XDG_CONFIG_HOME/halvora</c> (or <c>~/.config/halvora</c>)
/// unless the app names another; the key file of the logged-in data lives here.</summary>
public static class UserConfigFolder
{
    /// <summary>The config folder of its own: wins over <c>$XDG_CONFIG_HOME/halvora</c>.</summary>
    public const string Variable = "HALVORA_CONFIG_DIR";

    /// <summary>Set by the app (a command-line folder) or a test; null falls back to the environment.</summary>
    public static string? Override { get; set; }

    public static string Path
    {
        get
        {
            if (Override != null) return Override;
            string? own = System.Environment.GetEnvironmentVariable(Variable);
            if (!string.IsNullOrWhiteSpace(own) && System.IO.Path.IsPathRooted(own)) return own;
            string? xdg = System.Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".config");
            return System.IO.Path.Combine(baseDir, "halvora");
        }
    }
}
