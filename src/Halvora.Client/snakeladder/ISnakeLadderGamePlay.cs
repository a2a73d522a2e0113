using System.Collections;
using Halvora.Protocol;

namespace Halvora.SnakeLadder;

// The parts of the Snakes and Ladders table screen that the message pump drives, beyond what both tables have
// (Halvora.Protocol.ITableBoard and the others). On this table an "InfoMessage" only plays the message sound,
// and the missed-move pass does nothing: a missed move only rotates the seats.

/// <summary>The Snakes and Ladders board controller (<c>GamePlay</c>).</summary>
public interface ISnakeLadderGamePlay : ITableBoard<RequestResponseModel.Response>
{
    void DiceTurnCallback(RequestResponseModel.Response message);
    void DiceRolledCallback(RequestResponseModel.Response message);
}
