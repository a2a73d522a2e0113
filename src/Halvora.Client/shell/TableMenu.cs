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

/// <summary>A menu panel that pops in when shown and hides itself from its close buttons.</summary>
public sealed class MenuPanel : TablePart
{
    public Node? box;
    public Group? background;
    public List<Button> closeButtons = new();

    protected override void Start()
    {
        foreach (var b in closeButtons)
            b.OnClick += () => { Sounds.Click_Sound(); Node.SetActive(false); };
    }

    protected override void OnEnable()
    {
        if (box != null)
        {
            box.LocalScale = new System.Numerics.Vector3(0.6f);
            box.Scale(1f, 0.25f).SetEase(Ease.OutBack);
        }
        if (background != null)
        {
            background.Alpha = 0;
            background.Fade(1, 0.2f);
        }
    }
}

/// <summary>
/// The back key (Escape) of a table screen: it closes what is open first (the alert's Close, then the topmost
/// open panel, through that panel's own close button), and only then asks to leave as the back button does.
/// </summary>
public sealed class TableBackKey : TablePart
{
    public TableMenu? Menu;

    /// <summary>The close buttons of the table's panels (settings, rules, token picker), bottom to top.</summary>
    public List<Button> PanelCloseButtons = new();

    protected override void Update()
    {
        if (Input.BackPressed) Press();
    }

    /// <summary>What one press of the back key does.</summary>
    public void Press()
    {
        // an open question is answered "Close" when it offers that; a message with OK only stays
        if (Services.Alert.BackPressed()) return;
        for (int i = PanelCloseButtons.Count - 1; i >= 0; i--)
        {
            var button = PanelCloseButtons[i];
            if (button.Node is { ActiveInHierarchy: true })
            {
                button.Click();
                return;
            }
        }
        Menu?.Back_To_GamePlay_Fun();
    }
}
