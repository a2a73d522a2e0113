/*
 * Checks what the two tables share around the board: the top bar, the settings and rules panels,
 * the Escape key and the sound switches. EitherTable builds either game's harness and exposes the
 * same fields for both, so one theory can run for each game. Its Click and Escape also advance the
 * loop, so a test can assert straight after them. QuestionLog takes the place of the shared alert
 * and answers at once, unless a test passes a real alert to see it open and close.
 */
using Halvora.Client.Tests.Ludo;
using Halvora.Client.Tests.SnakeLadder;
using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Table;

namespace Halvora.Client.Tests.Table;

/// <summary>Writes down the questions a table asks and answers each with a chosen button.</summary>
sealed class QuestionLog(bool answer) : IAlertDialog
{
    public readonly List<string> Asked = [];
    public void Hide() { }
    /// <summary>
    /// The reply runs inside this call, so the table has its answer before ShowMessage returns. A
    /// null reply is allowed, and only the message text is kept.
    /// </summary>
    public void ShowMessage(string header, string message, Action<bool>? reply)
    {
        Asked.Add(message);
        reply?.Invoke(answer);
    }
    public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) => ShowMessage(header, message, reply);
    /// <summary>
    /// A notice that closes by itself asks nothing, so it is not written down.
    /// </summary>
    public void ShowSelfClosing(string header, string message, float closeTime) { }
    /// <summary>
    /// Questions are answered the moment they are asked, so none is open here for the back key to
    /// close.
    /// </summary>
    public bool BackPressed() => false;
}

/// <summary>Either table, built headless, seen through what both share: the top bar, the menu panels, the back key, the sound switches.</summary>
sealed class EitherTable
{
    public readonly FrameLoop Loop;
    public readonly ScriptedInput Input;
    public readonly Node Root;
    public readonly SessionState Session;
    /// <summary>
    /// Answers false, which keeps the player at the table. The list stays empty when the
    /// constructor is given another alert.
    /// </summary>
    public readonly QuestionLog Questions = new(answer: false);
    public readonly List<string> Sent;

    /// <param name="sounds">the table's sounds (a real sound manager made in the table's loop); recorded when none</param>
    /// <param name="alert">the shared alert; <see cref="Questions"/> when none is given</param>
    public EitherTable(Game game, IPrefs? prefs = null, Func<FrameLoop, ITableSounds>? sounds = null, IAlertDialog? alert = null)
    {
        // Both branches fill the same five fields from their own harness. Only the Ludo branch
        // keeps the harness itself, for tests that play moves.
        if (game == Game.Ludo)
        {
            var h = new LudoTableHarness(prefs: prefs, sounds: sounds, alert: alert ?? Questions);
            (Loop, Input, Root, Session, Sent) = (h.Loop, h.Input, h.View.Root, h.Session, h.Sent);
            Ludo = h;
        }
        else
        {
            var t = new SnakeLadderTable(prefs, sounds, alert ?? Questions);
            (Loop, Input, Root, Session, Sent) = (t.Host.Loop, t.Host.Input, t.View.Root, t.Session, t.Sent);
        }
    }

    /// <summary>
    /// Null for Snakes and Ladders, so a test uses it only after choosing Ludo or checking it.
    /// </summary>
    public LudoTableHarness? Ludo { get; }

    /// <summary>
    /// Throws with the path in the message, so a renamed node shows up by name and not as a null
    /// reference later on.
    /// </summary>
    public Node Find(string path) => Root.Find(path) ?? throw new ArgumentException("no node " + path);
    public Node Settings => Find("SettingsPanel");
    public Node Rules => Find("RulesPanel");
    public SoundSettings Sound => Root.GetInChildren<SoundSettings>(true)!;
    public TableBackKey BackKey => Root.GetInChildren<TableBackKey>(true)!;

    /// <summary>
    /// The press takes effect only as frames run, so the loop advances before control returns.
    /// </summary>
    public void Escape()
    {
        Input.Press(Key.Escape);
        Loop.Advance(0.3, 0.01);
    }

    /// <summary>
    /// Calls the button directly, with no pointer involved, so a button in the top bar can be
    /// clicked while a panel is open. The node must carry a Button.
    /// </summary>
    public void Click(string path)
    {
        Find(path).Get<Button>()!.Click();
        Loop.Advance(0.3, 0.01);
    }
}

public class TableChromeTests
{
    public static TheoryData<Game> Games => new() { Game.Ludo, Game.SnakeLadder };

