using System.Collections;
using Halvora.Protocol;

namespace Halvora.SnakeLadder;

/// <summary>The Snakes and Ladders waiting room (<c>PlayerJoining</c>).</summary>
public interface ISnakeLadderWaitingRoom : ITableWaitingRoom<RequestResponseModel.Response>
{
    /// <summary>The hand-over to the start countdown; the caller runs it to its end on its own component.</summary>
    IEnumerator GameStartEvent(RequestResponseModel.TableModel tableModel);
}
