using System.Collections;
using System.Numerics;
using Halvora.Engine;
using Halvora.Protocol;

namespace Halvora.Shell;

/// <summary>
/// The table's loading overlay: a text, a spinning mark, and a way out. Every time the overlay is shown the
/// close button stays hidden for 5 s; then it appears and asks whether to close before leaving the table.
/// </summary>
public class LoadingText : Component
{
    public const float CloseButtonDelay = 5f;
    public const float SpinDegreesPerFrame = -5f;
    public const string CloseQuestion = "Are you sure you want to Close App?";

    public Button? CloseBtn;
    public Label? loadingProgressText;

    /// <summary>Spin the loading mark (scene value).</summary>
    public bool isLoading = true;

    public Node? loadingTransform;

    /// <summary>The table's leave operation (the request sender's <c>LeaveGame</c>).</summary>
    public Action<string>? LeaveGame;

    public ITableAlert? Alert;
    public ITableSounds? Sounds;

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
        Sounds?.Click_Sound();
        if (Alert is null)
        {
            LeaveGame?.Invoke(ServerManager.GamePlayRequest.NetworkError);
            return;
        }
        Alert.ShowMessage("ALERT!", CloseQuestion, ok =>
        {
            if (ok)
                LeaveGame?.Invoke(ServerManager.GamePlayRequest.NetworkError);
        });
    }
}
