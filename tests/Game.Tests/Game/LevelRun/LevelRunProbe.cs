/*
 * Plays the levels named in PROBE_LEVELS, up to eight at a time, and reports how each ended
 * without asserting anything about it.
 */
using Xunit.Abstractions;
namespace FieldRun.Tests.Game.LevelRun;
public class LevelRunProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var levels = (Environment.GetEnvironmentVariable("PROBE_LEVELS") ?? "1").Split(',').Select(int.Parse).ToArray();
        var results = new RunResult[levels.Length];
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Each pass writes only its own slot, so no lock is needed and the report keeps the order
        // asked for. The vehicle follows from the level: 5 gives (5 - 1) % 3 + 1 = 2.
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            results[i] = LevelRunner.Play(levels[i], (levels[i] - 1) % 3 + 1, trace: true, frameTime: float.Parse(Environment.GetEnvironmentVariable("PROBE_DT") ?? "0.0166667")));
        for (int i = 0; i < levels.Length; i++)
            output.WriteLine($"L{levels[i]}: {results[i].Scene} {results[i].GameOver} {results[i].Earning} time={results[i].Time} sim={results[i].SimSeconds}");
        output.WriteLine("wall " + sw.Elapsed.TotalSeconds);
        if (levels.Length == 1) output.WriteLine(results[0].Trace);
        else File.WriteAllText("/tmp/probe.txt", string.Join("\n", results.Select((r, i) => $"==== L{levels[i]}\n{r.Trace}")));
    }
}
