using System.Numerics;
using Raylib_cs;
using Halvora.Engine.Services;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Halvora.Engine;

public sealed class RaylibOptions
{
    public string Title { get; set; } = "Halvora";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 800;
    public bool Resizable { get; set; } = true;
    public bool Hidden { get; set; }
    /// <summary>The window's 4x MSAA; by default on unless OpenGL renders in software (see <see cref="MsaaChoice"/>).</summary>
    public bool Msaa { get; set; } = MsaaChoice.ForThisMachine();
    /// <summary>Pixel density of cached layers: 2 smooths their edges like 4x MSAA, with or without it.</summary>
    public int LayerSupersample { get; set; } = 2;
    public string FontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public string BoldFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    /// <summary>Atlas sizes; text picks the smallest atlas at least as big as its on-screen size.</summary>
    public int[] FontSizes { get; set; } = [16, 24, 36, 56, 90];
    public Color Background { get; set; } = Color.Black;
    /// <summary>Measures each node's draw cost (slows frames down; see <see cref="DrawProfile"/>). Also HALVORA_DRAW_PROFILE=1.</summary>
    public bool ProfileDraw { get; set; } = Environment.GetEnvironmentVariable("HALVORA_DRAW_PROFILE") == "1";
}

/// <summary>
/// Draws the tree in a Raylib window: design units (1280x800) scaled to the window with letterboxing.
/// Everything here runs on the main thread (the thread that created it).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IClipboard, IDisposable
{
    internal static readonly int[] Codepoints = BuildCodepoints();
    private readonly RaylibOptions _o;
    private readonly List<(int size, Font font)> _regular = new(), _bold = new();
    private Font _bigRegular, _bigBold;
    private bool _hasBig;
    private Vector2 _design = FrameLoop.DefaultDesignSize;
    private float _scale = 1;
    private Vector2 _offset;
    private bool _disposed;
    private FrameLoop? _loop;
    // the window's state at the last look: a resize, or the window shown, restored or focused again, asks for a redraw
    private (int W, int H, bool Focused, bool Hidden, bool Minimized) _windowState;
    private bool _damaged = true;
    private readonly RaylibDrawContext _ctx;
    // each texture with the sprite it was made for: once nothing holds that sprite any more (a table's pictures
    // after the table closed), its texture is given back, so a long run does not keep every game's pictures
    private readonly List<(WeakReference<Sprite> Owner, SpriteTexture Texture)> _loadedSprites = new();
    // seconds of the loop's time: a still window draws seldom, so drawn frames would not measure it
    private const double TextureSweepSeconds = 2;
    private double _now, _lastSweep;

    /// <summary>A sprite's texture, and whether it was last drawn into a cached layer's picture rather than on screen.</summary>
    private sealed class SpriteTexture(Texture2D texture, long bytes)
    {
        public readonly Texture2D Texture = texture;
        public readonly long Bytes = bytes;
        public double LastUsed;
        public bool LastUsedInLayer;
    }
    private readonly LayerTextures _layers;
    private RectI _clip;
    private long _frame;

    public RaylibRenderer(RaylibOptions? options = null)
    {
        _o = options ?? new RaylibOptions();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display (DISPLAY is not set): use --headless or run under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (_o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_o.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_o.Width, _o.Height, _o.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "quit"
        // the frame loop paces frames (and rests while nothing changes); Raylib's own wait spins part of each frame
        Raylib.SetTargetFPS(0);
        Events = new RaylibEvents(this);
        LoadFonts();
        _ctx = new RaylibDrawContext(this);
        // a cache drawn at twice the pixel density and halved on the way out smooths edges like 4x MSAA
        _layers = new LayerTextures(Math.Clamp(_o.LayerSupersample, 1, 4));
        if (_o.ProfileDraw) Profile = new DrawProfile();
        var gl = MsaaChoice.CurrentGlRenderer();
        Log.Info($"window {_o.Width}x{_o.Height} open ({gl ?? "OpenGL"}, {(_o.Msaa ? "4x MSAA" : "no MSAA")})");
        if (_o.Msaa && MsaaChoice.IsSoftwareRenderer(gl)) Log.Info("OpenGL renders in software here: HALVORA_MSAA=0 makes frames much cheaper");
    }

    /// <summary>Draws <see cref="CachedLayer"/>s from their textures (on by default; off draws every subtree directly).</summary>
    public bool LayerCacheEnabled { get; set; } = true;

    /// <summary>The per-node draw profile when <see cref="RaylibOptions.ProfileDraw"/> is on.</summary>
    public DrawProfile? Profile { get; }

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();
    public bool PacesFrames => false;

    /// <summary>The window's input, collected after every poll.</summary>
    public RaylibEvents Events { get; }

    public bool NeedsRedraw
    {
        get { if (!_disposed) WatchWindow(); return _damaged && !_disposed; }
    }

    /// <summary>Polls the window's events (input, resize, close) and keeps the input for the next frame.</summary>
    public void PumpEvents()
    {
        if (_disposed) return;
        Raylib.PollInputEvents();
        Events.Collect();
        WatchWindow();
    }

    private void WatchWindow()
    {
        var now = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.IsWindowHidden(), Raylib.IsWindowMinimized());
        var was = _windowState;
        if (now == was) return;
        _windowState = now;
        // without a compositor a window that comes back shows whatever covered it until it is drawn again
        if (now.Item1 != was.W || now.Item2 != was.H || (now.Item3 && !was.Focused) || (!now.Item4 && was.Hidden) || (!now.Item5 && was.Minimized))
            _damaged = true;
    }
    public float Scale => _scale;
    public Vector2 Offset => _offset;

    /// <summary>Window pixels to design screen units (origin top-left, y down).</summary>
    public Vector2 WindowToDesign(Vector2 px) => (px - _offset) / _scale;

    // The window's clipboard may be used from the main thread only; other threads see the last known text
    // and their writes are applied at the next frame.
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private volatile string _clipboardCache = "";
    private volatile string? _clipboardPending;

    string IClipboard.Text
    {
        get
        {
            if (Environment.CurrentManagedThreadId != _mainThread || _disposed) return _clipboardPending ?? _clipboardCache;
            return _clipboardCache = Raylib.GetClipboardText_() ?? "";
        }
        set
        {
            value ??= "";
            if (Environment.CurrentManagedThreadId != _mainThread || _disposed) { _clipboardPending = value; return; }
            Raylib.SetClipboardText(value);
            _clipboardCache = value;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x20B9, 0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x2022, 0x2713, 0x2715, 0x2605, 0x2606, 0x2665,
            0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2212, 0x25B6, 0x25C0, 0x25CF, 0x2699, 0x21BB]);
        return list.Distinct().ToArray();
    }

    private void LoadFonts()
    {
        foreach (var (path, list, bold) in new[] { (_o.FontPath, _regular, false), (_o.BoldFontPath, _bold, true) })
        {
            if (!File.Exists(path)) { Log.Warn($"font not found: {path} (using the built-in font)"); continue; }
            foreach (var size in _o.FontSizes)
            {
                var f = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
                Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
                list.Add((size, f));
            }
            // the countdown size: digits and a few signs only, to keep the atlas small
            int[] big = "0123456789:+-%!?.,₹ ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(ch => (int)ch).Distinct().ToArray();
            var bf = Raylib.LoadFontEx(path, 160, big, big.Length);
            Raylib.SetTextureFilter(bf.Texture, Raylib_cs.TextureFilter.Bilinear);
            if (bold) _bigBold = bf; else _bigRegular = bf;
            _hasBig = true;
        }
    }

    internal Font FontFor(float pixelSize, bool bold, string text)
    {
        var list = bold && _bold.Count > 0 ? _bold : _regular;
        if (list.Count == 0) return Raylib.GetFontDefault();
        if (_hasBig && pixelSize > list[^1].size * 1.1f && IsBigText(text)) return bold ? _bigBold : _bigRegular;
        foreach (var (size, font) in list) if (size >= pixelSize * 0.95f) return font;
        return list[^1].font;
    }

    private static bool IsBigText(string s)
    {
        foreach (var ch in s) if (!"0123456789:+-%!?.,₹ ABCDEFGHIJKLMNOPQRSTUVWXYZ".Contains(ch)) return false;
        return true;
    }

    public void Draw(FrameLoop loop) => Render(loop, null);

    /// <summary>Draws the tree; <paramref name="beforePresent"/> runs on the finished picture before it is shown.</summary>
    private void Render(FrameLoop loop, Action? beforePresent)
    {
        if (_disposed) return;
        _loop = loop;
        _now = loop.Time.UnscaledTime;
        WatchWindow();
        _damaged = false;
        if (_clipboardPending is { } pending) { _clipboardPending = null; Raylib.SetClipboardText(pending); _clipboardCache = pending; }
        _design = loop.DesignSize;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _scale = MathF.Min(w / _design.X, h / _design.Y);
        _offset = new Vector2((w - _design.X * _scale) / 2, (h - _design.Y * _scale) / 2);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToR(_o.Background, 1));
        Rlgl.DisableBackfaceCulling();
        _clip = new RectI((int)_offset.X, (int)_offset.Y, (int)MathF.Ceiling(_design.X * _scale), (int)MathF.Ceiling(_design.Y * _scale));
        Raylib.BeginScissorMode(_clip.X, _clip.Y, _clip.W, _clip.H);
        _frame++;
        Rlgl.PushMatrix();
        Rlgl.Translatef(_offset.X, _offset.Y, 0);
        Rlgl.Scalef(_scale, _scale, 1);
        Rlgl.Translatef(_design.X / 2, _design.Y / 2, 0);
        Rlgl.Scalef(1, -1, 1); // scene space: y up
        try { DrawNode(loop.Root, 1f, Color.White, true); }
        finally
        {
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
        }
        if (beforePresent != null)
        {
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }
        Profile?.BeginPresent();
        Raylib.EndDrawing(); // presents, then polls the window's events
        Profile?.EndPresent();
        Events.Collect();
        _layers.Sweep(_frame);
        SweepTextures();
    }

    /// <summary>A frame that drew nothing: the textures are still looked after by the loop's time.</summary>
    public void Undrawn(FrameLoop loop)
    {
        if (_disposed) return;
        _loop = loop;
        _now = loop.Time.UnscaledTime;
        SweepTextures();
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

    private void DrawNode(Node n, float alpha, Color tint, bool isRoot)
    {
        if (!n.ActiveInHierarchy) return;
        var g = n.Get<Group>();
        if (g != null && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0.001f) return;
        Rlgl.PushMatrix();
        if (!isRoot)
        {
            var origin = n.Parent?.ChildOrigin ?? Vector2.Zero;
            Rlgl.Translatef(n.LocalPosition.X + origin.X, n.LocalPosition.Y + origin.Y, 0);
            if (n.LocalEuler.Z != 0) Rlgl.Rotatef(n.LocalEuler.Z, 0, 0, 1);
            Rlgl.Scalef(n.LocalScale.X, n.LocalScale.Y, 1);
        }
        var btn = n.Get<Button>();
        var ownTint = btn != null && btn.Enabled ? btn.CurrentTint : Color.White;
        if (btn != null && btn.IsPressed && btn.PressScale) Rlgl.Scalef(0.96f, 0.96f, 1);
        var layer = n.Get<CachedLayer>();
        // under a fading group the cache would blend as one picture: draw such frames directly
        LayerTexture? cache = null;
        var use = layer == null || !layer.Enabled || !LayerCacheEnabled || alpha < 0.999f ? LayerUse.Direct : _layers.Prepare(n, layer, _clip, _frame, out cache);
        if (use == LayerUse.Render)
        {
            _layers.BeginCapture(cache!);
            try { DrawContents(n, alpha, tint, ownTint); }
            finally { _layers.EndCapture(cache!, _clip); }
        }
        if (use == LayerUse.Direct) DrawContents(n, alpha, tint, ownTint);
        else if (use != LayerUse.Hidden) _layers.Blit(cache!);
        Rlgl.PopMatrix();
    }

    /// <summary>A node's own components, then its children, in the current transform.</summary>
    private void DrawContents(Node n, float alpha, Color tint, Color ownTint)
    {
        var worldScale = n.WorldScale;
        _ctx.Begin(n, alpha, MathF.Max(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Y)) * _scale);
        long profiled = Profile?.Start() ?? 0;
        foreach (var c in n.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            try
            {
                switch (c)
                {
                    case Image img: _ctx.DrawImage(img, tint * ownTint); break;
                    case Label lbl: _ctx.DrawLabel(lbl, tint * ownTint); break;
                    case CustomDraw cd when cd.Draw != null: cd.Draw(_ctx, n); break;
                }
            }
            catch (Exception e) { Log.Error($"drawing '{n.Path}' failed: {e.Message}"); }
        }
        Profile?.Stop(n, profiled);
        foreach (var ch in DrawOrdering.Ordered(n)) DrawNode(ch, alpha, tint, false);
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

    /// <summary>
    /// Writes the current picture: the tree is drawn afresh and read before it is shown, so the shot holds what
    /// the tree shows now even when the loop has not drawn for a while.
    /// </summary>
    public bool Screenshot(string path, out string? error)
    {
        error = null;
        if (_disposed) { error = "the window is closed"; return false; }
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = false;
            void Save()
            {
                var img = Raylib.LoadImageFromScreen();
                ok = Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
            }
            var loop = _loop ?? FrameLoop.Current;
            if (loop != null) Render(loop, Save);
            else Save();
            if (!ok) error = "the picture could not be written";
            return ok;
        }
        catch (Exception e) { error = e.Message; return false; }
    }

    internal static RColor ToR(Color c, float alpha) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Events.Dispose();
        _layers.Dispose();
        foreach (var (owner, texture) in _loadedSprites)
        {
            Raylib.UnloadTexture(texture.Texture);
            GC.RemoveMemoryPressure(texture.Bytes);
            if (owner.TryGetTarget(out var s)) s.RendererData = null;
        }
        _loadedSprites.Clear();
        foreach (var (_, f) in _regular.Concat(_bold)) Raylib.UnloadFont(f);
        if (_hasBig) { Raylib.UnloadFont(_bigRegular); Raylib.UnloadFont(_bigBold); }
        Raylib.CloseWindow();
    }
}
