/*
 * Exercises ServerController's GET and picture routines against a small HTTP server that lives in
 * the test process. The constructor maps each path to one canned answer and puts a Host component
 * on the scene of a headless loop. A test starts routines on that host, advances the loop until
 * they report done, and then checks which callbacks arrived. Time moves only when the test
 * advances the loop, while the server answers on its own, so the one reply that has to come late
 * is held back by a semaphore.
 */
using System.Text;
using Halvora.Client.Tests.TestSupport;
using Halvora.Engine;
using Halvora.Transport;

namespace Halvora.Client.Tests.Transport;

public class ServerControllerTests : IDisposable
{
    private readonly HeadlessLoop t = new();
    private readonly Host host;
    private readonly RawHttpServer server;
    /// <summary>
    /// Starts at zero, so the reply to /one.png waits until a test or Dispose releases it.
    /// </summary>
    private readonly SemaphoreSlim firstMayAnswer = new(0);

    public ServerControllerTests()
    {
        server = new RawHttpServer(async (path, s) =>
        {
            switch (path)
            {
                case "/ok": await RawHttpServer.Reply(s, 200, "OK", Encoding.UTF8.GetBytes("{\"still\":true}"), "application/json"); break;
                case "/gone": await RawHttpServer.Reply(s, 404, "Not Found", Encoding.UTF8.GetBytes("{\"body\":\"hidden\"}")); break;
                case "/moved": await RawHttpServer.Reply(s, 304, "Not Modified", []); break;
                case "/one.png":
                    // The ten second limit lets the handler go on even if a test fails before it
                    // releases the semaphore.
                    await firstMayAnswer.WaitAsync(TimeSpan.FromSeconds(10));
                    await RawHttpServer.Reply(s, 200, "OK", Pictures.Png, "image/png");
                    break;
                case "/two.png": await RawHttpServer.Reply(s, 200, "OK", Pictures.Png, "image/png"); break;
                case "/fake.png": await RawHttpServer.Reply(s, 200, "OK", Encoding.ASCII.GetBytes("<html>no</html>"), "image/png"); break;
                default: await RawHttpServer.Reply(s, 500, "Internal Server Error", []); break;
            }
        });
        host = new Node("Host", t.Scene).Add<Host>();
        t.Advance(HeadlessLoop.Frame);
    }

    public void Dispose()
    {
        // Released before the server goes down, so that a handler still waiting on /one.png is not
        // left hanging.
        firstMayAnswer.Release(5);
        server.Dispose();
        t.Dispose();
    }

    /// <summary>
    /// Runs one GET to its end and returns every callback as a list, so that a missing or repeated
    /// call shows up as a wrong count.
    /// </summary>
    private List<(bool ok, string text)> Get(string url, string auth = "Basic abc")
    {
        var calls = new List<(bool, string)>();
        var r = host.StartRoutine(ServerController.MakeRequestGET(url, auth, (ok, text) => calls.Add((ok, text)), t.Http));
        t.RunUntil(() => r.IsDone);
        // A little more time after the routine is done gives a wrongly repeated callback the
        // chance to be recorded.
        t.Advance(0.1);
        return calls;
    }

    [Fact]
    public void MakeRequestGET_returns_the_body_and_sends_the_headers_unchanged()
    {
        Assert.Equal([(true, "{\"still\":true}")], Get(server.Url("/ok"), "Basic KzkxOjkwMDA6c2s="));
        var request = server.Requests.Single();
        Assert.Contains("accept: */*", request, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Authorization: Basic KzkxOjkwMDA6c2s=", request, StringComparison.Ordinal);
        // A 304 has no body and still counts as success, with empty text and not null.
        Assert.Equal([(true, "")], Get(server.Url("/moved")));
    }

    [Fact]
    public void MakeRequestGET_reports_errors_once_and_never_the_body()
    {
        var notFound = Assert.Single(Get(server.Url("/gone")));
        Assert.False(notFound.ok);
        Assert.Contains("404", notFound.text);
        Assert.DoesNotContain("hidden", notFound.text);

        Assert.False(Assert.Single(Get(server.Url("/boom"))).ok);
        // A refused connection and a malformed address must also end in one failed callback, not
        // in an exception out of the routine.
        Assert.False(Assert.Single(Get("http://127.0.0.1:1/refused")).ok);
        Assert.False(Assert.Single(Get("not an address")).ok);
    }

    [Fact]
    public void A_picture_address_answering_with_other_data_calls_nothing_back()
    {
        int calls = 0;
        var a = host.StartRoutine(ServerController.DownloadImage(server.Url("/fake.png"), _ => calls++, t.Http));
        // This path has no case of its own, so the server answers 500; the overload with index and
        // id must stay silent on that too.
        var b = host.StartRoutine(ServerController.DownloadImage(server.Url("/nothing-here"), 3, "p", (_, _, _, _) => calls++, t.Http));
        t.RunUntil(() => a.IsDone && b.IsDone);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Two_picture_downloads_keep_their_own_index_and_id_whatever_order_they_finish_in()
    {
        var arrived = new List<(int index, string url, string id)>();
        var one = server.Url("/one.png");
        var two = server.Url("/two.png");
        var a = host.StartRoutine(ServerController.DownloadImage(one, 1, "player-1", (s, i, u, id) => { Assert.NotNull(s); arrived.Add((i, u, id)); }, t.Http));
        var b = host.StartRoutine(ServerController.DownloadImage(two, 2, "player-2", (s, i, u, id) => arrived.Add((i, u, id)), t.Http));
        // The second download finishes while the first is still held, which forces the arrival
        // order 2, 1 that the last assertion expects.
        t.RunUntil(() => b.IsDone);
        firstMayAnswer.Release();
        t.RunUntil(() => a.IsDone);
        Assert.Equal([(2, two, "player-2"), (1, one, "player-1")], arrived);
    }
}
