using System.Numerics;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Pop-in animation of a dialog: the dim background fades and the panel scales from nothing.</summary>
public class DilogBox_2 : Component
{
    /// <summary>The dim behind the panel; its opacity is animated.</summary>
    public Group? background;
    /// <summary>The dialog panel; its scale is animated.</summary>
    public Node? box;

    private Tween? fade, scale;

    /// <summary>True from the start of a close until the panel has shrunk away.</summary>
    public bool IsClosing { get; private set; }

    public void Open() => Open(0.5f, 0.5f, resetPosition: false);

    /// <summary>Opens with the given durations and puts the panel back at its local origin.</summary>
    public void Open(float backValue, float boxValue) => Open(backValue, boxValue, resetPosition: true);

    private void Open(float backValue, float boxValue, bool resetPosition)
    {
        Stop();
        IsClosing = false;
        if (box != null)
        {
            if (resetPosition) box.LocalPosition = Vector3.Zero;
            box.LocalScale = Vector3.Zero;
            scale = box.Scale(1f, boxValue).SetEase(Ease.OutBack);
        }
        if (background != null)
        {
            background.Alpha = 0;
            fade = background.Fade(1f, backValue);
        }
    }

    /// <summary>Fades the background out and shrinks the panel; when the panel is gone the dialog's object is
    /// deactivated and then <paramref name="action"/> runs.</summary>
    public void Close(float backValue, float boxValue, Action? action)
    {
        Stop();
        IsClosing = true;
        if (background != null) fade = background.Fade(0f, backValue);
        if (box != null)
        {
            scale = box.Scale(0f, boxValue).SetEase(Ease.InBack).OnComplete(() => Finish(action));
        }
        else
        {
            Finish(action);
        }
    }

    private void Finish(Action? action)
    {
        IsClosing = false;
        Node.SetActive(false);
        action?.Invoke();
    }

    private void Stop()
    {
        fade?.Kill();
        scale?.Kill();
        fade = scale = null;
    }
}
