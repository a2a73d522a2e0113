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

/// <summary>
/// Lays the tokens resting on a square out so that none hides another: two side by side, three in a triangle,
/// four in a square, more round a ring, each at least <see cref="Offset"/> from the middle. The last child (a
/// highlighted token is put back last) is drawn on top. Pawns that share a square are drawn smaller.
/// </summary>
public sealed class TokenRowLayout : Component
{
    /// <summary>How far a token of a shared square sits from its middle: neighbours end up at least half a token apart.</summary>
    public float Offset = 13f;
    /// <summary>The drawn size of a pawn that shares its square.</summary>
    public float SharedScale = 0.78f;

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var kids = new List<Token>();
        foreach (var ch in Node.Children)
            if (ch.ActiveSelf && !ch.IsDestroyed && ch.Get<Token>() is { } t) kids.Add(t);
        for (int i = 0; i < kids.Count; i++)
        {
            var p = Slot(i, kids.Count) * Offset;
            kids[i].Node.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, 0);
            kids[i].stackScale = kids.Count > 1 ? SharedScale : 1f;
        }
    }

    /// <summary>Where token <paramref name="i"/> of <paramref name="count"/> sits, in units of the offset.</summary>
    public static System.Numerics.Vector2 Slot(int i, int count) => count switch
    {
        <= 1 => System.Numerics.Vector2.Zero,
        2 => new(i == 0 ? -1 : 1, 0),
        3 => i switch { 0 => new(-1, 0.6f), 1 => new(1, 0.6f), _ => new(0, -1.1f) },
        4 => new(i % 2 == 0 ? -1 : 1, i < 2 ? 1 : -1),
        _ => Ring(i, count),
    };

    // round a ring wide enough that neighbours stay 1.8 offsets (over half a token) apart
    private static System.Numerics.Vector2 Ring(int i, int count)
    {
        float r = 0.9f / MathF.Sin(MathF.PI / count), a = MathF.PI / 2 + i * 2 * MathF.PI / count;
        return new(r * MathF.Cos(a), r * MathF.Sin(a));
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
public sealed class WayPointController : TablePart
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
