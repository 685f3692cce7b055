/*
 * Drives the results screen without a display to check which screen view each outcome sends and
 * which ad each outcome or button brings. Arrive surrounds the real Game Over scene with
 * near-empty ones, saves the keys, then starts and steps one frame. Analytics requests are read
 * from a LocalCollector, and ads from ShownCount and Showing on Engine.Ads. Two tests build their
 * own host: one to take the tracker away, the other to reach the results through the skip dialog.
 */
using FieldRun.Game.Ads;
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The results screen's screen views and ads, with every ad loaded and hits going to a local collector.</summary>
public class ResultsAdsTests
{
    /// <summary>
    /// The keys are saved before the start because the screen acts on them as it arrives. A null
    /// endpoint serves the test that looks only at ads.
    /// </summary>
    private static HeadlessHost Arrive(string? endpoint, params (string key, object value)[] prefs)
    {
        var scenes = new List<(string, Action<Scene>)>
        {
            ("Game Over", GameOverScene.Build),
            ("Main Menu", s => s.Create("Menu")),
            ("2", s => s.Create("Loading Screen")),
        };
        // Covers the highest level in the cases below, 16, and the levels that restart and next
        // lead to.
        for (int n = 1; n <= 16; n++) scenes.Add(("Level" + n, s => s.Create("Field")));
        var h = AdsFixture.Host(new GameSettings { AnalyticsEndpoint = endpoint, AdsReady = true }, scenes.ToArray());
        ResultsFixture.Set(h, prefs);
        h.Start("Game Over");
        h.Step();
        return h;
    }

    /// <summary>
    /// Titles are in their encoded form: "TimeUp+%3d+7" is "TimeUp = 7", with spaces as plus signs.
    /// An empty or unknown outcome has a null title, meaning that no request may go out.
    /// </summary>
    [Theory]
    [InlineData("TimeUp", 7, "TimeUp+%3d+7", false)]
    [InlineData("LevelSkipped", 7, "LevelSkipped+%3d+7", false)]
    [InlineData("Crash", 12, "Crash+%3d+12", false)]
    [InlineData("LevelComplete", 14, "LevelComplete+%3d+14", true)]
    [InlineData("LevelComplete", 15, "LevelComplete+%3d+15", true)]
    [InlineData("LevelComplete", 16, "LevelComplete+%3d+16", true)]
    [InlineData("", 7, null, false)]
    [InlineData("Won", 7, null, false)]
    public void Each_outcome_sends_its_screen_view_and_only_a_completion_brings_an_interstitial(string outcome, int level, string? title, bool interstitial)
    {
        // Declared before the host, so it is disposed after it and still listens while the host
        // shuts down.
        using var collector = new LocalCollector();
        using var h = Arrive(collector.Endpoint, (Keys.GameOver, outcome), (Keys.Level, level), (Keys.RateUs, 1));
        // Waited for on the collector: under the completion ad the app is paused, and its frames are too quick
        // to stand for the time a request takes.
        h.Step(3);
        var got = title == null ? collector.Requests.ToList() : collector.WaitFor(1);
        // With no title there is no request to wait for, and an empty collector could just mean a
        // late one. The count of started requests settles it.
        if (title == null) Assert.Equal(0, h.Engine.Http.Started);
        else Assert.EndsWith("&cd=" + title + "&qt=2500&z=185", Assert.Single(got));
        Assert.Equal(title == null ? 0 : 1, got.Count);
        Assert.Equal(interstitial ? 1 : 0, h.Engine.Ads.ShownCount);
        if (interstitial) Assert.Equal(AdKind.Interstitial, h.Engine.Ads.Showing!.Kind);
    }

    [Fact]
    public void Without_a_tracker_the_arrival_still_does_everything_else()
    {
        var b = new BuildList();
        b.Add("Game Over", GameOverScene.Build);
        using var h = new HeadlessHost(b, null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        h.Start("Game Over");
        h.Step();
        // The first arrival leaves a tracker in place; destroying it and loading the scene again
        // gives an arrival without one.
        GoogleAnalytics.instance!.GameObject.Destroy();
        // Level 3 is also the highest unlocked, so completing it must open 4, and the 100 earned
        // becomes the whole total.
        ResultsFixture.Set(h, (Keys.GameOver, "LevelComplete"), (Keys.Level, 3), (Keys.UnlockedLevel, 3), (Keys.Earning, 100), (Keys.RateUs, 1));
        h.Engine.Scenes.LoadScene("Game Over");
        h.Step(2);
        Assert.Null(GoogleAnalytics.instance);
        Assert.Equal(4, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.Equal(100, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(1, h.Engine.Ads.ShownCount);
    }

    [Theory]
    [InlineData("RestartButton", AdKind.Interstitial, "Level6")]
    [InlineData("MainMenuButton", AdKind.Video, "Main Menu")]
    [InlineData("NextButton", null, "Level7")]
    public void Restart_brings_an_interstitial_the_menu_a_video_and_next_nothing(string button, AdKind? kind, string scene)
    {
        // A crash brings no ad on arrival, so the restart and menu cases begin with none open.
        using var h = Arrive(null, (Keys.GameOver, "Crash"), (Keys.Level, 6), (Keys.RateUs, 1));
        if (button == "NextButton")
        {
            // The next button shows after a completion, whose interstitial the player closes first.
            h.Prefs.SetString(Keys.GameOver, "LevelComplete");
            h.Engine.Scenes.LoadScene("Game Over");
            h.Step(2);
            h.Engine.Ads.CloseNow();
            h.Step();
        }
        // Taken after any completion ad was shown and closed, so only an ad brought by the button
        // itself raises the count.
        int before = h.Engine.Ads.ShownCount;
        h.Click(button);
        Assert.Equal(kind == null ? before : before + 1, h.Engine.Ads.ShownCount);
        Assert.Equal(kind, h.Engine.Ads.Showing?.Kind);
        if (kind == AdKind.Interstitial)
        {
            // The app is paused under the ad, as a phone is: the hop's second waits until the player closes it.
            h.Step(200);
            Assert.NotEqual(scene, h.SceneName);
            h.Click("AdCloseButton");
        }
        // The video isn't closed first, unlike the interstitial, and the menu must still load
        // within 200 frames.
        Assert.True(h.RunUntil(() => h.SceneName == scene, 200), $"still in {h.SceneName}");
    }

    [Fact]
    public void A_confirmed_skip_brings_one_interstitial_over_the_results()
    {
        // Level4 holds only a HUD canvas with the skip controls, enough to go through the dialog.
        var b = new BuildList();
        b.Add("Level4", s =>
        {
            var hud = s.Create("HudCanvas");
            hud.AddComponent<Canvas>();
            hud.AddComponent<UiRect>().Fill();
            SkipLevelUi.AddTo(hud);
        });
        b.Add("Game Over", GameOverScene.Build);
        using var h = new HeadlessHost(b, null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        h.Prefs.SetInt(Keys.Level, 4);
        h.Start("Level4");
        h.Step();
        h.Click("SkipButton");
        // Asking for the skip must bring no ad; only the confirmation may.
        Assert.Equal(0, h.Engine.Ads.ShownCount);
        h.Click("SkipYesButton");
        h.Step(5);
        Assert.Equal("Game Over", h.SceneName);
        // Exactly one, because arriving with LevelSkipped brings none of its own, as the outcome
        // cases above show.
        Assert.Equal(1, h.Engine.Ads.ShownCount);
        Assert.Equal(AdKind.Interstitial, h.Engine.Ads.Showing!.Kind);
    }
}
