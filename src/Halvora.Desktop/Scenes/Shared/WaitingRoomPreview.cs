/*
 * Assembles a still waiting-room scene from canned data, with no server reply needed. Build fixes
 * the clock and the local player's identity in the app state, registers the table services, then
 * feeds the room a sample table and a pool deadline. The clock and the deadline share one time
 * base, so they must be changed together.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>A visual check of the waiting room, the loading overlay and the "ms" pill (--scene WaitingRoomPreview).</summary>
public static class WaitingRoomPreview
{
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        SharedUi.BuildBackground(root);
        // the pool's deadline is 42 s away on a clock that stands still
        var app = Tables.TableApp.From(scene) with { Clock = new StoppedClock(1_000_000) };
        app.State.gameInfo_responnse = new GameInfo_Response { playerId = "me" };
        app.State.tempLoginResponse = new LoginResponse { playerId = "me", nickName = "Asha" };
        Tables.LudoTableRoot.AddServices(scene, app);
        var nodes = WaitingRoomView.BuildLudo(root);
        // BuildLudo hands its root back inactive, so without this nothing of the room would show.
        nodes.Root.SetActive(true);
        // Two of four chairs are taken, and chair 1 carries the same "me" id as the login state
        // above.
        nodes.Room.ShowData(Halvora.Ludo.RequestResponseModel.Response.Parse("""
            {"success":true,"action":"TableDetail","responsePacket":{"tableId":"T1","tableModel":{"tableStatus":"WaitingForPlayer",
             "tableConfig":{"playerCount":4,"betAmount":50,"feeAmount":5},
             "chairs":[{"index":0,"playerStatus":"WaitingForTurn","playerModel":{"playerId":"p7","playerName":"Ravi"}},
                       {"index":1,"playerStatus":"WaitingForTurn","playerModel":{"playerId":"me","playerName":"Asha"}},
                       {"index":2,"playerStatus":"None"},{"index":3,"playerStatus":"None"}]}}}
            """));
        // 1,042,000 - 1,000,000 leaves 42,000 ms, inside the last 50 seconds in which the pool
        // countdown shows.
        nodes.Room.StartTime(1_000_000 + 42_000, 0);
        LoadingOverlayView.BuildNetworkIndicator(root, new Vector3(560, 368, 0)).Show(true, "");
        LoadingOverlayView.Build(root).Node.SetActive(false);
    }

    /// <summary>
    /// Only GetUtcNow is frozen; timestamps and timers from the base TimeProvider still run in real
    /// time.
    /// </summary>
    private sealed class StoppedClock(long unixMilliseconds) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds);
    }
}
