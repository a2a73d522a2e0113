using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>The result card's art both tables share: a crown (gold for a win, silver otherwise) and the header colours.</summary>
public static class ResultArt
{
    /// <summary>"YOU WON" and the prize.</summary>
    public static readonly Color WonColour = Palette.Gold;
    /// <summary>"YOU LOST!": a warm coral that reads well on the card, not a grey that sinks into it.</summary>
    public static readonly Color LostColour = Color.FromHex("#FF8E8E");

    static readonly (Color Body, Color Shade, Color Light) Gold = (Color.FromHex("#FFD35A"), Color.FromHex("#D99A1E"), Color.FromHex("#FFF1B8"));
    static readonly (Color Body, Color Shade, Color Light) Silver = (Color.FromHex("#CCD6E4"), Color.FromHex("#8492A8"), Color.FromHex("#F4F7FB"));

    /// <summary>A crown about 112 wide and 76 high around its centre: three points with pearls, a jewelled band.</summary>
    public static void DrawCrown(IDrawContext d, bool gold)
    {
        var (body, shade, light) = gold ? Gold : Silver;
        var shadow = new Color(0, 0, 0, 0.28f);
        Shape(d, new Vector2(0, -4), shadow);
        Shape(d, Vector2.Zero, shade);
        Shape(d, new Vector2(0, 2.5f), body, inset: 3);
        // a light sheen over the upper half of the body
        d.Polygon([new Vector2(-44, 0), new Vector2(44, 0), new Vector2(46, 10), new Vector2(-46, 10)], light.WithAlpha(0.55f));
        // the band
        d.RoundedRect(new Vector2(0, -22), new Vector2(100, 20), 6, shade);
        d.RoundedRect(new Vector2(0, -21), new Vector2(94, 14), 5, body);
        Color[] jewels = gold ? [Color.FromHex("#E5484D"), Color.FromHex("#2FA8E0"), Color.FromHex("#3DBA5F")] : [Color.FromHex("#7F8CA3"), Color.FromHex("#7F8CA3"), Color.FromHex("#7F8CA3")];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-30 + i * 30, -21);
            d.Circle(at, 5.5f, shade);
            d.Circle(at, 4.2f, jewels[i]);
            d.Circle(at + new Vector2(-1.3f, 1.3f), 1.3f, Color.White.WithAlpha(0.8f));
        }
        foreach (var tip in new[] { new Vector2(-52, 30), new Vector2(0, 38), new Vector2(52, 30) })
        {
            d.Circle(tip, 6.5f, shade);
            d.Circle(tip + new Vector2(0, 0.8f), 5, light);
        }
    }

    static void Shape(IDrawContext d, Vector2 o, Color c, float inset = 0)
    {
        float i = inset;
        d.Polygon([o + new Vector2(-46 + i, -14 + i), o + new Vector2(46 - i, -14 + i), o + new Vector2(50 - i, 8), o + new Vector2(-50 + i, 8)], c);
        d.Triangle(o + new Vector2(-50 + i, 8), o + new Vector2(-20 - i, 8), o + new Vector2(-52 + i * 0.3f, 30 - i), c);
        d.Triangle(o + new Vector2(-18 + i, 8), o + new Vector2(18 - i, 8), o + new Vector2(0, 38 - i), c);
        d.Triangle(o + new Vector2(20 + i, 8), o + new Vector2(50 - i, 8), o + new Vector2(52 - i * 0.3f, 30 - i), c);
    }
}
