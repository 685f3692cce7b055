/*
 * Checks that a level file added by the player is loaded, played, or refused with a reason. The
 * first class loads the game's folder and a temporary one into a LevelCatalog and runs a
 * HeadlessHost on it; the second calls Program.Main with a data folder holding levels/; the third
 * calls Program.Main with --check-level. Playable files are made from the game's own levels, so
 * the expected results follow from known ones. The two command line classes swap the process-wide
 * console streams, so they share one test collection, which xUnit does not run in parallel with
 * itself, and restore the streams in a finally.
 */
using FieldRun.Game;
using FieldRun.Game.Ads;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Game.Scenes;
using FieldRun.Platform;
using FieldRun.Tests.Game.LevelRun;

namespace FieldRun.Tests.Game.LevelFiles;

/// <summary>A level file of the player's, in levels/ of the data folder, played as the game's sixteenth level.</summary>
public class UserLevelTests
{
    /// <summary>The game's levels and level 3's file copied in as level16.json.</summary>
    private static LevelCatalog WithLevel3As16(TempFolder dir)
    {
        // The text is copied unchanged, so the number 16 can come only from the file's name.
        File.Copy(Path.Combine(LevelCatalog.GameFolder, "level3.json"), dir.File("level16.json"));
        var levels = LevelCatalog.Load(LevelCatalog.GameFolder, dir.Path);
        // A refused copy fails here, with the refusal in the message, and not later as a missing
        // Level16 scene.
        Assert.Empty(levels.Refusals);
        return levels;
    }

    /// <summary>
    /// The same catalog goes into the build and into the engine's configuration, so both work from
    /// one list of levels.
    /// </summary>
    private static HeadlessHost Host(LevelCatalog levels) =>
        new(GameBuild.Create(levels), configure: e => GameBuild.Configure(e, GameSettings.Offline, levels));

    /// <summary>
    /// Follows level 16 the way a player reaches it: unlocked in the saved values, picked on the
    /// selection screen, then loaded as a scene.
    /// </summary>
    [Fact]
    public void Level_16_has_its_button_scene_fuel_and_task_and_opens_after_level_15()
    {
        using var dir = new TempFolder();
        using var h = Host(WithLevel3As16(dir));
        Assert.Equal(16, AdsIDScript.totalLevel);
        Assert.Equal(LevelTask.FillTowed, OutcomeTextTask(16));

        // Stored before the scene starts, so the selection opens with level 16 already unlocked.
        h.Prefs.SetInt(Keys.UnlockedLevel, 16);
        Assert.True(h.Start("Level Selection"));
        h.Step();
        var picker = h.Component<LevelSelection>()!;
        Assert.Equal(16, picker.levelButton.Length);
        Assert.Equal("Level16", picker.levelButton[^1].GameObject.Name);
        // Focus counts from 0, so 15 is the sixteenth button, the one checked by name just above.
        Assert.Equal(15, h.Component<LevelStrip>()!.Focus); // the highest open level is on the centre
        Assert.Null(h.FindAny("RefusedLevels"));
        h.StepSeconds(1);
        h.Click("Level16");
        h.WaitFor("Level16");
        h.Step(2);
        // The test never writes this key itself, so the value shows that the click stored the
        // chosen level.
        Assert.Equal(16, h.Prefs.GetInt(Keys.Level));
        // The fuel is level 3's from the file, not what saves of the longer level list knew under 16.
        Assert.Equal(150f, h.Component<HudCameraScript>()!.mytime, 0.5f);
        // A towed trolley belongs to level 3's task, FillTowed, so its presence shows that the
        // scene was built from the copied file.
        Assert.NotNull(h.Component<LevelSetup>()!.towedTrolley);
    }

