/*
 * Tests what the player sees and hears around the board: countdown, result screen, notices,
 * settings, snake and ladder pictures, pool prize and the leave question. Each table test builds
 * its own SnakeLadderTable, feeds records or clicks into it, moves its clock by hand and reads the
 * view's nodes and recorded sounds. Result tests go through ShowResult, which also checks the
 * delay before the screen appears, and read the rows through Rows. Time stands still between calls
 * to Advance, so delayed effects need one before they can be checked.
 */
using System.Collections;
using Halvora.Engine;
using Halvora.SnakeLadder;
using static Halvora.Client.Tests.SnakeLadder.SnakeLadderFixtures;

namespace Halvora.Client.Tests.SnakeLadder;

public class ScreenTests
{
    /// <summary>Runs a routine on the table (as the pump runs the countdown inside the waiting room's hand-over).</summary>
    sealed class Runner : Component
    {
        public void Run(IEnumerator routine) => StartRoutine(routine);
    }

    [Fact]
    public void The_countdown_from_five_slaps_on_two_one_and_zero_colours_three_two_one_and_closes_at_once()
    {
        var t = new SnakeLadderTable();
        var countdown = t.View.StartCountdown;
        // The sampling loop stops as soon as this node is off, so it has to be on before the first
        // sample.
        countdown.Node.SetActive(true);
        var start = t.Now;
        var shown = new List<(string text, double at, Color colour)>();
        t.Host.Add("Runner").Add(new Runner()).Run(countdown.PlayTimer(5));
        for (double s = 0; s < 6.5; s += SnakeLadderTable.Frame)
        {
            var text = countdown.counterText!.Text;
            // A text is noted once, on the first frame it is seen, together with its time and
            // colour. The colour must therefore change in the same frame as the number.
            if (countdown.Count_Obj!.ActiveSelf && (shown.Count == 0 || shown[^1].text != text)) shown.Add((text, t.Now - start, countdown.counterText.Color));
            if (!countdown.Node.ActiveSelf) break;
            t.Advance(SnakeLadderTable.Frame);
        }
        var hiddenAt = t.Now - start;

        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown.Select(s => s.text).ToArray());
        // The first number stays 1.1 s and the next ones a second each. The last, 0, appears at
        // 5.1 and the countdown is gone at about 5.8.
        double[] due = [0, 1.1, 2.1, 3.1, 4.1, 5.1];
        for (int i = 0; i < due.Length; i++) SnakeLadderTable.AssertAbout(due[i], shown[i].at, 2);
        SnakeLadderTable.AssertAbout(5.8, hiddenAt, 2);
        // Indexes follow the shown list, not the number: 2 is the text 3, 3 is the text 2 and 4 is
        // the text 1.
        Assert.Equal(CounterTimer.Red, shown[2].colour);
        Assert.Equal(CounterTimer.Yellow, shown[3].colour);
        Assert.Equal(CounterTimer.Green, shown[4].colour);
        Assert.Equal(["slap", "slap", "slap", "win-stop"], t.Sounds.Names.ToArray());
        var slaps = t.Sounds.TimesOf("slap").Select(x => x - start).ToArray();
        // The three slaps fall on the texts 2, 1 and 0, whose due times are the last three
        // entries.
        for (int i = 0; i < 3; i++) SnakeLadderTable.AssertAbout(due[3 + i], slaps[i], 2);
        Assert.False(countdown.Particle_Obj!.ActiveSelf);
    }

    /// <summary>
    /// Sends a result record and brackets the delay: hidden at 1.45 s, shown by 1.55 s. The screen
    /// must be off beforehand, so a test that calls this twice has to hide it in between.
    /// </summary>
    static Result ShowResult(SnakeLadderTable t, string winners)
    {
        t.Board.ResultCallback(SnakeLadderTable.Parse(Winners(winners)));
        t.Advance(1.45);
        Assert.False(t.View.Result.Node.ActiveSelf);
        t.Advance(0.1);
        Assert.True(t.View.Result.Node.ActiveSelf);
        return t.View.Result;
    }

    /// <summary>
    /// Leaves out rows already marked destroyed, so a rebuilt list is not counted together with the
    /// one it replaced.
    /// </summary>
    static List<ResultCell> Rows(Result r) =>
        r.Container!.Children.Where(c => !c.IsDestroyed).Select(c => c.Get<ResultCell>()!).ToList();

    [Fact]
    public void Rows_come_first_places_first_and_the_own_first_place_wins()
    {
        var t = new SnakeLadderTable();
        // The winners come in out of order. Place 0 sorts last, not first, and is shown as rank 3,
        // its score of -1 reads K.O., and winnings of 1800 are shortened to 1.800K.
        var r = ShowResult(t, string.Join(",", Winner("b", "Bina", 2, 40, 0), Winner(SnakeLadderTable.Own, "Asha", 1, 100, 1800), Winner("c", "Chen", 0, -1, 0)));
        var rows = Rows(r);
        Assert.Equal(["1 Asha 100 ₹ 1.800K", "2 Bina 40 ₹ 0.00", "3 Chen K.O. ₹ 0.00"],
            rows.Select(c => $"{c.rank_Text!.Text} {c.name_Text!.Text} {c.score_Text!.Text} {c.wining_Text!.Text}").ToArray());
        Assert.Equal(r.winResultColor.cell, rows[0].background!.Color);
        Assert.Equal(r.looseResultColor.text, rows[1].name_Text!.Color);
        Assert.True(r.winResultObj!.ActiveSelf && r.Particle!.ActiveSelf);
        Assert.False(r.looseResultObj!.ActiveSelf);
        Assert.Equal("win", t.Sounds.Names.Last());
        Assert.Equal("₹250", t.Board.poolPrize_Text!.Text);
    }

    [Fact]
    public void An_own_second_place_with_winnings_sees_the_loss_art_in_a_row_of_the_win_colours()
    {
        var t = new SnakeLadderTable();
        // Row colours and art are decided separately: winnings of 500 give the own row the win
        // colours, while second place still brings the loss art and the loose sound.
        var r = ShowResult(t, string.Join(",", Winner("a", "Asha", 1, 100, 1000), Winner(SnakeLadderTable.Own, "Me", 2, 60, 500)));
        var own = Rows(r)[1];
        Assert.Equal("₹ 500.00", own.wining_Text!.Text);
        Assert.Equal(r.winResultColor.text, own.rank_Text!.Color);
        Assert.True(r.looseResultObj!.ActiveSelf);
        Assert.False(r.winResultObj!.ActiveSelf || r.Particle!.ActiveSelf);
        Assert.Equal("loose", t.Sounds.Names.Last());
    }

    [Fact]
    public void A_lost_game_ended_on_the_own_turn_shows_no_turn_and_its_result_screen_comes_to_rest()
    {
        var t = new SnakeLadderTable();
        // Starts the turn ring on the own seat first, so that the result has a running highlight
        // to switch off.
        t.View.Seats.ControllPlayer(SnakeLadderTable.Parse(State("DiceTurn", FourChairs([1, 2, 3, 4], statuses: ["DiceTurn", "WaitingForTurn", "WaitingForTurn", "WaitingForTurn"]))), false);
        Assert.True(t.Seat(0).turn_Obj!.ActiveSelf);
        ShowResult(t, string.Join(",", Winner("a", "Asha", 1, 100, 1000), Winner(SnakeLadderTable.Own, "Me", 2, 60, 0)));
        // The seat's path is the failure message, which tells which seat was still lit.
        foreach (var seat in t.View.Seats.chairs)
            Assert.False(seat.turn_Obj!.ActiveSelf || seat.slider_Image!.Node.ActiveSelf || seat.isSlider01, seat.Node.Path);
        // the highlight breathed on under the card before: now nothing moves and no frame is drawn
        t.Advance(1);
        // After a second to settle, the frame counter must stand still for three more. Anything
        // still animating, even hidden under the card, would make the loop draw.
        var drawn = t.Host.Loop.FramesDrawn;
        t.Advance(3);
        Assert.Equal(drawn, t.Host.Loop.FramesDrawn);
    }

    [Fact]
    public void A_second_result_rebuilds_the_rows_and_an_empty_list_shows_the_loss_art()
    {
        var t = new SnakeLadderTable();
        ShowResult(t, Winner("a", "Asha", 1, 100, 10));
        // Hidden by hand because ShowResult first expects the screen to be off.
        t.View.Result.Node.SetActive(false);
        // With no winners there is no own first place either, so the loss art is the expected
        // outcome.
        var r = ShowResult(t, "");
        t.Advance(SnakeLadderTable.Frame);
        Assert.Empty(Rows(r));
        Assert.True(r.looseResultObj!.ActiveSelf);
    }

    [Fact]
    public void The_result_buttons_stop_the_win_sound_and_leave()
    {
        var t = new SnakeLadderTable();
        var r = ShowResult(t, Winner(SnakeLadderTable.Own, "Me", 1, 100, 10));
        // Drops the sounds of the result itself, so the list below holds those of the button press
        // alone.
        t.Sounds.Played.Clear();
        t.Host.Click(r.playAgain_Btn!.Node);
        Assert.Equal(["click", "click", "win-stop"], t.Sounds.Names.ToArray());
        t.Host.Click(r.BackBtn!.Node);
        // One disconnect per button: play again leaves the table just as back does.
        Assert.Equal(2, t.Disconnects);
    }

    [Fact]
    public void Notices_name_the_own_player_or_the_other_and_go_away_after_about_three_seconds()
    {
        var t = new SnakeLadderTable();
        var notices = t.View.Notices;
        // The same call gives two texts, depending on whether the sender is the own player. The
        // warning about three misses goes to the own player; for Ravi the message is empty, hence
        // the bare bar at the end of the expected string.
        notices.ShowData_Skip(new RequestResponseModel.TableDetailResponse { messageSenderId = SnakeLadderTable.Own, messageSenderName = "Me" });
        notices.ShowData_Skip(new RequestResponseModel.TableDetailResponse { messageSenderId = "p2", messageSenderName = "Ravi" });
        notices.ShowData_Six();
        t.Advance(0.3);
        var cells = notices.Content!.GetAllInChildren<AlertMessagingCell>();
        Assert.Equal(
            ["You missed a turn!|If you miss 3 turns, you will be out of the game.", "Ravi missed a turn!|", "Next Player's Turn.|Third 6 in a row, can not be played."],
            cells.Select(c => c.title!.Text + "|" + c.message!.Text).ToArray());
        // By now 3.5 s have passed since the notices were raised, enough for all three to have
        // gone.
        t.Advance(3.2);
        Assert.DoesNotContain(notices.Content.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void The_settings_pop_up_sounds_on_every_showing_and_one_press_clicks_once_and_hides_it()
    {
        var t = new SnakeLadderTable();
        var popup = t.View.Settings;
        // The pop-up is opened three times and hidden by hand after the first two, so it is still
        // open for the close test. A click handler added again on each showing would then give
        // three clicks instead of one.
        for (int i = 0; i < 3; i++)
        {
            t.Host.Click(t.View.Menu.Setting_Btn!.Node);
            t.Advance(0.3);
            if (i < 2) popup.Node.SetActive(false);
        }
        Assert.Equal(3, t.PopUpSounds);
        t.Sounds.Played.Clear();
        t.Host.Click(popup.BtnClose1!.Node);
        // The press does not hide the pop-up at once; it is still there right after the click and
        // gone within 0.12 s.
        Assert.True(popup.Node.ActiveSelf);
        t.Advance(0.12);
        Assert.False(popup.Node.ActiveSelf);
        Assert.Equal(["click"], t.Sounds.Names.ToArray());
    }

    [Fact]
    public void Ladders_draw_below_snakes_other_rules_draw_nothing_and_an_empty_list_keeps_the_pictures()
    {
        var t = new SnakeLadderTable();
        t.Board.GameStartCallback(SnakeLadderTable.Parse(State("GameStart", FourChairs([1, 2, 3, 4]), config: Rules)));
        t.Advance(SnakeLadderTable.Frame);
        // Children are read in drawing order, so the ladders, being listed first, lie beneath the
        // snake. The tag gives the kind, then the start and end squares: snake-17-7 leads from 17
        // down to 7.
        string[] Pictures() => t.Board.snakeAndLadder_Container!.Children.Where(c => !c.IsDestroyed).Select(c => c.Tag!).ToArray();
        Assert.Equal(["ladder-4-14", "ladder-9-31", "snake-17-7"], Pictures());
        Assert.All(t.Board.snakeAndLadder_Container!.Children, p => Assert.Equal(t.View.Board.Node.Size, p.Size));

        // An empty rules list must not be taken as an order to clear the board: the three pictures
        // have to remain.
        t.Board.DiceTurnCallback(SnakeLadderTable.Parse(State("DiceTurn", FourChairs([1, 2, 3, 4]), config: ",\"rules\":[]")));
        t.Advance(SnakeLadderTable.Frame);
        Assert.Equal(["ladder-4-14", "ladder-9-31", "snake-17-7"], Pictures());
    }

    /// <summary>
    /// Decimals appear just where the value has them, 12.5 but 250, unlike the winnings in the
    /// result rows, which show 0.00.
    /// </summary>
    [Theory]
    [InlineData(250, "₹250")]
    [InlineData(12.5, "₹12.5")]
    [InlineData(0, "₹0")]
    public void The_pool_prize_reads_in_general_number_format(double prize, string text) =>
        Assert.Equal(text, GamePlay.PoolPrizeText(prize));

    [Fact]
    public void The_back_button_asks_with_the_seated_text_once_the_own_seat_is_taken()
    {
        var asked = new List<string>();
        var t = new SnakeLadderTable(alert: new RecordingAlert(asked));
        // The first click comes before a record has seated the own player, the second after it, so
        // the two questions must differ.
        t.Host.Click(t.View.Menu.Back_Btn!.Node);
        t.View.Seats.ControllPlayer(SnakeLadderTable.Parse(State("TableDetail", FourChairs([1, 2, 3, 4]))), false);
        t.Host.Click(t.View.Menu.Back_Btn!.Node);
        Assert.Equal(["Are you sure you want to leave ?", "If you leave an active game, you will lose the game. Are you sure you want to leave ? "], asked);
    }

    /// <summary>
    /// Notes the question and never calls reply, so the player stays at the table and the button
    /// can be pressed again. Both message methods write to the same list, so the test does not
    /// depend on which one the menu uses.
    /// </summary>
    sealed class RecordingAlert(List<string> asked) : Halvora.Table.IAlertDialog
    {
        public void ShowMessage(string header, string message, Action<bool>? reply) => asked.Add(message);
        public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) => asked.Add(message);
        public void ShowSelfClosing(string header, string message, float closeTime) { }
        public void Hide() { }
        public bool BackPressed() => false;
    }
}
