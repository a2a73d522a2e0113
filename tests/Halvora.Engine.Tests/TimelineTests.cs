using System.Collections;
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

/// <summary>Waits at points of a fixed timeline, tweens placed on the loop's timeline, and one tween per property.</summary>
public class TimelineTests
{
    private sealed class Host : Component { }

    // frames of uneven length: none of them divides the 0.2 s step
    private static readonly double[] Uneven = [0.013, 0.031, 0.007, 0.052, 0.019];

    private static void RunUneven(TestLoop t, double seconds)
    {
        for (int i = 0; t.Loop.Time.Time < seconds; i++) t.Loop.Advance(Uneven[i % Uneven.Length], 1);
    }

    [Fact]
    public void Waits_until_points_of_a_timeline_keep_to_it_whatever_the_frames_and_a_passed_point_does_not_wait()
    {
        var t = new TestLoop();
        var host = t.Add("Host").Add<Host>();
        var resumed = new List<(int Step, double At)>();
        var start = t.Loop.Time.Time;
        IEnumerator Steps()
        {
            for (int step = 1; step <= 50; step++)
            {
                yield return Wait.UntilTime(start + step * 0.2);
                resumed.Add((step, t.Loop.Time.Time));
            }
        }
        host.StartRoutine(Steps());
        RunUneven(t, 10.1);

        Assert.Equal(50, resumed.Count);
        // each step on the first frame at or after its point: never a frame late, so no drift after 50 steps
        foreach (var (step, at) in resumed) Assert.InRange(at - (start + step * 0.2), 0, 0.052 + 1e-9);

        // a routine far behind its timeline catches up in the frame it runs
        var caughtUp = new List<long>();
        var late = t.Loop.Time.Time - 1;
        IEnumerator Behind()
        {
            for (int step = 1; step <= 4; step++)
            {
                yield return Wait.UntilTime(late + step * 0.2);
                caughtUp.Add(t.Loop.Time.FrameCount);
            }
        }
        host.StartRoutine(Behind());
        Assert.Equal(4, caughtUp.Count);
    }

    [Fact]
    public void A_tween_takes_its_progress_from_the_loop_time_so_frames_of_any_length_and_a_pause_leave_its_path_alone()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        var start = t.Loop.Time.Time;
        var tw = n.LocalMoveX(100, 2f).SetEase(Ease.Linear);
        var seen = new List<(double At, float X)>();
        tw.OnUpdate(() => seen.Add((t.Loop.Time.Time - start, n.LocalPosition.X)));
        RunUneven(t, start + 0.6);
        tw.Pause();
        t.Loop.Advance(0.5, 0.05);
        var paused = n.LocalPosition.X;
        tw.Play();
        var resumedAt = seen.Count;
        RunUneven(t, start + 2.6);

        Assert.Equal(100, n.LocalPosition.X);
        foreach (var (at, x) in seen.Take(resumedAt)) Assert.Equal(at / 2 * 100, x, 3);
        Assert.Equal(seen[resumedAt - 1].X, paused);
        // after the pause it goes on where it stood: the half second held does not count
        foreach (var (at, x) in seen.Skip(resumedAt).Where(s => s.X < 100)) Assert.Equal((at - 0.5) / 2 * 100, x, 3);
    }

    [Theory]
    [InlineData(-0.5, 25.5f)] // made late: half a second of its two is already behind it
    [InlineData(0.0, 0.5f)]   // the frame it is made in
    [InlineData(0.5, 0f)]    // placed ahead: it waits
    public void A_tween_started_at_a_point_of_the_timeline_is_where_that_point_puts_it(double offset, float expectedX)
    {
        var t = new TestLoop();
        var n = t.Add("n");
        t.Loop.Advance(1, 0.01);
        n.LocalMoveX(100, 2f).SetEase(Ease.Linear).StartAt(t.Loop.Time.Time + offset);
        t.Loop.Frames(1, 0.01);
        Assert.Equal(expectedX, n.LocalPosition.X, 3);
    }

    [Fact]
    public void A_new_tween_on_a_property_replaces_the_running_one_and_leaves_other_properties_alone()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        var img = n.Add<Image>();
        var log = new List<string>();
        var first = n.LocalMove(new Vector3(100, 100, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("first complete")).OnKill(() => log.Add("first killed"));
        var y = n.LocalMoveY(-50, 1f).SetEase(Ease.Linear); // takes y from the move
        var scale = n.Scale(2f, 1f).SetEase(Ease.Linear);
        var fade = img.Fade(0, 1f).SetEase(Ease.Linear);
        t.Loop.Advance(0.5, 0.05);
        var second = n.LocalMoveX(-100, 0.5f).SetEase(Ease.Linear); // takes x, so the whole move is gone
        var tint = img.ColorTo(Color.FromHex("#FF0000"), 0.5f).SetEase(Ease.Linear); // colour includes alpha
        t.Loop.Advance(1, 0.05);

        Assert.Equal(new[] { "first killed" }, log);
        Assert.False(first.IsActive);
        Assert.Equal(new Vector3(-100, -50, 0), n.LocalPosition);
        Assert.Equal(2, n.LocalScale.X, 3);
        Assert.False(fade.IsActive);
        Assert.Equal(Color.FromHex("#FF0000"), img.Color);
        Assert.All(new[] { y, scale, second, tint }, tw => Assert.True(tw.IsComplete));
    }

    [Fact]
    public void Items_of_one_sequence_on_one_property_play_in_turn_and_a_later_tween_replaces_the_item_that_runs()
    {
        var t = new TestLoop();
        var n = t.Add("n");
        var pulse = n.Sequence().Append(n.Scale(2f, 0.5f).SetEase(Ease.Linear)).Append(n.Scale(1f, 0.5f).SetEase(Ease.Linear));
        t.Loop.Advance(0.75, 0.05);
        Assert.Equal(1.5f, n.LocalScale.X, 3);
        t.Loop.Advance(0.3, 0.05);
        Assert.Equal(1f, n.LocalScale.X, 3);
        Assert.True(pulse.IsComplete);

        var again = n.Sequence().Append(n.Scale(3f, 1f).SetEase(Ease.Linear)).AppendCallback(() => { });
        t.Loop.Advance(0.5, 0.05);
        n.Scale(0.5f, 0.25f).SetEase(Ease.Linear);
        t.Loop.Advance(1, 0.05);
        Assert.Equal(0.5f, n.LocalScale.X, 3);
        Assert.True(again.IsComplete); // the sequence itself runs on, only its item lost the property
    }
}
