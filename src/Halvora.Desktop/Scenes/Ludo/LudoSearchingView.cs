using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>The Ludo waiting room's searching animation: the strip's turning mark and profile pictures drifting across its lane.</summary>
public static class LudoSearchingView
{
    /// <summary>The searching animation above the waiting room's boxes: a turning mark and drifting profile pictures.</summary>
    public static RotateSelf Build(Node parent)
    {
        // the lane under the caption of the waiting room's strip, where pictures drift across
        var n = new Node("Searching", parent) { Size = new Vector2(760, 44), LocalPosition = new Vector3(0, -18, 0), DrawOrder = 5 };
        // the strip's own turning mark, which this animation turns from now on
        var mark = parent.Find("Mark");
        if (mark == null)
        {
            mark = new Node("Mark", parent) { Size = new Vector2(30, 30), LocalPosition = new Vector3(-148, 24, 0) };
            mark.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 4, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(0.75f));
        }
        if (mark.Get<Spin>() is { } spin) spin.Enabled = false;
        var a = new Node("PointA", n) { LocalPosition = new Vector3(-360, 0, 0) };
        var c = new Node("PointC", n) { LocalPosition = new Vector3(360, 0, 0) };
        var content = new Node("Content", n) { Size = n.Size };
        var template = new Node("PictureTemplate") { Size = new Vector2(40, 40) };
        var img = template.Add(new Image { Shape = ShapeKind.Circle, Color = Color.White, Outline = new Outline(new Color(1, 1, 1, 0.6f), 2), RaycastTarget = false });
        template.Add(new SenderCell { img = img });
        var pictures = Enumerable.Range(0, 4).Select(k => LudoArt.AvatarPicture(Palette.SeatColours[k], "searching" + k)).ToList();
        return n.Add(new RotateSelf { anim_Transform = mark, pictureTemplate = template, Content = content, PointA = a, PointC = c, profile_List = pictures });
    }
}
