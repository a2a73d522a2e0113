/*
 * Writes a text into its label, fires the show trigger, and 2 s later fires the hide trigger, then
 * destroys its own node after another 0.7 s, so one instance serves one message.
 */
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>The information message box: shows the server's text for 2 s.</summary>
public sealed class MessageBox : TablePart
{
    public const string ShowAnimation = "MessageShowAnimation";
    public const string HideAnimation = "MessageUnShowAnimation";

    public Animator? animation;
    public Label? text_message;

    public void ShowData(string message)
    {
        if (text_message != null) text_message.Text = message;
        animation?.SetTrigger(ShowAnimation);
        Invoke(() =>
        {
            animation?.SetTrigger(HideAnimation);
            Invoke(() => Node.Destroy(), 0.7f);
        }, 2f);
    }
}
