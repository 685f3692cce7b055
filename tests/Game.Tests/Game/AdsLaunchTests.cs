/*
 * Walks through the full game build with every ad loaded, as one long play session from the splash
 * to level 1 and back to the menu. The order of clicks matters, since each step starts from the
 * screen and the open ad that the one before left behind. The banner is checked again after scene
 * changes because it has to outlive them.
 */
using FieldRun.Game.Ads;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The ad services as a player meets them: launched from the splash with every ad loaded.</summary>
public class AdsLaunchTests
{
    /// <summary>
    /// Uses the game's real scene list, unlike the tiny scenes of AdsFixture, with default host
    /// options.
    /// </summary>
    private static HeadlessHost Launched() =>
        new(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));

    [Fact]
    public void After_a_launch_from_the_splash_free_cash_plays_a_video_the_level_menu_shows_one_and_the_banner_is_up()
    {
        using var h = Launched();
        h.Start("Splash");
        h.Step();
        var ads = h.Engine.Ads;
        var video = VideoAds.instance;
        Assert.NotNull(video);
        Assert.NotNull(GoogleAnalytics.instance);
        Assert.Single(h.Components<RewardZoneManager>());
        Assert.True(ads.IsBannerShowing);

        h.WaitFor("Main Menu");
        h.Step();
        h.Click("CloseSettingsButton");
        Assert.Same(video, VideoAds.instance); // the menu's own copies gave way
        Assert.Single(h.Components<VideoAds>());
        Assert.Single(h.Components<BannerCaller>());
        Assert.True(ads.IsBannerShowing);

        h.Click("FreeCashButton");
        h.Click("WatchNowButton");
        Assert.Equal(AdKind.Video, ads.Showing?.Kind);
        // The 100 is already in the prefs while the video is still showing, before it is skipped.
        Assert.Equal(100, h.Prefs.GetInt(Keys.TotalEarning));
        h.Click("AdSkipButton");
        Assert.False(ads.IsShowing);
        Assert.Contains("Ad skipped. Son, I am dissapointed in you", h.LogLines);

        h.Click("PlayButton");
        Assert.Equal(AdKind.Interstitial, ads.Showing?.Kind);
        // The interstitial is closed first, so that the walk through the showroom starts without
        // an ad open.
        h.Click("AdCloseButton");
        h.ShowroomToLevel1();
        h.Step();
        Assert.True(ads.IsBannerShowing);

        h.Click("PauseButton");
        Assert.Equal(AdKind.Interstitial, ads.Showing?.Kind);
        h.Click("AdCloseButton");
        h.Click("MenuButton");
        h.WaitFor("Main Menu");
        // Returning to the menu from a level brings up a video, where Play and Pause bring up an
        // interstitial.
        Assert.Equal(AdKind.Video, ads.Showing?.Kind);
        Assert.True(ads.IsBannerShowing);
    }
}
