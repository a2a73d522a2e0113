using System.Numerics;
using Halvora.Engine;
using Halvora.SnakeLadder;
using static Halvora.Desktop.Scenes.SnakeLadder.SnakeLadderTableLayout;
using Art = Halvora.Desktop.Scenes.SnakeLadder.SnakeLadderArt;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>
/// The Snakes and Ladders board: its frame, the numbered squares (drawn once into a texture), the layer the rule
/// pictures are copied into and their template, and an anchor on every square for the tokens.
/// </summary>
public static class SnakeLadderBoardView
{
    public static (Node board, PlayerMovement movement, Node pictures, Node template) Build(Node table)
    {
        var frame = new Node("BoardFrame", table) { Size = new Vector2(BoardSize + 24, BoardSize + 24), LocalPosition = BoardCentre };
        frame.Add(new Image
        {
            Gradient = Gradient.Vertical(Color.FromHex("#2C5C92"), Color.FromHex("#173A66")), CornerRadius = 18,
            Shadow = new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -10), 24), Outline = new Outline(Color.FromHex("#3E74AE"), 2),
        });

        var board = new Node("Board", table) { Size = new Vector2(BoardSize, BoardSize), LocalPosition = BoardCentre };
        var movement = board.Add(new PlayerMovement());

        var cells = new Node("Squares", board) { Size = board.Size };
        cells.Add(new CustomDraw((d, _) => Art.DrawSquares(d)));
        // the squares never change and the rule pictures only when a table's rules arrive: each drawn once into a
        // texture at the screen's own density (straight edges, text and pictures gain nothing from supersampling,
        // which would take four times the memory)
        cells.Add(new CachedLayer { Supersample = 1 });

        var pictures = new Node("Pictures", board) { Size = board.Size };
        pictures.Add(new CachedLayer { Margin = CellSize / 2, Supersample = 1 });
        var template = new Node("RulePicture", board) { Size = board.Size };
        template.Add(new Image { Enabled = false, RaycastTarget = false });
        template.Add(new ShowWhenPictured());
        template.SetActive(false);

        var anchors = new Node("Anchors", board) { Size = board.Size };
        movement.wayPoints = new Node[100];
        for (int p = 0; p < 100; p++)
        {
            var anchor = new Node("Square_" + (p + 1), anchors) { Size = new Vector2(CellSize, CellSize), LocalPosition = new Vector3(SquareCentre(p), 0) };
            anchor.Add(new TokenAnchor());
            movement.wayPoints[p] = anchor;
        }
        return (board, movement, pictures, template);
    }
}
