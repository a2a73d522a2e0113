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

    /// <summary>Bodies up to this size borrow the shared pool's buffers; a larger one (no table message is) gets its
    /// own, which the collector takes back, so a burst of huge bodies leaves no pooled memory behind.</summary>
    public const int PooledUpTo = 1 << 20;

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
        using var body = Inflate(compressedData);
        return body.ToText();
    }

    /// <summary>
    /// The body's UTF-8 bytes as they were sent, in a pooled buffer (no text made); the checks are those of
    /// <see cref="Decompress"/>. Dispose the result once, when done with its bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">the data is not one complete gzip stream, or inflates beyond the cap</exception>
    public static InflatedBody Inflate(byte[] compressedData) => Inflate(compressedData, LibdeflateInflater.IsAvailable);

    internal static InflatedBody Inflate(byte[] compressedData, bool useLibdeflate)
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
        var pooled = declared < PooledUpTo;
        var buffer = pooled ? ArrayPool<byte>.Shared.Rent((int)declared + 1) : GC.AllocateUninitializedArray<byte>((int)declared + 1);
        try
        {
            var output = buffer.AsSpan(0, (int)declared + 1);
            var total = useLibdeflate && LibdeflateInflater.ForThisThread() is { } libdeflate
                ? libdeflate.Inflate(compressedData, output)
                : -1;
            if (total < 0)
                total = InflateWithRuntime(compressedData, output);
            if (total != declared)
                throw new InvalidDataException("The gzip payload is incomplete or its length does not match.");
            return new InflatedBody(buffer, total, pooled);
        }
        catch
        {
            if (pooled)
                ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    static int InflateWithRuntime(byte[] compressedData, Span<byte> output)
    {
        using var gzip = new GZipStream(new MemoryStream(compressedData, writable: false), CompressionMode.Decompress);
        var total = 0;
        int read;
        while (total < output.Length && (read = gzip.Read(output[total..])) > 0)
            total += read;
        return total;
    }

    /// <summary>
    /// An inflated body: UTF-8 as sent, possibly malformed, in a buffer borrowed from the shared pool (or its own).
    /// A value to move, not to copy: whoever holds it disposes it once.
    /// </summary>
    public struct InflatedBody : IDisposable
    {
        byte[]? buffer;
        int length;
        bool pooled;

        internal InflatedBody(byte[] buffer, int length, bool pooled)
        {
            this.buffer = buffer;
            this.length = length;
            this.pooled = pooled;
        }

        public readonly ReadOnlySpan<byte> Utf8 => buffer is null ? default : buffer.AsSpan(0, length);

        /// <summary>The text, malformed UTF-8 read as U+FFFD.</summary>
        public readonly string ToText() => Utf8NoBom.GetString(Utf8);

        /// <summary>Whether <see cref="ToText"/> would be longer than <paramref name="count"/> characters, without making it.</summary>
        public readonly bool HasMoreCharsThan(int count)
        {
            // Every character, U+FFFD for a bad sequence included, comes from at most three bytes (a pair
            // of surrogates from four), so a long body needs no counting.
            var bytes = Utf8;
            return bytes.Length > 3L * count || Utf8NoBom.GetCharCount(bytes) > count;
        }

        public void Dispose()
        {
            var held = buffer;
            buffer = null;
            length = 0;
            if (held is not null && pooled)
                ArrayPool<byte>.Shared.Return(held);
        }
    }
}
