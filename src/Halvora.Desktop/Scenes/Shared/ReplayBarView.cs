using System.Numerics;
using Halvora.Engine;
using Halvora.Replay;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// Scene data of a replayed table: the slim bar along the bottom edge (a progress line over it; the speed or the
/// pause, the position, the action, the time and the keys in one row) and the "REPLAY" pill in the indicator's place.
/// </summary>
public static class ReplayBarView
{
    public const float Height = 34;

    public static ReplayBar Build(Node root, ReplayFeed feed)
    {
        var size = root.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
        var bar = new Node("ReplayBar", root) { Size = new Vector2(size.X, Height), LocalPosition = new Vector3(0, -(size.Y - Height) / 2, 0), DrawOrder = 90 };
        bar.Add(new Image { Color = new Color(0.02f, 0.06f, 0.14f, 0.88f), RaycastTarget = false });
        var track = new Node("Track", bar) { Size = new Vector2(size.X, 3), LocalPosition = new Vector3(0, Height / 2 - 1.5f, 0) };
        track.Add(new Image { Color = Palette.SecondaryText.WithAlpha(0.18f), RaycastTarget = false });
        var fill = new Node("Progress", track) { Size = track.Size };
        var progress = fill.Add(new Image { Color = Palette.Gold, RaycastTarget = false }.SetFill(FillMethod.Horizontal, 0, FillOrigin.Left));

        float x = -size.X / 2 + 16;
        Label Cell(string name, float width, Color color, bool bold = false, HAlign align = HAlign.Left)
        {
            var node = new Node(name, bar) { Size = new Vector2(width, Height - 6), LocalPosition = new Vector3(x + width / 2, -1, 0) };
            x += width + 14;
            // texts from a file are shown as they are, never read as colour tags
            return node.Add(new Label { FontSize = 14, Bold = bold, Color = color, Align = align, RichText = false, ShrinkToFit = true });
        }
        var state = Cell("State", 96, Palette.Gold, bold: true);
        var position = Cell("Position", 100, Palette.Text, bold: true);
        var action = Cell("Action", 210, Palette.Text);
        var at = Cell("Time", 330, Palette.SecondaryText);
        var keys = Cell("Keys", size.X / 2 - 16 - x, Palette.SecondaryText.WithAlpha(0.8f), align: HAlign.Right);
        keys.Text = ReplayBar.Keys;

        return bar.Add(new ReplayBar { Feed = feed, State = state, Position = position, Action = action, At = at, Progress = progress });
    }

    /// <summary>The pill of the top bar's indicator, saying "REPLAY".</summary>
    public static ReplayBadge BuildBadge(Node parent)
    {
        var node = new Node("ReplayBadge", parent) { DrawOrder = 70 };
        var pill = new Node("Pill", node) { Size = new Vector2(116, 36) };
        pill.Add(new Image { Color = Palette.Gold.WithAlpha(0.2f), CornerRadius = 18, Outline = new Outline(Palette.Gold.WithAlpha(0.6f), 1.5f), RaycastTarget = false });
        var text = new Node("Text", pill) { Size = new Vector2(100, 30) };
        text.Add(new Label { Text = ReplayBadge.Text, FontSize = 14, Bold = true, Color = Palette.Gold });
        return node.Add(new ReplayBadge());
    }
}
