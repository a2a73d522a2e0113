using System.Text;
using System.Text.RegularExpressions;

namespace Halvora.DevServer.Assets;

/// <summary>
/// Generated avatars: a coloured circle with up to two initials. An avatar is named by a code
/// "INITIALS-COLOUR" (for example "LS-2"), so the picture follows from the address alone.
/// </summary>
public static partial class AvatarPicture
{
    public const int Size = 128;

    private static readonly uint[] Colours =
        [0x2FA8E0, 0xF7C531, 0x3DBA5F, 0xE5484D, 0x8E6CEF, 0xF2994A, 0x26B3A6, 0xD9569C];

    [GeneratedRegex("^(?<initials>[A-Z0-9]{1,2})-(?<colour>[0-7])$")]
    private static partial Regex CodePattern();

    public static string PathFor(string code) => "/assets/avatars/" + code + ".png";

    /// <summary>The avatar code for a name: its initials and a colour picked from the id.</summary>
    public static string CodeFor(string nickName, string id)
    {
        var words = nickName.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var initials = new StringBuilder();
        foreach (var word in words)
        {
            var first = word.ToUpperInvariant().FirstOrDefault(PixelFont.Supports);
            if (first != default) initials.Append(first);
            if (initials.Length == 2) break;
        }
        if (initials.Length == 0) initials.Append('P');
        int colour = 0;
        foreach (var c in id) colour = (colour * 31 + c) & 0x7FFFFFFF;
        return $"{initials}-{colour % Colours.Length}";
    }

    public static bool TryRender(string code, out byte[] png)
    {
        png = [];
        var match = CodePattern().Match(code);
        if (!match.Success) return false;
        var initials = match.Groups["initials"].Value;
        var colour = Raster.Rgba.Hex(Colours[match.Groups["colour"].Value[0] - '0']);

        var raster = new Raster(Size, Size);
        float centre = Size / 2f;
        raster.FillCircle(centre, centre, centre - 2, colour.Shade(0.7f));
        raster.FillCircle(centre, centre, centre - 6, colour);
        raster.FillCircle(centre - 14, centre - 18, centre - 30, colour.Shade(1.12f) with { A = 70 });
        float block = initials.Length == 1 ? 8f : 6f;
        float width = PixelFont.Measure(initials, block), height = PixelFont.GlyphHeight * block;
        PixelFont.Draw(raster, initials, centre - width / 2 + 2, centre - height / 2 + 2, block, Raster.Rgba.Hex(0x000000, 70));
        PixelFont.Draw(raster, initials, centre - width / 2, centre - height / 2, block, Raster.Rgba.Hex(0xFFFFFF));
        png = PngEncoder.Encode(raster);
        return true;
    }
}