    [Fact]
    public void The_level_selection_shows_the_first_refusal_and_how_many_more_the_log_has()
    {
        using var dir = new TempFolder();
        // Cut off before its closing brace, while level17.json below is whole JSON without any
        // fields. Two refusals are needed to get one shown and "1 more" counted.
        File.WriteAllText(dir.File("level16.json"), "{ \"Task\": \"Sell\" ");
        File.WriteAllText(dir.File("level17.json"), "{}");
        var levels = LevelCatalog.Load(LevelCatalog.GameFolder, dir.Path);
        using var h = Host(levels);
        Assert.True(h.Start("Level Selection"));
        h.Step();
        var line = h.Require("RefusedLevels").GetComponent<UiText>()!.text;
        Assert.Equal(levels.Refusals[0] + " (and 1 more in the log)", line);
        Assert.StartsWith("Level file level16.json refused: ", line);
        // Refused files add no button, so the count stays at the game's own fifteen.
        Assert.Equal(15, h.Component<LevelSelection>()!.levelButton.Length);
    }

    private static LevelTask? OutcomeTextTask(int level) => FieldRun.Game.Results.OutcomeText.TaskOf(level);

    [Fact]
    public void Finishing_level_15_opens_level_16_and_offers_it_next()
    {
        using var dir = new TempFolder();
        using var h = Host(WithLevel3As16(dir));
        // These three values stage the moment after winning level 15 without playing it; the Game
        // Over scene works from them when it starts.
        h.Prefs.SetInt(Keys.Level, 15);
        h.Prefs.SetInt(Keys.UnlockedLevel, 15);
        h.Prefs.SetString(Keys.GameOver, "LevelComplete");
        Assert.True(h.Start("Game Over"));
        h.Step();
        // The stored 15 has to move up by one, which makes sense only because the catalog has a
        // sixteenth level to open.
        Assert.Equal(16, h.Prefs.GetInt(Keys.UnlockedLevel));
        Assert.True(h.Shown("NextButton"));
    }

    [Fact]
    public void The_autopilot_plays_level_16_as_it_plays_level_3()
    {
        using var dir = new TempFolder();
        var levels = WithLevel3As16(dir);
        // Both runs use the same layout and the same arguments, so level 3 itself supplies the
        // expected time and no number needs updating here. The exact comparison relies on the
        // autopilot's run being repeatable.
        var sixteen = LevelFileCheck.Play(levels, 16, 2);
        var three = LevelFileCheck.Play(levels, 3, 2);
        Assert.True(sixteen.Completed, sixteen.Ending);
        Assert.Equal(three.TimeLeft, sixteen.TimeLeft);
    }

    [Fact]
    public void Without_the_player_s_files_the_game_has_its_fifteen_and_16_keeps_its_old_fuel()
    {
        // The folder name holds a fresh GUID and is never created, so this covers a missing
        // folder, not an empty one.
        using var h = Host(LevelCatalog.Load(LevelCatalog.GameFolder, Path.Combine(Path.GetTempPath(), "no-levels-" + Guid.NewGuid().ToString("N"))));
        Assert.Equal(15, LevelLayouts.Count);
        // The time limit for 16 still answers 200 although no such level is loaded, while starting
        // its scene returns false.
        Assert.Equal(200f, LevelGroups.TimeLimit(16));
        Assert.False(h.Start("Level16"));
    }
}

