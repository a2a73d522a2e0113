namespace Halvora.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// A picture. Made from PNG/JPEG bytes (checked and measured from the header, decoded by the renderer when a
/// window exists) or from RGBA pixels generated in code. Renderers keep their texture in <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, int width, int height, byte[]? encoded, byte[]? rgba)
    {
        Name = name; Width = width; Height = height; EncodedBytes = encoded; Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The file bytes (PNG/JPEG) when made from a file; null for generated pixels.</summary>
    public byte[]? EncodedBytes { get; }
    /// <summary>RGBA8 pixels, row 0 at the top, when generated in code.</summary>
    public byte[]? Pixels { get; }
    /// <summary>"png", "jpg" or "rgba".</summary>
    public string Format => Pixels != null ? "rgba" : EncodedBytes is [0xFF, 0xD8, ..] ? "jpg" : "png";
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
    public float MipBias { get; set; }
    /// <summary>Slot for the renderer's texture handle.</summary>
    public object? RendererData { get; set; }

    /// <summary>Makes a sprite from PNG or JPEG bytes; throws <see cref="FormatException"/> for anything else.</summary>
    public static Sprite FromImageBytes(byte[] bytes, string name = "image")
    {
        if (!TryReadSize(bytes, out var w, out var h))
            throw new FormatException($"'{name}' is not a PNG or JPEG picture");
        return new Sprite(name, w, h, bytes, null);
    }

    public static bool TryFromImageBytes(byte[] bytes, string name, out Sprite? sprite, out string? error)
    {
        sprite = null; error = null;
        try { sprite = FromImageBytes(bytes, name); return true; }
        catch (FormatException e) { error = e.Message; return false; }
    }

    public static Sprite FromFile(string path) => FromImageBytes(File.ReadAllBytes(path), System.IO.Path.GetFileName(path));

    /// <summary>A sprite from RGBA8 pixels (width*height*4 bytes, top row first).</summary>
    public static Sprite FromPixels(int width, int height, byte[] rgba, string name = "generated")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer must be width*height*4 bytes", nameof(rgba));
        return new Sprite(name, width, height, null, rgba);
    }

    /// <summary>Generates pixels with a function of (x, y) -> colour.</summary>
    public static Sprite Generate(int width, int height, Func<int, int, Color> pixel, string name = "generated")
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        return FromPixels(width, height, px, name);
    }

    /// <summary>Reads width/height from a PNG IHDR or a JPEG SOF marker.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R')
        {
            width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return width > 0 && height > 0 && width < 1 << 15 && height < 1 << 15;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return false;
                byte marker = b[i + 1];
                int len = (b[i + 2] << 8) | b[i + 3];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
