using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>
/// What a built level holds, kept on the "Level" root so the level's components (and tests) can reach the
/// pieces without searching: the three tractors, the harvester, their rigs, the target list in chain order.
/// </summary>
public sealed class LevelSetup : Component
{
    public LevelLayout? layout;
    public SceneObject?[] vehicles = new SceneObject?[3];
    public SceneObject? harvester;
    public VehicleRig[] rigs = Array.Empty<VehicleRig>();
    public Transform[] targets = Array.Empty<Transform>();
    public ImplementRig? implement;
    public SceneObject? towedTrolley;
    public Transform[] towedTrolleyWheels = Array.Empty<Transform>();
    public SceneObject? chaseCamera;
    public SceneObject? pointer;
    /// <summary>The field's plants, row by row (rows along z, columns along x); empty without a field.</summary>
    public SceneObject?[] plants = Array.Empty<SceneObject?>();
    /// <summary>What the pointer turns to while it leads the work in the field.</summary>
    public SceneObject? fieldLead;
    public Paint? paint;
    public LevelHudRefs? hud;
}

/// <summary>Builds "Level1" … "LevelN" from their layouts.</summary>
public static class LevelScene
{
    public static void Build(Scene s, int level)
    {
        var layout = LevelLayouts.For(level);
        s.CollectAfterLoad = true;
        var paint = new Paint();
        var setup = s.Create("Level").AddComponent<LevelSetup>(x => { x.layout = layout; x.paint = paint; });

        var sun = s.Create("Sun");
        sun.Transform.LocalRotation = MathX.Euler(50, -35, 0);
        sun.AddComponent<DirectionalLight>();

        // The grass's top, the only side of it the cameras see; open under the field's headland, which covers it.
        var ground = Parts.Add(s, null, "Ground", new Vector3(0, -0.5f, 0), FlatCells.Rect("ground", 320, 320, new Vector3(0, 0.5f, 0), UnderField(layout)), paint.Grass);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(320, 1, 320));

        var scenery = s.Create("Scenery");
        var batch = new StaticBatch();
        BuildRoads(batch, paint, layout);
        BuildFarmyard(s, scenery, batch, paint, layout);
        // Every fence holds along its whole length, the farm's edge, the gate wings and the field's alike.
        foreach (var run in LevelGeometry.Fences(layout)) BuildFence(s, scenery, batch, paint, run);

        var mission = s.Create("Mission");
        var targets = new List<Transform>();
        foreach (var (p, yaw) in WithHeadings(layout, layout.TargetPoints)) targets.Add(FarmProps.TargetMarker(s, mission, paint, To3(p), yaw).Transform);
        foreach (var (p, yaw) in WithHeadings(layout, layout.GatePoints)) FarmProps.Gate(s, mission, paint, To3(p), yaw, LevelGeometry.RoadWidth);

        // The stop: an implement, a loading point with the trolley it brings, or nothing.
        if (layout.Stop is { } stop)
        {
            float yaw = LevelGeometry.HeadingAt(layout, stop);
            if (layout.Task == LevelTask.FillTowed)
            {
                var bay = Parts.Empty(s, mission, "Loading Bay", To3(stop));
                var pad = Parts.Add(s, bay, "Loading Point", new Vector3(0, 0.02f, 0), Parts.Box(4.5f, 0.04f, 4.5f), paint.Pad);
                pad.Tag = "LoadingPoint";
                pad.AddComponent<BoxCollider>(c => c.size = new Vector3(4.5f, 0.04f, 4.5f));
                pad.SetActive(false);
                var (trolley, wheels) = ImplementModels.TowedTrolley(s, bay, paint, new Vector3(0, 0.2f, -8f), yaw);
                trolley.AddComponent<TrolleyDelivery>();
                trolley.SetActive(false);
                setup.towedTrolley = trolley;
                setup.towedTrolleyWheels = wheels;
                targets.Add(pad.Transform);
                targets.Add(trolley.Transform);
            }
            else if (layout.Implement is { } kind)
            {
                var rig = ImplementModels.Build(s, mission, kind, paint, To3(stop), yaw);
                setup.implement = rig;
                targets.Add(rig.Root.Transform);
            }
        }

        // The final place.
        var finalTarget = BuildFinal(s, setup, mission, batch, paint, layout, level);
        targets.Add(finalTarget.Transform);
        setup.targets = targets.ToArray();

