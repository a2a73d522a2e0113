/*
 * Steps the dialog and loader animations through a headless loop and checks positions, scales and
 * alphas at chosen moments. Time passes only when a test advances the loop, so each step is picked
 * to land just before or just after a phase ends. The loader tests also cover its single shared
 * instance and the delayed deactivation of its panel.
 */
using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>
/// Loader.Instance is static; xUnit runs the tests of one collection one after another, so they
/// don't replace each other's instance.
/// </summary>
[Collection(Halvora.Client.Tests.Session.SessionGlobals.Name)]
public class DialogAnimationTests : IDisposable
{
    private readonly HeadlessLoop t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Pop_in_with_durations_puts_the_panel_back_at_its_origin()
    {
        var root = SharedUi.BuildAlert(t.Scene);
        root.SetActive(true);
        var pop = root.Get<DilogBox_2>()!;
        // Starts off-centre so that the reset made by Open can be seen.
        pop.box!.LocalPosition = new System.Numerics.Vector3(30, 40, 0);
        pop.Open(0.2f, 1f);
        Assert.Equal(System.Numerics.Vector3.Zero, pop.box.LocalPosition);
        // The 0.2 s fade is over here, but the 1 s scaling is still under way; the limit of 1.2
        // leaves room for overshoot.
        t.Advance(0.21);
        Assert.Equal(1f, pop.background!.Alpha, 3);
        Assert.True(pop.box.LocalScale.X < 1.2f && pop.box.LocalScale.X > 0);
        t.Advance(0.8);
        Assert.Equal(1f, pop.box.LocalScale.X, 3);

        bool closed = false;
        // The callback reads ActiveSelf when it runs, which records the order of deactivation and
        // action.
        pop.Close(0.5f, 0.5f, () => closed = !root.ActiveSelf);
        t.Advance(0.25);
        Assert.True(pop.box.LocalScale.X > 1f, "in-back swells a little before it shrinks");
        t.Advance(0.15);
        Assert.True(pop.box.LocalScale.X < 0.8f);
        t.Advance(0.15);
        Assert.True(closed, "the object is deactivated before the action runs");
        Assert.Equal(0f, pop.background.Alpha, 3);
    }

    [Fact]
    public void Loader_slides_in_spins_and_slides_away()
    {
        var loader = SharedUi.BuildLoader(t.Scene);
        var panel = loader.loader_Obj!;
        var slide = panel.Get<DilogBox>()!;
        t.Advance(HeadlessLoop.Frame);
        Assert.Same(loader, Loader.Instance);

        loader.ShowLoader(true);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(-800f, slide.box!.LocalPosition.Y);
        Assert.Equal(0f, slide.background!.Alpha);
        t.Advance(0.1);
        Assert.Equal(-800f, slide.box.LocalPosition.Y); // 0.1 s delay before it rises
        t.Advance(0.52);
        Assert.Equal(0f, slide.box.LocalPosition.Y, 2);
        Assert.Equal(1f, slide.background.Alpha, 3);

        float before = loader.rotate_transform!.LocalEuler.Z;
        t.Loop.Frames(10);
        // Ten frames turn it by -50 degrees, so the spin is 5 degrees per frame.
        Assert.Equal(before - 50f, loader.rotate_transform.LocalEuler.Z, 3);

        loader.ShowLoader(false);
        Assert.False(loader.isActive);
        Assert.True(loader.loaing_Text!.Node.ActiveSelf);
        t.Advance(0.51);
        Assert.Equal(-800f, slide.box.LocalPosition.Y, 2);
        Assert.True(panel.ActiveSelf, "deactivated one second after the slide");
        float stopped = loader.rotate_transform.LocalEuler.Z;
        // By now 1.53 s have passed since the hide: about 0.5 s of sliding and 1 s of waiting.
        t.Advance(1.02);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(stopped, loader.rotate_transform.LocalEuler.Z);
    }

    [Fact]
    public void Showing_the_loader_again_during_its_exit_keeps_it_up()
    {
        var loader = SharedUi.BuildLoader(t.Scene);
        t.Advance(HeadlessLoop.Frame);
        loader.ShowLoader(true);
        t.Advance(0.7);
        loader.ShowLoader(false);
        t.Advance(0.8); // slid away, deactivation pending
        loader.ShowLoader(true);
        // Runs well past the moment when the first hide would have deactivated the panel.
        t.Advance(2);
        Assert.True(loader.loader_Obj!.ActiveSelf);
        Assert.Equal(0f, loader.loader_Obj.Get<DilogBox>()!.box!.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_second_loader_destroys_itself_and_the_first_survives_scene_loads()
    {
        var first = SharedUi.BuildLoader(t.Scene);
        t.Advance(HeadlessLoop.Frame);
        var second = SharedUi.BuildLoader(t.Scene, "Loader2");
        t.Advance(HeadlessLoop.Frame);
        Assert.True(second.IsDestroyed);
        t.Loop.Scenes.LoadSceneNow("Other");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Loader.Instance);
    }
}
