using System.Collections;
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

public class TweenMoreTests
{
    [Fact]
    public void Catmull_rom_path_passes_through_every_point_and_ends_on_the_last()
    {
        var t = new TestLoop();
        var n = t.Add("token");
        var pts = new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 100, 0) };
        var seen = new List<Vector3>();
        n.Path(pts, 1f, PathType.CatmullRom, 20).SetEase(Ease.Linear).OnUpdate(() => seen.Add(n.WorldPosition));
        t.Loop.Advance(1.0, 0.001);
        Assert.Equal(pts[^1], n.WorldPosition);
        foreach (var p in pts)
            Assert.True(seen.Min(s => Vector3.Distance(s, p)) < 0.6f, $"path missed {p}");
        var sampled = PathMath.Sample(new[] { Vector3.Zero }.Concat(pts).ToList(), PathType.CatmullRom, 10);
        foreach (var p in pts) Assert.Contains(p, sampled);
    }

    [Fact]
    public void Jump_rises_by_power_and_lands_on_target()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        float maxY = 0;
        n.Jump(new Vector3(200, 0, 0), 50, 1, 1f).SetEase(Ease.Linear).OnUpdate(() => maxY = MathF.Max(maxY, n.WorldPosition.Y));
        t.Loop.Advance(0.5, 0.05);
        Assert.Equal(100, n.WorldPosition.X, 2);
        Assert.Equal(50, n.WorldPosition.Y, 2);
        t.Loop.Advance(0.6, 0.05);
        Assert.Equal(new Vector3(200, 0, 0), n.WorldPosition);
        Assert.Equal(50, maxY, 2);
    }

    [Fact]
    public void Delay_loops_kill_and_complete()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        float v = 0;
        int completes = 0;
        var tw = Tween.To(() => v, x => v = x, 10, 1f, n).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completes++);
        t.Loop.Advance(0.5, 0.1);
        Assert.Equal(0, v, 3);
        t.Loop.Advance(0.5, 0.1);
        Assert.Equal(5, v, 3);
        tw.Kill();
        t.Loop.Advance(1, 0.1);
        Assert.Equal(5, v, 3);
        Assert.Equal(0, completes);
        Assert.False(tw.IsActive);

        float y = 0;
        var yoyo = Tween.To(() => y, x => y = x, 1, 0.5f, n).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completes++);
        t.Loop.Advance(0.75, 0.05);
        Assert.Equal(0.5, y, 3);
        t.Loop.Advance(0.3, 0.05);
        Assert.Equal(0, y, 3);
        Assert.Equal(1, completes);

        float z = 0;
        var k = Tween.To(() => z, x => z = x, 3, 5f, n).OnComplete(() => completes++);
        t.Loop.Frames(1);
        k.Kill(complete: true);
        Assert.Equal(3, z);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Tweens_on_a_destroyed_node_die_and_routines_can_wait_for_tweens()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        var tw = n.LocalMove(new Vector3(100, 0, 0), 1f);
        t.Loop.Advance(0.2, 0.1);
        n.Destroy();
        t.Loop.Frames(2, 0.1);
        Assert.False(tw.IsActive);

        var host = t.Add("host").Add<Probe>();
        var m = t.Add("m");
        bool after = false;
        IEnumerator R() { yield return m.Scale(2f, 0.5f); after = true; }
        host.StartRoutine(R());
        t.Loop.Advance(0.4, 0.1);
        Assert.False(after);
        t.Loop.Advance(0.2, 0.1);
        Assert.True(after);
        Assert.Equal(new Vector3(2, 2, 2), m.LocalScale);
    }

    [Fact]
    public void Unscaled_tweens_ignore_time_scale()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        var g = n.Add(new Group { Alpha = 0 });
        var img = n.Add<Image>();
        g.Fade(1, 1f).SetUnscaled().SetEase(Ease.Linear);
        img.Fade(0, 1f).SetEase(Ease.Linear);
        t.Loop.Time.TimeScale = 0;
        t.Loop.Advance(1.05, 0.05);
        Assert.Equal(1, g.Alpha);
        Assert.Equal(1, img.Color.A);
    }

    [Fact]
    public void Sequence_places_items_and_callbacks_on_one_timeline()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        var log = new List<string>();
        var seq = n.Sequence()
            .Append(n.LocalMoveX(100, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"moved {n.LocalPosition.X:0}"))
            .AppendInterval(0.25)
            .Append(n.Scale(2f, 0.25f).SetEase(Ease.Linear))
            .Join(n.RotateZ(90, 0.25f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1f, seq.Duration, 4);
        t.Loop.Advance(0.6, 0.05);
        Assert.Equal(new[] { "moved 100" }, log);
        Assert.Equal(1, n.LocalScale.X, 3);
        t.Loop.Advance(0.5, 0.05);
        Assert.Equal(new[] { "moved 100", "done" }, log);
        Assert.Equal(2, n.LocalScale.X, 3);
        Assert.Equal(90, n.LocalEuler.Z, 3);
    }
}

