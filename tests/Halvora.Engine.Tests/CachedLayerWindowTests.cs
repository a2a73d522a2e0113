using System.Numerics;
using Halvora.Engine;
using Raylib_cs;
using Color = Halvora.Engine.Color;
using Image = Halvora.Engine.Image;

namespace Halvora.Engine.Tests;

/// <summary>Tests that open a Raylib window: one at a time (Raylib has one window per process).</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayHold>;

/// <summary>
/// Keeps a connection to the X server while the window tests run: an X server with no client left resets, and
/// a window opened during the reset cannot reach it ("Failed to open display"), so a test's window closing
/// must not leave the server alone before the next one opens.
/// </summary>
public sealed class DisplayHold : IDisposable
{
    private readonly nint _display = NoDisplay.Reason == null ? XOpenDisplay(0) : 0;
    public void Dispose() { if (_display != 0) XCloseDisplay(_display); }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
}

[Collection("Window")]
public class CachedLayerWindowTests
{
    [DisplayTheory]
    [InlineData(1, null)] // the renderer's own density
    [InlineData(2, null)] // supersampled: smoother edges, the same pixels everywhere else
    [InlineData(2, 1)]    // a layer that asks for the screen's density under a supersampling renderer
    public void A_cached_board_draws_the_same_pixels_as_the_direct_drawing_and_follows_changes_and_the_window_scale(
        int rendererSupersample, int? layerSupersample)
    {
        using var renderer = new RaylibRenderer(new RaylibOptions { Title = "cache", Msaa = false, LayerSupersample = rendererSupersample });
        var loop = new FrameLoop(new ManualClock(), renderer, new ScriptedInput());
        CachedLayer layer = null!;
        Label number = null!;
        loop.Scenes.Register("S", s =>
        {
            new Node("bg", s.Root) { Size = s.Root.Size }.Add(new Image { Gradient = Gradient.Radial(Color.FromHex("#15457A"), Color.FromHex("#0B1D3A")) });
            // turned a quarter, off the pixel grid, with a shadow that spills out, see-through shapes, text and a picture
            var art = new Node("Art", s.Root) { Size = new Vector2(420, 420), LocalPosition = new Vector3(-150.3f, 20.6f, 0), LocalEuler = new Vector3(0, 0, 90) };
            art.Add(new CustomDraw((d, _) =>
            {
                d.Shadow(Vector2.Zero, new Vector2(430, 430), 16, new Shadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -10), 24));
                d.RoundedRect(Vector2.Zero, new Vector2(430, 430), 16, Color.FromHex("#F4F7FB"));
                for (int i = 0; i < 6; i++) d.RoundedRect(new Vector2(-150 + i * 60, 120), new Vector2(52, 52), 7, Color.FromHex("#3DBA5F").WithAlpha(0.35f + i * 0.1f));
                d.Ring(new Vector2(0, -60), 40, 60, 0, 270, Color.FromHex("#E5484D").WithAlpha(0.6f));
                d.Triangle(new Vector2(-200, -200), new Vector2(-120, -200), new Vector2(-160, -130), Color.FromHex("#2FA8E0"));
            }));
            layer = art.Add(new CachedLayer { Margin = 40, Supersample = layerSupersample });
            number = new Node("Number", art) { Size = new Vector2(200, 40), LocalPosition = new Vector3(0, 40, 0) }
                .Add(new Label { Text = "Square 12 ₹", FontSize = 28, Bold = true, Color = Color.FromHex("#0B1D3A") });
            var pic = Sprite.Generate(8, 8, (x, y) => (x + y) % 2 == 0 ? Color.FromHex("#F7C531") : Color.Clear);
            new Node("Pic", art) { Size = new Vector2(64, 64), LocalPosition = new Vector3(130, -130, 0) }.Add(new Image { Sprite = pic });
            // a token on top, drawn directly every frame
            new Node("Token", s.Root) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-150, 20, 0) }
                .Add(new Image { Shape = ShapeKind.Circle, Color = Color.FromHex("#E5484D"), Outline = new Outline(Color.White, 3) });
        });
        loop.Scenes.LoadSceneNow("S");

        bool smoothed = (layerSupersample ?? rendererSupersample) > 1;
        void Compare(string moment)
        {
            renderer.LayerCacheEnabled = false;
            var direct = Frame(loop, renderer);
            renderer.LayerCacheEnabled = true;
            int before = layer.RenderCount;
            var cached = Frame(loop, renderer);
            Assert.True(layer.RenderCount > 0, moment);
            var again = Frame(loop, renderer);
            Assert.True(layer.RenderCount <= before + 1, $"{moment}: taken {layer.RenderCount - before} times for two frames");
            // the picture is kept at the screen's density whatever density it was drawn at
            var texture = Assert.IsType<LayerTexture>(layer.RendererData);
            Assert.Equal((texture.Box.W, texture.Box.H), (texture.Target.Texture.Width, texture.Target.Texture.Height));
            var (worst, off) = smoothed ? DifferenceAwayFromEdges(direct, cached, Raylib.GetScreenWidth()) : Difference(direct, cached);
            Assert.True(off <= 10 && worst <= 16, $"{moment}: {off} pixels differ by more than 3 levels, worst {worst}");
            Assert.Equal(0, Difference(cached, again).off);
        }

        Compare("first picture");
        number.Text = "Square 13 ₹";
        Compare("after the label changed");
        Raylib.SetWindowSize(960, 600);
        loop.Advance(3 / 60.0, 1 / 60.0);
        Compare("at window scale 0.75");
        Assert.Equal(0.75f, renderer.Scale, 3);
    }

    private static byte[] Frame(FrameLoop loop, RaylibRenderer renderer)
    {
        loop.Advance(1 / 60.0, 1 / 60.0);
        var shot = Path.Combine(Path.GetTempPath(), $"halvora-cache-{Environment.ProcessId}.png");
        try
        {
            Assert.True(renderer.Screenshot(shot, out var err), err);
            var img = Raylib.LoadImage(shot);
            try
            {
                var bytes = new byte[img.Width * img.Height * 4];
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        int i = (y * img.Width + x) * 4;
                        bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
                    }
                return bytes;
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { File.Delete(shot); }
    }

    /// <summary>
    /// <see cref="Difference"/> over the pixels whose 3x3 neighbourhood in <paramref name="direct"/> is even (within
    /// 3 levels): away from the edges, which supersampling smooths.
    /// </summary>
    private static (int worst, int off) DifferenceAwayFromEdges(byte[] direct, byte[] other, int width)
    {
        Assert.Equal(direct.Length, other.Length);
        int height = direct.Length / 4 / width, worst = 0, off = 0, compared = 0;
        for (int y = 1; y < height - 1; y++)
            for (int x = 1; x < width - 1; x++)
            {
                int i = (y * width + x) * 4;
                bool even = true;
                for (int dy = -1; dy <= 1 && even; dy++)
                    for (int dx = -1; dx <= 1 && even; dx++)
                        for (int k = 0; k < 3; k++)
                            if (Math.Abs(direct[i + k] - direct[i + (dy * width + dx) * 4 + k]) > 3) { even = false; break; }
                if (!even) continue;
                compared++;
                int d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(direct[i + k] - other[i + k]));
                worst = Math.Max(worst, d);
                if (d > 3) off++;
            }
        Assert.True(compared > direct.Length / 8, $"only {compared} pixels away from edges");
        return (worst, off);
    }

    /// <summary>The largest channel difference and how many pixels differ by more than 3 levels.</summary>
    private static (int worst, int off) Difference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int worst = 0, off = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            worst = Math.Max(worst, d);
            if (d > 3) off++;
        }
        return (worst, off);
    }
}
