/*
 * Drives the ad service of a headless engine and checks what a player and a caller would notice:
 * which ad is up, who gets a click, and which callbacks arrive with what. Host builds two scenes
 * through Scene, each filled by one button that adds its scene's name to a shared list, so a test
 * can tell whether a click reached the game and in which scene. Tests that expect an ad set its
 * readiness in the settings first, then end it by a click, by passing time or by a direct call.
 * Results are gathered in lists or counters, so a missing callback and a repeated one both fail.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class AdServiceTests
{
    // A scene with one big game button under where the ads go, and a second scene to load.
    private static HeadlessHost Host(out List<string> clicks)
    {
        // A lambda cannot capture an out parameter, so the scene builders hold this local, which
        // is the same list the caller receives.
        var log = new List<string>();
        clicks = log;
        var h = Fixture.Host(("A", s => Scene(s, "A", log)), ("B", s => Scene(s, "B", log)));
        h.Start("A");
        return h;
    }

    /// <summary>
    /// Builds the same tree for either scene; only the name added to the list differs. Canvas and
    /// button both fill their parent, so the button lies under whatever an ad covers.
    /// </summary>
    private static void Scene(Scene s, string name, List<string> clicks)
    {
        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Fill();
        var b = s.Create("GameButton", canvas);
        b.AddComponent<UiRect>().Fill();
        b.AddComponent<UiImage>();
        b.AddComponent<UiButton>().OnClick(() => clicks.Add(name));
    }

    [Fact]
    public void Interstitial_covers_the_scene_survives_a_load_and_calls_back_once_with_its_advertiser()
    {
        using var h = Host(out var clicks);
        var ads = h.Engine.Ads;
        ads.Settings.InterstitialReady = true;
        var closed = new List<string>();
        ads.ShowInterstitial(name => closed.Add(name));

        Assert.True(ads.IsShowing);
        Assert.False(ads.IsInterstitialAvailable); // the loaded one is in use
        // Read while the card exists, because closing removes it and the callback's argument is
        // compared with this text afterwards.
        string shown = h.Require("AdAdvertiser").Child(0).GetComponent<UiText>()!.text;
        Assert.Equal(ads.Showing!.Advertiser, shown);

        h.Click("GameButton");
        Assert.Empty(clicks); // the card takes the pointer, not the game under it

        h.Engine.Scenes.LoadScene("B");
        h.Step();
        Assert.Equal("B", h.SceneName);
        Assert.NotNull(h.Find("AdCloseButton"));

        h.Click("AdCloseButton");
        Assert.Equal(new[] { shown }, closed);
        Assert.False(ads.IsShowing);
        Assert.Null(h.FindAny("AdInterstitial"));
        h.Click("GameButton");
        Assert.Equal(new[] { "B" }, clicks);
        // Ten more steps give a late or repeated callback its chance to appear; the list must
        // still hold one entry.
        h.Step(10);
        Assert.Single(closed);
    }

    [Fact]
    public void Video_plays_on_real_time_while_the_game_is_stopped_and_then_reports_finished()
    {
        using var h = Host(out _);
        var ads = h.Engine.Ads;
        // Show is given null as its placement below, and the video still plays with only "video"
        // marked ready.
        ads.Settings.VideoPlacements["video"] = true;
        ads.Settings.VideoSeconds = 2f;
        ads.Video.Initialize("1234567", false);
        // Scaled time stands still at 0, so a progress bar that moves must be fed by unscaled
        // time.
        h.Engine.Time.timeScale = 0f;
        var results = new List<ShowResult>();
        ads.Video.Show(null, new ShowOptions { resultCallback = results.Add });

        var fill = h.Require("AdProgressFill").GetComponent<UiImage>()!;
        h.StepSeconds(1f);
        // One second of a two-second video is a fill of 0.5; the margin allows for time passing in
        // frames.
        Assert.InRange(fill.fillAmount, 0.45f, 0.55f);
        Assert.Empty(results);
        Assert.NotNull(h.Find("AdSkipButton"));

        // 1 + 1.05 = 2.05 s, just past the length of 2 s, so the video ends by itself without a
        // click.
        h.StepSeconds(1.05f);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.Null(h.FindAny("AdVideo"));
        h.StepSeconds(3f);
        Assert.Single(results);
    }

    [Fact]
    public void A_video_that_waits_for_its_close_reports_finished_only_when_closed()
    {
        using var h = Host(out _);
        var ads = h.Engine.Ads;
        ads.Settings.VideoPlacements["video"] = true;
        ads.Settings.VideoWaitsForClose = true;
        ads.Settings.VideoSeconds = 1f;
        ads.Video.Initialize("1234567", false);
        var results = new List<ShowResult>();
        ads.Video.Show(null, new ShowOptions { resultCallback = results.Add });
        // Three times the length goes by and nothing is reported: in this mode the end of the
        // video only changes the button, which now reads as a close. Pressing that same button
        // then gives Finished, not Skipped.
        h.StepSeconds(3f);
        Assert.Empty(results);
        Assert.Equal("Close X", h.Require("AdSkipButton").Child(0).GetComponent<UiText>()!.text);
        h.Click("AdSkipButton");
        Assert.Equal(new[] { ShowResult.Finished }, results);
    }

    /// <summary>
    /// The first row shows that a skip by the player overrides a configured Finished; the other two
    /// let time pass and get the configured outcome.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, true, ShowResult.Skipped)]   // the player skips
    [InlineData(ShowResult.Failed, false, ShowResult.Failed)]     // configured to fail: nothing shows
    [InlineData(ShowResult.Skipped, false, ShowResult.Skipped)]   // configured to end as skipped
    public void Video_outcomes(ShowResult configured, bool pressSkip, ShowResult expected)
    {
        using var h = Host(out _);
        var ads = h.Engine.Ads;
        ads.Settings.VideoPlacements["video"] = true;
        ads.Settings.VideoOutcome = configured;
        ads.Video.Initialize("1234567", false);
        var results = new List<ShowResult>();
        ads.Video.Show(null, new ShowOptions { resultCallback = results.Add });
        Assert.Empty(results); // never inside the show call
        Assert.Equal(configured != ShowResult.Failed, h.Find("AdVideo") != null);
        // The extra 0.1 s carries time past the end. The Failed row takes this path too, although
        // it has no video, because its callback comes only after the show call has returned.
        if (pressSkip) h.Click("AdSkipButton");
        else h.StepSeconds(ads.Settings.VideoSeconds + 0.1f);
        Assert.Equal(new[] { expected }, results);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void Nothing_shows_and_nothing_calls_back_when_no_ad_is_ready()
    {
        using var h = Host(out _);
        var ads = h.Engine.Ads;
        // One counter takes the callbacks of all requests, so a final value of 1 leaves room for
        // the closed interstitial alone.
        var calls = 0;
        ads.Video.Show(null, new ShowOptions { resultCallback = _ => calls++ }); // not initialised
        ads.Video.Initialize("1234567", false);
        ads.Settings.VideoPlacements["video"] = true;
        ads.Video.Show("nowhere", new ShowOptions { resultCallback = _ => calls++ }); // unknown placement
        ads.ShowInterstitial(() => calls++);
        ads.ShowRewardedVideo((_, _) => calls++);
        // The readiness of interstitial, rewarded video and banner has not been touched yet; the
        // asserts below show that the defaults count as not ready.
        ads.ShowBanner();
        Assert.False(ads.IsShowing);
        Assert.False(ads.IsBannerShowing);

        // One full-screen ad at a time: a second request while one is up is not shown.
        ads.Settings.InterstitialReady = true;
        ads.ShowInterstitial(() => calls++);
        ads.Video.Show(null, new ShowOptions { resultCallback = _ => calls++ });
        Assert.Equal(AdKind.Interstitial, ads.Showing!.Kind);
        ads.CloseNow();
        // Ten seconds would bring out the callback of a video that had been queued behind the
        // interstitial instead of refused.
        h.StepSeconds(10f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Banner_is_one_full_width_strip_at_the_bottom_that_stays_across_loads_and_keeps_only_its_own_taps()
    {
        using var h = Host(out var clicks);
        var ads = h.Engine.Ads;
        ads.Settings.BannerReady = true;
        ads.ShowBanner(BannerPosition.Bottom, BannerType.SmartBanner);
        // The repeated call must reuse the strip; the strips are counted by name after the load,
        // where a second one would show.
        ads.ShowBanner(BannerPosition.Bottom, BannerType.SmartBanner);
        h.Engine.Scenes.LoadScene("B");
        h.Step();
        var strips = h.Engine.Scenes.AllObjects().Where(o => o.Name == "AdBannerStrip").ToList();
        var r = Assert.Single(strips).GetComponent<UiRect>()!.ScreenRect;
        // The bottom strip starts at y = 0, so y grows upwards here, and a point above the strip
        // has a y larger than its height.
        Assert.Equal(new Vector2(0, 0), new Vector2(r.x, r.y));
        Assert.Equal(1280f, r.width, 2);
        Assert.InRange(r.height, 30f, 120f);

        // A tap on the strip is the ad's; just above it the game's button takes it. Nothing is paused.
        foreach (var y in new[] { r.height / 2, r.height + 4 })
        {
            // x = 640 is the middle of the 1280 width. The first y is halfway up the strip and the
            // second 4 units above its top, so two taps must add exactly one "B".
            h.PointerDown(new Vector2(640, y));
            h.Step();
            h.PointerUp();
            h.Step();
        }
        Assert.Equal(new[] { "B" }, clicks);
        Assert.False(ads.IsShowing);
        Assert.Equal(1f, h.Engine.Time.timeScale);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Rewarded_video_reports_whether_it_was_watched_to_the_end(bool skip, bool completed)
    {
        using var h = Host(out _);
        var ads = h.Engine.Ads;
        ads.Settings.RewardedReady = true;
        var got = new List<(bool, string)>();
        ads.ShowRewardedVideo((c, a) => got.Add((c, a)));
        string advertiser = ads.Showing!.Advertiser;
        // Both calls end the ad without a click or passing time, and the callback has run when
        // they return, since the list is read with no step between.
        if (skip) ads.SkipNow(); else ads.FinishNow();
        Assert.Equal(new[] { (completed, advertiser) }, got);
    }

    [Fact]
    public void Debug_lines_go_on_screen_and_leave_after_a_while()
    {
        using var h = Host(out _);
        h.Engine.Ads.DebugWrite("first");
        h.Engine.Ads.DebugWrite("second");
        Assert.Equal("first\nsecond", h.Require("AdDebugLines").Child(0).GetComponent<UiText>()!.text);
        h.StepSeconds(11f);
        Assert.Empty(h.Engine.Ads.DebugLines);
        Assert.Null(h.Find("AdDebugLines"));
    }
}
