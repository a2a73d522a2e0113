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

        Assert.Equal(new byte[] { 0x1f, 0x8b }, body[..2]);
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        var raw = new MemoryStream();
        gzip.CopyTo(raw);
        Assert.Equal(new byte[] { 0xE2, 0x82, 0xB9 }, raw.ToArray());
    }

    [Fact]
    public void Malformed_utf8_becomes_replacement_characters()
    {
        var body = Gzip([0x7B, 0xFF, 0xC3, 0x7D]);

        Assert.Equal("{\uFFFD\uFFFD}", CompressAndDecomperassion.Decompress(body));
    }

    public static TheoryData<string, byte[]> NotGzip()
    {
        var valid = CompressAndDecomperassion.Compress(new string('x', 5000) + Guid.NewGuid());
        var badCrc = (byte[])valid.Clone();
        badCrc[^6] ^= 0xFF;
        var forgedLength = (byte[])valid.Clone();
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
    public void A_body_that_is_not_one_whole_gzip_stream_is_rejected(string _, byte[] body)
    {
        Assert.Throws<InvalidDataException>(() => CompressAndDecomperassion.Decompress(body));
    }

    [Fact]
    public void A_body_inflating_beyond_the_cap_is_rejected_and_one_at_the_cap_is_read()
    {
        var atCap = Gzip(new byte[CompressAndDecomperassion.MaxDecompressedBytes]);
        var bomb = Gzip(new byte[CompressAndDecomperassion.MaxDecompressedBytes + 1], CompressionLevel.SmallestSize);

        Assert.True(bomb.Length < 64 * 1024);
        var error = Assert.Throws<InvalidDataException>(() => CompressAndDecomperassion.Decompress(bomb));
        Assert.Contains("inflates beyond", error.Message);
        Assert.Equal(CompressAndDecomperassion.MaxDecompressedBytes, CompressAndDecomperassion.Decompress(atCap).Length);
    }

    static byte[] Gzip(byte[] raw, CompressionLevel level = CompressionLevel.Fastest)
    {
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
            gzip.Write(raw);
        return output.ToArray();
    }
}
