using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>The one live video-ad wrapper. (Being built.)</summary>
public sealed class VideoAds : Component
{
    private static readonly EngineLocal<VideoAds> Live = new();
    public static VideoAds? instance { get => Live.Value; set => Live.Value = value; }

    /// <summary>Shows a video of the zone (empty: the default placement) when one is ready.</summary>
    public void ShowAd(string zone) { }
}
