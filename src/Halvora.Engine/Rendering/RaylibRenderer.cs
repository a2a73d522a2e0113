using System.Numerics;
using Raylib_cs;
using Halvora.Engine.Services;
using RColor = Raylib_cs.Color;

namespace Halvora.Engine;

/// <summary>
/// Draws the tree in a Raylib window: design units (1280x800) scaled to the window with letterboxing.
/// Everything here runs on the main thread (the thread that created it).
/// </summary>
/// <remarks>
/// Split by job: the window, its input, clipboard and end here; fonts and text measures in
/// RaylibRenderer.Text.cs; the frame in RaylibRenderer.Frame.cs; drawing only the changed parts in
/// RaylibRenderer.PartialRedraw.cs; sprites' textures and their release in RaylibRenderer.Textures.cs.
/// </remarks>
public sealed partial class RaylibRenderer : IRenderer, IClipboard, ITextMetrics, IDisposable
{
    private readonly RaylibOptions _o;
    private Vector2 _design = FrameLoop.DefaultDesignSize;
    private float _scale = 1;
    private Vector2 _offset;
    private bool _disposed;
    private FrameLoop? _loop;
    // the loop's unscaled time at the last frame, drawn or not
    private double _now;
    // the window's state at the last look: a resize, or the window shown, restored or focused again, asks for a redraw
    private (int W, int H, bool Focused, bool Hidden, bool Minimized) _windowState;
    private bool _damaged = true;
    private readonly RaylibDrawContext _ctx;
    private readonly LayerTextures _layers;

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

    internal static RColor ToR(Color c, float alpha) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Events.Dispose();
        _layers.Dispose();
        UnloadAllTextures();
        UnloadFonts();
        Raylib.CloseWindow();
    }
}
