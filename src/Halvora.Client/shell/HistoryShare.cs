using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The result screens' share action: the path of this game's history file goes to the clipboard, and a toast
/// says so. The file itself stays where it is; the player attaches it to a dispute.
/// </summary>
public static class HistoryShare
{
    public const string CopiedText = "Game history file path copied";
    public const string NoneText = "No game history has been saved for this game";

    /// <summary>Copies <paramref name="path"/> with the loop's clipboard and toast services; false when there is nothing to copy.</summary>
    public static bool CopyPath(FrameLoop? loop, string? path)
    {
        var toast = loop?.Services.Get<ToastFactory>();
        if (string.IsNullOrEmpty(path))
        {
            toast?.SendToastyToast(NoneText);
            return false;
        }
        loop?.Services.Get<CopyToclipBoard>()?.CopyToClipboard(path);
        toast?.SendToastyToast(CopiedText);
        return true;
    }
}
