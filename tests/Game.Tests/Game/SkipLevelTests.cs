/*
 * Drives the level skip through a headless host and checks what it leaves behind in the time
 * scale, the current scene and the saved prefs. InLevel builds a small game of one bare level and
 * the results scene, seeds the prefs and starts the level; the tests then click buttons by object
 * name and read the state back. SkipLevelInLevelSceneTests takes a confirmed skip through a level
 * opened by ResultsFixture.Arrive, and on from the results to the next level.
 */
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class SkipLevelTests
{
    /// <summary>Counts scaled time, as the level's clock does.</summary>
    private sealed class LevelClock : Component
    {
        /// <summary>
        /// Grows by Time.deltaTime in Update, so at time scale 0 it keeps its value although frames
        /// go on being stepped.
        /// </summary>
        public float Elapsed;
        protected override void Update() => Elapsed += Time.deltaTime;
    }

    /// <summary>A level with only a HUD canvas carrying the skip, and the real results screen.</summary>
    private static HeadlessHost InLevel(int level, params (string key, object value)[] prefs)
    {
        var b = new BuildList();
        b.Add("Level" + level, s =>
        {
            var hud = s.Create("HudCanvas");
            hud.AddComponent<Canvas>();
            hud.AddComponent<UiRect>().Fill();
            SkipLevelUi.AddTo(hud);
            s.Create("HudCamera").AddComponent<LevelClock>();
        });
        b.Add("Game Over", GameOverScene.Build);
        var h = new HeadlessHost(b);
        ResultsFixture.Set(h, prefs);
        // Written after the caller's prefs, so the level argument wins over a Keys.Level passed
        // among them.
        h.Prefs.SetInt(Keys.Level, level);
        h.Start("Level" + level);
        h.Step();
        return h;
    }

    [Fact]
    public void The_skip_button_stands_the_level_still_and_no_resumes_it()
    {
        using var h = InLevel(3, (Keys.UnlockedLevel, 3));
        var clock = h.Component<LevelClock>()!;
        h.Click("SkipButton");
        Assert.Equal(0f, h.Engine.Time.timeScale);
        Assert.NotNull(h.Find("SkipLevelDialog"));
        // Read once the time scale is already 0, so the 60 steps that follow must add exactly
        // nothing and the comparison needs no tolerance.
        float stood = clock.Elapsed;
        h.Step(60);
        Assert.Equal(stood, clock.Elapsed);

        h.Click("SkipNoButton");
        Assert.Equal(1f, h.Engine.Time.timeScale);
        Assert.Null(h.Find("SkipLevelDialog"));
        h.Step(10);
        Assert.True(clock.Elapsed > stood);
        Assert.Equal("Level3", h.SceneName);
        Assert.Equal(3, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.Equal("", h.Prefs.GetString(Keys.GameOver));
    }

    /// <summary>
    /// Skipping 3 with 3 unlocked opens 4. Skipping 2 with 4 unlocked leaves 4, as a replayed level
    /// opens nothing new, and skipping 15 leaves 15, as no level follows it.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(2, 4, 4)]
    [InlineData(14, 14, 15)]
    [InlineData(15, 15, 15)]
    public void Yes_opens_the_next_level_only_from_the_highest_open_one_below_the_last(int level, int unlocked, int expected)
    {
        using var h = InLevel(level, (Keys.UnlockedLevel, unlocked), (Keys.RateUs, 1));
        h.Click("SkipButton");
        h.Click("SkipYesButton");
        // No step runs between the click and these checks, so time must be running again and the
        // results scene open by the time Click returns.
        Assert.Equal(1f, h.Engine.Time.timeScale);
        Assert.Equal("Game Over", h.SceneName);
        Assert.Equal(expected, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.Equal("LevelSkipped", h.Prefs.GetString(Keys.GameOver));
        // The level pref still names the skipped level; only the unlocked one moves on.
        Assert.Equal(level, h.Prefs.GetInt(Keys.Level));
    }

    [Fact]
    public void A_skip_banks_nothing_even_after_a_run_that_earned()
    {
        // The last run paid 100 and left 77 s: a free skip must not pay that again (250 stayed 250, not 350).
        using var h = InLevel(5, (Keys.UnlockedLevel, 9), (Keys.Earning, 100), (Keys.Time, 77), (Keys.TotalEarning, 250));
        h.Click("SkipButton");
        h.Click("SkipYesButton");
        h.Step();
        Assert.Equal(250, h.Prefs.GetInt(Keys.TotalEarning));
        var c = h.Component<GameOverController>()!;
        Assert.Equal(250, c.totalEarning);
        // The prefs still held 100 and 77 when the skip was confirmed, so zeros here show that the
        // results did not take up the earlier run.
        Assert.Equal(" $ 0", c.earningTxt!.text);
        Assert.Equal(" 0 Sec", c.timeTxt!.text);
        Assert.Equal("You Have Skip Level No 5", c.skippedLevelText!.text);
        Assert.NotNull(h.Find("NextButtonSkip"));
    }
}

public class SkipLevelInLevelSceneTests
{
    [Fact]
    public void The_level_scene_carries_the_skip_and_a_confirmed_skip_reaches_the_results()
    {
        using var h = ResultsFixture.Arrive("Level3", (Keys.Level, 3), (Keys.UnlockedLevel, 3), (Keys.Vehicle, 1), (Keys.RateUs, 1));
        h.Step(5);
        h.Click("SkipButton");
        Assert.Equal(0f, h.Engine.Time.timeScale);
        h.Click("SkipYesButton");
        Assert.Equal(1f, h.Engine.Time.timeScale);
        // The wait has a limit, so a skip that never reaches the results fails here instead of
        // running on.
        Assert.True(h.RunUntil(() => h.SceneName == "Game Over", 10));
        h.Step();
        Assert.Equal(4, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.NotNull(h.Find("NextButtonSkip"));
        h.Click("NextButtonSkip");
        Assert.True(h.RunUntil(() => h.SceneName == "Level4", 200), $"still in {h.SceneName}");
    }
}
