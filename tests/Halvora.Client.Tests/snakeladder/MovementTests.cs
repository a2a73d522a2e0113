/*
 * Checks how tokens move on the board when server records arrive. Tests seat four players with a
 * TableDetail record, feed a TokenPlayed record with the new positions, movements and paths, then
 * advance the table's clock by hand. Order and timing are read from the recorded sounds, jump for
 * a hop and hit for a move back, and places from the token's distance to a square. Position -1
 * stands for the start slot, which is final_Path[0] of the seat and not a board square.
 */
using static Halvora.Client.Tests.SnakeLadder.SnakeLadderFixtures;

namespace Halvora.Client.Tests.SnakeLadder;

public class MovementTests
{
    /// <summary>
    /// Places four tokens at the given positions, seat 0 first, and lets a short time pass so that
    /// the placement is done before a test starts a movement.
    /// </summary>
    static SnakeLadderTable Seated(int[] positions)
    {
        var t = new SnakeLadderTable();
        t.Board.TableDetailCallback(SnakeLadderTable.Parse(State("TableDetail", FourChairs(positions))));
        t.Advance(0.05);
        return t;
    }

    /// <summary>
    /// The positions in after are the end state, while movements and paths describe the way there.
    /// A null path leaves that chair to the fixture's default.
    /// </summary>
    static void Play(SnakeLadderTable t, int[] after, string movements, string[]? paths = null) =>
        t.Board.TokenPlayedCallback(SnakeLadderTable.Parse(State("TokenPlayed", FourChairs(after, paths), movements)));

    [Fact]
    public void Forward_moves_play_before_backward_ones_whatever_the_list_order()
    {
        var t = Seated([0, 5, 10, 40]);
        // The list order is A, B, C, but B goes from 5 back to 3 and so has to wait for C.
        // Expected from the first jump: A at 0 and 0.1, C at 0.2, B's hit at 0.3.
        Play(t, [2, 3, 11, 40], $"[{Move(0, 0, 2)},{Move(1, 5, 3)},{Move(2, 10, 11)}]");
        t.Advance(0.6);

        // A hops twice, then C once, then B is hit and walks back
        Assert.Equal(["jump", "jump", "jump", "hit"], t.Sounds.Names.ToArray());
        var jumps = t.Sounds.TimesOf("jump");
        SnakeLadderTable.AssertAbout(0.1, jumps[1] - jumps[0]);
        SnakeLadderTable.AssertAbout(0.2, jumps[2] - jumps[0], 2);
        SnakeLadderTable.AssertAbout(0.3, t.Sounds.TimesOf("hit")[0] - jumps[0], 3);
        t.Advance(2.5);
        Assert.True(t.IsOn(0, t.Square(2)));
        Assert.True(t.IsOn(1, t.Square(3)));
        Assert.True(t.IsOn(2, t.Square(11)));
    }

    /// <summary>
    /// The starting square is not a landing: 10 to 13 gives three hops. From the start slot at -1
    /// the first landing is square 0, so reaching 4 takes five hops.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(10, 13, new[] { 11, 12, 13 })]
    public void A_plain_forward_move_hops_on_every_square_a_tenth_of_a_second_apart(int from, int to, int[] squares)
    {
        var t = Seated([from, 50, 60, 70]);
        Play(t, [to, 50, 60, 70], $"[{Move(0, from, to)}]", [$"[{from},{to}]", null!, null!, null!]);
        Assert.Equal(squares, t.Landings(0, 0.8).ToArray());
        var jumps = t.Sounds.TimesOf("jump");
        Assert.Equal(squares.Length, jumps.Length);
        for (int i = 1; i < jumps.Length; i++) SnakeLadderTable.AssertAbout(0.1, jumps[i] - jumps[i - 1]);
        Assert.True(t.IsOn(0, t.Square(to)));
    }

