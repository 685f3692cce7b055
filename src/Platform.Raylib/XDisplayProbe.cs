using System.Runtime.InteropServices;

namespace FieldRun.Platform.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is handed it: raylib carries on
/// into its GL set-up when the window library cannot reach the display, and the process dies there.
/// </summary>
internal static class XDisplayProbe
{
    /// <summary>Why the display cannot be reached, or null when it answers (or Xlib is not there to ask).</summary>
    public static string? Problem(string display)
    {
        try
        {
            // The window library and the quick-click watcher use Xlib from more than one thread.
            XInitThreads();
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return $"The display \"{display}\" does not answer (no X server there, or not allowed): run with --headless, or under xvfb-run -a";
            // Closing is a round trip the launch need not wait for.
            Task.Run(() => XCloseDisplay(connection));
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib here: the window library finds its own way
        }
    }

    [DllImport("libX11.so.6")] private static extern int XInitThreads();
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
