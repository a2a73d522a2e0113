using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Halvora.DevServer.Assets;

/// <summary>
/// Generated avatars: one or two initials in DejaVu Sans Bold on a soft gradient disc. An avatar is named by a
/// code "INITIALS-COLOUR" (for example "LS-2"), so the picture follows from the address alone.
/// </summary>
public static partial class AvatarPicture
{
    public const int Size = 256;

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
            var first = word.ToUpperInvariant().FirstOrDefault(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c));
            if (first != default) initials.Append(first);
            if (initials.Length == 2) break;
        }
        if (initials.Length == 0) initials.Append('P');
        int colour = 0;
        foreach (var c in id) colour = (colour * 31 + c) & 0x7FFFFFFF;
        return $"{initials}-{colour % Colours.Length}";
    }

    public static bool IsCode(string code) => CodePattern().IsMatch(code);

    /// <summary>The avatar of a code (see <see cref="IsCode"/>).</summary>
    public static byte[] Render(string code)
    {
        var match = CodePattern().Match(code);
        if (!match.Success) throw new ArgumentException("not an avatar code", nameof(code));
        var initials = match.Groups["initials"].Value;
        var colour = PictureCanvas.Hex(Colours[match.Groups["colour"].Value[0] - '0']);
        return PictureCanvas.Png(Size, Size, canvas => Draw(canvas, initials, colour));
    }

    private static void Draw(SKCanvas canvas, string initials, SKColor colour)
    {
        const float centre = Size / 2f, radius = Size / 2f - 2;

        // The disc: lit from the top left, a darker rim, and a soft sheen over its upper half.
        using (var disc = new SKPaint { IsAntialias = true })
        {
            disc.Shader = SKShader.CreateRadialGradient(new SKPoint(centre * 0.7f, centre * 0.55f), radius * 1.45f,
                [PictureCanvas.Tint(colour, 0.32f), colour, PictureCanvas.Tint(colour, -0.38f)], [0f, 0.5f, 1f],
                SKShaderTileMode.Clamp);
            canvas.DrawCircle(centre, centre, radius, disc);
        }
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 })
        {
            rim.Color = PictureCanvas.Tint(colour, -0.45f).WithAlpha(150);
            canvas.DrawCircle(centre, centre, radius - 3, rim);
        }
        using (var sheen = new SKPaint { IsAntialias = true })
        {
            sheen.Shader = SKShader.CreateLinearGradient(new SKPoint(0, centre - radius), new SKPoint(0, centre),
                [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawOval(new SKRect(centre - radius * 0.72f, centre - radius * 0.9f, centre + radius * 0.72f, centre - radius * 0.05f), sheen);
        }

        // The letters, centred on their ink rather than their advance, over a soft shadow.
        using var font = new SKFont(ServiceFont.Bold, initials.Length == 1 ? 124 : 100) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(initials, out var ink);
        float x = centre - ink.MidX, y = centre - ink.MidY;
        using (var shadow = PictureCanvas.Soft(SKColors.Black.WithAlpha(90), 5))
            canvas.DrawText(initials, x + 2, y + 6, SKTextAlign.Left, font, shadow);
        using var letters = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawText(initials, x, y, SKTextAlign.Left, font, letters);
    }
}
