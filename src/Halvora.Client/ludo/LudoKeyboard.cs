using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>
/// Keys for the own turn: Space rolls the dice, 1 to 4 play the highlighted token of that index. The same
/// presses are open to the automatic player (<see cref="PressRoll"/>, <see cref="PressToken"/>).
/// </summary>
public sealed class LudoKeyboard : TablePart
{
    public PlayerController? players;

    private static readonly Key[] TokenKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };

    /// <summary>The own seat, when the own player sits at the table.</summary>
    public Chair? OwnSeat
    {
        get
        {
            if (players == null) return null;
            var own = Session.OwnPlayerId;
            return own.Length == 0 ? null : players.chairs.FirstOrDefault(c => c.isSelf && c.PlayerID == own);
        }
    }

    /// <summary>Space would send a roll now.</summary>
    public bool CanRoll => OwnSeat is { isActive: true, isSeatTaken: true, isTurn: true };

    /// <summary>The index of the first highlighted own token a number key would play now, or -1.</summary>
    public int FirstPlayableToken
    {
        get
        {
            var seat = OwnSeat;
            if (seat == null || !seat.isTokenClick) return -1;
            for (int k = 0; k < TokenKeys.Length && k < seat.token.Count; k++)
                if (seat.token[k].isActive) return k;
            return -1;
        }
    }

    protected override void Update()
    {
        if (OwnSeat == null) return;
        if (Input.GetKeyDown(Key.Space)) PressRoll();
        for (int k = 0; k < TokenKeys.Length; k++)
            if (Input.GetKeyDown(TokenKeys[k])) PressToken(k);
    }

    /// <summary>What Space does: the seat's own roll path.</summary>
    public void PressRoll() => OwnSeat?.PlayerTrigger(0);

    /// <summary>What key <paramref name="k"/> + 1 does: plays that own token when it is highlighted.</summary>
    public void PressToken(int k)
    {
        var seat = OwnSeat;
        if (seat == null || k < 0 || k >= seat.token.Count) return;
        var t = seat.token[k];
        if (!t.isActive || !seat.isTokenClick) return;
        Sounds.Click_Sound();
        Services.Requests.TokenPlayed(t.index);
        seat.isTokenClick = false;
    }
}
