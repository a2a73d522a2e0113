using Halvora.Engine;
using Halvora.Engine.Services;

namespace Halvora.Client.Tests.TestSupport;

/// <summary>A headless frame loop on a manual clock with a recording audio backend and a real HTTP service.</summary>
public sealed class HeadlessLoop : IDisposable
{
    public const double Frame = 1.0 / 90;

    public readonly ManualClock Clock = new();
    public readonly RecordingAudioBackend Audio = new();
    public readonly ScriptedInput Input = new();
    public readonly FrameLoop Loop;
    public readonly HttpService Http;

    public HeadlessLoop()
    {
        Loop = new FrameLoop(Clock, new HeadlessRenderer(), Input, Audio);
        Http = new HttpService(Loop.MainThread, timeout: TimeSpan.FromSeconds(20));
        Loop.Services.Set<IHttp>(Http);
        Loop.Scenes.Register("Test", _ => { });
        Loop.Scenes.Register("Other", _ => { });
        Loop.Scenes.LoadSceneNow("Test");
    }

    public Node Scene => Loop.Scenes.Active!.Root;

    public void Advance(double seconds) => Loop.Advance(seconds, Frame);

    /// <summary>Runs frames until the condition holds; real parts (HTTP) set the pace, so the limit is wall time.</summary>
    public void RunUntil(Func<bool> done, double wallSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true in time");
            Loop.Advance(Frame, Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of wall time (to show that something does NOT happen).</summary>
    public void RunFor(double wallSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < until)
        {
            Loop.Advance(Frame, Frame);
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Http.Dispose();
}

/// <summary>A bare component that hosts routines in tests.</summary>
public sealed class Host : Component
{
}

public static class Pictures
{
    /// <summary>A 1x1 PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
