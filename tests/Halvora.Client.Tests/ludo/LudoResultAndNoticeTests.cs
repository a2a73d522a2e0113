/*
 * Checks what a Ludo table shows beside the board: the result card with its share button, the
 * notices and message boxes, the leave question and panels, and the searching screen. Most tests
 * build a fresh LudoTableHarness, load a JSON response through Load, edit it in a callback where a
 * case needs it, and hand it to a view or to a Board callback. They then step the loop with Frames
 * or Run and read the nodes. Sounds, sent actions and disconnects are counted on the harness, so
 * every expected count covers the whole test up to that line. Lookups skip children already marked
 * as destroyed.
 */
using Halvora.Engine;
using Halvora.Ludo;
using static Halvora.Client.Tests.Ludo.LudoTableHarness;
using WinnerPlayerList = Halvora.Ludo.RequestResponseModel.WinnerPlayerList;

namespace Halvora.Client.Tests.Ludo;

/// <summary>
/// The edits by index rest on the order in result.json: winnerPlayerList[0] is ravi_k, and
/// winnerPlayerList[1] is Asha, the own player with id "me", whose place is first. Reordering the
/// fixture would make the edits hit the wrong player.
/// </summary>
public class LudoResultTests
{
    /// <summary>
    /// Builds a table with its result card open and returns the live rows in display order. The
    /// change edits the response before it is shown, and the avatar is stored under the player's
    /// id.
    /// </summary>
    private static (LudoTableHarness h, List<ResultCell> rows) Show(Action<RequestResponseModel.Response>? change = null,
        (string PlayerId, Sprite Picture)? avatar = null)
    {
        var h = new LudoTableHarness();
        // The picture has to be in the session before ShowGameResult, since the test expects the
        // row to have it after a single frame.
        if (avatar is { } cached) h.Session.AddPicture("http://pic/" + cached.PlayerId, cached.PlayerId, cached.Picture);
        h.Board.result_Obj!.SetActive(true);
        h.View.Result.ShowGameResult(Load("result.json", change));
        h.Loop.Frames(1);
        var rows = h.View.Result.Container!.Children.Where(c => !c.IsDestroyed).Select(c => c.Get<ResultCell>()!).ToList();
        return (h, rows);
    }

    /// <summary>
    /// The order is rank, name, score, winnings, and the expected arrays have to follow it.
    /// </summary>
    private static string[] Texts(ResultCell c) => new[] { c.rank_Text!.Text, c.name_Text!.Text, c.score_Text!.Text, c.wining_Text!.Text };

