using System.Collections;
using Halvora.Table;

namespace Halvora.Protocol;

/// <summary>What every table's dispatch works with beside its own board, waiting room and notices.</summary>
public sealed record DispatchParts(
    TableServices Services,
    TableLog Log,
    ILoadingOverlay Loading,
    TableSubscription Subscription,
    ServerSilenceWatch Silence,
    Action<IEnumerator> StartRoutine);
