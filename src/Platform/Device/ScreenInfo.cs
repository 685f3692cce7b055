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

    private float _reservedBottom, _reservedTop;

    /// <summary>
    /// The part of the screen the game's own canvases and controls lay out in, in pixels, y upward: the whole screen
    /// but for strips a platform overlay keeps for itself (the banner), as a phone's safe area leaves out its notch.
    /// </summary>
    public Rect safeArea
    {
        get
        {
            float bottom = _reservedBottom * height_, top = _reservedTop * height_;
            return new Rect(0, bottom, width_, MathF.Max(1f, height_ - bottom - top));
        }
    }

    /// <summary>Keeps strips along the bottom and top edges out of <see cref="safeArea"/>, as shares of the height.</summary>
    internal void Reserve(float bottomShare, float topShare) { _reservedBottom = bottomShare; _reservedTop = topShare; }
}
