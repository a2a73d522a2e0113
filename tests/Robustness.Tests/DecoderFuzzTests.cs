using System.Text.Json;
using Halvora.Session;
using Halvora.Transport;
using Robustness.Tests.Support;
using Ludo = Halvora.Ludo;
using SnakeLadder = Halvora.SnakeLadder;

namespace Robustness.Tests;

/// <summary>
/// Every decoder of outside input, fed thousands of seeded random and mutated inputs: each one either decodes
/// or is refused with the decoder's documented error, within the time limit and without the heap growing. The
/// record readers read every JSON object, whatever its values hold, and refuse only other text and objects that
/// would make more records and list elements than one text may.
/// </summary>
public class DecoderFuzzTests
{
    [Fact]
    public void Payload_codec_refuses_damaged_gzip_bodies_with_InvalidDataException_and_round_trips_any_text()
    {
        var seeds = Seeds.GzipMessages;
        var texts = Seeds.GzipMessages.Select(CompressAndDecomperassion.Decompress).ToArray();
        var figures = FuzzRunner.Run("payload codec: damaged gzip bodies", FuzzScale.Seed(101), FuzzScale.Of(4000),
            (r, i) => i % 10 == 9
                ? (Body: SeveralMembers(r, seeds, i), Text: texts[i % seeds.Length] + texts[(i + 1) % seeds.Length])
                : (Body: Mutator.Bytes(r, seeds[i % seeds.Length], seeds[(i + 1) % seeds.Length]), Text: null),
            input =>
            {
                // both inflaters reach the same verdict, except that libdeflate reads a few deflate streams zlib
                // calls malformed (a code-length repeat with nothing to repeat) when checksum and length still match
                var text = Outcome(input.Body, useLibdeflate: true);
                var runtime = Outcome(input.Body, useLibdeflate: false);
                if (runtime is not null && runtime != text)
                    throw new InvalidOperationException("libdeflate and the runtime's inflater read the body differently");
                if (input.Text is not null && (text != input.Text || runtime != input.Text))
                    throw new InvalidOperationException("a body of whole members was not read as their texts");
                if (text is null)
                    throw new InvalidDataException("refused");
            },
            typeof(InvalidDataException));
        Assert.True(figures.Rejected > figures.Inputs / 2, $"only {figures.Rejected} of {figures.Inputs} damaged bodies were refused");

        FuzzRunner.Run("payload codec: round trip of random texts", FuzzScale.Seed(102), FuzzScale.Of(1000),
            (r, _) => RandomText(r),
            text =>
            {
                var back = CompressAndDecomperassion.Decompress(CompressAndDecomperassion.Compress(text));
                // lone surrogates cannot be UTF-8: they come back as U+FFFD, everything else unchanged
                var expected = System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text));
                if (back != expected) throw new InvalidOperationException("the text did not survive the round trip");
            });
    }

    // Two messages as members of one body, split anywhere, sometimes with zero padding after them.
    static byte[] SeveralMembers(Random r, byte[][] seeds, int i)
    {
        byte[] first = seeds[i % seeds.Length], second = seeds[(i + 1) % seeds.Length];
        return [.. first, .. second, .. new byte[r.Next(3) == 0 ? r.Next(1, 40) : 0]];
    }

    static string? Outcome(byte[] body, bool useLibdeflate)
    {
        try
        {
            using var inflated = CompressAndDecomperassion.Inflate(body, useLibdeflate);
            return inflated.ToText();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    [Fact]
    public void Message_path_of_both_games_reads_every_object_and_refuses_damaged_messages_with_the_documented_errors()
    {
        var texts = Seeds.MessageTexts;
        var gz = Seeds.GzipMessages;
        FuzzRunner.Run("message path: gunzip + parse, both games", FuzzScale.Seed(201), FuzzScale.Of(4000),
            (r, i) => r.Next(3) == 0
                ? Mutator.Bytes(r, gz[i % gz.Length])
                : CompressAndDecomperassion.Compress(Mutator.Json(r, texts[i % texts.Length])),
            body =>
            {
                var text = CompressAndDecomperassion.Decompress(body);
                ReadOrRefuse(text, t => Ludo.RequestResponseModel.Response.Parse(t));
                ReadOrRefuse(text, t => SnakeLadder.RequestResponseModel.Response.Parse(t));
            },
            typeof(InvalidDataException), typeof(JsonException));
    }

    public static TheoryData<string> Records => ["Ludo Response", "Snakes and Ladders Response", "Ludo Root_RestApi",
        "Snakes and Ladders Root_RestApi", "LoginResponse", "GameInfo_Response"];

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_readers_read_every_mutated_object_and_refuse_other_text_with_JsonException(string record)
    {
        var (seeds, parse, type) = ReaderOf(record);
        foreach (var seed in seeds) parse(seed); // the seeds themselves are valid

        var figures = FuzzRunner.Run("record reader: " + record, FuzzScale.Seed(300 + record.Length), FuzzScale.Of(3000),
            (r, i) => r.Next(20) == 0 ? RandomText(r) : Mutator.Json(r, seeds[i % seeds.Length]),
            text =>
            {
                var read = ReadOrRefuse(text, parse);
                SameAsTheWholeRecordReader(text, type, read);
            },
            typeof(JsonException));
        Assert.True(figures.Rejected > 0 && figures.Rejected < figures.Inputs,
            $"{figures.Rejected} of {figures.Inputs} refused: the mutations should produce both kinds");
    }

    /// <summary>
    /// Reads a JSON object whatever its values hold, and refuses with a JsonException anything else; an object
    /// that makes more records and list elements than the cap is refused as too large.
    /// </summary>
    static object ReadOrRefuse(string text, Func<string, object> parse)
    {
        bool isObject, tooLarge = false;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            isObject = document.RootElement.ValueKind == JsonValueKind.Object;
            tooLarge = isObject && Values(document.RootElement, inList: false) > FieldJson.MaxValues;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            isObject = false;
        }
        try
        {
            var read = parse(text);
            if (tooLarge) throw new InvalidOperationException("an object of more values than the cap was read");
            return isObject ? read : throw new InvalidOperationException("text that is not a JSON object was read");
        }
        catch (RecordTooLargeException) when (tooLarge)
        {
            throw;
        }
        catch (JsonException e) when (isObject)
        {
            throw new InvalidOperationException("a JSON object was refused: " + e.Message);
        }
    }

    // Objects and list elements, an object in a list counted once.
    static int Values(JsonElement element, bool inList)
    {
        var own = inList || element.ValueKind == JsonValueKind.Object ? 1 : 0;
        return element.ValueKind switch
        {
            JsonValueKind.Object => own + element.EnumerateObject().Sum(p => Values(p.Value, inList: false)),
            JsonValueKind.Array => own + element.EnumerateArray().Sum(e => Values(e, inList: true)),
            _ => own,
        };
    }

    // The whole-record reader is the fast road; where it reads a text, reading field by field must give the same.
    static void SameAsTheWholeRecordReader(string text, Type type, object read)
    {
        object? whole;
        try
        {
            whole = JsonSerializer.Deserialize(text, type, FieldJson.ReadOptions);
        }
        catch (JsonException)
        {
            return;
        }
        var fieldByField = FieldByFieldReader.Read(System.Text.Encoding.UTF8.GetBytes(text), FieldJson.ReadOptions.GetTypeInfo(type));
        var expected = FieldJson.ToJson(whole!);
        if (FieldJson.ToJson(fieldByField) != expected || FieldJson.ToJson(read) != expected)
            throw new InvalidOperationException("reading field by field gave another record than the whole-record reader");
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_text_holding_a_lone_surrogate_is_a_JsonException_like_any_other_malformed_text(string record)
    {
        // page text can hold half a surrogate pair; the reader cannot even turn it into UTF-8
        var (_, parse, _) = ReaderOf(record);
        Assert.Throws<JsonException>(() => parse("{\"playerId\":\"a\ud800b\",\"action\":\"x\ud83c\"}"));
    }

    static (string[] Seeds, Func<string, object> Parse, Type Type) ReaderOf(string record) => record switch
    {
        "Ludo Response" => (Seeds.MessageTexts, t => Ludo.RequestResponseModel.Response.Parse(t), typeof(Ludo.RequestResponseModel.Response)),
        "Snakes and Ladders Response" => (Seeds.MessageTexts, t => SnakeLadder.RequestResponseModel.Response.Parse(t), typeof(SnakeLadder.RequestResponseModel.Response)),
        "Ludo Root_RestApi" => ([Seeds.StillMatching], t => Ludo.Root_RestApi.Root.Parse(t), typeof(Ludo.Root_RestApi.Root)),
        "Snakes and Ladders Root_RestApi" => ([Seeds.StillMatching], t => SnakeLadder.Root_RestApi.Root.Parse(t), typeof(SnakeLadder.Root_RestApi.Root)),
        "LoginResponse" => ([Seeds.LoginResponse], t => ZqCommon_Functions.ToObj_FromJson(t, typeof(LoginResponse)), typeof(LoginResponse)),
        "GameInfo_Response" => ([Seeds.GameInfo], t => GameInfo_Response.Parse(t), typeof(GameInfo_Response)),
        _ => throw new ArgumentOutOfRangeException(nameof(record)),
    };

    static string RandomText(Random r)
    {
        var chars = new char[r.Next(r.Next(10) == 0 ? 20000 : 300)];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = r.Next(4) switch { 0 => (char)r.Next(0x20, 0x7F), 1 => "{}[]\",:"[r.Next(7)], 2 => (char)r.Next(0xD800, 0xE000), _ => (char)r.Next(0, 0x10000) };
        return new string(chars);
    }
}
