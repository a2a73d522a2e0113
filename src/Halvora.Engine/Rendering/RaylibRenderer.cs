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
    /// <summary>
    /// Draws only the changed part of a frame where OpenGL renders in software and keeps the last frame in the back
    /// buffer (checked when the window opens): there every pixel costs processor time. Null: decide so
    /// (HALVORA_PARTIAL_REDRAW=0 or 1 forces it).
    /// </summary>
    public bool? PartialRedraw { get; set; } = Environment.GetEnvironmentVariable("HALVORA_PARTIAL_REDRAW") switch { "0" => false, "1" => true, _ => null };
    /// <summary>Draws each partial frame whole as well and logs pixels the partial one missed (slow; HALVORA_CHECK_PARTIAL=1).</summary>
    public bool CheckPartialRedraw { get; set; } = Environment.GetEnvironmentVariable("HALVORA_CHECK_PARTIAL") == "1";
    /// <summary>Measures each node's draw cost (slows frames down; see <see cref="DrawProfile"/>). Also HALVORA_DRAW_PROFILE=1.</summary>
    public bool ProfileDraw { get; set; } = Environment.GetEnvironmentVariable("HALVORA_DRAW_PROFILE") == "1";
}

/// <summary>
/// Draws the tree in a Raylib window: design units (1280x800) scaled to the window with letterboxing.
/// Everything here runs on the main thread (the thread that created it).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IClipboard, ITextMetrics, IDisposable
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
    private RectI _clip, _scissor;
    private long _frame;
    private readonly PaintBounds _bounds;
    private readonly bool _partial;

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
        _bounds = new PaintBounds((text, size, bold) => _ctx.MeasureText(text, size, bold), l => _ctx.LabelBounds(l, LabelPixelScale(l)));
        // a GPU fills pixels for almost nothing (and its buffers are flipped, not kept): there whole frames are drawn
        bool wanted = _o.PartialRedraw ?? (!_o.Msaa && MsaaChoice.IsSoftwareRenderer(gl));
        _partial = wanted && !_o.ProfileDraw && BackBufferKept();
        Log.Info($"window {_o.Width}x{_o.Height} open ({gl ?? "OpenGL"}, {(_o.Msaa ? "4x MSAA" : "no MSAA")}{(_partial ? ", draws changed parts" : "")})");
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

    public TextExtent? Measure(Label label)
    {
        var n = label.Node;
        var ws = n.WorldScale;
        float nodeScale = MathF.Max(MathF.Abs(ws.X), MathF.Abs(ws.Y));
        if (_ctx.MeasureLabel(label, nodeScale * _scale) is not { } m) return null;
        var b = m.Box;
        ReadOnlySpan<Vector2> corners =
        [
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Left, b.Top)), _design),
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Right, b.Top)), _design),
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Left, b.Bottom)), _design),
            Screen.WorldToScreen(n.LocalToWorld(new Vector2(b.Right, b.Bottom)), _design),
        ];
        return new TextExtent(m.FontSize * nodeScale * _scale, RectF.Bounds(corners));
    }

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

    /// <summary>True when frames are drawn in parts (only where they changed).</summary>
    public bool DrawsChangedParts => _partial;

    /// <summary>Window pixels the last frame drew (all of the window for a whole frame).</summary>
    internal RectI[] LastDrawnParts { get; private set; } = [];
    private readonly DamageRegion _damage = new();

    public void Draw(FrameLoop loop) => Render(loop, null);

    /// <summary>Draws the tree; <paramref name="beforePresent"/> runs on the finished picture before it is shown.</summary>
    private void Render(FrameLoop loop, Action? beforePresent)
    {
        if (_disposed) return;
        _loop = loop;
        _now = loop.Time.UnscaledTime;
        WatchWindow();
        if (_clipboardPending is { } pending) { _clipboardPending = null; Raylib.SetClipboardText(pending); _clipboardCache = pending; }
        var design = loop.DesignSize;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var scale = MathF.Min(w / design.X, h / design.Y);
        var offset = new Vector2((w - design.X * scale) / 2, (h - design.Y * scale) / 2);
        bool whole = !_partial || beforePresent != null || _damaged || loop.WholeFrameAsked || scale != _scale || offset != _offset || design != _design;
        _design = design; _scale = scale; _offset = offset;
        _damaged = false;
        _clip = new RectI((int)_offset.X, (int)_offset.Y, (int)MathF.Ceiling(_design.X * _scale), (int)MathF.Ceiling(_design.Y * _scale));
        _scissor = _clip;
        _damage.Clear();
        if (!whole)
        {
            // only where something was or is now: everything else on screen is the last frame, kept in the back buffer
            if (!ChangedArea(loop.Screen)) whole = true;
            else if (_damage.Parts.Count == 0) { LastDrawnParts = []; return; }
            else if (_damage.Area * 2 > (long)_clip.W * _clip.H) whole = true;
        }
        LastDrawnParts = whole ? [new RectI(0, 0, (int)w, (int)h)] : _damage.Parts.ToArray();
        CountFrame(loop, whole, LastDrawnParts.Sum(r => (double)r.W * r.H) / Math.Max(1.0, (double)w * h));

        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        _frame++;
        if (whole)
        {
            Raylib.ClearBackground(ToR(_o.Background, 1));
            Raylib.BeginScissorMode(_clip.X, _clip.Y, _clip.W, _clip.H);
            DrawTree(loop);
        }
        else
        {
            // each part in its own pass: cleared, then the tree drawn within it (units elsewhere are left out)
            foreach (var part in _damage.Parts)
            {
                _scissor = part;
                Raylib.BeginScissorMode(part.X, part.Y, part.W, part.H);
                Raylib.ClearBackground(ToR(_o.Background, 1));
                DrawTree(loop);
            }
            if (_o.CheckPartialRedraw) CheckPartFrame(loop);
            _scissor = _clip;
        }
        if (beforePresent != null)
        {
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }
        Profile?.BeginPresent();
        Raylib.EndDrawing(); // presents, then polls the window's events
        _lastPresent = _now;
        Profile?.EndPresent();
        Events.Collect();
        // where each unit is now, for the next frame that draws only what changed
        if (_partial && whole)
            foreach (var n in loop.Screen.Units) StoreBounds(n.Paint!);
        _layers.Sweep(_frame);
        SweepTextures();
    }

    private void DrawTree(FrameLoop loop)
    {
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
    }

    /// <summary>
    /// Checking mode: draws the whole frame over the partial one and logs where they differ (a pixel the changed
    /// area missed), with the units that changed.
    /// </summary>
    /// <summary>Partial frames the checking mode found different from the whole frame.</summary>
    internal int PartialMisses { get; private set; }

    private unsafe void CheckPartFrame(FrameLoop loop)
    {
        Rlgl.DrawRenderBatchActive();
        var part = Raylib.LoadImageFromScreen();
        Raylib.ClearBackground(ToR(_o.Background, 1));
        _scissor = _clip;
        Raylib.BeginScissorMode(_clip.X, _clip.Y, _clip.W, _clip.H);
        DrawTree(loop);
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        var e = new Extent();
        int count = 0;
        var a = (byte*)part.Data; var b = (byte*)whole.Data;
        for (int y = 0; y < part.Height; y++)
            for (int x = 0; x < part.Width; x++)
            {
                int i = (y * part.Width + x) * 4;
                if (Math.Abs(a[i] - b[i]) > 2 || Math.Abs(a[i + 1] - b[i + 1]) > 2 || Math.Abs(a[i + 2] - b[i + 2]) > 2) { e.Add(new Vector2(x, y)); count++; }
            }
        Raylib.UnloadImage(part);
        Raylib.UnloadImage(whole);
        if (count == 0) return;
        PartialMisses++;
        var units = string.Join(", ", loop.Screen.Changed.Take(12).Select(n => n.Path)) + (loop.Screen.Removed.Count > 0 ? $"; removed: {string.Join(", ", loop.Screen.Removed.Take(6).Select(p => p.Node.Path))}" : "");
        var drawn = string.Join(" ", _damage.Parts.Select(r => $"{r.X},{r.Y} {r.W}x{r.H}"));
        Log.Warn($"partial frame {_frame} missed {count} pixels in {e.X0},{e.Y0}-{e.X1},{e.Y1} (drawn {drawn}); changed: {units}");
    }

    private int _statFrames, _statWhole;
    private double _statArea, _statSince;
    private readonly Dictionary<string, int> _statUnits = new();

    // with --debug, every ten seconds: how many frames were drawn, how much of the window they covered, and what
    // changed most often (what keeps a still-looking screen drawing)
    private void CountFrame(FrameLoop loop, bool whole, double share)
    {
        if (!Log.DebugEnabled) return;
        _statFrames++;
        if (whole) _statWhole++;
        _statArea += share;
        foreach (var n in loop.Screen.Changed) { var k = n.Path; _statUnits[k] = _statUnits.GetValueOrDefault(k) + 1; }
        if (_now - _statSince < 10) return;
        var top = string.Join(", ", _statUnits.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} {kv.Value}"));
        Log.Debug($"frames drawn in {_now - _statSince:0} s: {_statFrames} ({_statWhole} whole), {100 * _statArea / _statFrames:0}% of the window on average; changed most: {top}");
        _statSince = _now;
        _statFrames = _statWhole = 0;
        _statArea = 0;
        _statUnits.Clear();
    }

    /// <summary>
    /// The window pixels a partial frame must draw again (into <see cref="_damage"/>): where each changed or removed
    /// unit drew last time and where it draws now. False when that cannot be known (a unit drawn before whose place
    /// was never measured): the frame is then drawn whole.
    /// </summary>
    private bool ChangedArea(ScreenChanges screen)
    {
        foreach (var p in screen.Removed)
        {
            if (!p.HasBounds) return false;
            AddDamage(p.Bounds);
        }
        foreach (var n in screen.Changed)
        {
            var p = n.Paint!;
            if (p.Drawn != 0 && !p.HasBounds) return false;
            if (p.HasBounds) AddDamage(p.Bounds);
            StoreBounds(p);
            AddDamage(p.Bounds);
        }
        _damage.Simplify();
        return true;
    }

    private void AddDamage(RectF b)
    {
        if (b.Width <= 0 || b.Height <= 0) return;
        int x0 = (int)MathF.Floor(b.X), y0 = (int)MathF.Floor(b.Y);
        _damage.Add(new RectI(x0, y0, (int)MathF.Ceiling(b.Right) - x0, (int)MathF.Ceiling(b.Bottom) - y0).Intersect(_clip));
    }

    /// <summary>Measures where a unit draws now, in window pixels, and keeps it.</summary>
    private void StoreBounds(NodePaint p)
    {
        var n = p.Node;
        Extent local;
        if (n.Get<CachedLayer>() is { Enabled: true } layer && p.Layer == null)
        {
            // a cached layer shows its whole subtree within its rectangle and margin
            local = default;
            var r = n.LocalRect;
            local.Add(r.Center, r.Size / 2 + new Vector2(layer.Margin));
        }
        else local = _bounds.Own(n);
        var e = new Extent();
        if (local.Any)
        {
            var m = p.World;
            foreach (var c in (ReadOnlySpan<Vector2>)[new(local.X0, local.Y0), new(local.X1, local.Y0), new(local.X0, local.Y1), new(local.X1, local.Y1)])
            {
                var s = Vector2.Transform(c, m);
                e.Add(new Vector2(_offset.X + (s.X + _design.X / 2) * _scale, _offset.Y + (_design.Y / 2 - s.Y) * _scale));
            }
        }
        // a pixel of slack for edge smoothing and rounding
        p.Bounds = e.Any ? new RectF(e.X0 - 2, e.Y0 - 2, e.X1 - e.X0 + 4, e.Y1 - e.Y0 + 4) : default;
        p.HasBounds = true;
    }

    private float LabelPixelScale(Label l)
    {
        var s = l.Node.WorldScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * _scale;
    }

    /// <summary>
    /// Whether the back buffer still holds the last frame when the next begins (a software renderer copies it to
    /// the window; a GPU driver flips buffers): two frames that clear one pixel each must leave the rest as the
    /// frame before them drew it.
    /// </summary>
    private bool BackBufferKept()
    {
        var probe = new RColor(3, 5, 7, 255);
        int x = Raylib.GetScreenWidth() / 2, y = Raylib.GetScreenHeight() / 2;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(probe);
        Raylib.EndDrawing();
        Events.Collect();
        bool kept = true;
        for (int i = 0; i < 2 && kept; i++)
        {
            Raylib.BeginDrawing();
            Raylib.BeginScissorMode(0, 0, 1, 1);
            Raylib.ClearBackground(ToR(_o.Background, 1));
            Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            kept = GlPixel(x, y) == (probe.R, probe.G, probe.B);
            Raylib.EndDrawing();
            Events.Collect();
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToR(_o.Background, 1));
        Raylib.EndDrawing();
        Events.Collect();
        return kept;
    }

    private static unsafe (byte, byte, byte) GlPixel(int x, int y)
    {
        const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;
        byte* px = stackalloc byte[4];
        try { glReadPixels(x, y, 1, 1, GlRgba, GlUnsignedByte, px); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (0, 0, 0); }
        return (px[0], px[1], px[2]);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern unsafe void glReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);

    /// <summary>A frame that drew nothing: the textures are still looked after by the loop's time.</summary>
    public void Undrawn(FrameLoop loop)
    {
        if (_disposed) return;
        _loop = loop;
        _now = loop.Time.UnscaledTime;
        SweepTextures();
        // the kept back buffer shown again now and then: a window that was covered, with no compositor to keep its
        // pixels, gets them back even while nothing changes
        if (_partial && !loop.Hidden && _now - _lastPresent >= PresentAgainSeconds)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Events.Collect();
            _lastPresent = _now;
        }
    }

    private const double PresentAgainSeconds = 1;
    private double _lastPresent;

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
            finally { _layers.EndCapture(cache!, _scissor); }
        }
        if (use == LayerUse.Direct) DrawContents(n, alpha, tint, ownTint);
        else if (use != LayerUse.Hidden && !OutsidePart(n)) _layers.Blit(cache!);
        Rlgl.PopMatrix();
    }

    /// <summary>In a partial frame: the unit draws nowhere in the part being drawn, so its drawing can be left out.</summary>
    private bool OutsidePart(Node n)
    {
        if (_scissor == _clip || _layers.Capturing || n.Paint is not { Layer: null, HasBounds: true } p) return false;
        var b = p.Bounds;
        return b.Right < _scissor.X || b.X > _scissor.Right || b.Bottom < _scissor.Y || b.Y > _scissor.Bottom;
    }

    /// <summary>A node's own components, then its children, in the current transform.</summary>
    private void DrawContents(Node n, float alpha, Color tint, Color ownTint)
    {
        long profiled = Profile?.Start() ?? 0;
        bool skip = n.Components.Count == 0 || OutsidePart(n);
        if (!skip)
        {
            var worldScale = n.WorldScale;
            _ctx.Begin(n, alpha, MathF.Max(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Y)) * _scale);
        }
        foreach (var c in n.Components)
        {
            if (skip) break;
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
        var kids = DrawOrdering.Ordered(n);
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], alpha, tint, false);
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
