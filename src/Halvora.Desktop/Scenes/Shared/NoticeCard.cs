using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>The texts of a table's notice card (missed turn, three sixes, leaving players): a bold title over a secondary line.</summary>
public static class NoticeCard
{
    public static (Label Title, Label Message) Texts(Node card, (Vector2 Size, Vector3 At) title, (Vector2 Size, Vector3 At) message, Vector2 pivot)
    {
        var titleLabel = new Node("Title", card) { Size = title.Size, Pivot = pivot, LocalPosition = title.At }
            .Add(new Label { FontSize = 20, Bold = true, Align = HAlign.Left, ShrinkToFit = true });
        var messageLabel = new Node("Message", card) { Size = message.Size, Pivot = pivot, LocalPosition = message.At }
            .Add(new Label { FontSize = 16, Color = Palette.SecondaryText, Align = HAlign.Left, ShrinkToFit = true });
        return (titleLabel, messageLabel);
    }
}
