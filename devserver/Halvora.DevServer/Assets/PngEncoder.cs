/*
 * Turns a Raster into the bytes of a PNG file in memory. Encode writes the signature, then the
 * IHDR, IDAT and IEND chunks in the order the format requires, and WriteChunk frames each with its
 * length, type and CRC. The checksum table is built once, when the class is initialised, and only
 * read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Halvora.DevServer.Assets;

/// <summary>Writes 8-bit RGBA pictures as PNG (one IDAT, "Sub" filter on every row).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Raster raster)
    {
        int width = raster.Width, height = raster.Height, stride = width * 4;
        var pixels = raster.Pixels;
        using var output = new MemoryStream();
        output.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        // Bytes 10 to 12 stay 0: deflate, the standard filter set, no interlacing.
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // Must be disposed before compressed is read, since closing it writes the last block
            // and checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                var row = new byte[stride + 1];
                row[0] = 1; // Sub
                for (int y = 0; y < height; y++)
                {
                    var source = pixels.AsSpan(y * stride, stride);
                    // Each byte is stored minus the same channel of the pixel to its left, modulo
                    // 256: 10 after 250 gives 16. The first pixel has no left neighbour and is
                    // kept as is.
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = (byte)(source[i] - (i >= 4 ? source[i - 4] : 0));
                    zlib.Write(row);
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers type and data but not the length; the two calls chain one running value,
        // inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Write(crcBytes);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts per byte value, low bit first, with the bit-reversed CRC-32 polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