public class AnimatorAndAudioTests
{
    [Fact]
    public void Trigger_plays_its_clip_and_integers_notify()
    {
        var t = new TestLoop();
        var n = t.Add("dialog");
        var anim = n.Add<Animator>();
        anim.AddTweenClip("Open", () => n.Scale(1f, 0.3f).SetEase(Ease.OutBack));
        anim.AddClip("Close", () => Close(n));
        var ints = new List<int>();
        anim.OnInteger("state", ints.Add);
        n.LocalScale = Vector3.Zero;
        anim.SetTrigger("Open");
        Assert.Equal("Open", anim.CurrentClip);
        t.Loop.Advance(0.35, 0.05);
        Assert.Equal(Vector3.One, n.LocalScale);
        anim.SetTrigger("Close");
        t.Loop.Advance(0.2, 0.05);
        Assert.False(n.ActiveSelf);
        anim.SetInteger("state", 3);
        Assert.Equal(3, anim.GetInteger("state"));
        Assert.Equal(new[] { 3 }, ints);
        // inactive: the trigger waits until the node is active again
        anim.SetTrigger("Open");
        n.SetActive(true);
        Assert.Equal("Open", anim.CurrentClip);

        static IEnumerator Close(Node n)
        {
            yield return Wait.Seconds(0.1);
            n.SetActive(false);
        }
    }

    [Fact]
    public void Audio_source_plays_stops_and_ends_with_its_clip()
    {
        var t = new TestLoop();
        var n = t.Add("sfx");
        var src = n.Add<AudioSource>();
        src.Clip = Synth.Clip("click", Synth.Tone(880, 0.2f));
        Assert.Equal(0.2, src.Clip.Length, 3);
        src.Play();
        Assert.True(src.IsPlaying);
        t.Loop.Advance(0.25, 0.05);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        t.Loop.Advance(1, 0.05);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        src.PlayOneShot(Synth.Clip("pop", Synth.Noise(0.05f)));
        Assert.Equal(new[] { "play:click", "play:click", "stop:click", "oneshot:pop" },
            t.Audio.Events.Select(e => $"{e.Kind}:{e.ClipName}").ToArray());
        Assert.All(Synth.Arpeggio([440, 550, 660], 0.1f), s => Assert.InRange(s, -1f, 1f));
    }
}

public class AnimatorCloneTests
{
    [Fact]
    public void A_cloned_animator_plays_on_its_own_node()
    {
        var t = new TestLoop();
        var template = new Node("Notice") { Size = new Vector2(100, 40) };
        template.Add<Animator>().AddTweenClip("Show", a => a.Node.LocalMoveY(100, 0.2f));
        var copy = template.Clone(t.Scene);
        copy.Get<Animator>()!.SetTrigger("Show");
        t.Loop.Advance(0.3, 0.05);
        Assert.Equal(100, copy.LocalPosition.Y);
        Assert.Equal(0, template.LocalPosition.Y);
    }
}

public class DiceTests
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void Face_angles_bring_their_face_to_the_viewer_with_its_pips(int value)
    {
        var euler = Dice.FaceEuler(value);
        Assert.Equal(value, Dice.FrontFace(euler));
        // seen straight on only the front face and its pips are visible
        var polys = Dice.Polygons(60, euler);
        Assert.Equal(value, polys.Count(p => p.pip));
    }

    [Fact]
    public void Headless_renderer_records_custom_draws_with_group_alpha()
    {
        var t = new TestLoop();
        var n = t.Add("die");
        n.Add(new Group { Alpha = 0.5f });
        n.Add(new CustomDraw((ctx, node) => ctx.Die(Vector2.Zero, 40, Dice.FaceEuler(3), Color.White, Color.Black)));
        t.Loop.Frames(1);
        var call = Assert.Single(t.Renderer.LastFrame.Calls);
        Assert.Equal("Die", call.Kind);
        Assert.Equal(Dice.FaceEuler(3), call.Args[2]);
        Assert.Equal(0.5f, t.Renderer.LastFrame.Alpha);
    }
}
