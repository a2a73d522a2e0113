/*
 * Checks the Ludo table's board: its routes and colours, which tokens light up, what taps and keys
 * send, how tokens share a square and when score badges show. A test usually loads a recorded
 * message, alters a few fields, passes it to a board callback and runs the loop so that placement
 * and highlights can settle. It then reads the nodes, the sent actions or the sound counts. Tokens
 * must be placed by GameStartCallback and some running time before a turn message can light them.
 */
using System.Numerics;
using Halvora.Desktop.Scenes.Ludo;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using static Halvora.Client.Tests.Ludo.LudoTableHarness;

namespace Halvora.Client.Tests.Ludo;

public class LudoBoardTests
{
    /// <summary>
    /// A route is 51 squares of the common track, indices 0 to 50, followed by 6 of the seat's own,
    /// 51 to 56. The loop itself has 52 squares, so each seat's route leaves one of them out.
    /// </summary>
    [Fact]
    public void Every_route_has_57_squares_and_the_common_track_is_shared_square_by_square()
    {
        var h = new LudoTableHarness();
        var routes = Enumerable.Range(0, 4).Select(i => h.Seat(i).waypoint).ToList();
        Assert.All(routes, r => Assert.Equal(57, r.Count));
        var track = routes.SelectMany(r => r.Take(51)).Distinct().ToList();
        Assert.Equal(52, track.Count);
        // seat k's square p is the bottom-left seat's square p + 13k on the common loop
        for (int k = 1; k < 4; k++)
            for (int p = 0; p < 51; p++)
            {
                // Square 51 of the loop is the one seat 0 never steps on; its own index 51 is
                // already in the home column, so that case is skipped. For seat 1, p = 38 gives 51
                // and is passed over, while p = 39 wraps to 0.
                int q = (p + 13 * k) % 52;
                if (q < 51) Assert.Same(routes[0][q], routes[k][p]);
            }
        // home columns and homes belong to one seat only
        var own = routes.SelectMany(r => r.Skip(51)).ToList();
        // Four seats with six private squares each make 24, so a lower count would mean that two
        // seats share part of a home column.
        Assert.Equal(24, own.Distinct().Count());
        Assert.Empty(own.Intersect(track));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(4, h.Seat(i).final_Path.Distinct().Count()));
    }

    /// <summary>
    /// The first number in bases is the colour that lands under seat 0, and the board turns 90
    /// degrees for each step of it: Green starts with 2, hence 180. The other seats follow in
    /// cyclic order, and Purple uses the same arrangement as Sky.
    /// </summary>
    [Theory]
    [InlineData("Sky", new[] { 0, 1, 2, 3 }, 0f)]
    [InlineData("Yellow", new[] { 1, 2, 3, 0 }, 90f)]
    [InlineData("Green", new[] { 2, 3, 0, 1 }, 180f)]
    [InlineData("Red", new[] { 3, 0, 1, 2 }, 270f)]
    [InlineData("Purple", new[] { 0, 1, 2, 3 }, 0f)]
    public void The_theme_turns_the_board_and_gives_each_seat_its_base_colour(string theme, int[] bases, float angle)
    {
        var h = new LudoTableHarness(theme);
        Assert.Equal(angle, h.Board.board_Obj!.LocalEuler.Z);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(Palette.SeatColours[bases[i]], h.Board.Token_Color[i]);
            Assert.Equal(LudoArt.BaseNames[bases[i]], h.Board.Token_Sp[i]!.Name);
            Assert.Equal(Palette.SeatColours[bases[i]], h.View.Seats.color[i]);
        }
        // after the turn, the base of seat 0's colour lies at the bottom-left, under seat 0
        var corner = LudoBoardGeometry.ToLocal(LudoBoardGeometry.Turn(new Vector2(2.5f, 2.5f), bases[0]));
        // CreateRotation takes radians, so the board's angle in degrees is converted first; both
        // coordinates must then be negative, which is the bottom-left quarter.
        var turned = Vector2.Transform(new Vector2(corner.X, corner.Y), Matrix3x2.CreateRotation(angle * MathF.PI / 180));
        Assert.True(turned.X < 0 && turned.Y < 0);
    }

    /// <summary>
    /// A token on the route may move if position plus dice is at most 56, the home square: 53 + 3 =
    /// 56 lights up, 53 + 4 = 57 does not. A token in its base, at -1, depends on the start rule
    /// instead: with six only, a 5 leaves it dark, and without that rule a 2 is enough.
    /// </summary>
    [Theory]
    // position, dice, start on six only, movable
    [InlineData(-1, 5, true, false)]
    [InlineData(-1, 6, true, true)]
    [InlineData(-1, 2, false, true)]
    [InlineData(53, 1, true, true)]
    [InlineData(53, 3, true, true)]
    [InlineData(53, 4, true, false)]
    [InlineData(53, 6, true, false)]
    [InlineData(56, 1, true, false)]
    [InlineData(49, 6, true, true)]
    [InlineData(50, 6, true, true)]
    public void A_token_is_highlighted_by_its_position_and_the_dice(int position, int dice, bool sixOnly, bool movable)
    {
        var h = new LudoTableHarness();
        var r = Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            var t = Model(m);
            t.diceNumber = dice;
            t.tableConfig!.startBySixOnly = sixOnly;
            t.chairs![0].playerStatus = "TokenTurn";
            t.chairs[0].tokenList![2].tokenPosition = position;
        });
        // The same message serves both callbacks, so the token is first seated at the position
        // under test and then judged from it. The half second afterwards outlasts the 0.3 seconds
        // a highlight needs to settle.
        h.Board.GameStartCallback(r);
        h.Run(0.1);
        h.Board.TokenTurnCallback(r);
        h.Run(0.5);
        var token = h.TokenOf(0, 2);
        Assert.Equal(movable, token.isActive);
        Assert.Equal(movable ? 1.4f : 1f, token.Node.LocalScale.X, 3);
        Assert.Equal(movable, token.active_Obj_0!.ActiveSelf);
    }

    /// <summary>
    /// Returns straight after the turn message without running the loop, so the caller decides how
    /// much of the highlight delay has passed when it taps.
    /// </summary>
    private static LudoTableHarness OwnTokenTurn(int dice = 3)
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        h.Board.TokenTurnCallback(Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            Model(m).diceNumber = dice;
            Model(m).chairs![0].playerStatus = "TokenTurn";
        }));
        return h;
    }

    [Fact]
    public void A_highlighted_token_on_a_square_becomes_tappable_only_after_three_tenths_of_a_second()
    {
        var h = OwnTokenTurn();
        var token = h.TokenOf(0, 3);
        // At 0.2 seconds the tap must be ignored; the further 0.15 brings the total to 0.35, just
        // past the limit. Token 3 stands on 53, so a 3 takes it exactly home and it may move.
        h.Run(0.2);
        token.TokenTrigger();
        Assert.Empty(h.Sent);
        h.Run(0.15);
        Assert.True(token.isActive);
        Assert.Same(h.Seat(0).waypoint[53], token.Square);
        token.TokenTrigger();
        Assert.Equal(new[] { "PlayToken:3" }, h.SentActions());
        // A second tap in the same turn must not send the play again.
        token.TokenTrigger();
        Assert.Single(h.Sent);
    }

    [Fact]
    public void Two_own_tokens_and_another_players_token_on_one_square_open_the_picker()
    {
        var h = OwnTokenTurn();
        h.Run(0.5);
        var square = h.Seat(0).waypoint[10];
        // The third token is seat 1's, standing on 49 of its own route: 49 + 13 = 62, which wraps
        // to 10 on the common loop. It counts as resting here but must not be offered as a choice.
        Assert.Equal(3, square.RestingTokens().Count);
        h.TokenOf(0, 0).TokenTrigger();
        Assert.True(h.View.Picker.IsOpen);
        // Destroyed cells can still be listed among the children, so they are filtered out before
        // the choices are compared.
        var choices = h.View.Picker.container!.Children.Where(c => !c.IsDestroyed).Select(c => c.Get<TokenSelectionCell>()!.index).ToList();
        Assert.Equal(new[] { 0, 1 }, choices);
        Assert.Empty(h.Sent);

        // closing sends nothing and the tokens stay tappable
        h.View.Picker.Close_Btn!.Click();
        h.Run(0.05);
        Assert.False(h.View.Picker.IsOpen);
        Assert.Empty(h.Sent);
        Assert.True(h.Seat(0).isTokenClick);

        h.TokenOf(0, 1).TokenTrigger();
        h.Run(0.05);
        var second = h.View.Picker.container!.Children.First(c => !c.IsDestroyed && c.Get<TokenSelectionCell>()!.index == 1);
        second.Get<TokenSelectionCell>()!.btn!.Click();
        Assert.Equal(new[] { "PlayToken:1" }, h.SentActions());
        Assert.False(h.Seat(0).isTokenClick);
        Assert.False(h.View.Picker.IsOpen);
    }

    [Fact]
    public void One_own_token_beside_another_players_token_moves_at_once_and_a_token_in_base_sends_without_a_sound()
    {
        var h = new LudoTableHarness();
        var r = Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            Model(m).diceNumber = 6;
            Model(m).chairs![0].playerStatus = "TokenTurn";
            // Moving token 1 away to 12 leaves token 0 as the only own token on square 10, so
            // there is nothing to choose and the picker stays shut.
            Model(m).chairs![0].tokenList![1].tokenPosition = 12;
        });
        h.Board.GameStartCallback(r);
        h.Run(0.1);
        h.Board.TokenTurnCallback(r);
        h.Run(0.5);
        h.TokenOf(0, 0).TokenTrigger();
        Assert.False(h.View.Picker.IsOpen);
        Assert.Equal(new[] { "PlayToken:0" }, h.SentActions());
        Assert.Equal(1, h.Sounds.Count("Click"));

        // The first play used up the seat's permission to tap, so it is given back by hand to try
        // a second token in the same turn. Token 2 is still in its base, and that path sends
        // without a click and leaves the flag set.
        h.Seat(0).isTokenClick = true;
        h.TokenOf(0, 2).TokenTrigger();
        Assert.Equal(new[] { "PlayToken:0", "PlayToken:2" }, h.SentActions());
        Assert.Equal(1, h.Sounds.Count("Click"));
        Assert.True(h.Seat(0).isTokenClick);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void Tokens_sharing_a_square_sit_at_least_half_a_token_apart(int count)
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json", m =>
        {
            // the own seat's and the next seat's tokens all on one shared track square
            var chairs = Model(m).chairs!;
            int placed = 0;
            // Seat 1's square 7 is seat 0's square 20, since 7 + 13 = 20. The counter runs across
            // both seats, so a count of 6 puts four tokens of seat 0 and two of seat 1 there,
            // while the remaining two go to their base.
            foreach (var (seat, offset) in new[] { (0, 20), (1, 7) })
                foreach (var t in chairs[seat].tokenList!)
                    t.tokenPosition = placed++ < count ? offset : -1;
        }));
        h.Run(1.1);
        var square = h.Seat(0).waypoint[20];
        Assert.Same(square, h.Seat(1).waypoint[7]);
        var here = square.RestingTokens().Select(t => t.Node.LocalPosition).ToList();
        Assert.Equal(count, here.Count);
        const float halfToken = Halvora.Desktop.Scenes.Ludo.LudoTokenArt.TokenSize / 2;
        for (int a = 0; a < here.Count; a++)
            for (int b = a + 1; b < here.Count; b++)
                Assert.True(System.Numerics.Vector3.Distance(here[a], here[b]) >= halfToken, $"tokens {a} and {b} of {count} overlap");
        // Spreading tokens apart must not push them out of the square: 0.7 of a cell is just under
        // half its diagonal, so no centre gets as far as a corner.
        Assert.All(here, p => Assert.True(p.Length() < Halvora.Desktop.Scenes.Ludo.LudoBoardGeometry.Cell * 0.7f));
    }

    [Fact]
    public void Highlighted_own_tokens_show_the_key_that_plays_them_and_no_one_elses_do()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        bool Key(int seat, int k) => h.TokenOf(seat, k).Node.Find("Key")!.ActiveSelf;
        string KeyText(int k) => h.TokenOf(0, k).Node.Find("Key/Text")!.Get<Label>()!.Text;
        h.Board.TokenTurnCallback(Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            Model(m).diceNumber = 3;
            Model(m).chairs![0].playerStatus = "TokenTurn";
        }));
        h.Run(0.5);
        // With a 3 these are tokens 0, 1 and 3, and since a key is the index plus one they show 1,
        // 2 and 4.
        var movable = Enumerable.Range(0, 4).Where(k => h.TokenOf(0, k).isActive).ToList();
        Assert.NotEmpty(movable);
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(movable.Contains(k), Key(0, k)));
        Assert.All(movable, k => Assert.Equal((k + 1).ToString(), KeyText(k)));

        // once played the keys go; another player's token turn highlights that player's tokens, without keys
        h.Board.TokenPlayedCallback(Load("game_running.json", m => m.action = "TokenPlayed"));
        h.Run(0.1);
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(Key(0, k)));
        h.Board.TokenTurnCallback(Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            Model(m).diceNumber = 6;
            Model(m).chairs![1].playerStatus = "TokenTurn";
        }));
        h.Run(0.5);
        Assert.Contains(Enumerable.Range(0, 4), k => h.TokenOf(1, k).isActive);
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(Key(1, k) || Key(0, k)));
    }

    [Fact]
    public void Shown_badges_follow_a_moving_token_and_leave_the_square_of_a_captured_one()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        // Reads only badges that are visible and not destroyed, so ones waiting for removal do not
        // count.
        string[] Badges(Waypoint w) => w.Score_Transform!.Children.Where(c => !c.IsDestroyed && c.ActiveSelf)
            .Select(c => c.Get<ScoreBadge>()!.text!.Text).ToArray();
        var from = h.Seat(0).waypoint[53];
        var to = h.Seat(0).waypoint[55];
        h.Board.TokenPlayedCallback(Load("game_running.json", m =>
        {
            m.action = "TokenPlayed";
            Model(m).chairs![0].tokenList![3].tokenPosition = 55;
            Model(m).chairs![0].tokenList![3].tokenScore = 20;
            Model(m).tokenMovements = new() { new() { chairIndex = 2, tokenIndex = 3, tokenLastPosition = 53, tokenPosition = 55 } };
        }));
        h.View.Squares.Points_Btn!.Click();
        h.Run(0.05);
        // The token is already on its way, so a press now must not leave its badge behind on the
        // square it started from.
        Assert.Empty(Badges(from));
        h.Run(1.0);
        Assert.Equal(new[] { "20" }, Badges(to));
        Assert.Empty(Badges(from));

        // a capture: the victim's badge leaves with it, the mover's arrives
        var square = h.Seat(2).waypoint[24];
        h.Board.TokenPlayedCallback(Load("capture.json"));
        h.View.Squares.Points_Btn.Click();
        // Long enough for the mover's walk of 1.0 second and the captured token's run of 1.8.
        h.Run(3);
        // Assert.Single fails on an empty list, so this also demands that the mover has reached
        // the square by now.
        Assert.Single(h.Seat(2).token[0].Square == square ? Badges(square) : []);
        Assert.Equal(h.Seat(2).token[0].score.ToString(System.Globalization.CultureInfo.InvariantCulture), Badges(square)[0]);
    }

    [Fact]
    public void The_score_button_shows_then_clears_the_badges_and_the_own_turn_clears_them_too()
    {
        var h = new LudoTableHarness();
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        var square = h.Seat(0).waypoint[10];
        int Badges() => square.Score_Transform!.Children.Count(c => !c.IsDestroyed && c.Name == "Badge");

        h.View.Squares.Points_Btn!.Click();
        Assert.True(square.Score_Transform!.ActiveSelf);
        Assert.Equal(3, Badges());
        Assert.Equal("11", square.Score_Transform.Children[0].Get<ScoreBadge>()!.text!.Text);
        h.View.Squares.Points_Btn.Click();
        // The badges are checked after a short run, so their removal has frames in which to
        // finish.
        h.Run(0.05);
        Assert.Equal(0, Badges());
        Assert.False(square.Score_Transform.ActiveSelf);

        h.View.Squares.Points_Btn.Click();
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        h.Run(0.05);
        Assert.Equal(0, Badges());
        // The flag is true here although no badge is left, so it cannot be read as "badges are
        // showing".
        Assert.True(h.View.Squares.isScore);
    }

    [Fact]
    public void Keys_roll_the_own_dice_and_play_a_highlighted_token_by_index()
    {
        var h = new LudoTableHarness();
        var input = (ScriptedInput)h.Loop.InputSource;
        h.Board.GameStartCallback(Load("game_running.json"));
        h.Run(0.1);
        h.Board.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; Model(m).chairs![0].playerStatus = "DiceTurn"; }));
        input.Press(Key.Space);
        h.Run(0.05);
        // Pressing Space again in the same turn must not roll twice. The loop runs after each
        // press so that a frame can pick the key up.
        input.Press(Key.Space);
        h.Run(0.05);
        Assert.Equal(new[] { "RollDice" }, h.SentActions());

        h.Board.TokenTurnCallback(Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            Model(m).diceNumber = 3;
            Model(m).chairs![0].playerStatus = "TokenTurn";
        }));
        h.Run(0.5);
        input.Press(Key.D3); // token 2 sits in its base and needs a six
        h.Run(0.05);
        // Key 4 stands for token index 3, on 53, which a 3 brings exactly home.
        input.Press(Key.D4);
        h.Run(0.05);
        Assert.Equal(new[] { "RollDice", "PlayToken:3" }, h.SentActions());
    }
}
