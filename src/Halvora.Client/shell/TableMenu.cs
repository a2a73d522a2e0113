using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// The menu bar of a table screen: settings, rules and back. Both games use the same behaviour and texts;
/// each game's <c>GamePlayManager</c> derives from this.
/// </summary>
public class TableMenu : TablePart
{
    public const string LeaveSeatedText = "If you leave an active game, you will lose the game. Are you sure you want to leave ? ";
    public const string LeaveText = "Are you sure you want to leave ?";

    public Node? setting_Panel_Obj;
    public Node? rules_Panel_Obj;
    public Button? Setting_Btn;
    public Button? Rules_Btn;
    public Button? Back_Btn;

    protected override void Start()
    {
        if (Setting_Btn != null) Setting_Btn.OnClick += () => { Sounds.Click_Sound(); setting_Panel_Obj?.SetActive(true); };
        if (Rules_Btn != null) Rules_Btn.OnClick += () => { Sounds.Click_Sound(); rules_Panel_Obj?.SetActive(true); };
        if (Back_Btn != null) Back_Btn.OnClick += Back_To_GamePlay_Fun;
    }

    /// <summary>The leave question, chosen by whether the own seat is taken.</summary>
    public string HowShow() => Session.isSeatTaken ? LeaveSeatedText : LeaveText;

    public void Back_To_GamePlay_Fun()
    {
        var services = Services;
        services.Sounds.Click_Sound();
        services.Alert.ShowMessage("ALERT!", HowShow(), ok =>
        {
            if (ok) services.Requests.LeaveGame(Protocol.ServerManager.GamePlayRequest.LeaveTable);
        });
    }
}
