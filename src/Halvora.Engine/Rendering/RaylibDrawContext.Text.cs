using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

// The draw context's text: layout of coloured runs (wrapping, line spacing, shrink to fit) and the measures
// of a label as it is drawn.
internal sealed partial class RaylibDrawContext
{
    public Vector2 MeasureText(string text, float fontSize, bool bold = false)
    {
        var lines = Layout(Label.ParseRuns(text), fontSize, bold, float.PositiveInfinity, out var font, 1.15f);
        float w = 0; foreach (var l in lines) w = MathF.Max(w, l.width);
        return new Vector2(w, lines.Count == 0 ? 0 : fontSize + (lines.Count - 1) * fontSize * 1.15f);
    }

    public void Text(string text, Vector2 position, float fontSize, Color color, bool bold = false, HAlign align = HAlign.Center, VAlign valign = VAlign.Middle) =>
        DrawText(Label.ParseRuns(text), new RectF(position.X, position.Y, 0, 0), fontSize, color, bold, align, valign, false, 1.15f, null, false, fontSize);

    public void DrawLabel(Label l, Color tint)
    {
        if (l.Text.Length == 0) return;
        var r = l.Node.LocalRect;
        DrawText(l.Runs, r, FittedSize(l, r), l.Color * tint, l.Bold, l.Align, l.VAlign, l.Wrap, l.LineSpacing, l.Shadow, true, l.FontSize);
    }

    private float FittedSize(Label l, RectF r)
    {
        var size = l.FontSize;
        if (!l.ShrinkToFit) return size;
        while (size > l.MinFontSize)
        {
            var lines = Layout(l.Runs, size, l.Bold, l.Wrap ? r.Width : float.PositiveInfinity, out _, l.LineSpacing);
            float w = 0; foreach (var ln in lines) w = MathF.Max(w, ln.width);
            var h = size + (lines.Count - 1) * size * l.LineSpacing;
            if (w <= r.Width + 0.5f && h <= r.Height + 0.5f) break;
            size -= 1;
        }
        return size;
    }

    /// <summary>
    /// The box a label's text covers in its node's space (y up), laid out as <see cref="DrawLabel"/> lays it out,
    /// with room for glyphs that reach past their advance and for the text's shadow.
    /// </summary>
    public RectF? LabelBounds(Label l, float pixelScale)
    {
        if (l.Text.Length == 0) return null;
        // measured at the window's scale without changing the scale later draws and measures use
        var keep = _pixelScale;
        _pixelScale = MathF.Max(0.01f, pixelScale);
        try { return LabelBoundsAtScale(l); }
        finally { _pixelScale = keep; }
    }

    private RectF LabelBoundsAtScale(Label l)
    {
        var r = l.Node.LocalRect;
        var size = FittedSize(l, r);
        var lines = Layout(l.Runs, size, l.Bold, l.Wrap && r.Width > 0 ? r.Width : float.PositiveInfinity, out _, l.LineSpacing);
        float lineH = size * l.LineSpacing;
        float blockH = size + (lines.Count - 1) * lineH;
        float w = 0; foreach (var ln in lines) w = MathF.Max(w, ln.width);
        // in DrawText's y-down space the block starts at y and is blockH high; lines start at x
        float top = -(r.Y + r.Height), bottom = -r.Y;
        float y = l.VAlign switch { VAlign.Top => top, VAlign.Bottom => bottom - blockH, _ => (top + bottom) / 2 - blockH / 2 };
        float x = l.Align switch { HAlign.Left => r.X, HAlign.Right => r.X + r.Width - w, _ => r.X + r.Width / 2 - w / 2 };
        var slack = size * 0.3f;
        float x0 = x - slack, x1 = x + w + slack, y0 = y - slack, y1 = y + blockH + slack;
        if (l.Shadow is { } sh)
        {
            x0 = MathF.Min(x0, x0 + sh.Offset.X); x1 = MathF.Max(x1, x1 + sh.Offset.X);
            y0 = MathF.Min(y0, y0 - sh.Offset.Y); y1 = MathF.Max(y1, y1 - sh.Offset.Y);
        }
        // back to y up
        return new RectF(x0, -y1, x1 - x0, y1 - y0);
    }

    private readonly record struct Piece(string Text, Color? Color, float Width);
    private sealed record TextLine(List<Piece> Pieces, float width);

