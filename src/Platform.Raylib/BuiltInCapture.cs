namespace FieldRun.Platform.Raylib;

/// <summary>
/// raylib saves a screenshot of its own on every F12 (compiled into the native library, no switch to turn it
/// off) into the folder the window was opened from, whatever that is: the player's home, a repository. The game's
/// F12 already writes its own, safely, into the data folder, so the window is opened from an empty private folder
/// that is removed right after: raylib's copy has nowhere to go, and its lines about that are dropped.
/// </summary>
internal static class BuiltInCapture
{
    private static string? _nowhere;

    /// <summary>True for raylib's log lines about its own screenshot, which went nowhere on purpose.</summary>
    public static bool IsAbout(string line) => _nowhere is { } n && line.Contains(n, StringComparison.Ordinal);

    /// <summary>Runs <paramref name="open"/> (the window's opening) from a throw-away folder, then goes back.</summary>
    public static void OpenFromNowhere(Action open)
    {
        string? back = null, nowhere = null;
        try
        {
            back = Directory.GetCurrentDirectory();
            nowhere = Directory.CreateTempSubdirectory("fieldrun-").FullName;
            Directory.SetCurrentDirectory(nowhere);
            _nowhere = nowhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A working folder that is gone or a temporary folder that cannot be written: open where we are.
            Remove(nowhere);
            back = nowhere = _nowhere = null;
        }
        try { open(); }
        finally
        {
            if (back != null)
            {
                try { Directory.SetCurrentDirectory(back); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                Remove(nowhere);
            }
        }
    }

    private static void Remove(string? dir)
    {
        if (dir == null) return;
        try { Directory.Delete(dir); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
