using Halvora.Lobby;

namespace Halvora.Ludo;

/// <summary>The Ludo waiting room: hands over to the start countdown with the pot text, 1.5 s after a
/// "WaitingForGame" and 0.1 s after table details of a game about to start or running.</summary>
public class PlayerJoining
    : PlayerJoiningBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>,
        ILudoWaitingRoom
{
    public const float HandOverDelay = 1.5f;
    public const float HandOverDelayForRunningTable = 0.1f;

    /// <summary>Pot text handed to the countdown.</summary>
    public string potPrize = "";

    /// <summary>Seconds handed to the countdown.</summary>
    public int countDown;

    /// <summary>The start countdown (in the timer holder), set by the table's composition root.</summary>
    public ILudoStartCountdown? counterTimer;

    public void GameStartEvent(int countDown, string potPrize)
    {
        BeginHandOver(countDown, potPrize);
        Invoke(FirstWork, HandOverDelay);
    }

    public void GameStartEvent_(int countDown, string potPrize)
    {
        BeginHandOver(countDown, potPrize);
        Invoke(FirstWork_, HandOverDelayForRunningTable);
    }

    public void FirstWork() => HandOver();

    public void FirstWork_() => HandOver();

    protected override void OnTableShown(RequestResponseModel.TableModel model) =>
        potPrize = PrizeText(model.gamePoolPrize);

    void BeginHandOver(int seconds, string pot)
    {
        Sounds.JoinLoop_Sound(false);
        Sounds.Join_Sound();
        countDown = seconds;
        potPrize = pot;
    }

    void HandOver()
    {
        timerContainer_Obj?.SetActive(true);
        Hide();
        var countdown = counterTimer;
        if (countdown is null)
        {
            Log.Error("The waiting room has no start countdown.");
            return;
        }
        countdown.Show_CounterTimer_(countDown - 1, potPrize);
    }
}
