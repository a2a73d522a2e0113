using System.Globalization;
using System.Text.Json;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>The server's answer to the version check, kept for the whole run. One exists; a later one destroys itself.</summary>
public sealed class VersionManager : SingletonComponent<VersionManager>
{
    /// <summary>Replaced by each successful version check; empty (no <c>responsePacket</c>) before the first.</summary>
    public Root data = new();

    public sealed class Root
    {
        public int errorCode;
        public bool success;
        public string? message;
        public ResponsePacket? responsePacket;
    }

    public sealed class ResponsePacket
    {
        public string? versionCode;
        public string? apkVersionCode;
        public string? newApkUrl;
        public string? newZipUrl;
        public string? host;
        /// <summary>SHA-256 (hex) of the app package; the package is never opened without a match.</summary>
        public string? apkSha256;
        /// <summary>SHA-256 (hex) of the bundle archive, when the server names one.</summary>
        public string? zipSha256;
    }

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a version reply; keys match without regard to case, absent keys leave null, 0 or false.</summary>
    /// <exception cref="JsonException">The body is not a JSON record of that shape.</exception>
    public static Root Parse(string body) =>
        JsonSerializer.Deserialize<Root>(body, ReadOptions) ?? throw new JsonException("the version reply is empty (null)");

    /// <summary>A version text read as a decimal number ("1.10" is 1.1, less than "1.9").</summary>
    /// <exception cref="FormatException">The text is missing or not a decimal number.</exception>
    public static decimal ParseVersionNumber(string? text)
    {
        if (text == null) throw new FormatException("The version text is missing.");
        if (!decimal.TryParse(text.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v)
            || text.Trim().Length == 0)
            throw new FormatException("The version text \"" + Shorten(text) + "\" is not a number.");
        return v;
    }

    private static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "…";
}
