/*
 * Checks how the game answers its command line, at three distances. LaunchTests calls Program.Main
 * inside the test process with the console captured; LaunchProcessTests starts the game as a child
 * process, since signals and exit on them cannot be tried on the test run itself;
 * PublishScriptTests runs publish.sh through bash. Each class works in a temporary folder that
 * Dispose deletes, and launches that share it as their data folder see each other's prefs and log.
 * Console.Out and Console.Error belong to the whole process, so LaunchTests sits in the
 * ConsoleCapture collection, whose tests xunit does not run in parallel with one another.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using FieldRun.Game;
using FieldRun.Game.Ads;
using FieldRun.Platform;
using FieldRun.Tests.Game.LevelRun;
using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The command line as a player types it: help, refused options with one clear line, odd data folders.</summary>
[Collection(nameof(ConsoleCapture))]
public class LaunchTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test and each theory row, so no case finds prefs or a
    /// log left by another.
    /// </summary>
    private readonly string _dir = PrefStoreTests.TempDir();

    public void Dispose()
    {
        // A folder that is already gone or a file still in use raises an IOException, and failed
        // tidying should not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the game's entry point with both streams captured. The tuple's parts are evaluated left
    /// to right, so Main has finished before the two writers are read, and the finally block gives
    /// the console back even when Main throws.
    /// </summary>
    private static (int code, string stdout, string stderr) Launch(params string[] args)
    {
        var (outBefore, errBefore) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(outBefore); Console.SetError(errBefore); }
    }

    /// <summary>
    /// Two frames make the run end by itself. The data folder is the test's own, so a second call
    /// in the same test starts from what the first one saved.
    /// </summary>
    private (int code, string stdout, string stderr) Headless(params string[] args) =>
        Launch(new[] { "--headless", "--frames", "2", "--analytics-endpoint", "off", "--data-dir", _dir }.Concat(args).ToArray());

    [Fact]
    public void Help_and_version_print_on_stdout_and_exit_0()
    {
        var (code, stdout, stderr) = Launch("--help");
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith("Usage: FieldRun [options]", stdout);
        Assert.Contains("--version", stdout);
        (code, stdout, stderr) = Launch("--version");
        Assert.Equal((0, ""), (code, stderr));
        Assert.Matches(@"^FieldRun \d+\.\d+\.\d+\r?\n$", stdout);
    }

    /// <summary>
    /// The number rows sit just outside what the types hold: -2147483649 is one below the smallest
    /// int, and 3.5e39 is above the largest float, about 3.4e38. The last row relies on /tmp being
    /// an existing folder.
    /// </summary>
    [Theory]
    [InlineData("--hold 5", "--hold needs a key name")]
    [InlineData("--hold", "--hold needs a key name")]
    [InlineData("--data-dir ", "--data-dir needs a folder name")]
    [InlineData("--pref TotalEarning=99999999999", "out of the int range")]
    [InlineData("--pref TotalEarning=-2147483649", "out of the int range")]
    [InlineData("--pref Rotatespeed=3.5e39", "out of the float range")]
    [InlineData("--analytics-endpoint http://h#frag", "has a fragment")]
    [InlineData("--analytics-endpoint http://user:pw@h", "has a user name or password")]
    [InlineData("--analytics-endpoint http://h/collect", "has a path")]
    [InlineData("--analytics-endpoint http://h?tid=1", "has a query")]
    [InlineData("--analytics-endpoint ftp://h", "is not an http or https address")]
    [InlineData("--speed 3", "unknown option \"--speed\"")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData("--screenshot shot.png --headless", "--screenshot needs a window")]
    [InlineData("--write-icons", "--write-icons needs a folder name")]
    [InlineData("--screenshot /tmp", "--screenshot /tmp is a folder; give the picture's file name")]
    public void A_bad_option_is_refused_with_one_clear_line_and_status_2(string args, string message)
    {
        // Split keeps empty pieces, so "--data-dir " arrives as the option plus an empty folder
        // name, while a bare "--hold" arrives with no value at all.
        var (code, stdout, stderr) = Launch(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("FieldRun: ", lines[0]);
        Assert.Contains(message, lines[0]);
        // Comparing the whole remainder, not just looking for the hint, pins the output to two
        // lines: the reason and this hint.
        Assert.Equal(new[] { "Try --help for the options." }, lines[1..]);
    }

    [Fact]
    public void Good_values_of_the_checked_options_are_taken()
    {
        // These values lie on the accepted side of the refusals above: the largest int still
        // counts as an int, and "99999999999x" is text because of its last letter, where the
        // digits alone would be out of range. Repeated --hold options add up in order, and "up" in
        // lower case is still Key.Up.
        var (o, error) = LaunchOptions.Parse(new[] { "--hold", "up", "--hold", "Space", "--pref", "TotalEarning=2147483647", "--pref", "Rotatespeed=1.5",
            "--pref", "Name=99999999999x", "--analytics-endpoint", "https://collect.example:8443/" });
        Assert.Null(error);
        Assert.Equal(new[] { Key.Up, Key.Space }, o!.Hold);
        Assert.Equal(new[] { (PrefKind.Int, "2147483647"), (PrefKind.Float, "1.5"), (PrefKind.Text, "99999999999x") }, o.Prefs.Select(p => (p.value.Kind, p.value.Text)));
        // The trailing slash is dropped and the port kept; a bare "/" does not count as a path.
        Assert.Equal("https://collect.example:8443", GameSettings.ParseEndpoint(o.AnalyticsEndpoint!, out _));
    }

    /// <summary>
    /// The number is the level expected in the prefs after a launch that found level 8 saved. A
    /// --pref beats the scene's name, and the scene's name beats the saved level.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "Level3" }, 3)]
    [InlineData(new[] { "--scene", "Level3", "--pref", "Level=12" }, 12)] // asked for: kept
    [InlineData(new[] { "--scene", "Level12" }, 12)]
    [InlineData(new[] { "--scene", "Sandbox" }, 8)]                       // not a level: the saved one stays
    [InlineData(new[] { "--scene", "Main Menu" }, 8)]
    public void A_level_named_with_scene_is_played_as_that_level_unless_a_pref_says_otherwise(string[] args, int level)
    {
        // This first launch only puts level 8 into the data folder; the launch under test is the
        // next one.
        Assert.Equal(0, Headless("--quiet", "--pref", "Level=8").code); // the last level played was 8, with 240 s of fuel
        var (code, stdout, stderr) = Headless(args.Concat(new[] { "--quiet", "--print-prefs" }).ToArray());
        Assert.Equal((0, ""), (code, stderr));
        Assert.Contains($"Level\tint\t{level}", stdout.Split('\n', StringSplitOptions.TrimEntries));

        // The level controller takes the fuel of the level the launch says: level 3's 150 s, not the saved level 8's.
        var (o, _) = LaunchOptions.Parse(args);
        // The same start prefs are now applied by hand to a hosted game, because a finished launch
        // leaves no level controller to look at.
        using var h = MenuTestHost.New();
        h.Prefs.SetInt("Level", 8);
        foreach (var (key, value) in o!.StartPrefs()) LaunchOptions.ApplyPref(h.Prefs, key, value);
        // Sandbox and Main Menu name no level, so there is no fuel to check and those rows end
        // here.
        if (LaunchOptions.LevelOfScene(o.Scene) is not int scene) return;
        Assert.True(h.Start("Level" + scene));
        h.Step();
        // The fuel follows the level in the prefs, not the scene: with "--scene Level3 --pref
        // Level=12" the scene started is Level3, but the limit expected is level 12's.
        Assert.Equal(FieldRun.Game.Levels.LevelGroups.TimeLimit(level), h.Component<FieldRun.Game.LevelPlay.HudCameraScript>()!.totalTime);
    }

    [Fact]
    public void The_launched_game_hands_a_change_to_the_background_writer_within_a_tenth_of_a_second()
    {
        // The game's own options as a launch makes them; tests elsewhere set a flush delay of their own.
        var (o, error) = LaunchOptions.Parse(new[] { "--headless", "--quiet", "--data-dir", _dir });
        Assert.Null(error);
        // An empty scene is enough, since only the engine's own frame loop and its prefs matter
        // here.
        using var e = new Engine(new BuildList().Add("A", s => { }), Program.EngineOptionsFor(o!, Array.Empty<string>()));
        e.Boot("A");
        e.Frame(1 / 60f);
        e.Prefs.SetInt("TotalEarning", 1);
        e.Frame(1 / 60f); // the first change after a quiet spell goes at once
        Assert.False(e.Prefs.IsDirty);
        e.Prefs.SetInt("TotalEarning", 2);
        // Six frames of 1/60 s come to 0.1 s, so the seventh puts the clock clearly past the
        // limit.
        for (int i = 0; i < 7; i++) e.Frame(1 / 60f); // 0.117 s
        Assert.False(e.Prefs.IsDirty, "a change waited more than 0.1 s for the writer");
        // A clean IsDirty only says that the change was handed over; the background writer may
        // still be busy, so the file is read after this wait.
        Assert.True(e.Prefs.WaitUntilWritten());
        Assert.Equal(2, PrefFile.Parse(File.ReadAllBytes(Path.Combine(_dir, "prefs.json"))).Values["TotalEarning"].I);
    }

    [Fact]
    public void Print_prefs_escapes_what_would_forge_a_line()
    {
        // The C# escapes here put real tabs, a real line break and one backslash into the value,
        // and a real tab into the second key. Printed raw, the value would break off after "5" and
        // go on as a line of its own giving TotalEarning as 99.
        var (code, stdout, stderr) = Headless("--quiet", "--scene", "Sandbox", "--print-prefs", "--pref", "GameOver=Crash\tint\t5\nTotalEarning\tint\t99\\", "--pref", "a\tkey=1");
        Assert.Equal((0, ""), (code, stderr));
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each tab and line break comes out as a backslash and a letter, and the backslash itself
        // is doubled, so the escaped text can be told from a value that really holds "\t".
        Assert.Contains("GameOver\ttext\tCrash\\tint\\t5\\nTotalEarning\\tint\\t99\\\\", lines);
        Assert.Contains("a\\tkey\tint\t1", lines);
        // Two tabs split a line into key, type and value; a third would mean that one slipped
        // through from the data.
        Assert.All(lines, l => Assert.Equal(2, l.Count(c => c == '\t')));
        Assert.DoesNotContain(lines, l => l.StartsWith("TotalEarning"));
    }

    [Fact]
    public void Odd_data_folders_end_with_one_line_and_status_2_or_3()
    {
        // A plain file stands in the way in two forms: as a parent of the data folder and as the
        // data folder itself.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        foreach (var (dataDir, code, message) in new[]
        {
            (Path.Combine(file, "data"), 2, "a-file is a file, not a folder"),
            (file, 2, "is a file, not a folder"),
        })
        {
            var r = Launch("--headless", "--frames", "1", "--data-dir", dataDir);
            Assert.Equal((code, ""), (r.code, r.stdout));
            Assert.Matches($"^FieldRun: the data folder .*{System.Text.RegularExpressions.Regex.Escape(message)}.*\\n$", r.stderr.Replace("\r", ""));
        }
        // The test process itself plays the other copy: holding the DataFolder open is what makes
        // the launch end with status 3.
        var held = Path.Combine(_dir, "held");
        using (DataFolder.Open(held))
        {
            var r = Launch("--headless", "--frames", "1", "--data-dir", held);
            Assert.Equal(3, r.code);
            Assert.Equal($"FieldRun: another copy of the game is running on the data folder {held}; close it first, or use another --data-dir\n", r.stderr.Replace("\r", ""));
        }
        // With the holder disposed the same folder is accepted, so the refusal came from the hold
        // and not from something left in the folder.
        Assert.Equal(0, Launch("--headless", "--frames", "1", "--quiet", "--data-dir", held).code);
    }

    [Fact]
    public void An_unwritable_home_does_not_matter_when_the_data_folder_is_given()
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // Environment variables belong to the whole process, so the old values are kept for the
        // finally block.
        var saved = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            using var ro = ReadOnly.Make(home);
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(home, ".local", "share"));
            var (code, _, stderr) = Headless("--quiet", "--pref", "TotalEarning=5");
            Assert.Equal((0, ""), (code, stderr));
        }
        finally
        {
            // A variable that was not set was read as null, and setting null removes it again.
            Environment.SetEnvironmentVariable("HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
        // The value reached the folder that was given, although the home folder refused writes.
        Assert.Contains("\"TotalEarning\"", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void The_log_file_begins_with_the_runs_header_and_quiet_keeps_the_terminal_silent_even_with_a_damaged_file()
    {
        // The text stops after one complete entry and a comma, so TotalEarning can be recovered
        // while the JSON as a whole is invalid. The print below must show its 7, and the log must
        // count 1 value kept.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{ \"values\": [ { \"key\": \"TotalEarning\", \"type\": \"int\", \"value\": \"7\" }, ");
        var (code, stdout, stderr) = Headless("--quiet", "--scene", "Main Menu", "--print-prefs");
        // The damage is reported in the log file alone; with --quiet nothing of it may reach
        // stderr.
        Assert.Equal((0, ""), (code, stderr));
        Assert.Contains("TotalEarning\tint\t7", stdout.Split('\n', StringSplitOptions.TrimEntries));
        var log = File.ReadAllLines(Path.Combine(_dir, "fieldrun.log"));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}  FieldRun \d+\.\d+\.\d+ started \(process \d+\); options: --headless .*--quiet .*; data folder ", log[0]);
        Assert.EndsWith("data folder " + _dir, log[0]);
        Assert.Contains(log, l => l.Contains("is damaged (it ends early); 1 value kept"));
        // Quit as the last line shows that the run came to its orderly end and logged nothing
        // after it.
        Assert.EndsWith("  Quit", log[^1]);
        // The loading hop's fixed line is there, marked so a reader can leave such lines out.
        Assert.Contains(log, l => l.EndsWith("  [debug] Level NameMain Menu"));
        // Without the mark the message would directly follow the two spaces after the time, so
        // this catches a line logged plain as well as marked.
        Assert.DoesNotContain(log, l => l.EndsWith("  Level NameMain Menu"));
    }
}

/// <summary>The game as its own process: signals and the window's terminal output.</summary>
public class LaunchProcessTests : IDisposable
{
    private readonly string _dir = PrefStoreTests.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The result is typed as Process, but disposing it still runs GameProcess's override, which
    /// kills a game left running by a failed assertion.
    /// </summary>
    private static Process Start(params string[] args) => GameProcess.Launch(args);

    /// <summary>
    /// Process.Kill sends a signal that a program cannot catch, so the catchable ones go through
    /// libc's kill, which returns 0 once the signal is sent. It is found only on Unix-like systems.
    /// </summary>
    [DllImport("libc")] private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(2)]  // Ctrl+C
    [InlineData(15)] // logout, shutdown
    [InlineData(1)]  // terminal closed
    public void A_signal_at_the_results_screen_saves_the_banked_level_and_quits_cleanly(int signal)
    {
        // The game starts right on the results of a completed level 3. Banking turns 40 + 100 into
        // a TotalEarning of 140 and opens level 4, the two numbers checked after the quit.
        using var p = Start("--headless", "--verbose", "--no-ads", "--analytics-endpoint", "off", "--data-dir", _dir, "--scene", "Game Over",
            "--pref", "Level=3", "--pref", "UnlockedLevel=3", "--pref", "Earning=100", "--pref", "GameOver=LevelComplete", "--pref", "TotalEarning=40");
        var arrived = new ManualResetEventSlim();
        // This runs on another thread as log lines come in, hence the event; e.Data is null when
        // the stream ends.
        p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("Scene \"Game Over\" loaded") == true) arrived.Set(); };
        p.BeginErrorReadLine();
        // The output is thrown away but must be read, or the game could block on a full pipe.
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(60)), "the results screen never loaded");
        // The level is banked in the results' first frame, just after the load is logged: wait for it to be on disk.
        string prefs = Path.Combine(_dir, "prefs.json");
        // A file that is missing or cannot be opened just now counts as 0, meaning "not banked
        // yet", so the loop tries again.
        int Banked() { try { return PrefFile.Parse(File.ReadAllBytes(prefs)).Values.TryGetValue("TotalEarning", out var v) ? v.I : 0; } catch (IOException) { return 0; } }
        // The loop waits in steps of 20 ms by way of WaitForExit, which returns at once if the
        // game dies. It also ends quietly when the time is up; the checks below then decide.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Banked() != 140 && DateTime.UtcNow < until && !p.HasExited) p.WaitForExit(TimeSpan.FromMilliseconds(20));
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit on the signal");
        // The shell's convention for an end by signal: 130 for Ctrl+C, 143 for signal 15, 129 for
        // a closed terminal.
        Assert.Equal(128 + signal, p.ExitCode);
        var saved = PrefFile.Parse(File.ReadAllBytes(Path.Combine(_dir, "prefs.json")));
        // No problem reported means that the file was read as whole, not cut off by the quit.
        Assert.Null(saved.Problem);
        Assert.Equal(140, saved.Values["TotalEarning"].I);
        Assert.Equal(4, saved.Values["UnlockedLevel"].I);
        var log = File.ReadAllLines(Path.Combine(_dir, "fieldrun.log"));
        Assert.Contains(log, l => l.Contains("received: saving and quitting"));
        Assert.EndsWith($"Quit with status {128 + signal}", log[^1]);
    }

    [Fact]
    public void Ctrl_C_in_a_window_saves_closes_the_window_and_quits()
    {
        // Null means that a window can be opened. Without a display the test fails and names the
        // remedy, so a run cannot pass with the window left untried.
        if (FieldRun.Platform.Raylib.WindowHost.DisplayProblem() is { } problem) Assert.Fail(problem + "; run the tests under xvfb-run -a");
        using var p = Start("--verbose", "--no-ads", "--analytics-endpoint", "off", "--data-dir", _dir, "--scene", "Main Menu", "--pref", "TotalEarning=70");
        var arrived = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("Scene \"Main Menu\" loaded") == true) arrived.Set(); };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(60)), "the main menu never loaded");
        Assert.Equal(0, kill(p.Id, 2));
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit on Ctrl+C");
        Assert.Equal(130, p.ExitCode);
        Assert.Equal(70, PrefFile.Parse(File.ReadAllBytes(Path.Combine(_dir, "prefs.json"))).Values["TotalEarning"].I);
        Assert.EndsWith("Quit with status 130", File.ReadAllLines(Path.Combine(_dir, "fieldrun.log"))[^1]);
    }

    [Fact]
    public void In_a_window_the_terminal_gets_at_most_the_one_sound_line_and_nothing_with_quiet()
    {
        if (FieldRun.Platform.Raylib.WindowHost.DisplayProblem() is { } problem) Assert.Fail(problem + "; run the tests under xvfb-run -a");
        foreach (var quiet in new[] { false, true })
        {
            var args = new List<string> { "--data-dir", _dir, "--scene", "Main Menu", "--frames", "5", "--no-ads", "--analytics-endpoint", "off" };
            if (quiet) args.Add("--quiet");
            using var p = Start(args.ToArray());
            // One stream is read in the background while the other is read to its end; taking them
            // in turn could leave the game stuck on a full pipe and the test waiting for it.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, p.ExitCode);
            Assert.Equal("", stdout.Result);
            if (quiet) Assert.Equal("", stderr);
            else Assert.True(stderr == "" || stderr == "No sound device: the game plays silent\n", $"terminal output: {stderr}");
        }
        // What raylib reports goes to the log file, which is why the terminal could stay empty
        // above.
        Assert.Contains(File.ReadAllLines(Path.Combine(_dir, "fieldrun.log")), l => l.Contains("raylib: "));
    }

    [Fact]
    public void A_window_launch_on_a_folder_another_copy_holds_is_refused_before_any_window_is_tried()
    {
        var held = Path.Combine(_dir, "held");
        using var other = DataFolder.Open(held);
        // No display answers there: a launch that reached for the window first would fail on it instead.
        using var p = GameProcess.Launch(new[] { "env", "DISPLAY=:65000" }, "--data-dir", held, "--scene", "Level1", "--frames", "1", "--analytics-endpoint", "off");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
        // The status tells which check came first: a held folder gives 3, a display that does not
        // answer gives 1.
        Assert.Equal((3, ""), (p.ExitCode, stdout.Result));
        Assert.Equal($"FieldRun: another copy of the game is running on the data folder {held}; close it first, or use another --data-dir\n", stderr.Replace("\r", ""));
    }

    [Fact]
    public void A_window_launch_on_a_display_that_does_not_answer_says_so_and_keeps_the_saved_game()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        const string saved = "{ \"version\": 1, \"values\": [ { \"key\": \"TotalEarning\", \"type\": \"int\", \"value\": \"350\" } ] }";
        File.WriteAllText(Path.Combine(data, "prefs.json"), saved);
        using var p = GameProcess.Launch(new[] { "env", "DISPLAY=:65000" }, "--data-dir", data, "--scene", "Level1", "--frames", "1", "--analytics-endpoint", "off");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
        // Not the window library's crash: a plain exit with the way out named.
        Assert.Equal((1, ""), (p.ExitCode, stdout.Result));
        Assert.Contains("The display \":65000\" does not answer", stderr);
        Assert.Contains("--headless", stderr);
        // Read as JSON and not compared as text, so the launch may rewrite the file as long as the
        // 350 survives.
        using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Contains(kept.RootElement.GetProperty("values").EnumerateArray(),
            v => v.GetProperty("key").GetString() == "TotalEarning" && v.GetProperty("value").GetString() == "350");
    }

    [Fact]
    public void A_read_only_data_folder_plays_on_in_the_window_with_the_notice_shown_and_its_file_kept()
    {
        if (FieldRun.Platform.Raylib.WindowHost.DisplayProblem() is { } problem) Assert.Fail(problem + "; run the tests under xvfb-run -a");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        const string saved = "{ \"version\": 1, \"values\": [ { \"key\": \"TotalEarning\", \"type\": \"int\", \"value\": \"350\" } ] }";
        File.WriteAllText(Path.Combine(data, "prefs.json"), saved);
        // The picture goes beside the data folder, not into it, because that folder takes no
        // writes during the run.
        var shot = Path.Combine(_dir, "shot.png");
        string stderr, stdout;
        int code;
        // The folder is read-only only while the game runs. The results are declared outside the
        // block so that they can be checked after it is released.
        using (ReadOnly.Make(data))
        {
            using var p = Start("--data-dir", data, "--scene", "Main Menu", "--frames", "10", "--no-ads", "--analytics-endpoint", "off", "--screenshot", shot, "--print-prefs");
            var outTask = p.StandardOutput.ReadToEndAsync();
            stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
            (code, stdout) = (p.ExitCode, outTask.Result);
        }
        Assert.Equal(0, code);
        Assert.Contains($"Saving is off: the folder {data} cannot be written", stderr);
        Assert.Contains("TotalEarning\tint\t350", stdout);
        // Here the text must match exactly, since nothing may be written to this folder at all.
        Assert.Equal(saved, File.ReadAllText(Path.Combine(data, "prefs.json")));
        var img = Png.ReadFile(shot);
        // Three points far apart on one row near the edge show that the red strip runs across the
        // picture and is not just a box in one place.
        foreach (var x in new[] { 4, 640, 1275 })
        {
            var strip = img.Pixel(x, 2);
            Assert.True(strip.r > 90 && strip.g < 50 && strip.b < 50, $"the notice strip at x {x} is {strip}");
        }
    }
}

/// <summary>The release script's refusals, which cost nothing to try.</summary>
public class PublishScriptTests : IDisposable
{
    private readonly string _dir = PrefStoreTests.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries towards the root, so the depth of the build
        // output does not matter; Parent is null at the root and ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "publish.sh"))) return d.FullName;
        throw new InvalidOperationException("publish.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// In the second row the first platform is not the one complained about, so the script has to
    /// check the whole list before it starts on any of it.
    /// </summary>
    [Theory]
    [InlineData("linux-arm64")]
    [InlineData("linux-x64 macos")]
    public void An_unknown_platform_is_refused_before_anything_is_written(string args)
    {
        var dist = Path.Combine(_dir, "dist");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), "publish.sh"));
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        // Points the script's output at the test's folder, so the check for a missing folder at
        // the end looks at a place nothing else writes to.
        psi.Environment["DIST"] = dist;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("", stdout.Result);
        // The last argument is the unknown one in both rows: "linux-arm64" by itself, and "macos"
        // after "linux-x64".
        Assert.StartsWith("publish: unknown platform \"" + args.Split(' ')[^1] + "\"", stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(dist));
    }
}
