using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

/// <summary>A rectangle in whole window pixels (origin top-left, y down).</summary>
internal readonly record struct RectI(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public bool IsEmpty => W <= 0 || H <= 0;

    public RectI Intersect(RectI o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        return new RectI(x, y, Math.Min(Right, o.Right) - x, Math.Min(Bottom, o.Bottom) - y);
    }
}

internal enum LayerUse { Direct, Hidden, Blit, Render }

/// <summary>One cached layer's texture and the window pixels it covers.</summary>
internal sealed class LayerTexture
{
    /// <summary>One texel per window pixel of the box.</summary>
    public RenderTexture2D Target;
    public RectI Box;
    /// <summary>The density the picture is drawn at before it is averaged down into <see cref="Target"/>.</summary>
    public int Scale = 1;
    public long LastDrawn;
}

/// <summary>
/// The textures behind <see cref="CachedLayer"/>s in a Raylib window. A layer is captured in window pixel space:
/// the subtree is drawn with its real transform into a texture that maps exactly onto the whole-pixel box it
/// covers on screen, so the blit puts every pixel back where the direct drawing would have put it. A supersampled
/// layer is drawn into a larger texture for the moment of the capture and averaged down into one of the box's
/// size: the same pixels as blitting the large one, at a fraction of the memory, and each frame's blit is a
/// plain copy.
/// </summary>
internal sealed class LayerTextures : IDisposable
{
    private const int MaxTexture = 8192;
    private const long UnusedFrames = 900;
    // glBlendFuncSeparate: colours blend as usual, alpha accumulates, so the texture holds premultiplied colour
    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    private readonly int _supersample;
    private readonly Dictionary<CachedLayer, LayerTexture> _live = new();
    private readonly List<CachedLayer> _gone = new();
    private bool _capturing;
    private RenderTexture2D _large;

    public LayerTextures(int supersample) => _supersample = supersample;

    public int Count => _live.Count;

    /// <summary>True while a layer's picture is being taken.</summary>
    public bool Capturing => _capturing;

    /// <summary>Decides how a layer is drawn this frame (with the node's transform current in rlgl).</summary>
    public LayerUse Prepare(Node n, CachedLayer layer, RectI clip, long frame, out LayerTexture? cache)
    {
        cache = null;
        // a layer inside a layer being taken is simply part of the outer picture
        if (_capturing) return LayerUse.Direct;
        var m = Rlgl.GetMatrixTransform();
        var r = n.LocalRect;
        float g = layer.Margin;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in (ReadOnlySpan<Vector2>)[new(r.X - g, r.Y - g), new(r.X + r.Width + g, r.Y - g), new(r.X - g, r.Y + r.Height + g), new(r.X + r.Width + g, r.Y + r.Height + g)])
        {
            // rlgl keeps its matrices column-major: row i of the maths matrix is Mi1..Mi4
            float px = m.M11 * p.X + m.M12 * p.Y + m.M14, py = m.M21 * p.X + m.M22 * p.Y + m.M24;
            x0 = MathF.Min(x0, px); y0 = MathF.Min(y0, py); x1 = MathF.Max(x1, px); y1 = MathF.Max(y1, py);
        }
        if (!float.IsFinite(x0 + y0 + x1 + y1)) return LayerUse.Direct;
        var box = new RectI((int)MathF.Floor(x0), (int)MathF.Floor(y0), 0, 0);
        box = (box with { W = (int)MathF.Ceiling(x1) - box.X, H = (int)MathF.Ceiling(y1) - box.Y }).Intersect(clip);
        if (box.IsEmpty) return LayerUse.Hidden;
        int want = Math.Clamp(layer.Supersample ?? _supersample, 1, 4);
        int scale = Math.Max(box.W, box.H) * want <= MaxTexture ? want : 1;
        if (Math.Max(box.W, box.H) > MaxTexture) return LayerUse.Direct;

