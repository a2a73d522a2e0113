using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Halvora.Session;

/// <summary>
/// Reads a record one field at a time, for the texts the whole-record reader refused: a value of the wrong kind
/// keeps the field's initial value and the rest of the record is read. A whole number written with a fraction
/// or an exponent (<c>12.0</c>, <c>1.2e1</c>) reads as that number; a fraction or a number out of the field's
/// range keeps the initial value. A list element of the wrong kind reads as a null element would (the
/// element type's default), so the other elements keep their places. Values of the right kind read exactly as
/// the whole-record reader reads them. Only a text that is not JSON, or whose top level is not an object, is
/// an error.
/// </summary>
internal static class FieldByFieldReader
{
    /// <exception cref="JsonException">the text is not JSON, its top level is not an object, or it nests too deep</exception>
    public static object Read(ReadOnlySpan<byte> utf8, JsonTypeInfo record)
    {
        var options = record.Options;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            MaxDepth = options.MaxDepth,
            CommentHandling = options.ReadCommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
        });
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"The JSON text holds {KindOf(reader.TokenType)}, not a record of {record.Type.Name}.",
                "$", 0, reader.TokenStartIndex);
        var read = ReadRecord(ref reader, Shape.Of(record));
        // only white space may follow the record; the reader throws at anything else
        reader.Read();
        return read;
    }

    static string KindOf(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a bool",
        _ => "null",
    };

    static object ReadRecord(ref Utf8JsonReader reader, Shape shape)
    {
        var record = shape.Create();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var field = shape.Find(ref reader);
            reader.Read();
            if (field is null)
                reader.Skip();
            else if (TryRead(ref reader, field.Slot, out var value))
                field.Set(record, value);
        }
        return record;
    }

    /// <summary>Reads the value at the reader into <paramref name="value"/>, or skips it: false keeps the initial value.</summary>
    static bool TryRead(ref Utf8JsonReader reader, Slot slot, out object? value)
    {
        value = null;
        if (reader.TokenType == JsonTokenType.Null)
            return slot.TakesNull;
        switch (slot.Kind)
        {
            case SlotKind.Text when reader.TokenType == JsonTokenType.String:
                value = TryText(ref reader);
                return value is not null;
            case SlotKind.Bool when reader.TokenType is JsonTokenType.True or JsonTokenType.False:
                value = reader.GetBoolean();
                return true;
            case SlotKind.Whole or SlotKind.Floating when reader.TokenType == JsonTokenType.Number:
                return TryNumber(ref reader, slot, out value);
            case SlotKind.Whole or SlotKind.Floating when reader.TokenType == JsonTokenType.String:
                return TryNumberInText(ref reader, slot, out value);
            case SlotKind.Record when reader.TokenType == JsonTokenType.StartObject:
                value = ReadRecord(ref reader, slot.Shape);
                return true;
            case SlotKind.List when reader.TokenType == JsonTokenType.StartArray:
                value = ReadList(ref reader, slot);
                return true;
            case SlotKind.Other:
                return TryWithSerializer(ref reader, slot, out value);
        }
        reader.Skip();
        return false;
    }

    // JSON can escape half of a surrogate pair ("\ud800"), which is no text: that value keeps the initial one.
    static string? TryText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    static bool TryNumber(ref Utf8JsonReader reader, Slot slot, out object? value)
    {
        value = null;
        if (slot.Kind == SlotKind.Floating)
        {
            if (slot.Plain == typeof(double) && reader.TryGetDouble(out var d) && double.IsFinite(d)) value = d;
            else if (slot.Plain == typeof(float) && reader.TryGetSingle(out var f) && float.IsFinite(f)) value = f;
            else if (slot.Plain == typeof(decimal) && reader.TryGetDecimal(out var m)) value = m;
            return value is not null;
        }
        return WholeNumber.TryRead(reader.ValueSpan, out var whole) && slot.TryFit(whole, out value);
    }

    // Numbers written as text are read (the whole-record reader's rule); one it cannot read, such as "12.0" for
    // a whole number, gets the rules of the number it holds.
    static bool TryNumberInText(ref Utf8JsonReader reader, Slot slot, out object? value)
    {
        if (TryWithSerializer(ref reader, slot, out value))
            return true;
        if (!NumberText.AsJsonNumber(reader, out var number))
            return false;
        var inner = new Utf8JsonReader(number);
        inner.Read();
        return TryNumber(ref inner, slot, out value);
    }

    static IList ReadList(ref Utf8JsonReader reader, Slot slot)
    {
        var element = slot.Element!;
        var list = slot.NewList();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(TryRead(ref reader, element, out var value) ? value : element.Default);
        if (!slot.Type.IsArray)
            return list;
        var array = Array.CreateInstance(element.Type, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    // Kinds this reader does not know are read by the serializer alone, value by value.
    static bool TryWithSerializer(ref Utf8JsonReader reader, Slot slot, out object? value)
    {
        var start = reader;
        try
        {
            value = JsonSerializer.Deserialize(ref reader, slot.Info);
            return value is not null || slot.TakesNull;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            reader = start;
            reader.Skip();
            value = null;
            return false;
        }
    }

    enum SlotKind { Text, Bool, Whole, Floating, Record, List, Other }

    /// <summary>What a field (or a list element) holds, worked out once per type.</summary>
    sealed class Slot
    {
        /// <summary>The declared type; <see cref="Plain"/> is the number inside a nullable one.</summary>
        public required Type Type { get; init; }
        public required Type Plain { get; init; }
        public required SlotKind Kind { get; init; }
        public required JsonTypeInfo Info { get; init; }
        public Slot? Element { get; init; }

        /// <summary>A nullable number takes a null; every other field keeps its initial value.</summary>
        public bool TakesNull { get; init; }

        /// <summary>What a null element of a list of these reads as.</summary>
        public object? Default { get; private init; }

        public Shape Shape => shape ??= Shape.Of(Info);
        Shape? shape;

        public IList NewList() => (IList)Activator.CreateInstance(listType!)!;
        Type? listType;

        (Int128 Min, Int128 Max, Func<Int128, object> Box) whole;

        public bool TryFit(Int128 number, out object? value)
        {
            value = number >= whole.Min && number <= whole.Max ? whole.Box(number) : null;
            return value is not null;
        }

        static readonly ConcurrentDictionary<(Type, JsonSerializerOptions), Slot> Known = new();

        public static Slot Of(Type type, JsonSerializerOptions options) =>
            Known.GetOrAdd((type, options), key => Build(key.Item1, key.Item2));

        static Slot Build(Type type, JsonSerializerOptions options)
        {
            var plain = Nullable.GetUnderlyingType(type) ?? type;
            var nullable = plain != type;
            var info = options.GetTypeInfo(type);
            var kind = plain == typeof(string) ? SlotKind.Text
                : plain == typeof(bool) ? SlotKind.Bool
                : Wholes.ContainsKey(plain) ? SlotKind.Whole
                : plain == typeof(double) || plain == typeof(float) || plain == typeof(decimal) ? SlotKind.Floating
                : info.Kind == JsonTypeInfoKind.Object && !type.IsValueType ? SlotKind.Record
                : ListElement(type) is not null ? SlotKind.List
                : SlotKind.Other;
            return new Slot
            {
                Type = type,
                Plain = plain,
                Kind = kind,
                Info = info,
                TakesNull = nullable,
                Element = kind == SlotKind.List ? Of(ListElement(type)!, options) : null,
                Default = type.IsValueType && !nullable ? Activator.CreateInstance(type) : null,
                listType = kind == SlotKind.List ? typeof(List<>).MakeGenericType(ListElement(type)!) : null,
                whole = Wholes.GetValueOrDefault(plain),
            };
        }

        static Type? ListElement(Type type)
        {
            if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
            return null;
        }

        static readonly Dictionary<Type, (Int128, Int128, Func<Int128, object>)> Wholes = new()
        {
            [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue, n => (sbyte)n),
            [typeof(byte)] = (byte.MinValue, byte.MaxValue, n => (byte)n),
            [typeof(short)] = (short.MinValue, short.MaxValue, n => (short)n),
            [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue, n => (ushort)n),
            [typeof(int)] = (int.MinValue, int.MaxValue, n => (int)n),
            [typeof(uint)] = (uint.MinValue, uint.MaxValue, n => (uint)n),
            [typeof(long)] = (long.MinValue, long.MaxValue, n => (long)n),
            [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue, n => (ulong)n),
        };
    }

    sealed class Field(JsonPropertyInfo property, Slot slot)
    {
        public Slot Slot { get; } = slot;

        public void Set(object record, object? value) => property.Set!(record, value);
    }

    /// <summary>The fields of a record type by their exact key, and how to make a new record.</summary>
    sealed class Shape
    {
        readonly Dictionary<string, Field> fields = new(StringComparer.Ordinal);
        readonly Func<object> create;

        readonly Dictionary<string, Field>.AlternateLookup<ReadOnlySpan<char>> byKey;

        Shape(JsonTypeInfo info)
        {
            byKey = fields.GetAlternateLookup<ReadOnlySpan<char>>();
            create = info.CreateObject ?? (() => Activator.CreateInstance(info.Type)!);
            foreach (var property in info.Properties)
                if (property.Set is not null)
                    fields[property.Name] = new Field(property, Slot.Of(property.PropertyType, info.Options));
        }

        public object Create() => create();

        /// <summary>The field of the key at the reader, or null for a key the record does not declare.</summary>
        public Field? Find(ref Utf8JsonReader reader)
        {
            var length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
            if (length > LongestKey)
                return fields.GetValueOrDefault(TryText(ref reader) ?? "");
            Span<char> key = stackalloc char[LongestKey];
            try
            {
                return byKey.TryGetValue(key[..reader.CopyString(key)], out var field) ? field : null;
            }
            catch (InvalidOperationException)
            {
                return null; // a key holding half of a surrogate pair names no field
            }
        }

        const int LongestKey = 128;

        static readonly ConcurrentDictionary<JsonTypeInfo, Shape> Known = new();

        public static Shape Of(JsonTypeInfo info) => Known.GetOrAdd(info, i => new Shape(i));
    }
}

/// <summary>A text that holds one JSON number and nothing else, as some servers write numbers.</summary>
internal static class NumberText
{
    /// <summary>Whether the string at the reader holds exactly one JSON number, and that number's UTF-8.</summary>
    public static bool AsJsonNumber(Utf8JsonReader reader, out byte[] number)
    {
        number = [];
        string text;
        try
        {
            text = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return false; // half of a surrogate pair, escaped: no text at all
        }
        if (text.Length == 0 || !(text[0] is '-' or >= '0' and <= '9') || !(text[^1] is >= '0' and <= '9'))
            return false;
        number = Encoding.UTF8.GetBytes(text);
        var inner = new Utf8JsonReader(number);
        try
        {
            return inner.Read() && inner.TokenType == JsonTokenType.Number && inner.BytesConsumed == number.Length;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>The exact value of a JSON number that is a whole number, however it is written.</summary>
internal static class WholeNumber
{
    /// <summary>
    /// True for a whole number of at most 29 digits, whatever its form (<c>12</c>, <c>12.0</c>, <c>1.2e1</c>,
    /// <c>120e-1</c>, <c>-0.0</c>); false for a fraction or a larger number.
    /// </summary>
    /// <param name="number">a number as JSON writes it</param>
    public static bool TryRead(ReadOnlySpan<byte> number, out Int128 value)
    {
        value = 0;
        var negative = !number.IsEmpty && number[0] == '-';
        if (negative) number = number[1..];
        var e = number.IndexOfAny((byte)'e', (byte)'E');
        long exponent = 0;
        if (e >= 0)
        {
            if (!TryExponent(number[(e + 1)..], out exponent)) return false;
            number = number[..e];
        }
        var dot = number.IndexOf((byte)'.');
        var whole = dot < 0 ? number : number[..dot];
        var fraction = dot < 0 ? [] : number[(dot + 1)..];
        if (whole.IsEmpty || whole.ContainsAnyExceptInRange((byte)'0', (byte)'9') || fraction.ContainsAnyExceptInRange((byte)'0', (byte)'9'))
            return false;

        // the digits of whole and fraction read as one integer D, the value being D × 10^scale
        var digits = whole.Length + fraction.Length;
        var first = 0;
        while (first < digits && DigitAt(whole, fraction, first) == 0) first++;
        if (first == digits)
            return true; // zero
        var last = digits - 1;
        while (DigitAt(whole, fraction, last) == 0) last--;
        var scale = exponent - fraction.Length + (digits - 1 - last);
        if (scale < 0 || last - first + 1 + scale > MostDigits)
            return false;
        Int128 read = 0;
        for (var i = first; i <= last; i++)
            read = read * 10 + DigitAt(whole, fraction, i);
        for (var i = 0; i < scale; i++)
            read *= 10;
        value = negative ? -read : read;
        return true;
    }

    static int DigitAt(ReadOnlySpan<byte> whole, ReadOnlySpan<byte> fraction, int i) =>
        (i < whole.Length ? whole[i] : fraction[i - whole.Length]) - '0';

    // More digits than any 64-bit number has, and still far inside Int128.
    const int MostDigits = 29;

    static bool TryExponent(ReadOnlySpan<byte> text, out long exponent)
    {
        exponent = 0;
        var negative = !text.IsEmpty && text[0] == '-';
        if (!text.IsEmpty && text[0] is (byte)'+' or (byte)'-') text = text[1..];
        if (text.IsEmpty || text.ContainsAnyExceptInRange((byte)'0', (byte)'9')) return false;
        foreach (var c in text)
            if (exponent < 1_000_000_000) // beyond that any nonzero number is a fraction or too large alike
                exponent = exponent * 10 + (c - '0');
        if (negative) exponent = -exponent;
        return true;
    }
}
