using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// The table's two sound switches: sound effects and music (the waiting room's tune). A change mutes or unmutes
/// the sound manager's sources at once and is kept for the player in the preferences; a table applies the
/// player's choice when it starts, before the panel is ever opened.
/// </summary>
public sealed class SoundSettings : TablePart
{
    public const string EffectsKey = "table.soundEffects.";
    public const string MusicKey = "table.music.";

    public Toggle? effects_Toggle;
    public Toggle? music_Toggle;

    private bool wired;

    public bool EffectsOn { get; private set; } = true;
    public bool MusicOn { get; private set; } = true;

    private IPrefs Prefs => Services.Prefs;

    protected override void Awake()
    {
        var prefs = Prefs;
        EffectsOn = prefs.GetInt(PlayerSettingKey.For(EffectsKey, Session), 1) != 0;
        MusicOn = prefs.GetInt(PlayerSettingKey.For(MusicKey, Session), 1) != 0;
        effects_Toggle?.SetIsOnWithoutNotify(EffectsOn);
        music_Toggle?.SetIsOnWithoutNotify(MusicOn);
        if (!wired)
        {
            wired = true;
            if (effects_Toggle != null) effects_Toggle.OnValueChanged += SetEffects;
            if (music_Toggle != null) music_Toggle.OnValueChanged += SetMusic;
        }
        Apply();
    }

    public void SetEffects(bool on)
    {
        EffectsOn = on;
        Prefs.SetInt(PlayerSettingKey.For(EffectsKey, Session), on ? 1 : 0);
        // applied first: switching the effects on clicks, switching them off is already silent
        Apply();
        Sounds.Click_Sound();
    }

    public void SetMusic(bool on)
    {
        MusicOn = on;
        Prefs.SetInt(PlayerSettingKey.For(MusicKey, Session), on ? 1 : 0);
        Apply();
        Sounds.Click_Sound();
    }

    /// <summary>Mutes or unmutes the table's sounds by the two switches.</summary>
    public void Apply()
    {
        Sounds.SetEffectsMuted(!EffectsOn);
        Sounds.SetMusicMuted(!MusicOn);
    }
}