    /// <summary>
    /// A row without winnings reads "₹ 00" and not "₹ 0.00", and a knocked-out player's score gives
    /// way to "K.O.". The expected strings fix the number format too: three decimals before the K,
    /// two decimals for smaller amounts.
    /// </summary>
    [Fact]
    public void Rows_are_ranked_by_place_then_the_rest_with_amounts_and_knock_outs()
    {
        var (h, rows) = Show();
        Assert.Equal(new[] { "1", "Asha", "140", "₹ 2.500K" }, Texts(rows[0]));
        Assert.Equal(new[] { "2", "ravi_k", "95", "₹ 300.00" }, Texts(rows[1]));
        Assert.Equal(new[] { "3", "Meera", "K.O.", "₹ 00" }, Texts(rows[2]));
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.BG_Obj!.ActiveSelf));
        Assert.Equal("Back to Home", h.View.Result.playAgain_Text!.Text);
    }

    [Fact]
    public void A_row_with_a_cached_picture_shows_it_and_only_rows_without_one_draw_the_silhouette()
    {
        var picture = Sprite.Generate(4, 4, (_, _) => Color.White, "asha");
        var (h, rows) = Show(change: null, avatar: ("me", picture));
        // Runs the picture node's own draw callback against a recording context and counts the
        // draw calls. Zero means that the callback left the cached picture uncovered; more than
        // zero means that it drew the silhouette.
        int SilhouetteCalls(ResultCell row)
        {
            var node = row.profile_Image!.Node;
            var ctx = new RecordingDrawContext { Node = node };
            node.Get<CustomDraw>()!.Draw!(ctx, node);
            return ctx.Calls.Count;
        }
        Assert.Same(picture, rows[0].profile_Image!.Sprite);
        Assert.Same(picture, h.View.Result.Profile_Image!.Sprite);
        Assert.Equal(0, SilhouetteCalls(rows[0]));
        Assert.All(rows.Skip(1), r => Assert.True(SilhouetteCalls(r) > 0));
        Assert.Equal(Color.White, rows[0].profile_Image!.Color);
    }

    /// <summary>
    /// The heading writes "₹2.500K" without the space that the rows put after the sign, so the two
    /// formats are checked apart.
    /// </summary>
    [Fact]
    public void The_own_winner_sees_you_won_and_the_amount_then_the_effects_stop_after_five_seconds()
    {
        var (h, _) = Show();
        var r = h.View.Result;
        Assert.Equal("YOU WON", r.winloose_Text!.Text);
        Assert.Equal("₹2.500K", r.price_Text!.Text);
        Assert.Equal(r.win_Color, r.price_Text.Color);
        Assert.Equal("1", r.rank_Text!.Text);
        Assert.True(r.win_Obj!.ActiveSelf);
        Assert.False(r.loose_Obj!.ActiveSelf);
        Assert.True(r.Particle!.ActiveSelf);
        Assert.Equal(1, h.Sounds.Count("Win"));
        // Just past the five seconds, so the particles are off and the win sound has been stopped
        // once.
        h.Run(5.05);
        Assert.False(r.Particle.ActiveSelf);
        Assert.Equal(1, h.Sounds.Count("WinStop"));
    }

    /// <summary>
    /// Rank comes from the row's position in the sorted list, not from winningPosition. With the
    /// own place set to 0, Asha sorts behind ravi_k and gets rank 2, although her record holds no
    /// place.
    /// </summary>
    [Fact]
    public void A_knocked_out_own_player_without_winnings_sees_you_lost_and_ko()
    {
        var (h, rows) = Show(m =>
        {
            var t = Model(m);
            t.chairs![0].playerStatus = "KnockOut";
            t.winnerPlayerList![1].winningAmount = 0;
            t.winnerPlayerList[1].winningPosition = 0;
        });
        var r = h.View.Result;
        Assert.Equal("YOU LOST!", r.winloose_Text!.Text);
        Assert.Equal("Let’s Try Again", r.price_Text!.Text);
        Assert.Equal(r.loose_Color, r.winloose_Text.Color);
        Assert.Equal("K.O.", r.score_Text!.Text);
        Assert.Equal("2", r.rank_Text!.Text); // the second place comes first now
        Assert.Equal(new[] { "2", "Asha", "K.O.", "₹ 00" }, Texts(rows[1]));
        Assert.True(r.loose_Obj!.ActiveSelf);
        Assert.Equal(1, h.Sounds.Count("Lose"));
    }

    /// <summary>
    /// On a tie the list order decides: ravi_k stands at index 0 and Asha at index 1, both with
    /// place 1, so ravi_k comes first.
    /// </summary>
    [Fact]
    public void Two_first_places_get_ranks_one_and_two_and_an_empty_list_leaves_the_header()
    {
        var (h, rows) = Show(m =>
        {
            Model(m).winnerPlayerList![0].winningPosition = 1;
        });
        Assert.Equal(new[] { "ravi_k", "Asha", "Meera" }, rows.Select(r => r.name_Text!.Text));
        // The second call goes to the same card. It has to clear the old rows, while "YOU WON"
        // stays from the first call because an empty list holds no own record to judge by.
        h.View.Result.ShowGameResult(Load("result.json", m => Model(m).winnerPlayerList = new List<WinnerPlayerList>()));
        h.Loop.Frames(1);
        Assert.DoesNotContain(h.View.Result.Container!.Children, c => !c.IsDestroyed);
        Assert.Equal("YOU WON", h.View.Result.winloose_Text!.Text);
    }

    /// <summary>
    /// One press of play again accounts for two Click sounds. The share button leaves the
    /// disconnect count at 1, and the back button raises it to 2. Each of the two leaving buttons
    /// stops the win sound, which makes two WinStop.
    /// </summary>
    [Fact]
    public void The_buttons_leave_the_table_and_stop_the_win_sound()
    {
        var (h, _) = Show();
        h.View.Result.playAgain_Btn!.Click();
        Assert.Equal(1, h.Disconnects);
        Assert.Equal(2, h.Sounds.Count("Click"));
        h.View.Result.Share_Btn!.Click();
        Assert.Equal(1, h.Disconnects);
        h.View.Result.BackBtn!.Click();
        Assert.Equal(2, h.Disconnects);
        Assert.Equal(2, h.Sounds.Count("WinStop"));
    }
}

