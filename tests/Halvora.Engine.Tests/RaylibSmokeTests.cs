/*
 * Draws real scenes in a raylib window and checks the resulting pixels, the letterboxing, the
 * glyphs and the number of loaded textures. Each test builds a scene, loads it, advances a manual
 * clock by a few frames and reads the picture back from a screenshot or straight from the screen.
 * The attributes defined first skip these tests where DISPLAY is unset, and other window tests use
 * them too. Design positions count from the centre with y upwards while pixels count from the top
 * left, so a point (x, y) is sampled at (640 + x, 400 - y) in the 1280x800 window.
 */
using System.Numerics;
using Halvora.Engine;
using Raylib_cs;
using Color = Halvora.Engine.Color;
using Image = Halvora.Engine.Image;

namespace Halvora.Engine.Tests;

static class NoDisplay
{
    /// <summary>Why a window test is skipped, or null when there is a display.</summary>
    public static string? Reason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "needs a display (DISPLAY is unset): run under xvfb-run -a, as ./test.sh does" : null;
}

/// <summary>A fact that needs an X display (./test.sh runs everything under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a test whose Skip is null and reports any other value as the reason for skipping,
    /// so Reason can be assigned without a condition.
    /// </summary>
    public DisplayFactAttribute() => Skip = NoDisplay.Reason;
}