    [Fact]
    public void A_ladder_hops_to_its_foot_glides_to_its_top_in_a_second_and_the_next_move_starts_at_once()
    {
        var t = Seated([10, 0, 60, 70]);
        // The path [10,14,32] means hop from 10 to the foot at 14, then glide to 32. Seat 1 has a
        // plain hop from 0 to 1 queued behind it.
        Play(t, [32, 1, 60, 70], $"[{Move(0, 10, 32)},{Move(1, 0, 1)}]", ["[10,14,32]", "[0,1]", null!, null!]);
        var start = t.Now;
        Assert.Equal([11, 12, 13, 14], t.Landings(0, 0.5).ToArray());
        // the second movement hops as soon as the glide has started
        var jumps = t.Sounds.TimesOf("jump");
        // Four jumps belong to the climb, at 0, 0.1, 0.2 and 0.3. The fifth, at 0.4, is seat 1's
        // hop, and its time also marks the start of the glide.
        Assert.Equal(5, jumps.Length);
        SnakeLadderTable.AssertAbout(0.4, jumps[4] - jumps[0], 4);
        var glideStart = jumps[4];
        while (t.Now < glideStart + 0.5) t.Advance(SnakeLadderTable.Frame);
        // Halfway through the glide the token must be clearly away from the top, which rules out a
        // jump straight to 32.
        Assert.False(t.IsOn(0, t.Square(32)));
        Assert.InRange(t.DistanceTo(0, t.Square(32)), 5f, 300f);
        while (t.Now < glideStart + 1.03) t.Advance(SnakeLadderTable.Frame);
        Assert.True(t.IsOn(0, t.Square(32)));
        Assert.True(t.IsOn(1, t.Square(1)));
    }

    [Fact]
    public void A_snake_hits_hops_to_its_head_glides_to_its_tail_and_the_next_move_waits_two_seconds()
    {
        var t = Seated([20, 5, 60, 70]);
        // Seat 0 ends lower than it began, 20 to 7, so the move counts as backward and opens with
        // a hit, even though the token first hops forward to the head at 27.
        Play(t, [7, 4, 60, 70], $"[{Move(0, 20, 7)},{Move(1, 5, 4)}]", ["[20,27,7]", "[5,4]", null!, null!]);
        Assert.Equal([21, 22, 23, 24, 25, 26, 27], t.Landings(0, 0.85).ToArray());
        Assert.Equal(["hit", "jump", "jump", "jump", "jump", "jump", "jump", "jump"], t.Sounds.Names.ToArray());
        // Seat 1 moves from 5 to 4, so the second hit marks the start of the next movement. It is
        // due 2.1 s after the last hop: 0.1 s for that hop's wait and 2 s from the start of the
        // glide.
        var lastHop = t.Sounds.TimesOf("jump")[^1];
        t.Advance(1.1);
        Assert.True(t.IsOn(0, t.Square(7)));
        t.Advance(1.2);
        var hits = t.Sounds.TimesOf("hit");
        Assert.Equal(2, hits.Length);
        // the glide starts after the last hop's wait; the next movement 2 s after that
        SnakeLadderTable.AssertAbout(2.1, hits[1] - lastHop, 2);
    }

