using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>
/// No table message comes near a megabyte: a burst of such bodies left the heap grown by hundreds of megabytes,
/// which the collector keeps for later unless told. Once the queue is through, one full collection gives it back,
/// at most once every <see cref="GiveBackEvery"/> seconds.
/// </summary>
public sealed class HugeBodyMemory(ClientLog log)
{
    /// <summary>Seconds between two give-backs of the memory huge bodies left behind.</summary>
    public const double GiveBackEvery = 5;

    double lastGiveBack = double.NegativeInfinity;
    bool pending;

    /// <param name="now">the loop's unscaled time</param>
    /// <param name="hugeBodiesCame">a body over the pooled size was received since the last call</param>
    public void QueueRanDry(double now, bool hugeBodiesCame)
    {
        pending |= hugeBodiesCame;
        if (!pending || now - lastGiveBack < GiveBackEvery)
            return;
        pending = false;
        lastGiveBack = now;
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        log.Info($"inbound: huge messages are through; the heap gave back {(before - after) >> 20} MiB");
    }
}
