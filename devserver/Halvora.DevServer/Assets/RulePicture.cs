using System.Text.RegularExpressions;

namespace Halvora.DevServer.Assets;

public enum RuleKind { Ladder, Snake }

/// <summary>
/// A Snakes and Ladders rule picture: transparent, the size of the whole board frame, with one ladder or snake
/// drawn between two squares. Squares are 0-based positions 0-99 on a 10×10 board numbered row by row from the
/// bottom-left, each row running the other way from the one below.
/// </summary>
public static partial class RulePicture
{
    public const int BoardSize = 680;
    public const int Cells = 10;
    public const float Cell = BoardSize / (float)Cells;

    [GeneratedRegex("^(?<kind>ladder|snake)-(?<a>[0-9]{1,2})-(?<b>[0-9]{1,2})$")]
    private static partial Regex NamePattern();

    public static string FileName(RuleKind kind, int a, int b) =>
        $"{(kind == RuleKind.Ladder ? "ladder" : "snake")}-{a}-{b}.png";

    public static bool TryParse(string name, out RuleKind kind, out int a, out int b)
    {
        kind = RuleKind.Ladder; a = b = 0;
        var match = NamePattern().Match(name);
        if (!match.Success) return false;
        kind = match.Groups["kind"].Value == "ladder" ? RuleKind.Ladder : RuleKind.Snake;
        a = int.Parse(match.Groups["a"].Value, System.Globalization.CultureInfo.InvariantCulture);
        b = int.Parse(match.Groups["b"].Value, System.Globalization.CultureInfo.InvariantCulture);
        // One spelling per picture: no leading zeros.
        if (match.Groups["a"].Value != a.ToString(System.Globalization.CultureInfo.InvariantCulture)
            || match.Groups["b"].Value != b.ToString(System.Globalization.CultureInfo.InvariantCulture)) return false;
        return a != b && a is >= 0 and < 100 && b is >= 0 and < 100;
    }

    /// <summary>Centre of a square in picture pixels (y down).</summary>
    public static (float X, float Y) CentreOf(int position)
    {
        int row = position / Cells;
        int column = row % 2 == 0 ? position % Cells : Cells - 1 - position % Cells;
        return ((column + 0.5f) * Cell, (Cells - 1 - row + 0.5f) * Cell);
    }

    public static byte[] Render(RuleKind kind, int a, int b)
    {
        var raster = new Raster(BoardSize, BoardSize);
        if (kind == RuleKind.Ladder) DrawLadder(raster, CentreOf(a), CentreOf(b));
        else DrawSnake(raster, CentreOf(Math.Max(a, b)), CentreOf(Math.Min(a, b)));
        return PngEncoder.Encode(raster);
    }

    private static void DrawLadder(Raster raster, (float X, float Y) from, (float X, float Y) to)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y, length = MathF.Sqrt(dx * dx + dy * dy);
        float ux = dx / length, uy = dy / length, nx = -uy, ny = ux;
        const float halfWidth = 15f, rail = 4.5f;
        var wood = Raster.Rgba.Hex(0xC98A4B);
        var dark = Raster.Rgba.Hex(0x6B3F1D);
        var shadow = Raster.Rgba.Hex(0x000000, 70);