public class LudoNoticeTests
{
    /// <summary>
    /// Each child of Content is a wrapper, and the notice cell sits on its first child. That inner
    /// node is the one whose LocalPosition the slide test reads.
    /// </summary>
    private static List<AlertMessagingCell> Notices(LudoTableHarness h) =>
        h.View.Notices.Content!.Children.Where(c => !c.IsDestroyed).Select(c => c.Children[0].Get<AlertMessagingCell>()!).ToList();

    /// <summary>
    /// The sender id picks the wording: the fixture's sender is another player and gets named,
    /// while "me" is the own player and gets the warning about three missed turns. The notices are
    /// read in the order they were shown.
    /// </summary>
    [Fact]
    public void A_missed_turn_notice_names_the_other_player_or_warns_the_own_player()
    {
        var h = new LudoTableHarness();
        h.View.Notices.ShowData_Skip(Load("skip_turn.json").responsePacket!);
        h.View.Notices.ShowData_Skip(Load("skip_turn.json", m => m.responsePacket!.messageSenderId = "me").responsePacket!);
        h.View.Notices.ShowData_Six();
        h.Loop.Frames(1);
        var n = Notices(h);
        Assert.Equal(("ravi_k missed a turn!", ""), (n[0].title!.Text, n[0].message!.Text));
        Assert.Equal(("You missed a turn!", "If you miss 3 turns, you will be out of the game."), (n[1].title!.Text, n[1].message!.Text));
        Assert.Equal(("Next Player's Turn.", "Third 6 in a row, can not be played."), (n[2].title!.Text, n[2].message!.Text));
        Assert.Same(h.View.Notices.Heart_SP, n[0].img!.Sprite);
        Assert.Same(h.View.Notices.Dice_SP, n[2].img!.Sprite);
    }

    /// <summary>
    /// The first notice comes at 0 s and the second at 1.0 s. Both rest at Y 0 by 1.25 s, so the
    /// slide from -800 takes at most a quarter second. The first starts to leave at 3.2 s and is
    /// gone by 3.5 s; the second starts at 4.2 s and is gone by 4.5 s. Removing one does not
    /// disturb the other's timing.
    /// </summary>
    [Fact]
    public void Notices_slide_in_stack_and_each_leaves_three_point_two_seconds_after_it_came()
    {
        var h = new LudoTableHarness();
        h.View.Notices.ShowData_Six();
        h.Run(1.0);
        h.View.Notices.ShowData_Six();
        Assert.Equal(-800f, Notices(h)[1].Node.LocalPosition.Y, 0);
        h.Run(0.25);
        Assert.Equal(2, Notices(h).Count);
        Assert.All(Notices(h), c => Assert.Equal(0f, c.Node.LocalPosition.Y, 1));
        h.Run(2.0); // 3.25 s after the first
        Assert.True(Notices(h)[0].Node.LocalPosition.Y < -1);
        h.Run(0.25);
        Assert.Single(Notices(h));
        h.Run(1.0);
        Assert.Empty(Notices(h));
    }

    [Fact]
    public void An_information_message_shows_for_two_seconds_then_hides_and_goes()
    {
        var h = new LudoTableHarness();
        h.Board.MessageCallback(Load("skip_turn.json", m => { m.action = "InfoMessage"; m.responsePacket!.message = "Table closes soon"; }));
        h.Loop.Frames(1);
        var box = h.Board.message_Transform!.Children.Single().Get<MessageBox>()!;
        Assert.Equal("Table closes soon", box.text_message!.Text);
        Assert.Equal(new[] { "MessageShowAnimation" }, box.animation!.TriggerHistory);
        Assert.Equal(1, h.Sounds.Count("Message"));
        // Still short of two seconds, so the show trigger stands alone. The next 0.1 s crosses the
        // limit and adds the hide trigger, and 0.7 s more leaves time for the hide animation
        // before the node is destroyed.
        h.Run(1.95);
        Assert.Single(box.animation.TriggerHistory);
        h.Run(0.1);
        Assert.Equal("MessageUnShowAnimation", box.animation.TriggerHistory[^1]);
        h.Run(0.7);
        Assert.True(box.Node.IsDestroyed);
    }

