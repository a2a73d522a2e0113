using SkiaSharp;

namespace Halvora.DevServer.Assets;

/// <summary>Draws a picture with SkiaSharp onto a transparent canvas and encodes it as an 8-bit RGBA PNG.</summary>
public static class PictureCanvas
{
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("SkiaSharp could not make a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
                         ?? throw new InvalidOperationException("SkiaSharp could not encode the picture");
        return data.ToArray();
    }

    public static SKColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>The colour moved towards white (amount &gt; 0) or black (amount &lt; 0), 0..1.</summary>
    public static SKColor Tint(SKColor colour, float amount)
    {
        byte Mix(byte c) => amount >= 0
            ? (byte)MathF.Round(c + (255 - c) * amount)
            : (byte)MathF.Round(c * (1 + amount));
        return new SKColor(Mix(colour.Red), Mix(colour.Green), Mix(colour.Blue), colour.Alpha);
    }

    public static SKPath Path(Action<SKPathBuilder> build)
    {
        using var builder = new SKPathBuilder();
        build(builder);
        return builder.Detach();
    }

    /// <summary>A soft, blurred fill in the colour for shadows and glows.</summary>
    public static SKPaint Soft(SKColor colour, float blur) => new()
    {
        IsAntialias = true,
        Color = colour,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };
}

/// <summary>
/// DejaVu Sans Bold, read from the file Debian's fonts-dejavu-core installs (or HALVORA_FONT_BOLD), so every
/// machine draws the same letters; the system's bold sans only when the file is missing.
/// </summary>
public static class ServiceFont
{
    public const string DefaultBoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly Lazy<SKTypeface> Loaded = new(Load);

    public static SKTypeface Bold => Loaded.Value;

    private static SKTypeface Load()
    {
        var path = Environment.GetEnvironmentVariable("HALVORA_FONT_BOLD") is { Length: > 0 } set ? set : DefaultBoldPath;
        if (File.Exists(path) && SKTypeface.FromFile(path) is { } fromFile) return fromFile;
        return SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
    }
}
