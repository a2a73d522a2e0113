using System.Collections;
using Halvora.Engine;
using Halvora.Lobby;

namespace Halvora.SnakeLadder;

/// <summary>The Snakes and Ladders waiting room: its hand-over is a routine, 1 s then the countdown run to its
/// end, which the pump runs on itself so that hiding the waiting room does not stop it.</summary>
public class PlayerJoining
    : PlayerJoiningBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>,
        ISnakeLadderWaitingRoom
{
    public const float HandOverDelay = 1f;

    /// <summary>The start countdown (the timer holder itself), set by the table's composition root.</summary>
    public ISnakeLadderStartCountdown? counterTimer;

    public IEnumerator GameStartEvent(RequestResponseModel.TableModel tableModel)
    {
        Sounds.JoinLoop_Sound(false);
        Sounds.Join_Sound();
        yield return Wait.Seconds(HandOverDelay);
        timerContainer_Obj?.SetActive(true);
        Hide();
        var countdown = counterTimer;
        if (countdown is null)
        {
            Log.Error("The waiting room has no start countdown.");
            yield break;
        }
        yield return countdown.PlayTimer((tableModel.customTimer?.countDown ?? 0) - 1);
    }
}
