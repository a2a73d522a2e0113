/*
 * Follows tokens through time on the Ludo table: placement, hops, captures, the arrival home, the
 * result and joining a running game. Each test feeds messages to the board's callbacks and
 * advances the loop by amounts chosen to fall just before and just after an expected moment, so
 * changing an animation's length means changing these numbers too. By these timings a walk lasts
 * 0.2 seconds a square plus 0.2 more: four squares take 1.0 second, six take 1.4. Sound counts
 * show that a step happened once and was not repeated.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Ludo;
using static Halvora.Client.Tests.Ludo.LudoTableHarness;

namespace Halvora.Client.Tests.Ludo;

public class LudoMovementTests
{
    /// <summary>
    /// Runs briefly after the start message because tokens are placed a frame late; a move sent
    /// sooner would find them unseated.
    /// </summary>
    private static LudoTableHarness Running()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        return h;
    }

    [Fact]
    public void Static_placement_puts_every_token_where_its_seat_record_says_one_frame_later()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        // The callback alone leaves the tokens hidden, and the next frame seats them. The score is
        // written at the same time but silently, so the Score sound stays a sign of a real change.
        Assert.False(h.TokenOf(0, 0).Node.ActiveSelf);
        h.Loop.Frames(1);
        Assert.Equal(10, h.RestingPosition(0, 0));
        Assert.Equal(-1, h.RestingPosition(0, 2));
        Assert.Equal(53, h.RestingPosition(0, 3));
        Assert.Equal(49, h.RestingPosition(1, 0));
        Assert.All(h.Seat(3).token, t => Assert.False(t.Node.ActiveSelf));
        Assert.Equal("40", h.Seat(0).ScoreText!.Text);
        Assert.Equal(0, h.Sounds.Count("Score"));
    }

    [Fact]
    public void A_token_leaving_its_base_jumps_square_by_square_with_flashes_and_rests_after_one_point_four_seconds()
    {
        var h = Running();
        var played = Load("game_running.json", m =>
        {
            m.action = "TokenPlayed";
            Model(m).chairs![0].tokenList![2].tokenPosition = 5;
            Model(m).chairs![0].countScore = 46;
            // The movement names its chair by chairIndex, 2, although that chair's record is first
            // in the list and is drawn at seat 0. Going from -1 to 5 enters square 0 first, so
            // there are six hops.
            Model(m).tokenMovements = new() { new() { chairIndex = 2, tokenIndex = 2, tokenLastPosition = -1, tokenPosition = 5 } };
        });
        h.Board.TokenPlayedCallback(played);
        var token = h.TokenOf(0, 2);
        var route = h.Seat(0).waypoint;
        var flashed = new List<int>();
        var landedOff = new List<float>();
        // Steps of 10 milliseconds catch each flash near its start, so the order and the token's
        // distance at landing can be recorded. Step 134 is 1.35 seconds in, when the token must
        // not rest yet; the loop ends at 1.5, after the 1.4 it needs.
        for (int step = 0; step < 150; step++)
        {
            h.Loop.Advance(0.01, 0.01);
            for (int j = 0; j <= 5; j++)
                if (route[j].flashImage!.Enabled && !flashed.Contains(j))
                {
                    flashed.Add(j);
                    // a square flashes as its hop lands: the token is on it, not gliding a square behind
                    landedOff.Add(Vector2.Distance(new Vector2(token.Node.WorldPosition.X, token.Node.WorldPosition.Y), new Vector2(route[j].Node.WorldPosition.X, route[j].Node.WorldPosition.Y)));
                }
            if (step == 134) Assert.Null(token.Square);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, flashed);
        Assert.All(landedOff, d => Assert.True(d < 1f, $"the token was {d:0.#} units off the square it landed on"));
        Assert.Same(route[5], token.Square);
        Assert.Equal(5, token.position);
        Assert.Equal(6, h.Sounds.Count("TokenJump"));
        Assert.Equal("46", h.Seat(0).ScoreText!.Text);
        Assert.Equal(1, h.Sounds.Count("Score"));

        // the same message again is not played a second time
        h.Board.TokenPlayedCallback(played);
        h.Run(2);
        Assert.Equal(6, h.Sounds.Count("TokenJump"));
    }

    [Theory]
    [InlineData(0, "2X")]
    [InlineData(1, "3X")]
    [InlineData(2, "4X")]
    [InlineData(3, "5X")]
    public void Reaching_home_shows_the_multiplier_of_the_tokens_resting_there(int alreadyHome, string shown)
    {
        var h = new LudoTableHarness();
        var start = Load("game_running.json", m =>
        {
            var list = Model(m).chairs![0].tokenList!;
            // The tokens not yet home are parked on 30. Only this start message carries these
            // positions, so the multiplier must come from tokens already resting on the board: it
            // is their number plus two, with one at home giving 3X.
            for (int k = 0; k < 3; k++) list[k].tokenPosition = k < alreadyHome ? 56 : 30;
        });
        h.Board.GameStartCallback(start);
        h.Run(0.1);
        h.Board.TokenPlayedCallback(Load("game_running.json", m =>
        {
            m.action = "TokenPlayed";
            Model(m).tokenMovements = new() { new() { chairIndex = 2, tokenIndex = 3, tokenLastPosition = 53, tokenPosition = 56 } };
        }));
        // Three squares from 53 to 56 take 0.8 seconds, so the effect has only just begun.
        h.Run(0.85);
        Assert.True(h.Board.homeEffect!.ActiveSelf);
        Assert.Equal(shown, h.Board.homeEffect.GetInChildren<Label>(true)!.Text);
        Assert.Equal(1, h.Sounds.Count("Home"));
        h.Run(2.05);
        Assert.False(h.Board.homeEffect.ActiveSelf);
    }

    [Fact]
    public void A_capture_waits_for_the_mover_then_runs_back_through_every_square_into_its_base_in_one_point_eight_seconds()
    {
        var h = Running();
        var victim = h.TokenOf(1, 2);
        // Square 24 of seat 2 is 24 + 26 = 50 on the common loop, which is 50 - 13 = 37 on the
        // victim's own route. Its way back therefore passes 20 and 5, the two squares sampled
        // below.
        Assert.Same(h.Seat(2).waypoint[24], victim.Square); // the mover's target holds the victim
        var route = h.Seat(1).waypoint;
        var basePoint = h.Seat(1).final_Path[2].WorldPosition;
        h.Board.TokenPlayedCallback(Load("capture.json"));

        // the mover walks four squares: 1.0 s
        h.Run(0.95);
        // A walking token belongs to no square, and the hit must wait until it has landed.
        Assert.Null(h.Seat(2).token[0].Square);
        Assert.False(h.Board.tokenHitEffect!.ActiveSelf);
        h.Run(0.1);
        Assert.Same(h.Seat(2).waypoint[24], h.Seat(2).token[0].Square);
        Assert.True(h.Board.tokenHitEffect.ActiveSelf);
        var score = h.Board.tokenHitEffect.GetInChildren<Label>(true)!;
        Assert.Equal("+38", score.Text);
        Assert.Equal(1, h.Sounds.Count("Hit"));
        // the burst sits on the square; the gold score floats up off it and fades
        Assert.True(Vector3.Distance(h.Board.tokenHitEffect.WorldPosition, h.Seat(2).waypoint[24].Node.WorldPosition) < 1);
        Assert.Equal(Halvora.Desktop.Scenes.Shared.Palette.Gold, score.Color);
        float y0 = score.Node.WorldPosition.Y;

        // running: through the squares it came by, never resting on one
        var seen = new List<Vector3>();
        // The run starts at about 1.0 second and lasts 1.8. This loop begins at 1.05, so its 165th
        // step is at 2.70, with the victim still running; the 0.1 seconds after the loop reach
        // 2.85, by which time it must be home.
        for (int i = 0; i < 170; i++)
        {
            h.Loop.Advance(0.01, 0.01);
            seen.Add(victim.Node.WorldPosition);
            if (i < 165) Assert.True(victim.run_Token);
            if (i == 100)
            {
                Assert.True(score.Node.WorldPosition.Y > y0 + 40, "the score rises off the square");
                Assert.True(score.Node.Get<Group>()!.Alpha < 0.9f, "and fades as it goes");
            }
        }
        Assert.Contains(seen, p => Vector3.Distance(p, route[20].Node.WorldPosition) < 12);
        Assert.Contains(seen, p => Vector3.Distance(p, route[5].Node.WorldPosition) < 12);
        h.Run(0.1);
        Assert.False(victim.run_Token);
        Assert.Same(h.Seat(1).final_Path[2], victim.Node.Parent);
        Assert.True(Vector3.Distance(basePoint, victim.Node.WorldPosition) < 0.5f);
        Assert.Equal(0, victim.position); // the run leaves 0 until the next placement
        Assert.Equal(0, victim.score);
    }

    [Fact]
    public void A_token_turn_during_a_run_reseats_the_others_at_once_while_the_runner_still_ends_in_its_base()
    {
        var h = Running();
        var victim = h.TokenOf(1, 2);
        h.Board.TokenPlayedCallback(Load("capture.json"));
        // The walk ends at 1.0, so the victim is 0.4 seconds into its run when the turn message
        // arrives. The reseating must pass it over, or it would be pulled out of the run.
        h.Run(1.4);
        Assert.True(victim.run_Token);
        h.Board.TokenTurnCallback(Load("capture.json", m =>
        {
            m.action = "TokenTurn";
            Model(m).chairs![0].playerStatus = "TokenTurn";
            Model(m).chairs![0].tokenList![1].tokenPosition = 30;
        }));
        h.Loop.Frames(2);
        Assert.Equal(30, h.RestingPosition(0, 1));
        h.Run(2);
        Assert.Same(h.Seat(1).final_Path[2], victim.Node.Parent);
    }

    [Fact]
    public void The_result_opens_after_the_last_move_and_three_seconds_later_every_token_is_home_and_hidden()
    {
        var h = Running();
        h.Board.ResultCallback(Load("result.json"));
        h.Board.ShowPoolPrize(Load("result.json"), true);
        Assert.Equal("--", h.Board.poolPrize_Text_1!.Text);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(h.Seat(i).dice_Obj!.ActiveSelf));
        // Times count from ResultCallback: the panel is still closed at 1.25 seconds, open at
        // 1.35, and the tokens are gone by 3.05. The three seconds therefore run from the message,
        // not from the panel's opening.
        h.Run(1.25);
        Assert.False(h.Board.result_Obj!.ActiveSelf);
        h.Run(0.1);
        Assert.True(h.Board.result_Obj.ActiveSelf);
        Assert.True(h.TokenOf(0, 0).Node.ActiveSelf);
        h.Run(1.7);
        Assert.All(h.View.Seats.chairs.SelectMany(c => c.token), t =>
        {
            Assert.False(t.Node.ActiveSelf);
            Assert.Equal(0, t.position);
        });
        // Position 0 is only what the reset leaves behind; the token sits in its base, which the
        // resting position reports as -1.
        Assert.Equal(-1, h.RestingPosition(0, 0));
        Assert.False(h.SeatTaken);
    }

    /// <summary>
    /// The shares are percentages of a pool of 1000: 70 gives 700.00, and 100 gives the whole pool,
    /// which is shortened to 1.000K. With a single winner the second line reads "--" and its row is
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 70, 30 }, "<#FFFFFF>1st</color> ₹ 700.00", "<#FFFFFF>2nd</color> ₹ 300.00", true, true, false)]
    [InlineData(1, new[] { 100 }, "<#FFFFFF>1st</color> ₹ 1.000K", "--", true, false, false)]
    [InlineData(3, new[] { 50, 30, 20 }, "<#FFFFFF>1st</color> ₹ 500.00", "<#FFFFFF>2nd</color> ₹ 300.00", true, true, true)]
    public void The_prize_banner_splits_the_pool_by_the_winning_shares(int winners, int[] shares, string line1, string line2, bool on1, bool on2, bool on3)
    {
        var h = new LudoTableHarness();
        h.Board.ShowPoolPrize(Load("game_running.json", m =>
        {
            Model(m).tableConfig!.totalNumberOfWinners = winners;
            Model(m).tableConfig!.everyWinnerWinningPercentage = shares.ToList();
        }), true);
        Assert.Equal(line1, h.Board.poolPrize_Text_1!.Text);
        Assert.Equal(line2, h.Board.poolPrize_Text_2!.Text);
        Assert.Equal(new[] { on1, on2, on3 }, new[] { h.Board.poolPrize_Obj_1!.ActiveSelf, h.Board.poolPrize_Obj_2!.ActiveSelf, h.Board.poolPrize_Obj_3!.ActiveSelf });
    }

    [Fact]
    public void Joining_a_game_in_its_turns_rebuilds_the_board_then_the_scores_then_the_current_turn()
    {
        var h = new LudoTableHarness();
        var detail = Load("game_running.json", m =>
        {
            m.action = "TableDetail";
            Model(m).chairs![1].playerStatus = "TokenTurn";
            Model(m).diceNumber = 6;
        });
        // Run as a coroutine, the rebuild goes in stages: tokens after one frame, the four scores
        // with their sounds within the next 0.1 seconds, and the turn only after that. The checks
        // in between fail if a stage comes early.
        h.Board.StartRoutine(h.Board.ShowDetailTurn(detail));
        h.Loop.Frames(1);
        Assert.Equal(10, h.RestingPosition(0, 0));
        Assert.Equal(0, h.Sounds.Count("Score"));
        h.Run(0.1);
        Assert.Equal(4, h.Sounds.Count("Score"));
        Assert.False(h.Seat(1).isTokenTurn);
        h.Run(0.1);
        // The routine rewrites the action on the message it was given, from TableDetail to the
        // status of the player in turn.
        Assert.Equal("TokenTurn", detail.action);
        Assert.True(h.Seat(1).isTokenTurn);
        Assert.True(h.Seat(1).isSlider02);
    }
}
