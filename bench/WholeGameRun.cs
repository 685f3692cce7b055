/*
 * Starts the built game as a separate process through RunGame, once per run, and works out its
 * speed from the text it prints. The "total: " line tells whether the run counts, and
 * LastSceneTime takes the game time from the "scene: " lines. Medians over the good runs give the
 * final ratio; one bad run is enough for exit code 1.
 */
using System.Globalization;

namespace FieldRun.Bench;

/// <summary>
/// The whole game played from the splash by <c>--headless --autoplay</c>, through every screen to level 15:
/// its wall time, and the game time it played against it.
/// </summary>
public static partial class WholeRuns
{
    static partial void RegisterTourRuns() => Register("whole-game", WholeGame);

    // run whole-game [--runs N]   (default 3 runs, a fresh data folder each)
    private static int WholeGame(string[] args)
    {
        int runs = 3;
        // Either no arguments or exactly --runs N is accepted; --runs 0 fails here and ends in the
        // usage line with code 2.
        if (args.Length == 2 && args[0] == "--runs" && int.TryParse(args[1], out var r) && r >= 1) runs = r;
        else if (args.Length != 0) { Console.Error.WriteLine("whole-game: [--runs N]"); return 2; }
        string game = Path.Combine(AppContext.BaseDirectory, "FieldRun.dll");
        string[] command = ["--headless", "--quiet", "--analytics-endpoint", "off", "--autoplay", "--report"];

        Console.WriteLine($"whole processes from the splash, fresh data folder each, {runs} runs");
        Console.WriteLine("| run | levels complete | game time (s) | wall (s) | × real time |");
        Console.WriteLine("|----:|----------------:|--------------:|---------:|------------:|");
        var game_s = new List<double>();
        var wall_s = new List<double>();
        int failures = 0;
        for (int i = 1; i <= runs; i++)
        {
            var (output, wall) = RunGame(game, new Dictionary<string, string>(), command);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The fallback text fails the prefix test below, and so doubles as the error message.
            string total = lines.LastOrDefault(l => l.StartsWith("total: ", StringComparison.Ordinal)) ?? "no total line";
            double played = LastSceneTime(lines);
            // A run without all 15 levels or a readable scene time is counted as a failure and
            // kept out of both medians.
            if (!total.StartsWith("total: 15 of 15 levels complete", StringComparison.Ordinal) || double.IsNaN(played))
            {
                Console.Error.WriteLine($"run {i}: {total}");
                failures++;
                continue;
            }
            game_s.Add(played);
            wall_s.Add(wall);
            Console.WriteLine($"| {i} | 15 | {played:F1} | {wall:F2} | {played / wall:F0} |");
        }
        // With no good run there is nothing to take a median of, yet a ratio line is still
        // printed.
        if (wall_s.Count == 0) { Console.WriteLine("ratio: 0"); return 1; }
        double medianGame = Median(game_s), medianWall = Median(wall_s);
        Console.WriteLine($"median: {medianGame:F1} s of game in {medianWall:F2} s of wall time; {failures} problem(s)");
        Console.WriteLine($"ratio: {(medianGame / medianWall).ToString("F0", CultureInfo.InvariantCulture)}");
        return failures == 0 ? 0 : 1;
    }

    // The game clock when the last scene (the last level's results) loaded: "scene: NAME time=T".
    private static double LastSceneTime(string[] lines)
    {
        // NaN marks that no scene time was found; the caller tests for it.
        double t = double.NaN;
        foreach (var line in lines)
        {
            if (!line.StartsWith("scene: ", StringComparison.Ordinal)) continue;
            int at = line.LastIndexOf(" time=", StringComparison.Ordinal);
            // The 6 skips " time=" itself: in "scene: Level5 time=412.5" it is found at 13, so
            // "412.5" is parsed from 19. An unreadable number leaves the earlier time standing.
            if (at > 0 && double.TryParse(line[(at + 6)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) t = v;
        }
        return t;
    }
}
