using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>Buttons the table screens share.</summary>
public static class TableButtons
{
    /// <summary>The round red "✕" that closes a card or a panel.</summary>
    public static Button Close(Node parent, string name, float diameter, Vector3 at, int fontSize, Outline? outline)
    {
        var close = new Node(name, parent) { Size = new Vector2(diameter, diameter), LocalPosition = at };
        close.Add(new Image { Shape = ShapeKind.Circle, Color = Palette.Red, Outline = outline });
        new Node("X", close) { Size = close.Size }.Add(new Label { Text = "✕", FontSize = fontSize, Bold = true });
        return close.Add(new Button());
    }
}
