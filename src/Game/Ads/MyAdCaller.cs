using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>A try-out screen for the mediation package: a banner, and buttons for an interstitial and a rewarded video.</summary>
public sealed class MyAdCaller : Component
{
    protected override void Start()
    {
        var ads = Engine.Ads;
        ads.Initialize();
        if (ads.IsBannerAvailable) ads.ShowBanner(BannerPosition.Bottom, BannerType.SmartBanner);
    }

    public void NextScene() => Scenes.LoadScene(1);

    public void ShowIntersitial()
    {
        if (Engine.Ads.IsInterstitialAvailable) Engine.Ads.ShowInterstitial(InterstitialClosed);
    }

    public void ShowRewarded()
    {
        if (Engine.Ads.IsRewardedVideoAvailable) Engine.Ads.ShowRewardedVideo(CompleteMethod);
    }

    public void InterstitialClosed(string advertiser) =>
        Debug("Interstitial closed from: " + advertiser + " -> Resume Game ");

    // Only a try-out: nothing is paid.
    public void CompleteMethod(bool completed, string advertiser) =>
        Debug("Closed rewarded from: " + advertiser + " -> Completed " + completed);

    private void Debug(string line)
    {
        if (!Engine.Ads.IsDebug) return;
        Log.Diagnostic(line);
        Engine.Ads.DebugWrite(line);
    }
}
