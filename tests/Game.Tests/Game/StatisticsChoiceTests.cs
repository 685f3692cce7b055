/*
 * Follows the statistics choice from the settings switch to the hits that leave the game. A
 * LocalCollector stands as the endpoint, so the tests can count what arrives, both from a host
 * inside the test and from whole launches through Program.Main. The choice lives in the prefs, so
 * each test also restarts or relaunches to see that it lasts; the last one does the same for the
 * first launch's notice.
 */
using FieldRun.Game;
using FieldRun.Game.Ads;
using FieldRun.Game.Menus;
using FieldRun.Game.Scenes;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The player's say over the play statistics: the settings switch, and the first launch's line about them.</summary>
public class StatisticsChoiceTests
{
    private static HeadlessHost AtMenu(string endpoint)
    {
        var h = new HeadlessHost(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AnalyticsEndpoint = endpoint }));
        Assert.True(h.Start("Main Menu"));
        h.Step();
        return h;
    }

    private static string Label(HeadlessHost h) => h.Require("StatisticsButton").Child(0).GetComponent<UiText>()!.text;

    [Fact]
    public void Switched_off_in_the_settings_no_hit_goes_out_until_it_is_on_again_and_the_choice_is_kept()
    {
        using var collector = new LocalCollector();
        using var h = AtMenu(collector.Endpoint);
        Assert.True(h.Shown("SettingsPanel")); // the first launch opens the settings, switch and all
        Assert.Equal("ON", Label(h));

        h.Click("StatisticsButton");
        // Compared as a pair, so the label and the saved pref must change together.
        Assert.Equal(("OFF", 0), (Label(h), h.Prefs.GetInt(Keys.ShareStatistics)));
        Assert.Equal(MainMenu.StatisticsOffColor, h.Require("StatisticsButton").GetComponent<UiImage>()!.color);
        GoogleAnalytics.instance!.LogScreen("Crash = 1");
        GoogleAnalytics.instance!.LogEvent("a", "b");
        h.Step(3);
        Assert.Equal(0, h.Engine.Http.Started);

        // After the restart the switch has only the saved prefs to go by, so OFF below proves the
        // choice was stored and not just held in the scene.
        h.Restart();
        h.Start("Main Menu");
        h.Step();
        h.Click("SettingsButton");
        Assert.Equal("OFF", Label(h));
        GoogleAnalytics.instance!.LogScreen("Crash = 2");
        h.Step();
        Assert.Equal(0, h.Engine.Http.Started);

        h.Click("StatisticsButton");
        Assert.Equal(("ON", 1), (Label(h), h.Prefs.GetInt(Keys.ShareStatistics)));
        GoogleAnalytics.instance!.LogScreen("Crash = 3");
        // Single covers the whole test: had Crash 1 or 2 been held back and sent once the switch
        // was on, more than one hit would be here.
        Assert.EndsWith("&cd=Crash+%3d+3&qt=2500&z=185", Assert.Single(collector.WaitFor(1)));
    }

    [Fact]
    public void The_launched_game_sends_the_results_hit_only_while_the_statistics_are_on()
    {
        using var collector = new LocalCollector();
        // A fresh folder name for each run, so the first launch finds no choice saved by an
        // earlier one.
        string dir = Path.Combine(Path.GetTempPath(), "fieldrun-stats-" + Guid.NewGuid().ToString("N"));
        // One full launch into the results scene. The launches share the data folder, so prefs
        // saved by one reach the next, and each passes its own level so that a hit tells which
        // launch sent it.
        int Results(int level, params string[] more) => Program.Main(new[] { "--headless", "--quiet", "--data-dir", dir, "--scene", "Game Over", "--frames", "2",
            "--pref", "GameOver=Crash", "--pref", "Level=" + level, "--analytics-endpoint", collector.Endpoint }.Concat(more).ToArray());
        // The folder is removed even when a check fails, and an IOException while deleting is
        // swallowed so that it cannot hide the test's own result.
        try
        {
            Assert.Equal(0, Results(2, "--pref", "ShareStatistics=0"));
            Assert.Equal(0, Results(3)); // the saved choice holds at the next launch
            Assert.Equal(0, Results(4, "--pref", "ShareStatistics=1"));
            // Each run waits for its hits at exit, so one sent by the runs switched off would be here first.
            Assert.EndsWith("&cd=Crash+%3d+4&qt=2500&z=185", Assert.Single(collector.WaitFor(1)));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_first_main_menu_says_once_what_is_sent_and_where_to_stop_it()
    {
        using var h = MenuTestHost.At("Main Menu");
        Assert.True(h.Shown("StatisticsNotice"));
        var line = h.Require("StatisticsNotice").Child(0).GetComponent<UiText>()!.text;
        Assert.Contains("anonymous play statistics", line);
        Assert.Contains("Settings", line);
        Assert.DoesNotContain("\n", line);
        h.Click("CloseSettingsButton");
        Assert.True(h.Shown("StatisticsNotice")); // it stays for this visit

        h.Restart();
        h.Start("Main Menu");
        h.Step();
        // The pref checked below outlives the restart, so the second visit to the menu shows no
        // notice.
        Assert.False(h.Shown("StatisticsNotice"));
        Assert.Equal(1, h.Prefs.GetInt(Keys.StatisticsNoticeShown));
    }
}
