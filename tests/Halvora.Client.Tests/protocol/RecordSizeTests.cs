/*
 * Checks that parsing a Ludo or Snakes and Ladders response stops at a fixed number of records and
 * list elements. A theory builds JSON shapes that spend the allowance in different places and
 * parses each from text and from bytes, once at the cap and once a single value past it. Other
 * tests check that punctuation inside texts is not counted, that the error quotes none of the
 * message, and that refusing or reading costs little memory.
 */
using System.Text;
using Halvora.Session;
using LudoModel = Halvora.Ludo.RequestResponseModel;
using SnakeLadderModel = Halvora.SnakeLadder.RequestResponseModel;

namespace Halvora.Client.Tests.Protocol;

/// <summary>What one message may make: a bounded number of records and list elements, whatever its text.</summary>
public class RecordSizeTests
{
    const int Cap = FieldJson.MaxValues;

    /// <summary>
    /// A count of zero gives an empty string, so the surrounding brackets then hold an empty list.
    /// </summary>
    static string Repeat(string value, int count) => string.Join(",", Enumerable.Repeat(value, count));

    // Each shape makes exactly `values` records and list elements; `stamp` is a valid one or a null, which
    // sends the text down the field-by-field road.
    public static TheoryData<string, Func<int, string, string>, Func<LudoModel.Response, int>> Shapes => new()
    {
        {
            "empty chairs",
            (values, stamp) => Head(stamp) + "\"responsePacket\":{\"tableModel\":{\"chairs\":[" + Repeat("{}", values - 3) + "]}}}",
            r => r.responsePacket!.tableModel!.chairs!.Count
        },
        {
            "a long move path",
            (values, stamp) => Head(stamp) + "\"responsePacket\":{\"tableModel\":{\"chairs\":[{\"tokenList\":[{\"positionMovement\":["
                + Repeat("7", values - 5) + "]}]}]}}}",
            r => r.responsePacket!.tableModel!.chairs![0].tokenList![0].positionMovement!.Count
        },
        {
            "nulls in a rules list",
            (values, stamp) => Head(stamp) + "\"responsePacket\":{\"tableModel\":{\"tableConfig\":{\"rules\":[" + Repeat("null", values - 4) + "]}}}}",
            r => r.responsePacket!.tableModel!.tableConfig!.rules!.Count
        },
        {
            "a list of texts",
            (values, stamp) => Head(stamp) + "\"listOfErrors\":[" + Repeat("\"\"", values - 1) + "]}",
            r => r.listOfErrors!.Count
        },
        {
            "one key again and again",
            (values, stamp) => Head(stamp) + Repeat("\"responsePacket\":{\"chairId\":1}", values - 1) + "}",
            r => r.responsePacket!.chairId
        },
        {
            "records under an unknown key",
            (values, stamp) => Head(stamp) + "\"unknown\":[" + Repeat("{}", values - 1) + "]}",
            r => 1
        },
    };

    /// <summary>
    /// Leaves the root object open after a comma, so each shape has to add a member and the closing
    /// brace. The root counts as one value: a list of texts therefore takes values - 1 elements,
    /// and empty chairs take values - 3, after the root, responsePacket and tableModel.
    /// </summary>
    static string Head(string stamp) => "{\"timeStamp\":" + stamp + ",";

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_message_reads_up_to_the_cap_and_is_refused_past_it_on_every_road(string shape,
        Func<int, string, string> make, Func<LudoModel.Response, int> readBack)
    {
        foreach (var stamp in new[] { "5", "null" })
        {
            var fits = make(Cap, stamp);
            var text = LudoModel.Response.Parse(fits);
            Assert.Equal(readBack(text), readBack(LudoModel.Response.Parse(Encoding.UTF8.GetBytes(fits))));
            // Without this, two parses that both lost the content would still agree. For the
            // unknown key the reader returns a constant 1, so there only the absence of an
            // exception counts.
            Assert.True(readBack(text) > 0, shape);
            SnakeLadderModel.Response.Parse(Encoding.UTF8.GetBytes(fits));

            // One value more is the smallest excess, which pins the limit exactly: Cap passes and
            // Cap + 1 throws.
            var over = make(Cap + 1, stamp);
            Assert.Throws<RecordTooLargeException>(() => LudoModel.Response.Parse(over));
            Assert.Throws<RecordTooLargeException>(() => LudoModel.Response.Parse(Encoding.UTF8.GetBytes(over)));
            Assert.Throws<RecordTooLargeException>(() => SnakeLadderModel.Response.Parse(Encoding.UTF8.GetBytes(over)));
        }
    }

    [Fact]
    public void Braces_commas_and_brackets_inside_texts_are_not_values()
    {
        // The escaped quote sits between the braces and the commas, so a counter that took it for
        // the end of the text would count the commas after it as separators. The real values are
        // three: the root and two list elements.
        var busy = new string('{', Cap) + "[\\\",]" + new string(',', Cap);
        var message = LudoModel.Response.Parse("{\"message\":\"" + busy + "\",\"listOfErrors\":[\"" + busy + "\",\"[],{}\"]}");

        Assert.Equal(2, message.listOfErrors!.Count);
        Assert.StartsWith("{{{", message.message);
    }

    [Fact]
    public void A_refusal_names_the_record_and_the_cap_and_quotes_nothing()
    {
        // Cap texts and the root make Cap + 1 values, so the message is refused by one.
        var error = Assert.Throws<RecordTooLargeException>(() =>
            LudoModel.Response.Parse("{\"secretKey\":\"sk-live-1\",\"listOfErrors\":[" + Repeat("\"sk-live-1\"", Cap) + "]}"));

        Assert.Contains(Cap.ToString(), error.Message);
        Assert.Contains("Response", error.Message);
        Assert.DoesNotContain("sk-live", error.Message);
    }

    public static TheoryData<string, bool> Games => new() { { "Ludo", true }, { "Snakes and Ladders", false } };

    [Theory]
    [MemberData(nameof(Games))]
    public void One_message_costs_a_bounded_amount_of_memory_however_its_text_is_made(string game, bool ludo)
    {
        Func<byte[], object> parse = ludo ? b => LudoModel.Response.Parse(b) : b => SnakeLadderModel.Response.Parse(b);
        static byte[] Chairs(int count) => Encoding.UTF8.GetBytes(
            "{\"action\":\"TableDetail\",\"timeStamp\":5,\"responsePacket\":{\"tableId\":\"T100\",\"tableModel\":{\"chairs\":["
            + Repeat("{}", count) + "]}}}");
        // 16 MiB of empty chairs (about 16 KB of gzip) read as over 500 MiB of records
        var hostile = Chairs((16 << 20) / 3 - 40);
        // Three records enclose the chairs, so Cap - 3 chairs land exactly on the cap.
        var atTheCap = Chairs(Cap - 3);
        parse(atTheCap); // warm-up: types, converters and caches

        // The message bytes were built beforehand, so the measurement covers the parse and the
        // assertion around it, not the 16 MiB input.
        var refused = Allocated(() => Assert.ThrowsAny<RecordTooLargeException>(() => parse(hostile)));
        var read = Allocated(() => parse(atTheCap));

        Assert.True(refused < 64 << 10, $"{game}: {refused >> 10} KiB allocated to refuse 16 MiB of empty chairs");
        Assert.True(read < 4 << 20, $"{game}: {read >> 10} KiB allocated to read {Cap - 3} empty chairs");
    }

    /// <summary>
    /// The counter is per thread and only grows, whatever the collector frees; work that an action
    /// moved to another thread would go uncounted.
    /// </summary>
    static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
