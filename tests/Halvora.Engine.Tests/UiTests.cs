using System.Numerics;
using Halvora.Engine;

namespace Halvora.Engine.Tests;

public class UiTests
{
    [Fact]
    public void Clicks_go_to_the_topmost_interactable_control_and_overlays_block()
    {
        var t = new TestLoop();
        int back = 0, front = 0;
        var b1 = new Node("back", t.Scene) { Size = new Vector2(200, 100) };
        b1.Add<Image>();
        b1.Add<Button>().OnClick += () => back++;
        var b2 = new Node("front", t.Scene) { Size = new Vector2(100, 50) };
        var label = new Node("label", b2) { Size = new Vector2(100, 50) };
        label.Add(new Label { Text = "ok" });
        b2.Add<Image>();
        var btn2 = b2.Add<Button>();
        btn2.OnClick += () => front++;

        t.Input.ClickNode(b2);
        t.Loop.Frames(1);
        Assert.Equal((0, 1), (back, front));

        t.Input.ClickAt(new Vector2(640 - 90, 400)); // only the back button is there
        t.Loop.Frames(1);
        Assert.Equal((1, 1), (back, front));

        btn2.Interactable = false; // swallows the click, does not pass it down
        t.Input.ClickNode(b2);
        t.Loop.Frames(1);
        Assert.Equal((1, 1), (back, front));
        btn2.Interactable = true;

        var dim = new Node("dim", t.Scene) { Size = t.Loop.DesignSize };
        var dimImage = dim.Add(new Image { Color = new Color(0, 0, 0, 0.6f) });
        t.Input.ClickNode(b2);
        t.Loop.Frames(1);
        Assert.Equal((1, 1), (back, front));

        dimImage.RaycastTarget = false;
        t.Input.ClickNode(b2);
        t.Loop.Frames(1);
        Assert.Equal((1, 2), (back, front));

        b2.Add(new Group { Interactable = false });
        t.Input.ClickNode(b2);
        t.Loop.Frames(1);
        Assert.Equal((1, 2), (back, front));
        b2.Get<Group>()!.BlocksRaycasts = false; // now the click falls through to the back button
        t.Input.ClickNode(b2);
        t.Loop.Frames(1);
        Assert.Equal((2, 2), (back, front));
    }

    private sealed class Token : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    [Fact]
    public void Any_click_handler_can_be_hit_and_draw_order_decides()
    {
        var t = new TestLoop();
        var low = new Node("low", t.Scene) { Size = new Vector2(40, 40), DrawOrder = 5 };
        var lowToken = low.Add<Token>();
        var high = new Node("high", t.Scene) { Size = new Vector2(40, 40) };
        var highToken = high.Add<Token>();
        t.Input.ClickAt(new Vector2(640, 400));
        t.Loop.Frames(1);
        Assert.Equal((1, 0), (lowToken.Clicks, highToken.Clicks));
        high.SetActive(false);
        low.SetActive(false);
        t.Input.ClickAt(new Vector2(640, 400));
        t.Loop.Frames(1);
        Assert.Equal((1, 0), (lowToken.Clicks, highToken.Clicks));
    }

    [Fact]
    public void Toggle_slider_and_back_key()
    {
        var t = new TestLoop();
        var tn = new Node("toggle", t.Scene) { Size = new Vector2(50, 50), LocalPosition = new Vector3(-300, 0, 0) };
        var mark = new Node("mark", tn);
        var toggle = tn.Add(new Toggle { Checkmark = mark });
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        t.Loop.Frames(1);
        Assert.False(mark.ActiveSelf);
        t.Input.ClickNode(tn);
        t.Loop.Frames(1);
        Assert.True(toggle.IsOn);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(new[] { true }, seen);

        var sn = new Node("slider", t.Scene) { Size = new Vector2(200, 20) };
        var slider = sn.Add(new Slider { Min = 0, Max = 10 });
        float last = -1;
        slider.OnValueChanged += v => last = v;
        t.Input.PointerDown(new Vector2(640 - 50, 400));
        t.Input.MoveTo(new Vector2(640 + 50, 400));
        t.Loop.Frames(1);
        Assert.Equal(2.5f, last, 3);
        t.Loop.Frames(1);
        Assert.Equal(7.5f, slider.Value, 3);
        t.Input.PointerUp(new Vector2(640 + 50, 400));
        t.Loop.Frames(1);

        bool backSeen = false;
        tn.Add(new KeyWatch(i => backSeen |= i.BackPressed));
        t.Input.Press(Key.Escape);
        t.Loop.Frames(2);
        Assert.True(backSeen);
    }

    private sealed class KeyWatch(Action<Input> a) : Component
    {
        protected internal override void Update() => a(Input);
    }

    [Theory]
    [InlineData("plain", new[] { "plain|" })]
    [InlineData("a <#FF0000>red</color> b", new[] { "a |", "red|#FF0000FF", " b|" })]
    [InlineData("<#00FF0080>half <#0000FF>blue</color> back</color>", new[] { "half |#00FF0080", "blue|#0000FFFF", " back|#00FF0080" })]
    [InlineData("<color=#FFD35A>₹50</color>", new[] { "₹50|#FFD35AFF" })]
    [InlineData("not <#XYZ> a tag </color>", new[] { "not <#XYZ> a tag |" })]
    [InlineData("1 < 2 > 0", new[] { "1 < 2 > 0|" })]
    public void Colour_tags_become_runs(string text, string[] expected)
    {
        var runs = Label.ParseRuns(text).Select(r => $"{r.Text}|{r.Color?.ToHex()}").ToArray();
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Horizontal_layout_centres_active_children()
    {
        var t = new TestLoop();
        var row = t.Add("row");
        var layout = row.Add(new HorizontalLayout { Spacing = 10 });
        var kids = Enumerable.Range(0, 3).Select(i => new Node($"k{i}", row) { Size = new Vector2(20, 20) }).ToArray();
        layout.Rebuild();
        Assert.Equal(new[] { -30f, 0f, 30f }, kids.Select(k => k.LocalPosition.X));
        kids[1].SetActive(false);
        t.Loop.Frames(1);
        Assert.Equal(new[] { -15f, 15f }, new[] { kids[0].LocalPosition.X, kids[2].LocalPosition.X });
    }

    [Fact]
    public void Sprites_accept_pictures_and_reject_other_bytes()
    {
        var png = TestImages.Png(3, 2);
        var s = Sprite.FromImageBytes(png, "p.png");
        Assert.Equal((3, 2), (s.Width, s.Height));
        Assert.Throws<FormatException>(() => Sprite.FromImageBytes("<html>not found</html>"u8.ToArray()));
        Assert.Throws<FormatException>(() => Sprite.FromImageBytes(png[..20]));
        var g = Sprite.Generate(4, 4, (x, y) => new Color(x / 3f, y / 3f, 0));
        Assert.Equal(64, g.Pixels!.Length);
    }
}

internal static class TestImages
{
    /// <summary>A real PNG (zlib-stored pixels) of a given size.</summary>
    public static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            var crc = BitConverter.GetBytes(System.IO.Hashing.Crc32Compat.Compute(td)); Array.Reverse(crc); ms.Write(crc);
        }
        var ihdr = new byte[13];
        ihdr[3] = (byte)w; ihdr[7] = (byte)h; ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++) { raw.WriteByte(0); for (int x = 0; x < w * 4; x++) raw.WriteByte(200); }
        var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }
}
