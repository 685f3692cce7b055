/*
 * Brings up the "Game Over" scene in a headless host from a chosen set of preferences, then reads
 * back texts and screen rectangles. The preferences must be in place before the scene starts,
 * because the screen is built from them. Most cases leave that to ResultsFixture.Arrive; the ad
 * case sets up its own host, since it needs ads switched on before the start.
 */
using FieldRun.Game.Ads;
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>What the results screen lets the player read: the right words, the figures uncovered, the buttons centred.</summary>
public class ResultsReadingTests
{
    /// <summary>
    /// Looks only among the card's direct children, and First throws when none is called "Line", so
    /// a renamed child fails the test instead of giving an empty text.
    /// </summary>
    private static string Line(HeadlessHost h, string card) =>
        h.Require(card).Children.First(c => c.Name == "Line").GetComponent<UiText>()!.text;

    /// <summary>
    /// Levels 3 and 10 share a line, as do 5 and 19, so the wording follows the task and not the
    /// number; 16 gets the general line.
    /// </summary>
    [Theory]
    [InlineData(1, "The field is ploughed. Well farmed!")]
    [InlineData(2, "The field is sown. Well farmed!")]
    [InlineData(3, "The trolley is loaded with grain. Well done!")]
    [InlineData(4, "The field is watered. Well farmed!")]
    [InlineData(5, "The wheat is harvested. Well farmed!")]
    [InlineData(6, "The crop is sprayed. Well farmed!")]
    [InlineData(7, "The grain is sold at the market. Well done!")]
    [InlineData(10, "The trolley is loaded with grain. Well done!")]
    [InlineData(19, "The wheat is harvested. Well farmed!")]
    [InlineData(16, "The work is done. Well farmed!")]
    public void The_completion_line_names_the_level_s_task(int level, string line)
    {
        using var h = ResultsFixture.Arrive("Game Over", (Keys.GameOver, "LevelComplete"), (Keys.Level, level), (Keys.RateUs, 1));
        Assert.Equal(line, Line(h, "LevelCompletePanel"));
    }

    [Theory]
    [InlineData(3, "The tractor ran out of fuel.")]
    [InlineData(12, "The harvester ran out of fuel.")]
    public void A_failed_run_names_the_vehicle_that_ran_dry(int level, string line)
    {
        using var h = ResultsFixture.Arrive("Game Over", (Keys.GameOver, "Crash"), (Keys.Level, level));
        Assert.Equal(line, Line(h, "CrashPanel"));
    }

    /// <summary>
    /// A completed level 15 has no next button, so its row has two buttons and must still be
    /// centred.
    /// </summary>
    [Theory]
    [InlineData("Crash", 3, 2)]
    [InlineData("TimeUp", 3, 2)]
    [InlineData("LevelComplete", 3, 3)]
    [InlineData("LevelComplete", 15, 2)]
    [InlineData("LevelSkipped", 3, 2)]
    public void The_shown_buttons_sit_centred_on_the_screen(string outcome, int level, int buttons)
    {
        using var h = ResultsFixture.Arrive("Game Over", (Keys.GameOver, outcome), (Keys.Level, level), (Keys.RateUs, 1));
        h.Step();
        var shown = new[] { "MainMenuButton", "RestartButton", "NextButton" }.Select(h.Find).Where(b => b != null).ToList();
        Assert.Equal(buttons, shown.Count);
        var rects = shown.Select(b => b!.GetComponent<UiRect>()!.ScreenRect).ToList();
        float left = rects.Min(r => r.xMin), right = rects.Max(r => r.xMax);
        Assert.Equal(h.Engine.Screen.width / 2f, (left + right) / 2f, 1f);
        // Relies on the rectangles keeping the left to right order of the name array above.
        for (int i = 1; i < rects.Count; i++) Assert.True(rects[i].xMin > rects[i - 1].xMax, "buttons overlap");
    }

    [Fact]
    public void The_rating_waits_out_the_completion_ad_and_then_leaves_the_figures_uncovered()
    {
        using var h = new HeadlessHost(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        ResultsFixture.Set(h, (Keys.GameOver, "LevelComplete"), (Keys.Level, 3), (Keys.UnlockedLevel, 3), (Keys.Earning, 100), (Keys.Time, 37));
        h.Start("Game Over");
        h.Step();
        var slide = h.Require("RateUsDialog").GetComponent<DialogSlide>()!;
        Assert.Equal(AdKind.Interstitial, h.Engine.Ads.Showing?.Kind);

        // Six seconds is longer than the 3.5 the rating takes to appear once the ad is closed, so
        // a dialog still hidden here shows that the wait does not run under the ad.
        h.StepSeconds(6f); // the player looks at the ad for a while
        Assert.False(slide.IsShown);
        h.Click("AdCloseButton");
        h.StepSeconds(2f);
        Assert.False(slide.IsShown); // the figures get their own time first
        h.StepSeconds(1.5f);
        Assert.True(slide.IsShown);

        var dialog = h.Require("RateUsDialog").GetComponent<UiRect>()!.ScreenRect;
        foreach (var figure in new[] { "TimeLabel", "TimeText", "EarningLabel", "EarningText", "LevelCompletePanel", "MedalPanel" })
        {
            var r = h.Require(figure).GetComponent<UiRect>()!.ScreenRect;
            // Two rectangles overlap only if they do so on both axes; the strict comparisons let
            // edges touch.
            bool overlap = r.xMin < dialog.xMax && dialog.xMin < r.xMax && r.yMin < dialog.yMax && dialog.yMin < r.yMax;
            Assert.False(overlap, figure + " is covered by the rating dialog");
        }
    }
}
