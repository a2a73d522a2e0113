using System.Collections;
using System.Numerics;
using Halvora.Engine;
using Halvora.Protocol;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// The table's loading overlay: a text, a spinning mark, and a way out. Every time the overlay is shown the
/// close button stays hidden for 5 s; then it appears and asks whether to close before leaving the table.
/// </summary>
public class LoadingText : TablePart, ILoadingOverlay
{
    public const float CloseButtonDelay = 5f;
    public const float SpinDegreesPerFrame = -5f;
    public const string CloseQuestion = "Are you sure you want to Close App?";

    public Button? CloseBtn;
    public Label? loadingProgressText;

    /// <summary>Spin the loading mark (scene value).</summary>
    public bool isLoading = true;

    public Node? loadingTransform;

    bool wired;

    protected override void Awake()
    {
        if (wired || CloseBtn is null)
            return;
        wired = true;
        CloseBtn.OnClick += OnClose;
    }

    protected override void OnEnable()
    {
        CloseBtn?.Node.SetActive(false);
        StartRoutine(ArmCloseButton());
    }

    public void Show(bool show) => Node.SetActive(show);

    public void SetText(string text)
    {
        if (loadingProgressText is not null)
            loadingProgressText.Text = text;
    }

    protected override void Update()
    {
        if (isLoading && loadingTransform is not null)
            loadingTransform.LocalEuler += new Vector3(0, 0, SpinDegreesPerFrame);
    }

    // A routine ends when the overlay is hidden, so each showing counts its own 5 s.
    IEnumerator ArmCloseButton()
    {
        yield return Wait.Seconds(CloseButtonDelay);
        CloseBtn?.Node.SetActive(true);
    }

    void OnClose()
    {
        var services = Services;
        services.Sounds.Click_Sound();
        services.Alert.ShowMessage("ALERT!", CloseQuestion, ok =>
        {
            if (ok)
                services.Requests.LeaveGame(ServerManager.GamePlayRequest.NetworkError);
        });
    }
}
