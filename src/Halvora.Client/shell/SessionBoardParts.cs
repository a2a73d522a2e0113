using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>The board sounds played on the app's sound manager (nothing while there is none).</summary>
public sealed class SoundManagerBoardSounds : IBoardSounds
{
    public static readonly SoundManagerBoardSounds Instance = new();
    static SoundManager? S => SoundManager.Instance;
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

/// <summary>The session's shared alert dialog, as a board asks its questions.</summary>
public sealed class SessionBoardAlert(GameManager session) : IBoardAlert
{
    public void ShowMessage(string header, string message, Action<bool> reply) =>
        session.OpenAlert()?.ShowMessage(header, message, reply);

    /// <summary>A fresh copy of the shared dialog beside it, closing itself after <paramref name="closeTime"/> s
    /// without an answer; the copy goes away once it has closed.</summary>
    public static void ShowSelfClosing(GameManager session, string header, string message, float closeTime)
    {
        var original = session.alert_Obj;
        if (original?.Parent == null) return;
        var copy = original.Clone(original.Parent, original.Name + "Copy");
        copy.SetActive(true);
        copy.Get<Alert>()?.ShowMessage(header, message, closeTime, null);
        // the close animation takes 0.5 s; then the copy is of no use
        Tween.DelayedCall(closeTime + 1f, copy.Destroy, copy);
    }
}
