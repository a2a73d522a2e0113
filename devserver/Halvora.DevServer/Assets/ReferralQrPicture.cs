using System.Text.RegularExpressions;
using QRCoder;
using SkiaSharp;

namespace Halvora.DevServer.Assets;

/// <summary>
/// The QR code of a player's referral link, as the lobby shows and saves it: dark modules on white with the
/// four seat colours in the middle, where the strongest error correction leaves room for them.
/// </summary>
public static partial class ReferralQrPicture
{
    /// <summary>Pixels of one module; the picture is about 450 px with its quiet zone.</summary>
    private const int Module = 11;

    private static readonly SKColor Ink = PictureCanvas.Hex(0x0B1D3A);
    private static readonly uint[] SeatColours = [0xF7C531, 0x3DBA5F, 0x2FA8E0, 0xE5484D];

    [GeneratedRegex("^[A-Z0-9]{4,16}$")]
    private static partial Regex CodePattern();

    public static bool IsCode(string code) => CodePattern().IsMatch(code);

    public static string PathFor(string code) => "/assets/referral/" + code + ".png";

    /// <summary>The link a friend opens to sign up with this code.</summary>
    public static string LinkFor(string serviceBase, string code) => serviceBase.TrimEnd('/') + "/lobby/?ref=" + code;

    public static byte[] Render(string link)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(link, QRCodeGenerator.ECCLevel.H);
        var modules = data.ModuleMatrix; // includes the four-module quiet zone on every side
        int count = modules.Count, size = count * Module;
        return PictureCanvas.Png(size, size, canvas =>
        {
            canvas.Clear(SKColors.White);
            using var ink = new SKPaint { Color = Ink, IsAntialias = false };
            for (int y = 0; y < count; y++)
            for (int x = 0; x < count; x++)
                if (modules[y][x]) canvas.DrawRect(x * Module, y * Module, Module, Module, ink);
            DrawMark(canvas, size, count);
        });
    }

    /// <summary>The brand mark over the middle, about a fifteenth of the code's area, on a white pad.</summary>
    private static void DrawMark(SKCanvas canvas, int size, int count)
    {
        int span = Math.Max(5, (count - 8) / 5) | 1; // an odd number of modules, centred on a module
        float half = span * Module / 2f, centre = size / 2f;
        using var pad = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(centre - half, centre - half, centre + half, centre + half), Module, Module, pad);
        float tile = (half - Module * 0.9f) * 0.94f, gap = Module * 0.35f;
        for (int i = 0; i < 4; i++)
        {
            float left = i % 2 == 0 ? centre - gap / 2 - tile : centre + gap / 2;
            float top = i / 2 == 0 ? centre - gap / 2 - tile : centre + gap / 2;
            using var paint = new SKPaint { Color = PictureCanvas.Hex(SeatColours[i]), IsAntialias = true };
            canvas.DrawRoundRect(new SKRect(left, top, left + tile, top + tile), tile * 0.22f, tile * 0.22f, paint);
        }
        using var dot = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawCircle(centre, centre, tile * 0.32f, dot);
    }
}
