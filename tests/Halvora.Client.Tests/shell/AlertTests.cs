/*
 * Drives the alert dialog built by SharedUi on a headless loop, where tests step time with
 * Advance. Each test opens the dialog, lets time pass or presses a button, then reads the root's
 * active state, the card's scale and the answers list. The stored action receives true from OK and
 * false from Close, so answers shows which button counted and how often.
 */
using System.Numerics;
using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

[Collection(Halvora.Client.Tests.Session.SessionGlobals.Name)]
public class AlertTests : IDisposable
{
    private readonly HeadlessLoop t = new();
    private readonly Node root;
    private readonly Alert alert;
    private readonly DilogBox_2 pop;
    private readonly List<bool> answers = new();

    public AlertTests()
    {
        SharedUi.BuildSoundManager(t.Scene);
        root = SharedUi.BuildAlert(t.Scene);
        alert = root.Get<Alert>()!;
        pop = root.Get<DilogBox_2>()!;
        t.Advance(HeadlessLoop.Frame);
        // Clearing the record after the first frame leaves only sounds that the test itself
        // causes.
        t.Audio.Clear();
    }

    public void Dispose() => t.Dispose();

    private Node Box => pop.box!;
    private float DimAlpha => pop.background!.Alpha;
    private string OkLabel => alert.ok_btn!.Node.GetInChildren<Label>()!.Text;
    private string CloseLabel => alert.close_btn!.Node.GetInChildren<Label>()!.Text;

    private void Open(Action<Alert> show)
    {
        // Activation comes first because it resets the button labels; done after show, it would
        // wipe labels that show had just set.
        root.SetActive(true);
        show(alert);
    }

    [Fact]
    public void Opening_pops_the_card_in_over_half_a_second()
    {
        Open(a => a.ShowMessage("ALERT!", "Something went wrong", answers.Add));
        Assert.Equal(Vector3.Zero, Box.LocalScale);
        Assert.Equal(0f, DimAlpha);

        float peak = 0;
        // The scale is sampled on each frame because the overshoot is over by the end, when the
        // card rests at 1.
        for (int i = 0; i < 45; i++)
        {
            t.Advance(HeadlessLoop.Frame);
            peak = MathF.Max(peak, Box.LocalScale.X);
        }
        Assert.True(peak > 1.02f, "the card overshoots a little (out-back) before it settles");
        Assert.Equal(1f, Box.LocalScale.X, 3);
        Assert.Equal(1f, DimAlpha, 3);
        Assert.Equal(("ALERT!", "Something went wrong"), (alert.header_Text!.Text, alert.message_Text!.Text));
        Assert.True(alert.ok_btn!.Node.ActiveSelf && alert.close_btn!.Node.ActiveSelf);
    }

