/*
 * Fills the final ranking from the table state and, when the own player is in it, a header with
 * the look and sound of a win or a loss. ShowGameResult collects the knocked-out ids first,
 * because both rows and header show K.O. in place of those players' scores, then replaces the old
 * rows with one clone of rowTemplate per winner record. ShowHeader runs inside that loop, and a
 * win schedules CloseEffects. The buttons are wired separately, from Start.
 */
using System.Globalization;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Table;
using Response = Halvora.Ludo.RequestResponseModel.Response;
using WinnerPlayerList = Halvora.Ludo.RequestResponseModel.WinnerPlayerList;
using ChairRecord = Halvora.Ludo.RequestResponseModel.Chair;

namespace Halvora.Ludo;

/// <summary>The result screen: every player ranked with score and winnings, and the own player's header.</summary>
public sealed class Result : TablePart
{
    public const string WonText = "YOU WON";
    public const string LostText = "YOU LOST!";
    public const string TryAgainText = "Let’s Try Again";
    public const string KnockOutText = "K.O.";
    public const string BackToHomeText = "Back to Home";

    public Image? Profile_Image;
    public Label? rank_Text;
    public Label? name_Text;
    public Label? winloose_Text;
    public Label? price_Text;
    public Label? score_Text;
    public Node? win_Obj;
    public Node? loose_Obj;
    public Color win_Color = Color.FromHex("#FFD35A");
    public Color loose_Color = Color.FromHex("#A9C1E0");
    public Button? Share_Btn;
    public Button? playAgain_Btn;
    public Label? playAgain_Text;
    public Button? BackBtn;
    public Node? Container;
    public Node? rowTemplate;
    public Node? Particle;
    public Node? Win_Effect;

    private readonly List<string> knockOut_PlayerId = new();
    private bool knockOut;
    /// <summary>
    /// The pending end of the win effects, kept so that a further win can cancel it.
    /// </summary>
    private ScheduledCall? closeEffects;
    private int count;
    private bool wired;

    protected override void Start() => Wire();

    private void Wire()
    {
        // A second pass would add another click handler to Share_Btn, and one tap would then share
        // twice.
        if (wired) return;
        wired = true;
        Shell.ResultScreen.WireLeaveButtons(playAgain_Btn, BackBtn, () => Services);
        if (Share_Btn != null)
            Share_Btn.OnClick += () =>
            {
                Sounds.Click_Sound();
                ShareHistory();
            };
    }

    /// <summary>This game's history file; by default the one the table's pump keeps.</summary>
    public Func<string?>? HistoryPath;

    /// <summary>Copies the path of this game's history file and says so in a toast.</summary>
    public bool ShareHistory() => Shell.HistoryShare.CopyPath(Loop,
        HistoryPath != null ? HistoryPath() : Loop is { } loop ? GamePlayCommunication.InstanceFor(loop)?.history?.FilePath : null);

    public void ShowGameResult(Response pResponse)
    {
        var table = pResponse.responsePacket?.tableModel;
        // The list outlives a single call, so ids from an earlier result would otherwise show K.O.
        // again.
        knockOut_PlayerId.Clear();
        foreach (var c in table?.chairs ?? new List<ChairRecord>())
            if (c.playerStatus == Protocol.ServerManager.PlayerStatus.KnockOut && c.playerModel != null)
                knockOut_PlayerId.Add(c.playerModel.playerId);
        knockOut = knockOut_PlayerId.Count > 0;
        if (playAgain_Text != null) playAgain_Text.Text = BackToHomeText;
        // Loops over a copy, so destroying rows cannot disturb the iteration. Every child goes, so
        // rowTemplate must not be kept inside Container.
        if (Container != null)
            foreach (var ch in Container.Children.ToArray()) ch.Destroy();
        count = 0;

        var winners = table?.winnerPlayerList ?? new List<WinnerPlayerList>();
        var own = Session.OwnPlayerId;
        // The rank used for row and header comes from Ranked, which gets winningPosition as its
        // key, and not from a counter kept here.
        foreach (var (rank, w) in Shell.ResultScreen.Ranked(winners, w => w.winningPosition))
        {
            count = rank;
            if (rowTemplate != null && Container != null)
            {
                // Rank 2 gives a row named "Row2". The clone is switched on explicitly, so the
                // template itself can stay inactive.
                var row = rowTemplate.Clone(Container, "Row" + count);
                row.SetActive(true);
                row.Get<ResultCell>()?.ShowData(count, w, knockOut, knockOut_PlayerId);
            }
            // An empty own id matches nobody, and the header then keeps its previous content.
            if (w.playerId == own && own.Length > 0) ShowHeader(w, count);
        }
    }

    private void ShowHeader(WinnerPlayerList w, int rank)
    {
        if (rank_Text != null) rank_Text.Text = rank.ToString(CultureInfo.InvariantCulture);
        if (name_Text != null) name_Text.Text = ResultCell.NameOf(w);
        if (score_Text != null)
            score_Text.Text = knockOut_PlayerId.Contains(w.playerId) ? KnockOutText : w.countScore.ToString(CultureInfo.InvariantCulture);
        // The amount won decides, not the rank: a first place with winnings of 0 gets the losing
        // header.
        if (w.winningAmount > 0)
        {
            win_Obj?.SetActive(true);
            loose_Obj?.SetActive(false);
            SetText(winloose_Text, WonText, win_Color);
            SetText(price_Text, "₹" + MoneyFormater.Converter(w.winningAmount), win_Color);
            Particle?.SetActive(true);
            Win_Effect?.SetActive(true);
            Sounds.Win_sound(true);
            // Without this, a win shown 3 s after an earlier one would lose its effects after only
            // 2 s, when the older call fires.
            closeEffects?.Cancel();
            closeEffects = Invoke(CloseEffects, 5f);
        }
        else
        {
            win_Obj?.SetActive(false);
            loose_Obj?.SetActive(true);
            SetText(winloose_Text, LostText, loose_Color);
            SetText(price_Text, TryAgainText, loose_Color);
            Particle?.SetActive(false);
            Win_Effect?.SetActive(false);
            Sounds.Loose_sound(true);
        }
        // With no cached avatar the image keeps the picture it already has.
        var avatar = Session.CachedAvatar(w.playerId);
        if (avatar != null && Profile_Image != null) Profile_Image.Sprite = avatar;
    }

    private static void SetText(Label? label, string text, Color color)
    {
        if (label == null) return;
        label.Text = text;
        label.Color = color;
    }

    /// <summary>
    /// Ends the particles, the effect and the win sound, while the header and rows stay on screen.
    /// </summary>
    public void CloseEffects()
    {
        Particle?.SetActive(false);
        Win_Effect?.SetActive(false);
        Sounds.Win_sound(false);
    }
}
