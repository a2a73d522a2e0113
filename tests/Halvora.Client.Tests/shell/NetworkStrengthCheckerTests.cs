/*
 * Runs NetworkStrengthChecker on a frame loop with a manual clock against a real HTTP listener on
 * loopback. Make builds the scene and the checker, ProbeTarget plays the server, and the tests
 * compare the label with the number of hits. Loop time moves only through Advance and Frames,
 * while replies arrive in real time; Until therefore alternates small loop steps with short real
 * waits.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>A probe target on loopback: counts hits, answers with a status, or never answers.</summary>
sealed class ProbeTarget : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Serve adds to this queue from pool threads while the test reads it, hence the concurrent
    /// type; the volatile settings below are changed by the test in the same way.
    /// </summary>
    public readonly ConcurrentQueue<string> Hits = new();
    public volatile int Status = 204;
    public volatile bool Hang;
    public volatile int DelayMilliseconds;

    public ProbeTarget()
    {
        // Port 0 lets the system choose a free port. HttpListener needs a definite number in its
        // prefix, so the port is read from this listener, which is then stopped to release it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/ping";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Not awaited: the loop runs beside the test until Dispose closes the listener.
        _ = Serve();
    }

    public string Url { get; }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, which is the normal way out of
            // this loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Hits.Enqueue(context.Request.Url!.AbsolutePath);
            // The hit is already counted, but the response is never closed, so the client waits
            // until its own timeout.
            if (Hang)
                continue;
            if (DelayMilliseconds > 0)
                await Task.Delay(DelayMilliseconds);
            context.Response.StatusCode = Status;
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}

public class NetworkStrengthCheckerTests
{
    /// <summary>
    /// Halves round to the even number: 42.5 gives 42, while 297.5 gives 298. Anything that would
    /// round to zero is raised to 1, as 0.2 shows.
    /// </summary>
    [Theory]
    [InlineData(50, "50ms")]
    [InlineData(0.2, "1ms")]
    [InlineData(42.5, "42ms")]
    [InlineData(297.5, "298ms")]
    [InlineData(1234.5, "1234ms")]
    [InlineData(1235.5, "1236ms")]
    public void Round_trips_are_labelled_with_the_time_measured(double ms, string label) =>
        Assert.Equal(label, NetworkStrengthChecker.Label(ms));

    /// <summary>
    /// The returned checker has not probed yet; that begins when the caller first advances the
    /// loop.
    /// </summary>
    static (FrameLoop Loop, NetworkStrengthChecker Checker, Label Text, Node Canvas) Make(string address, double probeTimeout = 0.5)
    {
        var loop = new FrameLoop(new ManualClock());
        loop.Scenes.Register("Table", _ => { });
        var scene = loop.Scenes.LoadSceneNow("Table").Root;
        var canvas = new Node("Net", scene);
        var text = new Node("Ms", canvas).Add<Label>();
        var checker = new Node("Checker", scene).Add(new NetworkStrengthChecker
        {
            canvas_Obj = canvas, txtNetSpeed = text, Http = new HttpService(loop.MainThread), hostToPing = address,
            ProbeTimeout = TimeSpan.FromSeconds(probeTimeout),
        });
        return (loop, checker, text, canvas);
    }

    static async Task Until(FrameLoop loop, Func<bool> condition, string what, double step = 0.05)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit counts real seconds, so a condition that never holds fails the test
            // instead of hanging it.
            Assert.True(deadline.Elapsed.TotalSeconds < 10, what + " did not happen");
            loop.Advance(step, step);
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task The_label_shows_the_probe_time_every_5_s_and_400_when_the_probe_fails()
    {
        using var target = new ProbeTarget();
        // the app's own timeout: on a busy machine a request can take longer than the short one to reach the
        // server, and its timeout would show the failure label for another reason than the server's answer
        var (loop, checker, text, canvas) = Make(target.Url, probeTimeout: 4);
        // The component starts probing by itself on its first frame.
        await Until(loop, () => text.Text.EndsWith("ms"), "a first label");
        // The slice drops "ms"; the lower bound is 1 because Label never shows zero.
        Assert.InRange(int.Parse(text.Text[..^2]), 1, 4000);
        Assert.Single(target.Hits);

        // Stays below the 5 s interval, so no second probe may go out yet.
        loop.Advance(4.5, 0.1);
        Assert.Single(target.Hits);
        target.Status = 500;
        await Until(loop, () => text.Text == "400ms", "the failure label");
        Assert.Equal(2, target.Hits.Count);

        checker.Show(false, "");
        Assert.False(canvas.ActiveSelf);
        // Twelve seconds would hold two more probes; the real pause gives a stray request time to
        // arrive before the count is checked.
        loop.Advance(12, 0.1);
        await Task.Delay(100);
        loop.Advance(12, 0.1);
        Assert.Equal(2, target.Hits.Count);
    }

    [Fact]
    public async Task The_label_follows_the_measured_round_trip_from_one_probe_to_the_next()
    {
        // a busy machine only adds to a round trip: each label is at least the answer's own delay
        using var target = new ProbeTarget { DelayMilliseconds = 200 };
        var (loop, _, text, _) = Make(target.Url, probeTimeout: 4);
        await Until(loop, () => text.Text.EndsWith("ms"), "a first label");
        Assert.InRange(int.Parse(text.Text[..^2]), 200, 3999);
        target.DelayMilliseconds = 900;
        loop.Advance(5.0, 0.1);
        // The old label stays up until the second reply, so the hit count alone would not be
        // enough.
        await Until(loop, () => target.Hits.Count >= 2 && int.Parse(text.Text[..^2]) >= 900, "a label of the slower answer", step: 0.1);
    }

    [Fact]
    public async Task A_probe_that_never_answers_shows_400_after_the_timeout()
    {
        using var target = new ProbeTarget { Hang = true };
        var (loop, _, text, _) = Make(target.Url);
        await Until(loop, () => text.Text == "400ms", "the timeout label");
        // Make sets a shorter timeout, so the default is read from a fresh component.
        Assert.Equal(TimeSpan.FromSeconds(4), new NetworkStrengthChecker().ProbeTimeout);
    }

    [Fact]
    public async Task An_empty_address_probes_the_fallback_and_two_starts_run_two_loops()
    {
        using var target = new ProbeTarget();
        // The address is static, so it is saved here and put back in the finally block for the
        // other tests.
        var fallback = NetworkStrengthChecker.FallbackProbeAddress;
        NetworkStrengthChecker.FallbackProbeAddress = target.Url;
        var (loop, checker, _, canvas) = Make("");
        try
        {
            loop.Frames(1);
            // The first frame has started one probing loop and Show(true) starts another. That
            // gives two hits now and two more after the next interval, four in all.
            checker.Show(true, "");
            Assert.True(canvas.ActiveSelf);
            await Until(loop, () => target.Hits.Count >= 2, "two probes");
            Assert.Equal(target.Url, checker.hostToPing);
            loop.Advance(5.2, 0.1);
            await Until(loop, () => target.Hits.Count >= 4, "two more probes", step: 0.01);
        }
        finally
        {
            NetworkStrengthChecker.FallbackProbeAddress = fallback;
        }
    }
}
