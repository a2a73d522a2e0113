using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Shell;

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
