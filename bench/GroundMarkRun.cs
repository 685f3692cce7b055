using System.Diagnostics;
using System.Numerics;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>
/// A working cultivator wheel laying one ground mark every headless frame: the cost of a block of frames
/// must stay flat however many marks already lie in the field.
/// </summary>
public static partial class WholeRuns
{
    // Registers itself when the bench assembly loads, beside the other whole runs.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterGroundMarks() => Register("ground-marks", GroundMarks);

    private static int GroundMarks(string[] args)
    {
        int total = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100_000;
        const int block = 5_000;
        var build = new BuildList();
        SkidSound? wheel = null;
        build.Add("Field", s =>
        {
            var o = s.Create("Wheel");
            wheel = o.AddComponent<SkidSound>(k => k.skidMaterial = new Material("worked ground", Color.White));
        });
        using var host = new HeadlessHost(build);
        host.Start("Field");
        host.Step();
        int frame = 0;
        wheel!.GroundSource = () => new WheelHit { point = new Vector3(0f, 0f, frame * 0.05f), sidewaysSlip = 0.01f };
        wheel.skidding = 1;
        Console.WriteLine($"{"marks laid",12} {"µs per mark",12}");
        var sw = new Stopwatch();
        var results = new List<double>();
        for (int laid = 0; laid < total; laid += block)
        {
            sw.Restart();
            for (int i = 0; i < block; i++) { frame++; host.Step(); }
            sw.Stop();
            double us = sw.Elapsed.TotalMilliseconds * 1000.0 / block;
            results.Add(us);
            if ((laid / block) % 4 == 0 || laid + block >= total) Console.WriteLine($"{laid + block,12} {us,12:F2}");
        }
        int marks = host.Scene.Roots.Count(r => r.Name == "Mark is here");
        Console.WriteLine($"marks in the scene: {marks}; first block {results[1]:F2} µs, last block {results[^1]:F2} µs per mark");
        return marks == total ? 0 : 1;
    }
}
