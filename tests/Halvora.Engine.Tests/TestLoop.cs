/*
 * Gives the tests a ready frame loop without window, sound device or real time, and a component
 * that logs its lifecycle. Time passes only when a test advances the loop, so results do not
 * depend on the machine's speed.
 */
using Halvora.Engine;

namespace Halvora.Engine.Tests;

/// <summary>A headless loop on a manual clock with scripted input.</summary>
internal sealed class TestLoop
{
    public readonly ManualClock Clock = new();
    public readonly ScriptedInput Input = new();
    public readonly RecordingAudioBackend Audio = new();
    public readonly HeadlessRenderer Renderer = new() { RecordCustomDraws = true };
    public readonly FrameLoop Loop;
    public readonly Node Scene;

    public TestLoop()
    {
        Loop = new FrameLoop(Clock, Renderer, Input, Audio);
        Loop.Scenes.Register("Test", _ => { });
        // Loads at once and not at the end of a frame, so Scene can take nodes as soon as the
        // constructor returns.
        Scene = Loop.Scenes.LoadSceneNow("Test").Root;
    }

    public Node Add(string name, Node? parent = null) => new(name, parent ?? Scene);
}

/// <summary>Records lifecycle calls.</summary>
internal class Probe : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Prefixed to each entry, so that several probes can be told apart.
    /// </summary>
    public string Id = "";
    protected override void Awake() => Calls.Add(Id + "Awake");
    protected override void OnEnable() => Calls.Add(Id + "OnEnable");
    protected override void Start() => Calls.Add(Id + "Start");
    protected internal override void Update() => Calls.Add(Id + "Update");
    protected internal override void LateUpdate() => Calls.Add(Id + "LateUpdate");
    protected override void OnDisable() => Calls.Add(Id + "OnDisable");
    protected override void OnDestroy() => Calls.Add(Id + "OnDestroy");
    protected override void OnCloned(Component original) { }
}
