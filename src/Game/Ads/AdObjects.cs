using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>Places the ad and analytics services that live for the whole run. Safe to call from every menu scene.</summary>
public static class AdObjects
{
    public const string ServicesName = "Ad Services";
    public const string BannerName = "Banner";

    /// <summary>The video-ad wrapper, the analytics tracker and the zone-video manager, unless they are already kept.</summary>
    public static void AddServices(Scene scene)
    {
        if (IsKept(scene, ServicesName)) return;
        var root = scene.Create(ServicesName);
        scene.Create("VideoAds", root).AddComponent<VideoAds>();
        scene.Create("GoogleAnalytics", root).AddComponent<GoogleAnalytics>();
        scene.Create("RewardZoneManager", root).AddComponent<RewardZoneManager>();
    }

    /// <summary>The bottom banner, put up once for the whole run.</summary>
    public static void AddBanner(Scene scene)
    {
        if (IsKept(scene, BannerName)) return;
        scene.Create(BannerName).AddComponent<BannerCaller>();
    }

    private static bool IsKept(Scene scene, string name) =>
        scene.Engine.Scenes.KeptScene.Roots.Any(r => r.Name == name && !r.IsDestroyed);

    public static readonly string[] StartKinds = { "interstitial", "video", "rewarded", "banner" };

    /// <summary>
    /// Shows an ad of the kind at once (to look at it): interstitial, video, rewarded or banner. A full-screen one
    /// stays until it is closed from its own button, and the app stays paused under it.
    /// </summary>
    public static bool ShowAtStart(Engine engine, string kind)
    {
        var ads = engine.Ads;
        ads.Settings.VideoWaitsForClose = true;
        ads.Initialize();
        switch (kind)
        {
            case "interstitial": ads.ShowInterstitial(); break;
            case "video":
                if (!ads.Video.IsInitialized) ads.Video.Initialize("3174066", false);
                ads.Video.Show(null, null);
                break;
            case "rewarded": ads.ShowRewardedVideo((_, _) => { }); break;
            case "banner": ads.ShowBanner(); break;
            default: return false;
        }
        return true;
    }
}
