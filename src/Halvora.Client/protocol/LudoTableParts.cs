using System.Collections;

namespace Halvora.Ludo;

// The parts of the Ludo table screen that the message pump drives. The board, the waiting room,
// the start countdown, the turn notices and the loading overlay implement these; the pump only
// sees the interfaces, so each side can be tested alone.

/// <summary>The Ludo board controller (<c>GamePlay</c>).</summary>
public interface ILudoGamePlay
{
    void MessageCallback(RequestResponseModel.Response message);
    void _TokenPlayedCallback(RequestResponseModel.Response message);
    void SeatLeavedCallback(RequestResponseModel.Response message);
    void SeatTakenCallback(RequestResponseModel.Response message);
    void TokenTurnCallback(RequestResponseModel.Response message);
    void GameStartCallback(RequestResponseModel.Response message);
    void WaitingForGameCallback(RequestResponseModel.Response message);
    void ShowPoolPrize(RequestResponseModel.Response message, bool show);
    void DiceCallback(RequestResponseModel.Response message);
    void ResultCallback(RequestResponseModel.Response message);
    void TokenPlayedCallback(RequestResponseModel.Response message);
    void TakeSeatCallback(RequestResponseModel.Response message);
    void TableDetailCallback(RequestResponseModel.Response message);

    /// <summary>Rebuilds a running game; run as a timed routine on the pump.</summary>
    IEnumerator ShowDetailTurn(RequestResponseModel.Response message);

    /// <summary>Hides the board's result view (<c>result_Obj</c>).</summary>
    void HideResult();
}

/// <summary>The Ludo waiting room (<c>PlayerJoining</c>).</summary>
public interface ILudoWaitingRoom
{
    /// <summary>Makes the waiting room's object visible.</summary>
    void Show();

    /// <summary>Makes it visible and switches its component on.</summary>
    void ShowAndEnable();

    void Hide();
    void ShowData(RequestResponseModel.Response response);
    void ShowTemplateData(RequestResponseModel.Response message);
    void GameStartEvent(int countDown, string potPrize);
    void GameStartEvent_(int countDown, string potPrize);
}

/// <summary>The Ludo start countdown held by the waiting room's timer holder.</summary>
public interface ILudoStartCountdown
{
    void Show_CounterTimer_(int countDown, string potPrize);
}

/// <summary>The holder of the turn notices (<c>AlertMessaging</c>).</summary>
public interface ILudoTurnNotices
{
    void ShowData_Skip(RequestResponseModel.TableDetailResponse packet);
    void ShowData_Six();
}
