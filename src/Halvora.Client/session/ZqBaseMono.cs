using Halvora.Engine;

namespace Halvora.Session;

/// <summary>Base of the shell's screen controllers: show or hide (optionally destroy) the screen's view.</summary>
public abstract class ZqBaseMono : Component
{
    /// <summary>The screen's view; the controller's own node when not set.</summary>
    public Node? view;

    private Node View => view ?? Node;

    public virtual void Show() => View.SetActive(true);

    public virtual void Hide(bool isDestroy)
    {
        View.SetActive(false);
        if (isDestroy) View.Destroy();
    }
}
