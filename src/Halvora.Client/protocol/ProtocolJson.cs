using System.Text;
using System.Text.Json;
using Halvora.Session;
using Halvora.Transport;

namespace Halvora.Protocol;

/// <summary>Reads protocol records from outside text, with one kind of error for every bad input.</summary>
public static class ProtocolJson
{
    /// <summary>Same bound as the inflated broker body: no legitimate message is larger.</summary>
    public const int MaxTextLength = CompressAndDecomperassion.MaxDecompressedBytes;

    /// <summary>Reads a record field by field: a value of the wrong kind keeps that field's initial value.</summary>
    /// <exception cref="JsonException">the text is absent, too long, not JSON, not an object, or would make too many
    /// records (<see cref="RecordTooLargeException"/>)</exception>
    public static T Read<T>(string? text)
    {
        if (text is null)
            throw new JsonException($"No text to read as {typeof(T).Name}.");
        if (text.Length > MaxTextLength)
            throw new JsonException($"A {text.Length}-character text is too long to read as {typeof(T).Name}.");
        return FieldJson.FromJson<T>(text);
    }

    /// <summary>Reads a record from UTF-8 (an inflated broker body) as <see cref="Read{T}(string)"/> reads its text.</summary>
    /// <exception cref="JsonException">the bytes are too long, not JSON, not an object, or would make too many
    /// records (<see cref="RecordTooLargeException"/>)</exception>
    public static T Read<T>(ReadOnlySpan<byte> utf8)
    {
        // A character takes at least one byte, so only a body longer than the bound can hold too many.
        if (utf8.Length > MaxTextLength && Encoding.UTF8.GetCharCount(utf8) is var length and > MaxTextLength)
            throw new JsonException($"A {length}-character text is too long to read as {typeof(T).Name}.");
        return FieldJson.FromJson<T>(utf8);
    }
}
