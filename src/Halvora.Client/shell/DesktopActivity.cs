namespace Halvora.Shell;

/// <summary>
/// The three operations the web shell asks of the app's own activity, as the desktop does them:
/// a payment opens in the system browser, a share goes to the clipboard with a toast saying so, and
/// a debug message shows as a toast. Nothing waits for a result.
/// </summary>
public sealed class DesktopActivity(ISystemBrowser browser, IDeviceClipboard clipboard, IToastPresenter toasts, Action<string>? log = null)
{
    public const string MakePaymentName = "makePayment";
    public const string MakeShareName = "makeShare";
    public const string ShowToastName = "ShowToast";

    public const string SharedText = "Copied to the clipboard - paste it to share";
    public const string ShareFailedText = "Could not copy to the clipboard";

    /// <summary>"makePayment": the payment address opens outside the web view.</summary>
    public void MakePayment(string address)
    {
        if (!browser.Open(address)) log?.Invoke("makePayment: the address is not an http or https address");
    }

    /// <summary>"makeShare" (and the waiting room's share): the message is copied; a toast tells the player.</summary>
    public void MakeShare(string title, string subject, string message)
    {
        var text = message.Length > 0 ? message : subject;
        toasts.Show(text.Length > 0 && clipboard.SetText(text) ? SharedText : ShareFailedText, false);
    }

    /// <summary>"ShowToast" (debug builds).</summary>
    public void ShowToast(string message) => toasts.Show(message, false);
}
