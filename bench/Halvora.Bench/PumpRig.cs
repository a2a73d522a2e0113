using System.Collections;
using Halvora.Client.Tests.TestSupport;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Table;
using Halvora.Transport;
using M = Halvora.Ludo.RequestResponseModel;

namespace Halvora.Bench;

/// <summary>The Ludo message pump in a table scene whose board, waiting room and broker do nothing, so that
/// what is measured is the pump's own dispatch: seat rotation, checks and the call into the board.</summary>
public sealed class PumpRig
{
    readonly GamePlayCommunication pump;

    /// <summary>Error lines of the pump; a body that fails to dispatch shows here.</summary>
    public List<string> Errors { get; } = [];

    public PumpRig(string ownPlayerId, string tableId)
    {
        var loop = new FrameLoop(new ManualClock());
        loop.Scenes.Register("Table", _ => { });
        var scene = loop.Scenes.LoadSceneNow("Table").Root;
        var session = new SessionState
        {
            gameInfo_responnse = new GameInfo_Response { playerId = ownPlayerId, tableId = tableId },
            tableId = tableId,
        };
        var log = new ClientLog(() => false, _ => { }, line => Errors.Add(line));
        TestTables.Host(scene, TestTables.Services(session, requests: new GamePlayRequest(session, _ => { }, () => { }, log), log: log));
        pump = new Node("Pump", scene).Add(new GamePlayCommunication
        {
            gamePlay = new Node("Board", scene).Add(new NullBoard()),
            playerJoining = new Node("Room", scene).Add(new NullRoom()),
            MessageBox_Obj = new NullNotices(),
            sessionID_Text = new Node("Session", scene).Add(new Label()),
            LoadingObj = new NullOverlay(),
            networkIndicator = new NullIndicator(),
            Rest = new NullRest(),
        });
    }

    public M.Response Dispatch(M.Response message)
    {
        pump.Response(message, false);
        return message;
    }

    /// <summary>
    /// One broker body the way the table screen takes it: inflated and queued on delivery, then read and
    /// dispatched by one run of the pump. The last time stamp is forgotten first, so the same body counts
    /// as new every time.
    /// </summary>
    public int Deliver(byte[] body)
    {
        pump.oldTimeStamp = long.MinValue;
        pump.Receiver.Deliver(body, "bench");
        pump.HandelMessage();
        return pump.QueuedCount;
    }

    sealed class NullBoard : Component, ILudoGamePlay
    {
        public void MessageCallback(M.Response message) { }
        public void _TokenPlayedCallback(M.Response message) { }
        public void SeatLeavedCallback(M.Response message) { }
        public void SeatTakenCallback(M.Response message) { }
        public void TokenTurnCallback(M.Response message) { }
        public void GameStartCallback(M.Response message) { }
        public void WaitingForGameCallback(M.Response message) { }
        public void ShowPoolPrize(M.Response message, bool show) { }
        public void DiceCallback(M.Response message) { }
        public void ResultCallback(M.Response message) { }
        public void TokenPlayedCallback(M.Response message) { }
        public void TakeSeatCallback(M.Response message) { }
        public void TableDetailCallback(M.Response message) { }
        public IEnumerator ShowDetailTurn(M.Response message) { yield break; }
        public void HideResult() { }
    }

    sealed class NullRoom : Component, ILudoWaitingRoom
    {
        public void Show() { }
        public void ShowAndEnable() { }
        public void Hide() { }
        public void ShowData(M.Response response) { }
        public void ShowTemplateData(M.Response message) { }
        public void GameStartEvent(int countDown, string potPrize) { }
        public void GameStartEvent_(int countDown, string potPrize) { }
    }

    sealed class NullNotices : ILudoTurnNotices
    {
        public void ShowData_Skip(M.TableDetailResponse packet) { }
        public void ShowData_Six() { }
    }

    sealed class NullOverlay : ILoadingOverlay
    {
        public void Show(bool show) { }
        public void SetText(string text) { }
    }

    sealed class NullIndicator : INetworkIndicator
    {
        public void Show(bool isStart, string hostToPing) { }
    }

    sealed class NullRest : IRestGet
    {
        public IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback) { yield break; }
    }
}
