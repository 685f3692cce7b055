using System.Runtime.InteropServices;

namespace FieldRun.Game;

/// <summary>
/// The Windows build is a window program, so no console opens beside the game. Started from a console, it
/// writes its terminal output (--help, --version, refusals, --print-prefs) into that console all the same.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    /// <summary>Joins the console of the process that started the game, unless the output already goes somewhere (a pipe or a file).</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (GetStdHandle(StdOutput) != 0 || GetStdHandle(StdError) != 0) return;
            AttachConsole(AttachParentProcess); // started from Explorer there is none, and the log is the place
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int handle);
}
