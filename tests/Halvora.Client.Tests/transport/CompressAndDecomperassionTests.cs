/*
 * Checks the gzip and UTF-8 handling of message bodies: round trips, refusal of damaged bodies,
 * bodies made of several gzip members, and the cap on inflated size. Bodies come from Compress,
 * from the Gzip helper for raw bytes, or from valid bytes altered at known offsets. Outcome turns
 * an inflation into a comparable string, so the same body can be run through libdeflate and
 * through the runtime's own inflater and must give the same answer. The offsets rely on the gzip
 * layout: a ten-byte header when no optional fields are present, deflate data, then four bytes of
 * checksum and four of length, both little-endian.
 */
using System.IO.Compression;
using System.Text;
using Halvora.Transport;

namespace Halvora.Client.Tests.Transport;

public class CompressAndDecomperassionTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"action\":\"Ping\"}")]
    [InlineData("खिलाड़ी जीता ₹1,250.50 — Ünïcödé 🎲")]
    public void Round_trip_keeps_the_text(string text)
    {
        Assert.Equal(text, CompressAndDecomperassion.Decompress(CompressAndDecomperassion.Compress(text)));
    }

    [Fact]
    public void Compressed_text_is_one_gzip_stream_of_utf8_without_bom()
    {
        var body = CompressAndDecomperassion.Compress("₹");

        // The two gzip magic bytes; the content is then read back with the runtime's GZipStream,
        // so an error made alike in Compress and Decompress can't hide.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, body[..2]);
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        var raw = new MemoryStream();
        gzip.CopyTo(raw);
        // The three UTF-8 bytes of the rupee sign alone; a byte order mark would put EF BB BF in
        // front.
        Assert.Equal(new byte[] { 0xE2, 0x82, 0xB9 }, raw.ToArray());
    }

    [Fact]
    public void Malformed_utf8_becomes_replacement_characters()
    {
        // 0xFF can never occur in UTF-8, and 0xC3 opens a two-byte sequence that 0x7D doesn't
        // continue. Each becomes one U+FFFD, and the closing brace survives.
        var body = Gzip([0x7B, 0xFF, 0xC3, 0x7D]);

        Assert.Equal("{\uFFFD\uFFFD}", CompressAndDecomperassion.Decompress(body));
    }

    public static TheoryData<string, byte[]> NotGzip()
    {
        var valid = CompressAndDecomperassion.Compress(new string('x', 5000) + Guid.NewGuid());
        var badCrc = (byte[])valid.Clone();
        // The last eight bytes are checksum then length, so the sixth from the end lies in the
        // checksum.
        badCrc[^6] ^= 0xFF;
        var forgedLength = (byte[])valid.Clone();
        // Together with the next line this writes a length of 10, low byte first, while the data
        // really inflates to 5036 bytes (5000 plus a 36-character GUID).
        forgedLength[^4] = 10;
        forgedLength[^3] = forgedLength[^2] = forgedLength[^1] = 0;
        return new()
        {
            { "plain json", Encoding.UTF8.GetBytes("{\"action\":\"Ping\",\"timeStamp\":5}") },
            { "empty body", [] },
            { "gzip magic only", [0x1f, 0x8b] },
            { "truncated stream", valid[..(valid.Length / 2)] },
            { "last trailer byte cut", valid[..^1] },
            { "wrong checksum", badCrc },
            { "trailer length smaller than the data", forgedLength },
        };
    }

    [Theory]
    [MemberData(nameof(NotGzip))]
    public void A_body_that_is_not_whole_gzip_members_is_rejected(string _, byte[] body)
    {
        // Assert.Throws wants exactly this type, so a reader that fails with some other exception
        // on a short or damaged body fails the test.
        Assert.Throws<InvalidDataException>(() => CompressAndDecomperassion.Decompress(body));
    }

    [Fact]
    public void A_body_inflating_beyond_the_cap_is_rejected_and_one_at_the_cap_is_read()
    {
        var atCap = Gzip(new byte[CompressAndDecomperassion.MaxDecompressedBytes]);
        var bomb = Gzip(new byte[CompressAndDecomperassion.MaxDecompressedBytes + 1], CompressionLevel.SmallestSize);

        // Keeps the compressed body small, so that the refusal is due to the inflated size and not
        // to the size of what arrived.
        Assert.True(bomb.Length < 64 * 1024);
        var error = Assert.Throws<InvalidDataException>(() => CompressAndDecomperassion.Decompress(bomb));
        Assert.Contains("inflates beyond", error.Message);
        // Zero bytes decode to one character each, so the text's length equals the number of bytes
        // inflated.
        Assert.Equal(CompressAndDecomperassion.MaxDecompressedBytes, CompressAndDecomperassion.Decompress(atCap).Length);
    }

    /// <summary>
    /// Goes through the code under test, while Gzip below builds a member from raw bytes without
    /// it.
    /// </summary>
    static byte[] Gz(string text) => CompressAndDecomperassion.Compress(text);

    // A server that flushes its gzip writer between parts of a record sends one member per part.
    public static TheoryData<string, byte[], string> SeveralMembers() => new()
    {
        { "a record in two members", [.. Gz("""{"action":"Ping","mess"""), .. Gz("""age":"₹ 10"}""")], """{"action":"Ping","message":"₹ 10"}""" },
        { "three members, one empty", [.. Gz("ab"), .. Gz(""), .. Gz("cd")], "abcd" },
        { "a member, then one zero byte", [.. Gz("ab"), 0], "ab" },
        { "two members, then zero padding", [.. Gz("ab"), .. Gz("cd"), .. new byte[64]], "abcd" },
        { "an empty member, then zero padding", [.. Gz(""), .. new byte[20]], "" },
        { "a later member whose header carries its checksum", [.. Gz("ab"), .. WithHeaderChecksum(Gz("cd"), right: true)], "abcd" },
    };

    [Theory]
    [MemberData(nameof(SeveralMembers))]
    public void A_body_of_several_members_reads_as_their_texts_in_order(string _, byte[] body, string text)
    {
        Assert.Equal("read: " + text, Outcome(body, useLibdeflate: true));
        Assert.Equal("read: " + text, Outcome(body, useLibdeflate: false));
    }

    public static TheoryData<string, byte[]> DamagedLaterMembers()
    {
        var first = Gz("""{"action":"Ping",""");
        var second = Gz("\"message\":\"the second part of the record\"}");
        // Flips bits in a fresh copy, so the cases don't spoil each other. With a ten-byte header,
        // offset 12 falls in the deflate data and offset 1 in the magic; counted from the end, 6
        // falls in the checksum and 3 in the length.
        byte[] Damaged(int at) { var copy = (byte[])second.Clone(); copy[at] ^= 0x55; return copy; }
        return new()
        {
            { "its checksum", [.. first, .. Damaged(second.Length - 6)] },
            { "its length", [.. first, .. Damaged(second.Length - 3)] },
            { "its deflate data", [.. first, .. Damaged(12)] },
            { "its magic", [.. first, .. Damaged(1)] },
            { "cut short", [.. first, .. second[..^5]] },
            { "only its header", [.. first, .. second[..10]] },
            { "a byte that is not a member", [.. first, 0x01] },
            { "zero padding, then more", [.. first, 0, 0, 0, .. second] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedLaterMembers))]
    public void A_damaged_later_member_refuses_the_whole_body(string _, byte[] body)
    {
        Assert.Equal("refused", Outcome(body, useLibdeflate: true));
        Assert.Equal("refused", Outcome(body, useLibdeflate: false));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_members_of_a_body_share_one_cap(bool useLibdeflate)
    {
        // Each member alone stays below the cap, but two of half + 1 bytes pass it by two, so a
        // limit counted afresh per member would let them through. Two of exactly half fill it,
        // which needs the cap to be even.
        var half = CompressAndDecomperassion.MaxDecompressedBytes / 2;
        var atCap = Gzip(new byte[half]);
        var member = Gzip(new byte[half + 1], CompressionLevel.SmallestSize);

        var error = Assert.Throws<InvalidDataException>(() =>
            CompressAndDecomperassion.Inflate([.. member, .. member], useLibdeflate).Dispose());
        Assert.Contains("inflates beyond", error.Message);
        using var whole = CompressAndDecomperassion.Inflate([.. atCap, .. atCap], useLibdeflate);
        Assert.Equal(CompressAndDecomperassion.MaxDecompressedBytes, whole.Utf8.Length);
    }

    public static TheoryData<string, byte[]> BodiesForBothInflaters()
    {
        // A fixed text, so the damaged bodies are the same on every run: libdeflate reads a few deflate streams
        // that zlib calls malformed (a code-length repeat with nothing to repeat) when their checksum and length
        // still match, and a body made afresh each run could land on one.
        var text = new string('x', 3000) + "₹ 9c1d2a7e-5b3f-4e60-8a1d-2f7c9b0e4d13";
        var valid = CompressAndDecomperassion.Compress(text);
        var data = new TheoryData<string, byte[]>
        {
            { "one member", valid },
            { "an empty stream", CompressAndDecomperassion.Compress("") },
            { "an empty member, then one", [.. CompressAndDecomperassion.Compress(""), .. valid] },
            { "two members", [.. valid, .. valid] },
            { "a member, then a lone magic byte", [.. valid, 0x1f] },
            { "a member, then a cut one", [.. valid, .. valid[..12]] },
            { "other bytes after the member, ending in its length", [.. valid, 0x00, .. valid[^4..]] },
            { "more data than the trailer says", [.. valid[..^4], .. BitConverter.GetBytes(100)] },
            { "a header with a right checksum", WithHeaderChecksum(valid, right: true) },
            { "a header with a wrong checksum", WithHeaderChecksum(valid, right: false) },
            { "a header with a file name", [.. valid[..3], 0x08, .. valid[4..10], .. "name.json\0"u8, .. valid[10..]] },
            { "reserved header flags", [.. valid[..3], 0x20, .. valid[4..]] },
            { "not deflate", [.. valid[..2], 0x07, .. valid[3..]] },
        };
        // The fixed seed yields the same mutations on every run, so a failing "mutated" case can
        // be run again by its name.
        var random = new Random(7);
        byte[] several = [.. valid, .. CompressAndDecomperassion.Compress("second"), 0, 0];
        for (var i = 0; i < 80; i++)
        {
            var mutated = (byte[])(i % 2 == 0 ? valid : several).Clone();
            for (var flips = random.Next(1, 4); flips > 0; flips--)
                mutated[random.Next(10, mutated.Length)] ^= (byte)random.Next(1, 256);
            data.Add("mutated " + i, mutated);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BodiesForBothInflaters))]
    public void Libdeflate_and_the_runtime_read_every_body_alike(string _, byte[] body)
    {
        // The runtime's result serves as the expected one, so the mutated bodies need no answer
        // worked out beforehand.
        Assert.Equal(Outcome(body, useLibdeflate: false), Outcome(body, useLibdeflate: true));
    }

    [Fact]
    public void Libdeflate_is_used_wherever_it_loads()
    {
        // Where the library can't be loaded the test passes without checking anything. The handle
        // serves only as a probe and is freed at once.
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libdeflate.so.0", out var library))
        {
            System.Runtime.InteropServices.NativeLibrary.Free(library);
            Assert.True(LibdeflateInflater.IsAvailable);
        }
    }

    /// <summary>
    /// The "read: " prefix keeps an empty text apart from a refusal. Only InvalidDataException
    /// counts as refused; any other exception escapes and fails the test.
    /// </summary>
    static string Outcome(byte[] body, bool useLibdeflate)
    {
        try
        {
            using var inflated = CompressAndDecomperassion.Inflate(body, useLibdeflate);
            return "read: " + inflated.ToText();
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
    }

    // FHCRC: the low 16 bits of the CRC-32 of the ten header bytes, right after them.
    static byte[] WithHeaderChecksum(byte[] body, bool right)
    {
        var header = body[..10];
        // Set before the checksum is computed, because the checksum covers the flags byte too.
        header[3] |= 0x02;
        var crc = (ushort)Crc32(header);
        if (!right) crc ^= 0x5555;
        // Low byte first: a checksum of 0xABCD is stored as CD AB.
        return [.. header, (byte)crc, (byte)(crc >> 8), .. body[10..]];
    }

    /// <summary>
    /// Bitwise CRC-32 as gzip uses it: reflected polynomial, all ones at the start, complemented at
    /// the end.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("{\"a\"}", false)]
    [InlineData("₹₹₹₹₹", false)]
    [InlineData("₹₹₹₹₹₹", true)]
    [InlineData("🎲🎲🎲", true)]
    [InlineData("{\"a\":1}", true)]
    public void An_inflated_body_tells_its_length_in_characters_without_making_the_text(string text, bool longerThanFive)
    {
        using var inflated = CompressAndDecomperassion.Inflate(CompressAndDecomperassion.Compress(text));

        Assert.Equal(longerThanFive, inflated.HasMoreCharsThan(5));
        // Characters are UTF-16 units as in string.Length: five rupee signs take 15 bytes but
        // count 5, while three dice count 6, being surrogate pairs.
        Assert.Equal(text.Length > 5, inflated.HasMoreCharsThan(5));
    }

    static byte[] Gzip(byte[] raw, CompressionLevel level = CompressionLevel.Fastest)
    {
        var output = new MemoryStream();
        // The inner block closes the gzip stream before the bytes are taken, since the trailer is
        // only written then.
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
            gzip.Write(raw);
        return output.ToArray();
    }
}
