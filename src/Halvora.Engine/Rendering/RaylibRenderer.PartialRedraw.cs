using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Halvora.Engine;

// The window renderer's partial frames: where OpenGL renders in software and the back buffer keeps the last
// frame, only the window pixels where something changed are drawn again; with a check that they missed nothing.
public sealed partial class RaylibRenderer
{
    private RectI _clip, _scissor;
    private long _frame;
    private readonly PaintBounds _bounds;
    private readonly bool _partial;

    /// <summary>True when frames are drawn in parts (only where they changed).</summary>
    public bool DrawsChangedParts => _partial;

    /// <summary>Window pixels the last frame drew (all of the window for a whole frame).</summary>
    internal RectI[] LastDrawnParts { get; private set; } = [];
    private readonly DamageRegion _damage = new();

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

    /// <summary>In a partial frame: the unit draws nowhere in the part being drawn, so its drawing can be left out.</summary>
    private bool OutsidePart(Node n)
    {
        if (_scissor == _clip || _layers.Capturing || n.Paint is not { Layer: null, HasBounds: true } p) return false;
        var b = p.Bounds;
        return b.Right < _scissor.X || b.X > _scissor.Right || b.Bottom < _scissor.Y || b.Y > _scissor.Bottom;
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

    /// <summary>Partial frames the checking mode found different from the whole frame.</summary>
    internal int PartialMisses { get; private set; }

    /// <summary>
    /// Checking mode: draws the whole frame over the partial one and logs where they differ (a pixel the changed
    /// area missed), with the units that changed.
    /// </summary>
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
}
