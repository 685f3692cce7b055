using System.Runtime.InteropServices;

namespace FieldRun.Platform.Raylib;

/// <summary>
/// Sees mouse button presses that are let go again before the next poll (a touchpad tap arrives as a press and a
/// release together), which the window library's button state misses. On X11 it listens to the server's raw
/// button events on a connection of its own; elsewhere, or when the server lacks the input extension, it
/// reports nothing and the window reads the button state alone.
/// </summary>
internal sealed class QuickClickWatcher : IDisposable
{
    private IntPtr _display;
    private readonly int _opcode;
    private readonly bool[] _pressed = new bool[3], _released = new bool[3];

    private QuickClickWatcher(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>A watcher, or null when this system offers no way to see quick clicks.</summary>
    public static QuickClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!X.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || X.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(display);
                return null;
            }
            // Raw events go to the root window whatever has the focus; the window checks focus itself.
            var mask = new byte[3];
            mask[X.RawButtonPress >> 3] |= (byte)(1 << (X.RawButtonPress & 7));
            mask[X.RawButtonRelease >> 3] |= (byte)(1 << (X.RawButtonRelease & 7));
            unsafe
            {
                fixed (byte* m = mask)
                {
                    var em = new X.XIEventMask { deviceid = X.AllMasterDevices, mask_len = mask.Length, mask = (IntPtr)m };
                    X.XISelectEvents(display, X.XDefaultRootWindow(display), ref em, 1);
                }
            }
            X.XFlush(display);
            return new QuickClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call: per button (0 left, 1 right, 2 middle), pressed and released.</summary>
    public unsafe void Poll()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        if (_display == IntPtr.Zero) return;
        byte* p = stackalloc byte[192]; // an XEvent, on the stack: polled every frame
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, (IntPtr)p);
            // A generic event cookie: type at 0, extension at 32, evtype at 36.
            if (*(int*)p != X.GenericEvent || *(int*)(p + 32) != _opcode) continue;
            int evtype = *(int*)(p + 36);
            if (evtype != X.RawButtonPress && evtype != X.RawButtonRelease) continue;
            if (!X.XGetEventData(_display, (IntPtr)p)) continue;
            try
            {
                var data = *(IntPtr*)(p + 48);
                int detail = *(int*)((byte*)data + 56); // XIRawEvent.detail: the button number
                int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b < 0) continue;
                if (evtype == X.RawButtonPress) _pressed[b] = true;
                else _released[b] = true;
            }
            finally { X.XFreeEventData(_display, (IntPtr)p); }
        }
    }

    public bool Pressed(int button) => _pressed[button];
    public bool Released(int button) => _released[button];

    public void Dispose()
    {
        if (_display != IntPtr.Zero) X.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    private static class X
    {
        public const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

        [StructLayout(LayoutKind.Sequential)]
        public struct XIEventMask { public int deviceid; public int mask_len; public IntPtr mask; }

        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport("libX11.so.6")] public static extern int XPending(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport("libX11.so.6")] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
    }
}
