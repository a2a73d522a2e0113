using System.Text.Json;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// One audio source per sound effect. One exists for the whole run; a later duplicate destroys itself. An absent
/// source or clip makes its operation do nothing. The play operations always play; only <see cref="PlaySound"/>
/// consults the player's sound preference. The run's one is the loop's <see cref="ITableSounds"/>, which the
/// tables play through; <see cref="Instance"/> stays for the callers outside a table.
/// </summary>
public class SoundManager : Component, ITableSounds
{
    public static SoundManager? Instance { get; private set; }

    public AudioSource? Click_Source;
    public AudioSource? Error_Source;
    public AudioSource? Alert_Source;
    public AudioSource? Dice_Source;
    public AudioSource? Token_Source;
    public AudioSource? Win_Source;
    public AudioSource? Lose_Source;
    public AudioSource? Extra_Time_Source;
    public AudioSource? JoinLoop_Source;
    public AudioSource? Join_Source;
    public AudioSource? Slap_Source;
    public AudioSource? Spinner_Source;
    public AudioSource? HomeEffect_Source;
    public AudioSource? HitEffect_Source;
    public AudioSource? UpdateEffect_Score;

    /// <summary>The lock of <see cref="PlaySound"/> for messages: set for 10 s after a message.</summary>
    public bool play_Sound;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed && Instance.Loop == Loop)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        Node.KeepAlive();
        RequireLoop.Services.Set<ITableSounds>(this);
    }

    protected override void Start() => StopAllSound();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Click_Sound() => Play(Click_Source);
    public void ErrorShow_Sound() => Play(Error_Source);
    public void PopUpShow_Sound() => Play(Alert_Source);
    public void Message_Sound() => Play(Alert_Source);
    public void DiceRolled() => Play(Dice_Source);
    public void Play_AS_TokenJump() => Play(Token_Source);
    public void Win_sound(bool play) => PlayOrStop(Win_Source, play);
    public void Loose_sound(bool play) => PlayOrStop(Lose_Source, play);
    public void Extra_Timer_Sound() => Play(Extra_Time_Source);
    public void JoinLoop_Sound(bool play) => PlayOrStop(JoinLoop_Source, play);
    public void Join_Sound() => Play(Join_Source);
    public void Slap_sound() => Play(Slap_Source);
    public void Spinner_sound(bool play) => PlayOrStop(Spinner_Source, play);
    public void HomeEffectSound() => Play(HomeEffect_Source);
    public void HitEffectSound() => Play(HitEffect_Source);
    public void UpdateScore() => Play(UpdateEffect_Score);

    /// <summary>The vibration hook; a desktop has nothing to vibrate.</summary>
    public void Viberate() { }

    public void StopSound(AudioSource? source) => source?.Stop();

    /// <summary>The music: the waiting room's looping tune.</summary>
    public IEnumerable<AudioSource?> MusicSources => [JoinLoop_Source];

    /// <summary>Every other source: the sound effects.</summary>
    public IEnumerable<AudioSource?> EffectSources =>
    [
        Click_Source, Error_Source, Alert_Source, Dice_Source, Token_Source, Win_Source, Lose_Source, Extra_Time_Source,
        Join_Source, Slap_Source, Spinner_Source, HomeEffect_Source, HitEffect_Source, UpdateEffect_Score,
    ];

    /// <summary>Mutes or unmutes every sound effect at once, a playing one included.</summary>
    public void SetEffectsMuted(bool muted)
    {
        foreach (var source in EffectSources) if (source != null) source.Mute = muted;
    }

    /// <summary>Mutes or unmutes the music at once, while it plays too.</summary>
    public void SetMusicMuted(bool muted)
    {
        foreach (var source in MusicSources) if (source != null) source.Mute = muted;
    }

    /// <summary>Stops every effect except the join, slap and spinner sounds.</summary>
    public void StopAllSound()
    {
        foreach (var source in new[]
                 {
                     Click_Source, Error_Source, Alert_Source, Dice_Source, Token_Source, Win_Source, Lose_Source,
                     Extra_Time_Source, JoinLoop_Source, HomeEffect_Source, HitEffect_Source, UpdateEffect_Score,
                 })
            StopSound(source);
    }

    /// <summary>
    /// Plays <paramref name="source"/> when the stored login allows sound. With <paramref name="isMessage"/> nothing
    /// plays: the message lock is taken for 10 s when free.
    /// </summary>
    public void PlaySound(AudioSource? source, string? message, bool isMessage)
    {
        if (Loop?.Services.Get<ZqPreference>() is not { } preferences) return;
        string stored;
        try { stored = preferences.getLoggedInData(); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        if (string.IsNullOrWhiteSpace(stored)) return;
        LoginResponse login;
        try { login = ZqCommon_Functions.ToObj_FromJson<LoginResponse>(stored); }
        catch (JsonException) { return; }
        if (!login.sound) return;
        if (isMessage)
        {
            if (!play_Sound)
            {
                play_Sound = true;
                Invoke(StopCounter, 10f);
            }
            return;
        }
        Play(source);
    }

    public void SayMessage(string? message) => PlaySound(null, null, true);

    private void StopCounter() => play_Sound = false;

    private static void Play(AudioSource? source)
    {
        if (source?.Clip != null) source.Play();
    }

    private static void PlayOrStop(AudioSource? source, bool play)
    {
        if (play) Play(source);
        else source?.Stop();
    }
}
