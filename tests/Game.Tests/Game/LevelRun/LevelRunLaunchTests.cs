/*
 * Runs the program's own entry point inside the test process with --autoplay, and judges it by the
 * exit code and the printed lines. Launch gives each run a new data directory, catches what it
 * writes to the console and hands back the code with the non-empty lines. The tests then read from
 * the end: the outcome is the last line, and a reason for giving up comes just before it. The last
 * test starts no game and only parses options.
 */
using FieldRun.Game;
using FieldRun.Game.Autoplay;






namespace FieldRun.Tests.Game.LevelRun;

/// <summary>
/// Console.Out is one per process, so tests that redirect it join this collection. With parallel
/// running off, no other collection can print into their buffer or lose its own output to it.
/// </summary>
[CollectionDefinition(nameof(ConsoleCapture), DisableParallelization = true)]
public sealed class ConsoleCapture;

/// <summary>The --autoplay launch: plays the level, quits by itself and says how the run ended.</summary>
[Collection(nameof(ConsoleCapture))]
public class LevelRunLaunchTests
{
    private static (int code, string[] lines) Launch(params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fieldrun-autoplay-" + Guid.NewGuid().ToString("N"));
        var before = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            int code = Program.Main(new[] { "--headless", "--data-dir", dir, "--analytics-endpoint", "off" }.Concat(args).ToArray());
            // Trimming also takes off the carriage return of a Windows line end, and dropping
            // empty entries makes the last element the last line with text.
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        finally
        {
            // The console is put back before the delete, so a failing delete cannot leave it
            // redirected. A directory that was never made raises a kind of IOException too, and is
            // passed over.
            Console.SetOut(before);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Autoplay_finishes_the_level_and_prints_the_outcome_last()
    {
        var (code, lines) = Launch("--scene", "Level7", "--pref", "Level=7", "--pref", "Vehicle=1", "--autoplay", "--print-prefs", "--quiet");
        Assert.Equal(0, code);
        Assert.Contains("GameOver\ttext\tLevelComplete", lines);
        var last = lines[^1];
        Assert.Matches(@"^outcome: LevelComplete time-left: \d+$", last);
        // Takes the text after the last space: "outcome: LevelComplete time-left: 87" gives 87.
        int left = int.Parse(last[(last.LastIndexOf(' ') + 1)..]);
        Assert.InRange(left, 1, 150);
        // The printed seconds must agree with the Time value the game saved; --print-prefs is
        // passed for these tab-separated name, type and value lines.
        Assert.Contains($"Time\tint\t{left}", lines);
    }

    [Fact]
    public void With_a_frame_budget_autoplay_stops_there_without_an_outcome()
    {
        var (code, lines) = Launch("--scene", "Level7", "--pref", "Level=7", "--pref", "Vehicle=1", "--autoplay", "--frames", "30", "--quiet");
        // Running out of frames counts as a normal end: status 0, though no outcome was reached.
        Assert.Equal(0, code);
        Assert.Equal("outcome: none time-left: 0", lines[^1]);
    }

    [Fact]
    public void The_readme_command_plays_the_level_on_a_fresh_save()
    {
        // A fresh save holds no "Vehicle": the level drives the first tractor, which every player owns.
        var (code, lines) = Launch("--scene", "Level2", "--pref", "Level=2", "--autoplay", "--quiet");
        Assert.Equal(0, code);
        Assert.Matches(@"^outcome: LevelComplete time-left: \d+$", lines[^1]);
    }

    [Fact]
    public void The_readme_command_for_the_keyboard_player_plays_the_level_with_a_quarter_of_the_fuel_left()
    {
        var (code, lines) = Launch("--scene", "Level2", "--autoplay", "keys", "--quiet");
        Assert.Equal(0, code);
        Assert.Matches(@"^outcome: LevelComplete time-left: \d+$", lines[^1]);
        int left = int.Parse(lines[^1][(lines[^1].LastIndexOf(' ') + 1)..]);
        // A quarter of 150 is 37.5, and left is a whole number, so 38 is the lowest that passes.
        Assert.True(left >= 0.25f * 150, $"{left} s of 150 left");
    }

    [Fact]
    public void A_run_it_cannot_finish_ends_with_one_line_why_the_outcome_and_status_1()
    {
        // Level 1's field counted in level 0's small steps cannot be done in level 0's 90 s of fuel.
        var (code, lines) = Launch("--scene", "Level1", "--pref", "Level=0", "--pref", "Vehicle=1", "--autoplay", "--quiet");
        Assert.Equal(1, code);
        Assert.Equal("outcome: none time-left: 0", lines[^1]);
        Assert.StartsWith("autoplay gave up: out of fuel", lines[^2]);
        Assert.Single(lines, l => l.StartsWith("autoplay gave up", StringComparison.Ordinal));
    }

    [Fact]
    public void The_option_is_parsed_and_listed()
    {
        var (o, error) = LaunchOptions.Parse(new[] { "--autoplay" });
        Assert.Null(error);
        Assert.True(o!.Autoplay);
        Assert.Equal(AutoplayMode.Autopilot, o.AutoplayMode);
        Assert.Contains("--autoplay", LaunchOptions.Usage);
        // "keys" after it picks the keyboard player; any other next word is an option of its own.
        (o, error) = LaunchOptions.Parse(new[] { "--autoplay", "keys", "--quiet" });
        Assert.Null(error);
        Assert.Equal(AutoplayMode.Keys, o!.AutoplayMode);
        Assert.True(o.Quiet);
        (o, error) = LaunchOptions.Parse(new[] { "--autoplay", "--quiet" });
        Assert.Equal(AutoplayMode.Autopilot, o!.AutoplayMode);
        Assert.True(o.Quiet);
    }
}
