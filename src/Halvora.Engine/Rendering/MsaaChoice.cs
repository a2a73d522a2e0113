using System.Runtime.InteropServices;

namespace Halvora.Engine;

/// <summary>
/// Whether the window asks for 4x MSAA. A software OpenGL rasteriser (Mesa's llvmpipe, softpipe, swrast) pays
/// for every sample on the processor: there 4x MSAA costs more than a whole table scene (measured: 108 ms of
/// processor time a Ludo frame against 43 without), while the cached boards are supersampled anyway. MSAA has
/// to be chosen before the window opens, so the choice rests on what is known then: HALVORA_MSAA, Mesa's own
/// settings, and whether the machine has a GPU render node at all.
/// </summary>
public static partial class MsaaChoice
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>HALVORA_MSAA: "1" forces MSAA on, "0" off; unset (or anything else) leaves the choice to <see cref="Decide"/>.</summary>
    public static bool? Parse(string? value)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "": return null;
            case "1" or "on" or "true" or "yes": return true;
            case "0" or "off" or "false" or "no": return false;
            default:
                Log.Warn($"HALVORA_MSAA='{value}' is not 0 or 1: deciding from the machine");
                return null;
        }
    }

    /// <summary>
    /// The choice from the environment and the machine: a forced setting wins; otherwise no MSAA when Mesa is
    /// told to render in software or there is no GPU render node (Mesa can then only rasterise in software).
    /// </summary>
    public static bool Decide(Func<string, string?> environment, bool hasRenderNode)
    {
        if (Parse(environment("HALVORA_MSAA")) is { } forced) return forced;
        var soft = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(soft) && soft != "0" && !soft.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (IsSoftwareRenderer(environment("GALLIUM_DRIVER"))) return false;
        return !OperatingSystem.IsLinux() || hasRenderNode;
    }

    /// <summary>The choice for this process and machine.</summary>
    public static bool ForThisMachine() => Decide(Environment.GetEnvironmentVariable, HasRenderNode());

    private static bool HasRenderNode()
    {
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    public static bool IsSoftwareRenderer(string? glRenderer) =>
        glRenderer != null && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>GL_RENDERER of the current OpenGL context (null when there is none or GL cannot be reached).</summary>
    public static string? CurrentGlRenderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return Marshal.PtrToStringAnsi(GlGetString(GlRenderer)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);
}