    [Theory]
    [InlineData(5, -1, new[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(9, 6, new[] { 9, 8, 7, 6 })]
    public void A_token_sent_back_walks_over_the_squares_in_one_point_eight_seconds(int from, int to, int[] squares)
    {
        var t = Seated([from, 50, 60, 70]);
        Play(t, [to, 50, 60, 70], $"[{Move(0, from, to)}]", [$"[{from},{to}]", null!, null!, null!]);
        // A token sent back to -1 ends on its own start slot, so there is no square to look up.
        var end = to == -1 ? t.Seat(0).final_Path[0] : t.Square(to);
        var passed = new HashSet<int>();
        // Small steps are needed to catch the token near each square on its way. Sampling ends at
        // about 1.7 s, just short of the 1.8 s walk, so the token must not have arrived yet; the
        // 0.15 s added afterwards takes it past the end.
        for (double time = 0; time < 1.7; time += 0.01)
        {
            t.Advance(0.01);
            foreach (var s in squares) if (t.DistanceTo(0, t.Square(s)) < 12f) passed.Add(s);
        }
        Assert.False(t.IsOn(0, end));
        Assert.Equal(squares.OrderBy(s => s), passed.OrderBy(s => s));
        t.Advance(0.15);
        Assert.True(t.IsOn(0, end));
        Assert.False(t.Seat(0).token[0].run_Token);
        Assert.Equal(["hit"], t.Sounds.Names.ToArray());
    }

    [Fact]
    public void A_record_without_movements_changes_only_the_pool_prize()
    {
        var t = Seated([3, 50, 60, 70]);
        // The chairs claim square 9, but without movements the token has to stay on 3. The
        // replacement works on the exact JSON text of the fixture; if that text changes, the prize
        // stays 250 and the last check fails.
        var json = State("TokenPlayed", FourChairs([9, 9, 9, 9])).Replace("\"gamePoolPrize\":250", "\"gamePoolPrize\":12.5");
        t.Board.TokenPlayedCallback(SnakeLadderTable.Parse(json));
        t.Advance(1);
        Assert.True(t.IsOn(0, t.Square(3)));
        Assert.Empty(t.Sounds.Played);
        Assert.Equal("₹12.5", t.Board.poolPrize_Text!.Text);
    }

    [Fact]
    public void A_failed_record_changes_nothing_on_the_board()
    {
        var t = Seated([3, 50, 60, 70]);
        // Each record carries new positions, a movement and rules, so a callback that ignored the
        // failure flag would have something to show. The callbacks are found by name through
        // reflection, so renaming one breaks this test when it runs, not when it compiles.
        foreach (var action in new[] { "TokenPlayed", "DiceTurn", "TableDetail", "GameStart", "Result" })
            t.Board.GetType().GetMethod(action switch
            {
                "TokenPlayed" => "TokenPlayedCallback", "DiceTurn" => "DiceTurnCallback", "TableDetail" => "TableDetailCallback",
                "GameStart" => "GameStartCallback", _ => "ResultCallback",
            })!.Invoke(t.Board, [SnakeLadderTable.Parse(State(action, FourChairs([9, 9, 9, 9]), $"[{Move(0, 3, 9)}]", Rules, success: false))]);
        // Two seconds is longer than the delay of about 1.5 s before a result screen appears, so a
        // late one would be caught as well.
        t.Advance(2);
        Assert.True(t.IsOn(0, t.Square(3)));
        Assert.Empty(t.Board.snakeAndLadder_Container!.Children);
        Assert.False(t.View.Result.Node.ActiveSelf);
        Assert.Empty(t.Sounds.Played);
    }

    [Fact]
    public void Placement_hides_vacant_and_knocked_out_players_tokens_and_puts_start_tokens_on_their_slot()
    {
        var t = new SnakeLadderTable();
        // One chair per case: on the start slot, knocked out on square 4, playing on 17, and
        // vacant. The vacant chair has position 0, which is a real square, so its token must be
        // hidden because of the status and not the position.
        var chairs = string.Join(",", Chair(0, "WaitingForTurn", "me", -1), Chair(1, "KnockOut", "p1", 4), Chair(2, "DiceTurn", "p2", 17), Chair(3, "None", "", 0));
        t.Board.TableDetailCallback(SnakeLadderTable.Parse(State("TableDetail", chairs)));
        t.Advance(0.05);
        Assert.True(t.IsOn(0, t.Seat(0).final_Path[0]) && t.TokenOf(0).ActiveSelf);
        Assert.False(t.TokenOf(1).ActiveSelf);
        Assert.False(t.Seat(1).Node.ActiveSelf);
        Assert.True(t.IsOn(2, t.Square(17)));
        Assert.False(t.Seat(3).Node.ActiveSelf);
        Assert.False(t.TokenOf(3).ActiveSelf);
    }
}
