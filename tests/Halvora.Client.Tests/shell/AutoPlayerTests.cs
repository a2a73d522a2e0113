/*
 * Puts an AutoPlayer into a frame loop stepped by hand and gives it a Seat that records each press
 * with the loop's time. Tests change Rollable or Playable as a board would, advance in steps of
 * 0.02 s, and check which presses came and how long after the change. Rig sets a pause of 0.5 to
 * 1.0 s and a fixed random seed, so runs repeat.
 */
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

/// <summary>The automatic player's decisions on a manual clock: what it presses, when, and when it holds back.</summary>
public class AutoPlayerTests
{
    sealed class Seat : IAutoPlaySeat
    {
        public readonly List<(string Press, double At)> Presses = [];
        public Func<double> Now = () => 0;
        public bool Rollable;
        /// <summary>
        /// -1 means that no token can be played.
        /// </summary>
        public int Playable = -1;
        /// <summary>Whether a press ends the turn, as the boards do (they drop their turn flags when they send).</summary>
        public bool Accepts = true;

        public bool CanRoll => Rollable;
        public int FirstPlayableToken => Playable;

        public void Roll()
        {
            // Recorded before Accepts is looked at, so presses the board ignores are listed too.
            Presses.Add(("roll", Now()));
            if (Accepts) Rollable = false;
        }

        public void PlayToken(int index)
        {
            Presses.Add(("token" + index, Now()));
            if (Accepts) Playable = -1;
        }
    }

    static (FrameLoop Loop, Seat Seat, AutoPlayer Player) Rig()
    {
        var loop = new FrameLoop(new ManualClock());
        var seat = new Seat { Now = () => loop.Time.Time };
        // Assigned inside the scene builder, which runs during LoadSceneNow, so it is set before
        // Rig returns.
        AutoPlayer player = null!;
        loop.Scenes.Register("Table", s => player = new Node("Auto", s.Root).Add(new AutoPlayer
        {
            Seat = seat, MinDelay = 0.5f, MaxDelay = 1.0f, Random = new Random(3),
        }));
        loop.Scenes.LoadSceneNow("Table");
        loop.Advance(0.1, 0.02);
        return (loop, seat, player);
    }

    [Fact]
    public void It_rolls_once_on_its_dice_turn_after_a_human_pause()
    {
        var (loop, seat, player) = Rig();
        var turnAt = loop.Time.Time;
        seat.Rollable = true;
        // 0.45 s is below the shortest pause, so nothing may come yet. The upper bound of 1.05 s
        // below leaves room for the longest pause plus frame steps.
        loop.Advance(0.45, 0.02);
        Assert.Empty(seat.Presses);
        loop.Advance(3, 0.02);
        var press = Assert.Single(seat.Presses);
        Assert.Equal("roll", press.Press);
        Assert.InRange(press.At - turnAt, 0.5, 1.05);
        Assert.Equal(1, player.Rolls);
    }

    [Fact]
    public void On_a_token_turn_it_plays_the_first_highlighted_token()
    {
        var (loop, seat, player) = Rig();
        seat.Playable = 2;
        loop.Advance(2, 0.02);
        Assert.Equal(["token2"], seat.Presses.Select(p => p.Press));
        Assert.Equal(1, player.TokensPlayed);
    }

    [Fact]
    public void A_turn_that_ends_or_changes_during_the_pause_sends_nothing_for_it()
    {
        var (loop, seat, _) = Rig();
        seat.Rollable = true;
        // 0.3 s is inside the shortest pause, so the change lands before any press.
        loop.Advance(0.3, 0.02);
        seat.Rollable = false;                  // the turn clock ran out, the server moved on
        loop.Advance(2, 0.02);
        Assert.Empty(seat.Presses);

        seat.Playable = 0;
        loop.Advance(0.3, 0.02);
        seat.Playable = 1;                      // another token became the first highlighted one
        var changedAt = loop.Time.Time;
        loop.Advance(2, 0.02);
        var press = Assert.Single(seat.Presses);
        Assert.Equal("token1", press.Press);
        // The pause starts afresh when the token changes; counted from the first token, a press
        // could come 0.2 s after the change.
        Assert.True(press.At - changedAt >= 0.5);
    }

    [Fact]
    public void A_press_the_board_ignored_is_tried_again_at_a_human_pace_and_other_seats_turns_are_left_alone()
    {
        var (loop, seat, _) = Rig();
        loop.Advance(5, 0.02);
        Assert.Empty(seat.Presses);             // not its turn: nothing

        seat.Accepts = false;
        seat.Rollable = true;
        loop.Advance(3.2, 0.02);
        // With at least 0.5 s between presses, 3.2 s has room for six at most, and two or more
        // prove a retry. The 1e-6 below absorbs rounding in the summed frame times.
        Assert.InRange(seat.Presses.Count, 2, 6);
        for (var i = 1; i < seat.Presses.Count; i++)
            Assert.True(seat.Presses[i].At - seat.Presses[i - 1].At >= 0.5 - 1e-6);
    }
}
