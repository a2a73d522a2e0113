using Halvora.Desktop.Scenes.Shared;
using Halvora.Desktop.Scenes.SnakeLadder;
using Halvora.Engine;
using Halvora.SnakeLadder;
using Halvora.Table;

namespace Halvora.Desktop.Tables;

/// <summary>
/// Where the Snakes and Ladders table ("GamePlayScene_SL") is put together: its services, its view, its waiting
/// room (the table's own countdown is its timer holder), the loading overlay, the "ms" indicator, the broker
/// client and the pump.
/// </summary>
public static class SnakeLadderTableRoot
{
    public const string SceneName = SnakeLadderTableScene.SceneName;

    /// <summary>The builder registered as "GamePlayScene_SL".</summary>
    public static void Build(Scene scene) => Build(scene, TableApp.From(scene));

    /// <summary>Everything is put together off the live tree and attached once, so every part wakes complete.</summary>
    public static GamePlayCommunication Build(Scene scene, TableApp app) => OffTree.Build(scene.Root, () =>
    {
        var (view, link) = BuildTable(scene, app);
        var room = WaitingRoomView.BuildSnakeLadder(view.WaitingRoomSlot);
        room.StartCountdownHolder.Destroy();
        room.Room.timerContainer_Obj = view.StartCountdown.Node;
        room.Room.counterTimer = view.StartCountdown;
        var pump = new GamePlayCommunication
        {
            gamePlay = view.GamePlay, playerJoining = room.Room, MessageBox_Obj = view.Notices,
            LoadingObj = link.Loading, networkIndicator = link.Indicator, Rest = link.Rest, history = link.History,
            WatchesServerSilence = link.IsLive,
        };
        link.Attach(view.LoadingSlot, view.NetworkSlot, pump);
        return pump;
    });

    /// <summary>The table with its services and nothing that talks to the server yet (the preview stops here).</summary>
    public static (SnakeLadderTableView View, TableLink Link) BuildTable(Scene scene, TableApp app)
    {
        var link = TableLink.AddServices(scene, app, "Server", (session, send, leave, log) => new GamePlayRequest(session, send, leave, log));
        var view = SnakeLadderTableScene.Build(scene.Root);
        TableHost.BindAll(scene.Root);
        return (view, link);
    }
}
