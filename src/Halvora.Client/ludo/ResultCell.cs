/*
 * Fills one row of the ranking and switches on its background only for the own player. Result
 * calls ShowData on each cloned row, and takes the header's name from NameOf too, so both show the
 * same one.
 */
using System.Globalization;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Table;
using WinnerPlayerList = Halvora.Ludo.RequestResponseModel.WinnerPlayerList;

namespace Halvora.Ludo;

/// <summary>One row of the result list.</summary>
public sealed class ResultCell : TablePart
{
    public Node? BG_Obj;
    public Image? profile_Image;
    public Label? rank_Text;
    public Label? name_Text;
    public Label? score_Text;
    public Label? wining_Text;

    public static string NameOf(WinnerPlayerList w) => Shell.PlayerNames.Shown(w.playerName, w.userName);

    public void ShowData(int index, WinnerPlayerList data, bool knockOut, List<string> knockOut_PlayerId)
    {
        if (rank_Text != null) rank_Text.Text = index.ToString(CultureInfo.InvariantCulture);
        if (name_Text != null) name_Text.Text = NameOf(data);
        // Result sets the flag when anyone was knocked out, so the id lookup decides which rows
        // show K.O.
        if (score_Text != null)
            score_Text.Text = knockOut && knockOut_PlayerId.Contains(data.playerId)
                ? Result.KnockOutText
                : data.countScore.ToString(CultureInfo.InvariantCulture);
        // Zero or negative winnings bypass the formatter and show a fixed text.
        if (wining_Text != null)
            wining_Text.Text = data.winningAmount > 0 ? "₹ " + MoneyFormater.Converter(data.winningAmount) : "₹ 00";
        var own = Session.OwnPlayerId;
        BG_Obj?.SetActive(data.playerId == own && own.Length > 0);
        var avatar = Session.CachedAvatar(data.playerId);
        if (avatar != null && profile_Image != null) profile_Image.Sprite = avatar;
    }
}
