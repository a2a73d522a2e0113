using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Table;
using Halvora.Transport;

namespace Halvora.Desktop.Tables;

/// <summary>
/// The pieces of a table's link to the server that both tables make alike, before their view: the broker client
/// on its own node, the loading overlay and the "ms" indicator (kept aside until the view gives them their slots),
/// the exits and the request channel. <see cref="AddServices"/> makes them with the table's services around the
/// game's request sender, and <see cref="Attach"/> puts the pieces in place once the view stands.
/// </summary>
public sealed class TableLink
{
    private readonly Scene _scene;
    private readonly TableApp _app;
    private readonly Node _aside = new("Aside");

    private TableLink(Scene scene, TableApp app, string nodeName)
    {
        _scene = scene;
        _app = app;
        Node = new Node(nodeName);
        Component broker = app.Replay is { } replay
            ? Node.Add(replay)
            : Node.Add(new RabbitMQClientController { MqSource = () => app.State.gameInfo_responnse?.mq, Log = app.Log });
        _brokerPart = broker;
        Broker = (ITableBroker)broker;
        Loading = LoadingOverlayView.Build(_aside);
        // a replay probes nothing: its pill says what the table is
        Component indicator = app.Replay is null
            ? LoadingOverlayView.BuildNetworkIndicator(_aside, System.Numerics.Vector3.Zero)
            : ReplayBarView.BuildBadge(_aside);
        _indicatorPart = indicator;
        Indicator = (INetworkIndicator)indicator;
        Log = new TableLog(app.State, app.Log);
        Exits = new TableExits(app.State, Log, app.Lobby, Indicator, app.Prefs,
            () => scene.Loop.Scenes.LoadScene(ZqConstants.Scene.Dashboard));
        Channel = new RequestChannel(Broker, Log);
    }

    /// <summary>The node of the broker client and, once attached, the pump.</summary>
    public Node Node { get; }

    private readonly Component _brokerPart;
    private readonly Component _indicatorPart;

    /// <summary>The broker client, or a replay's feed.</summary>
    public ITableBroker Broker { get; }
    public LoadingText Loading { get; }
    /// <summary>The "ms" indicator, or a replay's badge.</summary>
    public INetworkIndicator Indicator { get; }
    public TableLog Log { get; }
    public TableExits Exits { get; }
    public RequestChannel Channel { get; }

    /// <summary>The REST helper of the still-matching check.</summary>
    public IRestGet Rest => _app.Replay ?? (IRestGet)new ServerControllerRest(_app.Http);

    /// <summary>Whether the table talks to a server (not a replay): only then does silence from it mean anything.</summary>
    public bool IsLive => _app.Replay is null;

    /// <summary>This table's history record, when the app keeps histories; made once, since a record registers
    /// itself and snapshots the table it starts at.</summary>
    public GameHistory? History => _history ??= _app.HistoryFolder is { } folder ? GameHistory.ForSession(folder, _app.State, _app.Log) : null;

    private GameHistory? _history;

    /// <summary>
    /// Makes the link and puts the table's services, around the game's request sender, at the root of
    /// <paramref name="scene"/>, before anything of the table.
    /// </summary>
    /// <param name="nodeName">the link node's name in the scene ("TableLink" on Ludo, "Server" on Snakes and Ladders)</param>
    /// <param name="sender">the game's request sender over the session, the send function, the exit and the log</param>
    public static TableLink AddServices(Scene scene, TableApp app, string nodeName,
        Func<SessionState, Action<string>, Action, ClientLog, ITableRequests> sender)
    {
        var link = new TableLink(scene, app, nodeName);
        var requests = sender(app.State, m => link.Channel.SendRequest(m), link.Exits.DisconnectApp, app.Log);
        scene.Root.Add(new TableHost { Services = link.ServicesWith(requests) });
        return link;
    }

    /// <summary>The table's services around its request sender; pictures download on the link node.</summary>
    private TableServices ServicesWith(ITableRequests requests) => new()
    {
        Session = _app.State,
        Sounds = _app.Sounds,
        Alert = _app.Alert,
        Requests = requests,
        Exits = Exits,
        Broker = Broker,
        Log = _app.Log,
        Clock = _app.Clock,
        Pictures = new TablePictures(_brokerPart, _app.Http, _app.Session.Get_Profile_Image),
        Prefs = _app.Prefs,
        Watching = !IsLive,
    };

    /// <summary>Puts the overlay and the indicator into the view's slots, then the link node with the pump under
    /// the scene's root, after the view.</summary>
    public void Attach(Node loadingSlot, Node networkSlot, Component pump)
    {
        Loading.Node.SetParent(loadingSlot);
        _indicatorPart.Node.SetParent(networkSlot);
        Node.Add(pump);
        AttachNode();
    }

    /// <summary>Only the link node (the broker client, on which pictures download) under the scene's root: a table
    /// that never talks to the server (a preview).</summary>
    public void AttachNode() => Node.SetParent(_scene.Root);
}
