using System.Globalization;
using FieldRun.Game.Ads;
using FieldRun.Game.Autoplay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Game;

/// <summary>
/// --check-level: a level file checked as the game would refuse it, then played headless after the game's own
/// levels by the autopilot and by the keyboard player with each vehicle it can be driven with. It passes when
/// every run completes with the share of fuel left that the game's own levels keep with that player.
/// </summary>
public static class LevelFileCheck
{
    /// <summary>The share of its fuel an autopilot run must still have at the finish: every level of the game keeps it.</summary>
    public const float SpareShare = 0.4f;
    /// <summary>The share a keyboard player's run must still have (it plays late, on what the screen shows, as a person does).</summary>
    public const float KeysSpareShare = 0.25f;

    /// <summary>One run: who drove, with what, how it ended.</summary>
    public sealed record RunResult(AutoplayMode Player, int Vehicle, bool Completed, int TimeLeft, string Ending)
    {
        public string Driver => Player == AutoplayMode.Keys ? "keyboard player" : "autopilot";
        public float Spare => Player == AutoplayMode.Keys ? KeysSpareShare : SpareShare;
    }

    /// <summary>Checks and plays <paramref name="path"/>, writing the report to <paramref name="output"/>; the exit status.</summary>
    public static int Run(string path, TextWriter output)
    {
        string name = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            output.WriteLine($"Level file {path} refused: there is no such file");
            return 1;
        }
        var game = LevelCatalog.Game;
        int number = game.Layouts.Count + 1;
        var (layout, refusal) = LevelCatalog.ReadFile(path, number);
        if (layout == null)
        {
            output.WriteLine(refusal);
            return 1;
        }
        output.WriteLine($"level file: {name}, played as level {number}: {layout.Task}, {Secs(layout.TimeLimit)} s of fuel, " +
                         $"{layout.TargetPoints.Count()} targets, {layout.Gates.Length} gates");
        var levels = game.With(layout);
        int[] vehicles = layout.DrivesHarvester ? new[] { 1 } : new[] { 1, 2, 3 };
        var plays = (from player in new[] { AutoplayMode.Autopilot, AutoplayMode.Keys } from v in vehicles select (player, v)).ToArray();
        // Each run has its own engine, so a few play side by side.
        var runs = new RunResult[plays.Length];
        Parallel.For(0, plays.Length, new ParallelOptions { MaxDegreeOfParallelism = 3 },
            i => runs[i] = Play(levels, number, plays[i].v, plays[i].player));
        string Driven(RunResult r) => layout.DrivesHarvester ? "the combine" : $"vehicle {r.Vehicle}";
        foreach (var r in runs)
        {
            string who = $"{r.Driver}, {Driven(r)}";
            output.WriteLine(r.Completed
                ? $"{who}: completes, {r.TimeLeft} s left ({Percent(r.TimeLeft / layout.TimeLimit)}), {layout.Medals.For(r.TimeLeft).ToString().ToLowerInvariant()}"
                : $"{who}: does not complete ({r.Ending})");
        }
        output.WriteLine($"medals in the file: silver {layout.Medals.Silver} s, gold {layout.Medals.Gold} s left");
        if (runs.Where(r => r.Completed).Select(r => r.TimeLeft).DefaultIfEmpty(-1).Min() is var least and >= 0)
        {
            var m = MedalTimes.From(least);
            output.WriteLine($"medals it would get: silver {m.Silver} s, gold {m.Gold} s left (from the least fuel left of any run, {least} s)");
        }
        int Need(RunResult r) => (int)MathF.Ceiling(r.Spare * layout.TimeLimit);
        var shortOnes = runs.Where(r => !r.Completed || r.TimeLeft < Need(r)).ToList();
        if (shortOnes.Count == 0)
        {
            output.WriteLine($"result: ok, every run completes with the fuel the game's own levels keep: the autopilot " +
                             $"{Percent(SpareShare)} or more, the keyboard player {Percent(KeysSpareShare)} or more");
            return 0;
        }
        output.WriteLine($"result: not ok, {shortOnes.Count} of {runs.Length} runs fall short (a person needs that fuel to spare): " +
                         string.Join("; ", shortOnes.Select(r => $"{r.Driver} with {Driven(r)} " +
                             (r.Completed ? $"keeps {r.TimeLeft} s, under {Need(r)} s ({Percent(r.Spare)})" : "does not complete"))));
        return 1;
    }

    /// <summary>One run of level <paramref name="number"/> of <paramref name="levels"/> by <paramref name="player"/> with vehicle <paramref name="vehicle"/>.</summary>
    public static RunResult Play(LevelCatalog levels, int number, int vehicle, AutoplayMode player = AutoplayMode.Autopilot)
    {
        var layout = levels.Find(number)!;
        using var host = new HeadlessHost(GameBuild.Create(levels), new HostOptions { ProductName = GameBuild.ProductName },
            e => GameBuild.Configure(e, GameSettings.Offline, levels));
        var run = AutoplayRun.Attach(host.Engine, quitOnOutcome: false, player);
        host.Prefs.SetInt(Keys.Level, number);
        host.Prefs.SetInt(Keys.Vehicle, vehicle);
        if (!host.Start("Level" + number)) return new RunResult(player, vehicle, false, 0, "the level did not load");
        // Bounded by the fuel: a run still going after its whole time limit and some is stuck.
        int frames = (int)((layout.TimeLimit + 30f) / host.FrameTime), frame = 0;
        for (; frame < frames && !run.HasOutcome && run.GaveUp == null; frame++)
        {
            run.BeforeFrame(host.Engine); // the keyboard player's keys go in here
            host.Step();
        }
        host.Step(); // the results record the run in their first frame
        string outcome = host.Prefs.GetString(Keys.GameOver);
        int left = host.Prefs.GetInt(Keys.Time);
        string ending = run.GaveUp is { } why ? "gave up: " + why
            : !run.HasOutcome ? $"still playing after {Secs(layout.TimeLimit + 30f)} s"
            : outcome;
        return new RunResult(player, vehicle, run.HasOutcome && outcome == "LevelComplete", left, ending);
    }

    private static string Secs(float s) => s.ToString("0.#", CultureInfo.InvariantCulture);
    private static string Percent(float share) => share.ToString("P0", CultureInfo.InvariantCulture);
}
