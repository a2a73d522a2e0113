/*
 * Adds two countdown starts: LudoDispatch uses the first for live messages, the second for table
 * details.
 */
using Halvora.Protocol;

namespace Halvora.Ludo;

/// <summary>The Ludo waiting room (<c>PlayerJoining</c>).</summary>
public interface ILudoWaitingRoom : ITableWaitingRoom<RequestResponseModel.Response>
{
    void GameStartEvent(int countDown, string potPrize);
    void GameStartEvent_(int countDown, string potPrize);
}
