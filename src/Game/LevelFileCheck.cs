using System.Globalization;
using FieldRun.Game.Ads;
using FieldRun.Game.Autoplay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Game;

/// <summary>
/// --check-level: a level file checked as the game would refuse it, then played headless after the game's own
/// levels by the autopilot with each vehicle it can be driven with. It passes when every run completes with the
/// share of fuel left that the game's own levels keep.
/// </summary>
public static class LevelFileCheck
{
    /// <summary>The share of its fuel each run must still have at the finish: every level of the game keeps it.</summary>
    public const float SpareShare = 0.4f;

    /// <summary>One run: who drove, with what, how it ended.</summary>
    public sealed record RunResult(string Driver, int Vehicle, bool Completed, int TimeLeft, string Ending);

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
        // Each run has its own engine, so they play side by side.
        var runs = vehicles.Select(v => Task.Run(() => PlayAutopilot(levels, number, v))).Select(t => t.Result).ToList();
        int need = (int)MathF.Ceiling(SpareShare * layout.TimeLimit);
        foreach (var r in runs)
        {
            string driven = layout.DrivesHarvester ? "the combine" : $"vehicle {r.Vehicle}";
            output.WriteLine(r.Completed
                ? $"{r.Driver}, {driven}: completes, {r.TimeLeft} s left ({Share(r.TimeLeft, layout.TimeLimit)}), {layout.Medals.For(r.TimeLeft).ToString().ToLowerInvariant()}"
                : $"{r.Driver}, {driven}: does not complete ({r.Ending})");
        }
        output.WriteLine("keyboard player: missing from this build (--autoplay keys), so only the autopilot played");
        output.WriteLine($"medals in the file: silver {layout.Medals.Silver} s, gold {layout.Medals.Gold} s left");
        var done = runs.Where(r => r.Completed).ToList();
        if (done.Count > 0)
        {
            int slowest = done.Min(r => r.TimeLeft);
            var m = SuggestMedals(slowest);
            output.WriteLine($"medals it would get: silver {m.Silver} s, gold {m.Gold} s left (from the slowest run, {slowest} s left)");
        }
        var shortOnes = runs.Where(r => !r.Completed || r.TimeLeft < need).ToList();
        if (shortOnes.Count == 0)
        {
            output.WriteLine($"result: ok, every run completes with at least {need} s ({Percent(SpareShare)}) of fuel left");
            return 0;
        }
        output.WriteLine($"result: not ok, {shortOnes.Count} of {runs.Count} runs " +
                         $"{(shortOnes.All(r => r.Completed) ? "finish" : "do not finish or finish")} with less than {need} s ({Percent(SpareShare)}) of fuel left; " +
                         "a person needs that much to spare");
        return 1;
    }

    /// <summary>
    /// Medals as the game's own levels set them: gold a little under what the slowest run keeps (90 %), silver a
    /// little over half of gold (55 %), both in whole 5 s.
    /// </summary>
    public static MedalTimes SuggestMedals(int slowestLeft)
    {
        static int Five(float s) => (int)MathF.Round(s / 5f, MidpointRounding.AwayFromZero) * 5;
        int gold = Five(0.9f * slowestLeft);
        return new MedalTimes(Five(0.55f * gold), gold);
    }

    /// <summary>One autopilot run of level <paramref name="number"/> of <paramref name="levels"/> with vehicle <paramref name="vehicle"/>.</summary>
    public static RunResult PlayAutopilot(LevelCatalog levels, int number, int vehicle)
    {
        var layout = levels.Find(number)!;
        using var host = new HeadlessHost(GameBuild.Create(levels), new HostOptions { ProductName = GameBuild.ProductName },
            e => GameBuild.Configure(e, GameSettings.Offline, levels));
        var run = AutoplayRun.Attach(host.Engine, quitOnOutcome: false);
        host.Prefs.SetInt(Keys.Level, number);
        host.Prefs.SetInt(Keys.Vehicle, vehicle);
        if (!host.Start("Level" + number)) return new RunResult("autopilot", vehicle, false, 0, "the level did not load");
        // Bounded by the fuel: a run still going after its whole time limit and some is stuck.
        int frames = (int)((layout.TimeLimit + 30f) / host.FrameTime);
        bool ended = host.RunUntil(() => run.HasOutcome || run.GaveUp != null, frames);
        host.Step(); // the results record the run in their first frame
        string outcome = host.Prefs.GetString(Keys.GameOver);
        int left = host.Prefs.GetInt(Keys.Time);
        string ending = run.GaveUp is { } why ? "gave up: " + why
            : !ended ? $"still playing after {Secs(layout.TimeLimit + 30f)} s"
            : outcome;
        return new RunResult("autopilot", vehicle, ended && outcome == "LevelComplete", left, ending);
    }

    private static string Secs(float s) => s.ToString("0.#", CultureInfo.InvariantCulture);
    private static string Share(int left, float limit) => Percent(left / limit);
    private static string Percent(float share) => share.ToString("P0", CultureInfo.InvariantCulture);
}
