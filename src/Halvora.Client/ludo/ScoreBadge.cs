/*
 * Tints a badge with the skin's Body colour and prints the score; a null skin is stored but leaves
 * the earlier tint in place.
 */
using Halvora.Engine;

namespace Halvora.Ludo;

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
