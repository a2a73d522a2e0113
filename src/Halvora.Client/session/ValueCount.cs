using System.Text;
using System.Text.Json;

namespace Halvora.Session;

/// <summary>
/// Whether reading a JSON text would make more than a given number of values: records (objects) and list
/// elements, a record in a list counted once. A list of empty objects makes a record of over a hundred
/// bytes from every three bytes of text, so this is what bounds the memory one text can cost. Texts too
/// short to hold that many, and those whose structural characters are too few, are not read at all.
/// </summary>
internal static class ValueCount
{
    /// <param name="maxDepth">the reader's nesting limit: a deeper text is left for the reader to refuse</param>
    public static bool Exceeds(ReadOnlySpan<byte> utf8, int limit, int maxDepth)
    {
        // every counted value starts with a character of its own
        if (utf8.Length <= limit)
            return false;
        // every record opens with '{' and every list element but a list's first follows a ','
        if ((long)utf8.Count((byte)'{') + utf8.Count((byte)',') + utf8.Count((byte)'[') <= limit)
            return false;
        return Counted(utf8, limit, maxDepth) > limit;
    }

    public static bool Exceeds(string text, int limit, int maxDepth)
    {
        var chars = text.AsSpan();
        if (chars.Length <= limit)
            return false;
        if ((long)chars.Count('{') + chars.Count(',') + chars.Count('[') <= limit)
            return false;
        return Counted(Encoding.UTF8.GetBytes(text), limit, maxDepth) > limit;
    }

    // Counts up to one past the limit; a text that is not JSON counts as within it, for the reader to refuse.
    static int Counted(ReadOnlySpan<byte> utf8, int limit, int maxDepth)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = maxDepth });
        // inList[d]: the values at depth d are elements of a list
        Span<bool> inList = stackalloc bool[maxDepth + 2];
        var count = 0;
        try
        {
            while (count <= limit && reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.PropertyName or JsonTokenType.Comment)
                    continue;
                var depth = reader.CurrentDepth;
                if (token == JsonTokenType.StartObject || inList[depth])
                    count++;
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    inList[depth + 1] = token == JsonTokenType.StartArray;
            }
        }
        catch (JsonException)
        {
            return 0;
        }
        return count;
    }
}