        // Shadow, dark outline, then the wood, so the ladder reads on both board tones.
        foreach (var (colour, grow, offset) in new[] { (shadow, 1.5f, 4f), (dark, 1.8f, 0f), (wood, 0f, 0f) })
        {
            float r = rail + grow;
            int rungs = Math.Max(2, (int)(length / 24f));
            for (int i = 1; i < rungs; i++)
            {
                float t = i / (float)rungs;
                float cx = from.X + dx * t + offset, cy = from.Y + dy * t + offset;
                raster.FillCapsule(cx - nx * halfWidth, cy - ny * halfWidth, cx + nx * halfWidth, cy + ny * halfWidth,
                    r * 0.75f, colour);
            }
            foreach (var side in new[] { -1f, 1f })
                raster.FillCapsule(from.X + nx * halfWidth * side - ux * 6 + offset, from.Y + ny * halfWidth * side - uy * 6 + offset,
                    to.X + nx * halfWidth * side + ux * 6 + offset, to.Y + ny * halfWidth * side + uy * 6 + offset, r, colour);
        }
        // A highlight along each rail.
        var light = Raster.Rgba.Hex(0xF0C48A, 200);
        foreach (var side in new[] { -1f, 1f })
            raster.FillCapsule(from.X + nx * (halfWidth * side - 1.5f), from.Y + ny * (halfWidth * side - 1.5f),
                to.X + nx * (halfWidth * side - 1.5f), to.Y + ny * (halfWidth * side - 1.5f), 1.2f, light);
    }

    private static void DrawSnake(Raster raster, (float X, float Y) head, (float X, float Y) tail)
    {
        float dx = tail.X - head.X, dy = tail.Y - head.Y, length = MathF.Sqrt(dx * dx + dy * dy);
        float nx = -dy / length, ny = dx / length;
        int waves = Math.Max(1, (int)MathF.Round(length / 170f));
        float amplitude = MathF.Min(22f, length / 8f);
        const int steps = 90;

        var points = new (float X, float Y, float R)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float envelope = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f));
            float wiggle = MathF.Sin(t * waves * 2 * MathF.PI) * amplitude * envelope;
            points[i] = (head.X + dx * t + nx * wiggle, head.Y + dy * t + ny * wiggle, 12f - 8.5f * t);
        }

        var shadow = Raster.Rgba.Hex(0x000000, 60);
        var outline = Raster.Rgba.Hex(0x1E5B2A);
        var body = Raster.Rgba.Hex(0x4CC15E);
        var band = Raster.Rgba.Hex(0xF2D14B);
        var belly = Raster.Rgba.Hex(0xB8F0A0, 150);

        void Body(Raster.Rgba colour, float grow, float offset, Func<float, Raster.Rgba>? pattern = null)
        {
            for (int i = steps; i > 0; i--)
            {
                var (x0, y0, r0) = points[i];
                var (x1, y1, _) = points[i - 1];
                raster.FillCapsule(x0 + offset, y0 + offset, x1 + offset, y1 + offset, r0 + grow,
                    pattern?.Invoke(i / (float)steps) ?? colour);
            }
        }

        Body(shadow, 1f, 4f);
        Body(outline, 2f, 0f);
        Body(body, 0f, 0f, t => (int)(t * 14) % 2 == 0 ? body : band);
        for (int i = steps; i > 0; i--)
        {
            var (x0, y0, r0) = points[i];
            var (x1, y1, _) = points[i - 1];
            raster.FillCapsule(x0 - nx * r0 * 0.3f, y0 - ny * r0 * 0.3f, x1 - nx * r0 * 0.3f, y1 - ny * r0 * 0.3f, r0 * 0.28f, belly);
        }

        // Head: a wide disc facing away from the body, eyes and a forked tongue.
        float ux = -dx / length, uy = -dy / length;
        raster.FillCircle(head.X + 3, head.Y + 3, 17f, shadow);
        raster.FillCircle(head.X, head.Y, 17f, outline);
        raster.FillCircle(head.X, head.Y, 15f, body);
        var tongue = Raster.Rgba.Hex(0xE5484D);
        float tx = head.X + ux * 16, ty = head.Y + uy * 16;
        raster.FillCapsule(tx, ty, tx + ux * 10, ty + uy * 10, 1.6f, tongue);
        raster.FillCapsule(tx + ux * 10, ty + uy * 10, tx + ux * 15 + nx * 4, ty + uy * 15 + ny * 4, 1.3f, tongue);
        raster.FillCapsule(tx + ux * 10, ty + uy * 10, tx + ux * 15 - nx * 4, ty + uy * 15 - ny * 4, 1.3f, tongue);
        foreach (var side in new[] { -1f, 1f })
        {
            float ex = head.X + ux * 5 + nx * 7 * side, ey = head.Y + uy * 5 + ny * 7 * side;
            raster.FillCircle(ex, ey, 4.5f, Raster.Rgba.Hex(0xFFFFFF));
            raster.FillCircle(ex + ux * 1.2f, ey + uy * 1.2f, 2.3f, Raster.Rgba.Hex(0x111111));
        }
    }
}
