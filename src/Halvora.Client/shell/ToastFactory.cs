using Halvora.Engine.Services;

namespace Halvora.Shell;

/// <summary>Short messages over the app, short by default.</summary>
public sealed class ToastFactory(IToastPresenter presenter)
{
    public bool isLongToast;

    public void SendToastyToast(string message) => presenter.Show(message, isLongToast);

    public void ToggleToastLength() => isLongToast = !isLongToast;
}

/// <summary>Copies text to the system clipboard.</summary>
public sealed class CopyToclipBoard(IPlatform platform)
{
    public void CopyToClipboard(string pTxt) => platform.ClipboardText = pTxt;
}
