/*
 * Fills one row that the result screen has cloned from its template. ShowData takes the rank and
 * row colours from its caller and works out the texts and the own-player mark from the winner
 * record.
 */
using System.Globalization;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Table;
using WinnerPlayerList = Halvora.SnakeLadder.RequestResponseModel.WinnerPlayerList;

namespace Halvora.SnakeLadder;

/// <summary>One row of the result screen.</summary>
public sealed class ResultCell : TablePart
{
    public const string KnockedOut = "K.O.";
    public const string NoWinnings = "₹ 0.00";

    public Image? profile_Image;
    public Label? rank_Text;
    public Label? name_Text;
    public Label? score_Text;
    public Label? wining_Text;
    /// <summary>The row's own background.</summary>
    public Image? background;
    /// <summary>Shown on the own player's row (as on the Ludo result).</summary>
    public Node? BG_Obj;

    public void ShowData(int index, WinnerPlayerList data, Result.ResultColor resultColor)
    {
        foreach (var label in new[] { rank_Text, name_Text, score_Text, wining_Text })
            if (label != null) label.Color = resultColor.text;
        if (rank_Text != null) rank_Text.Text = index.ToString(CultureInfo.InvariantCulture);
        if (name_Text != null) name_Text.Text = Shell.PlayerNames.Shown(data.playerName, data.userName);
        if (score_Text != null) score_Text.Text = ScoreText(data.countScore);
        if (wining_Text != null) wining_Text.Text = WinningsText(data.winningAmount);
        // Falls back to an image on the row's own node when no background is assigned.
        var cell = background ?? Node.Get<Image>();
        if (cell != null) cell.Color = resultColor.cell;
        var own = Session.OwnPlayerId;
        // The length check keeps a record with an empty id from being marked as own when no player
        // is known.
        BG_Obj?.SetActive(own.Length > 0 && data.playerId == own);
        LoadPicture(data.avatar ?? "", profile_Image);
    }

    /// <summary>
    /// A negative score marks a knocked-out player: -1 reads "K.O.", while 0 is a real score and
    /// reads "0".
    /// </summary>
    public static string ScoreText(long score) => score < 0 ? KnockedOut : score.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Zero and negative amounts share the fixed text, so only positive ones reach the formatter.
    /// </summary>
    public static string WinningsText(double amount) => amount > 0 ? "₹ " + MoneyFormater.Converter(amount) : NoWinnings;
}
