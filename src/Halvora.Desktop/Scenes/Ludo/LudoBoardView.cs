using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Shell;
using static Halvora.Desktop.Scenes.Ludo.LudoBoardGeometry;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// The Ludo board: its picture (drawn once into a texture), the squares tokens stop on (each shared square made
/// once and shared by every route), the base slots with their tokens, the layer tokens travel in, the effects and
/// the token picker.
/// </summary>
public sealed class LudoBoardView
{
    /// <summary>The board's picture, which the board turns to the player's colour.</summary>
    public required Node Picture { get; init; }
    public required WayPointController Squares { get; init; }
    /// <summary>The layer a token moves in between two squares.</summary>
    public required Node Travel { get; init; }
    public required Node Effects { get; init; }
    public required TokenSelection Picker { get; init; }
    /// <summary>The colour-blind marks switch the pieces' art reads.</summary>
    public required ColourMarksSetting Marks { get; init; }

    readonly Dictionary<Vector2, Waypoint> byCell = new();
    Node badgeTemplate = null!;

    Node SquaresNode => Squares.Node;

    /// <summary>The board on <paramref name="table"/> with the common track's squares; the picker goes on <paramref name="root"/>.</summary>
    public static LudoBoardView Build(Node table, Node root, ColourMarksSetting marks)
    {
        var area = new Node("Board", table) { Size = new Vector2(BoardSize, BoardSize), LocalPosition = LudoTableLayout.BoardCentre };
        var picture = new Node("BoardArt", area) { Size = area.Size };
        var art = new Node("Art", picture) { Size = area.Size };
        art.Add(new CustomDraw((d, _) => LudoArt.DrawBoard(d, marks.On)));
        // the board picture never changes during a game: drawn once into a texture, again when the marks switch
        SeatMarks.Redraws(marks, art.Add(new CachedLayer { Margin = LudoArt.BoardSpill }));

        var squaresNode = new Node("Squares", area) { Size = area.Size };
        var board = new LudoBoardView
        {
            Picture = picture,
            Squares = squaresNode.Add<WayPointController>(),
            Travel = new Node("WaypointContainer", area) { Size = area.Size, DrawOrder = 10 },
            Effects = new Node("Effects", area) { Size = area.Size, DrawOrder = 20 },
            Picker = BuildPicker(root, marks),
            Marks = marks,
        };
        board.badgeTemplate = BuildBadgeTemplate();
        // the shared track first, so its squares are made once and shared by every route
        int t = 0;
        foreach (var cell in CommonTrack()) board.Square(cell, $"Track{t++:00}");
        return board;
    }

    /// <summary>The seat's 57 squares (the shared ones already there) and its four base slots with their tokens.</summary>
    public void AddRoute(Chair chair, int seat)
    {
        // display seat i sits at board corner i; the board picture turns under it
        var route = Route(seat);
        for (int p = 0; p < RouteLength; p++)
        {
            var name = p < TrackSquares ? "" : p < RouteLength - 1 ? $"Home{seat}_{p - TrackSquares + 1}" : $"Finish{seat}";
            chair.waypoint.Add(Square(route[p], name));
        }
        var slots = BaseSlots(seat);
        for (int k = 0; k < 4; k++)
        {
            var slot = new Node($"Slot{k}", SquaresNode) { Size = new Vector2(Cell, Cell), LocalPosition = ToLocal(slots[k]) };
            chair.final_Path.Add(slot);
            chair.token.Add(LudoTokenArt.BuildToken(slot, seat, k, Marks));
        }
    }

    /// <summary>The capture and home effects on the effects layer.</summary>
    public void AddEffects(GamePlay gameplay)
    {
        gameplay.tokenHitEffect = LudoEffects.Build(Effects, "HitEffect", Color.FromHex("#FF9F43"));
        gameplay.homeEffect = LudoEffects.Build(Effects, "HomeEffect", Palette.Gold);
    }

