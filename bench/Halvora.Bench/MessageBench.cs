using System.Text.Json;
using Halvora.Transport;
using M = Halvora.Ludo.RequestResponseModel;

namespace Halvora.Bench;

/// <summary>
/// The road of one server message on the table screen: gzip body to text, text to records, records through the
/// Ludo pump's dispatch (seat rotation, checks, the board's callback), measured beside a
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
            var check = M.Response.Parse(text);
            if (check.responsePacket?.tableModel?.chairs?.Count != 4)
                throw new InvalidDataException(name + ": the fixture does not hold a four-chair table");

            var packet = check.responsePacket!;
            var pump = new PumpRig(packet.playerId, packet.tableId);
            pump.Dispatch(M.Response.Parse(text));
            var figures = Harness.Compare(
            [
                ("ours: gunzip + parse + dispatch", () => pump.Dispatch(M.Response.Parse(CompressAndDecomperassion.Decompress(body)))),
                ("bare parse", () => JsonSerializer.Deserialize<M.Response>(text, Bare)),
                ("gunzip only", () => CompressAndDecomperassion.Decompress(body)),
                ("parse only", () => M.Response.Parse(text)),
            ], samples, warmUp);
            var (ours, bare, gunzip, parse) = (figures[0], figures[1], figures[2], figures[3]);

            string label = $"\"{check.action}\" ({body.Length} B gzip, {text.Length} chars)";
            yield return new Row(label + " gunzip + parse + dispatch, median", Us(ours.MedianUs), Us(bare.MedianUs),
                Ratio(ours.MedianUs, bare.MedianUs), "<= 1.5x bare parse");
            yield return new Row(label + " parse alone, median", Us(parse.MedianUs), Us(bare.MedianUs),
                Ratio(parse.MedianUs, bare.MedianUs), $"the rest is gunzip: {Us(gunzip.MedianUs)}");
            yield return new Row(label + " gunzip + parse + dispatch, p99", Us(ours.P99Us), Us(bare.P99Us),
                Ratio(ours.P99Us, bare.P99Us), "<= 1.5x bare parse");
            yield return new Row(label + " allocated per message", Kb(ours.BytesPerCall), Kb(bare.BytesPerCall),
                Ratio(ours.BytesPerCall, bare.BytesPerCall), $"records + the text ({Kb(gunzip.BytesPerCall)})");
        }
    }

    static string Us(double us) => Harness.F(us, 1) + " us";
    static string Kb(double bytes) => Harness.F(bytes / 1024, 1) + " KB";
    static string Ratio(double a, double b) => Harness.F(a / b) + "x";
}
