using System.Runtime.InteropServices;
using Halvora.Engine.Services;

namespace Halvora.Engine.Tests;

public sealed class NativeHeapTests
{
    private static long ResidentBytes() => long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1]) * Environment.SystemPageSize;

    [Fact]
    public void Large_blocks_go_back_to_the_system_when_freed_even_after_the_first_large_free()
    {
        Assert.True(NativeHeap.Tune());
        const int size = 1024 * 1024, count = 64;
        // a freed large block is what makes an untuned glibc move later ones into the main heap
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(size));
        var ones = new byte[size];
        Array.Fill(ones, (byte)1);
        var blocks = new nint[count];
        for (int i = 0; i < count; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(size);
            Marshal.Copy(ones, 0, blocks[i], size);
        }
        var pin = Marshal.AllocHGlobal(64); // a small block above them keeps the heap's top from shrinking
        var full = ResidentBytes();
        for (int i = 0; i < count; i++) Marshal.FreeHGlobal(blocks[i]);
        var freed = ResidentBytes();
        Marshal.FreeHGlobal(pin);
        Assert.True(full - freed > count * size * 3L / 4, $"only {(full - freed) >> 20} MB of {count} MB went back");
    }
}
