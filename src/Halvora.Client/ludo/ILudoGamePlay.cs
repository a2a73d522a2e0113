using System.Collections;
using Halvora.Protocol;

namespace Halvora.Ludo;

// The parts of the Ludo table screen that the message pump drives, beyond what both tables have
// (Halvora.Protocol.ITableBoard and the others).

/// <summary>The Ludo board controller (<c>GamePlay</c>).</summary>
public interface ILudoGamePlay : ITableBoard<RequestResponseModel.Response>
{
    void ShowPoolPrize(RequestResponseModel.Response message, bool show);
    void DiceCallback(RequestResponseModel.Response message);

    /// <summary>Rebuilds a running game; run as a timed routine on the pump.</summary>
    IEnumerator ShowDetailTurn(RequestResponseModel.Response message);

    /// <summary>Hides the board's result view (<c>result_Obj</c>).</summary>
    void HideResult();
}
