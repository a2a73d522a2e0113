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

    // a player id comes from the launch description: kept short and plain inside a key
    private string Player
    {
        get
        {
            var id = Session.LoginPlayerId;
            if (string.IsNullOrEmpty(id)) id = Session.OwnPlayerId;
            id = new string((id ?? "").Where(char.IsAsciiLetterOrDigit).Take(64).ToArray());
            return id;
        }
    }

    protected override void Awake()
    {
        var prefs = Prefs;
        var player = Player;
        EffectsOn = prefs.GetInt(EffectsKey + player, 1) != 0;
        MusicOn = prefs.GetInt(MusicKey + player, 1) != 0;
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
        Prefs.SetInt(EffectsKey + Player, on ? 1 : 0);
        // applied first: switching the effects on clicks, switching them off is already silent
        Apply();
        Sounds.Click_Sound();
    }

    public void SetMusic(bool on)
    {
        MusicOn = on;
        Prefs.SetInt(MusicKey + Player, on ? 1 : 0);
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
