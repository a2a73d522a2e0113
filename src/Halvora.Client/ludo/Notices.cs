using Halvora.Engine;
using Response = Halvora.Ludo.RequestResponseModel.Response;
using TableDetailResponse = Halvora.Ludo.RequestResponseModel.TableDetailResponse;
using PlayerModel = Halvora.Ludo.RequestResponseModel.PlayerModel;
using WinnerPlayerList = Halvora.Ludo.RequestResponseModel.WinnerPlayerList;
using TokenMovement = Halvora.Ludo.RequestResponseModel.TokenMovement;
using TokenList = Halvora.Ludo.RequestResponseModel.TokenList;
using ChairRecord = Halvora.Ludo.RequestResponseModel.Chair;

namespace Halvora.Ludo;

/// <summary>The slide-in notices for a missed turn and for a third six in a row.</summary>
public sealed class AlertMessaging : LudoPart, ILudoTurnNotices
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

    public void ShowData_Skip(TableDetailResponse responsePacket)
    {
        var cell = Make();
        if (cell == null) return;
        if (responsePacket.messageSenderId == Ctx.LoginPlayerId())
            cell.ShowData(Heart_SP, OwnSkipTitle, OwnSkipMessage);
        else
            cell.ShowData(Heart_SP, (responsePacket.messageSenderName ?? "") + OtherSkipSuffix, "");
    }

    public void ShowData_Six() => Make()?.ShowData(Dice_SP, SixTitle, SixMessage);

    private AlertMessagingCell? Make()
    {
        if (noticeTemplate == null || Content == null) return null;
        // each notice sits in its own slot so several stack while each slides on its own
        var slot = new Node("NoticeSlot", Content) { Size = noticeTemplate.Size };
        var notice = noticeTemplate.Clone(slot, "Notice");
        notice.SetActive(true);
        return notice.Get<AlertMessagingCell>();
    }
}

/// <summary>One notice: slides up in 0.2 s, stays 3 s, slides back down and goes away.</summary>
public sealed class AlertMessagingCell : LudoPart
{
    public const float SlideTime = 0.2f;
    public const float StayTime = 3f;

    public Image? img;
    public Label? title;
    public Label? message;

    public void ShowData(Sprite? sp, string title, string message)
    {
        if (img != null && sp != null) img.Sprite = sp;
        if (this.title != null) this.title.Text = title;
        if (this.message != null)
        {
            this.message.Text = message;
            this.message.Node.SetActive(message.Length > 0);
            // a title alone sits in the middle of the card
            if (message.Length == 0 && this.title != null)
                this.title.Node.LocalPosition = this.title.Node.LocalPosition with { Y = 0 };
        }
        Open_Top(SlideTime);
    }

    private float ScreenHeight => Loop?.DesignSize.Y ?? 800;

    public void Open_Top(float time)
    {
        Node.LocalPosition = new System.Numerics.Vector3(0, -ScreenHeight, 0);
        Node.LocalMoveY(0, time).SetEase(Ease.OutExpo).OnComplete(() => Invoke(Close_Top, StayTime));
    }

    public void Close_Top()
    {
        Node.LocalMoveY(-ScreenHeight, SlideTime).SetEase(Ease.InExpo).OnComplete(() =>
        {
            var slot = Node.Parent;
            if (slot != null && slot.Name == "NoticeSlot") slot.Destroy();
            else Node.Destroy();
        });
    }
}

/// <summary>The information message box: shows the server's text for 2 s.</summary>
public sealed class MessageBox : LudoPart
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

/// <summary>The variant title and which of the two board art sets is shown.</summary>
public sealed class GameController : LudoPart
{
    public Node? GameClassic_Obj;
    public Node? GameNormal_Obj;
    public List<Label>? name_Text;

    public static string TitleFor(string? gameType) => gameType switch
    {
        "NoLimit" => "Classic Ludo",
        "TurnLimit" => "Turbo Ludo",
        "TimeLimit" => "Timer Ludo",
        _ => "Normal Ludo",
    };

    protected override void Awake()
    {
        var gameType = Ctx.GameType();
        bool classic = gameType == "NoLimit";
        GameClassic_Obj?.SetActive(classic);
        GameNormal_Obj?.SetActive(!classic);
        if (name_Text == null) return;
        foreach (var l in name_Text) l.Text = TitleFor(gameType);
    }
}

/// <summary>The Ludo table's menu bar (settings, rules, back).</summary>
public sealed class GamePlayManager : Shell.TableMenu
{
}
