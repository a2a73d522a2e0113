using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The menu bar of a table screen: settings, rules and back. Both games use the same behaviour and texts;
/// each game's <c>GamePlayManager</c> derives from this.
/// </summary>
public class TableMenu : Component
{
    public const string LeaveSeatedText = "If you leave an active game, you will lose the game. Are you sure you want to leave ? ";
    public const string LeaveText = "Are you sure you want to leave ?";

    public Node? setting_Panel_Obj;
    public Node? rules_Panel_Obj;
    public Button? Setting_Btn;
    public Button? Rules_Btn;
    public Button? Back_Btn;

    private TableContext Ctx => TableHost.Of(Node);

    protected override void Start()
    {
        if (Setting_Btn != null) Setting_Btn.OnClick += () => { Ctx.Sounds.Click_Sound(); setting_Panel_Obj?.SetActive(true); };
        if (Rules_Btn != null) Rules_Btn.OnClick += () => { Ctx.Sounds.Click_Sound(); rules_Panel_Obj?.SetActive(true); };
        if (Back_Btn != null) Back_Btn.OnClick += Back_To_GamePlay_Fun;
    }

    /// <summary>The leave question, chosen by whether the own seat is taken.</summary>
    public string HowShow() => Ctx.SeatTaken ? LeaveSeatedText : LeaveText;

    public void Back_To_GamePlay_Fun()
    {
        var ctx = Ctx;
        ctx.Sounds.Click_Sound();
        ctx.Alert?.ShowMessage("ALERT!", HowShow(), ok =>
        {
            if (ok) ctx.LeaveGame(Protocol.ServerManager.GamePlayRequest.LeaveTable);
        });
    }
}

/// <summary>A menu panel that pops in when shown and hides itself from its close buttons.</summary>
public sealed class MenuPanel : Component
{
    public Node? box;
    public Group? background;
    public List<Button> closeButtons = new();

    protected override void Start()
    {
        foreach (var b in closeButtons)
            b.OnClick += () => { TableHost.Of(Node).Sounds.Click_Sound(); Node.SetActive(false); };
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
