/*
 * Checks how the fuel left at a finish becomes a medal, how the result is kept per level and
 * vehicle, and where it is shown again. The results test goes through Arrive, which saves an
 * outcome, opens "Game Over" and hands back its MedalResults; the bests are then read through
 * PersonalBests or by raw key. The strip test plays no run: it seeds the keys itself and opens the
 * two menus. Prefs outlive a Restart of the host, so each arrival builds on the ones before it.
 */
using FieldRun.Game.Art;
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Game.Results;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>Medals from the fuel left, the bests kept per level and vehicle, and where the player sees them.</summary>
public class MedalTests
{
    /// <summary>
    /// Both thresholds are inclusive: 39 is bronze and 40 silver, 74 silver and 75 gold. A finish
    /// with 0 left still earns bronze.
    /// </summary>
    [Theory]
    [InlineData(0, Medal.Bronze)]
    [InlineData(39, Medal.Bronze)]
    [InlineData(40, Medal.Silver)]
    [InlineData(74, Medal.Silver)]
    [InlineData(75, Medal.Gold)]
    [InlineData(150, Medal.Gold)]
    public void The_fuel_left_picks_the_medal_and_the_thresholds_are_its_own(int timeLeft, Medal medal)
    {
        Assert.Equal(medal, new MedalTimes(Silver: 40, Gold: 75).For(timeLeft));
        Assert.Equal(Medal.None, PersonalBests.MedalFor(LevelLayouts.Count + 1, timeLeft)); // no layout, no medal
    }

    [Fact]
    public void Every_level_asks_more_for_gold_than_silver_and_less_than_its_fuel()
    {
        Assert.All(LevelLayouts.All, l =>
        {
            // InRange includes both ends, so the - 1 makes the order strict: silver below gold,
            // gold below the time limit. Silver is at least 1, which leaves 0 for bronze.
            Assert.InRange(l.Medals.Silver, 1, l.Medals.Gold - 1);
            Assert.InRange(l.Medals.Gold, l.Medals.Silver + 1, (int)l.TimeLimit - 1);
        });
    }

    /// <summary>
    /// The prefs are written before the scene starts, because the results screen works from them.
    /// The plain lookup can miss a component on an inactive object, so the fallback searches those
    /// too and fails unless there is exactly one.
    /// </summary>
    private static MedalResults Arrive(HeadlessHost h, int level, int vehicle, int timeLeft, string outcome = "LevelComplete")
    {
        ResultsFixture.Set(h, (Keys.GameOver, outcome), (Keys.Level, level), (Keys.Vehicle, vehicle), (Keys.Time, timeLeft));
        Assert.True(h.Start("Game Over"));
        h.Step();
        return h.Component<MedalResults>() ?? h.Components<MedalResults>(includeInactive: true).Single();
    }

    private static string Text(HeadlessHost h, string name) => h.Require(name).GetComponent<UiText>()!.text;

