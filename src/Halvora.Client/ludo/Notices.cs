using Halvora.Engine;
using Halvora.Table;
using TableDetailResponse = Halvora.Ludo.RequestResponseModel.TableDetailResponse;

namespace Halvora.Ludo;

/// <summary>The slide-in notices for a missed turn and for a third six in a row.</summary>
public sealed class AlertMessaging : Shell.TurnNoticesBase, ILudoTurnNotices
{
    public void ShowData_Skip(TableDetailResponse responsePacket) =>
        ShowSkip(responsePacket.messageSenderId, responsePacket.messageSenderName);
}

/// <summary>One notice: slides up in 0.2 s, stays 3 s, slides back down and goes away.</summary>
public sealed class AlertMessagingCell : Shell.TurnNoticeCell
{
    // the Ludo card centres a title that has no message under it
    protected override bool CentresLoneTitle => true;
}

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

/// <summary>The variant title and which of the two board art sets is shown.</summary>
public sealed class GameController : TablePart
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
        var gameType = (Session.gameInfo_responnse?.gameType ?? "");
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
