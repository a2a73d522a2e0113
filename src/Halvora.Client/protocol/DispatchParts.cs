using System.Collections;
using System.Globalization;
using Halvora.Session;
using Halvora.Table;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;
using Texts = Halvora.Protocol.ServerManager.Message_Action;

namespace Halvora.Protocol;

/// <summary>What every table's dispatch works with beside its own board, waiting room and notices.</summary>
public sealed record DispatchParts(
    TableServices Services,
    TableLog Log,
    ILoadingOverlay Loading,
    TableSubscription Subscription,
    ServerSilenceWatch Silence,
    Action<IEnumerator> StartRoutine);