    [Fact]
    public void A_finish_is_kept_across_launches_a_worse_run_keeps_the_best_and_each_vehicle_has_its_own()
    {
        using var h = ResultsFixture.NewGame();
        // Level 3: silver from 50 s, gold from 90 s.
        var first = Arrive(h, 3, 2, 60);
        Assert.Equal((Medal.Silver, true), (first.Earned, first.NewBest));
        Assert.Equal("SILVER MEDAL", Text(h, "MedalText"));
        Assert.True(h.Shown("NewBestText"));
        Assert.Equal("Best so far: 60 s, silver", Text(h, "BestText"));

        // The saved prefs carry over the restart, so the next run is compared with the stored 60
        // s.
        h.Restart();
        var worse = Arrive(h, 3, 2, 40);
        // Earned speaks of this run only: 40 is under the 50 for silver, while the best text goes
        // on showing the stored 60 s.
        Assert.Equal((Medal.Bronze, false), (worse.Earned, worse.NewBest));
        Assert.Equal("BRONZE MEDAL", Text(h, "MedalText"));
        Assert.False(h.Shown("NewBestText"));
        Assert.Equal("Best so far: 60 s, silver", Text(h, "BestText"));
        Assert.Equal(new PersonalBest(60, Medal.Silver), PersonalBests.Of(h.Prefs, 3, 2));

        h.Restart();
        var better = Arrive(h, 3, 2, 120);
        Assert.Equal((Medal.Gold, true), (better.Earned, better.NewBest));
        Assert.Equal("Best so far: 120 s, gold", Text(h, "BestText"));
        // Another tractor starts its own best; the level's best is the best of them.
        Arrive(h, 3, 1, 30);
        Assert.Equal(new PersonalBest(30, Medal.Bronze), PersonalBests.Of(h.Prefs, 3, 1));
        Assert.Equal(new PersonalBest(120, Medal.Gold), PersonalBests.OfLevel(h.Prefs, 3));
        // The raw keys pin the save format, with gold stored as 3; a renamed key would lose the
        // bests already saved.
        Assert.Equal(120, h.Prefs.GetInt("BestTime_L3_V2"));
        Assert.Equal(3, h.Prefs.GetInt("BestMedal_L3_V2"));

        // A failed run earns nothing and shows no medal; the harvest levels keep one best whatever tractor was chosen.
        var crash = Arrive(h, 3, 2, 0, "Crash");
        Assert.Equal(Medal.None, crash.Earned);
        Assert.False(h.Shown("MedalPanel"));
        // The run is made with vehicle 3 and read back with vehicle 1: on this level both lead to
        // the one Harvester key.
        Arrive(h, 5, 3, 70);
        Assert.Equal(70, h.Prefs.GetInt("BestTime_L5_Harvester"));
        Assert.Equal(new PersonalBest(70, Medal.Gold), PersonalBests.Of(h.Prefs, 5, 1));
    }

    [Fact]
    public void The_level_strip_shows_each_levels_best_medal_and_time_and_the_count_as_the_main_menu_does()
    {
        using var h = ResultsFixture.NewGame();
        h.Prefs.SetInt(Keys.UnlockedLevel, 4);
        h.Prefs.SetInt(Keys.BestMedal(1, "V1"), (int)Medal.Gold);
        h.Prefs.SetInt(Keys.BestTime(1, "V1"), 182);
        h.Prefs.SetInt(Keys.BestMedal(2, "V1"), (int)Medal.Bronze);
        h.Prefs.SetInt(Keys.BestTime(2, "V1"), 20);
        // Level 2 now has two bests, bronze with 20 s and silver with 50 s; the strip has to pick
        // the silver one.
        h.Prefs.SetInt(Keys.BestMedal(2, "V3"), (int)Medal.Silver);
        h.Prefs.SetInt(Keys.BestTime(2, "V3"), 50);
        h.Prefs.SetInt(Keys.BestTime(3, "V1"), 99); // a time without a medal is no finish
        Assert.True(h.Start("Level Selection"));
        h.Step();
        var strip = h.Component<LevelMedals>()!;
        Assert.Equal(new[] { true, true, false, false }, strip.medal.Take(4).Select(m => m.GameObject.ActiveInHierarchy));
        Assert.Equal(UiPalette.MedalSilver, strip.medal[1].color);
        Assert.Equal(new[] { "best 182 s", "best 50 s", "", "" }, strip.best.Take(4).Select(t => t.text));
        // Gold on level 1 counts 3 and silver on level 2 counts 2, which makes 5. The bronze on
        // level 2 adds nothing, since only the best medal of a level counts.
        Assert.Equal("Medals 5/45", Text(h, "MedalCountText"));
        // The main menu says the same count beside its title.
        Assert.True(h.Start("Main Menu"));
        h.Step();
        Assert.Equal("Medals 5/45", Text(h, "MedalCountText"));
    }
}
