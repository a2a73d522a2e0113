/*
 * Tests what a seat shows and accepts for a given server state: turn ring, dice, hearts, limit
 * display, names, start slots and rolling. Apply parses a record and hands it to ControllPlayer,
 * which updates the seats; the start slot test goes through the board's callback instead. Ring and
 * clock then run on the table's time, so tests call Advance to let them move. Rolls are checked
 * through the messages in Sent. Seat 0 is the own player in these fixtures.
 */
using Halvora.Engine;
using static Halvora.Client.Tests.SnakeLadder.SnakeLadderFixtures;

namespace Halvora.Client.Tests.SnakeLadder;

public class SeatTests
{
    /// <summary>
    /// isTimer is passed on unchanged and decides whether a time limit brings up the clock, so
    /// tests that need the clock must set it.
    /// </summary>
    static void Apply(SnakeLadderTable t, string json, bool isTimer = false) =>
        t.View.Seats.ControllPlayer(SnakeLadderTable.Parse(json), isTimer);

    [Fact]
    public void The_ring_has_turn_plus_grace_minus_countdown_units_and_is_full_after_sixteen_seconds()
    {
        var t = new SnakeLadderTable();
        Apply(t, State("DiceTurn", FourChairs([1, 2, 3, 4], statuses: ["DiceTurn", "WaitingForTurn", "WaitingForTurn", "WaitingForTurn"])));
        var seat = t.Seat(0);
        // The ring counts 20 units but fills in 16 s, so a unit lasts 0.8 s.
        Assert.Equal(20, seat.total_time);
        Assert.True(seat.isSlider01 && seat.slider_Image!.Node.ActiveSelf && seat.turn_Obj!.ActiveSelf && seat.dice_Obj!.ActiveSelf);
        Assert.Equal(["click"], t.Sounds.Names.ToArray()); // the own dice turn clicks

        // After 15.9 of 16 s the fill is about 0.994, nearly full but not yet 1. The next 0.15 s
        // takes it past the end, where it must be exactly 1.
        t.Advance(15.9);
        Assert.InRange(seat.slider_Image.FillAmount, 0.98f, 0.9999f);
        t.Advance(0.15);
        Assert.Equal(1f, seat.slider_Image.FillAmount);
        t.Advance(1.5);
        Assert.DoesNotContain("extra", t.Sounds.Names); // a ring that runs out ends silently
    }

