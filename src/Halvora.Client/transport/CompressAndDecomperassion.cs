using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Halvora.Transport;

/// <summary>
/// The wire form of every broker body: the JSON text as UTF-8 without a byte-order mark, in one gzip stream
/// (bodies of several members are read as well).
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
        return Compress(Utf8NoBom.GetBytes(input), CompressionLevel.Optimal);
    }

    static byte[] Compress(byte[] raw, CompressionLevel level)
    {
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
        {
            gzip.Write(raw);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The body as text. A body may be a series of gzip members (RFC 1952), inflated one after the other, each
    /// with its checksum and length checked; zero bytes after the last member are padding and ignored.
    /// </summary>
    /// <exception cref="InvalidDataException">the data is not whole gzip members, or inflates beyond the cap in all</exception>
    public static string Decompress(byte[] compressedData)
    {
        using var body = Inflate(compressedData);
        return body.ToText();
    }

    /// <summary>
    /// The body's UTF-8 bytes as they were sent, in a pooled buffer (no text made); the checks are those of
    /// <see cref="Decompress"/>. Dispose the result once, when done with its bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">the data is not whole gzip members, or inflates beyond the cap in all</exception>
    public static InflatedBody Inflate(byte[] compressedData) => Inflate(compressedData, LibdeflateInflater.IsAvailable);

    internal static InflatedBody Inflate(byte[] compressedData, bool useLibdeflate)
    {
        ArgumentNullException.ThrowIfNull(compressedData);
        // GZipStream accepts an empty input as an empty stream; a body without even a header is not gzip.
        if (compressedData.Length < SmallestStream || !StartsWithMagic(compressedData))
            throw new InvalidDataException("The payload is not a gzip stream.");

        // The last member's trailer gives its length: the whole size of the usual body of one member, and a
        // quick refusal of a bomb. A body of several members grows the buffer as it goes.
        var lastLength = BinaryPrimitives.ReadUInt32LittleEndian(compressedData.AsSpan(compressedData.Length - 4));
        if (lastLength > MaxDecompressedBytes)
            throw TooLarge();
        var buffer = Take(lastLength + 1 + RuntimeEnd.Length);
        try
        {
            var total = useLibdeflate && LibdeflateInflater.ForThisThread() is { } libdeflate
                ? InflateMembers(libdeflate, compressedData, ref buffer)
                : -1;
            if (total < 0)
                total = InflateWithRuntime(compressedData, ref buffer);
            return new InflatedBody(buffer, total, IsPooled(buffer));
        }
        catch
        {
            Give(buffer);
            throw;
        }
    }

    /// <returns>the bytes made, or -1 for a body to leave to the runtime's reader</returns>
    static int InflateMembers(LibdeflateInflater libdeflate, ReadOnlySpan<byte> data, ref byte[] buffer)
    {
        int at = 0, total = 0;
        while (true)
        {
            var room = Math.Min(buffer.Length, MaxDecompressedBytes + 1) - total;
            var result = libdeflate.InflateMember(data[at..], buffer.AsSpan(total, room), out var used, out var made);
            if (result == LibdeflateInflater.MemberResult.LeaveToRuntime)
                return -1;
            if (result == LibdeflateInflater.MemberResult.NoRoom)
            {
                if (total + room > MaxDecompressedBytes)
                    throw TooLarge();
                // libdeflate inflates a member whole, so the member starts again in the larger buffer
                Grow(ref buffer, total, Math.Min((long)buffer.Length * 2, MaxDecompressedBytes + 1));
                continue;
            }
            total += made;
            at += used;
            var rest = data[at..];
            if (IsPadding(rest))
                return total;
            if (!StartsWithMagic(rest))
                throw NotWhole();
        }
    }

    // The runtime's reader goes on through every member, checking each, but stops quietly at bytes that are
    // not a member and at the end of a cut one, and does not tell how far it read. A member of random bytes is
    // put after the body: the body was whole members only when those bytes come out last.
    static readonly byte[] RuntimeEnd = RandomNumberGenerator.GetBytes(16);
    static readonly byte[] RuntimeEndMember = Compress(RuntimeEnd, CompressionLevel.NoCompression);

    // Zeros after the last member may begin inside it: its length's high bytes, or all of an empty member's
    // trailer and the last byte of its deflate data.
    const int MostZerosEndingAMember = 16;

    static int InflateWithRuntime(byte[] data, ref byte[] buffer)
    {
        var total = InflateWithRuntime(data, data.Length, ref buffer, damageIsFinal: true);
        if (total >= 0)
            return total;
        var zerosFrom = data.AsSpan().LastIndexOfAnyExcept((byte)0) + 1;
        for (var end = zerosFrom; end < data.Length && end <= zerosFrom + MostZerosEndingAMember; end++)
        {
            total = InflateWithRuntime(data, end, ref buffer, damageIsFinal: false);
            if (total >= 0)
                return total;
        }
        throw NotWhole();
    }

    /// <returns>the bytes made by <c>data[..end]</c>, or -1 when it is not whole members</returns>
    static int InflateWithRuntime(byte[] data, int end, ref byte[] buffer, bool damageIsFinal)
    {
        var input = Take(end + RuntimeEndMember.Length);
        try
        {
            data.AsSpan(0, end).CopyTo(input);
            RuntimeEndMember.CopyTo(input.AsSpan(end));
            using var gzip = new GZipStream(new MemoryStream(input, 0, end + RuntimeEndMember.Length, writable: false),
                CompressionMode.Decompress);
            var most = MaxDecompressedBytes + RuntimeEnd.Length;
            var total = 0;
            while (true)
            {
                var limit = Math.Min(buffer.Length, most + 1);
                if (total == limit)
                {
                    if (limit > most)
                        throw TooLarge();
                    Grow(ref buffer, total, Math.Min((long)buffer.Length * 2, most + 1));
                    limit = Math.Min(buffer.Length, most + 1);
                }
                int read;
                try
                {
                    read = gzip.Read(buffer, total, limit - total);
                }
                catch (InvalidDataException) when (!damageIsFinal)
                {
                    return -1;
                }
                if (read == 0)
                    break;
                total += read;
            }
            total -= RuntimeEnd.Length;
            return total >= 0 && buffer.AsSpan(total, RuntimeEnd.Length).SequenceEqual(RuntimeEnd) ? total : -1;
        }
        finally
        {
            Give(input);
        }
    }

    static void Grow(ref byte[] buffer, int keep, long length)
    {
        var larger = Take(length);
        buffer.AsSpan(0, keep).CopyTo(larger);
        Give(buffer);
        buffer = larger;
    }

    // Buffers up to PooledUpTo come from the pool, whose sizes never pass it; a larger one is the body's own.
    static byte[] Take(long length) => length <= PooledUpTo
        ? ArrayPool<byte>.Shared.Rent((int)length)
        : GC.AllocateUninitializedArray<byte>((int)length);

    static bool IsPooled(byte[] buffer) => buffer.Length <= PooledUpTo;

    static void Give(byte[] buffer)
    {
        if (IsPooled(buffer))
            ArrayPool<byte>.Shared.Return(buffer);
    }

    static bool StartsWithMagic(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0x1f && data[1] == 0x8b;

    static bool IsPadding(ReadOnlySpan<byte> rest) => !rest.ContainsAnyExcept((byte)0);

    static InvalidDataException TooLarge() =>
        new($"The payload inflates beyond {MaxDecompressedBytes} bytes and was rejected.");

    static InvalidDataException NotWhole() =>
        new("The gzip payload is incomplete, or bytes that are not a gzip member follow it.");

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
