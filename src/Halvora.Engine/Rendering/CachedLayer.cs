using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// Draws its node's subtree into a picture once and then shows that picture as one quad, for art that rarely
/// changes (a board under moving tokens). The picture is taken at the node's real position and pixel scale on
/// screen, so it is as sharp as the direct drawing; it is taken again when the node's transform or the window
/// scale changes, when <see cref="MarkDirty"/> is called, or (with <see cref="WatchSubtree"/>) when the subtree's
/// version moves (<see cref="Node.SubtreeVersion"/>: the setters of everything the renderer draws move it:
/// activity, transforms, sizes, children, the drawn properties of images, labels, groups, buttons and which
/// callback a <see cref="CustomDraw"/> runs). What a callback draws from its own state cannot be seen from
/// outside: call <see cref="MarkDirty"/> when that changes.
/// The subtree must draw inside the node's rectangle grown by <see cref="Margin"/>. The nodes stay in the tree
/// as they are (hit-testing, automation and the headless renderer see no difference). Under a fading group
/// (opacity below 1) the subtree is drawn directly, as without the cache.
/// </summary>
public sealed class CachedLayer : Component
{
    internal override bool IsDrawn => true;
    private bool _dirty = true;
    private bool _taken;
    private Matrix4x4 _takenAt;
    private long _takenVersion;

    /// <summary>Design units around the node's rectangle that the picture also covers (shadows, glows).</summary>
    public float Margin { get => _margin; set => SetDrawn(ref _margin, value); }
    private float _margin;

    /// <summary>
    /// Pixel density of the picture (null: the renderer's, 2 in a window). 1 suits art of straight edges and
    /// pictures, which supersampling would not smooth, at a quarter of the memory.
    /// </summary>
    public int? Supersample { get => _supersample; set => SetDrawn(ref _supersample, value); }
    private int? _supersample;

    /// <summary>Take the picture again when the subtree's version moved (on by default).</summary>
    public bool WatchSubtree { get; set; } = true;

    /// <summary>How many times the subtree has been drawn into the picture.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Renderer state (the picture's texture).</summary>
    public object? RendererData { get; set; }

    /// <summary>
    /// Takes the picture again at the next frame (for state only a custom draw callback knows): the subtree gets a
    /// new version, so the frame draws the layer again (only its part of the window, where frames are drawn in parts).
    /// </summary>
    public void MarkDirty()
    {
        _dirty = true;
        Node?.Changed();
        Loop?.Wake();
    }

    /// <summary>
    /// Called by a renderer once per frame with the node's full transform to window pixels: true when the
    /// picture must be taken again (it then counts as taken).
    /// </summary>
    public bool NeedsRender(Matrix4x4 toPixels)
    {
        // every drawn change in the subtree gives it a new version (Node.SubtreeVersion): nothing to compare but that
        long version = WatchSubtree ? Node.SubtreeVersion : 0;
        if (_taken && !_dirty && toPixels == _takenAt && version == _takenVersion) return false;
        _taken = true;
        _dirty = false;
        _takenAt = toPixels;
        _takenVersion = version;
        RenderCount++;
        return true;
    }

    /// <summary>Forgets the picture (a renderer lost its texture): the next frame takes it again.</summary>
    public void Invalidate() => _taken = false;
}
