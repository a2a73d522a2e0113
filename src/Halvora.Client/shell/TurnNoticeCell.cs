using System.Numerics;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>One notice: slides up in 0.2 s, stays 3 s, slides back down and goes away.</summary>
public abstract class TurnNoticeCell : Component
{
    public const float SlideTime = 0.2f;
    public const float StayTime = 3f;

    public Image? img;
    public Label? title;
    public Label? message;

    /// <summary>Whether a title shown without a message moves to the middle of the card (a matter of the card's layout).</summary>
    protected virtual bool CentresLoneTitle => false;

    public void ShowData(Sprite? sp, string title, string message)
    {
        if (img != null && sp != null) img.Sprite = sp;
        if (this.title != null) this.title.Text = title;
        if (this.message != null)
        {
            this.message.Text = message;
            this.message.Node.SetActive(message.Length > 0);
            if (message.Length == 0 && CentresLoneTitle && this.title != null)
                this.title.Node.LocalPosition = this.title.Node.LocalPosition with { Y = 0 };
        }
        Open_Top(SlideTime);
    }

    private float ScreenHeight => Loop?.DesignSize.Y ?? 800;

    public void Open_Top(float time)
    {
        Node.LocalPosition = new Vector3(0, -ScreenHeight, 0);
        Node.LocalMoveY(0, time).SetEase(Ease.OutExpo).OnComplete(() => Invoke(Close_Top, StayTime));
    }

    public void Close_Top()
    {
        Node.LocalMoveY(-ScreenHeight, SlideTime).SetEase(Ease.InExpo).OnComplete(() =>
        {
            var slot = Node.Parent;
            if (slot != null && slot.Name == "NoticeSlot") slot.Destroy();
            else Node.Destroy();
        });
    }
}
