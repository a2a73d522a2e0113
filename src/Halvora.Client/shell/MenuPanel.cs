using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>A menu panel that pops in when shown and hides itself from its close buttons.</summary>
public sealed class MenuPanel : TablePart
{
    public Node? box;
    public Group? background;
    public List<Button> closeButtons = new();

    protected override void Start()
    {
        foreach (var b in closeButtons)
            b.OnClick += () => { Sounds.Click_Sound(); Node.SetActive(false); };
    }

    protected override void OnEnable()
    {
        if (box != null)
        {
            box.LocalScale = new System.Numerics.Vector3(0.6f);
            box.Scale(1f, 0.25f).SetEase(Ease.OutBack);
        }
        if (background != null)
        {
            background.Alpha = 0;
            background.Fade(1, 0.2f);
        }
    }
}
