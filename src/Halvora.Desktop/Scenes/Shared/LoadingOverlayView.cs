/*
 * Assembles the node trees for two pieces of table feedback and hands each one's moving parts to
 * the component that drives it. Both builders work alike: they create the nodes, style them, hide
 * what must not show yet, and only then add the component with its references already set. That
 * component sits on the outer node and not on the part that gets hidden, so hiding the close
 * button or the pill leaves the component's own node active. The caller receives the component,
 * not the node.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// Scene data of a table's loading overlay and "ms" indicator. The overlay covers the table with a card
/// holding a spinning mark, the progress text and the close button that its component reveals after 5 s.
/// </summary>
public static class LoadingOverlayView
{
    public static LoadingText Build(Node parent)
    {
        // A parent that is off the live tree has no loop to ask, so the default design size stands
        // in.
        var size = parent.Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
        var root = new Node("Loading", parent) { Size = size, DrawOrder = 80 };
        var dim = new Node("Dim", root) { Size = size };
        dim.Add(new Image { Color = new Color(0.02f, 0.05f, 0.12f, 0.78f) });

        var card = new Node("Card", root) { Size = new Vector2(360, 250) };
        card.Add(new Image
        {
            Gradient = Gradient.Vertical(Color.FromHex("#153A66"), Palette.Card), Color = Color.White, CornerRadius = 12,
            Shadow = new Shadow(Palette.ShadowColour, new Vector2(0, -8), 24), Outline = new Outline(Palette.CardEdge, 1.5f),
        });
        var track = new Node("Track", card) { Size = new Vector2(76, 76), LocalPosition = new Vector3(0, 58, 0) };
        track.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 8, Color = Palette.Gold.WithAlpha(0.18f), RaycastTarget = false });
        // Same size, place and thickness as the track, so the 70% arc lies exactly over the faint
        // full ring; change both together.
        var mark = new Node("Mark", card) { Size = new Vector2(76, 76), LocalPosition = new Vector3(0, 58, 0) };
        mark.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 8, Color = Palette.Gold, RaycastTarget = false }.SetRadialFill(0.7f));
        var text = new Node("Text", card) { Size = new Vector2(320, 32), LocalPosition = new Vector3(0, -16, 0) };
        var label = text.Add(new Label { Text = "Loading...", FontSize = 18, Color = Palette.SecondaryText, ShrinkToFit = true });

        // in the card, under the text, once the overlay has been up a while
        var close = SharedUi.BuildButton(card, "Close", "Close", Color.FromHex("#1C3F69"), Palette.Text, Palette.SecondaryText.WithAlpha(0.55f));
        close.Node.Size = new Vector2(140, 44);
        close.Node.LocalPosition = new Vector3(0, -78, 0);
        // The button was built before its size was set here, so its label, if it has one, must be
        // given the new size too.
        if (close.Node.Find("Label") is { } closeLabel)
            closeLabel.Size = close.Node.Size;
        close.Node.SetActive(false);

        return root.Add(new LoadingText { CloseBtn = close, loadingProgressText = label, loadingTransform = mark, isLoading = true });
    }

    /// <summary>The "ms" pill of the table's top bar: a signal mark and the label; hidden until started.</summary>
    public static NetworkStrengthChecker BuildNetworkIndicator(Node parent, Vector3 at)
    {
        var node = new Node("NetworkStrength", parent) { DrawOrder = 70 };
        var pill = new Node("Pill", node) { Size = new Vector2(116, 36), LocalPosition = at };
        pill.Add(new Image { Color = new Color(0, 0, 0, 0.28f), CornerRadius = 18, RaycastTarget = false });
        var signal = new Node("Signal", pill) { Size = new Vector2(22, 18), LocalPosition = new Vector3(-36, 0, 0) };
        var signalImage = signal.Add(new Image { Sprite = SignalBars, Color = Palette.Green, RaycastTarget = false });
        var text = new Node("Ms", pill) { Size = new Vector2(70, 30), LocalPosition = new Vector3(12, 0, 0) };
        var label = text.Add(new Label { Text = "--ms", FontSize = 16, Bold = true, Color = Palette.Text });
        pill.SetActive(false);
        return node.Add(new NetworkStrengthChecker { canvas_Obj = pill, txtNetSpeed = label, SignelImage = signalImage });
    }

    /// <summary>
    /// Four bars, each 4 pixels wide with a 2-pixel gap, fill the 22-pixel width (4 * 6 - 2).
    /// Heights are 5, 9, 13 and 17, measured up from the bottom row, y = 17: at x = 7, bar is 1 and
    /// height 9, so rows 9 to 17 are white.
    /// </summary>
    static readonly Sprite SignalBars = Sprite.Generate(22, 18, (x, y) =>
    {
        var bar = x / 6;
        var inBar = x % 6 < 4 && bar < 4;
        var height = 5 + bar * 4;
        return inBar && 17 - y < height ? Color.White : new Color(0, 0, 0, 0);
    }, "signal");
}
