/*
 * Checks the colour-blind marks and the keyboard on both tables, built headless through
 * EitherTable. Key presses go in through the scripted input, and frames must run before their
 * effect can be read, which Press takes care of; Stop then names the focused node by its path
 * below the table's root. Marks are checked through the draw calls of the last frame, and their
 * being kept through a second table that shares the same preferences.
 */
using Halvora.Client.Tests.Ludo;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Client.Tests.Table;

/// <summary>Both tables for every eye: the colour-blind marks and the keyboard.</summary>
public class TableAccessTests
{
    public static TheoryData<Game> Games => TableChromeTests.Games;

    static KeyboardFocus Focus(EitherTable t) => KeyboardFocus.For(t.Loop)!;

    /// <summary>
    /// Cuts the root's path and the slash after it, so both tables give the same names, such as
    /// TopBar/Back. Gives "none" when nothing has the focus.
    /// </summary>
    static string Stop(EitherTable t)
    {
        var f = Focus(t).Focused;
        return f == null ? "none" : f.Node.Path[(t.Root.Path.Length + 1)..];
    }

    /// <summary>
    /// Runs about thirty short frames after the key, so that the focus and any panel have moved on
    /// before the test looks.
    /// </summary>
    static void Press(EitherTable t, Key key)
    {
        t.Input.Press(key);
        t.Loop.Advance(0.3, 0.01);
    }

    /// <summary>
    /// Notes the stop after each Tab, so the first entry is where the first press lands, not where
    /// the focus began.
    /// </summary>
    static List<string> Tabs(EitherTable t, int count)
    {
        var stops = new List<string>();
        for (int i = 0; i < count; i++) { Press(t, Key.Tab); stops.Add(Stop(t)); }
        return stops;
    }

    /// <summary>
    /// Reads the last drawn frame only, so the loop must advance after a change. The test turns on
    /// RecordCustomDraws before it counts on these calls.
    /// </summary>
    static List<DrawCall> MarkCalls(EitherTable t) =>
        ((HeadlessRenderer)t.Loop.Renderer).LastFrame.Calls.Where(c => c.Node.Name == "ColourMark").ToList();

    [Theory]
    [MemberData(nameof(Games))]
    public void The_colour_marks_are_off_at_first_show_on_the_seats_when_switched_on_and_are_kept_for_the_player(Game game)
    {
        // One store passed to both tables stands for the same player coming back.
        var prefs = new MemoryPrefs();
        var t = new EitherTable(game, prefs);
        ((HeadlessRenderer)t.Loop.Renderer).RecordCustomDraws = true;
        // four seats taken
        if (t.Ludo is { } ludo) ludo.Board.GameStartCallback(LudoTableHarness.Load("game_running.json"));
        else foreach (var seat in t.Root.Descendants().Where(n => n.Name is "Seat0" or "Seat1" or "Seat2" or "Seat3")) seat.SetActive(true);
        t.Loop.Advance(0.2, 0.01);
        var marks = t.Root.GetInChildren<ColourMarksSetting>(true)!;
        var toggle = t.Settings.Find("Card/Body/ColourMarks/Switch")!.Get<Toggle>()!;
        Assert.False(marks.On || toggle.IsOn);
        Assert.Empty(MarkCalls(t));

        // Counts the event, to show that one flip of the switch announces one change.
        int changes = 0;
        marks.Changed += _ => changes++;
        t.Click("TopBar/Settings");
        toggle.IsOn = true;
        t.Loop.Advance(0.05, 0.01);
        Assert.True(marks.On);
        Assert.Equal(1, changes);
        // every taken seat shows a mark, each colour its own shape
        var drawn = MarkCalls(t).GroupBy(c => c.Node.Parent!.Path).Select(g => string.Join(",", g.Skip(2).Select(c => c.Kind))).ToList();
        // Each entry in drawn stands for one seat: the kinds of its mark's draw calls, leaving out
        // the first two. Two seats with the same shape would give equal entries and make the
        // distinct count smaller.
        Assert.True(drawn.Count >= 3, string.Join(" | ", drawn));
        Assert.Equal(drawn.Count, drawn.Distinct().Count());

        // the same player's next table starts with them on; another player's starts with them off
        var next = new EitherTable(game, prefs);
        Assert.True(next.Root.GetInChildren<ColourMarksSetting>(true)!.On);
        Assert.True(next.Settings.Find("Card/Body/ColourMarks/Switch")!.Get<Toggle>()!.IsOn);
        // The player must change before the new setting is added, because the setting is then read
        // for whoever is logged in.
        next.Session.tempLoginResponse = new LoginResponse { playerId = "someone-else" };
        var other = new ColourMarksSetting();
        new Halvora.Engine.Node("Other", next.Root).Add(other);
        Assert.False(other.On);
    }

