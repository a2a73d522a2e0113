/*
 * Runs two small end-to-end scenes without a window: one built by hand from FrameLoop, ManualClock
 * and ScriptedInput, the other through HeadlessHost. Both go the same way: build nodes, queue a
 * click, let frames run, then read the node's state.
 */
using Halvora.Engine;

namespace Halvora.Engine.Tests;

public class ReadmeExampleTests
{
    [Fact]
    public void The_documented_example_runs()
    {
        var clock = new ManualClock();
        var input = new ScriptedInput();
        var loop = new FrameLoop(clock, new HeadlessRenderer(), input, new RecordingAudioBackend());
        loop.Scenes.Register("Table", s =>
        {
            var ok = new Node("Ok", s.Root) { Size = new(160, 48), LocalPosition = new(0, -200, 0) };
            ok.Add(new Image { Color = Color.FromHex("#3DBA5F"), CornerRadius = 12 });
            ok.Add<Button>().OnClick += () => ok.Scale(1.2f, 0.2f).SetEase(Ease.OutBack);
        });
        var root = loop.Scenes.LoadSceneNow("Table").Root;
        input.ClickNode(root.Find("Ok")!);
        // The half second outlasts the 0.2 second tween on purpose: OutBack overshoots its target,
        // so the scale is 1.2 only once the tween has ended.
        loop.Advance(0.5, 1.0 / 90);
        Assert.Equal(1.2f, root.Find("Ok")!.LocalScale.X, 3);
    }
}

public class HeadlessHostTests
{
    [Fact]
    public void Host_clicks_by_path_and_runs_until_a_condition()
    {
        var host = new Halvora.Engine.Testing.HeadlessHost();
        var ok = host.Add("Ok", new System.Numerics.Vector2(100, 40));
        bool clicked = false;
        ok.Add<Button>().OnClick += () => clicked = true;
        host.Click("Test/Ok");
        Assert.True(clicked);
        var n = host.Add("n");
        n.LocalMoveX(10, 1f);
        // The exact comparison holds only if the tween lands on 10 itself at its end.
        Assert.True(host.RunUntil(() => n.LocalPosition.X == 10, 2));
        Assert.False(host.RunUntil(() => false, 0.1));
    }
}
