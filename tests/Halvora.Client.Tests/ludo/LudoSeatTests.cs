/*
 * Checks the seats of a Ludo table, with their dice, turn marks, counter and clock, as game
 * messages arrive. Each table test feeds edited copies of game_running.json or result.json to the
 * Board callbacks in the order a game would send them, then reads the seats through the harness.
 * Some effects show at once and are read straight after the callback; animated ones need Frames or
 * Run first. The face pose and clock format tests call their functions directly, without a table.
 */
using Halvora.Desktop.Scenes.Ludo;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Ludo;
using static Halvora.Client.Tests.Ludo.LudoTableHarness;

namespace Halvora.Client.Tests.Ludo;

/// <summary>
/// In this fixture an edit to chairs[0], [1] or [2] shows on Seat(0), Seat(1) or Seat(2). The
/// chairIndex in a record is a different number, 2 for the own seat, so it must not be used to pick
/// a seat here.
/// </summary>
public class LudoSeatTests
{
    [Fact]
    public void Seats_show_the_records_in_display_order_with_names_marks_and_vacancy()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        Assert.Equal(new[] { 2, 3, 0, 1 }, Enumerable.Range(0, 4).Select(i => h.Seat(i).chairIndex));
        Assert.True(h.Seat(0).isSelf);
        Assert.True(h.Seat(0).isSelf_Obj!.ActiveSelf);
        Assert.True(h.SeatTaken);
        Assert.Equal(Palette.SeatColours[0], h.View.Seats.color[0]);
        Assert.Equal("Asha", h.Seat(0).playerName_Text!.Text);
        Assert.Equal("ravi_k", h.Seat(1).playerName_Text!.Text); // no playerName: the user name
        Assert.Equal("40", h.Seat(0).ScoreText!.Text);
        // missed turns 0, 2, 1 and a vacant seat
        int Marks(int i) => h.Seat(i).skip_Tgs.Count(t => t.IsOn);
        Assert.Equal(new[] { 3, 1, 2, 0 }, Enumerable.Range(0, 4).Select(Marks));
        Assert.False(h.View.Seats.chairs_Obj[3].ActiveSelf);
        Assert.Equal("me", h.TokenOf(0, 0).PlayerID);
    }

    /// <summary>
    /// The own seat has a large dice and a small one, and the small one stays hidden throughout.
    /// Other seats have no large dice at all, so code that handles any seat has to allow for
    /// main_dice_Obj being null.
    /// </summary>
    [Fact]
    public void The_own_roll_tumbles_on_the_large_dice_only_and_the_hint_shows_only_while_a_roll_is_wanted()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        var own = h.Seat(0);
        var hint = own.main_dice_Obj!.Find("Hint")!;
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        h.Loop.Frames(1);
        Assert.True(own.main_dice_Obj.ActiveSelf);
        Assert.False(own.dice_Obj!.ActiveSelf);
        Assert.True(hint.ActiveSelf);

        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceRolled"; Model(m).diceNumber = 3; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        h.Loop.Frames(1);
        Assert.True(own.main_anim!.IsPlaying);
        Assert.False(own.dice_Obj.ActiveSelf);
        h.Board.TokenTurnCallback(Load("game_running.json", m => { m.action = "TokenTurn"; Model(m).diceNumber = 3; Model(m).chairs![0].playerStatus = "TokenTurn"; }));
        h.Loop.Frames(1);
        Assert.True(own.main_dice_Obj.ActiveSelf);
        Assert.False(hint.ActiveSelf); // a token is to be chosen now

        // another player's dice shows on their own seat
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceRolled"; Model(m).diceNumber = 5; Model(m).chairs![1].playerStatus = "DiceTurn"; }));
        h.Loop.Frames(1);
        Assert.True(h.Seat(1).dice_Obj!.ActiveSelf);
        Assert.Null(h.Seat(1).main_dice_Obj);
    }

    /// <summary>
    /// The edit sets the status alone, so the knock-out mark, the zero and the hidden parts all
    /// follow from playerStatus. It is read without running the loop, which means the seat has to
    /// be updated within the callback itself.
    /// </summary>
    [Fact]
    public void A_knocked_out_seat_shows_its_name_the_mark_and_zero_without_avatar_dice_or_ring()
    {
        var h = new LudoTableHarness();
        h.Board.DiceCallback(Load("game_running.json", m =>
        {
            m.action = "DiceTurn";
            Model(m).chairs![2].playerStatus = "KnockOut";
        }));
        var seat = h.Seat(2);
        Assert.True(seat.KnockOut_Obj!.ActiveSelf);
        Assert.Equal("Meera", seat.playerName_Text!.Text);
        Assert.Equal("0", seat.ScoreText!.Text);
        Assert.False(seat.userIcone_Obj!.ActiveSelf);
        Assert.False(seat.dice_Obj!.ActiveSelf);
        Assert.False(seat.slider_Image!.Node.ActiveSelf);
        Assert.False(seat.turn_Obj!.ActiveSelf);
    }

    [Fact]
    public void A_finished_game_shows_no_turn_and_its_result_screen_comes_to_rest()
    {
        var h = new LudoTableHarness();
        // Starts a turn first, so that there is a running ring for the result to stop.
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        h.Run(0.5);
        Assert.True(h.Seat(0).turn_Obj!.ActiveSelf && h.Seat(0).isSlider01);
        h.Board.ResultCallback(Load("result.json"));
        h.Run(8); // the card shows after the last move's time; its win effects close after 5 s
        Assert.True(h.View.GamePlay.result_Obj!.ActiveSelf);
        foreach (var seat in h.View.Seats.chairs)
        {
            Assert.False(seat.turn_Obj!.ActiveSelf || seat.turn_Obj_1!.ActiveSelf || seat.slider_Image!.Node.ActiveSelf, seat.Node.Path);
            Assert.False(seat.isSlider01 || seat.isSlider02 || seat.isTokenClick, seat.Node.Path);
        }
        // nothing moves on the finished table: no frame is drawn while the player reads the card
        var drawn = h.Loop.FramesDrawn;
        h.Run(3);
        Assert.Equal(drawn, h.Loop.FramesDrawn);
    }

    /// <summary>
    /// The counter shows what is left, so it falls as rounds are completed: 13 completed leave 17.
    /// Neither later step runs the loop, so the text has to change within the callbacks.
    /// </summary>
    [Fact]
    public void The_turns_left_counter_follows_every_message_and_the_result_clears_it()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json", m => Model(m).tableConfig!.limit = "TurnLimit"));
        var counter = h.View.Seats;
        Assert.True(counter.countText_Obj!.ActiveSelf);
        Assert.Equal("18", counter.countText!.Text);
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).roundCompleted = 13; }));
        Assert.Equal("17", counter.countText.Text);
        h.Board.ResultCallback(Load("result.json"));
        h.Board.WaitingForGameCallback(Load("result.json"));
        Assert.Equal("0", counter.countText.Text);
        Assert.False(counter.countText_Obj.ActiveSelf);
    }

    /// <summary>
    /// With a limit of 600 this fixture leaves 510 s, so the clock starts from the time left in the
    /// game and not from the full limit. A waiting message neither starts the clock nor resets a
    /// running one: the 1.5 s set by hand survive it, then run out and hide the clock.
    /// </summary>
    [Fact]
    public void The_time_limit_clock_starts_only_from_a_game_start_and_counts_down()
    {
        var h = new LudoTableHarness();
        var r = Load("game_running.json", m => { Model(m).tableConfig!.limit = "TimeLimit"; Model(m).tableConfig!.limitValue = 600; });
        h.Board.WaitingForGameCallback(r);
        Assert.False(h.View.Clock.Node.ActiveSelf);
        h.Board.GameStartCallback(r);
        Assert.Equal(510f, h.View.Clock.timeRemaining);
        h.Run(0.5);
        Assert.Equal("08:30", h.View.Clock.timeText!.Text);
        h.View.Clock.timeRemaining = 1.5f;
        h.Board.WaitingForGameCallback(r);
        Assert.Equal(1.5f, h.View.Clock.timeRemaining, 2);
        h.Run(2);
        Assert.False(h.View.Clock.Node.ActiveSelf);
        Assert.False(h.View.Clock.timerIsRunning);
    }

    /// <summary>
    /// One second is added and the fraction dropped, so the last second still reads 00:01 instead
    /// of 00:00. For example 61.5 becomes 62.5, shown as 01:02, and 0.2 becomes 1.2, shown as
    /// 00:01.
    /// </summary>
    [Theory]
    [InlineData(509.5f, "08:30")]
    [InlineData(61.5f, "01:02")]
    [InlineData(0.2f, "00:01")]
    public void The_clock_shows_minutes_and_seconds_of_the_time_left_plus_one(float left, string shown) =>
        Assert.Equal(shown, Halvora.Ludo.Timer.Format(left));

    /// <summary>
    /// The first roll, a 4, comes at 0 s and the second, a 2, at 0.5 s. At 1.05 s the first reveal
    /// has set face 4 on both dice. At 2.05 s, past the moment a second reveal would be due, the
    /// face is still 4, although both rolls triggered the animation and the sound.
    /// </summary>
    [Fact]
    public void A_roll_animates_both_dice_and_the_first_reveal_alone_sets_the_face_after_a_second()
    {
        var h = new LudoTableHarness();
        var rolled = Load("game_running.json", m => { m.action = "DiceRolled"; Model(m).diceNumber = 4; Model(m).chairs![0].playerStatus = "DiceTurn"; });
        h.Board.DiceCallback(rolled);
        var seat = h.Seat(0);
        Assert.True(seat.main_dice_Obj!.ActiveSelf);
        Assert.Equal("Trigger", seat.anim!.CurrentClip);
        Assert.Equal(4, seat.main_anim!.GetInteger("Value"));
        h.Run(0.5);
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceRolled"; Model(m).diceNumber = 2; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        Assert.Equal(2, seat.anim.TriggerHistory.Count);
        h.Run(0.55);
        Assert.Equal(DiceModel.FaceAngles(4), seat.diceModel!.Euler);
        Assert.Equal(new System.Numerics.Vector3(0, 90, 90), seat.mainDiceModel!.Euler);
        Assert.False(seat.anim.Enabled);
        h.Run(1.0);
        Assert.Equal(DiceModel.FaceAngles(4), seat.diceModel.Euler);
        Assert.Equal(2, h.Sounds.Count("Dice"));
    }

    /// <summary>
    /// Ties the pose table to the drawing: each pose goes through the same conversion the art uses,
    /// and the face found in front has to be the number asked for.
    /// </summary>
    [Fact]
    public void Each_face_pose_draws_that_face_toward_the_player()
    {
        for (int f = 1; f <= 6; f++)
            Assert.Equal(f, Halvora.Engine.Dice.FrontFace(LudoArt.DrawnEuler(DiceModel.FaceAngles(f))));
    }

    [Fact]
    public void Only_the_own_seat_in_dice_turn_sends_a_roll_and_only_once()
    {
        var h = new LudoTableHarness();
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![1].playerStatus = "DiceTurn"; }));
        // Two refusals in a row: seat 1 has the turn but is not the own seat, and seat 0 is the
        // own seat but has no turn.
        h.Seat(1).PlayerTrigger(0);
        h.Seat(0).PlayerTrigger(0);
        Assert.Empty(h.Sent);
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        Assert.True(h.Seat(0).main_dice_Obj!.ActiveSelf);
        // The total is one, so the other player's turn before did not vibrate.
        Assert.Equal(1, h.Sounds.Count("Vibrate"));
        // Both dice buttons lead to the same roll, and the second press sends nothing more.
        h.Seat(0).diceButtons[1].Click();
        h.Seat(0).diceButtons[0].Click();
        Assert.Equal(new[] { "RollDice" }, h.SentActions());
    }

    /// <summary>
    /// A 6 is used because every token of the seat has to be movable with it. The own tokens stay
    /// inactive and the own large dice stays hidden, as the turn belongs to seat 1.
    /// </summary>
    [Fact]
    public void Another_players_token_turn_highlights_that_players_movable_tokens()
    {
        var h = new LudoTableHarness();
        var r = Load("game_running.json", m => { m.action = "TokenTurn"; Model(m).diceNumber = 6; Model(m).chairs![1].playerStatus = "TokenTurn"; });
        h.Board.GameStartCallback(r);
        h.Run(0.1);
        h.Board.TokenTurnCallback(r);
        h.Run(0.5);
        Assert.All(h.Seat(1).token, t => Assert.True(t.isActive));
        Assert.All(h.Seat(0).token, t => Assert.False(t.isActive));
        Assert.True(h.Seat(1).dice_Obj!.ActiveSelf);
        Assert.False(h.Seat(0).main_dice_Obj!.ActiveSelf);
    }
}
