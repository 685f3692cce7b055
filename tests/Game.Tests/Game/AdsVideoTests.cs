/*
 * Drives the video wrapper VideoAds through a headless host and checks that one instance outlives
 * scene loads, that the zone is passed on, and how a finished, skipped or failed video is
 * answered. Host lists four small scenes, sets whether the "video" placement is ready and starts
 * scene A, whose wrapper the tests then reach through the static VideoAds.instance. Results are
 * read from the engine's ad state, the last log line and the scale of the object tagged
 * PanelReward.
 */
using System.Numerics;
using FieldRun.Game.Ads;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class AdsVideoTests
{
    private static void WithVideoAds(Scene s) => s.Create("VideoAds").AddComponent<VideoAds>(v => v.gameId = "7654321");

    /// <summary>
    /// The panel starts at scale zero, so a scale of one later proves that the finished video
    /// brought it up. The scene has a VideoAds of its own, which is a duplicate when loaded after
    /// scene A.
    /// </summary>
    private static void WithRewardPanel(Scene s)
    {
        WithVideoAds(s);
        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Fill();
        var panel = s.Create("Reward", canvas);
        panel.Tag = "PanelReward";
        panel.AddComponent<UiRect>().At(new(0.5f, 0.5f), Vector2.Zero, new(600, 400));
        panel.Transform.LocalScale = Vector3.Zero;
    }

    private static HeadlessHost Host(bool videoReady = true)
    {
        var h = AdsFixture.Host((string?)null, ("A", WithVideoAds), ("B", WithVideoAds), ("Reward", WithRewardPanel), ("Empty", _ => { }));
        h.Engine.Ads.Settings.VideoPlacements["video"] = videoReady;
        h.Start("A");
        return h;
    }

    [Fact]
    public void The_first_wrapper_stays_and_a_later_copy_removes_itself()
    {
        using var h = Host();
        var first = VideoAds.instance!;
        Assert.Equal(("7654321", false), (h.Engine.Ads.Video.GameId, h.Engine.Ads.Video.TestMode));
        // B brings a second VideoAds and Empty brings none, so the one object left in Empty must
        // be the one made in A. An initialise count of 1 shows that the copy did not start the
        // service again.
        h.Engine.Scenes.LoadScene("B");
        h.Step();
        h.Engine.Scenes.LoadScene("Empty");
        h.Step();
        Assert.Same(first, VideoAds.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(h.Engine.Scenes.AllObjects(), o => o.Name == "VideoAds");
        Assert.Equal(1, h.Engine.Ads.Video.InitializeCount);
    }

    [Fact]
    public void A_video_not_ready_shows_nothing_and_never_calls_back()
    {
        using var h = Host(videoReady: false);
        int lines = h.LogLines.Count;
        VideoAds.instance!.ShowAd("");
        VideoAds.instance!.ShowAd("rewardedVideo");
        // Ten seconds leave room for a late callback; an unchanged line count means that no
        // outcome was logged.
        h.StepSeconds(10f);
        Assert.False(h.Engine.Ads.IsShowing);
        Assert.Equal(lines, h.LogLines.Count);
    }

    [Fact]
    public void An_empty_zone_is_the_default_placement_and_a_named_zone_is_passed_on()
    {
        using var h = Host(videoReady: false);
        // One placement is off and the other on, so a wrapper that ignored its zone would give the
        // same answer to both calls.
        h.Engine.Ads.Settings.VideoPlacements["rewardedVideo"] = true;
        VideoAds.instance!.ShowAd("");
        Assert.False(h.Engine.Ads.IsShowing);
        VideoAds.instance!.ShowAd("rewardedVideo");
        Assert.Equal(AdKind.Video, h.Engine.Ads.Showing!.Kind);
    }

    [Fact]
    public void A_finished_video_brings_up_the_reward_panel()
    {
        using var h = Host();
        h.Engine.Scenes.LoadScene("Reward");
        VideoAds.instance!.ShowAd(""); // asked for just after the load, shown over the new scene
        h.Step();
        Assert.Equal("Reward", h.SceneName);
        Assert.Equal(AdKind.Video, h.Engine.Ads.Showing!.Kind);
        var panel = h.FindWithTag("PanelReward")!;
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);

        // The extra 0.1 s carries the clock just past the video's end.
        h.StepSeconds(h.Engine.Ads.Settings.VideoSeconds + 0.1f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal("Ad Finished. Rewarding player...", h.LogLines[^1]);
    }

    [Fact]
    public void A_finished_video_without_a_panel_still_logs()
    {
        using var h = Host();
        VideoAds.instance!.ShowAd("");
        // Scene A has no object tagged PanelReward, so the callback must get through a lookup that
        // finds nothing.
        h.Engine.Ads.FinishNow();
        Assert.Equal("Ad Finished. Rewarding player...", h.LogLines[^1]);
    }

    [Fact]
    public void A_skipped_video_logs_and_pays_nothing()
    {
        using var h = Host();
        h.Engine.Scenes.LoadScene("Reward");
        h.Step();
        VideoAds.instance!.ShowAd("");
        h.Click("AdSkipButton");
        Assert.Equal("Ad skipped. Son, I am dissapointed in you", h.LogLines[^1]);
        Assert.Equal(Vector3.Zero, h.FindWithTag("PanelReward")!.Transform.LocalScale);
    }

    [Fact]
    public void A_failed_video_initialises_the_service_again_in_test_mode()
    {
        using var h = Host();
        h.Engine.Ads.Settings.VideoOutcome = ShowResult.Failed;
        VideoAds.instance!.ShowAd("");
        h.Step();
        var video = h.Engine.Ads.Video;
        // The count of 2 is the start-up call plus one after the failure. The game id is kept
        // while test mode goes from false to true.
        Assert.Equal((2, "7654321", true), (video.InitializeCount, video.GameId, video.TestMode));
        Assert.Equal("I swear this has never happened to me before", h.LogLines[^1]);

        // The next video runs in test mode.
        h.Engine.Ads.Settings.VideoOutcome = ShowResult.Finished;
        VideoAds.instance!.ShowAd("");
        Assert.NotNull(h.Find("AdTestMode"));
    }
}
