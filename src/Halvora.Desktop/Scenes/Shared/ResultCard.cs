using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// The parts of a result card both tables build: the crowns of the header, the column heads, the column of
/// ranked rows hanging under them and the round close button. Each table places them on its own card.
/// </summary>
public static class ResultCard
{
    public static readonly Vector2 CrownSize = new(120, 80);

    /// <summary>A crown (gold for a win, silver otherwise) on a node of its own.</summary>
    public static Node Crown(Node parent, string name, Vector3 at, bool gold)
    {
        var node = new Node(name, parent) { Size = CrownSize, LocalPosition = at };
        node.Add(new CustomDraw((d, _) => ResultArt.DrawCrown(d, gold)));
        return node;
    }

    /// <summary>
    /// The column heads ("RANK", "PLAYER", ...) in a strip: each head centred on its x, or with
    /// <paramref name="leftHeadsStartAtX"/> a left-aligned head starting there.
    /// </summary>
    public static Node ColumnHeads(Node card, string name, Vector2 size, float y, Vector2 headSize, int fontSize,
        IEnumerable<(string Text, float X, HAlign Align)> heads, bool leftHeadsStartAtX = false)
    {
        var strip = new Node(name, card) { Size = size, LocalPosition = new Vector3(0, y, 0) };
        foreach (var (text, x, align) in heads)
        {
            var pivot = leftHeadsStartAtX && align == HAlign.Left ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0.5f);
            new Node(text, strip) { Size = headSize, Pivot = pivot, LocalPosition = new Vector3(x, 0, 0) }
                .Add(new Label { Text = text, FontSize = fontSize, Bold = true, Align = align, Color = Palette.SecondaryText });
        }
        return strip;
    }

    /// <summary>The column the ranked rows are copied into, its top edge at <paramref name="top"/> on the card.</summary>
    public static Node Rows(Node card, string name, Vector2 rowSize, float spacing, float top)
    {
        var rows = new Node(name, card) { Size = rowSize };
        rows.Add(new VerticalLayout { Spacing = spacing });
        rows.Add(new TopAlignedRows { Top = top });
        return rows;
    }
}

/// <summary>Keeps a column of rows (laid out by a <see cref="VerticalLayout"/>) hanging from a fixed top edge, however many there are.</summary>
public sealed class TopAlignedRows : Component
{
    /// <summary>The top edge in the parent's space.</summary>
    public float Top;

    protected override void LateUpdate()
    {
        var spacing = Node.Get<VerticalLayout>()?.Spacing ?? 0;
        float height = 0;
        int count = 0;
        foreach (var ch in Node.Children)
            if (ch.ActiveSelf && !ch.IsDestroyed) { height += ch.Size.Y; count++; }
        if (count > 1) height += spacing * (count - 1);
        Node.Size = Node.Size with { Y = MathF.Max(1, height) };
        Node.LocalPosition = Node.LocalPosition with { Y = Top - height / 2 };
    }
}