    /// <summary>
    /// The boxes come about a second apart and live for about 2.7 s, so they overlap. An animation
    /// that wrote to the template or to a shared node would show up here as a changed scale or
    /// alpha, or as a box that starts half shown.
    /// </summary>
    [Fact]
    public void Each_message_box_pops_in_and_out_by_itself_and_the_template_stays_as_built()
    {
        var h = new LudoTableHarness();
        var template = h.Board.message_Obj!;
        var (scale, alpha) = (template.LocalScale, template.Get<Group>()!.Alpha);
        var boxes = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            h.Board.MessageCallback(Load("skip_turn.json", m => { m.action = "InfoMessage"; m.responsePacket!.message = "Message " + i; }));
            h.Loop.Frames(1);
            // Earlier boxes may still be alive, so the newest is the last live child.
            var box = h.Board.message_Transform!.Children.Last(c => !c.IsDestroyed);
            boxes.Add(box);
            // at its start a box is small and clear, then it pops in
            Assert.True(box.Get<Group>()!.Alpha < 0.5f, $"box {i} starts clear");
            h.Run(1.0);
            Assert.True(box.Get<Group>()!.Alpha > 0.99f, $"box {i} is shown mid-way");
            Assert.Equal(1f, box.LocalScale.X, 2);
            Assert.Equal(scale, template.LocalScale);
            Assert.Equal(alpha, template.Get<Group>()!.Alpha);
        }
        h.Run(1.72); // 2.7 s after the last one came
        Assert.All(boxes, b => Assert.True(b.IsDestroyed));
        Assert.Equal(scale, template.LocalScale);
        Assert.Equal(alpha, template.Get<Group>()!.Alpha);
        Assert.False(template.ActiveSelf);
    }

    [Theory]
    [InlineData("NoLimit", "Classic Ludo")]
    [InlineData("TurnLimit", "Turbo Ludo")]
    [InlineData("TimeLimit", "Timer Ludo")]
    [InlineData("Tournament", "Normal Ludo")]
    public void The_variant_names_the_table_and_every_variant_shows_the_one_board_art(string gameType, string title)
    {
        var h = new LudoTableHarness(gameType: gameType);
        Assert.Equal(title, h.View.Variant.name_Text![0].Text);
        // Single also fails if a variant adds a second board art beside the common one.
        var art = h.Board.board_Obj!.Children.Single();
        Assert.True(art.ActiveInHierarchy);
        Assert.NotNull(art.Get<CustomDraw>());
    }
}

public class LudoMenuTests
{
    /// <summary>
    /// The harness's alert answers with OK unless told otherwise, so one click on Back runs through
    /// the question to the LeaveTable message. SeatTaken alone picks the text, and the strings have
    /// to match to the last space.
    /// </summary>
    [Theory]
    [InlineData(false, "Are you sure you want to leave ?")]
    [InlineData(true, "If you leave an active game, you will lose the game. Are you sure you want to leave ? ")]
    public void Back_asks_by_whether_the_seat_is_taken_and_ok_leaves_the_table(bool seated, string question)
    {
        var h = new LudoTableHarness { SeatTaken = seated };
        h.View.Menu.Back_Btn!.Click();
        Assert.Equal(("ALERT!", question), ((AnsweringAlert)h.Alert).Shown.Single());
        Assert.Equal(new[] { "LeaveTable" }, h.SentActions());
    }

    [Fact]
    public void Close_in_the_question_sends_nothing_and_the_panels_open_and_close()
    {
        // A false answer stands for Close in the question.
        var h = new LudoTableHarness(alertAnswer: false);
        h.View.Menu.Back_Btn!.Click();
        Assert.Empty(h.Sent);
        Assert.Equal(0, h.Disconnects);
        h.View.Menu.Setting_Btn!.Click();
        h.View.Menu.Rules_Btn!.Click();
        Assert.True(h.View.SettingsPanel.ActiveSelf);
        Assert.True(h.View.RulesPanel.ActiveSelf);
        h.Loop.Frames(1);
        h.View.SettingsPanel.Get<Halvora.Shell.MenuPanel>()!.closeButtons[0].Click();
        Assert.False(h.View.SettingsPanel.ActiveSelf);
        // Back, settings, rules and the panel's close button give one click sound each; the answer
        // to the question adds none.
        Assert.Equal(4, h.Sounds.Count("Click"));
    }
}

