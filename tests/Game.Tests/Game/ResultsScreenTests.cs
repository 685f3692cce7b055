/*
 * Checks what arriving at the "Game Over" scene does with the stored outcome, level and earning,
 * and where its buttons lead. Each case writes preferences, lets the scene start, then compares
 * the visible objects, the controller's fields and the preferences written back. Arrival itself
 * has effects: it banks the earning and may open a level, so loading the scene again in the same
 * host repeats them. A second host stands for a new launch, which takes over only the preferences
 * handed to it.
 */
using FieldRun.Game.Ads;
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Platform;
using static FieldRun.Tests.Game.ResultsFixture;

namespace FieldRun.Tests.Game;

public class ResultsScreenTests
{
    /// <summary>
    /// The names whose visibility is compared. Assert.Equal on sequences minds the order, so the
    /// lists in Outcomes follow the order used here.
    /// </summary>
    private static readonly string[] Panels = { "LevelCompletePanel", "CrashPanel", "TimeUpPanel", "LevelSkippedDialog", "NextButton", "NextButtonSkip" };

    /// <summary>
    /// The outcome is matched by exact case: "levelcomplete" behaves like an empty outcome, with no
    /// panel and no sound, though the earning is still banked.
    /// </summary>
    public static TheoryData<string, string[], string?, int> Outcomes => new()
    {
        // outcome, what shows, clip played, which source (1 or 2)
        { "TimeUp", new[] { "TimeUpPanel" }, "gameOver", 1 },
        { "Crash", new[] { "CrashPanel" }, "gameOver", 1 },
        { "LevelSkipped", new[] { "LevelSkippedDialog", "NextButtonSkip" }, "levelComplete", 1 },
        { "LevelComplete", new[] { "LevelCompletePanel", "NextButton" }, "levelComplete", 2 },
        { "", Array.Empty<string>(), null, 0 },
        { "levelcomplete", Array.Empty<string>(), null, 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_shows_its_panel_plays_its_clip_and_still_banks_the_earning(string outcome, string[] shown, string? clip, int source)
    {
        // The stored total of 250 and the earning of 100 give the 350 expected below, whichever
        // outcome is set.
        using var h = Arrive("Game Over", (Keys.GameOver, outcome), (Keys.Level, 7), (Keys.UnlockedLevel, 9),
            (Keys.Earning, 100), (Keys.Time, 88), (Keys.TotalEarning, 250), (Keys.RateUs, 1));
        var c = Controller(h);
        // If both clips were the same object, the clip check below could not tell a win from a
        // loss.
        Assert.NotSame(c.gameOverClip, c.levelCompleteClip);

        Assert.Equal(shown, Shown(h, Panels));
        // With source 0 this reads the second field, which must then hold no clip; the count of 0
        // components below rules out a silent source elsewhere.
        var played = source == 1 ? c.mAudioSource1 : c.mAudioSource2;
        var expectedClip = clip switch { "gameOver" => c.gameOverClip, "levelComplete" => c.levelCompleteClip, _ => null };
        Assert.Same(expectedClip, played?.clip);
        if (played != null) Assert.True(played.isPlaying);
        Assert.Equal(source == 0 ? 0 : 1, h.Components<AudioSource>().Count());

        Assert.Equal(350, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(350, c.totalEarning);
        Assert.Equal(" 88 Sec", c.timeTxt!.text);
        Assert.Equal(" $ 100", c.earningTxt!.text);
        if (outcome == "LevelSkipped") Assert.Equal("You Have Skip Level No 7", c.skippedLevelText!.text);
    }

    /// <summary>
    /// The two limits differ by one: 14 has panel and button, 15 keeps the panel but has no next
    /// level to offer, and 16 has neither.
    /// </summary>
    [Theory]
    [InlineData(14, true, true)]
    [InlineData(15, true, false)]
    [InlineData(16, false, false)]
    [InlineData(21, false, false)]
    public void A_completed_level_shows_the_next_button_only_below_the_last_level(int level, bool panel, bool next)
    {
        using var h = Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, level), (Keys.UnlockedLevel, level), (Keys.Earning, 100));
        Assert.Equal(panel, h.Find("LevelCompletePanel") != null);
        Assert.Equal(next, h.Find("NextButton") != null);
        // Past the last level nothing shows, yet the level still opens the next and the jingle plays.
        Assert.Equal(level + 1, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.True(Controller(h).mAudioSource2!.isPlaying);
    }

    /// <summary>
    /// The level opens the next only when it equals the highest open one. Level 6 with 4 open stays
    /// at 4, so a level beyond the open range does not count either, and 15 raises the value to 16
    /// although no such level is offered.
    /// </summary>
    [Theory]
    [InlineData("LevelComplete", 4, 4, 5)]
    [InlineData("LevelComplete", 2, 5, 5)]
    [InlineData("LevelComplete", 15, 15, 16)]
    [InlineData("LevelComplete", 6, 4, 4)]
    [InlineData("Crash", 4, 4, 4)]
    [InlineData("LevelSkipped", 4, 4, 4)]
    public void Only_finishing_the_highest_open_level_opens_the_next(string outcome, int level, int unlocked, int expected)
    {
        using var h = Arrive("Game Over", (Keys.GameOver, outcome), (Keys.Level, level), (Keys.UnlockedLevel, unlocked), (Keys.RateUs, 1));
        Assert.Equal(expected, h.Prefs.GetInt(Keys.UnlockedLevel));
    }

    [Fact]
    public void Completing_four_then_replaying_two_leaves_five_open()
    {
        // Completing 4 with 4 open stores 5. The replay of 2 is then compared with 5, so nothing
        // is written back downwards.
        using var h = Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, 4), (Keys.UnlockedLevel, 4), (Keys.RateUs, 1));
        h.Prefs.SetInt(Keys.Level, 2);
        h.Engine.Scenes.LoadScene("Game Over");
        h.Step(2);
        Assert.Equal(5, h.Prefs.GetInt(Keys.UnlockedLevel));
    }

