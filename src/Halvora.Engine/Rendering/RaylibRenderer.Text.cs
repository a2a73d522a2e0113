/*
 * Loads the text atlases, picks one for a given pixel size and measures labels as they appear on
 * screen. The constructor calls LoadFonts once the window is open, because atlas textures need its
 * graphics context, and Dispose calls UnloadFonts before closing the window. In between, FontFor
 * only reads the lists that LoadFonts filled.
 */
using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

// The window renderer's fonts (atlases of a few sizes, a big one for countdown digits) and the text
// measures the automation tree and the changed-area bounds read.
public sealed partial class RaylibRenderer
{
    internal static readonly int[] Codepoints = BuildCodepoints();
    /// <summary>
    /// Kept in the order of _o.FontSizes. FontFor takes the last entry as the largest and the first
    /// match as the best, so the sizes must ascend.
    /// </summary>
    private readonly List<(int size, Font font)> _regular = new(), _bold = new();
    private Font _bigRegular, _bigBold;
    private bool _hasBig;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x20B9, 0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x2022, 0x2713, 0x2715, 0x2605, 0x2606, 0x2665,
            0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2212, 0x25B6, 0x25C0, 0x25CF, 0x2699, 0x21BB]);
        // 0x00D7 is already in the 160 to 255 range, so duplicates are dropped before the atlas is
        // built.
        return list.Distinct().ToArray();
    }

    private void LoadFonts()
    {
        foreach (var (path, list, bold) in new[] { (_o.FontPath, _regular, false), (_o.BoldFontPath, _bold, true) })
        {
            // A skipped path leaves its list empty: bold text then falls back to the regular list,
            // and an empty regular list to the built-in font.
            if (!File.Exists(path)) { Log.Warn($"font not found: {path} (using the built-in font)"); continue; }
            foreach (var size in _o.FontSizes)
            {
                var f = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
                Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
                list.Add((size, f));
            }
            // the countdown size: digits and a few signs only, to keep the atlas small
            int[] big = "0123456789:+-%!?.,₹ ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(ch => (int)ch).Distinct().ToArray();
            var bf = Raylib.LoadFontEx(path, 160, big, big.Length);
            Raylib.SetTextureFilter(bf.Texture, Raylib_cs.TextureFilter.Bilinear);
            if (bold) _bigBold = bf; else _bigRegular = bf;
            _hasBig = true;
        }
    }

    internal Font FontFor(float pixelSize, bool bold, string text)
    {
        var list = bold && _bold.Count > 0 ? _bold : _regular;
        if (list.Count == 0) return Raylib.GetFontDefault();
        // With a largest atlas of 64, the countdown atlas serves text above 70.4 pixels, if it has
        // every character.
        if (_hasBig && pixelSize > list[^1].size * 1.1f && IsBigText(text)) return bold ? _bigBold : _bigRegular;
        // Up to about 5% enlargement is accepted: 40 pixels can use a 38 atlas.
        foreach (var (size, font) in list) if (size >= pixelSize * 0.95f) return font;
        return list[^1].font;
    }

    private static bool IsBigText(string s)
    {
        // Must match the characters loaded in LoadFonts, or an accepted text would lack glyphs.
        // Lowercase fails; an empty string passes.
        foreach (var ch in s) if (!"0123456789:+-%!?.,₹ ABCDEFGHIJKLMNOPQRSTUVWXYZ".Contains(ch)) return false;
        return true;
    }

    public TextExtent? Measure(Label label)
    {
        var n = label.Node;
        var ws = n.WorldScale;
        // Absolute values keep a mirrored node's size positive: a scale of (-2, 1) gives 2.
        float nodeScale = MathF.Max(MathF.Abs(ws.X), MathF.Abs(ws.Y));
        if (_ctx.MeasureLabel(label, nodeScale * _scale) is not { } m) return null;
        var b = m.Box;
        // All four corners are mapped because under rotation any of them can be the outermost.
        ReadOnlySpan<Vector2> corners =
        [
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Left, b.Top)), _design),
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Right, b.Top)), _design),
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Left, b.Bottom)), _design),
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Right, b.Bottom)), _design),
        ];
        return new TextExtent(m.FontSize * nodeScale * _scale, RectF.Bounds(corners));
    }

    /// <summary>
    /// The same factor Measure uses, here for the label bounds of the changed-area check.
    /// </summary>
    private float LabelPixelScale(Label l)
    {
        var s = l.Node.WorldScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * _scale;
    }

    private void UnloadFonts()
    {
        foreach (var (_, f) in _regular.Concat(_bold)) Raylib.UnloadFont(f);
        if (_hasBig) { Raylib.UnloadFont(_bigRegular); Raylib.UnloadFont(_bigBold); }
    }
}
