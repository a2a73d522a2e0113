using System.Numerics;

namespace Halvora.Engine.Testing;

/// <summary>
/// A loop for tests and tools: manual clock, scripted input, headless renderer (recording custom draws)
/// and the recording audio backend, with an empty scene loaded. Nothing here is static, so tests run in parallel.
/// </summary>
public sealed class HeadlessHost
{
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public RecordingAudioBackend Audio { get; } = new();
    public HeadlessRenderer Renderer { get; } = new() { RecordCustomDraws = true };
    public FrameLoop Loop { get; }
    /// <summary>The root of the loaded scene.</summary>
    public Node Scene => Loop.Scenes.Active!.Root;

    public HeadlessHost(string sceneName = "Test", Action<Scene>? build = null)
    {
        Loop = new FrameLoop(Clock, Renderer, Input, Audio);
        Loop.Scenes.Register(sceneName, build ?? (_ => { }));
        Loop.Scenes.LoadSceneNow(sceneName);
    }

    /// <summary>Runs frames of <paramref name="frameStep"/> until <paramref name="seconds"/> have passed.</summary>
    public void Advance(double seconds, double frameStep = 1.0 / 90) => Loop.Advance(seconds, frameStep);

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> of manual time pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, double frameStep = 1.0 / 90)
    {
        for (double t = 0; t <= maxSeconds; t += frameStep)
        {
            if (condition()) return true;
            Loop.Advance(frameStep, frameStep);
        }
        return condition();
    }

    /// <summary>A new node under the scene root (or under <paramref name="parent"/>).</summary>
    public Node Add(string name, Vector2 size = default, Node? parent = null) => new(name, parent ?? Scene) { Size = size };

    /// <summary>Clicks a node through the real hit-testing and runs one frame.</summary>
    public void Click(Node node)
    {
        Input.ClickNode(node);
        Loop.Frames(1);
    }

    /// <summary>Clicks the node at a path under the loop root (e.g. "Test/Dialog/Ok").</summary>
    public void Click(string path) =>
        Click(AutomationDriver.FindActive(Loop.Root, path) ?? throw new ArgumentException($"no active node at '{path}'"));
}
