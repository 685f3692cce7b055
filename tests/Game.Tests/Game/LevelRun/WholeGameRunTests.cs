/*
 * Plays across menus and levels instead of within a single level, in two ways. The launch tests
 * call Program.Main with the console redirected, then check the status, the printed lines and, for
 * the full run, the saved prefs and the log. The others build a host, attach a GameTour, set the
 * prefs that describe the save and start a scene; Tour then alternates the tour's move with a host
 * step until a condition holds. Redirecting the console is why the class sits in the
 * ConsoleCapture collection.
 */
using FieldRun.Game;
using FieldRun.Game.Autoplay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelRun;

/// <summary>The whole game played from the menus through the screens' own buttons, as a person plays it.</summary>
[Collection(nameof(ConsoleCapture))]
public class WholeGameRunTests
{
    [Fact]
    public void Headless_alone_plays_from_the_splash_to_level_15_and_leaves_cash_and_unlocks_as_a_player_would()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fieldrun-tour-" + Guid.NewGuid().ToString("N"));
        var before = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        try { code = Program.Main(new[] { "--headless", "--data-dir", dir, "--analytics-endpoint", "off" }); }
        finally { Console.SetOut(before); }
        // The data directory must outlive the asserts, since prefs.json and fieldrun.log are read
        // from it; the finally at the end removes it even when one fails.
        try
        {
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The whole output serves as the failure message, because the status alone would not
            // tell where the run stopped.
            Assert.True(code == 0, string.Join('\n', lines));
            Assert.StartsWith("--headless alone:", lines[0]);
            var levels = lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(LevelLayouts.Count, levels.Length);
            // Line n must speak of level n, so together with the count above this proves that the
            // levels were reported in order and once each.
            for (int n = 1; n <= levels.Length; n++)
                Assert.Matches($@"^level {n}: LevelComplete, \d+ s left, (gold|silver|bronze)$", levels[n - 1]);
            Assert.StartsWith($"total: {LevelLayouts.Count} of {LevelLayouts.Count} levels complete, ", lines[^1]);

            // Saved for the next launch: every level open, 100 a level less the two tractors bought on the way
            // (200 after level 2, 400 four levels later), the last one bought driven, and a best for every level.
            var saved = PrefFile.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json"))).Values;
            // One past the last level: finishing level 15 still moves the unlocked number on, to
            // 16.
            Assert.Equal(16, saved[Keys.UnlockedLevel].I);
            // 1500 earned less 600 spent leaves 900.
            Assert.Equal(15 * 100 - 200 - 400, saved[Keys.TotalEarning].I);
            Assert.Equal((1, 1, 1, 3), (saved[Keys.Vehicle1].I, saved[Keys.Vehicle2].I, saved[Keys.Vehicle3].I, saved[Keys.Vehicle].I));
            Assert.Equal("LevelComplete", saved[Keys.GameOver].S);
            // The underscore after the number matters: without it, "BestMedal_L1" would also match
            // the keys of levels 10 to 15.
            Assert.All(Enumerable.Range(1, LevelLayouts.Count), n => Assert.Contains(saved.Keys, k => k.StartsWith($"BestMedal_L{n}_", StringComparison.Ordinal)));
            // Through the screens, not around them: the showroom at the start and at each purchase, the strip each time.
            var log = File.ReadAllLines(Path.Combine(dir, "fieldrun.log"));
            Assert.Equal(3, log.Count(l => l.EndsWith("Scene \"Vehicle Selection\" loaded")));
            Assert.Equal(3, log.Count(l => l.EndsWith("Scene \"Level Selection\" loaded")));
            Assert.Equal(LevelLayouts.Count, log.Count(l => l.EndsWith("Scene \"Game Over\" loaded")));
            // The video ads of the main menu on the way were skipped from their own button, as a person does.
            Assert.Contains(log, l => l.EndsWith("Ad skipped. Son, I am dissapointed in you"));
        }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("Test Drive")]
    [InlineData("Sandbox")]
    public void A_scene_with_no_level_to_play_is_said_in_one_line_with_status_1(string scene)
    {
        var before = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        try { code = Program.Main(new[] { "--headless", "--scene", scene, "--autoplay" }); }
        finally { Console.SetOut(before); }
        Assert.Equal(1, code);
        // The whole output is compared, not just one line of it, so anything else printed would
        // fail the test.
        Assert.Equal($"autoplay: \"{scene}\" has no level to play; start on the splash, the main menu or a level", output.ToString().Trim());
    }

    /// <summary>Runs the tour's look-and-click before each frame until the condition holds or the bound is reached.</summary>
    private static bool Tour(HeadlessHost h, GameTour tour, Func<bool> done, int maxFrames)
    {
        // The condition is tested once before each step and once more after the loop, so a result
        // reached in the very last frame still counts. A requested quit ends the loop early, and
        // the condition then decides.
        for (int i = 0; i < maxFrames && !h.Engine.QuitRequested; i++)
        {
            if (done()) return true;
            // The tour acts first and the step follows, so that the frame being stepped sees its
            // clicks.
            tour.BeforeFrame(h.Engine);
            h.Step();
        }
        return done();
    }

    [Fact]
    public void On_a_save_with_every_level_done_it_starts_over_from_level_1_moving_the_strip_with_its_arrows()
    {
        using var h = MenuTestHost.New();
        var tour = GameTour.Attach(h.Engine, new StringWriter());
        // The same value a finished game leaves behind, one more than the number of levels.
        h.Prefs.SetInt(Keys.UnlockedLevel, LevelLayouts.Count + 1);
        Assert.True(h.Start("Level Selection"));
        Assert.True(Tour(h, tour, () => h.SceneName == "Level1", 60 * 10), $"still in \"{h.SceneName}\"; stopped: {tour.Stopped}");
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
    }

    [Fact]
    public void With_the_keyboard_player_the_levels_are_played_on_the_keys_and_the_line_says_how_it_went()
    {
        using var h = MenuTestHost.New();
        var output = new StringWriter();
        var tour = GameTour.Attach(h.Engine, output, AutoplayMode.Keys);
        h.Prefs.SetInt(Keys.UnlockedLevel, 3);
        Assert.True(h.Start("Level Selection"));
        Assert.True(Tour(h, tour, () => h.SceneName == "Level3", 60 * 10), $"in \"{h.SceneName}\"; stopped: {tour.Stopped}");
        h.Step();
        // One step into the level the keyboard player must be there and the autopilot must not,
        // which shows that the mode given to Attach reached the level.
        Assert.NotNull(h.FindAny("Keyboard Player"));
        Assert.Null(h.FindAny("Autopilot"));
        // Waits for a recorded result and not for a scene, because the line checked below is about
        // the finished level.
        Assert.True(Tour(h, tour, () => tour.Results.Count > 0, 60 * 200), $"in \"{h.SceneName}\"; stopped: {tour.Stopped}");
        Assert.Matches(@"^level 3: LevelComplete, \d+ s left, (gold|silver|bronze)\s*$", output.ToString());
    }

    [Fact]
    public void A_screen_that_does_not_lead_on_stops_the_run_with_the_reason_after_a_few_seconds()
    {
        using var h = MenuTestHost.New();
        var output = new StringWriter();
        var tour = GameTour.Attach(h.Engine, output);
        h.Prefs.SetInt(Keys.Setting, 1);
        Assert.True(h.Start("Main Menu"));
        h.Step();
        h.Require("PlayButton").SetActive(false); // nothing on screen leads on
        int frames = 0;
        // The condition doubles as a counter. It runs once before each step, so the count ends one
        // above the steps taken, which the second of slack below absorbs.
        Assert.True(Tour(h, tour, () => { frames++; return tour.Stopped != null; }, 60 * 60));
        Assert.Equal(1, tour.Close());
        // The stop must not come before the stall time, which the message below gives as 10 s, nor
        // more than a second after it.
        Assert.InRange(frames * h.FrameTime, GameTour.StallSeconds, GameTour.StallSeconds + 1f);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("autoplay stopped: \"Main Menu\" did not lead on within 10 s (last: waited for PlayButton)", lines[0].Trim());
        Assert.StartsWith("total: 0 of 0 levels complete", lines[1]);
    }
}
