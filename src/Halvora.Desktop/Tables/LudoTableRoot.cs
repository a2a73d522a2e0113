using Halvora.Desktop.Scenes.Ludo;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Table;

namespace Halvora.Desktop.Tables;

/// <summary>
/// Where the Ludo table ("GamePlayScene_L") is put together: its services, its view, its waiting room (with the
/// board's start countdown in its holder), the loading overlay, the "ms" indicator, the broker client and the pump.
/// </summary>
public static class LudoTableRoot
{
    public const string SceneName = LudoTableScene.SceneName;

    /// <summary>The builder registered as "GamePlayScene_L".</summary>
    public static void Build(Scene scene) => Build(scene, TableApp.From(scene));

    /// <summary>Everything is put together off the live tree and attached once, so every part wakes complete.</summary>
    public static GamePlayCommunication Build(Scene scene, TableApp app) => OffTree.Build(scene.Root, () =>
    {
        var (view, link) = BuildTable(scene, app);
        var room = WaitingRoomView.BuildLudo(view.WaitingRoomSlot);
        LudoSearchingView.Build(room.Header);
        view.StartCountdown.Node.SetParent(room.StartCountdownHolder);
        room.Room.counterTimer = view.StartCountdown;
        var pump = new GamePlayCommunication
        {
            gamePlay = view.GamePlay, playerJoining = room.Room, MessageBox_Obj = view.Notices, sessionID_Text = view.SessionIdLabel,
            LoadingObj = link.Loading, networkIndicator = link.Indicator, Rest = link.Rest, history = link.History,
            WatchesServerSilence = link.IsLive,
        };
        link.Attach(view.LoadingSlot, view.NetworkSlot, pump);
        return pump;
    });

    /// <summary>The table with its services and nothing that talks to the server yet (the previews stop here).</summary>
    public static (LudoTableView View, TableLink Link) BuildTable(Scene scene, TableApp app)
    {
        var link = AddServices(scene, app);
        var view = LudoTableScene.Build(scene.Root);
        TableHost.BindAll(scene.Root);
        return (view, link);
    }

    /// <summary>The Ludo table's services at the root of <paramref name="scene"/>, before anything of the table.</summary>
    public static TableLink AddServices(Scene scene, TableApp app) =>
        TableLink.AddServices(scene, app, "TableLink", (session, send, leave, log) => new GamePlayRequest(session, send, leave, log));
}
