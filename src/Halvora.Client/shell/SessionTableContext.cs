/*
 * Connects a table screen to run-long objects that may be absent or destroyed. FromSession fills
 * the context with delegates that look the session up again on each call, so they follow a
 * replaced session and return fallback values without one. The alert is instead bound once, to the
 * session live at that moment.
 */
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>The sound manager as a table screen plays it (each call reaches the run-long instance when there is one).</summary>
public sealed class SoundManagerBoardSounds : IBoardSounds
{
    /// <summary>
    /// A destroyed manager counts as none: the pattern yields null, and each call below then does
    /// nothing.
    /// </summary>
    private static SoundManager? S => SoundManager.Instance is { IsDestroyed: false } s ? s : null;
    public void Click_Sound() => S?.Click_Sound();
    public void Message_Sound() => S?.Message_Sound();
    public void DiceRolled() => S?.DiceRolled();
    public void Play_AS_TokenJump() => S?.Play_AS_TokenJump();
    public void Win_sound(bool play) => S?.Win_sound(play);
    public void Loose_sound(bool play) => S?.Loose_sound(play);
    public void Extra_Timer_Sound() => S?.Extra_Timer_Sound();
    public void Slap_sound() => S?.Slap_sound();
    public void HomeEffectSound() => S?.HomeEffectSound();
    public void HitEffectSound() => S?.HitEffectSound();
    public void UpdateScore() => S?.UpdateScore();
    public void Viberate() => S?.Viberate();
}

public static class SessionTableContext
{
    /// <summary>Points a table context at the session object, the sound manager and the shared alert.</summary>
    public static T FromSession<T>(T context) where T : TableContext
    {
        static GameManager? G() => GameManager.instance is { IsDestroyed: false } g ? g : null;
        context.OwnPlayerId = () => G()?.gameInfo_responnse?.playerId ?? "";
        context.LoginPlayerId = () => G()?.tempLoginResponse?.playerId ?? "";
        context.ColorType = () => G()?.ColorType ?? ZqConstants.GameColorType.GameColorTypeSky;
        context.GameType = () => G()?.gameInfo_responnse?.gameType ?? "";
        context.GetSeatTaken = () => G()?.isSeatTaken ?? false;
        // Without a live session the write is dropped, not kept for a later one.
        context.SetSeatTaken = v => { if (G() is { } g) g.isSeatTaken = v; };
        // The first entry with this id wins; no session or no match gives null.
        context.CachedAvatar = id => G()?.Players_ImageData.FirstOrDefault(d => d.PlayerId == id)?.PlayerSp;
        context.Log = ClientLog.Session;
        context.Sounds = new SoundManagerBoardSounds();
        // Evaluated now, unlike the delegates above: if no session is live yet, a later one does
        // not fill it in.
        context.Alert = G() is { } session ? new Protocol.SharedAlertDialog(session) : null;
        return context;
    }
}
