using System.Diagnostics;
using FieldRun.Game.Ads;
using FieldRun.Game.Autoplay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;
using FieldRun.Platform.Raylib;
using Raylib_cs;

namespace FieldRun.Bench;

/// <summary>
/// Windowed runs judged against raylib on its own (run under xvfb-run): a level's frame against a bare loop in
/// the same window settings, and the game's launch against a bare window's, as whole processes.
/// </summary>
public static partial class WholeRuns
{
    static partial void RegisterLaunchRuns()
    {
        Register("level-window", LevelWindow);
        Register("launch", Launch);
        Register("bare-window", BareWindow);
    }

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // The game's window: 1280x720, resizable, vsync asked for, 4x MSAA; frames not capped, so the cost shows.
    private static void OpenBare(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, title);
        Raylib.SetTargetFPS(0);
    }

    private static readonly int WorkFrames = int.TryParse(Environment.GetEnvironmentVariable("FIELDRUN_BENCH_WORK_FRAMES"), out var n) && n > 0 ? n : 400;

    // level-window [level] [--no-msaa] [--types] [--screenshot PATH]: the level with its own vehicle, the autopilot
    // driving; while the implement works, rounds of 20 level frames and 20 bare frames (clear and swap) take turns in
    // the same window, so both sides see the same load on the machine. --no-msaa opens the window without
    // multisampling; --screenshot saves the 200th working frame (the same picture from run to run: the game time
    // is fixed a frame), for comparing two builds' looks; --bare-clear-all clears the bare frames' stencil too, as the
    // game's frame does (raylib's own clear leaves it, which costs the software rasteriser a mask per depth sample).
    private static int LevelWindow(string[] args)
    {
        if (WindowHost.DisplayProblem() is { } problem) { Console.Error.WriteLine(problem); return 1; }
        int level = 5;
        bool msaa = !args.Contains("--no-msaa");
        bool bareClearAll = args.Contains("--bare-clear-all");
        int shotAt = Array.IndexOf(args, "--screenshot");
        string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? Path.GetFullPath(args[shotAt + 1]) : null;
        if (shotAt >= 0 && shot == null) { Console.Error.WriteLine("level-window: --screenshot needs a path"); return 2; }
        foreach (var a in args.Where((a, i) => !a.StartsWith("--") && (shotAt < 0 || i != shotAt + 1)))
            if (!int.TryParse(a, out level) || level < 1 || level > LevelLayouts.Count)
            {
                Console.Error.WriteLine($"level-window: the level must be 1 to {LevelLayouts.Count}, not \"{a}\"");
                return 2;
            }

        string dir = Path.Combine(Path.GetTempPath(), "fieldrun-bench-" + Guid.NewGuid().ToString("N"));
        using var engine = new Engine(GameBuild.Create(), new EngineOptions { DataDir = dir, Quiet = true });
        GameBuild.Configure(engine, GameSettings.ForLaunch("off", null, out _));
        engine.Ads.Settings = AdSettings.NoneReady();
        engine.Prefs.SetInt(Keys.Level, level);
        engine.Prefs.SetInt(Keys.Vehicle, (level - 1) % 3 + 1);
        var autoplay = AutoplayRun.Attach(engine, quitOnOutcome: true);
        engine.Boot("Level" + level);
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        const int round = 20;
        var working = new List<double>();
        var bare = new List<double>();
        var roundRatios = new List<double>();
        var all = new List<double>();
        var drawn = new List<double>();
        double levelCpu = 0, bareCpu = 0;
        var clock = new Stopwatch();
        var me = Process.GetCurrentProcess();
        DriveScript? drive = null;
        int calls = 0;
        long allocated = 0; int allocFrames = 0;
        long before = 0;
        TimeSpan cpuBefore = default;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 60 * 200, TargetFps = 0, Multisample = msaa,
            // The same game time a frame however busy the machine, so both sides are the same work from run to run.
            FixedFrameTime = 1f / 60f,
            BeforeFrame = e =>
            {
                autoplay.BeforeFrame(e);
                me.Refresh();
                cpuBefore = me.TotalProcessorTime;
                clock.Restart();
                before = GC.GetAllocatedBytesForCurrentThread();
            },
            AfterFrame = (e, timing) =>
            {
                double ms = clock.Elapsed.TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                all.Add(ms);
                // Looked up again only when the level changed, so the bench's own search is not in the figures.
                if (drive == null || drive.IsDestroyed) drive = e.Scenes.FindComponent<DriveScript>();
                if (drive == null || drive.controlBtnPressed != 1 || e.Scenes.Current.Name != "Level" + level) return;
                me.Refresh();
                levelCpu += (me.TotalProcessorTime - cpuBefore).TotalMilliseconds;
                working.Add(ms);
                drawn.Add(timing.DrawSeconds * 1000);
                calls = timing.DrawCalls;
                allocated += bytes; allocFrames++;
                if (shot != null && working.Count == 200) e.Device.CaptureScreenshot(shot);
                if (working.Count % round != 0) return;
                // A round of bare frames in the same window, right after a round of level frames.
                me.Refresh();
                var cpu0 = me.TotalProcessorTime;
                var these = new List<double>(round);
                for (int i = 0; i < round; i++)
                {
                    clock.Restart();
                    Raylib.BeginDrawing();
                    if (bareClearAll) ScreenClear.Clear(new Raylib_cs.Color(120, 160, 200, 255));
                    else Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 200, 255));
                    Raylib.EndDrawing();
                    these.Add(clock.Elapsed.TotalMilliseconds);
                }
                me.Refresh();
                bareCpu += (me.TotalProcessorTime - cpu0).TotalMilliseconds;
                bare.AddRange(these);
                roundRatios.Add(Median(working.GetRange(working.Count - round, round)) / Median(these));
                if (working.Count >= WorkFrames) e.Quit(); // enough of the field work measured
            },
        });
        try { Directory.Delete(dir, true); } catch (IOException) { }
        if (code != 0) return code;
        if (roundRatios.Count == 0) { Console.Error.WriteLine("level-window: the implement never worked a whole round; nothing measured"); return 1; }
        int measured = roundRatios.Count * round;
        double b = Median(bare), l = Median(working.GetRange(0, measured));
        Console.WriteLine($"level-window: level {level}, {(msaa ? "4x MSAA" : "no MSAA")}{(bareClearAll ? ", bare frames clearing the stencil too" : "")}, {roundRatios.Count} rounds of {round} level frames (implement working) and {round} bare frames (clear and swap) in turn; {all.Count} level frames in all");
        Console.WriteLine($"  bare frame, median:                 {b:0.000} ms");
        Console.WriteLine($"  level frame while working, median:  {l:0.000} ms");
        Console.WriteLine($"  of which drawing (scene, UI, GUI) until handed to the driver: {Median(drawn):0.000} ms, {calls} scene draw calls");
        Console.WriteLine($"  CPU time a frame, all threads: level {levelCpu / working.Count:0.000} ms, bare {bareCpu / bare.Count:0.000} ms, ratio {levelCpu / working.Count / (bareCpu / bare.Count):0.000}");
        Console.WriteLine($"  ratio of the medians over all rounds: {l / b:0.000}; per round: {string.Join(" ", roundRatios.Select(r => r.ToString("0.00")))}");
        Console.WriteLine($"  allocated on the main thread while working: {(allocFrames > 0 ? allocated / allocFrames : 0)} bytes a frame");
        if (types != null)
            foreach (var (name, c) in types.Counts.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {c,6} samples  {name}");
        Console.WriteLine($"ratio: {Median(roundRatios):0.000}");
        return 0;
    }

    // bare-window: the anchor of `launch`, a process that opens the game's window, shows one frame and closes.
    private static int BareWindow(string[] args)
    {
        OpenBare("bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 200, 255));
        Raylib.EndDrawing();
        Console.WriteLine($"First frame shown {WindowHost.SinceStart():0} ms after the process started");
        Raylib.CloseWindow();
        return 0;
    }

    // launch [runs]: the game from its own executable to Level 1's first frame, against bare-window.
    private static int Launch(string[] args)
    {
        if (WindowHost.DisplayProblem() is { } problem) { Console.Error.WriteLine(problem); return 1; }
        int runs = 7;
        if (args.Length > 0 && (!int.TryParse(args[0], out runs) || runs < 5))
        {
            Console.Error.WriteLine($"launch: at least 5 runs, not \"{args[0]}\"");
            return 2;
        }
        string here = AppContext.BaseDirectory;
        string bench = Path.Combine(here, OperatingSystem.IsWindows() ? "FieldRun.Bench.exe" : "FieldRun.Bench");
        // The published build (ReadyToRun, as players get it) when ./publish.sh has made one, else the Release build.
        string root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", ".."));
        string exeName = OperatingSystem.IsWindows() ? "FieldRun.exe" : "FieldRun";
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string dist = Path.Combine(root, "dist");
        // publish.sh leaves each package unpacked beside its archive, as FieldRun-<version>-<platform>; the newest one.
        string? published = Directory.Exists(dist)
            ? Directory.EnumerateDirectories(dist, "FieldRun-*-" + rid).Select(d => Path.Combine(d, exeName)).Where(File.Exists)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        string game = published ?? Path.Combine(root, "src", "Game", "bin", "Release", "net10.0", exeName);
        if (!File.Exists(game)) { Console.Error.WriteLine($"launch: build the game first (dotnet build -c Release or ./publish.sh); {game} is missing"); return 1; }
        Console.WriteLine($"launch: the game from {Path.GetRelativePath(root, game)}");
        string data = Path.Combine(Path.GetTempPath(), "fieldrun-launch-" + Guid.NewGuid().ToString("N"));
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            // Turn about, the first pair untimed (cold file caches).
            double g = RunToFirstFrame(game, Path.Combine(data, "fieldrun.log"), "--scene", "Level1", "--pref", "Level=1", "--frames", "1", "--data-dir", data, "--no-ads", "--quiet", "--analytics-endpoint", "off");
            double b = RunToFirstFrame(bench, null, "run", "bare-window");
            if (double.IsNaN(g) || double.IsNaN(b)) return 1;
            if (i == 0) continue;
            gameTimes.Add(g); bareTimes.Add(b);
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        double gm = Median(gameTimes), bm = Median(bareTimes);
        Console.WriteLine($"launch: {runs} runs each, whole processes, from the process start to its first frame shown");
        Console.WriteLine($"  game to Level 1's first frame, median: {gm:0.000} s  (runs: {string.Join(", ", gameTimes.Select(x => x.ToString("0.000")))})");
        Console.WriteLine($"  bare raylib window, median:           {bm:0.000} s  (runs: {string.Join(", ", bareTimes.Select(x => x.ToString("0.000")))})");
        Console.WriteLine($"ratio: {gm / bm:0.000}");
        return 0;
    }

    private static double RunToFirstFrame(string exe, string? logFile, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (logFile != null && File.Exists(logFile)) File.Delete(logFile);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine($"launch: {Path.GetFileName(exe)} {string.Join(' ', args)} exited with {p.ExitCode}: {err.Result}"); return double.NaN; }
        // Each process says itself when its first frame was shown, counted from its own start.
        string said = logFile != null && File.Exists(logFile) ? File.ReadAllText(logFile) : output;
        var m = System.Text.RegularExpressions.Regex.Match(said, @"First frame shown (\d+) ms after the process started");
        if (!m.Success) { Console.Error.WriteLine($"launch: {Path.GetFileName(exe)} did not say when its first frame was shown"); return double.NaN; }
        return int.Parse(m.Groups[1].Value) / 1000.0;
    }
}