/// <summary>The launched game with files in levels/ of its data folder.</summary>
[Collection(nameof(ConsoleCapture))]
public class UserLevelLaunchTests
{
    /// <summary>
    /// Runs the whole program inside the test process and returns its exit code, its standard
    /// output as trimmed lines without blanks, and its error output as one raw string. Because
    /// blanks are dropped, lines[^1] is the last line that says anything.
    /// </summary>
    private static (int code, string[] stdout, string stderr) Launch(string dataDir, params string[] args)
    {
        var (outBefore, errBefore) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            // The caller's arguments come after the fixed ones, which keep the run headless,
            // inside the temporary folder and with the analytics endpoint off.
            int code = Program.Main(new[] { "--headless", "--data-dir", dataDir, "--analytics-endpoint", "off" }.Concat(args).ToArray());
            return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), e.ToString());
        }
        finally { Console.SetOut(outBefore); Console.SetError(errBefore); }
    }

    private static string GameFile(int level) => File.ReadAllText(Path.Combine(LevelCatalog.GameFolder, LevelFile.NameOf(level)));

    [Fact]
    public void Level_3_copied_in_as_level16_json_plays_as_level_16()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.File("levels"));
        File.WriteAllText(data.File("levels/level16.json"), GameFile(3));
        // The level and vehicle are given as saved values because the run goes straight to the
        // scene and passes no menu that would store them.
        var (code, lines, stderr) = Launch(data.Path, "--scene", "Level16", "--pref", "Level=16", "--pref", "Vehicle=1", "--autoplay");
        Assert.Equal(0, code);
        Assert.Matches(@"^outcome: LevelComplete time-left: \d+$", lines[^1]);
        Assert.DoesNotContain("refused", stderr);
    }

    [Fact]
    public void Asked_for_by_name_a_refused_level_is_no_scene_and_its_refusal_says_why()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.File("levels"));
        File.WriteAllText(data.File("levels/level16.json"), "{ \"Task\": \"Plough\" }");
        // The order on the error output matters below: the refusal comes first and explains the
        // second line, which says that the scene does not exist.
        var (code, _, stderr) = Launch(data.Path, "--scene", "Level16", "--frames", "2");
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("FieldRun: Level file level16.json refused: line 1: unknown task", lines[0]);
        Assert.StartsWith("FieldRun: there is no scene named \"Level16\". Scenes: Splash, ", lines[1]);
        // Level15 followed directly by Game Over shows that no Level16 stands between them in the
        // list.
        Assert.Contains("Level15, Game Over", lines[1]);
    }

    /// <summary>
    /// Each row has a name used only in the failure message, the file's text, and a fragment its
    /// refusal must contain. The texts are game files with one edit, such as a final target at z =
    /// 130 where the farm ends at 107. Replace returns the text unchanged when it finds no match,
    /// so if the wording of a game file changes, the row holds a good file and its test fails for
    /// want of a refusal.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "bad JSON", GameFile(1).Replace("\"Gates\": [1],", "\"Gates\": [1"), "line 8:" },
        { "road through a fence", GameFile(1).Replace("\"Approach\": []", "\"Approach\": [[0, 80]]"), "runs through the fence" },
        { "target outside the farm", GameFile(7).Replace("\"Final\": [40, 0]", "\"Final\": [40, 130]"), "the target (40, 130) is outside the farm" },
        { "unknown task", GameFile(1).Replace("\"Cultivate\"", "\"Plough\""), "unknown task" },
        { "missing field", GameFile(1).Replace("\"Start\": [0, -70],", ""), "missing field Start" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_in_one_line_and_level_1_still_plays(string what, string text, string fault)
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.File("levels"));
        File.WriteAllText(data.File("levels/level16.json"), text);
        // The faulty file is level 16 but level 1 is played, so a refusal must not stop the rest
        // of the game from running.
        var (code, lines, stderr) = Launch(data.Path, "--scene", "Level1", "--pref", "Level=1", "--pref", "Vehicle=1", "--autoplay");
        var refused = stderr.Split('\n').Where(l => l.Contains("level16.json")).ToList();
        // Exactly one line may mention the file: none means the fault was missed, more means the
        // refusal was repeated or broken over lines.
        Assert.True(refused.Count == 1, $"{what}: {stderr}");
        Assert.StartsWith("Level file level16.json refused: ", refused[0]);
        Assert.Contains(fault, refused[0]);
        Assert.Equal(0, code);
        Assert.Matches(@"^outcome: LevelComplete time-left: \d+$", lines[^1]);
        // Split on '\n' can leave a '\r' at the end of the line; Trim removes it before the log is
        // searched.
        Assert.Contains(refused[0].Trim(), File.ReadAllText(data.File("fieldrun.log")));
    }
}

/// <summary>--check-level: what a level maker runs on a new file.</summary>
[Collection(nameof(ConsoleCapture))]
public class LevelCheckCommandTests
{
    /// <summary>
    /// Only standard output is captured. The tuple is evaluated from left to right, so the program
    /// has finished before its output is read.
    /// </summary>
    private static (int code, string[] lines) Check(string path)
    {
        var before = Console.Out;
        var o = new StringWriter();
        Console.SetOut(o);
        try { return (Program.Main(new[] { "--check-level", path }), o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); }
        finally { Console.SetOut(before); }
    }

    private static string GameFile(int level) => File.ReadAllText(Path.Combine(LevelCatalog.GameFolder, LevelFile.NameOf(level)));