        // Vehicles and the stations the mission reaches through their common parent.
        BuildVehicles(s, setup, paint, layout, level);
        batch.Emit(s, scenery);

        // Cameras, pointer, HUD.
        var start = layout.Start;
        var cam = Parts.Empty(s, null, "Main Camera", new Vector3(start.X, 3.2f, start.Y - 7.5f));
        cam.Tag = "MainCamera";
        cam.Transform.LocalRotation = MathX.Euler(12, layout.StartYaw, 0);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 55; c.farClipPlane = 600; });
        setup.chaseCamera = cam;
        var pointer = Parts.Add(s, cam, "Target Pointer", new Vector3(0, 1.05f, 4.5f), FarmProps.ArrowMesh(), paint.Pointer);
        pointer.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        setup.pointer = pointer;

        var hudCamera = s.Create("HudCamera");
        setup.hud = LevelHud.Build(s, hudCamera, level, setup);
        LevelWiring.Attach(s, setup, level);
    }

    private static Vector3 To3(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    /// <summary>How far a surface reaches over the edge of the hole left under it (metres), so no gap shows between them.</summary>
    private const float HoleMargin = 0.5f;

    /// <summary>The part of the grass the field's headland covers, less the margin; none without a field.</summary>
    private static (Vector2, Vector2)? UnderField(LevelLayout l)
    {
        if (l.Field is not { } f) return null;
        var half = f.Size / 2 + new Vector2(LevelGeometry.Headland - HoleMargin, LevelGeometry.Headland - HoleMargin);
        return (f.Center - half, f.Center + half);
    }

    /// <summary>The heading (degrees about y) of the road where it passes each point.</summary>
    private static IEnumerable<(Vector2, float)> WithHeadings(LevelLayout l, IEnumerable<Vector2> pts) => pts.Select(p => (p, LevelGeometry.HeadingAt(l, p)));

    private static void BuildRoads(StaticBatch b, Paint p, LevelLayout l)
    {
        var road = l.Road.ToList();
        road.Insert(0, l.Start - new Vector2(MathF.Sin(l.StartYaw * MathX.Deg2Rad), MathF.Cos(l.StartYaw * MathX.Deg2Rad)) * 15f);
        for (int i = 0; i + 1 < road.Count; i++) FarmProps.Road(b, p, road[i], road[i + 1], LevelGeometry.RoadWidth, dirt: false);
        // a farm track from the road's end to the final place
        if (l.Field != null || l.Final != null) FarmProps.Road(b, p, road[^1], l.Field?.Center ?? l.Final!.Value, 5f, dirt: true);
    }

    /// <summary>A fence run: its rails for the eye, a solid box for the vehicles.</summary>
    private static void BuildFence(Scene s, SceneObject parent, StaticBatch b, Paint p, FenceRun run)
    {
        FarmProps.Fence(b, p, run.A, run.B);
        var mid = (run.A + run.B) / 2;
        var d = run.B - run.A;
        var fence = Parts.Empty(s, parent, "Fence", To3(mid));
        fence.Transform.LocalRotation = MathX.Euler(0, MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg, 0);
        fence.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.3f, 1.6f, run.Length + 0.3f); c.center = new Vector3(0, 0.8f, 0); });
    }

    /// <summary>A solid block of scenery (barn, silo, tree trunk) the vehicles and the chase camera meet.</summary>
    private static void Solid(Scene s, SceneObject parent, string name, Vector3 at, float yaw, Vector3 size)
    {
        var o = Parts.Empty(s, parent, name, at);
        o.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        o.AddComponent<BoxCollider>(c => { c.size = size; c.center = new Vector3(0, size.Y / 2, 0); });
    }

    private static void BuildFarmyard(Scene scene, SceneObject scenery, StaticBatch b, Paint p, LevelLayout l)
    {
        // the yard the tractor leaves from
        var s = l.Start;
        // set back from the road so they frame the start and do not fill the chase camera's view
        var barn = new Vector3(s.X - 26, 0, s.Y + 6);
        FarmProps.Barn(b, p, barn, 90);
        Solid(scene, scenery, "Barn", barn, 90, new Vector3(10, 8, 14));
        foreach (var silo in new[] { new Vector3(s.X + 23, 0, s.Y + 11), new Vector3(s.X + 28, 0, s.Y + 6) })
        {
            FarmProps.Silo(b, p, silo);
            Solid(scene, scenery, "Silo", silo, 0, new Vector3(3.6f, 13, 3.6f));
        }
        // trees outside the roads and fields
        var rng = new Random(l.Level * 31);
        var road = l.Road.ToList();
        var fences = LevelGeometry.Fences(l);
        for (int i = 0; i < 70; i++)
        {
            var at = new Vector2((float)(rng.NextDouble() * 2 - 1) * 125, (float)(rng.NextDouble() * 2 - 1) * 125);
            if (NearRoadOrField(l, road, at, 9f)) continue;
            // a trunk in a fence line would leave a hole beside it
            if (fences.Any(f => LevelGeometry.DistToSegment(at, f.A, f.B) < 3f)) continue;
            float h = 5 + (float)rng.NextDouble() * 4;
            b.Add(p.Bark, FarmProps.Tree(h), To3(at));
            b.Add(p.Leaf, FarmProps.Crown(h), To3(at));
            // the trunk stops a vehicle; the crown, high above, is what hides a vehicle from the camera
            Solid(scene, scenery, "Tree", To3(at), 0, new Vector3(0.5f, h * 0.45f, 0.5f));
            var crown = Parts.Empty(scene, scenery, "Tree Crown", To3(at, h * 0.6f));
            crown.AddComponent<SphereCollider>(c => c.radius = h * 0.3f);
        }
    }

    private static bool NearRoadOrField(LevelLayout l, List<Vector2> road, Vector2 at, float margin)
    {
        if (Vector2.Distance(at, l.Start) < 30) return true;
        for (int i = 0; i + 1 < road.Count; i++) if (DistToSegment(at, road[i], road[i + 1]) < margin) return true;
        if (l.Field is { } f)
        {
            var d = Vector2.Abs(at - f.Center) - f.Size / 2 - new Vector2(LevelGeometry.Headland, LevelGeometry.Headland);
            if (d.X < margin && d.Y < margin) return true;
            if (DistToSegment(at, road[^1], f.Center) < margin) return true;
        }
        if (l.Final is { } fin && (Vector2.Distance(at, fin) < 20 || DistToSegment(at, road[^1], fin) < margin)) return true;
        return false;
    }

    private static float DistToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    private static SceneObject BuildFinal(Scene s, LevelSetup setup, SceneObject mission, StaticBatch batch, Paint paint, LevelLayout l, int level)
    {
        if (l.Field is { } f)
        {
            var field = Parts.Empty(s, mission, "Field", To3(f.Center));
            var size = f.Size;
            // the work area takes in a headland wide enough to turn on without leaving it
            var area = size + new Vector2(2 * LevelGeometry.Headland, 2 * LevelGeometry.Headland);
            var soil = size + new Vector2(3, 3);
            batch.Add(paint.Soil, FlatCells.Rect("soil", soil.X, soil.Y, new Vector3(0, 0.006f, 0)), To3(f.Center)); // below the ground marks (laid 1 cm up)
            var underSoil = soil / 2 - new Vector2(HoleMargin, HoleMargin);
            batch.Add(paint.Headland, FlatCells.Rect("headland", area.X, area.Y, new Vector3(0, 0.003f, 0), (-underSoil, underSoil)), To3(f.Center));
            var wheat = Parts.Empty(s, field, "Wheat");
            wheat.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(area.X, 4, area.Y); c.center = new Vector3(0, 2, 0); });
            var look = l.Task switch
            {
                LevelTask.Harvest => PlantLook.Wheat,
                LevelTask.Water or LevelTask.Spray => PlantLook.Seedlings,
                LevelTask.Sow => PlantLook.Clods,
                _ => PlantLook.Stubble,
            };
            var mesh = FarmProps.PlantMesh(look);
            var far = FarmProps.FarPlantMesh(look);
            var mat = FarmProps.PlantMaterial(look, paint);
            var plants = Parts.Empty(s, field, "Plants");
            var list = new List<SceneObject?>(f.Plants);
            for (int r = 0; r < f.Rows; r++)
                for (int c = 0; c < f.Cols; c++)
                {
                    var pos = new Vector3(-size.X / 2 + (c + 0.5f) * f.Spacing, 0, -size.Y / 2 + (r + 0.5f) * f.Spacing);
                    var plant = Parts.Add(s, plants, "Plant", pos, mesh, mat);
                    plant.Tag = "plants";
                    var look3d = plant.GetComponent<MeshRenderer>()!;
                    look3d.castShadows = false;
                    look3d.farMesh = far;
                    look3d.farFrom = FarmProps.PlantNearDistance;
                    look3d.drawDistance = FarmProps.PlantDrawDistance;
                    plant.AddComponent<BoxCollider>(bc => { bc.isTrigger = true; bc.size = new Vector3(f.Spacing * PlantFootprint, 1.2f, f.Spacing * PlantFootprint); bc.center = new Vector3(0, 0.6f, 0); });
                    list.Add(plant);
                }
            setup.plants = list.ToArray();
            setup.fieldLead = Parts.Empty(s, mission, "Field Lead", To3(f.Center));
            // the field's target: a sign just inside the gap in its fence, where the track comes in
            var entry = LevelGeometry.FieldSign(l);
            var sign = Parts.Add(s, mission, "Field Sign", To3(entry), Parts.Join("sign",
                Parts.At(Parts.Box(0.15f, 2.4f, 0.15f, 0, 1.2f, 0), Vector3.Zero),
                Parts.At(Parts.Box(1.6f, 0.9f, 0.1f, 0, 2.6f, 0), Vector3.Zero)), paint.Target);
            sign.SetActive(false);
            return sign;
        }

        var place = l.Final!.Value;
        float yaw = MathF.Atan2(place.X - l.Road.Last().X, place.Y - l.Road.Last().Y) * MathX.Rad2Deg;
        bool sell = l.Task == LevelTask.Sell;
        var vol = Parts.Add(s, mission, sell ? "EndPoint" : "Crop Loading Point", To3(place), Parts.Box(4.5f, 0.05f, 4.5f, 0, 0.03f, 0), paint.Pad);
        vol.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        vol.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(4.5f, 4f, 3f); c.center = new Vector3(0, 2f, 0); });
        vol.SetActive(false);
        return vol;
    }

    private static void BuildVehicles(Scene s, LevelSetup setup, Paint paint, LevelLayout l, int level)
    {
        var parent = s.Create("Vehicles");
        var start = l.Start;
        var rigs = new List<VehicleRig>();
        var opt = new VehicleModels.Options(LevelGroups.ShowsWorkPart(level), LevelGroups.StartsFull(level));
        int chosen = s.Engine.Prefs.GetInt(Keys.Vehicle);
        bool harvest = LevelGroups.IsHarvesterLevel(level);
        for (int i = 0; i < 3; i++)
        {
            var spec = VehicleSpec.Tractors[i];
            var rig = VehicleModels.Build(s, parent, spec, paint, new Vector3(start.X, spec.StandHeight, start.Y), l.StartYaw, opt);
            // Show the chosen one from the first frame; the level controller makes the same choice when it starts.
            rig.Root.SetActive(!harvest && (chosen is 1 or 2 or 3 ? chosen - 1 == i : i == 0));
            setup.vehicles[i] = rig.Root;
            rigs.Add(rig);
        }
        var hs = VehicleSpec.Combine;
        var h = VehicleModels.Build(s, parent, hs, paint, new Vector3(start.X, hs.StandHeight, start.Y), l.StartYaw, opt with { FullTrolley = false });
        AddHeader(s, h.Root, hs, paint);
        h.Root.SetActive(harvest);
        setup.harvester = h.Root;
        rigs.Add(h);
        setup.rigs = rigs.ToArray();

        foreach (var r in rigs)
            if (LevelGroups.ShowsWorkPart(level)) r.Root.Child(0).SetActive(false);

        // 4: yard lamp; 5: crop station; 6..12: yard pieces; 13: selling station.
        var lamp = Parts.Add(s, parent, "Yard Lamp", new Vector3(start.X + 11, 0, start.Y + 12), FarmProps.LampPost(), paint.Dark);
        Parts.Add(s, lamp, "Lamp Head", FarmProps.LampHeadAt, FarmProps.LampHead(), paint.Light);
        var cropAt = l.Task is LevelTask.FillTowed or LevelTask.FillHitched ? l.Final!.Value : new Vector2(-70, -70);
        BuildCropStation(s, parent, paint, cropAt, l);
        string[] yard = { "Hay Bales", "Water Trough", "Fuel Pump", "Mailbox", "Woodpile", "Dog House", "Well" };
        for (int i = 0; i < yard.Length; i++)
        {
            var at = new Vector3(start.X - 8 - (i % 4) * 3.5f, 0, start.Y + 14 + (i / 4) * 4);
            Parts.Add(s, parent, yard[i], at, YardMesh(i), i % 2 == 0 ? paint.Wheat : paint.Wood);
        }
        var sellAt = l.Task == LevelTask.Sell ? l.Final!.Value : new Vector2(70, -70);
        BuildSellStation(s, parent, paint, sellAt, l);
    }

    private static Mesh YardMesh(int i) => i switch
    {
        0 => Parts.Join("bales", Parts.At(Primitives.Cylinder(0.7f, 1.2f, 12), new Vector3(0, 0.7f, 0)), Parts.At(Primitives.Cylinder(0.7f, 1.2f, 12), new Vector3(0, 0.7f, 1.5f))),
        1 => Parts.Box(2.5f, 0.6f, 0.8f, 0, 0.3f, 0),
        2 => Parts.Box(0.6f, 1.6f, 0.5f, 0, 0.8f, 0),
        3 => Parts.Join("mailbox", Parts.At(Parts.Box(0.1f, 1.1f, 0.1f, 0, 0.55f, 0), Vector3.Zero), Parts.At(Parts.Box(0.3f, 0.3f, 0.5f, 0, 1.2f, 0), Vector3.Zero)),
        4 => Parts.Join("logs", Enumerable.Range(0, 5).Select(k => Parts.At(Primitives.Cylinder(0.2f, 2f, 8), new Vector3(0, 0.2f + (k / 3) * 0.35f, (k % 3) * 0.42f))).ToArray()),
        5 => Parts.Box(1.0f, 0.9f, 1.2f, 0, 0.45f, 0),
        _ => Primitives.Cylinder(0.8f, 0.9f, 12, alongY: true, center: new Vector3(0, 0.45f, 0)),
    };

    /// <summary>How much of the spacing between plants one plant's volume takes.</summary>
    public const float PlantFootprint = 0.9f;
    /// <summary>The combine's cutting header, wall to wall, metres.</summary>
    public const float HeaderWidth = 5.2f;

    /// <summary>How wide a strip of plants one pass works on a level: the implement (or header) and a plant's reach.</summary>
    public static float PassWidth(LevelLayout l)
    {
        float width = l.DrivesHarvester ? HeaderWidth : l.Implement is { } k ? ImplementModels.WorkWidth(k) : 0f;
        return width + (l.Field?.Spacing ?? 0f) * PlantFootprint;
    }

    private static void AddHeader(Scene s, SceneObject v, VehicleSpec spec, Paint paint)
    {
        // 14: the cutting header, wide enough to take several rows a pass; its reel turns all the time.
        float z = spec.Wheelbase / 2 + spec.FrontRadius + 1.3f;
        var header = Parts.Add(s, v, "Header", new Vector3(0, 0.3f - spec.RearRadius, z), Parts.Join("header",
            Parts.At(Parts.Box(5.2f, 0.5f, 1.6f, 0, 0.25f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.1f, 1.0f, 1.6f, -2.6f, 0.5f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.1f, 1.0f, 1.6f, 2.6f, 0.5f, 0), Vector3.Zero)), paint.Body2(spec.PaintColor));
        header.AddComponent<BoxCollider>(c => { c.size = new Vector3(5.2f, 0.7f, 1.6f); c.center = new Vector3(0, 0.65f, 0); });
        var reel = Parts.Add(s, header, "Reel", new Vector3(0, 1.2f, 0.3f), Parts.Join("reel",
            Parts.At(Primitives.Cylinder(0.08f, 5.0f, 8), Vector3.Zero),
            Parts.At(Parts.Box(5.0f, 1.1f, 0.06f), Vector3.Zero),
            Parts.At(Parts.Box(5.0f, 0.06f, 1.1f), Vector3.Zero)), paint.Dark);
        reel.AddComponent<Spinner>(sp => sp.degreesPerSecond = new Vector3(-120, 0, 0));
    }

    private static void BuildCropStation(Scene s, SceneObject parent, Paint p, Vector2 at, LevelLayout l)
    {
        // the loading point is met nose first; the trolley then stands about seven metres further back
        float yaw = MathF.Atan2(at.X - l.Road.Last().X, at.Y - l.Road.Last().Y) * MathX.Rad2Deg;
        var st = Parts.Empty(s, parent, "Crop Station", To3(at));
        st.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        var silo = new Vector3(6.5f, 0, -9f);
        Parts.Add(s, st, "Silo", silo, Primitives.Cylinder(2.2f, 9, 16, alongY: true, center: new Vector3(0, 4.5f, 0)), p.Silo);
        Parts.Add(s, st, "Legs", silo, Parts.Box(0.3f, 3, 0.3f, -2, 1.5f, 0), p.Dark);
        Parts.Add(s, st, "Ladder", silo, Parts.Box(0.5f, 9, 0.08f, 0, 4.5f, -2.25f), p.Steel);
        Parts.Add(s, st, "Roof", silo, Primitives.Cone(2.4f, 1.6f, 16, new Vector3(0, 9, 0)), p.Roof);
        Parts.Add(s, st, "Sign", new Vector3(3.5f, 0, 0), Parts.Join("crop sign", Parts.At(Parts.Box(0.12f, 2f, 0.12f, 0, 1f, 0), Vector3.Zero), Parts.At(Parts.Box(1.2f, 0.7f, 0.08f, 0, 2.2f, 0), Vector3.Zero)), p.Wheat);
        Parts.Empty(s, st, "Lamp", new Vector3(3.5f, 3, 0));
        // 6: the loader arm swings over the trolley and pours
        var loader = Parts.Add(s, st, "Crop Loader", silo + new Vector3(-1.8f, 6.5f, 0), Parts.Box(6.5f, 0.35f, 0.35f, -3.25f, 0, 0), p.Steel);
        loader.Transform.LocalRotation = MathX.Euler(0, -40, 0);
        loader.AddComponent<Animation>(a => a.AddClip(new AnimationClip("Crop", 2f)
            .Track(AnimatedProperty.LocalEulerAngles, (0f, new Vector3(0, -40, 0)), (2f, Vector3.Zero))));
        var stream = Parts.Add(s, loader, "Crop Stream", new Vector3(-4.7f, -2.6f, 0), Primitives.Cylinder(0.25f, 5f, 8, alongY: true), p.Grain);
        stream.AddComponent<Flicker>();
        Parts.Empty(s, stream, "Grain");
        stream.SetActive(false);
        // solid, after the children the mission reaches by index
        Solid(s, st, "Silo Wall", silo, 0, new Vector3(3.6f, 10, 3.6f));
    }

    private static void BuildSellStation(Scene s, SceneObject parent, Paint p, Vector2 at, LevelLayout l)
    {
        float yaw = MathF.Atan2(at.X - l.Road.Last().X, at.Y - l.Road.Last().Y) * MathX.Rad2Deg;
        var st = Parts.Empty(s, parent, "Grain Market", To3(at));
        st.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        Parts.Add(s, st, "Shed", new Vector3(0, 0, 6), Parts.Join("market shed",
            Parts.At(Parts.Box(12, 5, 6, 0, 2.5f, 0), Vector3.Zero),
            Parts.At(Parts.Box(12.6f, 0.3f, 7, 0, 5.1f, 0), Vector3.Zero)), p.White);
        Parts.Add(s, st, "Pit", new Vector3(0, 0.02f, -6.5f), Parts.Box(3, 0.04f, 4), p.Dark);
        // 2: the pit's grate lowers again once the trolley has tipped and gone
        var grate = Parts.Add(s, st, "Trolley Lowering", new Vector3(0, 0.06f, -6.5f), Parts.Box(2.8f, 0.06f, 3.8f), p.Steel);
        grate.AddComponent<Animation>(a => a.AddClip(new AnimationClip("trolleyliftdown", 1.5f)
            .Track(AnimatedProperty.LocalPosition, (0f, new Vector3(0, 0.4f, -6.5f)), (1.5f, new Vector3(0, 0.06f, -6.5f)))));
        Parts.Add(s, st, "Market Sign", new Vector3(-7, 0, 0), Parts.Join("market sign", Parts.At(Parts.Box(0.15f, 3, 0.15f, 0, 1.5f, 0), Vector3.Zero), Parts.At(Parts.Box(2.4f, 1.0f, 0.1f, 0, 3.2f, 0), Vector3.Zero)), p.BarnRed);
        // solid, after the children the mission reaches by index
        Solid(s, st, "Shed Wall", new Vector3(0, 0, 6), 0, new Vector3(12, 5.3f, 6));
    }
}
