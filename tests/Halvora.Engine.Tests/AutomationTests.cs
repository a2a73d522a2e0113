/*
 * Exercises AutomationDriver, which lets an outside process inspect and operate a running
 * FrameLoop over HTTP. The address test calls the parser directly; the other two start a driver on
 * a free loopback port and talk to it with HttpClient. Input posted to the driver reaches the
 * scene only when the loop takes driver.Input as a source and frames keep running, so the main
 * test sets up both before its first request.
 */
using System.Net;
using System.Numerics;
using System.Text.Json;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

public class AutomationTests
{
    [Theory]
    [InlineData("127.0.0.1:5000", true)]
    [InlineData("localhost:5000", true)]
    [InlineData("[::1]:5000", true)]
    [InlineData("0.0.0.0:5000", false)]
    [InlineData("192.168.1.2:5000", false)]
    [InlineData("example.com:80", false)]
    [InlineData("127.0.0.1:99999", false)]
    [InlineData("127.0.0.1", false)]
    public void Only_loopback_addresses_are_accepted(string address, bool ok)
    {
        // An accepted address passes by not throwing. Among the refused ones, 99999 is above the
        // highest port, 65535, and the last has no port at all.
        if (ok) AutomationDriver.ParseLoopback(address);
        else Assert.Throws<ArgumentException>(() => AutomationDriver.ParseLoopback(address));
    }

    [Fact]
    public async Task Driver_serves_the_tree_clicks_by_path_and_presses_keys()
    {
        var t = new TestLoop();
        var port = LocalServer.FreePort();
        using var driver = new AutomationDriver(t.Loop, $"127.0.0.1:{port}");
        // The loop reads the scripted input and the driver's together; without the driver's half a
        // posted click would never reach the button.
        t.Loop.InputSource = new CombinedInput(t.Input, driver.Input);
        int clicks = 0;
        var ok = new Node("Ok", t.Scene) { Size = new Vector2(120, 40), LocalPosition = new Vector3(0, -100, 0) };
        ok.Add(new Image { Color = Color.FromHex("#3DBA5F"), Filled = true, FillAmount = 0.5f });
        ok.Add<Button>().OnClick += () => clicks++;
        new Node("Text", ok) { Size = new Vector2(120, 40) }.Add(new Label { Text = "<#FFD35A>₹10</color> OK" });
        var hidden = new Node("Hidden", t.Scene);
        hidden.SetActive(false);
        driver.Start();

        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        var running = true;
        // Frames run on another task while the test awaits its requests. The short sleep keeps the
        // pump from spinning, and the volatile read lets it see the stop flag.
        var pump = Task.Run(() => { while (Volatile.Read(ref running)) { lock (t) t.Loop.Frames(1); Thread.Sleep(2); } });
        try
        {
            var tree = JsonDocument.Parse(await client.GetStringAsync("tree")).RootElement;
            Assert.Equal("Test", tree.GetProperty("scene").GetString());
            var nodes = tree.GetProperty("nodes").EnumerateArray().ToList();
            Assert.DoesNotContain(nodes, n => n.GetProperty("name").GetString() == "Hidden");
            var okNode = nodes.Single(n => n.GetProperty("path").GetString() == "Test/Ok");
            Assert.True(okNode.GetProperty("interactable").GetBoolean());
            Assert.Equal(0.5, okNode.GetProperty("fill").GetDouble());
            // The colour was set with six digits and comes back with its alpha, FF, appended.
            Assert.Equal("#3DBA5FFF", okNode.GetProperty("color").GetString());
            // The rect gives the top left corner with y downwards, while the node is placed from
            // the centre with y upwards. On a 1280 x 720 screen x is 640 - 120/2 = 580 and y is
            // 360 + 100 - 40/2 = 480.
            Assert.Equal(580, okNode.GetProperty("rect").GetProperty("x").GetDouble());
            Assert.Equal(480, okNode.GetProperty("rect").GetProperty("y").GetDouble());
            // The tree reports the text as read on screen, with the colour tags taken out.
            Assert.Equal("₹10 OK", nodes.Single(n => n.GetProperty("name").GetString() == "Text").GetProperty("text").GetString());

            // The path names the label's node, which has no button, so the click has to climb to
            // its parent; the reply names the node that received it.
            var click = await client.PostAsync("click?path=Test/Ok/Text", null);
            Assert.Equal(HttpStatusCode.OK, click.StatusCode);
            Assert.Contains("\"receiver\":\"Test/Ok\"", await click.Content.ReadAsStringAsync());
            // The reply can arrive before a frame has delivered the click, so the count is polled
            // for up to five seconds.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (Volatile.Read(ref clicks) == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
            Assert.Equal(1, clicks);

            // An inactive node is answered like one that does not exist, in line with its absence
            // from the tree.
            Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync("click?path=Test/Hidden", null)).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync("click?path=Nope", null)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("key?name=space", null)).StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("key?name=Banana", null)).StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("screenshot?path=relative.png", null)).StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("screenshot?path=/tmp/../etc/x.png", null)).StatusCode);
            // An absolute path without ".." gets past the checks that gave 400 above; 501 then
            // says that this loop cannot supply a screenshot.
            Assert.Equal((HttpStatusCode)501, (await client.PostAsync("screenshot?path=/tmp/x.png", null)).StatusCode);
            var time = JsonDocument.Parse(await client.GetStringAsync("time")).RootElement;
            Assert.True(time.GetProperty("frame").GetInt64() > 0);
            Log.Info("automation-test-line");
            Assert.Contains("automation-test-line", await client.GetStringAsync("log"));
        }
        finally
        {
            // The pump has to end before the method does, because the driver is disposed on
            // leaving it. Awaiting the task also brings out an exception thrown inside a frame.
            Volatile.Write(ref running, false);
            await pump;
        }
    }

    [Fact]
    public async Task An_added_route_answers_with_its_query_and_unknown_ones_stay_404()
    {
        var t = new TestLoop();
        var port = LocalServer.FreePort();
        using var driver = new AutomationDriver(t.Loop, $"127.0.0.1:{port}");
        // The route is registered with a trailing slash and requested without one, so both
        // spellings must match. The handler receives the decoded query and returns the status and
        // the body.
        driver.AddRoute("POST", "/page/eval/", q => Task.FromResult((200, "{\"script\":" + JsonSerializer.Serialize(q["script"]) + "}")));
        driver.Start();
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };

        // Escaping keeps the & inside the value; sent bare, it would end the script parameter
        // early.
        var reply = await client.PostAsync("page/eval?script=" + Uri.EscapeDataString("document.title + '&'"), null);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("document.title + '&'", JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("script").GetString());
        // Routes match on method as well as path: a GET to this POST route is 404.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("page/eval")).StatusCode);
    }
}
