/*
 * Times several callables side by side and reduces each one's samples to a median, a 99th
 * percentile and the bytes it allocates per call. Compare works in three phases: a timed warm-up,
 * timed blocks taken from each variant in turn, then a separate allocation pass. The samples are
 * sorted in that last phase, because Percentile reads by rank and relies on ascending order.
 */
using System.Diagnostics;
using System.Globalization;

namespace Halvora.Bench;

/// <summary>Per-call timings of several variants measured in alternating blocks, so that whatever else the
/// machine does at the time falls on all of them alike.</summary>
public static class Harness
{
    public sealed record Figures(string Name, double MedianUs, double P99Us, double BytesPerCall);

    public static Figures[] Compare(IReadOnlyList<(string Name, Func<object?> Call)> variants, int samples, TimeSpan warmUp)
    {
        // Warm up long enough for the tiered compiler to reach its optimised code for every variant.
        var until = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        // The deadline is checked only between full rounds, so each variant gets the same number
        // of warm-up calls and the phase may overrun.
        while (Stopwatch.GetTimestamp() < until)
            foreach (var (_, call) in variants)
                for (int i = 0; i < 50; i++) GC.KeepAlive(call());

        var times = variants.Select(_ => new List<double>(samples)).ToArray();
        const int block = 500;
        // The sample count is rounded up to whole blocks: 1200 asked for gives 1500 per variant.
        for (int done = 0; done < samples; done += block)
        {
            for (int v = 0; v < variants.Count; v++)
            {
                var call = variants[v].Call;
                for (int i = 0; i < block; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    var result = call();
                    long end = Stopwatch.GetTimestamp();
                    GC.KeepAlive(result);
                    // Multiplying by 1e6 first makes this floating-point: 25 ticks at 10,000,000
                    // per second give 2.5.
                    times[v].Add((end - start) * 1e6 / Stopwatch.Frequency);
                }
            }
        }

        var figures = new Figures[variants.Count];
        for (int v = 0; v < variants.Count; v++)
        {
            var call = variants[v].Call;
            const int allocCalls = 1000;
            // Counts the calling thread only, so work a variant hands to other threads is missing
            // from the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < allocCalls; i++) GC.KeepAlive(call());
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)allocCalls;
            times[v].Sort();
            figures[v] = new Figures(variants[v].Name, Percentile(times[v], 0.50), Percentile(times[v], 0.99), bytes);
        }
        return figures;
    }

    public static double Percentile(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return double.NaN;
        // Nearest rank, without interpolation: four values at 0.5 give index 1, the lower middle
        // one. The clamp covers q = 0, whose rank is -1.
        var rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return Percentile(sorted, 0.5);
    }

    public static string F(double value, int decimals = 2) => value.ToString("F" + decimals, CultureInfo.InvariantCulture);
}

/// <summary>One line of the result table, printed tab-separated after "ROW" for bench/run.sh.</summary>
public sealed record Row(string Figure, string Ours, string Anchor, string Ratio, string Aim)
{
    public static Row NotYet(string figure, string anchor, string aim, string why) =>
        new(figure, "not yet measured", anchor, "-", aim + " (" + why + ")");

    public void Print() => Console.WriteLine(string.Join('\t', "ROW", Figure, Ours, Anchor, Ratio, Aim));
}
