/*
 * Computes a CRC-32 byte by byte from a 256-entry table built once with the reflected polynomial;
 * the register starts as all ones and is inverted at the end.
 */
namespace System.IO.Hashing;

/// <summary>CRC-32 (PNG chunks) for test fixtures.</summary>
internal static class Crc32Compat
{
    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static uint Compute(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
