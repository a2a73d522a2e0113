using System.Numerics;
using System.Runtime.InteropServices;
using Halvora.Engine;
using Raylib_cs;
using Image = Halvora.Engine.Image;

namespace Halvora.Engine.Tests;

/// <summary>Real X input into a real window: presses the window library would lose between two polls still arrive.</summary>
[Collection("Window")]
public class WindowInputTests
{
    /// <summary>
    /// An X server of the test's own: on the display the whole test run shares, another project's window may lie
    /// over this one and take the pointer. The process's DISPLAY points at it while it lives.
    /// </summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly System.Diagnostics.Process _server;
        private readonly string? _shared = Environment.GetEnvironmentVariable("DISPLAY");

        public OwnDisplay()
        {
            _server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x800x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            })!;
            var number = _server.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result, out var n))
            {
                Dispose();
                throw new InvalidOperationException("Xvfb did not say its display number");
            }
            Use(":" + n);
        }

        // Xlib and GLFW read the process's own environment, not .NET's copy of it
        private static void Use(string? display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            if (display == null) unsetenv("DISPLAY"); else setenv("DISPLAY", display, 1);
        }

        public void Dispose()
        {
            Use(_shared);
            try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
            _server.Dispose();
        }

        [DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);
        [DllImport("libc")] private static extern int unsetenv(string name);
    }

    /// <summary>Fake input through the X server's XTEST extension, as a device would send it.</summary>
    private sealed class FakeX : IDisposable
    {
        private readonly nint _d = XOpenDisplay(0);
        public void MoveTo(int x, int y) { XTestFakeMotionEvent(_d, -1, x, y, 0); XSync(_d, 0); }
        public void Button(bool press) { XTestFakeButtonEvent(_d, 1, press ? 1 : 0, 0); XSync(_d, 0); }
        public void Click() { XTestFakeButtonEvent(_d, 1, 1, 0); XTestFakeButtonEvent(_d, 1, 0, 0); XSync(_d, 0); }
        public void Tap(uint keysym)
        {
            var code = XKeysymToKeycode(_d, keysym);
            XTestFakeKeyEvent(_d, code, 1, 0); XTestFakeKeyEvent(_d, code, 0, 0); XSync(_d, 0);
        }
        public void Dispose() => XCloseDisplay(_d);

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint d);
        [DllImport("libX11.so.6")] private static extern int XSync(nint d, int discard);
        [DllImport("libX11.so.6")] private static extern uint XKeysymToKeycode(nint d, nuint keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint d, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint d, uint button, int press, nuint delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint d, uint keycode, int press, nuint delay);
    }

    private sealed class SpaceCounter : Component
    {
        public int Downs;
        protected internal override void Update() { if (Input.GetKeyDown(Key.Space)) Downs++; }
    }

    [DisplayFact]
    public void Clicks_and_key_taps_whose_press_and_release_come_between_two_frames_are_kept()
    {
        using var display = new OwnDisplay();
        using var window = new RaylibRenderer(new RaylibOptions { Title = "clicks", Msaa = false, Resizable = false });
        var loop = new FrameLoop(new ManualClock(), window, new RaylibInput(window));
        int clicks = 0;
        SpaceCounter keys = null!;
        loop.Scenes.Register("S", s =>
        {
            var roll = new Node("Roll", s.Root) { Size = new Vector2(300, 200) };
            roll.Add<Image>();
            roll.Add<Button>().OnClick += () => clicks++;
            keys = new Node("Keys", s.Root).Add<SpaceCounter>();
        });
        loop.Scenes.LoadSceneNow("S");
        loop.Frames(3);
        using var x = new FakeX();
        var at = Raylib.GetWindowPosition();
        // the X server delivers the fake input at its own pace: frames run until the count is reached (or a
        // deadline passes), then a while longer to show nothing is counted twice
        void Settle(Func<int> count, int expected)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (count() < expected && DateTime.UtcNow < until) { loop.Frames(1); Thread.Sleep(2); }
            var quiet = DateTime.UtcNow.AddMilliseconds(300);
            while (DateTime.UtcNow < quiet) { loop.Frames(1); Thread.Sleep(2); }
            Assert.Equal(expected, count());
        }
        // the button is in the middle of the 1280x800 window
        x.MoveTo((int)at.X + 640, (int)at.Y + 400);
        var inside = DateTime.UtcNow.AddSeconds(10);
        while (!Raylib.IsCursorOnScreen() && DateTime.UtcNow < inside) { loop.Frames(1); Thread.Sleep(2); }
        Assert.True(Raylib.IsCursorOnScreen(), "the pointer did not reach the window");
        Assert.True(window.Events.CountsServerPresses, "XInput2 raw events are not available on this display");

        x.Click();
        Settle(() => clicks, 1);

        // a slow click, press and release in different frames, is one click as well
        x.Button(true);
        loop.Frames(2);
        Thread.Sleep(50);
        loop.Frames(2);
        x.Button(false);
        Settle(() => clicks, 2);

        // two quick clicks during one long frame: two clicks
        x.Click();
        x.Click();
        Settle(() => clicks, 4);

        x.Tap(0x20); // XK_space
        Settle(() => keys.Downs, 1);
    }
}
