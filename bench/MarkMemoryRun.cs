using System.Numerics;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>
/// What a ground mark costs in memory: a working cultivator wheel lays marks headless, each frame one, and the
/// ground painter takes them as the window's does; the heap it keeps and what laying allocated, per mark.
/// </summary>
public static partial class WholeRuns
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterMarkMemory() => Register("mark-memory", MarkMemory);

    private static long SettledHeap()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // mark-memory [count] [--types]: --types names what laying allocates (sampled about every 100 KB). The tiles' pixels (1 MiB a tile) are left out of the figures and shown on their own.
    private static int MarkMemory(string[] args)
    {
        int count = 100_000;
        if (args.Length > 0 && !args[0].StartsWith("--") && (!int.TryParse(args[0], out count) || count < 1))
        {
            Console.Error.WriteLine($"mark-memory: the mark count must be a whole number of 1 or more, not \"{args[0]}\"");
            return 2;
        }
        var build = new BuildList();
        SkidSound? wheel = null;
        build.Add("Field", s =>
        {
            var o = s.Create("Wheel");
            wheel = o.AddComponent<SkidSound>(k => k.skidMaterial = new Material("worked ground", Color.White));
        });
        using var host = new HeadlessHost(build);
        using var paint = new GroundPaint();
        host.Start("Field");
        host.Step();
        int frame = 0;
        // Rows 10 m long, 30 cm apart, across a 100 m square: a worked field, not a line out of it.
        wheel!.GroundSource = () => new WheelHit { point = new Vector3(frame % 200 * 0.05f, 0f, frame / 200 % 330 * 0.3f + frame / 66000 * 0.1f), sidewaysSlip = 0.01f };
        wheel.skidding = 1;
        void Lay(int n)
        {
            for (int i = 0; i < n; i++) { frame++; host.Step(); if (!args.Contains("--no-paint")) paint.Sync(host.Engine.RenderList); }
        }
        Lay(2_000); // warm: the code compiled, the lists and tiles of the field's first rows made
        long heap0 = SettledHeap();
        int tiles0 = paint.Tiles.Count;
        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
        using (var types = args.Contains("--types") ? new AllocationTypes() : null)
        {
            Lay(count);
            if (types != null)
                foreach (var (name, c) in types.Counts.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {c,6} samples  {name}");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
        long heap = SettledHeap() - heap0;
        int newTiles = paint.Tiles.Count - tiles0;
        long tileBytes = newTiles * (paint.BytesPerTile + 64);
        int marks = host.Scene.Roots.Count(r => r.Name == "Mark is here");
        Console.WriteLine($"mark-memory: {count:N0} marks laid, one a frame, after 2,000 warm-up marks; {marks:N0} \"Mark is here\" objects in the scene");
        Console.WriteLine($"  ground tiles made meanwhile: {newTiles} of {paint.BytesPerTile / 1048576.0:0.##} MiB of pixels each, left out below");
        Console.WriteLine($"  allocated while laying, per mark: {(allocated - tileBytes) / (double)count:0} bytes");
        Console.WriteLine($"bytes per mark: {(heap - tileBytes) / (double)count:0}");
        return marks == count + 2_000 ? 0 : 1;
    }
}
