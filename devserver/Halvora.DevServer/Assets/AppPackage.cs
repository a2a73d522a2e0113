using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Halvora.DevServer.Assets;

/// <summary>
/// A small stand-in app package offered by the version check. It is a plain, self-describing file
/// (no executable content) so the client's download, check and hand-over to an installer can be exercised.
/// </summary>
public sealed class AppPackage
{
    public AppPackage(string version)
    {
        Version = version;
        FileName = $"halvora-{version}.pkg";
        var text = new StringBuilder()
            .Append("HALVORA-PACKAGE 1\n")
            .Append("name: halvora\n")
            .Append("version: ").Append(version).Append('\n')
            .Append("note: development package served by the local game service; it installs nothing\n")
            .ToString();
        Bytes = Encoding.UTF8.GetBytes(text);
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(Bytes));
    }

    public string Version { get; }
    public string FileName { get; }
    public byte[] Bytes { get; }
    public string Sha256 { get; }

    public static bool IsVersionText(string text) =>
        text.Length is > 0 and <= 16 && text.All(c => char.IsAsciiDigit(c) || c == '.') && text.Count(c => c == '.') <= 1
        && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _);
}