    [Fact]
    public void Every_arrival_banks_the_earning_again_and_a_crash_banks_nothing()
    {
        // The earning stays in the preferences after it is banked, so the total goes 0, 100, 200
        // over two arrivals; the crash then adds its 0 and leaves 200.
        using var h = Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, 3), (Keys.Earning, 100), (Keys.Time, 42), (Keys.TotalEarning, 0), (Keys.RateUs, 1));
        Assert.Equal(100, h.Prefs.GetInt(Keys.TotalEarning));
        h.Engine.Scenes.LoadScene("Game Over");
        h.Step(2);
        Assert.Equal(200, h.Prefs.GetInt(Keys.TotalEarning));

        // A crash leaves 0 earning and 0 seconds.
        ResultsFixture.Set(h, (Keys.GameOver, "Crash"), (Keys.Earning, 0), (Keys.Time, 0));
        h.Engine.Scenes.LoadScene("Game Over");
        h.Step(2);
        var c = Controller(h);
        Assert.Equal(200, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(" 0 Sec", c.timeTxt!.text);
        Assert.Equal(" $ 0", c.earningTxt!.text);
    }

    [Fact]
    public void A_total_near_the_limit_saturates_instead_of_turning_into_debt()
    {
        // The sum would pass int.MaxValue by 90 and, with plain wrapping addition, come out
        // negative.
        using var h = Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, 3), (Keys.Earning, 100), (Keys.TotalEarning, int.MaxValue - 10), (Keys.RateUs, 1));
        Assert.Equal(int.MaxValue, h.Prefs.GetInt(Keys.TotalEarning));
    }

    public static TheoryData<string, string, int, string, int> Leaving => new()
    {
        // outcome, button, level, scene reached, "Level" afterwards
        { "Crash", "RestartButton", 7, "Level7", 7 },
        { "Crash", "MainMenuButton", 7, "Main Menu", 7 },
        { "LevelComplete", "NextButton", 7, "Level8", 8 },
        { "LevelComplete", "RestartButton", 4, "Level4", 4 },
        { "LevelSkipped", "NextButtonSkip", 3, "Level4", 4 },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Leaving_after_a_fuel_dialog_run_puts_time_back_to_one_and_reaches_the_scene(string outcome, string button, int level, string scene, int levelAfter)
    {
        // The host is started step by step because the time scale has to be 0 before the results
        // scene runs its first frame.
        using var h = NewGame();
        ResultsFixture.Set(h, (Keys.GameOver, outcome), (Keys.Level, level), (Keys.UnlockedLevel, 1), (Keys.RateUs, 1));
        h.Start("Game Over");
        h.Engine.Time.timeScale = 0f; // the out-of-fuel dialog stood the level still
        h.Step();
        var loaded = new List<string>();
        // Listening begins after the results scene is up, so the list holds only the scenes that
        // the button brings in.
        h.Engine.Scenes.Loaded += s => loaded.Add(s.Name);

        // The overlay is fetched before the click, as the reference must outlive the scene it
        // belongs to to be checked after the change.
        var overlay = h.Require("Loading");
        Assert.False(overlay.ActiveSelf);
        var c = Controller(h);
        h.Click(button);
        Assert.Equal(1f, h.Engine.Time.timeScale);

        Assert.True(h.RunUntil(() => h.SceneName == scene, 200), $"still in {h.SceneName}");
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(levelAfter, h.Prefs.GetInt(Keys.Level));
        // Levels come through the loading scene; the main menu is loaded directly.
        Assert.Equal(scene.StartsWith("Level") ? new[] { "2", scene } : new[] { scene }, loaded);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    public void Next_at_or_past_the_last_level_only_puts_time_back(int level)
    {
        // Skipping the last level is the one way to see a next button there.
        using var h = Arrive("Game Over", (Keys.GameOver, "LevelSkipped"), (Keys.Level, level));
        h.Engine.Time.timeScale = 0f;
        h.Click("NextButtonSkip");
        // Gives a load that was wrongly started 120 frames to show itself; the load count of 1
        // below is the arrival alone.
        h.Step(120);
        Assert.Equal(1f, h.Engine.Time.timeScale);
        Assert.Equal("Game Over", h.SceneName);
        Assert.Equal(level, h.Prefs.GetInt(Keys.Level));
        Assert.Null(h.Find("Loading"));
        Assert.Equal(1, h.Engine.Scenes.LoadCount);
    }

    /// <summary>
    /// A null link means that the button must open nothing. Both link buttons store 1, while
    /// "NoButton" leaves 0, which lets a later launch ask again.
    /// </summary>
    public static TheoryData<string, int, string?> RateButtons => new()
    {
        { "RateButton", 1, AdsIDScript.RateUSLink },
        { "FacebookButton", 1, AdsIDScript.faceBookLink },
        { "NoButton", 0, null },
    };

    [Theory]
    [MemberData(nameof(RateButtons))]
    public void Rating_ends_the_dialog_for_good_and_no_only_for_this_launch(string button, int rateUs, string? link)
    {
        using var h = Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, 2), (Keys.UnlockedLevel, 9));
        var slide = h.Require("RateUsDialog").GetComponent<DialogSlide>()!;
        Assert.False(slide.IsShown);
        // The two waits add up to 3.5 seconds and bracket the delay: still hidden after 2, fully
        // in by 3.5.
        h.StepSeconds(2f);
        Assert.False(slide.IsShown); // the player reads the result first
        h.StepSeconds(1.5f);
        Assert.True(slide.IsShown);

        h.Click(button);
        h.StepSeconds(1f);
        Assert.False(slide.IsShown);
        Assert.Equal(rateUs, h.Prefs.GetInt(Keys.RateUs));
        Assert.Equal(link == null ? Array.Empty<string>() : new[] { link }, h.Engine.Device.OpenedLinks);

        // Asked once a launch: the next completed level of this launch does not ask again, whatever the answer.
        h.Prefs.SetInt(Keys.Level, 3);
        h.Engine.Scenes.LoadScene("Game Over");
        h.Step();
        h.StepSeconds(3.5f);
        Assert.False(h.Require("RateUsDialog").GetComponent<DialogSlide>()!.IsShown);

        // The next launch asks again unless the player rated.
        using var next = Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, 3), (Keys.RateUs, h.Prefs.GetInt(Keys.RateUs)));
        next.StepSeconds(3.5f);
        Assert.Equal(rateUs == 0, next.Require("RateUsDialog").GetComponent<DialogSlide>()!.IsShown);
    }

    public static TheoryData<string, string> LeavingWithTheRating => new()
    {
        // button, scene reached (from level 4, its results with the rating up)
        { "NextButton", "Level5" },
        { "RestartButton", "Level4" },
        { "MainMenuButton", "Main Menu" },
    };

    [Theory]
    [MemberData(nameof(LeavingWithTheRating))]
    public void The_results_buttons_take_their_clicks_with_the_rating_up_and_it_never_crosses_them(string button, string scene)
    {
        using var h = Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, 4), (Keys.UnlockedLevel, 4), (Keys.RateUs, 0));
        var slide = h.Require("RateUsDialog").GetComponent<DialogSlide>()!;
        var buttons = new[] { "MainMenuButton", "RestartButton", "NextButton" }.Select(h.Require).ToArray();
        // Every frame of its way in, the dialog stays clear of all three buttons.
        Assert.True(h.RunUntil(() =>
        {
            // The check sits inside the polled condition, so it runs while the dialog is still
            // moving; a check after RunUntil would see only its resting place.
            var dialog = h.Require("RateUsDialog").GetComponent<UiRect>()!.ScreenRect;
            foreach (var b in buttons)
                Assert.False(Overlap(dialog, b.GetComponent<UiRect>()!.ScreenRect), b.Name + " is under the rating dialog");
            return slide.IsShown;
        }, 400));

        h.Click(button);
        Assert.True(h.RunUntil(() => h.SceneName == scene, 200), $"still in {h.SceneName}");
    }

    /// <summary>
    /// True only when both axes overlap; rectangles that merely share an edge do not count.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData("Crash")]
    [InlineData("LevelSkipped")]
    public void Only_a_completed_level_asks_for_a_rating(string outcome)
    {
        // No rating answer is stored, so the outcome is the only thing that can hold the dialog
        // back for the 3.5 seconds in which a completed level would show it.
        using var h = Arrive("Game Over", (Keys.GameOver, outcome), (Keys.Level, 2));
        h.StepSeconds(3.5f);
        Assert.False(h.Require("RateUsDialog").GetComponent<DialogSlide>()!.IsShown);
    }
}
