using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Halvora.Transport;

/// <summary>
/// The wire form of every broker body: the JSON text as UTF-8 without a byte-order mark, in one gzip stream.
/// </summary>
public static class CompressAndDecomperassion
{
    /// <summary>Largest inflated body accepted; a bigger one is treated as hostile (a decompression bomb).</summary>
    public const int MaxDecompressedBytes = 16 * 1024 * 1024;

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // Header, one empty final deflate block, CRC-32 and length of nothing: the codec writes no bytes at all
    // for an empty input, which no reader would take as a gzip stream.
    static readonly byte[] EmptyStream =
        [0x1f, 0x8b, 0x08, 0x00, 0, 0, 0, 0, 0x00, 0x03, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    const int SmallestStream = 20;

    public static byte[] Compress(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Length == 0)
            return (byte[])EmptyStream.Clone();
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Utf8NoBom.GetBytes(input));
        }
        return output.ToArray();
    }

    /// <exception cref="InvalidDataException">the data is not one complete gzip stream, or inflates beyond the cap</exception>
    public static string Decompress(byte[] compressedData)
    {
        ArgumentNullException.ThrowIfNull(compressedData);
        // GZipStream accepts an empty input as an empty stream; a body without even a header is not gzip.
        if (compressedData.Length < SmallestStream || compressedData[0] != 0x1f || compressedData[1] != 0x8b)
            throw new InvalidDataException("The payload is not a gzip stream.");

        // The trailer's length sizes the buffer; the inflater stops quietly when the data runs out early,
        // so a body that inflates to any other length is cut or forged. Reading one byte past it tells.
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(compressedData.AsSpan(compressedData.Length - 4));
        if (declared > MaxDecompressedBytes)
            throw new InvalidDataException(
                $"The payload inflates beyond {MaxDecompressedBytes} bytes and was rejected.");
        var buffer = ArrayPool<byte>.Shared.Rent((int)declared + 1);
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressedData, writable: false), CompressionMode.Decompress);
            var total = 0;
            int read;
            while (total <= declared && (read = gzip.Read(buffer, total, (int)declared + 1 - total)) > 0)
                total += read;
            if (total != declared)
                throw new InvalidDataException("The gzip payload is incomplete or its length does not match.");
            return Utf8NoBom.GetString(buffer, 0, total);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
