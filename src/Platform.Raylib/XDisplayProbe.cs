using System.Runtime.InteropServices;

namespace FieldRun.Platform.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is handed it: raylib carries on
/// into its GL set-up when the window library cannot reach the display, and the process dies there.
/// </summary>
internal static class XDisplayProbe
{
    private static bool _answered;
    private static IntPtr _held;

    /// <summary>
    /// Why the display cannot be reached, or null when it answers (or this is not X, or Xlib is not there to ask).
    /// Asked until it has answered once: the probe's connection comes before any of the window library's.
    /// </summary>
    public static string? Problem()
    {
        if (_answered || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display) return null;
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return $"The display \"{display}\" does not answer (no X server there, or not allowed): run with --headless, or under xvfb-run -a";
            // Held until the window library has a connection of its own (see Release).
            _held = connection;
            _answered = true;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib here: the window library finds its own way
        }
    }

    /// <summary>
    /// Closes the probe's connection; called once the window has opened (or failed to). An X server that was started
    /// for the game alone (xvfb-run) starts itself over when its last client goes, and a window asked for meanwhile
    /// waits that out: up to a tenth of a second of the launch. The connection is only ever touched from the window's
    /// thread, so it needs none of the locks the window library sets Xlib up with.
    /// </summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
