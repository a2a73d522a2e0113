using Halvora.Engine;
using Halvora.Engine.Services;

namespace Halvora.Shell;

/// <summary>
/// The three operations the web shell asks of the app's own activity, as the desktop does them:
/// a payment opens in the system browser, a share goes to the clipboard with a toast saying so, and
/// a debug message shows as a toast. Nothing waits for a result.
/// </summary>
public sealed class DesktopActivity(IPlatform platform, IToastPresenter toasts, Action<string>? log = null)
{
    public const string MakePaymentName = "makePayment";
    public const string MakeShareName = "makeShare";
    public const string ShowToastName = "ShowToast";

    public const string SharedText = "Copied to the clipboard - paste it to share";

    private readonly Action<string> _log = log ?? Log.Warn;

    /// <summary>"makePayment": the payment address opens outside the web view (http and https only).</summary>
    public bool MakePayment(string address)
    {
        if (!WebAddress.TryNormalise(address, out var normalised))
        {
            _log("makePayment: not an http or https address; nothing opened");
            return false;
        }
        return platform.OpenUrl(normalised);
    }

    /// <summary>"makeShare" (and the waiting room's share): the message is copied; a toast tells the player.</summary>
    public void MakeShare(string title, string subject, string message)
    {
        var text = message.Length > 0 ? message : subject;
        if (text.Length == 0) return;
        platform.ClipboardText = text;
        toasts.Show(SharedText, false);
    }

    /// <summary>"ShowToast" (debug builds).</summary>
    public void ShowToast(string message) => toasts.Show(message, false);
}