        if (!_live.TryGetValue(layer, out cache))
        {
            cache = new LayerTexture();
            _live[layer] = cache;
        }
        bool fresh = cache.Scale != scale;
        cache.Scale = scale;
        if (cache.Target.Id == 0 || cache.Target.Texture.Width != box.W || cache.Target.Texture.Height != box.H)
        {
            if (cache.Target.Id != 0) Raylib.UnloadRenderTexture(cache.Target);
            cache.Target = LoadColorTarget(box.W, box.H);
            if (cache.Target.Id == 0) { _live.Remove(layer); cache = null; return LayerUse.Direct; }
            fresh = true;
        }
        cache.LastDrawn = frame;
        layer.RendererData = cache;
        if (fresh || cache.Box != box) layer.Invalidate();
        cache.Box = box;
        return layer.NeedsRender(m) ? LayerUse.Render : LayerUse.Blit;
    }

    /// <summary>
    /// A framebuffer with a colour texture only: flat drawing needs no depth, and the depth buffer Raylib's own
    /// render textures carry would double each layer's memory (under software GL it sits in the app's heap).
    /// </summary>
    private static unsafe RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        target.Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (color != 0) Rlgl.FramebufferAttach(target.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = color != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete)
        {
            Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
            return target;
        }
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>Starts drawing into the layer's texture; the current transform stays the node's.</summary>
    public void BeginCapture(LayerTexture cache)
    {
        var b = cache.Box;
        _capturing = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        // without room for the large texture the picture is taken at the screen's density
        if (cache.Scale > 1) _large = LoadColorTarget(b.W * cache.Scale, b.H * cache.Scale);
        Raylib.BeginTextureMode(_large.Id != 0 ? _large : cache.Target);
        // the texture covers exactly the box's window pixels (GL rows bottom-up, as Raylib's own texture mode)
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(b.X, b.Right, b.Bottom, b.Y, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // a push points rlgl back at the node transform (texture mode left it on the model-view matrix)
        Rlgl.PushMatrix();
    }

    /// <summary>Ends the capture; drawing goes on to the window within <paramref name="scissor"/>.</summary>
    public void EndCapture(LayerTexture cache, RectI scissor)
    {
        _capturing = false;
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (_large.Id != 0)
        {
            // at exactly half size a bilinear sample at each pixel's centre is the mean of its 2x2 texels
            Raylib.BeginTextureMode(cache.Target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Quad(_large.Texture.Id, new RectI(0, 0, cache.Box.W, cache.Box.H));
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(_large);
            _large = default;
        }
        // ending texture mode points rlgl at the model-view matrix again: push and pop to return to the transform stack
        Rlgl.PushMatrix();
        Rlgl.PopMatrix();
        Raylib.BeginScissorMode(scissor.X, scissor.Y, scissor.W, scissor.H);
    }

    /// <summary>Draws the texture over its box, in window pixels.</summary>
    public void Blit(LayerTexture cache) => Quad(cache.Target.Texture.Id, cache.Box);

    /// <summary>A premultiplied texture over a box of the current target, whose top edge is the texture's v = 1.</summary>
    private static void Quad(uint texture, RectI b)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(7);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(255, 255, 255, 255);
        // texture rows run bottom-up: v = 1 is the box's top edge
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b.X, b.Bottom);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(b.Right, b.Bottom);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(b.Right, b.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
    }

    /// <summary>Frees the textures of layers that were destroyed or have not been drawn for a while.</summary>
    public void Sweep(long frame)
    {
        if (frame % 90 != 0) return;
        foreach (var (layer, cache) in _live)
            if (layer.IsDestroyed || layer.Node == null || layer.Node.IsDestroyed || frame - cache.LastDrawn > UnusedFrames)
                _gone.Add(layer);
        foreach (var layer in _gone)
        {
            Raylib.UnloadRenderTexture(_live[layer].Target);
            _live.Remove(layer);
            layer.RendererData = null;
            layer.Invalidate();
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var (layer, cache) in _live) { Raylib.UnloadRenderTexture(cache.Target); layer.RendererData = null; layer.Invalidate(); }
        _live.Clear();
    }
}
