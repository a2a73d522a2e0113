using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// The one alert dialog of the run (it hangs under the session object and draws over every scene), as the shell
/// and the tables show it: activated, then shown. Without the dialog's node nothing is shown.
/// </summary>
public sealed class SharedAlert(Func<Node?> dialog) : IAlertDialog
{
    /// <summary>The close animation of a self-closing copy takes 0.5 s; it goes away a little after.</summary>
    public const float CopyLingers = 1f;

    private Alert? Open()
    {
        var node = dialog();
        node?.SetActive(true);
        return node?.Get<Alert>();
    }

    public void ShowMessage(string header, string message, Action<bool>? reply) => Open()?.ShowMessage(header, message, reply);

    public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) => Open()?.ShowMessage_WithOk(header, message, reply);

    public void ShowSelfClosing(string header, string message, float closeTime)
    {
        var original = dialog();
        if (original?.Parent == null) return;
        var copy = original.Clone(original.Parent, original.Name + "Copy");
        copy.SetActive(true);
        copy.Get<Alert>()?.ShowMessage(header, message, closeTime, null);
        Tween.DelayedCall(closeTime + CopyLingers, copy.Destroy, copy);
    }

    public void Hide() => dialog()?.SetActive(false);

    public bool BackPressed()
    {
        if (dialog() is not { ActiveInHierarchy: true } node) return false;
        var close = node.Get<Alert>()?.close_btn;
        if (close is { Node.ActiveInHierarchy: true }) close.Click();
        return true;
    }
}
