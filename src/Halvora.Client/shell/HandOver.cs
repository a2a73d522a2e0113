using System.Text;

namespace Halvora.Shell;

/// <summary>
/// What a later start of the app hands to the running one: its link, if it was started with one, and the
/// desktop's startup id (the launcher's <c>DESKTOP_STARTUP_ID</c> on X11, <c>XDG_ACTIVATION_TOKEN</c> on
/// Wayland), which lets the running app's window come to the front past focus-stealing prevention.
/// Sent as "key=value" lines; values hold no control characters, so no value can forge another line.
/// </summary>
public sealed record HandOver(string? Link, string? StartupId)
{
    public const int MaxBytes = 4096;
    private const int MaxStartupIdLength = 256;

    /// <summary>The startup id this process was launched with, if any.</summary>
    public static string? StartupIdFromEnvironment()
    {
        foreach (var name in new[] { "XDG_ACTIVATION_TOKEN", "DESKTOP_STARTUP_ID" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (IsCleanStartupId(value)) return value;
        }
        return null;
    }

    /// <summary>
    /// The message bytes. A link holding control characters (no link of the app does) is left out; one too long
    /// for a message is sent, and the running app refuses it.
    /// </summary>
    public byte[] Encode()
    {
        var sb = new StringBuilder();
        if (IsCleanValue(Link)) sb.Append("link=").Append(Link).Append('\n');
        if (IsCleanStartupId(StartupId)) sb.Append("startup-id=").Append(StartupId).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Reads a message; null when it is not one (unknown lines are passed over, for later versions).</summary>
    public static HandOver? TryDecode(ReadOnlySpan<byte> bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        string? link = null, startupId = null;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) return null;
            var value = line[(eq + 1)..];
            if (!IsCleanValue(value)) return null;
            switch (line[..eq])
            {
                case "link": link = value; break;
                case "startup-id": startupId = IsCleanStartupId(value) ? value : null; break;
            }
        }
        return new HandOver(link, startupId);
    }

    private static bool IsCleanValue(string? value) =>
        !string.IsNullOrEmpty(value) && !value.Any(char.IsControl);

    private static bool IsCleanStartupId(string? value) =>
        IsCleanValue(value) && value!.Length <= MaxStartupIdLength && value.All(c => c is > ' ' and < '\x7F');
}
