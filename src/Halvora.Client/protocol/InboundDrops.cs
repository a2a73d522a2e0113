using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>
/// Counts the bodies the table drops at receipt (any thread) and tells the log about them in one counted line at a
/// time (main thread): at the first drop after a quiet spell, then at most once every <see cref="Every"/> seconds
/// while drops go on. A flood of junk costs the log a line a second, not a line a body.
/// </summary>
public sealed class InboundDrops
{
    public const double Every = 1.0;

    public enum Reason { NotGzip, NotJsonObject, TooManyRecords, OverTheCap }

    static readonly string[] Descriptions = ["not gzip", "not a JSON object", $"with over {FieldJson.MaxValues} records", "over the inbound queue's cap"];

    readonly long[] counts = new long[Descriptions.Length];
    readonly long[] told = new long[Descriptions.Length];
    double lastLine = double.NegativeInfinity;

    public void Add(Reason reason, int count = 1) => Interlocked.Add(ref counts[(int)reason], count);

    public long Total(Reason reason) => Interlocked.Read(ref counts[(int)reason]);

    /// <summary>Writes the counted line when drops came since the last one and it is time; true when it wrote.</summary>
    public bool Report(double now, ClientLog log)
    {
        if (now - lastLine < Every)
            return false;
        var parts = new List<string>();
        long all = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            var total = Interlocked.Read(ref counts[i]);
            all += total;
            if (total > told[i])
                parts.Add($"{total - told[i]} {Descriptions[i]}");
            told[i] = total;
        }
        if (parts.Count == 0)
            return false;
        lastLine = now;
        log.Error($"Inbound messages dropped: {string.Join(", ", parts)} ({all} since the table opened).");
        return true;
    }
}
