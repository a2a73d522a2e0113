using System.Text;

namespace Halvora.Engine;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>A piece of text with one colour (null = the label's colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Text inside the node's rectangle. Colour tags "&lt;#RRGGBB&gt;…&lt;/color&gt;" (also "&lt;color=#RRGGBB&gt;",
/// nesting allowed, 8-digit hex with alpha too) become coloured runs; other text is literal.
/// </summary>
public sealed class Label : Component, IRaycastTarget, IColored
{
    internal override bool IsDrawn => true;
    private string _text = "";
    private List<TextRun>? _runs;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (value != _text) { _text = value; _runs = null; Node?.Changed(); } }
    }
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }
    private Color _color = Color.White;
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    private float _fontSize = 24;
    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }
    private bool _bold;
    public HAlign Align { get => _align; set => SetDrawn(ref _align, value); }
    private HAlign _align = HAlign.Center;
    public VAlign VAlign { get => _vAlign; set => SetDrawn(ref _vAlign, value); }
    private VAlign _vAlign = VAlign.Middle;
    /// <summary>Breaks lines at spaces to fit the node's width.</summary>
    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }
    private bool _wrap;
    /// <summary>Shrinks the font (down to MinFontSize) until the text fits the rectangle.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => SetDrawn(ref _shrinkToFit, value); }
    private bool _shrinkToFit;
    public float MinFontSize { get => _minFontSize; set => SetDrawn(ref _minFontSize, value); }
    private float _minFontSize = 10;
    /// <summary>Parse colour tags (on by default).</summary>
    public bool RichText { get => _richText; set { if (value != _richText) _runs = null; SetDrawn(ref _richText, value); } }
    private bool _richText = true;
    public float LineSpacing { get => _lineSpacing; set => SetDrawn(ref _lineSpacing, value); }
    private float _lineSpacing = 1.15f;
    /// <summary>An optional drop shadow behind the glyphs.</summary>
    public Shadow? Shadow { get => _shadow; set => SetDrawn(ref _shadow, value); }
    private Shadow? _shadow;
    public bool RaycastTarget { get; set; }

    /// <summary>The text as coloured runs (tags removed).</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText ? ParseRuns(_text) : new List<TextRun> { new(_text, null) };

    /// <summary>The text without tags.</summary>
    public string PlainText
    {
        get { var sb = new StringBuilder(); foreach (var r in Runs) sb.Append(r.Text); return sb.ToString(); }
    }

    public static List<TextRun> ParseRuns(string text)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var sb = new StringBuilder();
        int i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    string? hex = tag.StartsWith('#') ? tag
                        : tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) ? tag[6..].Trim('"', '\'') : null;
                    if (hex != null && Color.TryParseHex(hex, out var c))
                    {
                        Flush(); stack.Push(c); i = close + 1; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(); if (stack.Count > 0) stack.Pop(); i = close + 1; continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }
}
