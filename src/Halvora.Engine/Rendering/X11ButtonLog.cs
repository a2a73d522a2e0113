using System.Runtime.InteropServices;

namespace Halvora.Engine;

/// <summary>
/// Counts presses of the primary pointer button as the X server itself sees them, from XInput2 raw events on a
/// connection of its own (raw events go to every client that asks, beside the window's normal events, and take
/// nothing from them). The window library only compares button states from one poll to the next, so a press
/// and its release that arrive together vanish from it; this count shows they happened.
/// Raw events carry no window: the caller counts only those that come while the pointer is over its window.
/// Main thread only. <see cref="TryOpen"/> gives null where X or XInput 2.2 is missing (Wayland without X, an
/// old server): the window's own states are then all there is.
/// </summary>
internal sealed unsafe class X11ButtonLog : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;
    private readonly byte[] _logical = new byte[256]; // physical button -> logical button (left-handed mappings)

    private X11ButtonLog(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        for (int i = 0; i < _logical.Length; i++) _logical[i] = (byte)i;
        fixed (byte* map = new byte[255])
        {
            int n = XGetPointerMapping(display, map, 255);
            for (int i = 0; i < n; i++) _logical[i + 1] = map[i];
        }
    }

    /// <summary>Presses of the logical primary button counted so far (only those <see cref="Drain"/> was told to keep).</summary>
    public long Presses { get; private set; }

    public static X11ButtonLog? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) { XCloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2)) { XCloseDisplay(display); return null; }
            var bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonLog(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Reads every raw press that has arrived; counts it when <paramref name="count"/> (the pointer is over the window).</summary>
    public void Drain(bool count)
    {
        if (_display == 0) return;
        var ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode || cookie->evtype != XIRawButtonPress) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                int detail = *(int*)((byte*)cookie->data + RawDetailOffset);
                if (count && detail is > 0 and < 256 && _logical[detail] == 1) Presses++;
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    // XEvent is a union of 24 longs; XIRawEvent's detail follows type, serial, send_event, display, extension,
    // evtype, time, deviceid and sourceid
    private const int EventSize = 24 * 8;
    private const int RawDetailOffset = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibX11)] private static extern int XGetPointerMapping(nint display, byte* map, int count);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
