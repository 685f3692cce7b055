namespace FieldRun.Platform;

/// <summary>Settings of a windowed run.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "FieldRun";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Quit after this many frames (null: run until closed).</summary>
    public int? Frames { get; set; }
    /// <summary>Save the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Called once per frame before the engine steps (the game's autopilot, say).</summary>
    public Action<Engine>? BeforeFrame { get; set; }
}

/// <summary>Runs an engine in a real window with Raylib: input, drawing, sound, screenshots.</summary>
public static class WindowHost
{
    public static int Run(Engine engine, WindowOptions options)
    {
        engine.Log.Write("The window backend is not built yet; run with --headless");
        return 1;
    }
}
