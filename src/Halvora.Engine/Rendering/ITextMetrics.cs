namespace Halvora.Engine;

/// <summary>Where a label's text lands on screen, as a renderer lays it out.</summary>
/// <param name="FontPixels">The drawn font size in window pixels (after shrinking to fit, scaled with the window).</param>
/// <param name="ScreenRect">The box its lines of glyphs cover, in screen design units (origin top-left, y down).</param>
public readonly record struct TextExtent(float FontPixels, RectF ScreenRect);

/// <summary>A renderer that can tell how large a label's text is on screen (for readability checks).</summary>
public interface ITextMetrics
{
    /// <summary>Null for a label that draws no text.</summary>
    TextExtent? Measure(Label label);
}
