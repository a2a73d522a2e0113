/*
 * Asks which token to play and reports one answer through a callback. ShowData places the panel,
 * rebuilds its cells and stores the callback; a cell's tap then ends in Choose, a close button in
 * Close. Hide alone reports nothing and leaves the callback stored.
 */
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>The picker that asks which of the player's tokens on one square to play.</summary>
public sealed class TokenSelection : TablePart
{
    public Button? Close_Btn;
    public Button? _Close_Btn;
    /// <summary>The picker panel; its image takes the tokens' colour.</summary>
    public Node? SelectionTransform;
    public Image? panelImage;
    public Node? container;
    public Node? choiceTemplate;
    public Action<bool, int>? action;

    protected override void Awake()
    {
        if (Close_Btn != null) Close_Btn.OnClick += Close;
        if (_Close_Btn != null) _Close_Btn.OnClick += Close;
    }

    public void ShowData(List<Token> tokens, Node SelectionTransform, Action<bool, int> action)
    {
        Node.SetActive(true);
        // The parameter hides the field of the same name: the field is the panel to move, the
        // parameter only gives the position.
        var panel = this.SelectionTransform ?? Node;
        panel.SetActive(true);
        panel.WorldPosition = SelectionTransform.WorldPosition;
        this.action = action;
        if (container != null)
            foreach (var ch in container.Children.ToArray()) ch.Destroy();
        foreach (var t in tokens)
        {
            if (choiceTemplate == null || container == null) break;
            var cell = choiceTemplate.Clone(container, "Choice" + t.index).Get<TokenSelectionCell>();
            if (cell == null) continue;
            cell.Node.SetActive(true);
            cell.ShowData(t.index, t.tokenIcone, t.TokenScore_Sp, t.score, Choose);
            // Each token with a skin overwrites the tint, so the last one decides; the panel's
            // alpha stays.
            if (panelImage != null && t.TokenScore_Sp != null) panelImage.Color = t.TokenScore_Sp.Body.WithAlpha(panelImage.Color.A);
        }
    }

    private void Choose(int index)
    {
        Sounds.Click_Sound();
        // Cleared before the call, so a second tap reports nothing and a callback that reopens the
        // picker keeps its new action.
        var a = action;
        action = null;
        Hide();
        a?.Invoke(true, index);
    }

    private void Close()
    {
        Sounds.Click_Sound();
        var a = action;
        action = null;
        Hide();
        // Waypoint turns this into (false, false, -1): nothing chosen, do not proceed.
        a?.Invoke(false, -1);
    }

    public void Hide() => Node.SetActive(false);

    public bool IsOpen => Node.ActiveInHierarchy && (SelectionTransform?.ActiveSelf ?? true);
}
