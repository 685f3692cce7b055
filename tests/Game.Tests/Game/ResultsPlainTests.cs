/*
 * Runs the plain GameOver component in a headless host, on the screen built by PlainResultsScene
 * and with near-empty scenes behind it. Arrive saves the keys first, since the component reads
 * them in Start, then steps one frame so that the panels are settled. The tests compare panels,
 * saved keys and opened links, and follow the buttons to their scenes. RateUs is saved as 1
 * wherever the dialog isn't the subject, which keeps it hidden.
 */
using FieldRun.Game.Levels;
using FieldRun.Platform;
using FieldRun.Tests.Game.NoScene;

namespace FieldRun.Tests.Game;

/// <summary>The plain results controller, on its own screen with the levels up to 22 behind it.</summary>
public class ResultsPlainTests
{
    private static HeadlessHost Arrive(params (string key, object value)[] prefs)
    {
        var b = new BuildList();
        b.Add("Main Menu", s => s.Create("Menu"));
        b.Add("Plain Results", PlainResultsScene.Build);
        b.Add("2", s => s.Create("Loading Screen"));
        for (int n = 1; n <= 22; n++) b.Add("Level" + n, s => s.Create("Field"));
        var h = new HeadlessHost(b);
        ResultsFixture.Set(h, prefs);
        h.Start("Plain Results");
        h.Step();
        return h;
    }

    /// <summary>
    /// Level 20 shows panel and next button, 21 the panel alone, and 22 passes neither level check.
    /// LevelSkipped matches none of the three outcomes.
    /// </summary>
    [Theory]
    [InlineData("TimeUp", 7, "TimeUpPanel")]
    [InlineData("Crash", 7, "CrashPanel")]
    [InlineData("LevelComplete", 20, "LevelCompletePanel,NextButton")]
    [InlineData("LevelComplete", 21, "LevelCompletePanel")]
    [InlineData("LevelComplete", 22, "")]
    [InlineData("LevelSkipped", 7, "")]
    public void Three_outcomes_and_levels_up_to_21_without_sound(string outcome, int level, string shown)
    {
        using var h = Arrive((Keys.GameOver, outcome), (Keys.Level, level), (Keys.UnlockedLevel, 1), (Keys.Earning, 100), (Keys.Time, 31), (Keys.TotalEarning, 5), (Keys.RateUs, 1));
        var expected = shown.Length == 0 ? Array.Empty<string>() : shown.Split(',');
        // Shown keeps the order of the names given here, so the expected lists must follow it.
        Assert.Equal(expected, ResultsFixture.Shown(h, "LevelCompletePanel", "CrashPanel", "TimeUpPanel", "NextButton"));
        Assert.Empty(h.Components<AudioSource>());
        var g = h.Component<GameOver>()!;
        // The 100 earned joins the 5 saved in every case, even with no panel shown, because
        // banking lies outside the outcome checks.
        Assert.Equal(105, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(105, g.totalEarning);
        Assert.Equal(" 31 Sec", g.timeTxt!.text);
        Assert.Equal(" $ 100", g.earningTxt!.text);
    }

    /// <summary>
    /// Completing level 21 with 21 unlocked opens 22; replaying level 2 with 5 unlocked leaves 5; a
    /// crash unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData("LevelComplete", 21, 21, 22)]
    [InlineData("LevelComplete", 2, 5, 5)]
    [InlineData("Crash", 4, 4, 4)]
    public void The_unlock_rule_is_the_same(string outcome, int level, int unlocked, int expected)
    {
        using var h = Arrive((Keys.GameOver, outcome), (Keys.Level, level), (Keys.UnlockedLevel, unlocked), (Keys.RateUs, 1));
        Assert.Equal(expected, h.Prefs.GetInt(Keys.UnlockedLevel));
    }

    /// <summary>
    /// Next saves level 5 before it loads and is the only one to show the overlay; the other two
    /// leave the level at 4.
    /// </summary>
    [Theory]
    [InlineData("NextButton", "Level5", 5, true)]
    [InlineData("RestartButton", "Level4", 4, false)]
    [InlineData("MainMenuButton", "Main Menu", 4, false)]
    public void The_buttons_put_time_back_and_load_their_scene(string button, string scene, int levelAfter, bool overlay)
    {
        using var h = Arrive((Keys.GameOver, "LevelComplete"), (Keys.Level, 4), (Keys.UnlockedLevel, 9), (Keys.RateUs, 1));
        var loading = h.Require("Loading");
        // Stops time first, so that the 1 read after the click can only come from the button's
        // handler.
        h.Engine.Time.timeScale = 0f;
        h.Click(button);
        Assert.Equal(1f, h.Engine.Time.timeScale);
        // Checked right after the click, before further frames take the screen away.
        Assert.Equal(overlay, loading.ActiveSelf);
        Assert.True(h.RunUntil(() => h.SceneName == scene, 200), $"still in {h.SceneName}");
        Assert.Equal(levelAfter, h.Prefs.GetInt(Keys.Level));
    }

    [Theory]
    [InlineData("YesButton", 1)]
    [InlineData("NoButton", 0)]
    public void The_rate_dialog_closes_and_only_yes_ends_it_for_good(string button, int rateUs)
    {
        // RateUs is left unset and reads as 0, which is what opens the dialog.
        using var h = Arrive((Keys.GameOver, "LevelComplete"), (Keys.Level, 3), (Keys.UnlockedLevel, 9));
        Assert.NotNull(h.Find("RateUsDialog"));
        h.Click(button);
        Assert.Null(h.Find("RateUsDialog"));
        Assert.Equal(rateUs, h.Prefs.GetInt(Keys.RateUs));
        Assert.Equal(rateUs == 1 ? new[] { GameOver.DefaultStoreLink } : Array.Empty<string>(), h.Engine.Device.OpenedLinks);

        // A second arrival shows what was saved: yes stored 1 and the dialog stays away, while no
        // stored nothing and it opens again.
        h.Engine.Scenes.LoadScene("Plain Results");
        h.Step(2);
        Assert.Equal(rateUs == 0, h.Find("RateUsDialog") != null);
    }
}
