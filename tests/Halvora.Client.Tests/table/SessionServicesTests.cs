/*
 * Checks that the services made by SessionTableServices act on the real GameManager session object
 * and not on a copy of its state. The test fills the session, wires a GamePlayCommunication to it,
 * then leaves through UnAuthorizedApp and looks at the session fields, the preferences, the lobby
 * call and the active scene. GameManager.instance is static and outlives the test, so the finally
 * block clears it.
 */
using Halvora.Client.Tests.Transport;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Client.Tests.Session;

namespace Halvora.Client.Tests.Table;

/// <summary>A table wired to the running session object: its exits clear the session's own fields.</summary>
[Collection(SessionGlobals.Name)]
public class SessionServicesTests
{
    [Fact]
    public void A_table_over_the_session_object_clears_its_fields_on_leaving_and_fills_its_picture_cache()
    {
        var loop = new FrameLoop(new ManualClock());
        var prefs = new MemoryPrefs();
        // One stored key, so that the empty preferences at the end prove they were cleared.
        prefs.SetString("k", "v");
        loop.Services.Set<IPrefs>(prefs);
        // Both scenes need a registration because the test loads one and the exit goes to the
        // other; their builders can be empty.
        loop.Scenes.Register("MainDashBoard", _ => { });
        loop.Scenes.Register("Table", _ => { });
        var scene = loop.Scenes.LoadSceneNow("Table").Root;
        var session = new Node("GameManager", scene).Add(new GameManager());
        try
        {
            session.gameInfo_responnse = TableRig.Launch("T100");
            session.tableId = "T100";
            // Set to true so that the later check for false shows a change made while the services
            // and the pump are set up, before any frame runs.
            session.isSeatTaken = true;
            var calls = new List<string>();
            var host = new Node("Routines", scene).Add<Halvora.Client.Tests.Lobby.Host>();
            var services = SessionTableServices.Create(session, host, new RecordingLobby(calls));
            services.Session.AddPicture("http://pic/a.png", "a", Sprite.FromPixels(1, 1, [0, 0, 0, 255]));
            Assert.True(services.Session.HasPicture("a"));
            Assert.Equal("a", Assert.Single(session.Players_ImageData).PlayerId);

            new Node("Broker", scene).Add(new RecordingBroker(calls));
            var pump = new Node("Pump", scene).Add(new Halvora.Ludo.GamePlayCommunication { services = services });
            Assert.Same(pump, Halvora.Ludo.GamePlayCommunication.InstanceFor(loop));
            Assert.False(session.isSeatTaken);
            pump.UnAuthorizedApp();
            // The exit is judged after one frame, when the dashboard must be the active scene and
            // the loop must have no pump left.
            loop.Frames(1);

            Assert.Null(session.gameInfo_responnse);
            Assert.Equal("", session.tableId);
            Assert.Contains("lobby.Refresh", calls);
            Assert.Empty(prefs.Keys);
            Assert.Equal("MainDashBoard", loop.Scenes.ActiveSceneName);
            Assert.Null(Halvora.Ludo.GamePlayCommunication.InstanceFor(loop));
        }
        finally
        {
            // Cleared only while it still points at this session, so an instance set by someone
            // else is left alone.
            if (GameManager.instance == session)
                GameManager.instance = null;
        }
    }
}
