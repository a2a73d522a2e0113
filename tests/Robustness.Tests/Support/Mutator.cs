using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Robustness.Tests.Support;

/// <summary>Seeded mutations of valid inputs: raw byte damage, and damage that keeps the JSON shape so that
/// the decoders get past the tokenizer into the records.</summary>
public static class Mutator
{
    static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':'];
    static readonly int[] InterestingInts = [0, 1, -1, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, 0x7FFF, 16 * 1024 * 1024, 16 * 1024 * 1024 + 1];

    public static byte[] Bytes(Random r, byte[] seed, byte[]? other = null)
    {
        var data = new List<byte>(seed);
        int rounds = 1 + r.Next(r.Next(4) == 0 ? 16 : 3);
        for (int k = 0; k < rounds; k++)
        {
            int at = data.Count == 0 ? 0 : r.Next(data.Count);
            switch (r.Next(10))
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << r.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = Interesting[r.Next(Interesting.Length)];
                    break;
                case 2:
                    data.InsertRange(at, RandomBytes(r, 1 + r.Next(64)));
                    break;
                case 3 when data.Count > 0:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + r.Next(64)));
                    break;
                case 4 when data.Count > 0:
                    int len = Math.Min(data.Count - at, 1 + r.Next(256));
                    data.InsertRange(r.Next(data.Count), data.GetRange(at, len));
                    break;
                case 5 when data.Count > 0:
                    data.RemoveRange(at, data.Count - at); // truncated
                    break;
                case 6 when data.Count >= 4:
                    var word = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(word, InterestingInts[r.Next(InterestingInts.Length)]);
                    int p = r.Next(data.Count - 3);
                    for (int i = 0; i < 4; i++) data[p + i] = word[i];
                    break;
                case 7 when other is { Length: > 0 }:
                    int from = r.Next(other.Length);
                    data.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + r.Next(512))).ToArray());
                    break;
                case 8 when data.Count >= 2:
                    data[at] = data[r.Next(data.Count)];
                    break;
                default:
                    if (r.Next(50) == 0) return RandomBytes(r, r.Next(2048));
                    break;
            }
        }
        return [.. data];
    }

    public static byte[] RandomBytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    static readonly System.Text.Json.JsonSerializerOptions Writing = new() { MaxDepth = 512 };

    /// <summary>A mutation of a JSON text: structure-aware most of the time, plain character damage otherwise.</summary>
    public static string Json(Random r, string seed)
    {
        if (r.Next(4) == 0) return Text(r, seed);
        var root = JsonNode.Parse(seed)!;
        int rounds = 1 + r.Next(4);
        for (int k = 0; k < rounds; k++)
        {
            var nodes = new List<JsonNode>();
            Collect(root, nodes);
            var target = nodes[r.Next(nodes.Count)];
            root = MutateNode(r, root, target);
        }
        var text = root.ToJsonString(Writing);
        return r.Next(8) == 0 ? Text(r, text) : text;
    }

    static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node is null) return;
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (node is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    static JsonNode MutateNode(Random r, JsonNode root, JsonNode target)
    {
        var parent = target.Parent;
        switch (r.Next(9))
        {
            case 0 or 1 or 2:
                var replacement = RandomValue(r);
                if (parent is null) return replacement ?? JsonValue.Create(0)!;
                Replace(parent, target, replacement);
                return root;
            case 3 when parent is JsonObject po:
                po.Remove(target.GetPropertyName());
                return root;
            case 4 when target is JsonArray arr && r.Next(6) == 0:
                // about as many small values as one text may make, on either side of the cap
                var most = Halvora.Session.FieldJson.MaxValues - 8 + r.Next(16);
                while (arr.Count < most) arr.Add(r.Next(2) == 0 ? new JsonObject() : JsonValue.Create(0));
                return root;
            case 4 when target is JsonArray arr:
                // Lists of other lengths: chairs of 0, 3, 5 or many elements
                int want = r.Next(4) switch { 0 => 0, 1 => Math.Max(0, arr.Count - 1), 2 => arr.Count + 1, _ => Math.Min(arr.Count * 8, 64) };
                while (arr.Count > want) arr.RemoveAt(arr.Count - 1);
                while (arr.Count < want && arr.Count > 0) arr.Add(arr[r.Next(arr.Count)]?.DeepClone());
                return root;
            case 5 when target is JsonObject obj:
                obj["zz" + r.Next(1000)] = RandomValue(r);
                if (obj.Count > 0 && r.Next(2) == 0)
                {
                    // the same key in another case is a different, unknown key
                    var name = obj.ElementAt(r.Next(obj.Count)).Key;
                    if (!obj.ContainsKey(name.ToUpperInvariant())) obj[name.ToUpperInvariant()] = RandomValue(r);
                }
                return root;
            case 6 when parent is not null:
                Replace(parent, target, Nested(r.Next(2) == 0 ? 70 : 20));
                return root;
            default:
                if (target is JsonValue && parent is not null) Replace(parent, target, JsonValue.Create(LongText(r)));
                return root;
        }
    }

    static void Replace(JsonNode parent, JsonNode target, JsonNode? value)
    {
        if (parent is JsonObject o) o[target.GetPropertyName()] = value;
        else if (parent is JsonArray a) a[target.GetElementIndex()] = value;
    }

    static JsonNode? RandomValue(Random r) => r.Next(16) switch
    {
        0 => null,
        1 => JsonValue.Create(true),
        2 => JsonValue.Create(""),
        3 => JsonValue.Create(-1),
        4 => JsonValue.Create(long.MaxValue),
        5 => JsonNode.Parse("9223372036854775808"),
        6 => JsonNode.Parse("1e400"),
        7 => JsonNode.Parse("-0.0"),
        8 => JsonValue.Create(1.5),
        9 => JsonValue.Create("12"),
        10 => JsonValue.Create("NaN"),
        11 => new JsonObject(),
        12 => new JsonArray(JsonValue.Create(1), JsonValue.Create("x"), null),
        13 => JsonValue.Create("\u20B9 \uFFFD \u0000 \ud83c\udfb2"),
        14 => JsonValue.Create(int.MinValue),
        _ => JsonValue.Create(r.Next()),
    };

    static JsonNode Nested(int depth)
    {
        JsonNode node = new JsonArray();
        for (int i = 0; i < depth; i++) node = i % 2 == 0 ? new JsonArray(node) : new JsonObject { ["d"] = node };
        return node;
    }

    static string LongText(Random r) => new((char)('a' + r.Next(26)), r.Next(4) == 0 ? 1 << 20 : 1 << 12);

    static readonly string[] Splices = ["{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\ud800", "\\u0000", "null", "-", "1e", "\uFEFF", "/*", "//", "\n", "NaN", "Infinity", "tru"];

    /// <summary>Character-level damage of a text.</summary>
    public static string Text(Random r, string seed)
    {
        var s = new StringBuilder(seed);
        int rounds = 1 + r.Next(4);
        for (int k = 0; k < rounds; k++)
        {
            int at = s.Length == 0 ? 0 : r.Next(s.Length);
            switch (r.Next(5))
            {
                case 0: s.Insert(at, Splices[r.Next(Splices.Length)]); break;
                case 1 when s.Length > 0: s.Remove(at, Math.Min(s.Length - at, 1 + r.Next(16))); break;
                case 2 when s.Length > 0: s.Length = at; break;
                case 3 when s.Length > 0: s[at] = (char)r.Next(0x20, 0x7F); break;
                default: s.Insert(at, (char)r.Next(0, 0x3000)); break;
            }
        }
        return s.ToString();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
