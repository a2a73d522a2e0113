using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>The house palette every scene draws with: the deep blue ground, the cards, the texts, gold and the four seat colours.</summary>
public static class Palette
{
    public static readonly Color BackgroundCentre = Color.FromHex("#15457A");
    public static readonly Color BackgroundEdge = Color.FromHex("#0B1D3A");
    public static readonly Color Card = Color.FromHex("#102A4C");
    /// <summary>The lighter top of a card's gradient.</summary>
    public static readonly Color CardLight = Color.FromHex("#1A3A63");
    public static readonly Color CardEdge = Color.FromHex("#24507F");
    public static readonly Color Text = Color.White;
    public static readonly Color SecondaryText = Color.FromHex("#A9C1E0");
    public static readonly Color Gold = Color.FromHex("#FFD35A");
    public static readonly Color Sky = Color.FromHex("#2FA8E0");
    public static readonly Color Yellow = Color.FromHex("#F7C531");
    public static readonly Color Green = Color.FromHex("#3DBA5F");
    public static readonly Color Red = Color.FromHex("#E5484D");
    public static readonly Color ShadowColour = new(0, 0, 0, 0.3f);

    /// <summary>The four seat colours in the scene's base order: Sky, Yellow, Green, Red.</summary>
    public static readonly Color[] SeatColours = [Sky, Yellow, Green, Red];

    /// <summary>The soft drop shadow under a card.</summary>
    public static Shadow CardShadow => new(ShadowColour, new Vector2(0, -6), 14);

    public static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color Lighten(Color c, float k) => Color.Lerp(c, Color.White, k);
}
