namespace Halvora.Table;

/// <summary>The named sounds a table plays, and its two mute switches: the sound manager's operations.</summary>
public interface ITableSounds
{
    void Click_Sound();
    void Message_Sound();
    void PopUpShow_Sound();
    void DiceRolled();
    void Play_AS_TokenJump();
    void Win_sound(bool play);
    void Loose_sound(bool play);
    void Extra_Timer_Sound();
    void Slap_sound();
    void HomeEffectSound();
    void HitEffectSound();
    void UpdateScore();
    void Viberate();
    void JoinLoop_Sound(bool play);
    void Join_Sound();

    /// <summary>Stops every effect except the join, slap and spinner sounds.</summary>
    void StopAllSound();

    /// <summary>Mutes or unmutes every sound effect at once, a playing one included.</summary>
    void SetEffectsMuted(bool muted);

    /// <summary>Mutes or unmutes the music (the waiting room's tune) at once.</summary>
    void SetMusicMuted(bool muted);
}
