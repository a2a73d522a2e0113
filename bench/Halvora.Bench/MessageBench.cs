using System.Text.Json;
using Halvora.Transport;
using M = Halvora.Ludo.RequestResponseModel;

namespace Halvora.Bench;

/// <summary>
/// The road of one server message on the table screen, through the Ludo pump's own delivery and pump run: gzip
/// body inflated and queued, its UTF-8 read into records, records through the dispatch (seat rotation, checks,
/// the board's callback), measured beside a
/// bare System.Text.Json deserialisation of the same text into the same classes (no gzip, none of the
/// field-by-field rules).
/// </summary>
public static class MessageBench
{
    static readonly JsonSerializerOptions Bare = new() { IncludeFields = true };

    public static IEnumerable<Row> Run(string fixtures, int samples, TimeSpan warmUp)
    {
        foreach (var name in TableMessages.Names)
        {
            var body = File.ReadAllBytes(TableMessages.FileOf(fixtures, name));
            var text = CompressAndDecomperassion.Decompress(body);
            var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
            var check = M.Response.Parse(text);
            if (check.responsePacket?.tableModel?.chairs?.Count != 4)
                throw new InvalidDataException(name + ": the fixture does not hold a four-chair table");

            var packet = check.responsePacket!;
            var pump = new PumpRig(packet.playerId, packet.tableId);
            if (pump.Deliver(body) != 0 || pump.Errors.Count > 0)
                throw new InvalidDataException(name + ": the pump did not dispatch the fixture: " + string.Join("; ", pump.Errors));
            // the same message from a server that writes its stamp as null: the whole-record reader refuses it,
            // and it is read again field by field
            var odd = System.Text.Encoding.UTF8.GetBytes(OneValueOfTheWrongKind(text));
            if (M.Response.Parse(odd).action != check.action)
                throw new InvalidDataException(name + ": the odd copy was not read");
            var figures = Harness.Compare(
            [
                ("ours: gunzip + parse + dispatch", () => pump.Deliver(body)),
                ("bare parse", () => JsonSerializer.Deserialize<M.Response>(text, Bare)),
                ("gunzip only", () => Inflated(body)),
                ("parse only", () => M.Response.Parse(utf8)),
                ("parse of the odd copy", () => M.Response.Parse(odd)),
            ], samples, warmUp);
            var (ours, bare, gunzip, parse, oddParse) = (figures[0], figures[1], figures[2], figures[3], figures[4]);

            string label = $"\"{check.action}\" ({body.Length} B gzip, {text.Length} chars)";
            yield return new Row(label + " gunzip + parse + dispatch, median", Us(ours.MedianUs), Us(bare.MedianUs),
                Ratio(ours.MedianUs, bare.MedianUs), "<= 1.5x bare parse");
            yield return new Row(label + " parse alone, median", Us(parse.MedianUs), Us(bare.MedianUs),
                Ratio(parse.MedianUs, bare.MedianUs), $"the rest is gunzip: {Us(gunzip.MedianUs)}");
            yield return new Row(label + " with a null stamp, parse alone (field by field), median", Us(oddParse.MedianUs), Us(bare.MedianUs),
                Ratio(oddParse.MedianUs, bare.MedianUs), "a server's odd value: no aim");
            yield return new Row(label + " gunzip + parse + dispatch, p99", Us(ours.P99Us), Us(bare.P99Us),
                Ratio(ours.P99Us, bare.P99Us), "<= 1.5x bare parse");
            yield return new Row(label + " allocated per message", Kb(ours.BytesPerCall), Kb(bare.BytesPerCall),
                Ratio(ours.BytesPerCall, bare.BytesPerCall), $"the records alone (gunzip: {Kb(gunzip.BytesPerCall)})");
        }
    }

    static string OneValueOfTheWrongKind(string text)
    {
        var at = text.IndexOf("\"timeStamp\":", StringComparison.Ordinal) + "\"timeStamp\":".Length;
        var end = text.IndexOfAny([',', '}'], at);
        return text[..at] + "null" + text[end..];
    }

    static int Inflated(byte[] body)
    {
        using var inflated = CompressAndDecomperassion.Inflate(body);
        return inflated.Utf8.Length;
    }

    static string Us(double us) => Harness.F(us, 1) + " us";
    static string Kb(double bytes) => Harness.F(bytes / 1024, 1) + " KB";
    static string Ratio(double a, double b) => Harness.F(a / b) + "x";
}
