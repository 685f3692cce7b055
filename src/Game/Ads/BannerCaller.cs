using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>Puts the bottom banner up once; it stays for the whole run. Belongs in a scene entered once.</summary>
public sealed class BannerCaller : Component
{
    protected override void Start()
    {
        Scenes.KeepAcrossLoads(GameObject);
        var ads = Engine.Ads;
        ads.Initialize();
        if (ads.IsBannerAvailable) ads.ShowBanner(BannerPosition.Bottom, BannerType.SmartBanner);
    }
}
