using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// The "colour-blind marks" switch of a table's settings: while on, each seat colour also shows its own mark on the
/// table's pieces, so no move depends on telling the colours apart. Off by default; kept for the player in the
/// preferences and applied when the table starts, before the panel is ever opened. The table's art reads
/// <see cref="On"/> when it draws and hears <see cref="Changed"/> to draw again.
/// </summary>
public sealed class ColourMarksSetting : TablePart
{
    public const string Key = "table.colourMarks.";

    public Toggle? marks_Toggle;

    private bool wired;

    public bool On { get; private set; }

    /// <summary>Raised with the new state when the player switches it.</summary>
    public event Action<bool>? Changed;

    protected override void Awake()
    {
        On = Services.Prefs.GetInt(PlayerSettingKey.For(Key, Session), 0) != 0;
        marks_Toggle?.SetIsOnWithoutNotify(On);
        if (!wired)
        {
            wired = true;
            if (marks_Toggle != null) marks_Toggle.OnValueChanged += Set;
        }
        Raise();
    }

    public void Set(bool on)
    {
        On = on;
        Services.Prefs.SetInt(PlayerSettingKey.For(Key, Session), on ? 1 : 0);
        Sounds.Click_Sound();
        Raise();
    }

    private void Raise()
    {
        var h = Changed;
        if (h == null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(On); } catch (Exception e) { Log.Error($"colour marks listener failed: {e}"); }
        }
    }
}
