/*
 * Checks that the texts of both tables stay readable in a 960 by 600 window. Stages takes a table
 * through its moments one after another; at each, Look lets frames run, reads the automation tree
 * and hands it to ScreenText.Problems, which returns one line for each text that is too small or
 * clashes with another. The lines of all moments gather in one list that is asserted at the end,
 * so a failure shows the whole picture. The checker has its own test on hand-made trees, which
 * needs no window; the table tests are skipped when there is no display.
 */
using System.Globalization;
using System.Text.Json;
using Halvora.Client.Tests.Ludo;
using Halvora.Client.Tests.SnakeLadder;
using Halvora.Desktop.Scenes;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Shell;
using static Halvora.Client.Tests.SnakeLadder.SnakeLadderFixtures;

namespace Halvora.Client.Tests.Table;

/// <summary>Tests that open a Raylib window: one at a time (Raylib has one window per process).</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>A fact that needs an X display (./test.sh runs everything under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped instead of failed. An empty DISPLAY
        // counts as unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is unset): run under xvfb-run -a, as ./test.sh does";
    }
}

/// <summary>
/// The texts a player reads in a small window, from the automation tree as the window's renderer lays them out:
/// each at least <see cref="MinimumPixels"/> on screen, and no two visible ones on top of each other. A text
/// counts as visible unless something drawn after it (a panel's dim, a card, a token) covers it.
/// </summary>
static class ScreenText
{
    public const float MinimumPixels = 12;

    /// <summary>
    /// Order is the node's place in the tree and serves as paint order: a higher number is drawn
    /// later. TextRect and FontPx are null for nodes that carry no text layout.
    /// </summary>
    sealed record Item(int Order, string Path, string? Text, bool Paints, float Alpha, RectF Rect, RectF? TextRect, float? FontPx);

    /// <summary>
    /// Works in three passes: read the nodes, drop texts that are faded, blank or covered, then
    /// test the rest for size and for overlap pair by pair. An empty result means nothing is wrong.
    /// A node without a path or a rect throws.
    /// </summary>
    public static List<string> Problems(string treeJson)
    {
        using var doc = JsonDocument.Parse(treeJson);
        var items = new List<Item>();
        foreach (var n in doc.RootElement.GetProperty("nodes").EnumerateArray())
        {
            // A node with no alpha counts as opaque. The colour's own alpha is multiplied in:
            // #00000099 gives 153/255 = 0.6, which is enough to cover a text, but on a node with
            // alpha 0.5 only 0.3 remains, which is not.
            float alpha = n.TryGetProperty("alpha", out var a) ? a.GetSingle() : 1;
            // an image's colour (a label's own colour for a text)
            if (n.TryGetProperty("color", out var c)) alpha *= Color.FromHex(c.GetString()!).A;
            // The count is read before the item is added, so Order equals the index in the list.
            // When the node has no colour, c keeps its default value, whose kind is not String,
            // and Paints is false: such a node cannot cover anything.
            items.Add(new Item(items.Count, n.GetProperty("path").GetString()!,
                n.TryGetProperty("text", out var t) ? t.GetString() : null, c.ValueKind == JsonValueKind.String, alpha, Rect(n.GetProperty("rect")),
                n.TryGetProperty("textRect", out var tr) ? Rect(tr) : null,
                n.TryGetProperty("fontPx", out var px) ? px.GetSingle() : null));
        }
        var texts = items.Where(i => i.TextRect != null && i.Alpha > 0.05f && !string.IsNullOrWhiteSpace(i.Text)).ToList();
        // painted later, mostly opaque, and over the text's middle: the text cannot be read, so it cannot clash
        bool Covered(Item text) => items.Any(o => o.Order > text.Order && o.Text == null && o.Paints && o.Alpha >= 0.5f
            && !o.Path.StartsWith(text.Path + "/", StringComparison.Ordinal) && o.Rect.Contains(text.TextRect!.Value.Center));
        // Covering is judged at the centre point of the text alone, and only by nodes without
        // text, so one label cannot hide another. Covered texts leave both checks, size and
        // overlap.
        var shown = texts.Where(t => !Covered(t)).ToList();

        var problems = new List<string>();
        // A null FontPx compares as false, so a text without a size is not reported and Value is
        // read only when there is one. The 0.01 allows for rounding: 11.995 passes, 11.98 is
        // reported.
        foreach (var t in shown)
            if (t.FontPx < MinimumPixels - 0.01f)
                problems.Add($"'{t.Text}' at {t.Path} is {t.FontPx.Value.ToString("0.#", CultureInfo.InvariantCulture)} px");
        // Starting j after i looks at each pair once and keeps a text from being compared with
        // itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (p, q) = (shown[i].TextRect!.Value, shown[j].TextRect!.Value);
                // Width shared by the two rectangles, negative when they lie apart. For texts at x
                // 0 to 100 and 50 to 150 it is 100 - 50 = 50; with y 0 to 20 and 10 to 30 the
                // height is 10, so they clash. Touching edges or a shared strip of up to one pixel
                // are allowed.
                float w = MathF.Min(p.Right, q.Right) - MathF.Max(p.Left, q.Left);
                float h = MathF.Min(p.Bottom, q.Bottom) - MathF.Max(p.Top, q.Top);
                if (w > 1 && h > 1) problems.Add($"'{shown[i].Text}' at {shown[i].Path} overlaps '{shown[j].Text}' at {shown[j].Path}");
            }
        return problems;
    }

