using System.Collections;

namespace Halvora.SnakeLadder;

// The parts of the Snakes and Ladders table screen that the message pump drives.

/// <summary>The Snakes and Ladders board controller (<c>GamePlay</c>).</summary>
public interface ISnakeLadderGamePlay
{
    /// <summary>An "InfoMessage": this table only plays the message sound.</summary>
    void MessageCallback(RequestResponseModel.Response message);

    /// <summary>Does nothing on this table: a missed move only rotates the seats.</summary>
    void _TokenPlayedCallback(RequestResponseModel.Response message);
    void SeatLeavedCallback(RequestResponseModel.Response message);
    void SeatTakenCallback(RequestResponseModel.Response message);
    void TokenTurnCallback(RequestResponseModel.Response message);
    void GameStartCallback(RequestResponseModel.Response message);
    void DiceTurnCallback(RequestResponseModel.Response message);
    void WaitingForGameCallback(RequestResponseModel.Response message);
    void ResultCallback(RequestResponseModel.Response message);
    void TokenPlayedCallback(RequestResponseModel.Response message);
    void TakeSeatCallback(RequestResponseModel.Response message);
    void DiceRolledCallback(RequestResponseModel.Response message);
    void TableDetailCallback(RequestResponseModel.Response message);
}

/// <summary>The Snakes and Ladders waiting room (<c>PlayerJoining</c>).</summary>
public interface ISnakeLadderWaitingRoom
{
    void Show();
    void ShowAndEnable();
    void Hide();
    void ShowData(RequestResponseModel.Response response);
    void ShowTemplateData(RequestResponseModel.Response message);

    /// <summary>The hand-over to the start countdown; the caller runs it to its end on its own component.</summary>
    IEnumerator GameStartEvent(RequestResponseModel.TableModel tableModel);
}

/// <summary>The Snakes and Ladders start countdown.</summary>
public interface ISnakeLadderStartCountdown
{
    IEnumerator PlayTimer(int countDown);
}

/// <summary>The holder of the turn notices (<c>AlertMessaging</c>).</summary>
public interface ISnakeLadderTurnNotices
{
    void ShowData_Skip(RequestResponseModel.TableDetailResponse packet);
    void ShowData_Six();
}
