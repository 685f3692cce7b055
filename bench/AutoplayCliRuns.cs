using System.Diagnostics;
using System.Globalization;
using FieldRun.Game.Levels;

namespace FieldRun.Bench;

/// <summary>
/// The autopilot through the command line, as a player's script would run it: whole processes of
/// <c>--headless --autoplay</c>, less the start-up of the same command stopped after its first frame. Each command
/// keeps its own data folder from run to run, as a player's does, so the game's start-up compile list of the
/// last run of that command is there (a short run's list never stands in for a whole run's).
/// </summary>
public static partial class WholeRuns
{
    static partial void RegisterCliRuns()
    {
        Register("autopilot-cli", AutopilotCli);
    }

    // run autopilot-cli [--runs N] [--vehicle V] [--env NAME=VALUE ...] [--game PATH] [level ...]
    //   (default 3 runs of each kind, vehicle 1, all levels; --env sets a variable for the game's processes, e.g. a
    //   runtime knob such as DOTNET_TieredPGO=0; --game runs another build of the game, an executable such as the
    //   published dist/FieldRun-linux-x64/FieldRun, or a FieldRun.dll)
    private static int AutopilotCli(string[] args)
    {
        int runs = 3, vehicle = 1;
        var levels = new List<int>();
        var env = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r >= 1) { runs = r; i++; }
            else if (args[i] == "--vehicle" && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v >= 1 && v <= 3) { vehicle = v; i++; }
            else if (args[i] == "--game" && i + 1 < args.Length) i++;
            else if (args[i] == "--env" && i + 1 < args.Length && args[i + 1].IndexOf('=') > 0) { var kv = args[++i].Split('=', 2); env[kv[0]] = kv[1]; }
            else if (int.TryParse(args[i], out var n) && n >= 1 && n <= LevelLayouts.Count) levels.Add(n);
            else { Console.Error.WriteLine($"autopilot-cli: bad argument \"{args[i]}\""); return 2; }
        }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, LevelLayouts.Count));
        string game = Path.Combine(AppContext.BaseDirectory, "FieldRun.dll");
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--game") game = Path.GetFullPath(args[i + 1]);
        if (!File.Exists(game)) { Console.Error.WriteLine($"autopilot-cli: no game at {game}"); return 2; }

        Console.WriteLine($"{Path.GetFileName(game)}: whole processes, medians of {runs}; start-up: the same command with --frames 1" +
            (env.Count > 0 ? "; " + string.Join(" ", env.Select(e => $"{e.Key}={e.Value}")) : ""));
        Console.WriteLine("| level | outcome | simulated (s) | run (s) | start-up (s) | run − start-up (s) | × real time |");
        Console.WriteLine("|------:|---------|--------------:|--------:|-------------:|-------------------:|------------:|");
        double slowest = double.MaxValue;
        double wholeSum = 0, startSum = 0, simSum = 0;
        int failures = 0;
        foreach (var level in levels)
        {
            string[] command = ["--headless", "--quiet", "--analytics-endpoint", "off", "--scene", "Level" + level,
                "--pref", $"Level={level}", "--pref", $"Vehicle={vehicle}", "--autoplay"];
            string wholeDir = NewDataDir(), startDir = NewDataDir();
            // One untimed run of each with the report on: the game seconds at the results are the simulated time,
            // and the disk caches and each folder's compile list are there for the timed ones.
            var (reportOut, _) = RunGame(game, env, wholeDir, [.. command, "--report"]);
            RunGame(game, env, startDir, [.. command, "--frames", "1"]);
            double sim = SimulatedSeconds(reportOut);
            string outcome = reportOut.Split('\n').LastOrDefault(l => l.StartsWith("outcome: "))?.Trim() ?? "no outcome line";
            if (double.IsNaN(sim))
            {
                Console.Error.WriteLine($"level {level}: the run never reached the results ({outcome})");
                failures++;
                DeleteDataDir(wholeDir);
                DeleteDataDir(startDir);
                continue;
            }

            var whole = new List<double>();
            var startup = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var (runOut, runWall) = RunGame(game, env, wholeDir, command);
                if (!runOut.Contains(outcome)) { Console.Error.WriteLine($"level {level}: a timed run ended \"{runOut.Trim()}\", not \"{outcome}\""); failures++; }
                whole.Add(runWall);
                startup.Add(RunGame(game, env, startDir, [.. command, "--frames", "1"]).wall);
            }
            DeleteDataDir(wholeDir);
            DeleteDataDir(startDir);
            double run = Median(whole), start = Median(startup), play = run - start;
            double ratio = play > 0 ? sim / play : double.PositiveInfinity;
            slowest = Math.Min(slowest, ratio);
            (wholeSum, startSum, simSum) = (wholeSum + run, startSum + start, simSum + sim);
            Console.WriteLine($"| {level} | {outcome["outcome: ".Length..]} | {sim:F1} | {run:F3} | {start:F3} | {play:F3} | {ratio:F0} |");
        }
        // The whole runs beside the plays: work moved from the play into the start-up shows here, not in the ratio.
        Console.WriteLine($"all levels: runs {wholeSum:F3} s, start-ups {startSum:F3} s, plays {wholeSum - startSum:F3} s " +
            $"({(wholeSum > startSum ? simSum / (wholeSum - startSum) : double.PositiveInfinity):F0}× over all)");
        Console.WriteLine($"slowest level: {slowest:F0}× real time with the start-up subtracted; {failures} problem(s)");
        Console.WriteLine($"ratio: {slowest.ToString("F0", CultureInfo.InvariantCulture)}");
        return failures == 0 ? 0 : 1;
    }

    // "scene: Game Over time=T" of a --report run: game seconds since launch when the results came up.
    private static double SimulatedSeconds(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            const string prefix = "scene: Game Over time=";
            if (line.StartsWith(prefix) && double.TryParse(line[prefix.Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
                return t;
        }
        return double.NaN;
    }

    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "autopilot-cli-" + Guid.NewGuid().ToString("N"));

    private static void DeleteDataDir(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A run on a fresh data folder of its own (a first launch), deleted after.
    private static (string output, double wall) RunGame(string game, Dictionary<string, string> env, string[] args)
    {
        string dir = NewDataDir();
        try { return RunGame(game, env, dir, args); }
        finally { DeleteDataDir(dir); }
    }

    private static (string output, double wall) RunGame(string game, Dictionary<string, string> env, string dir, string[] args)
    {
        bool dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(game);
        foreach (var a in (string[])["--data-dir", dir, .. args]) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        _ = stderr.Result;
        return (output, clock.Elapsed.TotalSeconds);
    }
}
