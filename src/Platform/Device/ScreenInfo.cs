namespace FieldRun.Platform;

/// <summary>Which way the screen is held; the desktop window never turns, the game only reads it back.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright.</summary>
    Portrait,
    /// <summary>On its side, turned to the left (the game's own).</summary>
    LandscapeLeft,
    /// <summary>On its side, turned to the right.</summary>
    LandscapeRight,
    /// <summary>Following the device.</summary>
    AutoRotation,
}

/// <summary>Special values of <see cref="ScreenInfo.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The device's own setting (the default).</summary>
    public const int SystemSetting = -2;
}

/// <summary>Screen size in pixels, orientation, sleep timeout and full screen.</summary>
public sealed class ScreenInfo
{
    /// <summary>A screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public ScreenInfo(int width, int height) { width_ = width; height_ = height; }
    private int width_, height_;
    /// <summary>Width in pixels.</summary>
    public int width => width_;
    /// <summary>Height in pixels.</summary>
    public int height => height_;
    /// <summary>Which way the screen is held; the game asks for landscape. Default LandscapeLeft.</summary>
    public ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    /// <summary>Seconds before the screen dims, or a <see cref="SleepTimeout"/> value; kept for the game to read, the
    /// desktop never dims a game window. Default <see cref="SleepTimeout.SystemSetting"/>.</summary>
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
