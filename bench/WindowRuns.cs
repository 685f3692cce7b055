/*
 * Builds a bare field and the same field covered in painted marks, and compares what a frame costs
 * on each. DrawMarks switches between the two scenes in the BeforeFrame callback and collects
 * timings in AfterFrame; the callbacks share the captured counters i, seg, segFrame and post. Once
 * the rounds are done, a fixed schedule of frames takes screenshots and lays fresh marks on the
 * field still loaded. The report is printed after the window loop returns, ending with the median
 * ratio.
 */
using System.Diagnostics;
using System.Numerics;
using FieldRun.Platform;
using FieldRun.Platform.Raylib;

namespace FieldRun.Bench;

/// <summary>Windowed measurements (run under xvfb-run): painted ground marks and screenshot cost on the main loop.</summary>
public static partial class WholeRuns
{
    static partial void RegisterMore()
    {
        Register("draw-marks", DrawMarks);
    }

    /// <summary>
    /// Static because MarksField is handed over as a scene builder that takes only the Scene;
    /// DrawMarks must set the count before the marked scene is loaded.
    /// </summary>
    private static int MarkCount = 100000;

    private static void BaseField(Scene s)
    {
        var sun = s.Create("Sun");
        sun.Transform.LocalRotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
        var ground = s.Create("Ground");
        ground.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(300, 300));
        ground.AddComponent<MeshRenderer>(r => r.material = new Material("soil", new Color(0.45f, 0.36f, 0.22f)));
        // All the plants share this mesh and one material, so that they can be drawn as instances.
        var plantMesh = Primitives.Cone(0.15f, 0.9f, 6);
        var wheat = new Material("wheat", new Color(0.85f, 0.7f, 0.3f));
        for (int i = 0; i < 1000; i++)
        {
            var p = s.Create("Plant" + i);
            p.Transform.Position = new Vector3(-60 + (i % 40) * 0.8f, 0, 10 + (i / 40) * 0.8f);
            p.AddComponent<MeshFilter>(f => f.mesh = plantMesh);
            p.AddComponent<MeshRenderer>(r => r.material = wheat);
        }
        var cam = s.Create("Main Camera");
        cam.Transform.Position = new Vector3(0, 25, -45);
        cam.Transform.LookAt(new Vector3(0, 0, 30));
        cam.AddComponent<Camera>();
    }

    private static void MarksField(Scene s)
    {
        BaseField(s);
        var mud = new Material("tyre mark", new Color(0.25f, 0.18f, 0.1f));
        // The fixed seed gives the same marks each time the scene is built, so the rounds compare
        // like with like.
        var rng = new Random(3);
        for (int i = 0; i < MarkCount; i++)
        {
            // Each mark its own object with a small world-space quad, as the tyres lay them.
            var at = new Vector3(rng.NextSingle() * 100 - 50, 0.02f, rng.NextSingle() * 100);
            float a = rng.NextSingle() * MathF.Tau;
            // d is half the length and side, at right angles to it, half the width: at a = 0 they
            // are (0.3, 0, 0) and (0, 0, 0.18), a quad of 0.6 by 0.36.
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.3f;
            var side = new Vector3(-d.Z, 0, d.X) * 0.6f;
            var mesh = new Mesh
            {
                vertices = new[] { at - d - side, at + d - side, at + d + side, at - d + side },
                triangles = new[] { 0, 1, 2, 0, 2, 3 },
                normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            };
            var o = s.Create("Mark" + i);
            o.AddComponent<MeshFilter>(f => f.mesh = mesh);
            o.AddComponent<MeshRenderer>(r => { r.material = mud; r.Painted = true; });
        }
    }

    private static int DrawMarks(string[] args)
    {
        if (WindowHost.DisplayProblem() is { } problem) { Console.Error.WriteLine(problem); return 1; }
        // "--shot PATH" keeps a picture of the marked field, taken once the rounds are done.
        int shotAt = Array.IndexOf(args, "--shot");
        string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? Path.GetFullPath(args[shotAt + 1]) : null;
        if (shotAt >= 0 && shot == null) { Console.Error.WriteLine("draw-marks: --shot needs a file name"); return 2; }
        // Dropping the flag and its value leaves the count at index 0 wherever the flag stood:
        // --shot a.png 5000 becomes 5000.
        if (shotAt >= 0) args = args.Where((_, k) => k != shotAt && k != shotAt + 1).ToArray();
        if (args.Length > 0 && (!int.TryParse(args[0], out MarkCount) || MarkCount < 0))
        {
            Console.Error.WriteLine($"draw-marks: the mark count must be a whole number of 0 or more, not \"{args[0]}\"");
            return 2;
        }
        var build = new BuildList();
        build.Add("No marks", BaseField);
        build.Add("Marks", MarksField);
        string dir = Path.Combine(Path.GetTempPath(), "fieldrun-bench-" + Guid.NewGuid().ToString("N"));
        using var engine = new Engine(build, new EngineOptions { DataDir = dir, Quiet = true });
        engine.Boot("No marks");

        // Rounds of the bare field and the marked one in turn (the marks laid anew each time), so a busy spell on
        // the machine lands on both; a frame is timed whole, from before the game's frame to after the buffer swap.
        const int rounds = 7, warm = 10, per = 60, segment = warm + per;
        var draw = new List<double>[2] { new(), new() };
        var frame = new List<double>[2] { new(), new() };
        var prep = new List<double>[2] { new(), new() };
        var roundRatios = new List<double>();
        var cpu = new double[2]; // process CPU time over the measured frames, all threads (llvmpipe's rasteriser too)
        var cpuAt = TimeSpan.Zero;
        var gcs = new int[2]; var allocs = new long[2]; // collections and bytes allocated over the measured frames
        int gcAt = 0; long allocAt = 0;
        var process = Process.GetCurrentProcess();
        var bakes = new List<double>();
        double single4x = 0;
        int tiles = 0; long tileBytes = 0;
        var held = new List<double>();
        int calls0 = 0, calls1 = 0;
        // i counts frames over the whole run, seg the segments (even bare, odd marked) and
        // segFrame the counted frames of the current segment. post is -1 while the rounds run,
        // then the frame at which they ended.
        int i = 0, seg = 0, segFrame = 0, post = -1;
        bool switching = false;
        int captureAt = 0, heldFrom = 0, heldTo = 0, layFrom = 0, layTo = 0;
        var laying = new List<double>();
        var mud = new Material("new marks", new Color(0.25f, 0.18f, 0.1f));
        var clock = new Stopwatch();
        // The frame limit must outlast the schedule: 14 segments of 70 frames and 13 loading
        // frames put post at 993, and the quit comes 254 frames later at 1247, within the limit of
        // 1294.
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 2 * rounds * (segment + 1) + 300, TargetFps = 0,
            BeforeFrame = e =>
            {
                // True only in a frame that loads a scene; AfterFrame then leaves segFrame at 0
                // and records nothing, which keeps loading out of the figures.
                switching = false;
                if (post < 0 && segFrame == segment)
                {
                    seg++;
                    segFrame = 0;
                    if (seg == 2 * rounds)
                    {
                        post = i; // the rounds are done; the marked field stays for the rest
                        // Gaps keep one step from running into the next: with post at 993, the
                        // single capture is at 1013, the held ones at 1033 to 1092 and the laying
                        // at 1123 to 1242.
                        captureAt = post + 20; heldFrom = captureAt + 20; heldTo = heldFrom + 60; layFrom = heldTo + 30; layTo = layFrom + 120;
                    }
                    else { e.Scenes.LoadScene(seg % 2 == 0 ? "No marks" : "Marks"); switching = true; }
                }
                if (post >= 0)
                {
                    if (i == captureAt) e.Device.CaptureScreenshot(Path.Combine(dir, "single4x.png"), 4);
                    // One frame after the measured capture, so that this picture's cost does not
                    // count in single4x.
                    if (i == captureAt + 1 && shot != null) e.Device.CaptureScreenshot(shot, 1);
                    if (i >= heldFrom && i < heldTo) e.Device.CaptureScreenshot(Path.Combine(dir, $"held{i}.png"), 4);
                    if (i >= layFrom && i < layTo)
                    {
                        // A vehicle laying one new mark a frame.
                        var o = e.Scenes.Current.Create("New mark " + i);
                        var at = new Vector3((i - layFrom) * 0.4f - 20, 0.02f, 20);
                        var mesh = new Mesh
                        {
                            vertices = new[] { at, at + new Vector3(0, 0, 0.4f), at + new Vector3(0.3f, 0, 0.4f), at + new Vector3(0.3f, 0, 0) },
                            triangles = new[] { 0, 1, 2, 0, 2, 3 }, normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
                        };
                        o.AddComponent<MeshFilter>(f => f.mesh = mesh);
                        o.AddComponent<MeshRenderer>(r => { r.material = mud; r.Painted = true; });
                    }
                    if (i == layTo + 4) e.Quit();
                }
                // Started last, so the loading, capture requests and mark building above are not
                // part of the timed frame.
                clock.Restart();
            },
            AfterFrame = (e, t) =>
            {
                // Read first, before the bookkeeping below can add to it.
                double whole = clock.Elapsed.TotalMilliseconds;
                if (post < 0 && !switching)
                {
                    int phase = seg % 2;
                    // The first counted frame of a marked segment bears the painting of the whole
                    // field of marks; it falls in the warm-up, so the draw medians leave it out.
                    if (phase == 1 && segFrame == 0) bakes.Add(t.DrawSeconds * 1000);
                    // The counters are read at the end of frame 9 and again at the end of frame
                    // 69, which spans exactly the 60 measured frames. Refresh is needed because
                    // Process caches its times.
                    if (segFrame == warm - 1)
                    {
                        process.Refresh(); cpuAt = process.TotalProcessorTime;
                        gcAt = GC.CollectionCount(0); allocAt = GC.GetAllocatedBytesForCurrentThread();
                    }
                    if (segFrame == segment - 1)
                    {
                        process.Refresh(); cpu[phase] += (process.TotalProcessorTime - cpuAt).TotalMilliseconds;
                        gcs[phase] += GC.CollectionCount(0) - gcAt; allocs[phase] += GC.GetAllocatedBytesForCurrentThread() - allocAt;
                    }
                    if (segFrame >= warm)
                    {
                        draw[phase].Add(t.DrawSeconds * 1000); frame[phase].Add(whole); prep[phase].Add(t.PrepareSeconds * 1000);
                        if (phase == 0) calls0 = t.DrawCalls; else calls1 = t.DrawCalls;
                    }
                    // Must follow the adding above: the last 60 entries are then this round's
                    // marked frames and the bare ones just before them. Any earlier, the first
                    // round would have 59 marked entries and GetRange a start of -1.
                    if (phase == 1 && segFrame == segment - 1)
                        roundRatios.Add(Median(frame[1].GetRange(frame[1].Count - per, per)) / Median(frame[0].GetRange(frame[0].Count - per, per)));
                    segFrame++;
                }
                if (post >= 0)
                {
                    if (i == captureAt) { single4x = t.CaptureSeconds; tiles = t.GroundTiles; tileBytes = new GroundPaint().BytesPerTile; }
                    if (i >= heldFrom && i < heldTo) held.Add(t.CaptureSeconds);
                    // The first 10 laying frames are left out, which leaves 110 samples.
                    if (i >= layFrom + 10 && i < layTo) laying.Add(t.DrawSeconds);
                }
                i++;
            },
        });
        if (code != 0) return code;
        if (roundRatios.Count < rounds) { Console.Error.WriteLine($"draw-marks: only {roundRatios.Count} of {rounds} rounds were measured"); return 1; }
        double f0 = Median(frame[0]), f1 = Median(frame[1]);
        Console.WriteLine($"draw-marks: {rounds} rounds of {per} measured frames of each field in turn (after {warm} warm-up frames each), 1,000 instanced plants in both");
        Console.WriteLine($"  whole frame (logic, draw and the buffer swap), median, no marks:       {f0:0.000} ms");
        Console.WriteLine($"  whole frame (logic, draw and the buffer swap), median, {MarkCount:N0} marks: {f1:0.000} ms");
        // Both CPU sums cover 7 × 60 = 420 frames, as many as the frame lists hold, so the
        // divisions give milliseconds a frame.
        Console.WriteLine($"  CPU time a frame, all threads: no marks {cpu[0] / frame[0].Count:0.000} ms, marks {cpu[1] / frame[1].Count:0.000} ms, ratio {cpu[1] / frame[1].Count / (cpu[0] / frame[0].Count):0.000}");
        Console.WriteLine($"  draw time until handed to the driver, median: {Median(draw[0]):0.000} ms ({calls0} draw calls) / {Median(draw[1]):0.000} ms ({calls1} draw calls)");
        Console.WriteLine($"  over the measured frames, main thread: {gcs[0]} / {gcs[1]} collections, {allocs[0] / (double)frame[0].Count:0} / {allocs[1] / (double)frame[1].Count:0} bytes allocated a frame");
        Console.WriteLine($"  of which our own gathering and batch checks: {Median(prep[0]):0.000} ms / {Median(prep[1]):0.000} ms");
        Console.WriteLine($"  ratio per round: {string.Join(" ", roundRatios.Select(r => r.ToString("0.000")))}; of the medians over all rounds {f1 / f0:0.000}");
        Console.WriteLine($"  draw time while laying one new mark a frame among {MarkCount:N0}: {laying.Average() * 1000:0.000} ms");
        Console.WriteLine($"  first frame with marks (painting {MarkCount:N0} marks into the ground), median of the rounds: {Median(bakes):0.0} ms");
        Console.WriteLine($"  one 4x capture on the main loop (drawn again at 5120x2880 and read back): {single4x * 1000:0.0} ms");
        Console.WriteLine($"  4x capture held for {held.Count} frames (screen scaled up on workers): {held.Average() * 1000:0.00} ms a frame on the main loop");
        Console.WriteLine($"  ground tiles: {tiles} of {tileBytes / 1048576.0:0.##} MiB each");
        using (var cells = new GroundPaint())
        {
            cells.Sync(engine.RenderList);
            // First and Last are both inclusive, hence the + 1: a run from cell 3 to cell 7 is 5
            // cells.
            int runs = cells.Tiles.Sum(t => t.PaintedRuns.Count), painted = cells.Tiles.Sum(t => t.PaintedRuns.Sum(r => r.Last - r.First + 1));
            int all = cells.Tiles.Sum(t => t.CellsPerSide * t.CellsPerSide);
            Console.WriteLine($"  cells of {GroundTile.CellTexels}² texels: {painted:N0} of {all:N0} painted, drawn as {runs:N0} runs");
        }
        // A file still in use must not turn a finished measurement into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        // The median of the per-round ratios: a slow spell within one round spoils one of seven
        // values and barely moves the result.
        Console.WriteLine($"ratio: {Median(roundRatios):0.000}");
        return 0;
    }
}
