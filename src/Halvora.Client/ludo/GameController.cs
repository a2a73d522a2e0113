/*
 * Picks the board art and the title labels from the session's game type once, in Awake.
 */
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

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
        // Only "NoLimit" gets the classic art; "TurnLimit" and "TimeLimit" share the normal set
        // and differ just in their title.
        bool classic = gameType == "NoLimit";
        GameClassic_Obj?.SetActive(classic);
        GameNormal_Obj?.SetActive(!classic);
        if (name_Text == null) return;
        foreach (var l in name_Text) l.Text = TitleFor(gameType);
    }
}
