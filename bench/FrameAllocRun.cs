/*
 * Measures allocation and scene costs in a headless host, each run registered under a name and
 * returning 0 for success, 1 when field work could not be measured and 2 for a bad argument. The
 * frame run first drives one level with the pedal held, then hands over to a helper that lets the
 * autopilot cultivate and harvest in a new host each time. All of them warm up before reading the
 * runtime's allocation counters, so start-up work stays out of the figures. An optional event
 * listener tallies sampled type names alongside. The last run times loading and then leaving a
 * scene filled with marks.
 */
using System.Diagnostics.Tracing;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>
/// Bytes allocated by a steady headless level frame: a vehicle driving up the road with the pedal held, and the
/// autopilot working a field (cultivating, which lays ground marks, and harvesting).
/// </summary>
public static partial class WholeRuns
{
    static partial void RegisterFrameRuns()
    {
        Register("frame-alloc", FrameAlloc);
    }

    // frame-alloc [level] [--types]: --types names what the allocations are (sampled about every 100 KB). The
    // level is the one driven; the field work is level 1 (the cultivator) and level 5 (the harvester).
    private static int FrameAlloc(string[] args)
    {
        int level = 5;
        bool types = args.Contains("--types");
        foreach (var a in args.Where(a => !a.StartsWith("--")))
            if (!int.TryParse(a, out level) || level < 1 || level > 15)
            {
                Console.Error.WriteLine($"frame-alloc: the level must be 1 to 15, not \"{a}\"");
                return 2;
            }
        using var host = new HeadlessHost(GameBuild.Create(), null, GameBuild.Configure);
        host.Prefs.SetInt(Keys.Level, level);
        // Maps levels onto vehicles 1 to 3 in rotation: level 5 gives 2, level 6 has remainder 0
        // and so gives 3. FieldWork reaches the same numbers with (level - 1) % 3 + 1.
        host.Prefs.SetInt(Keys.Vehicle, level % 3 == 0 ? 3 : level % 3);
        host.Start("Level" + level);
        host.Step(30);
        var hud = host.Component<FieldRun.Game.LevelPlay.HudCameraScript>()!;
        var body = hud.Vehicle!.GetComponent<Rigidbody>()!;
        // Taken after the 30 settling frames, so each reset returns the vehicle to where it had
        // come to rest and not to its spawn height.
        var start = body.Transform.Position;
        host.HoldWidget("RaceButton");
        int frame = 0;
        void Step()
        {
            // Kept in play: fuel topped up, and the vehicle put back before it reaches the fence.
            hud.mytime = hud.totalTime;
            // The counter runs on from warm-up into measurement. Warm-up ends with a reset at
            // frame 1,200, and the default 3,000 measured frames include five more, at 1,800
            // through 4,200.
            if (++frame % 600 == 0)
            {
                body.Transform.Position = start;
                body.Transform.Rotation = System.Numerics.Quaternion.Identity;
                // Without clearing both velocities the vehicle would carry its old speed and spin
                // into the new run up the road.
                body.velocity = default;
                body.angularVelocity = default;
            }
            host.Step();
        }
        for (int i = 0; i < 1200; i++) Step();

        // Created only after the warm-up, so its samples leave out first-use allocations.
        using var listener = types ? new AllocationTypes() : null;
        // An unset, unreadable or non-positive value falls back to 3,000, which also keeps the
        // divisor below at 1 or more.
        int measured = int.TryParse(Environment.GetEnvironmentVariable("FIELDRUN_BENCH_FRAMES"), out var mf) && mf > 0 ? mf : 3000;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        int allocating = 0;
        for (int i = 0; i < measured; i++)
        {
            // This counter covers the calling thread only, while the total around the loop covers
            // the whole process. A frame can therefore add to the bytes without being counted as
            // allocating here.
            long own = GC.GetAllocatedBytesForCurrentThread();
            Step();
            if (GC.GetAllocatedBytesForCurrentThread() != own) allocating++;
        }
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (listener != null)
            foreach (var (name, n) in listener.Counts.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {n,6} samples  {name}");
        Console.WriteLine($"frame-alloc: level {level}, {measured:N0} frames after 1,200 warm-up frames, all threads");
        Console.WriteLine($"  frames that allocated anything on the main thread: {allocating} (the harness puts the vehicle back every 600 frames)");
        Console.WriteLine($"driving, bytes per frame: {bytes / measured}");
        Console.WriteLine();
        int code = FieldWork("cultivating", 1, measured, types);
        Console.WriteLine();
        // Each call returns 0 or 1, so the OR reports 1 if either kind of work failed, and
        // harvesting still runs after a failed cultivating pass.
        code |= FieldWork("harvesting", 5, measured, types);
        Console.WriteLine();
        Console.WriteLine($"bytes per frame: {bytes / measured}");
        return code;
    }

    // The autopilot plays the level; only frames with the implement working are counted, after 300 of them.
    private static int FieldWork(string what, int level, int frames, bool types)
    {
        using var host = new HeadlessHost(GameBuild.Create(), null, GameBuild.Configure);
        host.Prefs.SetInt(Keys.Level, level);
        host.Prefs.SetInt(Keys.Vehicle, (level - 1) % 3 + 1);
        host.Start("Level" + level);
        FieldRun.Game.Autoplay.AutoplayRun.AddTo(host.Scene);
        var drive = host.Component<FieldRun.Game.Vehicle.DriveScript>();
        var hud = host.Component<FieldRun.Game.LevelPlay.HudCameraScript>()!;
        // A null drive fails the pattern, so this may be called before the component is found. It
        // reads the captured variable afresh, and turns false once the scene changes or the
        // component is destroyed.
        bool Working() => host.SceneName == "Level" + level && drive is { IsDestroyed: false, controlBtnPressed: 1 };
        int warm = 0;
        // Warm frames add up even when the work is interrupted. The cap of 14,400 steps ends the
        // wait if the autopilot never gets the implement going.
        for (int i = 0; i < 60 * 240 && warm < 300; i++)
        {
            hud.mytime = hud.totalTime; // fuel topped up: the work, not the clock, ends the run
            host.Step();
            drive ??= host.Component<FieldRun.Game.Vehicle.DriveScript>();
            if (Working()) warm++;
        }
        if (warm < 300) { Console.Error.WriteLine($"frame-alloc: the implement never worked 300 frames on level {level}"); return 1; }
        int MarkCount() => host.Scene.Roots.Count(r => r.Name == "Mark is here");
        // The baseline comes after warm-up, so marks laid during those 300 frames are not credited
        // to the counted ones.
        int marks0 = MarkCount(), marksNow = marks0;
        using var listener = types ? new AllocationTypes() : null;
        long bytes = 0;
        int counted = 0, stepped = 0;
        while (counted < frames && stepped < frames * 4 && Working())
        {
            hud.mytime = hud.totalTime;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            host.Step();
            long after = GC.GetTotalAllocatedBytes(precise: true);
            stepped++;
            // A frame during which the work stopped is dropped from both the bytes and the count,
            // so the average holds working frames only.
            if (!Working()) break;
            bytes += after - before;
            counted++;
            marksNow = MarkCount(); // after the frame's figure, so the count's own garbage is not in it
        }
        int marks = marksNow - marks0;
        if (listener != null)
            foreach (var (name, n) in listener.Counts.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  {n,6} samples  {name}");
        Console.WriteLine($"frame-alloc: {what}, level {level}, {counted:N0} frames with the implement working (after 300), all threads");
        Console.WriteLine($"  ground marks laid: {marks / (double)Math.Max(1, counted):0.00} a frame" + (marks > 0 ? $", {bytes / (double)marks:0} bytes allocated per mark laid" : ""));
        Console.WriteLine($"{what}, bytes per frame: {bytes / Math.Max(1, counted)}");
        // A run cut short by the end of the work still succeeds if at least one frame was counted;
        // the printed frame count shows how many there were.
        return counted > 0 ? 0 : 1;
    }

    /// <summary>
    /// Tallies the type names carried by the runtime's allocation tick events. The counts are
    /// samples, not numbers of objects, so they rank types but do not add up to the byte figures.
    /// </summary>
    private sealed class AllocationTypes : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which can already call
        /// OnEventSourceCreated, so the dictionary exists before the first event.
        /// </summary>
        public readonly Dictionary<string, int> Counts = new();
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.PayloadNames == null) return;
            // Payload values sit at the same index as their names, so the position is looked up by
            // name instead of being fixed.
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload?[i] is not string name) return;
            // Events can arrive on whichever thread raised them, so the read and the write back
            // must happen as one step.
            lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
        }
    }
}

