/*
 * Checks what the client does when its broker channel is lost and comes back, both with simulated
 * connection changes and against a real broker. At a table the client asks for the table state
 * again; in the pool it asks a still-matching check over HTTP, answered here by a local listener
 * that records the requests. Two clocks run side by side: sockets and HTTP use real time, while
 * the tests advance the rig's loop themselves. The broker tests send a marker request before their
 * final counts, so that earlier messages have arrived by then.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Halvora.Client.Tests.Table;
using Halvora.Client.Tests.Transport;
using Halvora.Transport;

namespace Halvora.Client.Tests.Protocol;

/// <summary>A real HTTP endpoint for the still-matching check: records each request, answers with a set reply.</summary>
sealed class StillMatchingEndpoint : IDisposable
{
    readonly HttpListener listener = new();
    public readonly ConcurrentQueue<(string Path, string? Authorization)> Requests = new();
    /// <summary>
    /// Status and Body are read afresh for each request, on whatever thread Serve resumes on, so
    /// they are volatile. A test can set them in an object initialiser, which runs after the
    /// constructor has started listening.
    /// </summary>
    public volatile int Status = 200;
    public volatile string Body = """{"success":true,"responsePacket":{"stillMatching":true}}""";

    public StillMatchingEndpoint()
    {
        // The listener prefix needs a definite port, so a socket bound to port 0 gets a free one
        // from the system and is stopped before the HTTP listener takes the number over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Host = $"http://127.0.0.1:{Port}";
        listener.Prefixes.Add(Host + "/");
        listener.Start();
        // Not awaited: Serve runs to its first pending wait and goes on in the background.
        _ = Serve();
    }

    public int Port { get; }

    public string Host { get; }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Closing the listener makes the pending wait throw, which is how Dispose ends the
                // loop.
                return;
            }
            // Recorded before the reply goes out, so once a client has its answer the request is
            // already here.
            Requests.Enqueue((context.Request.Url!.AbsolutePath, context.Request.Headers["Authorization"]));
            var bytes = Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = Status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}

/// <summary>Each outcome of the still-matching check, over real HTTP, with the channel coming back in the pool.</summary>
public class StillMatchingTests
{
    /// <summary>
    /// A failed request and a player dropped from the pool both lead to the dashboard, but a body
    /// that isn't JSON or says success false leaves the player waiting. T9 is stored as the table
    /// id without a subscription or a table request, unlike T900.
    /// </summary>
    public static TheoryData<string, int, string, string, string, string?> Outcomes => new()
    {
        // what, status, body, table id after, calls, scene after (null: stays); leaving the Ludo scene stops its sounds
        { "still matching", 200, """{"success":true,"responsePacket":{"stillMatching":true}}""", "", "", null },
        { "no answer", 200, """{"success":false,"message":"try later"}""", "", "", null },
        { "placed at a table", 200, """{"success":true,"responsePacket":{"stillMatching":false,"tableId":"T900"}}""", "T900",
            "broker.subscribe:BroadCast_Public_T900 | send:TableDetail", null },
        { "a two-character table", 200, """{"success":true,"responsePacket":{"stillMatching":false,"tableId":"T9"}}""", "T9", "", null },
        { "dropped from the pool", 200, """{"success":true,"responsePacket":{"stillMatching":false,"tableId":""}}""", "", "sound.StopAll", TableRig.Dashboard },
        { "request failed", 500, """{"error":"boom"}""", "", "sound.StopAll", TableRig.Dashboard },
        { "not JSON", 200, "<html>oops</html>", "", "", null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task The_channel_back_in_the_pool_asks_where_the_player_stands(string what, int status, string body,
        string tableAfter, string calls, string? sceneAfter)
    {
        using var endpoint = new StillMatchingEndpoint { Status = status, Body = body };
        var rig = new TableRig(Game.Ludo, tableId: "", rest: loop => new Halvora.Transport.ServerControllerRest(new Halvora.Engine.Services.HttpService(loop.MainThread)),
            restHost: endpoint.Host);
        rig.Start();
        // Takes away the calls made at launch, so that the last Take returns just what the lost
        // and restored channel caused.
        rig.Take();
        rig.ConnectionChanged(false);
        Assert.True(rig.LoadingShown);
        Assert.Equal("Server not connected...", rig.LoadingTextShown);
        rig.ConnectionChanged(true);
        Assert.False(rig.LoadingShown);
        Assert.Equal("Loading...", rig.LoadingTextShown);
        // HTTP answers in real time while the rig runs on loop time, so each turn gives 0.05 s of
        // the one and about 5 ms of the other. The wait ends on a debug line, an error, a table
        // request or a new table id; after 10 s the asserts below decide.
        var deadline = Stopwatch.StartNew();
        while (rig.Log.Debug.All(l => l != "Subscription Complete...") && rig.Log.Errors.IsEmpty &&
               !rig.Calls.Contains("send:TableDetail") && rig.Session.tableId == "" && deadline.Elapsed.TotalSeconds < 10)
        {
            rig.Advance(0.05);
            await Task.Delay(5);
        }
        // The wait may stop at the first sign, so a little more loop time lets the remaining steps
        // finish.
        rig.Advance(0.1);

        var request = Assert.Single(endpoint.Requests);
        Assert.Equal("/api/v2/ludo/amIStillMatching", request.Path);
        Assert.Equal("Basic c2VjcmV0", request.Authorization);
        Assert.Equal(tableAfter, rig.Session.tableId);
        Assert.Equal(calls, string.Join(" | ", rig.Take()));
        Assert.Equal(sceneAfter ?? "Table", rig.ActiveScene);
        Assert.NotNull(rig.Session.gameInfo_responnse);
        Assert.False(rig.LoadingShown, what);
    }

    [Fact]
    public void The_channel_back_at_a_table_asks_for_the_table_state_once()
    {
        var rig = new TableRig(Game.SnakeLadder);
        rig.Start();
        rig.Take();
        rig.ConnectionChanged(false);
        rig.ConnectionChanged(true);
        Assert.Equal(["send:TableDetail"], rig.Take());
    }

    [Fact]
    public void A_launch_table_id_of_two_characters_joins_the_pool()
    {
        // An id of two characters doesn't count as a table, so this launch goes to the pool.
        var rig = new TableRig(Game.Ludo, tableId: "T1");
        rig.Start();
        Assert.Contains("send:JoinTemplatePool", rig.Take());
    }
}

/// <summary>The broker closing the table's own connection: the overlay, the recovery and the one re-sync.</summary>
[Collection(nameof(BrokerFaults))]
public class TableConnectionLossTests
{
    [Fact]
    public async Task A_connection_closed_by_the_broker_during_a_game_covers_the_table_recovers_and_resyncs_once()
    {
        await using var peer = await TestTablePeer.Open();
        var rig = RigOnBroker.Make(peer, Game.Ludo, "T100", out var name);
        await rig.Until(() => peer.Count("TableDetail") == 1, 15, "the first table-detail request");
        var client = (RabbitMQClientController)rig.Broker;

        // The name from Make picks out this rig's connection, and Single fails unless there is
        // exactly one to close.
        TestBroker.Ctl("close_connection", Assert.Single(TestBroker.ConnectionsNamed(name)), "table fault test");
        var deadline = Stopwatch.StartNew();
        // Waits in real time without advancing the rig, so the 0.2 s allowed for the overlay
        // starts once the channel is really closed.
        while (client.IsChannelOpen)
        {
            Assert.True(deadline.Elapsed.TotalSeconds < 5, "the channel did not close");
            await Task.Delay(2);
        }
        // The watch looks every 0.2 s of loop time; the overlay must be up by then.
        rig.Advance(0.2, 0.01);
        Assert.True(rig.LoadingShown);
        Assert.Equal("Server not connected...", rig.LoadingTextShown);

        await rig.Until(() => !rig.LoadingShown, 10, "the recovery");
        Assert.Equal("Loading...", rig.LoadingTextShown);
        await rig.Until(() => peer.Count("TableDetail") == 2, 5, "the re-sync request");
        // a second report of the watch would come within its next looks; then whatever it sent is before the marker
        rig.Advance(1);
        await TableOverBrokerTests.MarkerRequest(rig, peer);
        Assert.Equal(2, peer.Count("TableDetail"));
    }

    [Fact]
    public async Task A_network_path_that_goes_silent_is_noticed_by_the_heartbeat_and_the_table_resyncs_once()
    {
        await using var peer = await TestTablePeer.Open();
        await using var proxy = new SilencingProxy(peer.LaunchSettings().amqpPort);
        var rig = RigOnBroker.Make(peer, Game.Ludo, "T101", out _);
        // Set before the test first advances the loop, so that the client connects through the
        // proxy, which was given the broker's own port above.
        rig.Session.gameInfo_responnse!.mq!.amqpPort = proxy.Port;
        await rig.Until(() => peer.Count("TableDetail") == 1, 15, "the first table-detail request");
        var client = (RabbitMQClientController)rig.Broker;

        // nothing closes: only the missing heartbeats tell the client (5 s heartbeat)
        proxy.Silence();
        // The 30 s leaves room for several 5 s heartbeat intervals to pass unanswered.
        await rig.Until(() => !client.IsChannelOpen, 30, "the channel given up for lost heartbeats");
        rig.Advance(0.2, 0.01);
        Assert.True(rig.LoadingShown);
        Assert.Equal("Server not connected...", rig.LoadingTextShown);

        proxy.Resume();
        await rig.Until(() => !rig.LoadingShown, 30, "the recovery through the path again");
        await rig.Until(() => peer.Count("TableDetail") == 2, 5, "the re-sync request");
        // a second report of the watch would come within its next looks; then whatever it sent is before the marker
        rig.Advance(1);
        await TableOverBrokerTests.MarkerRequest(rig, peer);
        Assert.Equal(2, peer.Count("TableDetail"));
    }

    [Fact]
    public async Task A_connection_closed_by_the_broker_in_the_pool_asks_the_still_matching_check_once()
    {
        // The default reply says still matching, so the player stays on the table scene and
        // doesn't join the pool a second time.
        using var endpoint = new StillMatchingEndpoint();
        await using var peer = await TestTablePeer.Open();
        var rig = RigOnBroker.Make(peer, Game.SnakeLadder, "", out var name,
            loop => new Halvora.Transport.ServerControllerRest(new Halvora.Engine.Services.HttpService(loop.MainThread)), endpoint.Host);
        await rig.Until(() => peer.Count("JoinTemplatePool") == 1, 15, "joining the pool");

        TestBroker.Ctl("close_connection", Assert.Single(TestBroker.ConnectionsNamed(name)), "table fault test");
        await rig.Until(() => rig.LoadingShown, 5, "the overlay");
        await rig.Until(() => !endpoint.Requests.IsEmpty && !rig.LoadingShown, 10, "the still-matching check");
        // One more second of loop time would bring out a second check or a table request, both
        // ruled out below.
        rig.Advance(1);
        await TableOverBrokerTests.MarkerRequest(rig, peer);
        Assert.Single(endpoint.Requests);
        Assert.Equal(1, peer.Count("JoinTemplatePool"));
        Assert.Equal(0, peer.Count("TableDetail"));
        Assert.Equal("Table", rig.ActiveScene);
    }
}