    static RectF Rect(JsonElement r) => new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
}

[Collection("Window")]
public class SmallWindowTextTests
{
    /// <summary>
    /// Builds one tree node as JSON. With a text, the text rectangle equals the node's rectangle;
    /// without one, the node has no font size and can only act as a cover. Strings go in unescaped,
    /// so they must hold no quotes or backslashes.
    /// </summary>
    static string Node(string path, float x, float y, float w, float h, string? text = null, float fontPx = 16, string color = "#FFFFFFFF") =>
        "{\"path\":\"" + path + "\",\"rect\":{\"x\":" + x + ",\"y\":" + y + ",\"w\":" + w + ",\"h\":" + h + "},\"color\":\"" + color + "\""
        + (text == null ? "" : ",\"text\":\"" + text + "\",\"fontPx\":" + fontPx.ToString(CultureInfo.InvariantCulture)
            + ",\"textRect\":{\"x\":" + x + ",\"y\":" + y + ",\"w\":" + w + ",\"h\":" + h + "}") + "}";

    static string Tree(params string[] nodes) => "{\"nodes\":[" + string.Join(",", nodes) + "]}";

    [Fact]
    public void The_check_finds_small_and_overlapping_texts_and_leaves_covered_and_faded_ones_alone()
    {
        // The rows end at 20 and begin at 22, so the shared height is -2 and nothing is reported.
        Assert.Empty(ScreenText.Problems(Tree(Node("T/A", 0, 0, 100, 20, "Score"), Node("T/B", 0, 22, 100, 20, "Name"))));
        Assert.Single(ScreenText.Problems(Tree(Node("T/A", 0, 0, 100, 20, "Score", fontPx: 10.5f))));
        Assert.Single(ScreenText.Problems(Tree(Node("T/A", 0, 0, 100, 20, "Score"), Node("T/B", 50, 10, 100, 20, "Name"))));
        // under a panel's dim drawn after them, or faded out, the texts below do not count
        Assert.Empty(ScreenText.Problems(Tree(Node("T/A", 0, 0, 100, 20, "Score", fontPx: 9), Node("T/B", 50, 10, 100, 20, "Name"),
            Node("P/Dim", 0, 0, 1280, 800, color: "#00000099"), Node("P/Title", 0, 0, 100, 20, "Settings"))));
        Assert.Empty(ScreenText.Problems(Tree(Node("T/A", 0, 0, 100, 20, "Score", color: "#FFFFFF00"), Node("T/B", 50, 10, 100, 20, "Name"))));
        // a text's own background drawn after it hides nothing
        Assert.Single(ScreenText.Problems(Tree(Node("T/A", 0, 0, 100, 20, "Score", fontPx: 9), Node("T/A/Back", 0, 0, 100, 20))));
    }

    /// <summary>
    /// Look expects a scale of 0.75 from this size, at which a font of 16 units comes out at
    /// exactly 12 px.
    /// </summary>
    static RaylibRenderer SmallWindow() => new(new RaylibOptions { Title = "small", Width = 960, Height = 600, Resizable = false, Msaa = false });

    /// <summary>Draws the moment and lists what is wrong with its texts.</summary>
    static List<string> Look(FrameLoop loop, RaylibRenderer window, string moment)
    {
        // Ninety frames, so that the moment has time to settle before its texts are measured.
        loop.Advance(1.5, 1.0 / 60);
        Assert.Equal(0.75f, window.Scale, 3);
        var tree = new AutomationDriver(loop, "127.0.0.1:1").TreeJson();
        // Guards against an empty pass: with no font sizes in the tree, the size check would find
        // nothing to report.
        Assert.Contains("\"fontPx\"", tree);
        return ScreenText.Problems(tree).Select(p => moment + ": " + p).ToList();
    }