/// <summary>A theory that needs an X display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip covers the theory as a whole, so without a display none of its data rows run.
    /// </summary>
    public DisplayTheoryAttribute() => Skip = NoDisplay.Reason;
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel. Raylib keeps a single window per process,
/// so every class that opens one has to join this collection.
/// </summary>
[Collection("Window")]
public class RaylibSmokeTests
{
    [DisplayFact]
    public void Window_draws_shapes_and_rupee_text_and_saves_a_screenshot()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"halvora-smoke-{Environment.ProcessId}.png");
        using var renderer = new RaylibRenderer(new RaylibOptions { Title = "smoke", Msaa = false });
        var loop = new FrameLoop(new ManualClock(), renderer, new ScriptedInput());
        loop.Scenes.Register("S", s =>
        {
            new Node("bg", s.Root) { Size = s.Root.Size }.Add(new Image { Color = Color.FromHex("#0B1D3A") });
            var card = new Node("card", s.Root) { Size = new Vector2(400, 200), LocalPosition = new Vector3(-300, 0, 0) };
            card.Add(new Image { Color = Color.FromHex("#102A4C"), CornerRadius = 12, Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -6)) });
            new Node("text", card) { Size = new Vector2(400, 60) }.Add(new Label { Text = "Won <#FFD35A>₹1,250</color> ’ok’", FontSize = 36, Bold = true });
            // a bar pointing +x, turned +90 degrees: it must point up on screen
            var arm = new Node("arm", s.Root) { Size = new Vector2(200, 20), Pivot = new Vector2(0, 0.5f), LocalPosition = new Vector3(300, 0, 0), LocalEuler = new Vector3(0, 0, 90) };
            arm.Add(new Image { Color = Color.FromHex("#E5484D") });
            var ring = new Node("ring", s.Root) { Size = new Vector2(120, 120), LocalPosition = new Vector3(0, -250, 0) };
            ring.Add(new Image { Shape = ShapeKind.Ring, RingThickness = 10, Color = Color.FromHex("#3DBA5F") }.SetRadialFill(0.5f));
            // y counts from the top row here, so blue is the upper half. The samples further down
            // would come out swapped if the texture were drawn upside down.
            var pic = Sprite.Generate(8, 8, (x, y) => y < 4 ? Color.FromHex("#2FA8E0") : Color.FromHex("#F7C531"));
            new Node("pic", s.Root) { Size = new Vector2(80, 80), LocalPosition = new Vector3(500, 250, 0) }.Add(new Image { Sprite = pic });
            new Node("die", s.Root) { Size = new Vector2(80, 80), LocalPosition = new Vector3(0, 250, 0) }
                .Add(new CustomDraw((ctx, n) => ctx.Die(Vector2.Zero, 70, new Vector3(-20, 25, 0), Color.White, Color.Black)));
        });
        loop.Scenes.LoadSceneNow("S");
        loop.Advance(3 / 60.0, 1 / 60.0);
        Assert.True(renderer.Screenshot(shot, out var err), err);
        try
        {
            var bytes = File.ReadAllBytes(shot);
            // Reads the size from the file's bytes, which checks the saved picture without going
            // through raylib's loader.
            Assert.True(Sprite.TryReadSize(bytes, out var w, out var h));
            Assert.Equal((1280, 800), (w, h));
            var img = Raylib.LoadImage(shot);
            try
            {
                // The card's centre is at pixel (340, 400). This point is 150 to the left and 70
                // below, still inside the 400x200 card but clear of the 60-high text box and the
                // rounded corners.
                var card = Raylib.GetImageColor(img, 640 - 300 - 150, 400 + 70);
                Assert.Equal((0x10, 0x2A, 0x4C), (card.R, card.G, card.B));
                var above = Raylib.GetImageColor(img, 940, 400 - 150); // the arm went up
                // Where the arm would lie if the rotation were ignored. Together with the sample
                // above, it tells a quarter turn upwards from no turn.
                var right = Raylib.GetImageColor(img, 940 + 150, 400);
                Assert.Equal((0xE5, 0x48, 0x4D), (above.R, above.G, above.B));
                Assert.NotEqual(0xE5, right.R);
                int gold = 0, white = 0;
                // Covers the card's full width and the 40 pixel rows around its middle, where the
                // label is drawn.
                for (int x = 640 - 300 - 200; x < 640 - 300 + 200; x++)
                    for (int y = 380; y < 420; y++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // The text colour #FFD35A is (255, 211, 90) and passes, while the card's
                        // dark blue fails both tests. The limits on blue keep a pixel from
                        // counting as gold and white at once. Counting pixels instead of probing
                        // one leaves room for differences in glyph shape.
                        if (c.R > 230 && c.G > 190 && c.B < 140) gold++;
                        if (c.R > 230 && c.G > 230 && c.B > 230) white++;
                    }
                Assert.True(gold > 50, $"gold text pixels: {gold}");
                // the picture keeps its top row at the top
                var picTop = Raylib.GetImageColor(img, 640 + 500, 400 - 250 - 20);
                // The picture is 80 pixels high around y 150, so 20 up and 20 down land in the
                // middle of each colour band.
                var picBottom = Raylib.GetImageColor(img, 640 + 500, 400 - 250 + 20);
                Assert.Equal((0x2F, 0xA8, 0xE0), (picTop.R, picTop.G, picTop.B));
                Assert.Equal((0xF7, 0xC5, 0x31), (picBottom.R, picBottom.G, picBottom.B));
                Assert.True(white > 50, $"white text pixels: {white}");
                // the radial fill of 0.5 from the top, clockwise: the right half of the ring is drawn, the left is not
                var ringRight = Raylib.GetImageColor(img, 640 + 55, 400 + 250);
                // The ring's outer radius is 60 and its thickness 10, so 55 is the middle of the
                // band. Both samples lie level with its centre, one on each side.
                var ringLeft = Raylib.GetImageColor(img, 640 - 55, 400 + 250);
                Assert.Equal(0xBA, ringRight.G);
                Assert.NotEqual(0xBA, ringLeft.G);
            }
            finally { Raylib.UnloadImage(img); }
            // a narrower window letterboxes: black bars above and below, design units still map to the content
            Raylib.SetWindowSize(960, 800);
            // The new scale and offset are read after a few frames have been drawn at the new
            // window size.
            loop.Advance(3 / 60.0, 1 / 60.0);
            // The smaller of 960/1280 = 0.75 and 800/800 = 1 wins. The content is then 600 pixels
            // high, which leaves 200 to share between two bars of 100.
            Assert.Equal(0.75f, renderer.Scale, 3);
            Assert.Equal(new Vector2(0, 100), renderer.Offset);
            // (480 - 0) / 0.75 = 640 and (400 - 100) / 0.75 = 400: the offset is taken off before
            // dividing by the scale.
            Assert.Equal(new Vector2(640, 400), renderer.WindowToDesign(new Vector2(480, 400)));
            Assert.True(renderer.Screenshot(shot, out err), err);
            var boxed = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((960, 800), (boxed.Width, boxed.Height));
                var bar = Raylib.GetImageColor(boxed, 480, 50);
                Assert.Equal((0, 0, 0), (bar.R, bar.G, bar.B));
                // Ten pixels below the edge of the upper bar, so the backdrop must begin right
                // where the bar ends.
                var bg = Raylib.GetImageColor(boxed, 480, 110);
                Assert.Equal((0x0B, 0x1D, 0x3A), (bg.R, bg.G, bg.B));
            }
            finally { Raylib.UnloadImage(boxed); }
            var font = renderer.FontFor(36, true, "₹");
            // Raylib gives the index of '?' for a character the font lacks, so a different index
            // proves that the rupee sign was loaded. The next line does the same for the curly
            // apostrophe.
            Assert.NotEqual(Raylib.GetGlyphIndex(font, '?'), Raylib.GetGlyphIndex(font, 0x20B9));
            Assert.NotEqual(Raylib.GetGlyphIndex(font, '?'), Raylib.GetGlyphIndex(font, 0x2019));
        }
        finally { File.Delete(shot); }
    }
    [DisplayFact]
    public void Textures_of_a_closed_scene_are_given_back_at_the_scene_change()
    {
        using var renderer = new RaylibRenderer(new RaylibOptions { Title = "textures", Msaa = false });
        var loop = new FrameLoop(new ManualClock(), renderer, new ScriptedInput());
        // Shared by both scenes and held by this local, so it must outlive the change that drops
        // the other twelve sprites.
        var kept = Sprite.Generate(4, 4, (_, _) => Color.White);
        loop.Scenes.Register("Table", s =>
        {
            new Node("kept", s.Root) { Size = new Vector2(20, 20) }.Add(new Image { Sprite = kept });
            for (int i = 0; i < 12; i++)
                new Node("pic" + i, s.Root) { Size = new Vector2(40, 40), LocalPosition = new Vector3(i * 50 - 300, 0, 0) }
                    .Add(new Image { Sprite = Sprite.Generate(64, 64, (_, _) => Color.FromHex("#2FA8E0")) });
        });
        loop.Scenes.Register("Lobby", s => new Node("kept", s.Root) { Size = new Vector2(20, 20) }.Add(new Image { Sprite = kept }));
        loop.Scenes.LoadSceneNow("Table");
        loop.Advance(2 / 60.0, 1 / 60.0);
        // Twelve separately generated pictures and the shared one make 13; equal content does not
        // make them share a texture.
        Assert.Equal(13, renderer.LoadedTextureCount);

        // at the scene change itself, not at some later collection
        loop.Scenes.SceneLoaded += _ => renderer.ReleaseTexturesOfDroppedSprites();
        loop.Scenes.LoadSceneNow("Lobby");
        // No frame is advanced between the load and this count, so the release must happen in the
        // SceneLoaded handler.
        Assert.Equal(1, renderer.LoadedTextureCount);
        // the sprite still shown keeps its texture and still draws
        loop.Advance(2 / 60.0, 1 / 60.0);
        Assert.NotNull(kept.RendererData);
    }

    /// <summary>
    /// A cached layer keeps its own picture, so a sprite drawn just into it needs no texture
    /// between takes. The test compares such a sprite with one drawn straight to the screen, first
    /// at rest and then after the layer is marked dirty.
    /// </summary>
    [DisplayFact]
    public void A_picture_drawn_only_into_a_cached_layer_gives_its_texture_back_and_is_decoded_again_for_a_new_take()
    {
        using var renderer = new RaylibRenderer(new RaylibOptions { Title = "layer textures", Msaa = false });
        var loop = new FrameLoop(new ManualClock(), renderer, new ScriptedInput());
        var inLayer = Sprite.Generate(8, 8, (_, _) => Color.FromHex("#E5484D"));
        var onScreen = Sprite.Generate(8, 8, (_, _) => Color.FromHex("#3DBA5F"));
        CachedLayer layer = null!;
        loop.Scenes.Register("S", s =>
        {
            var board = new Node("board", s.Root) { Size = new Vector2(200, 200), LocalPosition = new Vector3(-200, 0, 0) };
            layer = board.Add(new CachedLayer());
            new Node("pic", board) { Size = new Vector2(200, 200) }.Add(new Image { Sprite = inLayer });
            new Node("token", s.Root) { Size = new Vector2(200, 200), LocalPosition = new Vector3(200, 0, 0) }.Add(new Image { Sprite = onScreen });
        });
        loop.Scenes.LoadSceneNow("S");
        // screen pixels (window 1280x800 at scale 1): the board's centre at x 440, the token's at 840, y 400
        (byte, byte, byte) At(int x, int y)
        {
            // Copies the whole screen into memory for one pixel, so the image is unloaded in the
            // finally block even when reading it fails.
            var img = Raylib.LoadImageFromScreen();
            try { var c = Raylib.GetImageColor(img, x, y); return (c.R, c.G, c.B); }
            finally { Raylib.UnloadImage(img); }
        }
        loop.Advance(2 / 60.0, 1 / 60.0);
        Assert.Equal(2, renderer.LoadedTextureCount);
        var red = At(440, 400);
        Assert.Equal(((byte)0xE5, (byte)0x48, (byte)0x4D), red);

        // Four seconds without a new take, enough for the renderer to drop the layer's source
        // texture. The token is on screen all the while and keeps its own.
        loop.Advance(240 / 60.0, 1 / 60.0);
        Assert.Null(inLayer.RendererData);
        Assert.NotNull(onScreen.RendererData);
        Assert.Equal(1, renderer.LoadedTextureCount);
        // The board still shows red although its sprite has no texture, so the pixel must come
        // from the layer's stored picture.
        Assert.Equal(red, At(440, 400));

        int takes = layer.RenderCount;
        layer.MarkDirty();
        // A single frame has to load the sprite again and retake the layer; a take without the
        // texture would lose the red checked below.
        loop.Advance(1 / 60.0, 1 / 60.0);
        // Exactly one more: the dirty mark must be cleared by the take it causes.
        Assert.Equal(takes + 1, layer.RenderCount);
        Assert.Equal(red, At(440, 400));
        Assert.Equal(((byte)0x3D, (byte)0xBA, (byte)0x5F), At(840, 400));
    }
}
