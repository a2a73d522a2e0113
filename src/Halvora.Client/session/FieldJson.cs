using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvora.Session;

/// <summary>
/// The field-by-field JSON rules every record of the app follows: keys are the field names exactly
/// (case included), absent keys keep the value the record's constructor gave, unknown keys are ignored,
/// nested records are read into new records, and writing emits every public field in declaration order.
/// Records declare public fields only (no properties), so declaration order is the wire order.
/// </summary>
public static class FieldJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 64,
    };

    public static string ToJson(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);

    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("JSON text was null");

    public static object FromJson(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, Options) ?? throw new JsonException("JSON text was null");
}
