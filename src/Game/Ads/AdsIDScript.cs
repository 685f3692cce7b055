using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>
/// The game's fixed settings: level count, store and social links, ad and analytics ids. The values are
/// class-wide and fixed for the app's lifetime; the component itself does nothing.
/// </summary>
public sealed class AdsIDScript : Component
{
    /// <summary>The last level: no next button after it, and skipping stops unlocking there.</summary>
    public static int totalLevel => LevelLayouts.Count;
    public static readonly string CurrentGamebundleId = "com.greenfurrowgames.fieldrun";
    /// <summary>The video service's game id of the store listing (the wrapper uses its own).</summary>
    public static readonly string VideoAdsGameID = "3174052";
    public static readonly string BannerAdUnitID = "ca-app-pub-4839201756320148/6203918475";
    public static readonly string InterstitialAdUnitID = "ca-app-pub-4839201756320148/1975034862";
    public static readonly string RewardZoneAppID = "";
    public static readonly string RewardZoneID = "";
    public static readonly string googleAnalyticsPropetyID = "UA-73920581-01";
    public static readonly string googleAnalyticsBundleID = CurrentGamebundleId;
    public static readonly string googleAnalyticsAppName = "";
    public static readonly string googleAnalyticsAppVersion = "1.0";
    /// <summary>Where analytics hits go (scheme and host; hits go under "/collect").</summary>
    public static readonly string googleAnalyticsEndpoint = "https://www.google-analytics.com";
    public static readonly string RateUSLink = "https://play.google.com/store/apps/details?id=" + CurrentGamebundleId;
    public static readonly string MoreApps = "https://play.google.com/store/apps/developer?id=Green+Furrow+Games";
    public static readonly string faceBookLink = "https://www.facebook.com/greenfurrowgames";
}
