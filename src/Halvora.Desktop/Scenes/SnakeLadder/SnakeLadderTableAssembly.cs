/*
 * Connects the live table scene to the session, the waiting room and the message broker. Build
 * works in order of need: session, context, table view, services, waiting room, and last the
 * GamePlayCommunication that is given most of them. The context's callbacks reach back to that
 * last piece through a captured variable.
 */
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Shell;
using Halvora.SnakeLadder;
using Halvora.Transport;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>
/// The running "GamePlayScene_SL": the table over the session object, with the waiting room, the loading
/// overlay, the "ms" indicator, the broker client and the message pump in their places.
/// </summary>
public static class SnakeLadderTableAssembly
{
    public static void Build(Scene scene)
    {
        var session = SessionSetup.Ensure(scene);
        // Declared before it can be made, because the table needs the context first. The lambdas
        // capture the variable, not its value: until it is assigned, Request gives null and
        // DisconnectApp does nothing.
        GamePlayCommunication? pump = null;
        var context = SessionTableContext.FromSession(new SnakeLadderTableContext());
        context.Request = () => pump?.request;
        context.DisconnectApp = () => pump?.DisconnectApp();
        context.LoadPicture = (url, image) => session.Get_Profile_Image(url, image);
        context.ShowSelfClosingAlert = (header, message, seconds) => SelfClosingAlert.Show(session, header, message, seconds);
        context.PopUpShowSound = () => SoundManager.Instance?.PopUpShow_Sound();
        var view = SnakeLadderTableScene.Build(scene.Root, context);

        var services = SessionTableServices.Create(session, view.GamePlay, lobby: scene.Loop.Services.Get<ILobbyRefresher>());
        var room = WaitingRoomView.BuildSnakeLadder(view.WaitingRoomSlot, services);
        // the table's own countdown is the waiting room's timer holder
        room.StartCountdownHolder.Destroy();
        // Replaces the holder destroyed above; both fields must point at the same countdown.
        room.Room.timerContainer_Obj = view.Countdown.Node;
        room.Room.counterTimer = view.Countdown;
        var loading = LoadingOverlayView.Build(view.LoadingSlot);
        var network = LoadingOverlayView.BuildNetworkIndicator(view.NetworkSlot, System.Numerics.Vector3.Zero);

        var link = new Node("Server", scene.Root);
        // Passed as a function, so the broker settings are read when asked for and give null while
        // there is no game info.
        var broker = link.Add(new RabbitMQClientController { MqSource = () => session.gameInfo_responnse?.mq });
        pump = link.Add(new GamePlayCommunication
        {
            services = services,
            gamePlay = view.GamePlay,
            playerJoining = room.Room,
            MessageBox_Obj = view.Notices,
            mqController = broker,
            networkIndicator = network,
            LoadingObj = loading,
        });
    }
}
