/*
 * Turns the automation driver's JSON listing of a scene into immutable records and answers
 * questions about them. UiTree.Parse builds each node through UiNode.From, and the lookups then
 * scan the list in the order the driver gave it, the first match winning. A tree is a snapshot of
 * one frame, so a node found in it may have changed or gone by the time it is clicked. Paths are
 * slash-separated, which is how a text is traced to the button around it.
 */
using System.Text.Json;

namespace EndToEnd.Tests.Support;

public readonly record struct UiRect(double X, double Y, double W, double H)
{
    public override string ToString() => $"({X:0},{Y:0} {W:0}x{H:0})";
}

/// <summary>One visible node as the automation driver lists it.</summary>
public sealed record UiNode(string Path, string Name, UiRect Rect, string? Text, string? Color, double? Fill,
    string? Sprite, bool? Interactable, string? Tag, double Alpha)
{
    /// <summary>
    /// Interactable has three states: null means the driver gave no such property, and it counts as
    /// not clickable here.
    /// </summary>
    public bool IsInteractable => Interactable == true;

    /// <summary>
    /// Gives for example Menu/Ok "OK" [btn]; [off] marks a control that is present but disabled,
    /// and a node that is no control gets no mark.
    /// </summary>
    public override string ToString() =>
        $"{Path}{(Text != null ? $" \"{Text}\"" : "")}{(Interactable == true ? " [btn]" : Interactable == false ? " [off]" : "")}";

    /// <summary>
    /// Only path and name must be present; a missing one throws. Other absent properties become
    /// null, except that the rectangle becomes all zeros and alpha 1.0, fully opaque. A rectangle
    /// that is present must have all four numbers.
    /// </summary>
    internal static UiNode From(JsonElement e) => new(
        e.GetProperty("path").GetString() ?? "",
        e.GetProperty("name").GetString() ?? "",
        e.TryGetProperty("rect", out var r)
            ? new UiRect(r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("w").GetDouble(), r.GetProperty("h").GetDouble())
            : default,
        e.TryGetProperty("text", out var t) ? t.GetString() : null,
        e.TryGetProperty("color", out var c) ? c.GetString() : null,
        e.TryGetProperty("fill", out var f) ? f.GetDouble() : null,
        e.TryGetProperty("sprite", out var s) ? s.GetString() : null,
        e.TryGetProperty("interactable", out var i) ? i.GetBoolean() : null,
        e.TryGetProperty("tag", out var g) ? g.GetString() : null,
        e.TryGetProperty("alpha", out var a) ? a.GetDouble() : 1.0);
}

/// <summary>The active scene's visible nodes at one frame.</summary>
public sealed record UiTree(string Scene, long Frame, IReadOnlyList<UiNode> Nodes)
{
    internal static UiTree Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // ToList is needed, not just handy: the elements read from doc, which is disposed on
        // return, so a lazy sequence would fail later.
        var nodes = root.GetProperty("nodes").EnumerateArray().Select(UiNode.From).ToList();
        return new UiTree(root.GetProperty("scene").GetString() ?? "", root.GetProperty("frame").GetInt64(), nodes);
    }

    public UiNode? ByPath(string path) => Nodes.FirstOrDefault(n => n.Path == path);
    public UiNode? ByName(string name) => Nodes.FirstOrDefault(n => n.Name == name);
    public IEnumerable<UiNode> AllByName(string name) => Nodes.Where(n => n.Name == name);

    /// <summary>The first node whose text equals <paramref name="text"/> (ignoring case and surrounding space).</summary>
    public UiNode? ByText(string text) =>
        Nodes.FirstOrDefault(n => n.Text != null && string.Equals(n.Text.Trim(), text, StringComparison.OrdinalIgnoreCase));

    public bool HasText(string text) => ByText(text) != null;

    /// <summary>
    /// Matches any part of a text, while ByText wants the whole text apart from case and outer
    /// space.
    /// </summary>
    public bool ContainsText(string part) =>
        Nodes.Any(n => n.Text != null && n.Text.Contains(part, StringComparison.OrdinalIgnoreCase));

    public IEnumerable<UiNode> WithTextContaining(string part) =>
        Nodes.Where(n => n.Text != null && n.Text.Contains(part, StringComparison.OrdinalIgnoreCase));

    /// <summary>The clickable node that carries a text: the node itself or its nearest clickable ancestor.</summary>
    public UiNode? ButtonWithText(string text)
    {
        // Each label with the text is tried in turn, so one without a clickable ancestor does not
        // hide a later one that has it.
        foreach (var label in Nodes.Where(n => n.Text != null && string.Equals(n.Text.Trim(), text, StringComparison.OrdinalIgnoreCase)))
        {
            if (label.IsInteractable) return label;
            // From Box/Ok/Label this tries Box/Ok, then Box. An ancestor that is not in the
            // listing is stepped over, not taken as the end.
            for (var p = Parent(label.Path); p != null; p = Parent(p))
                if (ByPath(p) is { IsInteractable: true } b) return b;
        }
        return null;
    }

    private static string? Parent(string path)
    {
        // "A/B/C" gives "A/B", while "A" and "/A" give null, which ends the climb in
        // ButtonWithText.
        int i = path.LastIndexOf('/');
        return i > 0 ? path[..i] : null;
    }

    /// <summary>A short listing for failure messages: the scene and its texts.</summary>
    public string Describe(int max = 40)
    {
        // The limit counts only nodes that have text, whereas the header gives the number of all
        // nodes, so a cut listing can be recognised.
        var texts = Nodes.Where(n => !string.IsNullOrWhiteSpace(n.Text)).Select(n => $"    {n}").Take(max);
        return $"scene '{Scene}' (frame {Frame}, {Nodes.Count} nodes); texts:\n{string.Join('\n', texts)}";
    }
}
