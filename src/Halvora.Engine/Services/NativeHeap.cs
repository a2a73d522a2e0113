using System.Runtime.InteropServices;

namespace Halvora.Engine.Services;

/// <summary>
/// Keeps the C heap from growing game after game. glibc raises its mmap threshold each time a large block is
/// freed, so the pixel buffers of every table's pictures and layers end up in the main heap, where holes
/// between them are never given back (measured: +15 MB a game, 140 MB after six). A fixed threshold keeps
/// large blocks in their own mappings, which go back to the system when freed.
/// </summary>
public static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks from this size up get their own mapping (glibc's own starting value, kept fixed).</summary>
    public const int LargeBlock = 128 * 1024;

    /// <summary>Applies the settings; false where the C library is not glibc (nothing changes then).</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(M_MMAP_THRESHOLD, LargeBlock) == 1 && mallopt(M_TRIM_THRESHOLD, 2 * LargeBlock) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
