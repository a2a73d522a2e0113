/*
 * Reports, by path, where two JSON trees part or where expected keys are absent. Diff recurses
 * through the server's tree, looks each key up in the client's and adds what differs to the
 * caller's set; keys that the client alone holds are not reported. Missing splits a dotted path
 * into steps, and Walk follows them down through objects and lists. Both write list positions as
 * "[]", so a finding names a field and not one element.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Interop.Tests;

/// <summary>
/// Compares what the server wrote with what the client's record holds after reading it (written back by the
/// client's own JSON rules): a key the client does not declare, or a value it reads differently, is a field
/// the server meant to set and the client lost.
/// </summary>
public static partial class WireCompare
{
    /// <summary>
    /// Callers start with an empty path. Because found is a set and Shape drops the indices, a key
    /// undeclared in ten list elements is reported once.
    /// </summary>
    public static void Diff(JsonElement server, JsonElement client, string path, ISet<string> found)
    {
        switch (server.ValueKind)
        {
            case JsonValueKind.Object:
                if (client.ValueKind != JsonValueKind.Object) { found.Add($"{Shape(path)}: the client read {client.ValueKind}"); return; }
                foreach (var property in server.EnumerateObject())
                {
                    var at = path.Length == 0 ? property.Name : path + "." + property.Name;
                    // An absent key is a finding even where the server wrote null for it.
                    if (!client.TryGetProperty(property.Name, out var mine)) found.Add($"{Shape(at)}: not a field of the client's record");
                    else Diff(property.Value, mine, at, found);
                }
                return;
            case JsonValueKind.Array:
                // Lengths are compared first because Zip stops at the shorter list and would pass
                // over the extra elements.
                if (client.ValueKind != JsonValueKind.Array || client.GetArrayLength() != server.GetArrayLength())
                {
                    found.Add($"{Shape(path)}: the client read another list");
                    return;
                }
                var i = 0;
                foreach (var (theirs, mine) in server.EnumerateArray().Zip(client.EnumerateArray()))
                    Diff(theirs, mine, $"{path}[{i++}]", found);
                return;
            case JsonValueKind.Number:
                // Compared as doubles, so 5 and 5.0 agree although their raw text differs.
                if (client.ValueKind != JsonValueKind.Number || client.GetDouble() != server.GetDouble())
                    found.Add($"{Shape(path)}: the server wrote {server.GetRawText()}, the client read {client.GetRawText()}");
                return;
            case JsonValueKind.String:
                if (client.ValueKind != JsonValueKind.String || client.GetString() != server.GetString())
                    found.Add($"{Shape(path)}: the server wrote {server.GetRawText()}, the client read {client.GetRawText()}");
                return;
            default:
                // True, false and null are each a kind of their own, so equal kinds mean equal
                // values here.
                if (server.ValueKind != client.ValueKind)
                    found.Add($"{Shape(path)}: the server wrote {server.GetRawText()}, the client read {client.GetRawText()}");
                return;
        }
    }

    /// <summary>The keys missing under <paramref name="path"/> ("a.b[].c"; "[]" walks every element of a list).</summary>
    public static IEnumerable<string> Missing(JsonElement root, string path)
    {
        var steps = path.Split('.');
        // Walk is an iterator: nothing is read until the result is enumerated, so the JsonDocument
        // behind root must still be open then.
        return Walk(root, steps, 0, "");
    }

    private static IEnumerable<string> Walk(JsonElement at, string[] steps, int step, string where)
    {
        if (step == steps.Length) yield break;
        var name = steps[step];
        var each = name.EndsWith("[]", StringComparison.Ordinal);
        if (each) name = name[..^2];
        var here = where.Length == 0 ? name : where + "." + name;
        // The kind is tested first because TryGetProperty throws on anything but an object. A null
        // value counts as missing.
        if (at.ValueKind != JsonValueKind.Object || !at.TryGetProperty(name, out var next) || next.ValueKind == JsonValueKind.Null)
        {
            yield return here;
            yield break;
        }
        if (!each)
        {
            foreach (var m in Walk(next, steps, step + 1, here)) yield return m;
            yield break;
        }
        if (next.ValueKind != JsonValueKind.Array)
        {
            yield return here + " (not a list)";
            yield break;
        }
        // An empty list yields nothing, and two elements lacking the key yield the same path
        // twice.
        foreach (var element in next.EnumerateArray())
            foreach (var m in Walk(element, steps, step + 1, here + "[]")) yield return m;
    }

    private static string Shape(string path) => Indices().Replace(path, "[]");

    [GeneratedRegex(@"\[\d+\]")]
    private static partial Regex Indices();
}
