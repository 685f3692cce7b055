/*
 * Times LevelCatalog.Load on the game folder, once cold and then as a mean over repeated warm
 * reads, as the run named level-files. The optional argument is the number of warm reads.
 */
using System.Diagnostics;
using FieldRun.Game.Levels;

namespace FieldRun.Bench;

/// <summary>What reading the level files costs a launch: the first read in a fresh process (with its JIT), then warm reads.</summary>
public static partial class WholeRuns
{
    static partial void RegisterLevelFileRuns() => Register("level-files", LevelFiles);

    private static int LevelFiles(string[] args)
    {
        // A missing, unreadable or non-positive count falls back to 200, so the division for the
        // mean has a divisor of at least 1.
        int reads = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
        var clock = Stopwatch.StartNew();
        var first = LevelCatalog.Load(LevelCatalog.GameFolder, null);
        double cold = clock.Elapsed.TotalMilliseconds;
        // A refused or empty catalogue ends the run with 1, before any time is reported.
        if (first.Refusals.Count > 0 || first.Layouts.Count == 0)
        {
            Console.Error.WriteLine("level-files: " + (first.Refusals.Count > 0 ? first.Refusals[0] : "no level files"));
            return 1;
        }
        clock.Restart();
        for (int i = 0; i < reads; i++) LevelCatalog.Load(LevelCatalog.GameFolder, null);
        double warm = clock.Elapsed.TotalMilliseconds / reads;
        Console.WriteLine($"level-files: {first.Layouts.Count} files, first read {cold:F1} ms (fresh process), then {warm:F2} ms a read (mean of {reads})");
        return 0;
    }
}
