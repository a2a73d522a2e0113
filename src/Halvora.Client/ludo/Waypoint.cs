using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>
/// One square of the board. Tokens resting on it are its children and sit side by side; it can flash in a
/// seat colour, show a row of score badges and open the token picker.
/// </summary>
public sealed class Waypoint : TablePart
{
    /// <summary>Badge template (a node with a <see cref="ScoreBadge"/>), cloned under <see cref="Score_Transform"/>.</summary>
    public Node? badgeTemplate;
    public Node? Score_Transform;
    public Node? tokenSelection_Transform;
    public TokenSelection? tokenSelection;
    public TokenRowLayout? horizontalLayoutGroup;
    public bool isUpdate;
    /// <summary>The square's own image; shown only while it flashes.</summary>
    public Image? flashImage;
    private ScheduledCall? flash;

    protected override void Start()
    {
        if (flashImage != null) flashImage.Enabled = false;
        InvokeRepeating(FlipLayout, 0.5f, 0.5f);
    }

    private void FlipLayout()
    {
        isUpdate = !isUpdate;
        if (horizontalLayoutGroup != null) horizontalLayoutGroup.Enabled = isUpdate;
    }

    /// <summary>The tokens resting on this square, in child order.</summary>
    public List<Token> RestingTokens()
    {
        var list = new List<Token>();
        foreach (var ch in Node.Children)
            if (!ch.IsDestroyed && ch.Get<Token>() is { } t) list.Add(t);
        return list;
    }

    public void ActiveBack(Color color)
    {
        if (flashImage == null) return;
        flashImage.Enabled = true;
        flashImage.Color = color;
        flash?.Cancel();
        flash = Invoke(EndFlash, 0.5f);
    }

    private void EndFlash()
    {
        if (flashImage != null) flashImage.Enabled = false;
    }

    /// <summary>The badges are shown; they follow the tokens that rest here until they are cleared.</summary>
    public bool scoresShown;

    public void ShowScore(bool isScore)
    {
        if (isScore)
        {
            if (Score_Transform == null || badgeTemplate == null) return;
            scoresShown = true;
            Score_Transform.SetActive(true);
            SyncBadges();
            return;
        }
        scoresShown = false;
        if (Score_Transform != null)
        {
            foreach (var ch in Score_Transform.Children.ToArray()) ch.Destroy();
            Score_Transform.SetActive(false);
        }
        tokenSelection?.Hide();
    }

    // Tokens come and go while the badges show (moves, captures): one badge per token shown here, with its score now.
    protected override void LateUpdate()
    {
        if (scoresShown) SyncBadges();
    }

    private void SyncBadges()
    {
        if (Score_Transform == null || badgeTemplate == null) return;
        var tokens = RestingTokens().Where(t => t.Node.ActiveSelf).ToList();
        // a badge going away is hidden at once (it is destroyed at the end of the frame)
        var badges = Score_Transform.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();
        while (badges.Count > tokens.Count)
        {
            badges[^1].SetActive(false);
            badges[^1].Destroy();
            badges.RemoveAt(badges.Count - 1);
        }
        while (badges.Count < tokens.Count)
        {
            var badge = badgeTemplate.Clone(Score_Transform, "Badge");
            badge.SetActive(true);
            badges.Add(badge);
        }
        for (int i = 0; i < tokens.Count; i++)
            badges[i].Get<ScoreBadge>()?.Set(tokens[i].TokenScore_Sp, tokens[i].score);
    }

    /// <summary>
    /// Decides whether a tap on this square needs the picker: with several tokens here of which more than one
    /// belongs to <paramref name="PlayerID"/>, the picker asks; otherwise the tapped token moves at once.
    /// The answer is (chosen, proceed, tokenIndex).
    /// </summary>
    public void FindSelfPlayers(string PlayerID, Action<bool, bool, int> action)
    {
        var here = RestingTokens();
        if (here.Count > 1)
        {
            var own = here.Where(t => t.PlayerID == PlayerID).ToList();
            if (own.Count > 1 && tokenSelection != null)
            {
                tokenSelection.Node.SetActive(true);
                tokenSelection.ShowData(own, tokenSelection_Transform ?? Node, (chosen, index) => action(chosen, chosen, index));
                return;
            }
        }
        action(false, true, -1);
    }
}
