using Halvora.Engine;
using Halvora.Table;

namespace Halvora.SnakeLadder;

/// <summary>The settings pop-up of the in-game menu: a sound when shown; either close button clicks once and
/// hides it 0.1 s later. The sliders are wired by the scene.</summary>
public sealed class SettingsPopup : TablePart
{
    public const float CloseDelay = 0.1f;

    public Button? BtnClose1;
    public Button? BtnClose2;
    public Slider? backMusic_Slider;
    public Slider? forMusic_Slider;

    private bool wired;

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        if (BtnClose1 != null) BtnClose1.OnClick += Close;
        if (BtnClose2 != null) BtnClose2.OnClick += Close;
    }

    protected override void OnEnable() => Sounds.PopUpShow_Sound();

    private void Close()
    {
        Sounds.Click_Sound();
        Invoke(() => Node.SetActive(false), CloseDelay);
    }
}
