using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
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
/// A value of the wrong kind (a null or a text for a number, <c>1</c> for a bool, a fraction for a whole
/// number) keeps that field's initial value and the rest of the record is read; a whole number written with
/// a zero fraction or an exponent reads as that number (<see cref="FieldByFieldReader"/>). Only text that is
/// not JSON, whose top level is not an object, or that would make more than <see cref="MaxValues"/> records
/// and list elements, is an error.
/// Texts are written as they are, escaping only what JSON needs (quote, backslash, control characters), so
/// "+", "&lt;" and "₹" reach a peer as those characters.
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
        // the writing side of "texts as they are"; the output goes to peers and into script calls, never into HTML
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder, NullKeepsInitialValue } },
    };

    // Reading skips JSON nulls for reference fields in the reader itself rather than through a wrapped setter
    // on every field, which cost the message path about 4 % of a parse; it is the same rule. The option is
    // marked obsolete only because WhenWritingNull replaced it for writing, which these options never do.
#pragma warning disable SYSLIB0020
    internal static readonly JsonSerializerOptions ReadOptions = new(Options)
    {
        IgnoreNullValues = true,
        Converters = { new FiniteNumber<double>(), new FiniteNumber<float>() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder, NullableValueTakesNull } },
    };
#pragma warning restore SYSLIB0020

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// The most records and list elements (a record in a list counted once) one text may make. A table state
    /// makes about a hundred: four chairs of four tokens, each with a move path of a few squares, and sixteen
    /// snakes and ladders; even paths of all 57 squares come to about a thousand.
    /// </summary>
    public const int MaxValues = 16_384;

    public static string ToJson(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <exception cref="JsonException">not JSON, not an object, or text that is not valid UTF-16</exception>
    /// <exception cref="RecordTooLargeException">more than <see cref="MaxValues"/> records and list elements</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>
    /// Reads a record straight from UTF-8, without making the text first; bytes that are not valid UTF-8 are
    /// read as their text would be, each bad sequence a U+FFFD.
    /// </summary>
    /// <exception cref="JsonException">not JSON, or not an object</exception>
    /// <exception cref="RecordTooLargeException">more than <see cref="MaxValues"/> records and list elements</exception>
    public static T FromJson<T>(ReadOnlySpan<byte> utf8)
    {
        if (ValueCount.Exceeds(utf8, MaxValues, ReadOptions.MaxDepth))
            throw new RecordTooLargeException(typeof(T));
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
            return FromJson<T>(Utf8.GetString(utf8));
        try
        {
            return JsonSerializer.Deserialize<T>(utf8, ReadOptions) ?? throw new JsonException("JSON text was null");
        }
        catch (JsonException whole)
        {
            return (T)FieldByField(utf8, typeof(T), whole);
        }
    }

    /// <exception cref="JsonException">not JSON, not an object, or text that is not valid UTF-16</exception>
    /// <exception cref="RecordTooLargeException">more than <see cref="MaxValues"/> records and list elements</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (ValueCount.Exceeds(json, MaxValues, ReadOptions.MaxDepth))
            throw new RecordTooLargeException(type);
        try
        {
            return JsonSerializer.Deserialize(json, type, ReadOptions) ?? throw new JsonException("JSON text was null");
        }
        catch (JsonException whole)
        {
            // the whole-record reader made UTF-8 of the text before it read, so the text converts
            return FieldByField(Encoding.UTF8.GetBytes(json), type, whole);
        }
        catch (ArgumentException e)
        {
            throw NotText(e);
        }
    }

    // The whole-record reader is the fast road and reads every well-made record; a record it refuses is read
    // again field by field, which keeps what it can and refuses only what is not a JSON object.
    static object FieldByField(ReadOnlySpan<byte> utf8, Type type, JsonException whole)
    {
        var info = ReadOptions.GetTypeInfo(type);
        if (info.Kind != JsonTypeInfoKind.Object)
            throw WithoutContent(whole);
        try
        {
            return FieldByFieldReader.Read(utf8, info);
        }
        catch (JsonException e)
        {
            throw WithoutContent(e);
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
        var where = e.Path is not null ? $" Path: {e.Path} | LineNumber: {e.LineNumber} | BytePositionInLine: {e.BytePositionInLine}."
            : e.LineNumber is not null ? $" LineNumber: {e.LineNumber} | BytePositionInLine: {e.BytePositionInLine}."
            : "";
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

    // A number beyond a double's (or a float's) range would read as an infinity, which no amount is and no
    // writer can write back: such a value is of the wrong kind, and keeps the field's initial value.
    sealed class FiniteNumber<T> : JsonConverter<T> where T : struct, IFloatingPointIeee754<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && TryRead(ref reader, out var value))
                return value;
            // numbers written as text read as the number they hold
            if (reader.TokenType == JsonTokenType.String && NumberText.AsJsonNumber(reader, out var text))
            {
                var inner = new Utf8JsonReader(text);
                inner.Read();
                if (TryRead(ref inner, out value))
                    return value;
            }
            throw new JsonException($"The value is not a finite {typeof(T).Name}.");
        }

        static bool TryRead(ref Utf8JsonReader reader, out T value)
        {
            value = default;
            if (typeof(T) == typeof(double) && reader.TryGetDouble(out var d)) value = T.CreateTruncating(d);
            else if (typeof(T) == typeof(float) && reader.TryGetSingle(out var f)) value = T.CreateTruncating(f);
            else return false;
            return T.IsFinite(value);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (typeof(T) == typeof(double)) writer.WriteNumberValue(double.CreateTruncating(value));
            else writer.WriteNumberValue(float.CreateTruncating(value));
        }
    }
}

/// <summary>A JSON text refused because reading it would make more records and list elements than any record holds.</summary>
public sealed class RecordTooLargeException(Type record)
    : JsonException($"The JSON text makes more than {FieldJson.MaxValues} records and list elements, too many for a {record.Name}.");
