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

    public static byte[] Gzip(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(raw);
        return output.ToArray();
    }

    public static bool IsGzip(ReadOnlySpan<byte> body) => body.Length >= 2 && body[0] == 0x1f && body[1] == 0x8b;

    /// <summary>Unpacks a body; at most <paramref name="maxBytes"/> of text, so a small bomb cannot exhaust memory.</summary>
    public static string Gunzip(ReadOnlySpan<byte> body, int maxBytes = 1 << 20)
    {
        using var input = new MemoryStream(body.ToArray());
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > maxBytes) throw new InvalidDataException("payload too large");
            output.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    public static T? FromJson<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, Json);
}
