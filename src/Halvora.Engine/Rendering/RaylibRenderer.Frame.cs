using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

// The window renderer's frame: letterboxing, whole or partial passes, the tree drawn node by node (with cached
// layers), a frame that draws nothing, and the screenshot (a frame drawn afresh and read before it is shown).
public sealed partial class RaylibRenderer
{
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
}
