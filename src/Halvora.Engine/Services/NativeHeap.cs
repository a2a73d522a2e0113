using System.Runtime.InteropServices;

namespace Halvora.Engine.Services;

/// <summary>
/// Keeps the C heap from growing game after game without making frames pay for it. glibc raises its mmap
/// threshold each time a large block is freed, so the pixel buffers of every table's pictures and layers end up
/// in the main heap, where holes between them are never given back (measured: +15 MB a game, 140 MB after six).
/// A fixed threshold keeps those blocks in their own mappings, which go back to the system when freed. It sits
/// above the buffers the software renderer takes and frees every frame (up to about 280 KB), and the heap's top
/// is only trimmed past <see cref="TrimAbove"/>: at glibc's starting values (128 KB, 256 KB) each frame mapped
/// and trimmed fresh pages, some 600 page faults a frame, 4 ms slower.
/// </summary>
public static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks from this size up get their own mapping.</summary>
    public const int LargeBlock = 512 * 1024;

    /// <summary>Free memory at the heap's top kept for reuse before it is given back.</summary>
    public const int TrimAbove = 8 * 1024 * 1024;

    /// <summary>Applies the settings; false where the C library is not glibc (nothing changes then).</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(M_MMAP_THRESHOLD, LargeBlock) == 1 && mallopt(M_TRIM_THRESHOLD, TrimAbove) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives the free pages of every malloc arena back to the system, in the middle of a heap as well as at its
    /// top (a few milliseconds). For moments when much was just freed, such as a closed table: between them the
    /// thresholds above let each thread's arena keep what it freed for reuse (measured in a soak: 30 MB kept
    /// after 37 games, growing about 0.7 MB a game).
    /// </summary>
    public static bool GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
