/*
 * Checks that loading a scene through SessionSetup.Ensure creates the session, sounds, loader and
 * alert dialog, and that a repeated load leaves the existing ones in place. The objects are
 * reached through static instances, so the class joins the SessionGlobals collection to run apart
 * from its other tests.
 */
using Halvora.Client.Tests.Session;
using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

[Collection(SessionGlobals.Name)]
public class FirstSceneTests : IDisposable
{
    private readonly HeadlessLoop t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void The_first_scene_brings_the_run_long_objects_and_a_later_scene_keeps_them()
    {
        // This builder runs on each load of "First", so Ensure is called twice and must not build
        // a second session.
        t.Loop.Scenes.Register("First", scene => SessionSetup.Ensure(scene));
        t.Loop.Scenes.LoadSceneNow("First");
        t.Advance(HeadlessLoop.Frame);

        var session = GameManager.instance!;
        Assert.Equal(t.Loop, session.Loop);
        Assert.NotNull(SoundManager.Instance);
        // the two facades show the loop's own services
        Assert.Same(session.State, t.Loop.Services.Get<SessionState>());
        Assert.Same(SoundManager.Instance, t.Loop.Services.Get<Halvora.Table.ITableSounds>());
        Assert.NotNull(Loader.Instance);
        var dialog = session.alert_Obj!;
        Assert.False(dialog.ActiveSelf);

        // loading the scene again keeps the first session, sounds and dialog
        t.Loop.Scenes.LoadSceneNow("First");
        t.Advance(HeadlessLoop.Frame);
        Assert.Same(session, GameManager.instance);
        Assert.False(dialog.IsDestroyed);
    }
}
