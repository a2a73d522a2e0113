using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvora.DevServer.Wire;

/// <summary>Gzip-compressed UTF-8 JSON, as the broker carries every record.</summary>
public static class WireCodec
{
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 32,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Json);

    public static byte[] Encode<T>(T record) => Gzip(JsonSerializer.SerializeToUtf8Bytes(record, record!.GetType(), Json));

    public static byte[] Gzip(byte[] raw) => Gzip(raw, CompressionLevel.Fastest);

    private static byte[] Gzip(byte[] raw, CompressionLevel level)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
            gzip.Write(raw);
        return output.ToArray();
    }

    public static bool IsGzip(ReadOnlySpan<byte> body) => body.Length >= 2 && body[0] == 0x1f && body[1] == 0x8b;

    /// <summary>
    /// Unpacks a body of whole gzip members, each one's checksum and length checked; at most <paramref name="maxBytes"/>
    /// of text, so a small bomb cannot exhaust memory.
    /// </summary>
    /// <exception cref="InvalidDataException">the body is cut, damaged, followed by other bytes, or too large</exception>
    public static string Gunzip(ReadOnlySpan<byte> body, int maxBytes = 1 << 20)
    {
        // GZipStream checks every member it reads, but stops quietly at the end of a cut one and at bytes that
        // are not a member. A member of random bytes goes after the body: the body was whole members only when
        // those bytes come out last.
        var input = new byte[body.Length + EndMember.Length];
        body.CopyTo(input);
        EndMember.CopyTo(input.AsSpan(body.Length));
        using var gzip = new GZipStream(new MemoryStream(input), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[8192];
        while (Read(gzip, buffer) is var n and > 0)
        {
            if (output.Length + n > maxBytes + End.Length) throw new InvalidDataException($"inflates beyond {maxBytes} bytes");
            output.Write(buffer, 0, n);
        }
        var text = output.GetBuffer().AsSpan(0, (int)output.Length);
        if (!text.EndsWith(End))
            throw new InvalidDataException("is not whole gzip: cut, or followed by other bytes");
        return Encoding.UTF8.GetString(text[..^End.Length]);
    }

    private static int Read(GZipStream gzip, byte[] buffer)
    {
        try
        {
            return gzip.Read(buffer, 0, buffer.Length);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("is damaged gzip", e);
        }
    }

    private static readonly byte[] End = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
    private static readonly byte[] EndMember = Gzip(End, CompressionLevel.NoCompression);

    public static T? FromJson<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, Json);
}
