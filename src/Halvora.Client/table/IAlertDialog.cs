namespace Halvora.Table;

/// <summary>
/// The shared alert dialog: a header, a message and its "OK" (the reply gets true) and "Close" (false) buttons.
/// The shell and the tables show every alert through it.
/// </summary>
public interface IAlertDialog
{
    /// <summary>Both buttons.</summary>
    void ShowMessage(string header, string message, Action<bool>? reply);

    /// <summary>The OK button only.</summary>
    void ShowMessage_WithOk(string header, string message, Action<bool>? reply);

    /// <summary>A fresh copy of the dialog that closes itself after <paramref name="closeTime"/> seconds and answers nothing.</summary>
    void ShowSelfClosing(string header, string message, float closeTime);

    /// <summary>Hides the dialog without an answer.</summary>
    void Hide();

    /// <summary>The back key while the dialog shows: a question is answered "Close" when it offers that, a message
    /// with OK only stays. True when the dialog was showing, so the key is spent.</summary>
    bool BackPressed();
}