/// <summary>Loading and unloading a scene of many "Mark is here" objects: both should grow in step with the count.</summary>
public static partial class WholeRuns
{
    static partial void RegisterUnloadRuns()
    {
        Register("unload-marks", UnloadMarks);
    }

    private static int UnloadMarks(string[] args)
    {
        int count = 100000;
        // A count of 0 is accepted and times an empty scene.
        if (args.Length > 0 && (!int.TryParse(args[0], out count) || count < 0))
        {
            Console.Error.WriteLine($"unload-marks: the mark count must be a whole number of 0 or more, not \"{args[0]}\"");
            return 2;
        }
        var mud = new Material("mud", new Color(0.3f, 0.2f, 0.1f));
        var build = new BuildList()
            .Add("Marks", s =>
            {
                for (int i = 0; i < count; i++)
                {
                    var o = s.Create("Mark is here");
                    // Marks lie in rows of 300 using whole-number division: i = 301 gives x = 1
                    // and z = 0.3. The other three corners all stay at the origin, so both
                    // triangles have no area. Each mark owns its mesh but shares the one material.
                    var mesh = new Mesh { vertices = new[] { new System.Numerics.Vector3(i % 300, 0.01f, i / 300 * 0.3f), default, default, default }, triangles = new[] { 0, 1, 2, 2, 3, 0 } };
                    o.AddComponent<MeshFilter>(f => f.mesh = mesh);
                    o.AddComponent<MeshRenderer>(r => { r.material = mud; r.Painted = true; });
                }
            })
            .Add("Empty", s => s.Create("Nothing"));
        using var host = new HeadlessHost(build);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Start("Marks");
        double load = clock.Elapsed.TotalMilliseconds;
        // One untimed frame with the marks present, so first-frame work falls into neither figure.
        host.Step();
        clock.Restart();
        host.Engine.Scenes.LoadScene("Empty");
        host.Step();
        double unload = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"unload-marks: {count:N0} marks, load {load:0.0} ms, unload (and one empty frame) {unload:0.0} ms");
        // The divisor is 100 for 100,000 marks. Below 1,000 marks it stays at 1, so the line then
        // shows the whole unload time.
        Console.WriteLine($"ms per 1,000 marks unloaded: {unload / Math.Max(1, count / 1000.0):0.000}");
        return 0;
    }
}
