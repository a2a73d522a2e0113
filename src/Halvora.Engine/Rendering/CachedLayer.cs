using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// Draws its node's subtree into a picture once and then shows that picture as one quad, for art that rarely
/// changes (a board under moving tokens). The picture is taken at the node's real position and pixel scale on
/// screen, so it is as sharp as the direct drawing; it is taken again when the node's transform or the window
/// scale changes, when <see cref="MarkDirty"/> is called, or (with <see cref="WatchSubtree"/>) when anything the
/// renderer draws in the subtree changes: activity, transforms, sizes, and the drawn properties of images,
/// labels, groups, buttons and which callback a <see cref="CustomDraw"/> runs. What a callback draws from its
/// own state cannot be seen from outside: call <see cref="MarkDirty"/> when that changes.
/// The subtree must draw inside the node's rectangle grown by <see cref="Margin"/>. The nodes stay in the tree
/// as they are (hit-testing, automation and the headless renderer see no difference). Under a fading group
/// (opacity below 1) the subtree is drawn directly, as without the cache.
/// </summary>
public sealed class CachedLayer : Component
{
    private bool _dirty = true;
    private bool _taken;
    private Matrix4x4 _takenAt;
    private int _takenSignature;

    /// <summary>Design units around the node's rectangle that the picture also covers (shadows, glows).</summary>
    public float Margin { get; set; }

    /// <summary>
    /// Pixel density of the picture (null: the renderer's, 2 in a window). 1 suits art of straight edges and
    /// pictures, which supersampling would not smooth, at a quarter of the memory.
    /// </summary>
    public int? Supersample { get; set; }

    /// <summary>Compare the subtree's drawn state every frame and take the picture again when it changed (on by default).</summary>
    public bool WatchSubtree { get; set; } = true;

    /// <summary>How many times the subtree has been drawn into the picture.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Renderer state (the picture's texture).</summary>
    public object? RendererData { get; set; }

    /// <summary>Takes the picture again at the next frame (for state only a custom draw callback knows); that frame is drawn.</summary>
    public void MarkDirty()
    {
        _dirty = true;
        Loop?.RequestRedraw();
    }

    /// <summary>
    /// Called by a renderer once per frame with the node's full transform to window pixels: true when the
    /// picture must be taken again (it then counts as taken).
    /// </summary>
    public bool NeedsRender(Matrix4x4 toPixels)
    {
        int signature = WatchSubtree ? SubtreeSignature(Node) : 0;
        if (_taken && !_dirty && toPixels == _takenAt && signature == _takenSignature) return false;
        _taken = true;
        _dirty = false;
        _takenAt = toPixels;
        _takenSignature = signature;
        RenderCount++;
        return true;
    }

    /// <summary>Forgets the picture (a renderer lost its texture): the next frame takes it again.</summary>
    public void Invalidate() => _taken = false;

    /// <summary>A hash of everything a renderer draws from this subtree, apart from the root's own transform.</summary>
    public static int SubtreeSignature(Node root)
    {
        var h = new HashCode();
        h.Add(root.Size); h.Add(root.Pivot);
        AddComponents(ref h, root);
        // index loops: the interface enumerators would allocate for every node every frame
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) AddNode(ref h, children[i]);
        return h.ToHashCode();
    }

    private static void AddNode(ref HashCode h, Node n)
    {
        h.Add(n.ActiveSelf);
        if (!n.ActiveSelf) return;
        h.Add(n.LocalPosition); h.Add(n.LocalScale); h.Add(n.LocalEuler.Z); h.Add(n.Size); h.Add(n.Pivot); h.Add(n.DrawOrder);
        AddComponents(ref h, n);
        var children = n.Children;
        h.Add(children.Count);
        for (int i = 0; i < children.Count; i++) AddNode(ref h, children[i]);
    }

    // pictures and callbacks count by identity (a delegate's own hash is its type's)
    private static int Identity(object? o) => o == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    private static void AddComponents(ref HashCode h, Node n)
    {
        var components = n.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is CachedLayer) continue;
            h.Add(c.Enabled && !c.IsDestroyed);
            switch (c)
            {
                case Image i:
                    h.Add(Identity(i.Sprite)); h.Add(i.Color); h.Add(i.FillAmount); h.Add(i.FillMethod); h.Add(i.FillOrigin); h.Add(i.Clockwise);
                    h.Add(i.PreserveAspect); h.Add(i.Shape); h.Add(i.CornerRadius); h.Add(i.RingThickness); h.Add(i.Gradient);
                    h.Add(i.Shadow); h.Add(i.Outline);
                    break;
                case Label l:
                    h.Add(l.Text); h.Add(l.Color); h.Add(l.FontSize); h.Add(l.Bold); h.Add(l.Align); h.Add(l.VAlign); h.Add(l.Wrap);
                    h.Add(l.ShrinkToFit); h.Add(l.MinFontSize); h.Add(l.RichText); h.Add(l.LineSpacing); h.Add(l.Shadow);
                    break;
                case CustomDraw d: h.Add(Identity(d.Draw)); break;
                case Group g: h.Add(g.Alpha); h.Add(g.IgnoreParentGroups); break;
                case Button b: h.Add(b.CurrentTint); h.Add(b.IsPressed && b.PressScale); break;
            }
        }
    }
}