    [Theory]
    [MemberData(nameof(Games))]
    public void Both_tables_have_the_same_top_bar_and_panels(Game game)
    {
        var t = new EitherTable(game);
        foreach (var path in new[] { "TopBar/Back", "TopBar/Settings", "TopBar/Rules", "TopBar/NetworkSlot", "TopBar/Title", "TopBar/Subtitle" })
            Assert.NotNull(t.Root.Find(path));
        // Rows without a switch are passed over; the rest must have these names in this order.
        Assert.Equal(new[] { "Sound effects", "Music", "Colour-blind marks" },
            t.Settings.Find("Card/Body")!.Children.Where(r => r.Find("Switch") != null).Select(r => r.Find("Text")!.Get<Label>()!.Text));
        Assert.Equal("How to play", t.Rules.Find("Card/Title")!.Get<Label>()!.Text);
        // Sets lower bounds only, at least five rules of more than 20 characters, so the wording
        // can change freely.
        Assert.True(t.Rules.Find("Card/Body/List")!.Children.Count >= 5);
        Assert.All(t.Rules.Find("Card/Body/List")!.Children, r => Assert.True(r.Find("Text")!.Get<Label>()!.Text.Length > 20));
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void Escape_closes_the_open_panel_first_then_asks_to_leave(Game game)
    {
        var t = new EitherTable(game);
        t.Click("TopBar/Settings");
        t.Click("TopBar/Rules");
        Assert.True(t.Settings.ActiveSelf && t.Rules.ActiveSelf);
        // Two panels are open, so two presses are needed and neither may ask anything. The third
        // finds nothing to close and brings up the question.
        t.Escape();
        t.Escape();
        Assert.False(t.Settings.ActiveSelf || t.Rules.ActiveSelf);
        Assert.Empty(t.Questions.Asked);
        t.Escape();
        Assert.Equal(new[] { TableMenu.LeaveText }, t.Questions.Asked);
        Assert.Empty(t.Sent); // answered Close: the table goes on
    }

    [Fact]
    public void Escape_on_an_open_question_answers_close_and_on_the_token_picker_sends_no_move()
    {
        // The alert hangs under the table's root, so it can be built only after the table. The
        // lambda reads the variable each time it is called and so finds the alert assigned below.
        Node? alert = null;
        var t = new EitherTable(Game.Ludo, alert: new SharedAlert(() => alert));
        alert = SharedUi.BuildAlert(t.Root);
        var answers = new List<bool>();
        alert.SetActive(true);
        alert.Get<Alert>()!.ShowMessage("ALERT!", TableMenu.LeaveText, answers.Add);
        t.Escape();
        Assert.Equal(new[] { false }, answers);
        // The answer comes at once, but the alert is given a second to disappear.
        t.Loop.Advance(1, 0.01);
        Assert.False(alert.ActiveSelf);

        var h = t.Ludo!;
        h.Board.GameStartCallback(LudoTableHarness.Load("game_running.json"));
        h.Run(0.1);
        // The turn message reuses the running game with a dice number of 3 and chair 0 to move,
        // which is what lets that player's token be triggered.
        h.Board.TokenTurnCallback(LudoTableHarness.Load("game_running.json", m =>
        {
            m.action = "TokenTurn";
            LudoTableHarness.Model(m).diceNumber = 3;
            LudoTableHarness.Model(m).chairs![0].playerStatus = "TokenTurn";
        }));
        h.Run(0.5);
        h.TokenOf(0, 0).TokenTrigger(); // two own tokens share the square: the picker asks
        Assert.True(h.View.Picker.IsOpen);
        t.Escape();
        Assert.False(h.View.Picker.IsOpen);
        // Closing the picker must not count as choosing a token: no move goes out and no question
        // about leaving follows.
        Assert.Empty(h.Sent);
        Assert.Empty(t.Questions.Asked);
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void The_sound_switches_act_on_the_sound_manager_at_once_and_are_kept_for_the_player(Game game)
    {
        var prefs = new MemoryPrefs();
        // Filled by the callback during the table's construction, because the manager needs that
        // table's loop.
        SoundManager manager = null!;
        var t = new EitherTable(game, prefs, loop => manager = SharedUi.BuildSoundManager(loop.Root));
        manager.JoinLoop_Sound(true);
        t.Click("TopBar/Settings");
        t.Settings.Find("Card/Body/Music/Switch")!.Get<Toggle>()!.IsOn = false;
        Assert.True(manager.JoinLoop_Source!.Mute);
        // The dice source belongs to the effects, so turning off the music must leave it audible.
        Assert.False(manager.Dice_Source!.Mute);
        t.Settings.Find("Card/Body/SoundEffects/Switch")!.Get<Toggle>()!.IsOn = false;
        Assert.All(manager.EffectSources, s => Assert.True(s!.Mute));

        // the next table of the same player starts with both off, before its panel is opened
        SoundManager nextManager = null!;
        // Sharing prefs carries the choice over. The manager is looked at without opening the
        // settings, so the muting cannot depend on the panel being shown.
        var next = new EitherTable(game, prefs, loop => nextManager = SharedUi.BuildSoundManager(loop.Root));
        Assert.False(next.Sound.EffectsOn || next.Sound.MusicOn);
        Assert.False(next.Settings.Find("Card/Body/Music/Switch")!.Get<Toggle>()!.IsOn);
        Assert.True(nextManager.JoinLoop_Source!.Mute && nextManager.Click_Source!.Mute);

        // another player's choice is their own
        next.Session.tempLoginResponse = new LoginResponse { playerId = "someone-else" };
        // The player's id is held in the login answer and in the launch info; both change, so
        // neither still names the first player.
        next.Session.gameInfo_responnse!.playerId = "someone-else";
        var other = new SoundSettings();
        new Node("Other", next.Root).Add(other);
        // Nothing is stored for this player, so both sounds start on even though the same store
        // holds the first player's choice.
        Assert.True(other.EffectsOn && other.MusicOn);
    }
}
