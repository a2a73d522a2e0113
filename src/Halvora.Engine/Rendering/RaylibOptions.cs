namespace Halvora.Engine;

/// <summary>How <see cref="RaylibRenderer"/> opens its window and draws: size, smoothing, fonts, partial frames, checks.</summary>
public sealed class RaylibOptions
{
    public string Title { get; set; } = "Halvora";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 800;
    public bool Resizable { get; set; } = true;
    public bool Hidden { get; set; }
    /// <summary>The window's 4x MSAA; by default on unless OpenGL renders in software (see <see cref="MsaaChoice"/>).</summary>
    public bool Msaa { get; set; } = MsaaChoice.ForThisMachine();
    /// <summary>Pixel density of cached layers: 2 smooths their edges like 4x MSAA, with or without it.</summary>
    public int LayerSupersample { get; set; } = 2;
    public string FontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public string BoldFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    /// <summary>Atlas sizes; text picks the smallest atlas at least as big as its on-screen size.</summary>
    public int[] FontSizes { get; set; } = [16, 24, 36, 56, 90];
    public Color Background { get; set; } = Color.Black;
    /// <summary>
    /// Draws only the changed part of a frame where OpenGL renders in software and keeps the last frame in the back
    /// buffer (checked when the window opens): there every pixel costs processor time. Null: decide so
    /// (HALVORA_PARTIAL_REDRAW=0 or 1 forces it).
    /// </summary>
    public bool? PartialRedraw { get; set; } = Environment.GetEnvironmentVariable("HALVORA_PARTIAL_REDRAW") switch { "0" => false, "1" => true, _ => null };
    /// <summary>Draws each partial frame whole as well and logs pixels the partial one missed (slow; HALVORA_CHECK_PARTIAL=1).</summary>
    public bool CheckPartialRedraw { get; set; } = Environment.GetEnvironmentVariable("HALVORA_CHECK_PARTIAL") == "1";
    /// <summary>Measures each node's draw cost (slows frames down; see <see cref="DrawProfile"/>). Also HALVORA_DRAW_PROFILE=1.</summary>
    public bool ProfileDraw { get; set; } = Environment.GetEnvironmentVariable("HALVORA_DRAW_PROFILE") == "1";
}