    Waypoint Square(Vector2 cell, string name)
    {
        if (byCell.TryGetValue(cell, out var w)) return w;
        var n = new Node(name, SquaresNode) { Size = new Vector2(Cell, Cell), LocalPosition = ToLocal(cell) };
        // the flash glows through: a soft tint of the seat colour under the tokens, not a hard block
        var flashNode = new Node("Flash", n) { Size = new Vector2(Cell - 4, Cell - 4) };
        flashNode.Add(new Group { Alpha = 0.55f });
        var flash = flashNode.Add(new Image { CornerRadius = 9, Color = Color.White, RaycastTarget = false, Enabled = false });
        var row = n.Add(new TokenRowLayout());
        var scoreRow = new Node("Score", n) { Size = new Vector2(110, 26), LocalPosition = new Vector3(0, 32, 0), DrawOrder = 5 };
        scoreRow.Add(new HorizontalLayout { Spacing = 2 });
        scoreRow.SetActive(false);
        var anchor = new Node("PickerAnchor", n) { Size = new Vector2(10, 10), LocalPosition = new Vector3(0, 62, 0) };
        w = n.Add(new Waypoint
        {
            flashImage = flash, horizontalLayoutGroup = row, Score_Transform = scoreRow, tokenSelection_Transform = anchor,
            tokenSelection = Picker, badgeTemplate = badgeTemplate,
        });
        byCell[cell] = w;
        Squares.waypoints.Add(w);
        return w;
    }

    static Node BuildBadgeTemplate()
    {
        var n = new Node("BadgeTemplate") { Size = new Vector2(34, 24) };
        var img = n.Add(new Image { CornerRadius = 6, Outline = new Outline(Color.White, 1.5f), RaycastTarget = false });
        var text = new Node("Text", n) { Size = n.Size }.Add(new Label { FontSize = 16, Bold = true, Color = Color.White });
        n.Add(new ScoreBadge { image = img, text = text });
        return n;
    }

    /// <summary>"Which token?": the choices of a square several own tokens share, over a dim that closes it.</summary>
    static TokenSelection BuildPicker(Node root, ColourMarksSetting marks)
    {
        var n = new Node("TokenPicker", root) { Size = root.Size };
        var catcher = new Node("Outside", n) { Size = root.Size };
        catcher.Add(new Image { Color = new Color(0, 0, 0, 0.25f) });
        var outside = catcher.Add(new Button { PressScale = false, Focusable = false });
        var panel = new Node("Panel", n) { Size = new Vector2(200, 104), Pivot = new Vector2(0.5f, 0) };
        var panelImage = panel.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow, Outline = new Outline(Color.White, 2) });
        var caption = new Node("Caption", panel) { Size = new Vector2(150, 22), LocalPosition = new Vector3(-6, 36, 0) };
        caption.Add(new Label { Text = "Which token?", FontSize = 16, Bold = true, Color = Color.White });
        var row = new Node("Choices", panel) { Size = new Vector2(190, 62), LocalPosition = new Vector3(0, -12, 0) };
        row.Add(new HorizontalLayout { Spacing = 6 });
        var closeButton = TableButtons.Close(panel, "Close", 30, new Vector3(94, 46, 0), 16, new Outline(Color.White, 2));

        var choice = new Node("ChoiceTemplate") { Size = new Vector2(52, 60) };
        choice.Add(new Image { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 10 });
        var cell = new TokenSelectionCell();
        var pawn = new Node("Pawn", choice) { Size = new Vector2(34, 34), LocalPosition = new Vector3(0, 8, 0) };
        var scoreText = new Node("Score", choice) { Size = new Vector2(50, 18), LocalPosition = new Vector3(0, -19, 0) }.Add(new Label { FontSize = 16, Bold = true, Color = Palette.Gold });
        cell.btn = choice.Add(new Button());
        cell.scoreText = scoreText;
        choice.Add(cell);
        pawn.Add(new CustomDraw((d, node) => LudoArt.DrawPawn(d, node.Parent?.Get<TokenSelectionCell>()?.tokenImg, 0.95f, marks.On)));

        var picker = n.Add(new TokenSelection
        {
            Close_Btn = closeButton, _Close_Btn = outside, SelectionTransform = panel, panelImage = panelImage, container = row, choiceTemplate = choice,
        });
        n.SetActive(false);
        return picker;
    }
}
