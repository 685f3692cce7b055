using System.Diagnostics;
using System.Globalization;
using FieldRun.Game.Autoplay;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>The autopilot playing each level headless: simulated seconds per wall-clock second.</summary>
public static partial class WholeRuns
{
    static partial void RegisterLevelRuns()
    {
        Register("autopilot-levels", AutopilotLevels);
        Register("autopilot-fingerprint", AutopilotFingerprint);
    }

    // run autopilot-levels [--frame-time S] [--rounds N] [--phases] [level ...]   (default: 60 frames a second,
    // 3 timed rounds over the levels, all levels; each level's wall time is the median of its rounds)
    // --phases: each timed level's wall time split by frame phase (adds two clock reads a phase).
    private static int AutopilotLevels(string[] args)
    {
        float frameTime = 1f / 60f;
        bool phases = false;
        int rounds = 3;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frame-time" && i + 1 < args.Length) frameTime = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--phases") phases = true;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], out var rn) && rn >= 1) { rounds = rn; i++; }
            else if (int.TryParse(args[i], out var n) && n >= 1 && n <= LevelLayouts.Count) levels.Add(n);
            else { Console.Error.WriteLine($"autopilot-levels: bad argument \"{args[i]}\""); return 2; }
        }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, LevelLayouts.Count));

        // One untimed pass first, so the figures are of compiled, warmed-up code rather than of the JIT.
        foreach (var level in levels) PlayLevel(level, frameTime);
        Console.WriteLine($"frame time {frameTime * 1000:F1} ms; wall: the median of {rounds} rounds, each round playing every level once");
        // Rounds over all the levels rather than one level many times in a row, so a busy spell on the machine
        // spreads over the levels instead of landing on one.
        var walls = levels.ToDictionary(l => l, _ => new List<double>());
        var last = new Dictionary<int, (int vehicle, string outcome, int timeLeft, double sim, double wall)>();
        for (int round = 0; round < rounds; round++)
            foreach (var level in levels)
            {
                var split = phases && round == 0 ? new PhaseClock() : null;
                var r = PlayLevel(level, frameTime, split);
                split?.Print(level, r.wall);
                walls[level].Add(r.wall);
                last[level] = r;
            }
        Console.WriteLine("| level | vehicle | outcome | time left (s) | simulated (s) | wall (s) | × real time |");
        Console.WriteLine("|------:|--------:|---------|--------------:|--------------:|---------:|------------:|");
        int failures = 0;
        double slowest = double.MaxValue;
        foreach (var level in levels)
        {
            var r = last[level];
            double wall = Median(walls[level]);
            double ratio = r.sim / wall;
            slowest = Math.Min(slowest, ratio);
            if (r.outcome != "LevelComplete") failures++;
            Console.WriteLine($"| {level} | {r.vehicle} | {r.outcome} | {r.timeLeft} | {r.sim:F1} | {wall:F3} | {ratio:F0} |");
        }
        Console.WriteLine($"slowest: {slowest:F0}× real time; {failures} level(s) not completed");
        Console.WriteLine($"ratio: {slowest.ToString("F0", CultureInfo.InvariantCulture)}");
        return failures == 0 ? 0 : 1;
    }

    // run autopilot-fingerprint [keys]: every level with every vehicle, played by the autopilot (or the keyboard
    // player) to its end; per run one hash of every body's and camera's pose, bit for bit, after each frame. A change meant for
    // speed alone must print the same lines before and after.
    private static int AutopilotFingerprint(string[] args)
    {
        var mode = args.Contains("keys") ? AutoplayMode.Keys : AutoplayMode.Autopilot;
        for (int level = 1; level <= LevelLayouts.Count; level++)
            for (int vehicle = 1; vehicle <= 3; vehicle++)
            {
                using var host = new HeadlessHost(GameBuild.Create(), new HostOptions { FrameTime = 1f / 60f }, GameBuild.Configure);
                host.Prefs.SetInt(Keys.Level, level);
                host.Prefs.SetInt(Keys.Vehicle, vehicle);
                var run = AutoplayRun.Attach(host.Engine, false, mode);
                host.Start("Level" + level);
                ulong h = 1469598103934665603UL; // FNV-1a over the floats' bits
                void Mix(float f) => h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
                int frames = 0;
                while (host.SceneName != "Game Over" && frames < 260 * 60)
                {
                    run.BeforeFrame(host.Engine);
                    host.Step();
                    frames++;
                    foreach (var o in host.Engine.Scenes.Current.AllObjects())
                        if (o.GetComponent<Rigidbody>() != null || o.GetComponent<Camera>() != null)
                        {
                            var p = o.Transform.Position;
                            var q = o.Transform.Rotation;
                            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
                        }
                }
                Console.WriteLine($"{level} {vehicle} frames {frames} {AutoplayRun.OutcomeLine(host.Prefs)} hash {h:x16}");
            }
        return 0;
    }

    private static (int vehicle, string outcome, int timeLeft, double sim, double wall) PlayLevel(int level, float frameTime, PhaseClock? split = null)
    {
        int vehicle = (level - 1) % 3 + 1;
        using var host = new HeadlessHost(GameBuild.Create(), new HostOptions { FrameTime = frameTime }, GameBuild.Configure);
        host.Prefs.SetInt(Keys.Level, level);
        host.Prefs.SetInt(Keys.Vehicle, vehicle);
        host.Start("Level" + level);
        AutoplayRun.AddTo(host.Scene);
        var hud = host.Component<HudCameraScript>()!;
        int budget = (int)(260f / frameTime), frames = 0;
        if (split != null) host.Engine.PhaseBegun += split.Begin;
        var clock = Stopwatch.StartNew();
        while (host.SceneName != "Game Over" && frames < budget && hud.timeBarValue > 0f)
        {
            host.Step();
            frames++;
        }
        clock.Stop();
        split?.End();
        return (vehicle, host.Prefs.GetString(Keys.GameOver), host.Prefs.GetInt(Keys.Time), frames * (double)frameTime, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Wall time a level run spends in each frame phase, and in its slowest frame (the load of the results).</summary>
    private sealed class PhaseClock
    {
        private readonly long[] _ticks = new long[Enum.GetValues<FramePhase>().Length];
        private FramePhase? _current;
        private long _since;
        private int _frames;

        public void Begin(FramePhase phase)
        {
            long now = Stopwatch.GetTimestamp();
            if (_current is { } c) _ticks[(int)c] += now - _since;
            if (phase == FramePhase.Input) _frames++;
            _current = phase;
            _since = now;
        }

        public void End()
        {
            if (_current is { } c) _ticks[(int)c] += Stopwatch.GetTimestamp() - _since;
            _current = null;
        }

        public void Print(int level, double wall)
        {
            var parts = Enum.GetValues<FramePhase>()
                .Where(p => _ticks[(int)p] * 1000.0 / Stopwatch.Frequency >= 1)
                .Select(p => $"{p} {_ticks[(int)p] * 1e6 / Stopwatch.Frequency / _frames:F1}");
            Console.WriteLine($"level {level}: {_frames} frames, {wall * 1e6 / _frames:F1} µs a frame; by phase (µs a frame): {string.Join(", ", parts)}");
        }
    }
}