    [Fact]
    public void A_good_file_completes_with_every_vehicle_and_exits_0()
    {
        var (code, lines) = Check(Path.Combine(LevelCatalog.GameFolder, "level7.json"));
        Assert.True(code == 0, string.Join("\n", lines));
        // The file is named level7.json yet is played as level 16: the check runs a file in the
        // first free place after the game's fifteen.
        Assert.Equal("level file: level7.json, played as level 16: Sell, 150 s of fuel, 3 targets, 0 gates", lines[0]);
        // Two players with three vehicles each make six runs, and each must have exactly one line
        // of its own.
        foreach (var player in new[] { "autopilot", "keyboard player" })
            for (int v = 1; v <= 3; v++)
                Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^{player}, vehicle {v}: completes, \d+ s left \(\d+ %\), (gold|silver|bronze)$"));
        // The expected medals are read from the loaded level, so tuning them in the file does not
        // break this test.
        var medals = LevelLayouts.For(7).Medals;
        Assert.Contains($"medals in the file: silver {medals.Silver} s, gold {medals.Gold} s left", lines);
        Assert.Contains(lines, l => l.StartsWith("medals it would get: silver "));
        Assert.Equal("result: ok, every run completes with the fuel the game's own levels keep: the autopilot 40 % or more, the keyboard player 25 % or more", lines[^1]);
    }

    [Fact]
    public void A_file_the_game_would_refuse_exits_1_with_its_line()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("farm.json"), GameFile(7).Replace("\"Final\": [40, 0]", "\"Final\": [40, 130]"));
        var (code, lines) = Check(dir.File("farm.json"));
        Assert.Equal(1, code);
        // The file may have any name here, and the refusal is the only line printed: no run is
        // tried on a refused level.
        Assert.Equal("Level file farm.json refused: the target (40, 130) is outside the farm (x and z within ±107)", Assert.Single(lines));
        (code, lines) = Check(dir.File("missing.json"));
        Assert.Equal(1, code);
        Assert.Contains("there is no such file", Assert.Single(lines));
    }

    [Fact]
    public void A_level_that_leaves_too_little_fuel_exits_1_and_says_which_runs_fall_short()
    {
        using var dir = new TempFolder();
        // Level 7 takes the autopilot about 53 s: with 70 s of fuel its runs finish, but none with 40 % left.
        File.WriteAllText(dir.File("tight.json"), LevelFile.Write(LevelLayouts.For(7) with { TimeLimit = 70, Medals = new(5, 10) }));
        // About 17 s are left of the 70, while 40 % of 70 is 28 s. The medals are lowered along
        // with the limit because level 7's own gold, 80 s, is more than the whole tank.
        var (code, lines) = Check(dir.File("tight.json"));
        Assert.Equal(1, code);
        // All three runs do complete, so the bad result comes from the margin and not from a
        // failed drive.
        Assert.Equal(3, lines.Count(l => l.StartsWith("autopilot, vehicle ") && l.Contains(": completes, ")));
        Assert.StartsWith("result: not ok, ", lines[^1]);
        for (int v = 1; v <= 3; v++) Assert.Matches($@"autopilot with vehicle {v} keeps \d+ s, under 28 s \(40 %\)", lines[^1]);
    }

    [Fact]
    public void A_harvest_level_without_the_fuel_to_finish_says_the_combine_does_not_complete()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("short.json"), LevelFile.Write(LevelLayouts.For(5) with { TimeLimit = 50, Medals = new(5, 10) }));
        // A harvest level is driven by the combine alone, so there is one run for each of the two
        // players, the "2 of 2" in the result.
        var (code, lines) = Check(dir.File("short.json"));
        Assert.Equal(1, code);
        Assert.Single(lines, l => l.StartsWith("autopilot, the combine: does not complete (gave up: out of fuel"));
        Assert.Single(lines, l => l.StartsWith("keyboard player, the combine: does not complete ("));
        // Suggested medals are worked out from the time left, which a run that does not complete
        // cannot give.
        Assert.DoesNotContain(lines, l => l.StartsWith("medals it would get"));
        Assert.Equal("result: not ok, 2 of 2 runs fall short (a person needs that fuel to spare): autopilot with the combine does not complete; " +
                     "keyboard player with the combine does not complete", lines[^1]);
    }
}
