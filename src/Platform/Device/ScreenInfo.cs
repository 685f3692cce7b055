namespace FieldRun.Platform;

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight, AutoRotation }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Screen size in pixels, orientation, sleep timeout and full screen.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { width_ = width; height_ = height; }
    private int width_, height_;
    public int width => width_;
    public int height => height_;
    public ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    /// <summary>Borderless full screen on the desktop; the backend applies changes.</summary>
    public bool fullScreen { get; set; }
    /// <summary>Written by the window backend when the window is resized.</summary>
    public void Resize(int w, int h) { width_ = w; height_ = h; }
}
