using System.Globalization;
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>Scene data of a Ludo pawn: its glow and spinning ring while highlighted, and the key that plays it.</summary>
public static class LudoTokenArt
{
    public const float TokenSize = 34;

    public static Token BuildToken(Node slot, int seat, int index, ColourMarksSetting marks)
    {
        var n = new Node($"Token{seat}_{index}", slot) { Size = new Vector2(TokenSize, TokenSize) };
        var glow = new Node("Glow", n) { Size = new Vector2(56, 56) };
        var ring = new Node("Ring", n) { Size = new Vector2(48, 48) };
        var token = n.Add(new Token { index = index, active_Obj_0 = ring, active_Obj_1 = glow });
        glow.Add(new CustomDraw((d, _) => LudoArt.DrawGlow(d, token.stackScale)));
        ring.Add(new CustomDraw((d, _) => LudoArt.DrawSpinRing(d, token.stackScale)));
        var art = new Node("Pawn", n) { Size = n.Size };
        art.Add(new CustomDraw((d, _) => LudoArt.DrawPawn(d, token.tokenIcone, token.stackScale, marks.On)));
        // the key (1-4) that plays this token, shown while the own player may play it
        var key = new Node("Key", n) { Size = new Vector2(22, 22), LocalPosition = new Vector3(12, 12, 0), DrawOrder = 2 };
        key.Add(new Image { Shape = ShapeKind.Circle, Color = Palette.Gold, Outline = new Outline(Palette.BackgroundEdge, 1.5f), RaycastTarget = false });
        new Node("Text", key) { Size = key.Size }.Add(new Label
        {
            Text = (index + 1).ToString(CultureInfo.InvariantCulture), FontSize = 16, Bold = true, Color = Palette.BackgroundEdge,
        });
        n.Add(new TokenKeyBadge { token = token, badge = key });
        // the pawn's own node takes the click (its art child only draws)
        n.Add(new CustomDraw((_, _) => { }) { RaycastTarget = true });
        glow.SetActive(false);
        ring.SetActive(false);
        key.SetActive(false);
        n.SetActive(false);
        return token;
    }
}

/// <summary>Shows a highlighted own token's number key (the keys 1 to 4 play the tokens by number).</summary>
public sealed class TokenKeyBadge : Halvora.Table.TablePart
{
    public Token token = null!;
    public Node badge = null!;

    protected override void LateUpdate()
    {
        var chair = token.chair;
        bool own = chair is { isSelf: true, isTokenClick: true } && chair.PlayerID.Length > 0
                   && chair.PlayerID == Session.OwnPlayerId;
        badge.SetActive(own && token.active_Obj_0 is { ActiveSelf: true });
        // it sits on the pawn's rim, however large the pawn is drawn
        var k = token.stackScale;
        badge.LocalPosition = new Vector3(12 * k, 12 * k, 0);
        badge.LocalScale = new Vector3(MathF.Max(0.85f, k));
    }
}
