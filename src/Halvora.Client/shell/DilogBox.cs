using System.Numerics;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Slide-in animation of a panel: it rises from one screen height below while the background fades in.
/// It opens by itself whenever its object is activated.</summary>
public class DilogBox : Component
{
    public Group? background;
    public Node? box;

    private Tween? fade, move;
    private ScheduledCall? deactivate;

    /// <summary>True from <see cref="ClosingDialog"/> until the panel opens again.</summary>
    public bool IsClosing { get; private set; }

    private float ScreenHeight => Loop?.DesignSize.Y ?? FrameLoop.DefaultDesignSize.Y;

    protected override void OnEnable() => Open();

    /// <summary>Plays the slide-in again (also when the object is still active from a close in progress).</summary>
    public void Open()
    {
        // a pending deactivation from an earlier close must not hide the panel that was just opened again
        deactivate?.Cancel();
        IsClosing = false;
        Stop();
        if (background != null)
        {
            background.Alpha = 0;
            fade = background.Fade(1f, 0.5f);
        }
        if (box != null)
        {
            box.LocalPosition = new Vector3(0, -ScreenHeight, 0);
            move = box.LocalMove(Vector3.Zero, 0.5f).SetEase(Ease.OutExpo).SetDelay(0.1f);
        }
    }

    /// <summary>Slides the panel down and fades the background out; the object is deactivated 1 s after that.</summary>
    public void ClosingDialog()
    {
        IsClosing = true;
        Stop();
        if (background != null) fade = background.Fade(0f, 0.5f);
        if (box != null)
            move = box.LocalMove(new Vector3(0, -ScreenHeight, 0), 0.5f).SetEase(Ease.InExpo).OnComplete(() => deactivate = Invoke(Deactivate, 1f));
        else
            deactivate = Invoke(Deactivate, 1f);
    }

    private void Deactivate()
    {
        IsClosing = false;
        Node.SetActive(false);
    }

    private void Stop()
    {
        fade?.Kill();
        move?.Kill();
        fade = move = null;
    }
}
