/*
 * Holds a picture as a byte array, four bytes per pixel, row by row, and paints shapes into it.
 * Each fill finds the pixels it can touch, clips them to the picture, works out how much of each
 * pixel the shape covers and hands that to Blend, which does the writing to Pixels. Later shapes
 * go over earlier ones, and PngEncoder reads the finished array directly.
 */
namespace Halvora.DevServer.Assets;

/// <summary>A straight-alpha RGBA picture with a few anti-aliased shape fills, enough for generated art.</summary>
public sealed class Raster
{
    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        // Starts as all zeros, so the picture begins fully transparent.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

        /// <summary>
        /// Factors below 1 darken and above 1 lighten, stopping at 255 (200 at 1.5 gives 255);
        /// alpha is kept.
        /// </summary>
        public Rgba Shade(float factor) => new(Clamp(R * factor), Clamp(G * factor), Clamp(B * factor), A);

        private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
    }

    /// <summary>Blends one colour over the pixel with the given coverage (0..1), "source over".</summary>
    public void Blend(int x, int y, Rgba colour, float coverage)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // ends.
        if ((uint)x >= Width || (uint)y >= Height || coverage <= 0f) return;
        float sa = colour.A / 255f * Math.Min(coverage, 1f);
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        float outA = sa + da * (1 - sa);
        // Both colours are fully transparent here, and Mix would divide by zero.
        if (outA <= 0f) return;
        Pixels[i] = Mix(colour.R, Pixels[i], sa, da, outA);
        Pixels[i + 1] = Mix(colour.G, Pixels[i + 1], sa, da, outA);
        Pixels[i + 2] = Mix(colour.B, Pixels[i + 2], sa, da, outA);
        Pixels[i + 3] = (byte)MathF.Round(outA * 255f);
    }

    /// <summary>
    /// Weighs each colour by its alpha, then divides by the resulting alpha because the pixels are
    /// not premultiplied: white at half coverage over opaque black gives 127.5, stored as 128.
    /// </summary>
    private static byte Mix(byte s, byte d, float sa, float da, float outA) =>
        (byte)Math.Clamp((int)MathF.Round((s * sa + d * da * (1 - sa)) / outA), 0, 255);

    /// <summary>Fills a disc.</summary>
    public void FillCircle(float cx, float cy, float radius, Rgba colour) =>
        FillCapsule(cx, cy, cx, cy, radius, colour);

    /// <summary>Fills a thick line with round ends (every point within <paramref name="radius"/> of the segment).</summary>
    public void FillCapsule(float x0, float y0, float x1, float y1, float radius, Rgba colour)
    {
        int minX = (int)MathF.Floor(MathF.Min(x0, x1) - radius - 1), maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + radius + 1);
        int minY = (int)MathF.Floor(MathF.Min(y0, y1) - radius - 1), maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + radius + 1);
        minX = Math.Max(minX, 0); minY = Math.Max(minY, 0);
        maxX = Math.Min(maxX, Width - 1); maxY = Math.Min(maxY, Height - 1);
        float dx = x1 - x0, dy = y1 - y0, lengthSquared = dx * dx + dy * dy;
        for (int y = minY; y <= maxY; y++)
        for (int x = minX; x <= maxX; x++)
        {
            float px = x + 0.5f - x0, py = y + 0.5f - y0;
            // Nearest point of the segment as a fraction; holding it to 0..1 rounds the ends. A
            // zero-length segment stays at its start, which is how FillCircle gets a disc.
            float t = lengthSquared > 0 ? Math.Clamp((px * dx + py * dy) / lengthSquared, 0f, 1f) : 0f;
            float ex = px - t * dx, ey = py - t * dy;
            float distance = MathF.Sqrt(ex * ex + ey * ey);
            // Coverage is half at exactly the radius and falls from 1 to 0 across one pixel.
            Blend(x, y, colour, Math.Clamp(radius - distance + 0.5f, 0f, 1f));
        }
    }

    /// <summary>Fills an axis-aligned rectangle (pixel-aligned, used for text blocks).</summary>
    public void FillRect(float x, float y, float w, float h, Rgba colour)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(x)), y0 = Math.Max(0, (int)MathF.Floor(y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(x + w)), y1 = Math.Min(Height, (int)MathF.Ceiling(y + h));
        for (int py = y0; py < y1; py++)
        for (int px = x0; px < x1; px++)
        {
            float cover = Overlap(px, x, x + w) * Overlap(py, y, y + h);
            Blend(px, py, colour, cover);
        }
    }

    /// <summary>
    /// Length shared by the pixel and the span: for 1.25 to 2.75, pixels 1 and 2 each get 0.75.
    /// </summary>
    private static float Overlap(int pixel, float start, float end) =>
        Math.Clamp(MathF.Min(pixel + 1, end) - MathF.Max(pixel, start), 0f, 1f);
}
