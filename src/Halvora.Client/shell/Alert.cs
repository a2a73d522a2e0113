using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The shared alert dialog. Activate its object (that plays the pop-in and resets the labels to "OK" and
/// "Close"), then call one of the show operations. A button press plays the click, runs the stored action at
/// once (true for OK, false for Close) and closes the dialog 0.1 s later; a timed dialog closes by itself after
/// its close time without calling the action.
/// </summary>
public class Alert : Component
{
    public Label? header_Text;
    public Label? message_Text;
    public Button? ok_btn;
    public Button? close_btn;
    /// <summary>Called with true (OK) or false (Close); may be null.</summary>
    public Action<bool>? action;

    private bool wired;
    private bool answered;
    private ScheduledCall? autoClose, closing;

    private DilogBox_2? Dialog => Node.Get<DilogBox_2>();

    protected override void OnEnable()
    {
        CancelInvokes();
        answered = false;
        SetButtonText("OK", "Close");
        Dialog?.Open();
    }

    // wired once, when the dialog first wakes, so a press in its very first frame is already heard
    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        if (ok_btn != null) ok_btn.OnClick += () => Answer(true);
        if (close_btn != null) close_btn.OnClick += () => Answer(false);
    }

    /// <summary>Header, message, both buttons.</summary>
    public void ShowMessage(string header, string message, Action<bool>? action) => Show(header, message, true, true, null, action);

    /// <summary>Header, message, the OK button only.</summary>
    public void ShowMessage_WithOk(string header, string message, Action<bool>? action) => Show(header, message, true, false, null, action);

    /// <summary>Header, message, the Close button only.</summary>
    public void ShowMessage_WithClose(string header, string message, Action<bool>? action) => Show(header, message, false, true, null, action);

    /// <summary>Both buttons; closes by itself after <paramref name="closeTime"/> seconds.</summary>
    public void ShowMessage(string header, string message, float closeTime, Action<bool>? action) => Show(header, message, true, true, closeTime, action);

    public void ShowMessage_WithOk(string header, string message, float closeTime, Action<bool>? action) => Show(header, message, true, false, closeTime, action);

    public void ShowMessage_WithClose(string header, string message, float closeTime, Action<bool>? action) => Show(header, message, false, true, closeTime, action);

    public void SetButtonText(string okBtn_Text, string closeBtn_Text)
    {
        if (ok_btn?.Node.GetInChildren<Label>(true) is { } ok) ok.Text = okBtn_Text;
        if (close_btn?.Node.GetInChildren<Label>(true) is { } close) close.Text = closeBtn_Text;
    }

    /// <summary>Closes the dialog (0.5 s) without calling the action.</summary>
    public void Close_Fun()
    {
        closing?.Cancel();
        autoClose?.Cancel();
        Dialog?.Close(0.5f, 0.5f, null);
    }

    private void Show(string header, string message, bool withOk, bool withClose, float? closeTime, Action<bool>? onAnswer)
    {
        if (header_Text != null) header_Text.Text = header;
        if (message_Text != null) message_Text.Text = message;
        ok_btn?.Node.SetActive(withOk);
        close_btn?.Node.SetActive(withClose);
        action = onAnswer;
        answered = false;
        // a timer left by an earlier message must not close this one
        autoClose?.Cancel();
        closing?.Cancel();
        // a message that arrives while the last one is shrinking away opens the dialog again
        if (Dialog is { IsClosing: true } dialog) dialog.Open();
        if (closeTime is { } seconds) autoClose = Invoke(AutoClose, seconds);
    }

    private void AutoClose() => Close_Fun();

    private void Answer(bool ok)
    {
        if (answered) return;
        answered = true;
        SoundManager.Instance?.Click_Sound();
        closing = Invoke(Close_Fun, 0.1f);
        action?.Invoke(ok);
    }
}