public class LudoSearchingTests
{
    /// <summary>
    /// Pictures come at 0.5 s, 1.0 s and 1.5 s. The first is still alive at 1.43 s, close to
    /// PointC, and gone at 1.53 s, so one drift lasts about a second.
    /// </summary>
    [Fact]
    public void Pictures_drift_from_a_to_c_every_half_second_and_hiding_ends_the_stream()
    {
        var h = new LudoTableHarness();
        var searching = Halvora.Desktop.Scenes.Ludo.LudoSearchingView.Build(h.View.Root);
        // Replaces the choice of picture with the last index, so the test knows which sprite to
        // expect.
        searching.pick = n => n - 1;
        int Pictures() => searching.Content!.Children.Count(c => !c.IsDestroyed);
        h.Run(0.45);
        Assert.Equal(0, Pictures());
        h.Run(0.1);
        var first = searching.Content!.Children.Single();
        Assert.Same(searching.profile_List[^1], first.Get<SenderCell>()!.img!.Sprite);
        h.Run(0.5);
        Assert.Equal(2, Pictures());
        h.Run(0.38);
        Assert.False(first.IsDestroyed);
        Assert.True(System.Numerics.Vector3.Distance(first.WorldPosition, searching.PointC!.WorldPosition) < 60);
        h.Run(0.1);
        Assert.True(first.IsDestroyed);

        var angle = searching.anim_Transform!.LocalEuler.Z;
        // The spinner turns by one degree per frame, not by elapsed time: ten frames take ten
        // degrees off.
        h.Loop.Frames(10);
        Assert.Equal(angle - 10, searching.anim_Transform.LocalEuler.Z, 3);

        searching.Node.SetActive(false);
        h.Run(2);
        Assert.Equal(0, Pictures());
    }
}

/// <summary>The result's share button: the game history's path to the clipboard, with a toast.</summary>
public class LudoResultShareTests
{
    /// <summary>
    /// Keeps the messages in order and drops the long or short flag.
    /// </summary>
    private sealed class Toasts : Halvora.Shell.IToastPresenter
    {
        public readonly List<string> Shown = new();
        public void Show(string message, bool longToast) => Shown.Add(message);
    }

    /// <summary>
    /// Without a history file the button shows a toast and leaves the clipboard alone; with one it
    /// copies the path. Neither press leaves the table.
    /// </summary>
    [Fact]
    public void Share_copies_the_history_file_path_and_says_so()
    {
        var h = new LudoTableHarness();
        var platform = new Halvora.Engine.Services.DesktopPlatform(h.Loop);
        var toasts = new Toasts();
        // The harness does not rely on these two by itself; they are set before the first press so
        // that the test can read the clipboard and the toasts.
        h.Loop.Services.Set(new Halvora.Shell.CopyToclipBoard(platform));
        h.Loop.Services.Set(new Halvora.Shell.ToastFactory(toasts));
        string? path = null;
        // The lambda captures the local variable, so assigning path later changes what the next
        // press finds without showing the result again.
        h.View.Result.HistoryPath = () => path;
        h.Board.result_Obj!.SetActive(true);
        h.View.Result.ShowGameResult(Load("result.json"));
        h.Loop.Frames(1);

        h.View.Result.Share_Btn!.Click();
        Assert.Equal([Halvora.Shell.HistoryShare.NoneText], toasts.Shown);
        Assert.Equal("", platform.ClipboardText);

        path = "/data/history/20261223-093243-ludo-T-7.jsonl";
        h.View.Result.Share_Btn!.Click();
        Assert.Equal(path, platform.ClipboardText);
        Assert.Equal(Halvora.Shell.HistoryShare.CopiedText, toasts.Shown[^1]);
        Assert.Equal(2, h.Sounds.Count("Click"));
        Assert.Equal(0, h.Disconnects);
    }
}
