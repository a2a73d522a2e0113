/*
 * Pins down how an unreadable message body fails. Each bad body takes two roads, one through a
 * decompressed string and one through the inflated UTF-8 bytes, and both must end in the same
 * exception type and the same message. Further tests cover the length limit and keep the unread
 * text out of the error.
 */
using System.Text;
using System.Text.Json;
using Halvora.Transport;
using LudoModel = Halvora.Ludo.RequestResponseModel;

namespace Halvora.Client.Tests.Protocol;

/// <summary>What a broker body goes through before dispatch: inflate, then read the envelope.</summary>
public class BadInputTests
{
    static LudoModel.Response Read(byte[] body) => LudoModel.Response.Parse(CompressAndDecomperassion.Decompress(body));

    // The pump's road: the inflated bytes read without making the text.
    static LudoModel.Response ReadBytes(byte[] body)
    {
        // The bytes belong to the inflated buffer, which is released on return, so parsing has to
        // finish inside this scope.
        using var inflated = CompressAndDecomperassion.Inflate(body);
        return LudoModel.Response.Parse(inflated.Utf8);
    }

    /// <summary>
    /// Wraps the text in real gzip, so a failure comes from reading the JSON and not from inflating
    /// it.
    /// </summary>
    static byte[] Gz(string text) => CompressAndDecomperassion.Compress(text);

    // Values of the wrong kind are read field by field (RecordReadingTests); these are what stays an error.
    public static TheoryData<string, byte[], Type, string> BadBodies() => new()
    {
        { "plain json", Encoding.UTF8.GetBytes("""{"action":"Ping"}"""), typeof(InvalidDataException), "not a gzip" },
        { "random bytes", [0x1f, 0x8b, .. Enumerable.Range(0, 40).Select(i => (byte)(i * 37))], typeof(InvalidDataException), "" },
        { "gzip of text", Gz("hello there"), typeof(JsonException), "" },
        { "gzip of cut json", Gz("""{"action":"TableDetail","responsePacket":{"tableId":"""), typeof(JsonException), "" },
        { "json null", Gz("null"), typeof(JsonException), "null" },
        { "json array", Gz("""[{"action":"Ping"}]"""), typeof(JsonException), "Path: $" },
        { "a number", Gz("12"), typeof(JsonException), "Path: $" },
        { "a string", Gz("\"{\\\"action\\\":\\\"Ping\\\"}\""), typeof(JsonException), "Path: $" },
        { "two records", Gz("""{"action":"Ping"}{"action":"Ping"}"""), typeof(JsonException), "" },
        { "a bad literal inside", Gz("""{"action":"Ping","success":yes}"""), typeof(JsonException), "BytePositionInLine" },
        { "nesting too deep", Gz("""{"x":""" + new string('[', 200) + new string(']', 200) + "}"), typeof(JsonException), "depth" },
        { "nesting too deep in a field", Gz("""{"responsePacket":{"tableModel":""" + new string('[', 200) + new string(']', 200) + "}}"), typeof(JsonException), "depth" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_bad_body_gives_a_clear_error(string _, byte[] body, Type expected, string mentioned)
    {
        // Record.Exception returns null when nothing is thrown, which is why the null check comes
        // before the message is read.
        var error = Record.Exception(() => Read(body));
        var fromBytes = Record.Exception(() => ReadBytes(body));

        Assert.NotNull(error);
        // IsType wants the exact class: an exception derived from JsonException would fail here.
        Assert.IsType(expected, error);
        Assert.Contains(mentioned, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.IsType(expected, fromBytes);
        // Comparing whole messages also compares any position they mention, so the two readers
        // must agree on where the input went wrong.
        Assert.Equal(error.Message, fromBytes!.Message);
    }

    [Fact]
    public void A_text_longer_than_any_message_is_refused_before_reading()
    {
        // The wrapper adds 14 characters to a value already at the limit. The JSON is otherwise
        // valid, so only its length can cause the refusal; being plain ASCII, it has as many bytes
        // as characters.
        var huge = "{\"message\":\"" + new string('a', ProtocolJsonLimit) + "\"}";

        var error = Assert.Throws<JsonException>(() => LudoModel.Response.Parse(huge));
        var fromBytes = Assert.Throws<JsonException>(() => LudoModel.Response.Parse(Encoding.UTF8.GetBytes(huge)));
        Assert.Contains("too long", error.Message);
        Assert.Equal(error.Message, fromBytes.Message);
    }

    [Fact]
    public void An_error_does_not_repeat_the_text_it_could_not_read()
    {
        // The value has no quotes, so reading breaks right at the secret field, where an error
        // message would be most likely to quote it. The inner exception must be null too, because
        // logging an exception prints its inner ones as well.
        var error = Assert.Throws<JsonException>(() =>
            LudoModel.Response.Parse("""{"responsePacket":{"secretKey":sk-live-7f3a9}}"""));

        Assert.DoesNotContain("sk-live", error.Message);
        Assert.Null(error.InnerException);
    }

    /// <summary>
    /// Taken from the protocol code, so the test follows when the limit changes.
    /// </summary>
    const int ProtocolJsonLimit = Halvora.Protocol.ProtocolJson.MaxTextLength;
}
