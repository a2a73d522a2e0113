/*
 * Checks the two timers of the Ludo table: the ring round a seat during its turn and the countdown
 * before a game starts. Ring tests go through DiceTurn, which builds a fresh harness and delivers
 * a dice-turn record for one seat; countdown tests call the view directly. Each then advances the
 * manual clock and reads colour, fill, text or recorded sounds. Sample times sit slightly off the
 * expected change, so a shift in the timers' timing shows up as a failure.
 */
using Halvora.Engine;
using Halvora.Ludo;
using static Halvora.Client.Tests.Ludo.LudoTableHarness;

namespace Halvora.Client.Tests.Ludo;

public class LudoTimerTests
{
    /// <summary>
    /// Both the action and the seat's own status are set, since the fixture is a general running
    /// game. The remaining seats keep what the fixture holds.
    /// </summary>
    private static LudoTableHarness DiceTurn(int seat)
    {
        var h = new LudoTableHarness();
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![seat].playerStatus = "DiceTurn"; }));
        return h;
    }

    [Theory]
    // a 15 s turn gives 16 ring units of 0.8 s: yellow after unit 9, red after unit 12
    [InlineData(7.15, "white")]
    [InlineData(7.25, "yellow")]
    [InlineData(9.55, "yellow")]
    [InlineData(9.65, "red")]
    public void The_ring_turns_yellow_and_red_at_its_unit_boundaries(double at, string colour)
    {
        // Nine units end at 9 × 0.8 = 7.2 s and twelve at 9.6 s; the rows sample 0.05 s on either
        // side of each.
        var h = DiceTurn(1);
        h.Run(at);
        var expected = colour switch { "white" => Chair.RingWhite, "yellow" => Chair.RingYellow, _ => Chair.RingRed };
        Assert.Equal(expected, h.Seat(1).slider_Image!.Color);
    }

    [Fact]
    public void The_ring_fills_in_quarter_units_and_runs_past_full_to_its_end()
    {
        var h = DiceTurn(1);
        var ring = h.Seat(1).slider_Image!;
        // A quarter unit lasts 0.2 s, so at 0.25 s one step is done and the next, due at 0.4 s, is
        // not: the fill is 0.25 / 16.
        h.Run(0.25);
        Assert.Equal(0.25f / 16, ring.FillAmount, 4);
        // The total is now 13.05 s, past the 16 × 0.8 = 12.8 s of a full ring, and the fill must
        // stay at 1.
        h.Run(12.8);
        Assert.Equal(1f, ring.FillAmount, 4);
    }

    [Fact]
    public void Only_the_own_ring_sounds_the_warning_on_its_last_six_units()
    {
        var own = DiceTurn(0);
        // 14 s lies beyond the full ring, so every warning has had time to sound.
        own.Run(14);
        Assert.Equal(6, own.Sounds.Count("ExtraTime"));
        var other = DiceTurn(1);
        other.Run(14);
        Assert.Equal(0, other.Sounds.Count("ExtraTime"));
    }

    [Fact]
    public void A_roll_stops_the_dice_turn_ring_within_a_fifth_of_a_second()
    {
        var h = DiceTurn(0);
        var ring = h.Seat(0).slider_Image!;
        h.Run(1.05);
        // Same fixture and seat status as the record that began the turn; only the action differs.
        // The flag must drop inside the call, before another frame runs, while the ring itself
        // gets 0.2 s to halt.
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceRolled"; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        Assert.False(h.Seat(0).isSlider01);
        h.Run(0.2);
        var fill = ring.FillAmount;
        h.Run(2);
        Assert.Equal(fill, ring.FillAmount);
        Assert.False(ring.Node.ActiveSelf);
    }

    [Fact]
    public void The_start_countdown_slaps_on_its_last_five_numbers_with_red_yellow_green_and_closes_itself()
    {
        var h = new LudoTableHarness();
        var c = h.View.StartCountdown;
        c.Show_CounterTimer_(5, "100");
        Assert.Equal("5", c.counterText!.Text);
        var seen = new List<(string text, Color colour)>();
        for (int i = 0; i < 70; i++)
        {
            h.Run(0.1);
            var item = (c.counterText.Text, c.counterText.Color);
            // Polls every 0.1 s for 7 s and adds an entry only when the text changes, so each
            // number is stored with the colour it had when first seen.
            if (seen.Count == 0 || seen[^1].text != item.Text) seen.Add(item);
        }
        // Skips the opening "5", which was already on show.
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, seen.Select(s => s.text).Skip(1));
        // Single also fails if a number turns up twice, so the countdown can't jump back
        // unnoticed.
        Assert.Equal(CounterTimer.Red, seen.Single(s => s.text == "3").colour);
        Assert.Equal(CounterTimer.Yellow, seen.Single(s => s.text == "2").colour);
        Assert.Equal(CounterTimer.Green, seen.Single(s => s.text == "1").colour);
        Assert.Equal(5, h.Sounds.Count("Slap"));
        Assert.False(c.Node.ActiveSelf);
        Assert.Equal(1, h.Sounds.Count("WinStop"));
    }

    [Fact]
    public void A_countdown_from_nine_shows_zero_at_nine_point_one_and_closes_at_ten_point_eight()
    {
        var h = new LudoTableHarness();
        var c = h.View.StartCountdown;
        c.Show_CounterTimer_(9, "0");
        // The runs add up: the checks fall at 1.05, 1.15, 9.0, 9.1, 9.8 and 10.8 s.
        h.Run(1.05);
        Assert.Equal("9", c.counterText!.Text);
        h.Run(0.1);
        Assert.Equal("8", c.counterText.Text);
        h.Run(7.85);
        Assert.Equal("1", c.counterText.Text);
        h.Run(0.1);
        Assert.Equal("0", c.counterText.Text);
        Assert.Equal(0f, c.counterImage!.FillAmount);
        h.Run(0.7);
        // Closing has two stages: the counter object is hidden first, while the node around it
        // stays active until the later check.
        Assert.False(c.Count_Obj!.ActiveSelf);
        Assert.True(c.Node.ActiveSelf);
        h.Run(1.0);
        Assert.False(c.Node.ActiveSelf);
    }
}
