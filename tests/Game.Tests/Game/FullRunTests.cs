using FieldRun.Game.Autoplay;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>A player's first session: menu, vehicle, level 1 played by the autopilot, results, on to level 2.</summary>
public class FullRunTests
{
    [Fact]
    public void From_the_main_menu_through_level_1_to_the_results_and_on_to_level_2()
    {
        using var h = MenuTestHost.New();
        AutoplayRun.Attach(h.Engine, quitOnOutcome: false);
        h.Start("Main Menu");
        h.Step();
        Assert.Equal(1, h.Prefs.GetInt(Keys.Setting));
        h.Click("CloseSettingsButton");
        h.Click("PlayButton");
        h.WaitFor("Vehicle Selection", 90);
        h.Step();
        Assert.Equal(1, h.Prefs.GetInt(Keys.Vehicle1));
        Assert.Equal(0, h.Prefs.GetInt(Keys.TotalEarning));
        h.Click("NextButton");
        Assert.Equal("Level Selection", h.SceneName);
        Assert.Equal(1, h.Prefs.GetInt(Keys.Vehicle));
        h.Step();
        Assert.Equal(1, h.Prefs.GetInt(Keys.UnlockedLevel));
        h.Click("Level1");
        Assert.Equal("Level1", h.SceneName);
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
        Assert.Equal("", h.Prefs.GetString(Keys.GameOver));

        // 240 s of fuel on level 1; the autopilot must bring it home with some to spare.
        h.WaitFor("Game Over", 240 * 60);
        Assert.Equal("LevelComplete", h.Prefs.GetString(Keys.GameOver));
        Assert.Equal(100, h.Prefs.GetInt(Keys.Earning));
        int timeLeft = h.Prefs.GetInt(Keys.Time);
        Assert.InRange(timeLeft, 1, 239);
        Assert.True(h.Prefs.GetInt(Keys.NextTarget) > 0);
        h.Step(2);
        // The results screen banks the earning and opens level 2.
        Assert.Equal(100, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(2, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));

        h.Click("NextButton");
        Assert.Equal(2, h.Prefs.GetInt(Keys.Level));
        h.WaitFor("Level2", 120);
        Assert.Equal(1f, h.Engine.Time.timeScale);
        h.Step();
        // The second level starts afresh: full fuel, the same vehicle, the cash kept.
        var level = h.Component<HudCameraScript>()!;
        Assert.Equal(150f, level.totalTime);
        Assert.Equal(0, h.Prefs.GetInt(Keys.NextTarget));
        Assert.Equal(1, h.Prefs.GetInt(Keys.Vehicle));
        Assert.Equal(100, h.Prefs.GetInt(Keys.TotalEarning));

        // Everything survives a relaunch.
        h.Restart();
        Assert.Equal(100, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(2, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.Equal(2, h.Prefs.GetInt(Keys.Level));
        Assert.Equal("LevelComplete", h.Prefs.GetString(Keys.GameOver));
    }
}
