/*
 * Checks the tables that LudoTableRoot and SnakeLadderTableRoot build over a GameManager session,
 * rather than the hand-wired one of TableRig. The nested Run loads a scene whose builder adds a
 * probe, then the session, then the table, and runs one frame; the tests inspect the tree, the
 * bound services and what leaving clears. GameManager.instance is static, so a Run has to be
 * disposed before the next test.
 */
using Halvora.Client.Tests.Session;
using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Tables;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Table;

namespace Halvora.Client.Tests.Table;

/// <summary>Both tables as their composition roots put them together over the running session object.</summary>
[Collection(SessionGlobals.Name)]
public class TableRootTests
{
    sealed class Run : IDisposable
    {
        public readonly FrameLoop Loop = new(new ManualClock());
        public readonly MemoryPrefs Prefs = new();
        public readonly List<string> Calls = [];
        public GameManager Session = null!;
        public Component Pump = null!;
        public Node Root = null!;
        public WakeProbe Probe = null!;

        public Run(Game game)
        {
            Loop.Services.Set<IPrefs>(Prefs);
            Loop.Scenes.Register("MainDashBoard", _ => { });
            Loop.Scenes.Register("Table", scene =>
            {
                Root = scene.Root;
                Probe = new Node("Probe", scene.Root).Add(new WakeProbe());
                // Lists what is missing: each path that Find cannot resolve, and "broker" if no
                // child of the root holds the broker client. A lone missing top bar gives
                // "TopBar", and a complete table gives an empty string.
                Probe.Look = () => string.Join(",", new[] { "LoadingSlot/Loading", "WaitingRoomSlot/WaitingRoom", "TopBar" }
                    .Where(p => scene.Root.Find(p) == null)
                    .Append(scene.Root.Children.Any(c => c.Get<Halvora.Transport.RabbitMQClientController>() != null) ? "" : "broker")
                    .Where(p => p != ""));
                Session = new Node("GameManager", scene.Root).Add(new GameManager());
                Session.gameInfo_responnse = TableRig.Launch("T100");
                // no broker settings: the broker client stays unconnected
                Session.gameInfo_responnse.mq = null;
                Session.tableId = "T100";
                // Starts as true so that the False check in the first test can only pass if
                // something has cleared it.
                Session.isSeatTaken = true;
                var app = new TableApp
                {
                    Session = Session, Sounds = new QuietSounds(), Alert = new RecordingAlert(Calls), Http = new HttpService(Loop.MainThread),
                    Prefs = Prefs, Log = new ClientLog(() => false, _ => { }, _ => { }), Clock = TimeProvider.System,
                    Lobby = new RecordingLobby(Calls),
                };
                // Both roots return the pump component, which the tests use to find the node that
                // it shares with the broker client.
                Pump = game == Game.Ludo ? LudoTableRoot.Build(scene, app) : SnakeLadderTableRoot.Build(scene, app);
            });
            Loop.Scenes.LoadSceneNow("Table");
            Loop.Frames(1);
        }

        public void Dispose()
        {
            // Cleared only while it still points to this run's session, so disposing does not wipe
            // an instance that someone else has set since.
            if (GameManager.instance == Session)
                GameManager.instance = null;
        }
    }

    public static TheoryData<Game> Games => new() { Game.Ludo, Game.SnakeLadder };

    [Theory]
    [MemberData(nameof(Games))]
    public void The_link_sits_in_the_views_slots_and_every_part_takes_the_tables_services(Game game)
    {
        using var run = new Run(game);
        var services = run.Root.Get<TableHost>()!.Services;
        Assert.Same(run.Session.State, services.Session);
        Assert.NotNull(run.Root.Find("LoadingSlot/Loading"));
        Assert.NotNull(run.Root.Find("WaitingRoomSlot/WaitingRoom"));
        Assert.NotNull(run.Root.FindDeep("NetworkStrength"));
        // the broker client and the pump come last, after the view
        Assert.Same(run.Pump.Node, run.Root.Children[^1]);
        Assert.NotNull(run.Pump.Node.Get<Halvora.Transport.RabbitMQClientController>());
        // the whole table, link included, was built off the tree and attached once
        Assert.Equal(1, run.Probe.Sleeps);
        // Two empty reports: at both wakes the three paths and the broker client were already in
        // the tree. A table attached piece by piece would leave names in one of them.
        Assert.Equal(["", ""], run.Probe.Wakes);
        // BindAll throws for a part that belongs to no table, so returning normally is itself the
        // check here.
        TableHost.BindAll(run.Root);
        Assert.False(run.Session.isSeatTaken);
    }

    [Fact]
    public void A_table_part_outside_a_table_fails_with_its_name_and_place()
    {
        // A bare loop has no TableHost above the stray node, which is the condition that BindAll
        // has to report.
        var loop = new FrameLoop(new ManualClock());
        var stray = new Node("Stray", loop.Root);
        stray.Add(new SoundSettings());
        var e = Assert.Throws<InvalidOperationException>(() => TableHost.BindAll(stray));
        Assert.Contains("SoundSettings on 'Stray' is not part of a table", e.Message);
    }

    [Fact]
    public void A_table_over_the_session_object_clears_its_fields_on_leaving_and_fills_its_picture_cache()
    {
        using var run = new Run(Game.Ludo);
        // Something has to be stored first, or the check for empty prefs after leaving would prove
        // nothing.
        run.Prefs.SetString("k", "v");
        var services = run.Root.Get<TableHost>()!.Services;
        // One pixel of four bytes is the smallest valid picture. It is added through the services
        // and read back from the session object, which shows that both use the same state.
        services.Session.AddPicture("http://pic/a.png", "a", Sprite.FromPixels(1, 1, [0, 0, 0, 255]));
        Assert.Equal("a", Assert.Single(run.Session.Players_ImageData).PlayerId);
        // The instance is looked up per loop; the last assert expects the lookup to give null once
        // the table scene has gone.
        Assert.Same(run.Pump, Halvora.Ludo.GamePlayCommunication.InstanceFor(run.Loop));

        services.Exits.UnAuthorizedApp();
        // The frame lets the change of scene take place before the dashboard and the missing pump
        // are checked.
        run.Loop.Frames(1);

        Assert.Null(run.Session.gameInfo_responnse);
        Assert.Equal("", run.Session.tableId);
        Assert.Contains("lobby.Refresh", run.Calls);
        Assert.Empty(run.Prefs.Keys);
        Assert.Equal("MainDashBoard", run.Loop.Scenes.ActiveSceneName);
        Assert.Null(Halvora.Ludo.GamePlayCommunication.InstanceFor(run.Loop));
    }
}
