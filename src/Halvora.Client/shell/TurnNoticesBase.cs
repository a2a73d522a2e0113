using System.Numerics;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// The slide-in notices for a missed turn and for a third six in a row; both tables show the same texts
/// with the same motion. Each game's <c>AlertMessaging</c> only reads its own packet type.
/// </summary>
public abstract class TurnNoticesBase : TablePart
{
    public const string OwnSkipTitle = "You missed a turn!";
    public const string OwnSkipMessage = "If you miss 3 turns, you will be out of the game.";
    public const string OtherSkipSuffix = " missed a turn!";
    public const string SixTitle = "Next Player's Turn.";
    public const string SixMessage = "Third 6 in a row, can not be played.";

    public Node? noticeTemplate;
    public Node? Content;
    public Sprite? Heart_SP;
    public Sprite? Dice_SP;

    /// <summary>The missed-turn notice: the warning for the logged-in player, the sender's name for anyone else.</summary>
    protected void ShowSkip(string? senderId, string? senderName)
    {
        var cell = Make();
        if (cell == null) return;
        // without a login id no packet is the own player's, whatever its sender id
        var own = Session.LoginPlayerId;
        if (!string.IsNullOrEmpty(own) && senderId == own)
            cell.ShowData(Heart_SP, OwnSkipTitle, OwnSkipMessage);
        else
            cell.ShowData(Heart_SP, (senderName ?? "") + OtherSkipSuffix, "");
    }

    public void ShowData_Six() => Make()?.ShowData(Dice_SP, SixTitle, SixMessage);

    private TurnNoticeCell? Make()
    {
        if (noticeTemplate == null || Content == null) return null;
        // each notice sits in its own slot so several stack while each slides on its own
        var slot = new Node("NoticeSlot", Content) { Size = noticeTemplate.Size };
        var notice = noticeTemplate.Clone(slot, "Notice");
        notice.SetActive(true);
        return notice.Get<TurnNoticeCell>();
    }
}
