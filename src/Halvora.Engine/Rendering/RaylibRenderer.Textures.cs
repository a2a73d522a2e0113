using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Halvora.Engine;

// The window renderer's sprite textures: made on first draw, given back once their sprite is dropped or has
// been drawn only into a cached layer's picture a while ago.
public sealed partial class RaylibRenderer
{
    // each texture with the sprite it was made for: once nothing holds that sprite any more (a table's pictures
    // after the table closed), its texture is given back, so a long run does not keep every game's pictures
    private readonly List<(WeakReference<Sprite> Owner, SpriteTexture Texture)> _loadedSprites = new();
    // seconds of the loop's time: a still window draws seldom, so drawn frames would not measure it
    private const double TextureSweepSeconds = 2;
    private double _lastSweep;

    /// <summary>A sprite's texture, and whether it was last drawn into a cached layer's picture rather than on screen.</summary>
    private sealed class SpriteTexture(Texture2D texture, long bytes)
    {
        public readonly Texture2D Texture = texture;
        public readonly long Bytes = bytes;
        public double LastUsed;
        public bool LastUsedInLayer;
    }

    private void SweepTextures()
    {
        if (_now - _lastSweep < TextureSweepSeconds) return;
        _lastSweep = _now;
        ReleaseUnusedTextures();
    }

    /// <summary>Textures whose sprite is still held somewhere (for tests and the soak's diagnosis).</summary>
    public int LoadedTextureCount => _loadedSprites.Count;

    /// <summary>
    /// After a scene change: collects now, so the old scene's sprites are found at once rather than at some later
    /// full collection, and gives their textures back before the new scene's pile up beside them.
    /// </summary>
    public void ReleaseTexturesOfDroppedSprites()
    {
        GC.Collect();
        ReleaseUnusedTextures();
    }

    /// <summary>
    /// Unloads the textures of sprites that have been collected, and of sprites last drawn into a cached layer's
    /// picture a while ago and not on screen since (the picture holds their pixels; a new take decodes them again).
    /// </summary>
    public void ReleaseUnusedTextures()
    {
        for (int i = _loadedSprites.Count - 1; i >= 0; i--)
        {
            var (owner, texture) = _loadedSprites[i];
            bool alive = owner.TryGetTarget(out var sprite);
            if (alive && !(texture.LastUsedInLayer && _now - texture.LastUsed >= TextureSweepSeconds)) continue;
            if (alive) sprite!.RendererData = null;
            Raylib.UnloadTexture(texture.Texture);
            GC.RemoveMemoryPressure(texture.Bytes);
            _loadedSprites[i] = _loadedSprites[^1];
            _loadedSprites.RemoveAt(_loadedSprites.Count - 1);
        }
    }

    internal Texture2D? TextureOf(Sprite s)
    {
        if (s.RendererData is SpriteTexture t)
        {
            t.LastUsed = _now;
            t.LastUsedInLayer = _layers.Capturing;
            return t.Texture;
        }
        if (s.RendererData is string) return null; // failed before
        RImage img;
        if (s.Pixels != null)
        {
            img = Raylib.GenImageColor(s.Width, s.Height, new RColor(0, 0, 0, 0));
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            unsafe { System.Runtime.InteropServices.Marshal.Copy(s.Pixels, 0, (nint)img.Data, s.Pixels.Length); }
        }
        else
        {
            img = Raylib.LoadImageFromMemory(s.Format == "jpg" ? ".jpg" : ".png", s.EncodedBytes!);
            if (img.Width == 0) { s.RendererData = "failed"; Log.Warn($"could not decode {s}"); return null; }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (s.Filter == TextureFilter.Trilinear) { Raylib.GenTextureMipmaps(ref tex); Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear); }
        else Raylib.SetTextureFilter(tex, s.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, s.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        // the texture lives outside the managed heap: let the collector know, so dropped sprites are found soon
        var entry = new SpriteTexture(tex, (long)tex.Width * tex.Height * 4) { LastUsed = _now, LastUsedInLayer = _layers.Capturing };
        GC.AddMemoryPressure(entry.Bytes);
        s.RendererData = entry;
        _loadedSprites.Add((new WeakReference<Sprite>(s), entry));
        return tex;
    }

    private void UnloadAllTextures()
    {
        foreach (var (owner, texture) in _loadedSprites)
        {
            Raylib.UnloadTexture(texture.Texture);
            GC.RemoveMemoryPressure(texture.Bytes);
            if (owner.TryGetTarget(out var s)) s.RendererData = null;
        }
        _loadedSprites.Clear();
    }
}