    /// <summary>
    /// The caller supplies the steps that differ between the games; panels and the leave question
    /// are handled here. Each panel is hidden before the next moment, since one left open would
    /// cover the texts to be measured. Without a tokens step, that moment is left out.
    /// </summary>
    static void Stages(EitherTable t, RaylibRenderer window, List<string> problems, Action game, Action result, Action waiting,
        Action? tokens = null)
    {
        var marks = t.Root.GetInChildren<ColourMarksSetting>(true)!;
        game();
        // Switched on after the game has started, so every moment is measured with the marks in
        // place.
        marks.Set(true);
        problems.AddRange(Look(t.Loop, window, "game"));
        if (tokens != null)
        {
            tokens();
            problems.AddRange(Look(t.Loop, window, "token choice"));
        }
        t.Find("TopBar/Settings").Get<Button>()!.Click();
        problems.AddRange(Look(t.Loop, window, "settings"));
        t.Settings.SetActive(false);
        t.Find("TopBar/Rules").Get<Button>()!.Click();
        problems.AddRange(Look(t.Loop, window, "rules"));
        t.Rules.SetActive(false);

        var alert = SharedUi.BuildAlert(t.Root);
        alert.SetActive(true);
        alert.Get<Alert>()!.ShowMessage("ALERT!", TableMenu.LeaveSeatedText, _ => { });
        problems.AddRange(Look(t.Loop, window, "leave question"));
        alert.SetActive(false);

        result();
        problems.AddRange(Look(t.Loop, window, "result"));
        waiting();
        problems.AddRange(Look(t.Loop, window, "waiting room"));
    }

    [DisplayFact]
    public void At_960x600_every_Ludo_text_is_at_least_12_px_and_none_overlaps()
    {
        using var window = SmallWindow();
        var t = new EitherTable(Game.Ludo);
        // Replaces the table's renderer before the first Look, so the layout measured is the
        // window's own.
        t.Loop.Renderer = window;
        var h = t.Ludo!;
        var problems = new List<string>();
        Stages(t, window, problems,
            game: () => h.Board.GameStartCallback(LudoTableHarness.Load("game_running.json")),
            tokens: () =>
            {
                // the own tokens with their keys, two of them on one square, and the picker over them
                h.Board.TokenTurnCallback(LudoTableHarness.Load("game_running.json", m =>
                {
                    // Turns the saved running game into a turn message: chair 0 is to move with a
                    // 3.
                    m.action = "TokenTurn";
                    LudoTableHarness.Model(m).diceNumber = 3;
                    LudoTableHarness.Model(m).chairs![0].playerStatus = "TokenTurn";
                }));
                h.Run(0.5);
                h.TokenOf(0, 0).TokenTrigger();
            },
            result: () =>
            {
                // The token step left the picker open, and it would otherwise lie over the result.
                h.View.Picker.Close_Btn!.Click();
                // ShowGameResult is called directly here, so the object holding the result is
                // switched on by hand first.
                h.Board.result_Obj!.SetActive(true);
                h.View.Result.ShowGameResult(LudoTableHarness.Load("result.json"));
            },
            waiting: () =>
            {
                h.Board.result_Obj!.SetActive(false);
                TablePreviewStages.ShowLudoWaitingRoom(TablePreviewStages.Waiting4, h.View.WaitingRoomSlot, t.Session);
            });
        // Joining the lines into the message makes one failed run name each problem with its
        // moment.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [DisplayFact]
    public void At_960x600_every_Snakes_and_Ladders_text_is_at_least_12_px_and_none_overlaps()
    {
        using var window = SmallWindow();
        var t = new EitherTable(Game.SnakeLadder);
        t.Loop.Renderer = window;
        var board = t.Root.GetInChildren<Halvora.SnakeLadder.GamePlay>(true)!;
        var view = t.Root;
        var problems = new List<string>();
        // No tokens step is passed, so this game has no token choice moment.
        Stages(t, window, problems,
            game: () => board.GameStartCallback(SnakeLadderTable.Parse(State("GameStart", FourChairs([1, 12, 27, 62]), config: Rules))),
            result: () => board.ResultCallback(SnakeLadderTable.Parse(Winners(
                Winner(SnakeLadderTable.Own, "Arjun", 1, 120, 180) + "," + Winner("p1", "Zoya", 2, 90, 0)))),
            waiting: () =>
            {
                board.result_Obj!.SetActive(false);
                TablePreviewStages.ShowSnakeLadderWaitingRoom(TablePreviewStages.Waiting4, view.Find("WaitingRoomSlot")!, t.Session);
            });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
