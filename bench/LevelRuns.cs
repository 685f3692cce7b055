using System.Diagnostics;
using System.Globalization;
using FieldRun.Game.Level;
using FieldRun.Game.Level.Autopilot;
using FieldRun.Game.Scenes;
using FieldRun.Game.State;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>The autopilot playing each level headless: simulated seconds per wall-clock second.</summary>
public static partial class WholeRuns
{
    static partial void RegisterLevelRuns()
    {
        Register("autopilot-levels", AutopilotLevels);
    }

    // run autopilot-levels [--frame-time S] [level ...]   (default: 60 frames a second, all levels)
    private static int AutopilotLevels(string[] args)
    {
        float frameTime = 1f / 60f;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frame-time" && i + 1 < args.Length) frameTime = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (int.TryParse(args[i], out var n) && n >= 1 && n <= LevelLayouts.Count) levels.Add(n);
            else { Console.Error.WriteLine($"autopilot-levels: bad argument \"{args[i]}\""); return 2; }
        }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, LevelLayouts.Count));

        // One untimed pass first, so the figures are of compiled, warmed-up code rather than of the JIT.
        foreach (var level in levels) PlayLevel(level, frameTime);
        Console.WriteLine($"frame time {frameTime * 1000:F1} ms");
        Console.WriteLine("| level | vehicle | outcome | time left (s) | simulated (s) | wall (s) | × real time |");
        Console.WriteLine("|------:|--------:|---------|--------------:|--------------:|---------:|------------:|");
        int failures = 0;
        double slowest = double.MaxValue;
        foreach (var level in levels)
        {
            var r = PlayLevel(level, frameTime);
            double ratio = r.sim / r.wall;
            slowest = Math.Min(slowest, ratio);
            if (r.outcome != "LevelComplete") failures++;
            Console.WriteLine($"| {level} | {r.vehicle} | {r.outcome} | {r.timeLeft} | {r.sim:F1} | {r.wall:F2} | {ratio:F0} |");
        }
        Console.WriteLine($"slowest: {slowest:F0}× real time; {failures} level(s) not completed");
        return failures == 0 ? 0 : 1;
    }

    private static (int vehicle, string outcome, int timeLeft, double sim, double wall) PlayLevel(int level, float frameTime)
    {
        int vehicle = (level - 1) % 3 + 1;
        using var host = new HeadlessHost(GameBuild.Create(), new HostOptions { FrameTime = frameTime }, GameBuild.Configure);
        host.Prefs.SetInt(Keys.Level, level);
        host.Prefs.SetInt(Keys.Vehicle, vehicle);
        host.Start("Level" + level);
        AutoplayRun.AddTo(host.Scene);
        var hud = host.Component<HudCameraScript>()!;
        int budget = (int)(260f / frameTime), frames = 0;
        var clock = Stopwatch.StartNew();
        while (host.SceneName != "Game Over" && frames < budget && hud.timeBarValue > 0f)
        {
            host.Step();
            frames++;
        }
        clock.Stop();
        var (slots, pairs) = host.Engine.Physics.PairSetSize;
        Console.Error.WriteLine($"level {level}: contact pair set {slots} slots, {pairs} pairs at the end");
        return (vehicle, host.Prefs.GetString(Keys.GameOver), host.Prefs.GetInt(Keys.Time), frames * (double)frameTime, clock.Elapsed.TotalSeconds);
    }
}
