/*
 * Keeps one token's index and hands it to the picker's callback when its button is tapped.
 */
using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>One choice of the token picker.</summary>
public sealed class TokenSelectionCell : Component
{
    public Button? btn;
    public TokenSkin? tokenImg;
    public TokenSkin? scoreImg;
    public Label? scoreText;
    public int index;
    public Action<int>? action;

    protected override void Awake()
    {
        // Both fields are read at tap time, so ShowData may run before or after Awake, and its
        // latest values count.
        if (btn != null) btn.OnClick += () => action?.Invoke(index);
    }

    public void ShowData(int index, TokenSkin? img, TokenSkin? sp, int score, Action<int> action)
    {
        this.index = index;
        tokenImg = img;
        scoreImg = sp;
        this.action = action;
        if (scoreText != null) scoreText.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