    [Fact]
    public void Each_seat_colour_has_its_own_mark_whichever_seat_it_sits_at()
    {
        // a themed board gives seat 0 another colour: the mark follows the colour, not the seat
        Assert.Equal(new[] { 0, 1, 2, 3 }, Palette.SeatColours.Select(SeatMarks.IndexOf));
        Assert.Equal(4, SeatMarks.ByColour.Distinct().Count());
        // A colour that belongs to no seat gives -1, not the mark of some seat.
        Assert.Equal(-1, SeatMarks.IndexOf(Color.White));
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void The_keyboard_reaches_the_top_bar_and_the_settings_and_Escape_brings_the_focus_back(Game game)
    {
        var prefs = new MemoryPrefs();
        var t = new EitherTable(game, prefs);
        Assert.Equal(new[] { "TopBar/Back", "TopBar/Settings", "TopBar/Rules" }, Tabs(t, 3));
        // The third Tab ended on Rules, so one step back is Settings, which Enter then opens.
        Press(t, Key.Tab, shift: true);
        Assert.Equal("TopBar/Settings", Stop(t));

        Press(t, Key.Enter);
        Assert.True(t.Settings.ActiveSelf);
        // inside the panel only: its close button and its three switches, top to bottom
        Assert.Equal(new[]
        {
            "SettingsPanel/Card/Body/SoundEffects/Switch", "SettingsPanel/Card/Body/Music/Switch",
            "SettingsPanel/Card/Body/ColourMarks/Switch", "SettingsPanel/Card/Close",
        }, Tabs(t, 4));
        // The focus is on Close; three more Tabs wrap round past sound effects and music to the
        // colour marks, which Enter switches on.
        Tabs(t, 3);
        Press(t, Key.Enter);
        Assert.True(t.Root.GetInChildren<ColourMarksSetting>(true)!.On);

        Press(t, Key.Escape);
        Assert.False(t.Settings.ActiveSelf);
        Assert.Equal("TopBar/Settings", Stop(t));
        // Escape was used up by closing the panel, so no question about leaving was asked.
        Assert.Empty(t.Questions.Asked);
    }

    [Fact]
    public void The_result_buttons_are_reachable_and_nothing_the_result_covers_is()
    {
        var t = new EitherTable(Game.Ludo);
        var h = t.Ludo!;
        h.Board.result_Obj!.SetActive(true);
        h.View.Result.ShowGameResult(LudoTableHarness.Load("result.json"));
        t.Loop.Advance(1, 0.01);
        // Twelve Tabs are more than the three buttons looked for, so the focus can go round;
        // Distinct removes the repeats.
        var stops = Tabs(t, 12).Distinct().ToList();
        var result = h.View.Result;
        foreach (var b in new[] { result.playAgain_Btn!, result.Share_Btn!, result.BackBtn! })
            Assert.Contains(b.Node.Path[(t.Root.Path.Length + 1)..], stops);
        // The closing slash limits the match to nodes inside the result, not to a sibling whose
        // name starts the same way.
        var card = h.Board.result_Obj!.Path[(t.Root.Path.Length + 1)..] + "/";
        Assert.All(stops, s => Assert.StartsWith(card, s));
    }

    static void Press(EitherTable t, Key key, bool shift)
    {
        // Shift goes down before the key and up after it, all before the next frame runs.
        t.Input.KeyDown(Key.LeftShift);
        t.Input.Press(key);
        t.Input.KeyUp(Key.LeftShift);
        t.Loop.Advance(0.3, 0.01);
    }
}
