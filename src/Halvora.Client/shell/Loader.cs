using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>The spinning loader: a panel that slides in with a turning mark and a text line. One exists for the
/// whole run; a later duplicate destroys itself.</summary>
public class Loader : Component
{
    public static Loader? Instance { get; private set; }

    /// <summary>The spinner; turned by -5 degrees every frame while <see cref="isActive"/>.</summary>
    public Node? rotate_transform;
    /// <summary>The loader panel, carrying a <see cref="DilogBox"/>.</summary>
    public Node? loader_Obj;
    public Label? loaing_Text;
    public bool isActive;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed && Instance.Loop == Loop)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        Node.KeepAlive();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowLoader(bool input)
    {
        isActive = input;
        loaing_Text?.Node.SetActive(true);
        if (loader_Obj == null) return;
        if (input)
        {
            // still up from a close in progress: slide in again instead of letting the pending hide win
            if (loader_Obj.ActiveSelf) { if (loader_Obj.Get<DilogBox>() is { IsClosing: true } slide) slide.Open(); }
            else loader_Obj.SetActive(true);
        }
        else if (loader_Obj.ActiveSelf) loader_Obj.Get<DilogBox>()?.ClosingDialog();
    }

    protected override void Update()
    {
        if (isActive && rotate_transform != null)
            rotate_transform.LocalEuler = rotate_transform.LocalEuler with { Z = rotate_transform.LocalEuler.Z - 5f };
    }
}
