using System.Runtime.InteropServices;
using Halvora.Engine.Services;

namespace Halvora.Engine.Tests;

public sealed class NativeHeapTests
{
    private static long MinorFaults() => long.Parse(File.ReadAllText("/proc/self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[7]);

    /// <summary>C heap blocks with every page written, so they count as resident.</summary>
    private static nint[] WrittenBlocks(int size, int count)
    {
        var ones = new byte[size];
        Array.Fill(ones, (byte)1);
        var blocks = new nint[count];
        for (int i = 0; i < count; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(size);
            Marshal.Copy(ones, 0, blocks[i], size);
        }
        return blocks;
    }

    private static long ResidentBytes() => long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1]) * Environment.SystemPageSize;

    [Fact]
    public void Large_blocks_go_back_to_the_system_when_freed_even_after_the_first_large_free()
    {
        Assert.True(NativeHeap.Tune());
        const int size = 1024 * 1024, count = 64;
        // a freed large block is what makes an untuned glibc move later ones into the main heap
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(size));
        var blocks = WrittenBlocks(size, count);
        var pin = Marshal.AllocHGlobal(64); // a small block above them keeps the heap's top from shrinking
        var full = ResidentBytes();
        for (int i = 0; i < count; i++) Marshal.FreeHGlobal(blocks[i]);
        var freed = ResidentBytes();
        Marshal.FreeHGlobal(pin);
        Assert.True(full - freed > count * size * 3L / 4, $"only {(full - freed) >> 20} MB of {count} MB went back");
    }

    [Fact]
    public void Buffers_taken_and_freed_every_frame_reuse_their_pages()
    {
        Assert.True(NativeHeap.Tune());
        // a frame's worth of what the software renderer takes and gives back: a few blocks just over glibc's
        // starting mmap threshold and a megabyte of smaller ones, every page written
        int[] sizes = [140 * 1024, 200 * 1024, 280 * 1024, .. Enumerable.Repeat(100 * 1024, 10)];
        var blocks = new nint[sizes.Length];
        long pages = 0, before = 0;
        for (int frame = 0; frame < 101; frame++)
        {
            if (frame == 1) before = MinorFaults(); // the first frame maps them
            for (int i = 0; i < sizes.Length; i++)
            {
                blocks[i] = Marshal.AllocHGlobal(sizes[i]);
                for (int o = 0; o < sizes[i]; o += 4096) Marshal.WriteByte(blocks[i], o, 1);
                if (frame > 0) pages += sizes[i] / 4096;
            }
            for (int i = sizes.Length - 1; i >= 0; i--) Marshal.FreeHGlobal(blocks[i]);
        }
        long faults = MinorFaults() - before;
        Assert.True(faults < pages / 10, $"{faults} page faults for {pages} pages written into reused blocks");
    }

    [Fact]
    public void Freed_blocks_in_the_middle_of_the_heap_go_back_when_asked()
    {
        Assert.True(NativeHeap.Tune());
        const int size = 256 * 1024, count = 64; // under the mapping threshold: they live in the heap
        var blocks = WrittenBlocks(size, count);
        // a block taken after them keeps them off the heap's top, which is trimmed on its own (too large for
        // the small-block caches, so it comes from the top)
        var pin = Marshal.AllocHGlobal(size);
        var full = ResidentBytes();
        for (int i = 0; i < count; i++) Marshal.FreeHGlobal(blocks[i]);
        var kept = ResidentBytes();
        Assert.True(full - kept < count * size / 4, $"{(full - kept) >> 20} MB went back at once");
        Assert.True(NativeHeap.GiveBackFreePages());
        var after = ResidentBytes();
        Marshal.FreeHGlobal(pin);
        Assert.True(kept - after > count * size * 3L / 4, $"only {(kept - after) >> 20} MB of {count * size >> 20} MB went back");
    }
}