    [Fact]
    public void A_dice_roll_stops_the_ring_within_a_fifth_of_a_second_and_plays_the_roll()
    {
        var t = new SnakeLadderTable();
        // Both records use the same statuses, with seat 0 still in DiceTurn. What ends the ring is
        // the DiceRolled action, not a change of status.
        string[] turn = ["DiceTurn", "WaitingForTurn", "WaitingForTurn", "WaitingForTurn"];
        Apply(t, State("DiceTurn", FourChairs([1, 2, 3, 4], statuses: turn)));
        t.Advance(1.05);
        Apply(t, State("DiceRolled", FourChairs([1, 2, 3, 4], statuses: turn)));
        var seat = t.Seat(0);
        Assert.False(seat.isSlider01);
        Assert.False(seat.turn_Obj!.ActiveSelf);
        Assert.False(seat.slider_Image!.Node.ActiveSelf);
        Assert.True(seat.dice_Obj!.ActiveSelf);
        Assert.Equal(4, seat.anim!.GetInteger("Value"));
        Assert.Contains("Trigger", seat.anim.TriggerHistory);
        Assert.Contains("dice", t.Sounds.Names);
        // The fill is read after the roll and must be the same 2.25 s later; a ring that was
        // merely hidden but still running would have moved on.
        var fill = seat.slider_Image.FillAmount;
        t.Advance(0.25);
        t.Advance(2);
        Assert.Equal(fill, seat.slider_Image.FillAmount);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Missed_turns_take_away_hearts(int missed, int shown)
    {
        var t = new SnakeLadderTable();
        Apply(t, State("TableDetail", FourChairs([1, 2, 3, 4], missed: [missed, 0, 0, 0])));
        // Three hearts minus the missed turns, so with 3 missed none is left on.
        Assert.Equal(shown, t.Seat(0).skip_Tgs.Count(m => m.IsOn));
    }

    /// <summary>
    /// A turn limit shows what is left and not the limit itself, 18 for a limit of 30 with this
    /// fixture. A time limit shows the clock just when isTimer is set, and NoLimit shows neither.
    /// </summary>
    [Theory]
    [InlineData("TurnLimit", 30, true, "18 Moves Left", false)]
    [InlineData("TimeLimit", 600, true, null, true)]
    [InlineData("TimeLimit", 600, false, null, false)]
    [InlineData("NoLimit", 30, true, null, false)]
    public void The_limit_shows_moves_left_or_the_clock(string limit, int value, bool isTimer, string? moves, bool clock)
    {
        var t = new SnakeLadderTable();
        // Swaps the limit inside the fixture's JSON text. The searched text must match it exactly,
        // or the record silently stays at NoLimit.
        var json = State("GameStart", FourChairs([1, 2, 3, 4])).Replace("\"limit\":\"NoLimit\",\"limitValue\":30", $"\"limit\":\"{limit}\",\"limitValue\":{value}");
        Apply(t, json, isTimer);
        t.Advance(SnakeLadderTable.Frame);
        var seats = t.View.Seats;
        Assert.Equal(moves != null, seats.countText!.Node.ActiveSelf);
        if (moves != null) Assert.Equal(moves, seats.countText.Text);
        Assert.Equal(clock, seats.timerText_Obj!.ActiveSelf);
        if (clock) Assert.Equal("10:00", seats.timerText_Obj.Get<Halvora.SnakeLadder.Timer>()!.timeText!.Text);
    }

    /// <summary>
    /// One second is added and the fraction dropped: 61.5 becomes 62.5 and reads 01:02. The last
    /// second therefore still reads 00:01, and 00:00 appears once the time left falls below zero,
    /// as -0.3 plus 1 is 0.7.
    /// </summary>
    [Theory]
    [InlineData(61.5f, "01:02")]
    [InlineData(509.5f, "08:30")]
    [InlineData(0.2f, "00:01")]
    [InlineData(-0.3f, "00:00")]
    public void The_clock_reads_minutes_and_seconds_of_the_time_left_plus_one(float left, string text) =>
        Assert.Equal(text, Halvora.SnakeLadder.Timer.Format(left));

    [Fact]
    public void The_clock_hides_itself_when_it_runs_out()
    {
        var t = new SnakeLadderTable();
        var json = State("GameStart", FourChairs([1, 2, 3, 4])).Replace("\"limit\":\"NoLimit\",\"limitValue\":30", "\"limit\":\"TimeLimit\",\"limitValue\":2");
        Apply(t, json, isTimer: true);
        t.Advance(2.5);
        Assert.False(t.View.Seats.timerText_Obj!.ActiveSelf);
    }

    [Fact]
    public void Knocked_out_and_vacant_seats_are_hidden_and_a_missing_name_shows_the_user_name()
    {
        var t = new SnakeLadderTable();
        // Seat 0 loses its playerName and has to fall back to user0. The other three cover the
        // statuses that hide a seat: KnockOut, an empty text and None.
        var json = State("TableDetail", string.Join(",",
            Chair(0, "WaitingForTurn", "me", 1).Replace("\"playerName\":\"Player 0\"", "\"playerName\":null"),
            Chair(1, "KnockOut", "p1", 2), Chair(2, "", "p2", 3), Chair(3, "None", "", 0)));
        Apply(t, json);
        Assert.True(t.Seat(0).Node.ActiveSelf);
        Assert.Equal("user0", t.Seat(0).playerName_Text!.Text);
        Assert.True(t.Seat(0).isSelf_Obj!.ActiveSelf);
        Assert.False(t.Seat(1).Node.ActiveSelf);
        Assert.False(t.Seat(2).Node.ActiveSelf);
        Assert.False(t.Seat(3).Node.ActiveSelf);
    }

    [Fact]
    public void A_start_slot_shows_its_ring_only_while_a_seated_players_token_waits_on_it()
    {
        var t = new SnakeLadderTable();
        // Seat 0 is seated and at -1, so its ring shows. Seat 1 has left the slot for square 12,
        // and seats 2 and 3 are at -1 but vacant, so neither condition is enough alone.
        t.Board.TableDetailCallback(SnakeLadderTable.Parse(State("TableDetail", string.Join(",",
            Chair(0, "WaitingForTurn", "me", -1), Chair(1, "WaitingForTurn", "p1", 12), Chair(2, "None", "", -1), Chair(3, "None", "", -1)))));
        t.Advance(0.05);
        bool Ring(int seat) => t.Seat(seat).final_Path[0].Get<Image>()!.Enabled;
        Assert.Equal(new[] { true, false, false, false }, Enumerable.Range(0, 4).Select(Ring));
    }

    [Fact]
    public void A_failed_state_shows_a_self_closing_alert_and_changes_no_seat()
    {
        var t = new SnakeLadderTable();
        Apply(t, State("TableDetail", FourChairs([1, 2, 3, 4])));
        // The failed record puts all four seats in DiceTurn, so applying any part of it would set
        // isTurn somewhere.
        Apply(t, State("DiceTurn", FourChairs([1, 2, 3, 4], statuses: ["DiceTurn", "DiceTurn", "DiceTurn", "DiceTurn"]), success: false, message: "Not your turn"));
        Assert.Equal([("Alert", "Not your turn", 3f)], t.Alerts);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(t.Seat(i).isTurn));
    }

    [Fact]
    public void Only_the_own_seat_in_dice_turn_rolls_and_two_quick_taps_send_one_roll()
    {
        var t = new SnakeLadderTable();
        // Here the turn belongs to seat 1. Triggering it sends nothing because it is not the own
        // seat, and seat 0 sends nothing because it is waiting.
        Apply(t, State("DiceTurn", FourChairs([1, 2, 3, 4], statuses: ["WaitingForTurn", "DiceTurn", "WaitingForTurn", "WaitingForTurn"])));
        t.Seat(1).PlayerTrigger(0);
        t.Seat(0).PlayerTrigger(0);
        Assert.Empty(t.Sent);

        Apply(t, State("DiceTurn", FourChairs([1, 2, 3, 4], statuses: ["DiceTurn", "WaitingForTurn", "WaitingForTurn", "WaitingForTurn"])));
        t.Advance(0.05);
        // Both clicks land with no time passing between them, so the second arrives before any
        // answer to the first roll and must be dropped.
        t.Host.Click(t.Seat(0).dice_Obj!);
        t.Host.Click(t.Seat(0).dice_Obj!);
        Assert.Single(t.Sent);
        Assert.Contains("\"action\":\"RollDice\"", t.Sent[0]);
    }

    [Fact]
    public void Space_rolls_on_the_own_dice_turn()
    {
        var t = new SnakeLadderTable();
        Apply(t, State("DiceTurn", FourChairs([1, 2, 3, 4], statuses: ["DiceTurn", "WaitingForTurn", "WaitingForTurn", "WaitingForTurn"])));
        // The key press takes effect as the loop runs, so a short advance is needed before the
        // sent roll can be counted.
        t.Host.Input.KeyDown(Key.Space);
        t.Advance(0.05);
        Assert.Single(t.Sent);
    }
}
