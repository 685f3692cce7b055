/*
 * Keeps a table from run names to functions and starts the one named by the first argument,
 * passing on the rest and returning its exit code.
 */
namespace FieldRun.Bench;

/// <summary>Measurements that need a whole game run (a window, or many simulated minutes) rather than a micro benchmark.</summary>
public static partial class WholeRuns
{
    private static readonly Dictionary<string, Func<string[], int>> Runs = new();

    /// <summary>
    /// Assigning by key lets a repeated name replace the earlier entry instead of throwing.
    /// </summary>
    public static void Register(string name, Func<string[], int> run) => Runs[name] = run;

    public static int Run(string[] args)
    {
        RegisterAll();
        // A missing or unknown name lists the registered ones and returns 2.
        if (args.Length == 0 || !Runs.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("whole runs: " + string.Join(", ", Runs.Keys.OrderBy(k => k)));
            return 2;
        }
        return run(args.Skip(1).ToArray());
    }

    // Each whole-run file adds itself here.
    static partial void RegisterMore();
    static partial void RegisterLevelRuns();
    static partial void RegisterFrameRuns();
    static partial void RegisterUnloadRuns();
    static partial void RegisterLaunchRuns();
    static partial void RegisterSaveRuns();
    static partial void RegisterCliRuns();
    static partial void RegisterLevelFileRuns();
    static partial void RegisterTourRuns();
    /// <summary>
    /// A partial method without a body has its call dropped by the compiler, so a hook may stay
    /// unimplemented. A new hook needs both a declaration above and a call here.
    /// </summary>
    private static void RegisterAll()
    {
        RegisterMore();
        RegisterLevelRuns();
        RegisterFrameRuns();
        RegisterUnloadRuns();
        RegisterLaunchRuns();
        RegisterSaveRuns();
        RegisterCliRuns();
        RegisterLevelFileRuns();
        RegisterTourRuns();
    }
}
