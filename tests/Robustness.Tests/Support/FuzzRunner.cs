using System.Diagnostics;
using System.Globalization;

namespace Robustness.Tests.Support;

/// <summary>What one check saw: inputs fed, how many were refused with the documented error, the slowest
/// input and the largest managed heap while it ran.</summary>
public sealed record FuzzFigures(string Check, int Inputs, int Rejected, TimeSpan Slowest, long PeakHeapBytes, long MostAllocatedByOneInput);

/// <summary>
/// Feeds generated inputs to a decoder on a worker thread under a watchdog: an input that runs past the
/// time limit, an exception of a type the decoder does not document, or a heap that keeps growing fails
/// the check and names the input (check seed and index), so it can be replayed.
/// </summary>
public static class FuzzRunner
{
    public static readonly TimeSpan PerInputLimit = TimeSpan.FromSeconds(5);

    /// <summary>No single input may make the decoder allocate more than this (the largest body is 16 MB).</summary>
    public const long PerInputAllocationLimit = 256L << 20;

    /// <summary>The process heap may not pass this while a check runs (other checks run beside it).</summary>
    public const long HeapLimit = 2L << 30;

    public static FuzzFigures Run<TInput>(string check, int seed, int count, Func<Random, int, TInput> make,
        Action<TInput> decode, params Type[] documented)
    {
        var random = new Random(seed);
        int current = -1, rejected = 0;
        long startedAt = 0, slowestTicks = 0, peakHeap = GC.GetTotalMemory(false), mostAllocated = 0;
        string? fault = null;
        var done = new ManualResetEventSlim();

        var worker = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < count && fault is null; i++)
                {
                    var input = make(random, i);
                    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
                    Volatile.Write(ref current, i);
                    try
                    {
                        decode(input);
                    }
                    catch (Exception e) when (documented.Any(t => t.IsInstanceOfType(e)))
                    {
                        rejected++;
                    }
                    catch (Exception e)
                    {
                        fault = $"{check}: input {i} (seed {seed}) threw {e.GetType().FullName}: {e.Message}\n{e.StackTrace}";
                    }
                    long took = Stopwatch.GetTimestamp() - Volatile.Read(ref startedAt);
                    Volatile.Write(ref current, -1);
                    slowestTicks = Math.Max(slowestTicks, took);
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    mostAllocated = Math.Max(mostAllocated, allocated);
                    if (allocated > PerInputAllocationLimit)
                        fault ??= $"{check}: input {i} (seed {seed}) allocated {allocated >> 20} MB";
                    if ((i & 127) == 0)
                    {
                        long heap = GC.GetTotalMemory(false);
                        peakHeap = Math.Max(peakHeap, heap);
                        if (heap > HeapLimit) fault ??= $"{check}: the heap reached {heap >> 20} MB by input {i} (seed {seed})";
                    }
                }
            }
            catch (Exception e)
            {
                fault ??= $"{check}: making input {Volatile.Read(ref current) + 1} (seed {seed}) failed: {e}";
            }
            finally
            {
                done.Set();
            }
        }, maxStackSize: 16 << 20)
        { IsBackground = true, Name = "fuzz " + check };
        worker.Start();

        while (!done.Wait(50))
        {
            int i = Volatile.Read(ref current);
            long started = Volatile.Read(ref startedAt);
            if (i >= 0 && Stopwatch.GetElapsedTime(started) > PerInputLimit)
                Assert.Fail($"{check}: input {i} (seed {seed}) ran for more than {PerInputLimit.TotalSeconds} s (a hang)");
        }
        if (fault is not null) Assert.Fail(fault);

        var figures = new FuzzFigures(check, count, rejected, TimeSpan.FromTicks((long)(slowestTicks * (double)TimeSpan.TicksPerSecond / Stopwatch.Frequency)), peakHeap, mostAllocated);
        Report(figures);
        return figures;
    }

    static readonly Lock ReportLock = new();

    /// <summary>bench/run.sh --full collects these lines into its reliability table.</summary>
    public static void Report(FuzzFigures f)
    {
        var path = System.Environment.GetEnvironmentVariable("HALVORA_ROBUSTNESS_REPORT");
        if (string.IsNullOrEmpty(path)) return;
        var line = string.Join('\t', f.Check, f.Inputs.ToString(CultureInfo.InvariantCulture),
            f.Rejected.ToString(CultureInfo.InvariantCulture),
            f.Slowest.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture) + " ms",
            (f.PeakHeapBytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB");
        lock (ReportLock) File.AppendAllText(path, line + "\n");
    }
}
