/*
 * Checks each ad component on its own in tiny scenes, with the ad service told which kinds of ad
 * are loaded. A test starts the host, calls a component or clicks an ad's button, then reads
 * prefs, log lines and the ad on screen. The reward depends on shared prefs: freeCashAds arms
 * FreeCashAdds, and a finished zone video pays into TotalEarning and disarms it. Other tests cover
 * what survives a scene load and the form of the settings record.
 */
using System.Text.RegularExpressions;
using FieldRun.Game.Ads;
using FieldRun.Game.Flow;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class AdsPlacementTests
{
    /// <summary>
    /// The ad settings are changed before the scene starts, so components already find them in
    /// place when they first run. Scene B is empty, so whatever is found there after a load was
    /// carried over from A.
    /// </summary>
    private static HeadlessHost Started(Action<Scene> build, Action<AdSettings>? ads = null)
    {
        // The cast picks the overload that takes an endpoint; a bare null would fit the settings
        // overload too. Null keeps analytics off.
        var h = AdsFixture.Host((string?)null, ("A", build), ("B", _ => { }));
        ads?.Invoke(h.Engine.Ads.Settings);
        h.Start("A");
        h.Step();
        return h;
    }

    /// <summary>
    /// Only 0 and 1 flip and arm the reward. Other values, here 2 and -1, stay as they are and
    /// FreeCashAdds is not even created.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(-1, -1, 0)]
    public void FreeCashAds_flips_freeCash_and_arms_the_reward(int before, int after, int armed)
    {
        using var h = Started(_ => { });
        // For 0 the key is left out, so that row also covers a missing freeCash being read as 0.
        if (before != 0) h.Prefs.SetInt("freeCash", before);
        AddControllerScript.freeCashAds();
        Assert.Equal(after, h.Prefs.GetInt("freeCash"));
        Assert.Equal(armed, h.Prefs.GetInt("FreeCashAdds"));
        Assert.Equal(before != 0 || armed == 1, h.Prefs.HasKey("freeCash"));
        Assert.Equal(armed == 1, h.Prefs.HasKey("FreeCashAdds"));
    }

    private static void WithManager(Scene s)
    {
        s.Create("RewardZoneManager").AddComponent<RewardZoneManager>();
        var music = s.Create("Music");
        // The clip is long and loops, so the music falls silent in the test only when something
        // stops it.
        music.AddComponent<AudioSource>(a => { a.clip = new AudioClip("tune", new float[22050 * 60]); a.loop = true; a.playOnAwake = true; });
    }

    [Fact]
    public void A_finished_zone_video_pays_the_armed_free_cash_once()
    {
        using var h = Started(WithManager, s => s.ZoneVideosReady = true);
        var manager = h.Component<RewardZoneManager>()!;
        var music = h.Require("Music").GetComponent<AudioSource>()!;
        h.Prefs.SetInt("TotalEarning", 250);
        h.Prefs.SetInt("FreeCashAdds", 1);

        manager.ShowZone("VideoZone1"); // its id is empty: not a zone the service plays
        Assert.False(h.Engine.Ads.IsShowing);

        manager.ShowZone("V4VCZone1");
        Assert.Equal("On Video Started", h.LogLines[^1]);
        Assert.False(music.isPlaying);
        // Runs just past the video's length so that it finishes by itself, unlike the skip further
        // down.
        h.StepSeconds(h.Engine.Ads.Settings.VideoSeconds + 0.1f);
        // 250 plus the free cash of 100. The 10 credits of the zone are counted apart, in
        // regularCurrency.
        Assert.Equal(350, h.Prefs.GetInt("TotalEarning"));
        Assert.Equal(0, h.Prefs.GetInt("FreeCashAdds"));
        Assert.Contains("V4VC SUCCESS: name = credits, amount = 10", h.LogLines);
        Assert.Equal("On Video Finished, and Ad was shown: True", h.LogLines[^1]);
        Assert.Equal(10, manager.regularCurrency);
        Assert.True(music.isPlaying);

        // The zone is found in lower case as well as in mixed case.
        manager.ShowZone("v4vczone1");
        h.Engine.Ads.SkipNow();
        Assert.Equal(350, h.Prefs.GetInt("TotalEarning"));
        Assert.Equal("V4VC FAILED!", h.LogLines[^2]);
        // FreeCashAdds is already 0 here, so an unchanged TotalEarning alone would say little; the
        // unchanged credits show that a skipped video earns nothing.
        Assert.Equal(10, manager.regularCurrency);
    }

    [Fact]
    public void The_zone_manager_is_kept_configures_its_zones_and_pays_without_music_too()
    {
        using var h = Started(s => s.Create("RewardZoneManager").AddComponent<RewardZoneManager>(), s => s.ZoneVideosReady = true);
        var manager = h.Component<RewardZoneManager>()!;
        // Keys are stored in lower case, which is why ShowZone accepts either spelling.
        Assert.Equal(new[] { "videozone1", "videozone2", "v4vczone1" }, manager.zones.Keys);
        Assert.Equal(RewardZoneType.V4VC, manager.zones["v4vczone1"].zoneType);
        Assert.Equal(24, manager.zones["v4vczone1"].zoneId.Length);
        var zones = h.Engine.Ads.Zones;
        Assert.Equal(("1.0", ""), (zones.Version, zones.AppId));
        // All three zones are in the manager's own table, but only the one with an id is handed to
        // the service.
        Assert.Equal(new[] { RewardZoneManager.V4VCZoneId }, zones.Zones);

        // The manager must live on in the empty scene and still pay. There is no Music object at
        // all, so resuming the music has to cope with finding none.
        h.Engine.Scenes.LoadScene("B");
        h.Step();
        h.Prefs.SetInt("FreeCashAdds", 1);
        manager.ShowZone("V4VCZone1");
        h.Engine.Ads.FinishNow();
        Assert.Equal(100, h.Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void MyAdCaller_shows_nothing_when_nothing_is_loaded_and_writes_debug_lines_only_in_debug_mode()
    {
        using var h = Started(s => s.Create("Caller").AddComponent<MyAdCaller>());
        var caller = h.Component<MyAdCaller>()!;
        int lines = h.LogLines.Count;
        caller.ShowIntersitial();
        caller.ShowRewarded();
        h.Step(10);
        Assert.False(h.Engine.Ads.IsShowing);
        Assert.Equal(lines, h.LogLines.Count);

        var ads = h.Engine.Ads;
        ads.Settings.InterstitialReady = true;
        ads.Settings.RewardedReady = true;
        caller.ShowIntersitial();
        // Read while the ad is open, because Showing describes the ad on screen. It is read again
        // for each later ad, as the advertiser may differ.
        string advertiser = ads.Showing!.Advertiser;
        h.Click("AdCloseButton");
        Assert.Equal(lines, h.LogLines.Count); // not in debug mode

        ads.Settings.Debug = true;
        caller.ShowIntersitial();
        advertiser = ads.Showing!.Advertiser;
        h.Click("AdCloseButton");
        Assert.Equal("Interstitial closed from: " + advertiser + " -> Resume Game ", h.LogLines[^1]);
        caller.ShowRewarded();
        advertiser = ads.Showing!.Advertiser;
        h.Click("AdSkipButton");
        string line = "Closed rewarded from: " + advertiser + " -> Completed False";
        Assert.Equal(line, h.LogLines[^1]);
        // In debug mode the same line goes to the log and to the ad service's own list.
        Assert.Equal(line, ads.DebugLines[^1]);

        caller.NextScene();
        h.Step();
        Assert.Equal("B", h.SceneName);
    }

    [Fact]
    public void BannerCaller_puts_up_the_banner_and_both_stay_across_loads()
    {
        using var h = Started(s => AdObjects.AddBanner(s), s => s.BannerReady = true);
        Assert.True(h.Engine.Ads.IsBannerShowing);
        h.Engine.Scenes.LoadScene("B");
        h.Step();
        Assert.NotNull(h.Component<BannerCaller>());
        Assert.NotNull(h.Find("AdBannerStrip"));
    }

    [Fact]
    public void The_services_are_placed_once_however_often_a_menu_is_entered()
    {
        // Menu places the services each time it is built, as a real menu does, so every return to
        // it creates new copies that have to give way.
        var b = new BuildList().Add("Menu", s => { AdObjects.AddServices(s); AdObjects.AddBanner(s); }).Add("Other", _ => { });
        using var h = new HeadlessHost(b);
        h.Engine.Ads.Settings.BannerReady = true;
        h.Start("Menu");
        var video = VideoAds.instance;
        // Two round trips, so the menu is built three times in all.
        for (int i = 0; i < 2; i++)
        {
            h.Engine.Scenes.LoadScene("Other"); h.Step();
            h.Engine.Scenes.LoadScene("Menu"); h.Step();
        }
        Assert.Same(video, VideoAds.instance);
        Assert.Single(h.Components<VideoAds>());
        Assert.Single(h.Components<GoogleAnalytics>());
        Assert.Single(h.Components<RewardZoneManager>());
        Assert.Single(h.Components<BannerCaller>());
        Assert.Single(h.Engine.Scenes.AllObjects(), o => o.Name == "AdBanner");
    }

    [Fact]
    public void MainMenuAdds_writes_nothing_and_shows_nothing()
    {
        // An interstitial is loaded, so if nothing shows it is not for want of an ad.
        using var h = Started(_ => { }, s => s.InterstitialReady = true);
        AddControllerScript.MainMenuAdds();
        Assert.Empty(h.Prefs.Dump());
        Assert.False(h.Engine.Ads.IsShowing);
    }

    /// <summary>
    /// Checks the shape of each entry and not its value, so an id can be replaced by another of the
    /// same form. Entries with the pattern "^$" have to stay empty.
    /// </summary>
    [Theory]
    [InlineData("CurrentGamebundleId", @"^[a-z][a-z0-9]*(\.[a-z][a-z0-9]*){2,}$")]
    [InlineData("VideoAdsGameID", @"^\d{7}$")]
    [InlineData("BannerAdUnitID", @"^ca-app-pub-\d{16}/\d{10}$")]
    [InlineData("InterstitialAdUnitID", @"^ca-app-pub-\d{16}/\d{10}$")]
    [InlineData("googleAnalyticsPropetyID", @"^[A-Z]{2}-\d{8}-\d{2}$")]
    [InlineData("RewardZoneAppID", "^$")]
    [InlineData("RewardZoneID", "^$")]
    [InlineData("googleAnalyticsAppName", "^$")]
    [InlineData("googleAnalyticsAppVersion", @"^1\.0$")]
    [InlineData("MoreApps", @"^https://play\.google\.com/store/apps/developer\?id=\S+$")]
    [InlineData("faceBookLink", @"^https://www\.facebook\.com/\S+$")]
    public void Settings_record_entries_have_their_forms(string entry, string pattern)
    {
        // Looks the field up by name, so renaming an entry compiles but fails here until the row
        // above is changed too. The null target works because the entries are static.
        var value = (string)typeof(AdsIDScript).GetField(entry)!.GetValue(null)!;
        Assert.Matches(new Regex(pattern), value);
    }

    [Fact]
    public void Settings_record_links_and_copies()
    {
        Assert.Equal(15, AdsIDScript.totalLevel);
        Assert.Equal(AdsIDScript.CurrentGamebundleId, AdsIDScript.googleAnalyticsBundleID);
        Assert.Equal("https://play.google.com/store/apps/details?id=" + AdsIDScript.CurrentGamebundleId, AdsIDScript.RateUSLink);
        // The component's default game id differs from the one in the record, so the two cannot be
        // used for each other.
        Assert.NotEqual(new VideoAds().gameId, AdsIDScript.VideoAdsGameID);
        Assert.True(DeviceServices.IsSafeLink(AdsIDScript.RateUSLink) && DeviceServices.IsSafeLink(AdsIDScript.faceBookLink));
    }
}