    private List<TextLine> Layout(IReadOnlyList<TextRun> runs, float fontSize, bool bold, float maxWidth, out Font font, float lineSpacing)
    {
        var plain = string.Concat(runs.Select(r => r.Text));
        font = _r.FontFor(fontSize * _pixelScale, bold, plain);
        var f = font;
        float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(f, s, fontSize, 0).X;
        var lines = new List<TextLine>();
        var cur = new List<Piece>();
        float curW = 0;
        void NewLine() { lines.Add(new TextLine(cur, curW)); cur = new List<Piece>(); curW = 0; }
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int pi = 0; pi < parts.Length; pi++)
            {
                if (pi > 0) NewLine();
                var part = parts[pi];
                if (float.IsPositiveInfinity(maxWidth))
                {
                    if (part.Length > 0) { var w = Measure(part); cur.Add(new Piece(part, run.Color, w)); curW += w; }
                    continue;
                }
                // word wrap: keep spaces attached to the preceding word
                int i = 0;
                while (i < part.Length)
                {
                    int j = i;
                    while (j < part.Length && part[j] != ' ') j++;
                    while (j < part.Length && part[j] == ' ') j++;
                    var word = part[i..j];
                    var ww = Measure(word);
                    var trimmedW = Measure(word.TrimEnd());
                    if (curW + trimmedW > maxWidth && curW > 0) NewLine();
                    cur.Add(new Piece(word, run.Color, ww));
                    curW += ww;
                    i = j;
                }
            }
        }
        lines.Add(new TextLine(cur, curW));
        // trailing spaces do not count for alignment
        for (int k = 0; k < lines.Count; k++)
        {
            var ps = lines[k].Pieces;
            if (ps.Count == 0) continue;
            var last = ps[^1];
            var t = last.Text.TrimEnd();
            if (t.Length != last.Text.Length)
            {
                var w = Measure(t);
                lines[k] = new TextLine(ps, lines[k].width - last.Width + w);
            }
        }
        return lines;
    }

    private void DrawText(IReadOnlyList<TextRun> runs, RectF r, float fontSize, Color color, bool bold, HAlign align, VAlign valign,
        bool wrap, float lineSpacing, Shadow? shadow, bool inRect, float _)
    {
        var lines = Layout(runs, fontSize, bold, wrap && r.Width > 0 ? r.Width : float.PositiveInfinity, out var font, lineSpacing);
        float lineH = fontSize * lineSpacing;
        float blockH = fontSize + (lines.Count - 1) * lineH;
        // y-down local space for raylib text
        Rlgl.PushMatrix();
        Rlgl.Scalef(1, -1, 1);
        float top = -(r.Y + r.Height), bottom = -r.Y;
        float y = valign switch
        {
            VAlign.Top => top,
            VAlign.Bottom => bottom - blockH,
            _ => (top + bottom) / 2 - blockH / 2,
        };
        // glyph boxes include the font's line gap; nudge so caps look centred
        y -= fontSize * 0.02f;
        foreach (var line in lines)
        {
            float x = align switch
            {
                HAlign.Left => r.X,
                HAlign.Right => r.X + r.Width - line.width,
                _ => r.X + r.Width / 2 - line.width / 2,
            };
            foreach (var p in line.Pieces)
            {
                var c = (p.Color ?? color) with { A = (p.Color?.A ?? 1) * color.A };
                if (p.Color != null) c = p.Color.Value with { A = p.Color.Value.A * color.A };
                if (shadow is { } sh)
                    Raylib.DrawTextEx(font, p.Text, new Vector2(x + sh.Offset.X, y - sh.Offset.Y), fontSize, 0, RaylibRenderer.ToR(sh.Color with { A = sh.Color.A * c.A }, _alpha));
                Raylib.DrawTextEx(font, p.Text, new Vector2(x, y), fontSize, 0, RaylibRenderer.ToR(c, _alpha));
                x += p.Width;
            }
            y += lineH;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The font size a label is drawn at (in its node's units, after shrinking to fit) and the box its glyphs'
    /// lines cover in its node's space (y up), laid out as <see cref="DrawLabel"/> lays it out.
    /// </summary>
    public (float FontSize, RectF Box)? MeasureLabel(Label l, float pixelScale)
    {
        if (l.PlainText.Trim().Length == 0) return null;
        var keep = _pixelScale;
        _pixelScale = MathF.Max(0.01f, pixelScale);
        try
        {
            var r = l.Node.LocalRect;
            var size = FittedSize(l, r);
            var lines = Layout(l.Runs, size, l.Bold, l.Wrap && r.Width > 0 ? r.Width : float.PositiveInfinity, out _, l.LineSpacing);
            float lineH = size * l.LineSpacing;
            float blockH = size + (lines.Count - 1) * lineH;
            float top = -(r.Y + r.Height), bottom = -r.Y;
            float y = l.VAlign switch { VAlign.Top => top, VAlign.Bottom => bottom - blockH, _ => (top + bottom) / 2 - blockH / 2 };
            float x0 = float.MaxValue, x1 = float.MinValue;
            foreach (var line in lines)
            {
                if (line.width <= 0) continue;
                float x = l.Align switch { HAlign.Left => r.X, HAlign.Right => r.X + r.Width - line.width, _ => r.X + r.Width / 2 - line.width / 2 };
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + line.width);
            }
            if (x1 < x0) return null;
            // y down to y up
            return (size, new RectF(x0, -(y + blockH), x1 - x0, blockH));
        }
        finally { _pixelScale = keep; }
    }
}
