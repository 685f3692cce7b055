using BenchmarkDotNet.Running;

namespace FieldRun.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Pref*'   (BenchmarkDotNet suites)
    // dotnet run -c Release --project bench -- run <name>           (whole-run measurements, see WholeRuns)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "run") return WholeRuns.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
