using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>Keys for the own turn: Space rolls the dice, 1 to 4 play the highlighted token of that index.</summary>
public sealed class LudoKeyboard : LudoPart
{
    public PlayerController? players;

    private static readonly Key[] TokenKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };

    protected override void Update()
    {
        if (players == null) return;
        var own = Ctx.OwnPlayerId();
        var seat = players.chairs.FirstOrDefault(c => c.isSelf && c.PlayerID == own && own.Length > 0);
        if (seat == null) return;
        if (Input.GetKeyDown(Key.Space)) seat.PlayerTrigger(0);
        for (int k = 0; k < TokenKeys.Length; k++)
        {
            if (!Input.GetKeyDown(TokenKeys[k]) || k >= seat.token.Count) continue;
            var t = seat.token[k];
            if (!t.isActive || !seat.isTokenClick) continue;
            Sounds.Click_Sound();
            Ctx.Request()?.TokenPlayed(t.index);
            seat.isTokenClick = false;
        }
    }
}
