using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>
/// One square of the board. Tokens resting on it are its children and sit side by side; it can flash in a
/// seat colour, show a row of score badges and open the token picker.
/// </summary>
public sealed class Waypoint : LudoPart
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
        CancelInvoke(EndFlash);
        Invoke(EndFlash, 0.5f);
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

/// <summary>Lays the tokens resting on a square out in a row, overlapping when there are several.</summary>
public sealed class TokenRowLayout : Component
{
    /// <summary>The widest step between two neighbours.</summary>
    public float MaxStep = 16f;
    /// <summary>The width the row may take in all.</summary>
    public float RowWidth = 26f;

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var kids = new List<Node>();
        foreach (var ch in Node.Children)
            if (ch.ActiveSelf && !ch.IsDestroyed && ch.Get<Token>() != null) kids.Add(ch);
        if (kids.Count == 0) return;
        float step = kids.Count > 1 ? MathF.Min(MaxStep, RowWidth / (kids.Count - 1)) : 0;
        float x = -step * (kids.Count - 1) / 2;
        foreach (var k in kids)
        {
            k.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
            x += step;
        }
    }
}

/// <summary>A score badge: the token's colour and its score.</summary>
public sealed class ScoreBadge : Component
{
    public Image? image;
    public Label? text;
    public TokenSkin? skin;

    public void Set(TokenSkin? sprite, int score)
    {
        skin = sprite;
        if (image != null && sprite != null) image.Color = sprite.Body;
        if (text != null) text.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>All squares of the board and the score-badge button.</summary>
public sealed class WayPointController : LudoPart
{
    public List<Waypoint> waypoints = new();
    public Button? Points_Btn;
    public bool isScore = true;

    protected override void Start()
    {
        if (Points_Btn != null) Points_Btn.OnClick += PressScore;
    }

    public void PressScore()
    {
        Sounds.Click_Sound();
        foreach (var w in waypoints) w.ShowScore(isScore);
        isScore = !isScore;
    }

    public void DisableAllScoreViewer()
    {
        foreach (var w in waypoints) w.ShowScore(false);
        isScore = true;
    }
}
