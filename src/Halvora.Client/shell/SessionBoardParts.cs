using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>The self-closing copy of the session's alert dialog that a board shows for a failed state.</summary>
public static class SelfClosingAlert
{
    /// <summary>A fresh copy of the shared dialog beside it, closing itself after <paramref name="closeTime"/> s
    /// without an answer; the copy goes away once it has closed.</summary>
    public static void Show(GameManager session, string header, string message, float closeTime)
    {
        var original = session.alert_Obj;
        if (original?.Parent == null) return;
        var copy = original.Clone(original.Parent, original.Name + "Copy");
        copy.SetActive(true);
        copy.Get<Alert>()?.ShowMessage(header, message, closeTime, null);
        // the close animation takes 0.5 s; then the copy is of no use
        Tween.DelayedCall(closeTime + 1f, copy.Destroy, copy);
    }
}
