using System.Runtime.InteropServices;

namespace FieldRun.Platform.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is handed it: raylib carries on
/// into its GL set-up when the window library cannot reach the display, and the process dies there.
/// </summary>
internal static class XDisplayProbe
{
    private static bool _answered;

    /// <summary>
    /// Why the display cannot be reached, or null when it answers (or this is not X, or Xlib is not there to ask).
    /// Asked until it has answered once: the probe's connection comes before any of the window library's.
    /// </summary>
    public static string? Problem()
    {
        if (_answered || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display) return null;
        try
        {
            // Opened and closed again before the window library sets Xlib up for threads: a closed connection is
            // no part of that.
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return $"The display \"{display}\" does not answer (no X server there, or not allowed): run with --headless, or under xvfb-run -a";
            XCloseDisplay(connection);
            _answered = true;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib here: the window library finds its own way
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
