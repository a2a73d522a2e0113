using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Halvora.Session;

/// <summary>
/// The field-by-field JSON rules every record of the app follows: keys are the field names exactly
/// (case included), absent keys keep the value the record's constructor gave, unknown keys are ignored,
/// nested records are read into new records, and writing emits every public field in declaration order.
/// Records declare public fields only (no properties), so declaration order is the wire order; fields a
/// base record declares come before those of a derived one. A JSON null read into a string, list or
/// nested record keeps the initial value, and a string field never written as null but as "".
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
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder, NullKeepsInitialValue } },
    };

    // Reading skips JSON nulls for reference fields in the reader itself rather than through a wrapped setter
    // on every field, which cost the message path about 4 % of a parse; it is the same rule. The option is
    // marked obsolete only because WhenWritingNull replaced it for writing, which these options never do.
#pragma warning disable SYSLIB0020
    static readonly JsonSerializerOptions ReadOptions = new(Options)
    {
        IgnoreNullValues = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder, NullableValueTakesNull } },
    };
#pragma warning restore SYSLIB0020

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static string ToJson(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <exception cref="JsonException">not JSON, a value of the wrong type, or text that is not valid UTF-16</exception>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, ReadOptions) ?? throw new JsonException("JSON text was null");
        }
        catch (JsonException e)
        {
            throw WithoutContent(e);
        }
        catch (ArgumentException e)
        {
            throw NotText(e);
        }
    }

    /// <summary>
    /// Reads a record straight from UTF-8, without making the text first; bytes that are not valid UTF-8 are
    /// read as their text would be, each bad sequence a U+FFFD.
    /// </summary>
    /// <exception cref="JsonException">not JSON, or a value of the wrong type</exception>
    public static T FromJson<T>(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
            return FromJson<T>(Utf8.GetString(utf8));
        try
        {
            return JsonSerializer.Deserialize<T>(utf8, ReadOptions) ?? throw new JsonException("JSON text was null");
        }
        catch (JsonException e)
        {
            throw WithoutContent(e);
        }
    }

    /// <exception cref="JsonException">not JSON, a value of the wrong type, or text that is not valid UTF-16</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, type, ReadOptions) ?? throw new JsonException("JSON text was null");
        }
        catch (JsonException e)
        {
            throw WithoutContent(e);
        }
        catch (ArgumentException e)
        {
            throw NotText(e);
        }
    }

    // The reader quotes the bytes it could not read, and those can be a secret key or an access token of the
    // record; errors of outside input end up in log lines, so they keep only what went wrong and where.
    static JsonException WithoutContent(JsonException e)
    {
        var message = e.Message;
        var at = message.IndexOf(" Path: ", StringComparison.Ordinal);
        var what = at >= 0 ? message[..at] : message;
        if (what.Contains('\'')) what = "The JSON text is malformed.";
        var where = e.Path is null ? "" : $" Path: {e.Path} | LineNumber: {e.LineNumber} | BytePositionInLine: {e.BytePositionInLine}.";
        // the inner reader error repeats the quoted bytes, so it is not kept either
        return new JsonException(what + where, e.Path, e.LineNumber, e.BytePositionInLine);
    }

    // A string holding a lone surrogate (page text can) cannot be turned into UTF-8 for the reader, which
    // reports that as an argument error; callers expect malformed input to be a JSON error.
    static JsonException NotText(ArgumentException e) => new("The JSON text is not valid UTF-16: " + e.Message, e);

    // The reflection resolver lists a derived type's own members before inherited ones; the wire wants
    // the base record's fields first, each type's fields in source order.
    static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2)
            return;
        var ordered = info.Properties
            .Select((property, position) => (property, position, member: property.AttributeProvider as MemberInfo))
            .OrderBy(p => p.member?.DeclaringType is { } declaring ? InheritanceDepth(declaring) : int.MaxValue)
            .ThenBy(p => p.member?.MetadataToken ?? int.MaxValue)
            .ThenBy(p => p.position)
            .ToList();
        for (var i = 0; i < ordered.Count; i++)
            ordered[i].property.Order = i;
    }

    static int InheritanceDepth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }

    // The reader's null skipping also covers nullable value fields, which take a null like any value does;
    // a setter set by hand opts a field out of it.
    static void NullableValueTakesNull(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var property in info.Properties)
        {
            if (Nullable.GetUnderlyingType(property.PropertyType) is not null && property.Set is { } set)
                property.Set = set;
        }
    }

    static void NullKeepsInitialValue(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var property in info.Properties)
        {
            if (property.PropertyType.IsValueType)
                continue;
            if (property.Set is { } set)
                property.Set = (record, value) => { if (value is not null) set(record, value); };
            if (property.PropertyType == typeof(string) && property.Get is { } get)
                property.Get = record => get(record) ?? "";
        }
    }
}