    [Fact]
    public void OK_runs_the_action_at_once_and_the_dialog_is_gone_0_6_s_later()
    {
        Open(a => a.ShowMessage("ALERT!", "Leave the table?", answers.Add));
        t.Advance(0.6);

        // This press travels through the input system and needs a frame to arrive, while the tests
        // that call Click directly get their answer at once.
        t.Input.ClickNode(alert.ok_btn!.Node);
        t.Advance(HeadlessLoop.Frame);
        Assert.Equal([true], answers);
        Assert.Contains("click", t.Audio.PlayedClips);

        // One frame plus 0.55 s is still short of 0.6 s, so the root is active; another 0.1 s
        // passes it.
        t.Advance(0.55);
        Assert.True(root.ActiveSelf, "still closing");
        t.Advance(0.1);
        Assert.False(root.ActiveSelf);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Close_answers_false_and_a_second_press_does_nothing()
    {
        Open(a => a.ShowMessage("ALERT!", "Are you sure?", answers.Add));
        t.Advance(0.6);
        alert.close_btn!.Click();
        alert.close_btn!.Click();
        // Only the first press counts, even when the later one is on the other button, so no true
        // follows the false.
        alert.ok_btn!.Click();
        t.Advance(1);
        Assert.Equal([false], answers);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void A_timed_dialog_closes_itself_without_calling_the_action()
    {
        Open(a => a.ShowMessage_WithOk("Info", "Saved", 2f, answers.Add));
        Assert.False(alert.close_btn!.Node.ActiveSelf);
        // 1.99 s falls just short of the 2 s timer; 2.51 s in all covers the timer and the closing
        // animation.
        t.Advance(1.99);
        Assert.True(root.ActiveSelf);
        t.Advance(0.52);
        Assert.False(root.ActiveSelf);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_press_before_the_timer_cancels_it_and_the_action_runs_once()
    {
        Open(a => a.ShowMessage_WithClose("Info", "Timed", 3f, answers.Add));
        Assert.False(alert.ok_btn!.Node.ActiveSelf);
        t.Advance(1);
        alert.close_btn!.Click();
        t.Advance(0.7);
        Assert.False(root.ActiveSelf);

        // opened again before the old timer would have fired: the old timer must not close it
        Open(a => a.ShowMessage("ALERT!", "Second", answers.Add));
        // The press came at 1 s and this message opened at 1.7 s. The old timer was due at 3 s,
        // and this step runs to 4.7 s, well past it.
        t.Advance(3);
        Assert.True(root.ActiveSelf);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void Reactivating_resets_the_labels()
    {
        Open(a => a.SetButtonText("Yes", "No"));
        // Called on the alert directly, with the root still active, so the custom labels survive a
        // new message.
        alert.ShowMessage("Q", "Sure?", null);
        Assert.Equal(("Yes", "No"), (OkLabel, CloseLabel));
        alert.ok_btn!.Click(); // no action stored: skipped
        t.Advance(1);
        Assert.False(root.ActiveSelf);

        // The root had gone inactive, so Open activates it anew and the default labels return.
        Open(a => a.ShowMessage("Q", "Again", null));
        Assert.Equal(("OK", "Close"), (OkLabel, CloseLabel));
    }

    [Fact]
    public void A_message_shown_while_the_card_shrinks_away_stays_on_screen()
    {
        Open(a => a.ShowMessage("ALERT!", "First", answers.Add));
        t.Advance(0.6);
        alert.ok_btn!.Click();
        t.Advance(0.3); // closing animation running
        Open(a => a.ShowMessage_WithOk("ALERT!", "Second", answers.Add));
        // Long enough for the first closing to have ended, so a closing that still ran would have
        // switched the root off by now.
        t.Advance(1.5);
        Assert.True(root.ActiveSelf);
        Assert.Equal("Second", alert.message_Text!.Text);
        Assert.Equal(1f, Box.LocalScale.X, 3);
        alert.ok_btn.Click();
        // The first true came from the first message, the second from its replacement.
        Assert.Equal([true, true], answers);
    }

    [Fact]
    public void A_new_message_replaces_texts_buttons_action_and_timer()
    {
        Open(a => a.ShowMessage("One", "first", 1f, _ => answers.Add(false)));
        alert.ShowMessage_WithOk("Two", "second", answers.Add);
        // Two seconds pass the first message's 1 s timer. Its action would have added false, so
        // the single true at the end comes from the second action.
        t.Advance(2);
        Assert.True(root.ActiveSelf, "the first message's timer no longer applies");
        Assert.Equal(("Two", "second"), (alert.header_Text!.Text, alert.message_Text!.Text));
        Assert.False(alert.close_btn!.Node.ActiveSelf);
        alert.ok_btn!.Click();
        Assert.Equal([true], answers);
    }

    [Fact]
    public void The_card_sits_in_the_middle_and_the_dim_covers_the_screen()
    {
        Open(a => a.ShowMessage_WithOk("ALERT!", "x", null));
        t.Advance(0.6);
        var card = Box.ScreenRect;
        // Centred at (640, 400), a card of 520 by 280 spans x from 380 to 900 and y from 260 to
        // 540.
        Assert.Equal(new Vector2(640, 400), card.Center);
        Assert.Equal((520f, 280f), (card.Width, card.Height));
        // The 0.6 belongs to the image's colour; DimAlpha reads a separate value that fades from 0
        // to 1.
        Assert.Equal(new Color(0, 0, 0, 0.6f), root.Find("Dim")!.Get<Image>()!.Color);
        // the single button is centred by the row layout
        Assert.Equal(640f, alert.ok_btn!.Node.ScreenRect.Center.X, 1);
    }
}
