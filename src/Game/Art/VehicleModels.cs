using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>How one drivable vehicle looks and weighs.</summary>
public sealed record VehicleSpec
{
    public required string Name { get; init; }
    public required Color PaintColor { get; init; }
    /// <summary>0 open roll-bar canopy, 1 square glass cab, 2 tall cab with a beacon, 3 the combine's body.</summary>
    public required int CabStyle { get; init; }
    /// <summary>Wheel radii, wheelbase and track (wheel to wheel across), metres.</summary>
    public required float RearRadius { get; init; }
    public required float FrontRadius { get; init; }
    public required float Wheelbase { get; init; }
    public required float Track { get; init; }
    /// <summary>Body mass (the drive's torque is fixed, so the feel comes from mass, drag and grip).</summary>
    public required float Mass { get; init; }
    public required float Drag { get; init; }
    public required float AngularDrag { get; init; }
    /// <summary>Tyre stiffness along and across the wheel, as the wheel colliders take it.</summary>
    public required float ForwardGrip { get; init; }
    public required float SideGrip { get; init; }
    /// <summary>
    /// The radius, metres, the vehicle turns on at walking pace with the wheel at full lock: about half the
    /// narrowest strip it works (a tractor's seed drill, the combine's header), so a U-turn at the headland comes
    /// out on the next pass.
    /// </summary>
    public float TightTurnRadius { get; init; } = 2f;

    /// <summary>Small red tractor with an open roll-bar canopy.</summary>
    public static readonly VehicleSpec Red = new()
    {
        Name = "Tractor Red", PaintColor = new Color(0.8f, 0.12f, 0.08f), CabStyle = 0,
        RearRadius = 0.6f, FrontRadius = 0.38f, Wheelbase = 2.0f, Track = 1.45f,
        Mass = 12f, Drag = 0.74f, AngularDrag = 2.5f, ForwardGrip = 1.0f, SideGrip = 1.2f,
    };
    /// <summary>Medium green tractor with a square glass cab.</summary>
    public static readonly VehicleSpec Green = new()
    {
        Name = "Tractor Green", PaintColor = new Color(0.16f, 0.55f, 0.18f), CabStyle = 1,
        RearRadius = 0.72f, FrontRadius = 0.45f, Wheelbase = 2.3f, Track = 1.65f,
        Mass = 11.5f, Drag = 0.75f, AngularDrag = 2.5f, ForwardGrip = 1.0f, SideGrip = 1.2f,
    };
    /// <summary>Big blue tractor with near-equal wheels and a tall cab with a beacon.</summary>
    public static readonly VehicleSpec Blue = new()
    {
        Name = "Tractor Blue", PaintColor = new Color(0.12f, 0.3f, 0.75f), CabStyle = 2,
        RearRadius = 0.85f, FrontRadius = 0.65f, Wheelbase = 2.7f, Track = 1.9f,
        Mass = 11f, Drag = 0.8f, AngularDrag = 2.5f, ForwardGrip = 1.0f, SideGrip = 1.25f,
    };
    /// <summary>The combine: heavy, slow, big steered front wheels, small driven rear ones.</summary>
    public static readonly VehicleSpec Combine = new()
    {
        Name = "Harvester", PaintColor = new Color(0.88f, 0.78f, 0.12f), CabStyle = 3,
        RearRadius = 0.55f, FrontRadius = 0.9f, Wheelbase = 3.4f, Track = 2.4f,
        Mass = 20f, Drag = 1.2f, AngularDrag = 3f, ForwardGrip = 1.0f, SideGrip = 1.3f, TightTurnRadius = 2.5f,
    };

    public static readonly VehicleSpec[] Tractors = { Red, Green, Blue };

    /// <summary>Height of the body origin over flat ground when the vehicle stands.</summary>
    public float StandHeight => RearRadius + 0.05f;
    /// <summary>Where a towed trolley's drawbar meets the vehicle, in the vehicle's own coordinates.</summary>
    public Vector3 TowPoint => new(0, 0.15f - RearRadius, -Wheelbase / 2 - RearRadius - 0.7f);
    public Vector3 CenterOfMass => new(0, -RearRadius * 0.6f, 0.1f);

    /// <summary>Front wheel angle, degrees, that turns the wheelbase on <see cref="TightTurnRadius"/>.</summary>
    public float LowSpeedLock => MathF.Atan(Wheelbase / TightTurnRadius) * 180f / MathF.PI;
    /// <summary>Slowing with no pedal held, m/s²: from full speed to rest in under five metres.</summary>
    public const float EngineBraking = 10f;
}

/// <summary>Everything a level needs to wire a built vehicle to its drive component.</summary>
public sealed class VehicleRig
{
    public required SceneObject Root;
    public required VehicleSpec Spec;
    /// <summary>Front, front, rear, rear colliders; four meshes; the two front steering pivots.</summary>
    public required Transform[] Wheels;
    public required SceneObject CameraPivot;
    public required AudioSource Engine;
    public required Rigidbody Body;
}

/// <summary>
/// Builds the drivable vehicles. Child order is fixed because mission code reaches parts by index:
/// 0 left mark wheel (also the work part on spray-boom levels; its child 3 is the tow bar), 1 right mark wheel,
/// 2-4 looks, 5 wheel colliders, 6 wheel meshes, 7 "Tractor Joint", 8 the tow point tagged "TruckJoint",
/// 9 the camera pivot, 10 lamps, 11 hitch linkage, 12 the work marker, 13 the rear rig
/// (0 spray, 3 trolley lift, 8 trolley fill).
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// The tyres of every vehicle and trolley: lugged tyres that grip harder than a road tyre, so the light
    /// practice tractor on 20 N·m pulls instead of spinning, and roll almost freely, so the heavy ones move on 30 N·m.
    /// </summary>
    public static readonly TyreSettings Tyres = new()
    {
        Grip = 1.5f,
        CorneringStiffness = 8f,
        RollingResistance = 0.001f,
        MaxSpin = 200f,
        MinSideGrip = 0.6f,
    };

    public sealed record Options(bool WorkPartLook, bool FullTrolley);

    public static VehicleRig Build(Scene s, SceneObject parent, VehicleSpec spec, Paint paint, Vector3 at, float yaw, Options opt)
    {
        var paintMat = Paint.Body(spec.Name + " paint", spec.PaintColor);
        var v = Parts.Empty(s, parent, spec.Name, at);
        v.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        float rr = spec.RearRadius, fr = spec.FrontRadius, wb = spec.Wheelbase, tr = spec.Track;
        float halfL = wb / 2 + fr + 0.7f;
        var body = v.AddComponent<Rigidbody>(b =>
        {
            b.mass = spec.Mass; b.drag = spec.Drag; b.angularDrag = spec.AngularDrag; b.centerOfMass = spec.CenterOfMass;
        });
        v.AddComponent<BoxCollider>(c => { c.size = new Vector3(tr - 0.35f, 1.1f, wb + 1.2f); c.center = new Vector3(0, 0.45f, 0.2f); });
        var audio = v.AddComponent<AudioSource>(a => { a.clip = Sounds.Ignition(); a.volume = 0.6f; a.loop = false; });

        // 0, 1: mark wheels behind the rear axle; light springs so they only trace the ground.
        var markZ = -wb / 2 - rr - 0.2f;
        SceneObject Mark(string name, float x)
        {
            var m = Parts.Empty(s, v, name, new Vector3(x, 0.1f - rr + 0.3f, markZ));
            m.AddComponent<WheelCollider>(w =>
            {
                w.radius = 0.3f; w.mass = 0.5f; w.suspensionDistance = 0.25f;
                w.forwardStiffness = 0.05f; w.sidewaysStiffness = 0.05f;
            });
            Parts.Add(s, m, "Disc", Vector3.Zero, Primitives.Cylinder(0.28f, 0.06f, 12), paint.Steel);
            Parts.Add(s, m, "Arm", new Vector3(0, 0.35f, 0.25f), Parts.Box(0.08f, 0.7f, 0.08f), paint.Dark);
            return m;
        }
        var left = Mark("Mark Left", -0.55f);
        var right = Mark("Mark Right", 0.55f);
        // The work part's look lives under the left mark wheel, so it shows and hides with it.
        var work = Parts.Empty(s, left, "Work Look", new Vector3(0.55f, 0.5f, -0.2f));
        if (opt.WorkPartLook)
        {
            Parts.Add(s, work, "Boom", Vector3.Zero, Parts.Join("boom",
                Parts.At(Parts.Box(4.6f, 0.1f, 0.1f), Vector3.Zero),
                Parts.At(Parts.Box(0.1f, 0.5f, 0.1f), new Vector3(-2.2f, -0.25f, 0)),
                Parts.At(Parts.Box(0.1f, 0.5f, 0.1f), new Vector3(2.2f, -0.25f, 0))), paint.Yellow);
            var mist = Parts.Empty(s, work, "Mist", new Vector3(0, -0.35f, 0));
            var puffs = new List<(Mesh, Matrix4x4)>();
            for (int i = 0; i < 9; i++) puffs.Add(Parts.At(Primitives.Cone(0.22f, 0.45f, 8), new Vector3(-2f + i * 0.5f, -0.4f, 0)));
            Parts.Add(s, mist, "Puffs", Vector3.Zero, Parts.Join("mist", puffs.ToArray()), paint.Mist);
        }
        var towBar = Parts.Add(s, left, "Tow Bar", new Vector3(0.55f, -0.05f, -0.45f), Parts.Box(0.12f, 0.12f, 0.9f), paint.Dark);
        towBar.SetActive(opt.FullTrolley);

        // 2-4: the looks.
        BuildLooks(s, v, spec, paint, paintMat);

        // 5, 6: wheel colliders and the meshes they drive.
        var colliders = Parts.Empty(s, v, "Wheel Colliders");
        var meshes = Parts.Empty(s, v, "Wheels");
        var spots = new[]
        {
            new Vector3(-tr / 2, fr - rr, wb / 2), new Vector3(tr / 2, fr - rr, wb / 2),
            new Vector3(-tr / 2, 0, -wb / 2), new Vector3(tr / 2, 0, -wb / 2),
        };
        string[] names = { "FL", "FR", "RL", "RR" };
        var slots = new Transform[10];
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2;
            float radius = rear ? rr : fr;
            var wc = Parts.Empty(s, colliders, "Wheel " + names[i], spots[i]);
            wc.AddComponent<WheelCollider>(w =>
            {
                w.radius = radius; w.mass = 1f; w.suspensionDistance = 0.2f;
                w.forwardStiffness = spec.ForwardGrip; w.sidewaysStiffness = spec.SideGrip;
            });
            slots[i] = wc.Transform;
            float width = radius * (rear ? 0.7f : 0.6f);
            var holder = rear ? meshes : Parts.Empty(s, meshes, "Pivot " + names[i], spots[i]);
            var wheel = Wheel(s, holder, "Wheel " + names[i] + " Mesh", rear ? spots[i] : Vector3.Zero, radius, width, paint);
            slots[4 + i] = wheel.Transform;
            if (!rear) slots[8 + i] = holder.Transform;
        }

        // 7: hitch for implements, behind the rear axle.
        var joint = Parts.Empty(s, v, "Tractor Joint", new Vector3(0, -0.1f, -wb / 2 - rr - 0.35f));
        joint.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(1.3f, 1.0f, 0.8f); });
        // 8: tow point for trolleys on their own wheels.
        var tow = Parts.Empty(s, v, "Truck Joint", spec.TowPoint);
        tow.Tag = "TruckJoint";
        tow.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(0.8f, 0.8f, 0.8f); });
        // 9: what the chase camera trails; the camera presets turn it.
        // with a trolley behind, the pivot sits over the trolley so the chase camera clears it
        var pivot = Parts.Empty(s, v, "Camera Pivot", opt.FullTrolley ? new Vector3(0, 1.8f, -wb / 2 - rr - 4.5f)
            : spec.CabStyle == 3 ? new Vector3(0, 2.2f, -1f) : new Vector3(0, 0.8f, 0));
        pivot.Tag = "CameraTarget";
        // 10: lamps.
        Parts.Add(s, v, "Lamps", Vector3.Zero, Parts.Join("lamps",
            Parts.At(Parts.Box(0.22f, 0.14f, 0.05f), new Vector3(-0.3f, 0.55f, wb / 2 + fr + 0.16f)),
            Parts.At(Parts.Box(0.22f, 0.14f, 0.05f), new Vector3(0.3f, 0.55f, wb / 2 + fr + 0.16f))), paint.Light);
        // 11: three-point linkage.
        Parts.Add(s, v, "Hitch", new Vector3(0, -0.05f, -wb / 2 - rr * 0.5f), Parts.Join("linkage",
            Parts.At(Parts.Box(0.08f, 0.08f, 0.7f), new Vector3(-0.35f, -0.1f, -0.3f)),
            Parts.At(Parts.Box(0.08f, 0.08f, 0.7f), new Vector3(0.35f, -0.1f, -0.3f)),
            Parts.At(Parts.Box(0.08f, 0.08f, 0.6f), new Vector3(0, 0.4f, -0.25f)),
            Parts.At(Parts.Box(0.9f, 0.08f, 0.08f), new Vector3(0, -0.1f, -0.65f))), paint.Dark);
        // 12: the floating marker that says "take me to the field".
        var marker = Parts.Add(s, v, "Work Marker", new Vector3(0, 3.4f, 0), Parts.Join("marker",
            Parts.At(Primitives.Cone(0.35f, 0.6f, 4), new Vector3(0, 0, 0), new Vector3(180, 0, 0)),
            Parts.At(Primitives.Cone(0.35f, 0.35f, 4), Vector3.Zero)), paint.Target);
        marker.AddComponent<Spinner>(sp => sp.degreesPerSecond = new Vector3(0, 90, 0));

        // 13: rear rig.
        var rig = Parts.Empty(s, v, "Rear Rig", new Vector3(0, 0, -wb / 2 - rr));
        BuildRearRig(s, rig, spec, paint, opt);

        return new VehicleRig { Root = v, Spec = spec, Wheels = slots, CameraPivot = pivot, Engine = audio, Body = body };
    }

    /// <summary>
    /// The same vehicle as a model only (no body, colliders or sound), standing with its wheels on the ground at the
    /// root's origin, facing +z: for showrooms and menus.
    /// </summary>
    public static SceneObject BuildDisplay(Scene s, SceneObject? parent, VehicleSpec spec, Paint paint, string name)
    {
        var root = s.Create(name, parent);
        var v = Parts.Empty(s, root, "Model", new Vector3(0, spec.StandHeight, 0));
        BuildLooks(s, v, spec, paint, Paint.Body(spec.Name + " paint", spec.PaintColor));
        float rr = spec.RearRadius, fr = spec.FrontRadius, wb = spec.Wheelbase, tr = spec.Track;
        var spots = new[]
        {
            new Vector3(-tr / 2, fr - rr, wb / 2), new Vector3(tr / 2, fr - rr, wb / 2),
            new Vector3(-tr / 2, 0, -wb / 2), new Vector3(tr / 2, 0, -wb / 2),
        };
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2;
            float radius = rear ? rr : fr;
            Wheel(s, v, "Wheel " + i, spots[i], radius, radius * (rear ? 0.7f : 0.6f), paint);
        }
        return root;
    }

    private static SceneObject Wheel(Scene s, SceneObject parent, string name, Vector3 pos, float r, float w, Paint paint)
    {
        var m = Parts.Add(s, parent, name, pos, Parts.Join("tyre",
            Parts.At(Primitives.Cylinder(r, w, 20), Vector3.Zero),
            // tread lugs so the spin shows
            Parts.At(Parts.Box(w * 1.02f, r * 0.12f, r * 2.04f), Vector3.Zero),
            Parts.At(Parts.Box(w * 1.02f, r * 2.04f, r * 0.12f), Vector3.Zero)), paint.Tyre);
        Parts.Add(s, m, "Rim", Vector3.Zero, Parts.Join("rim",
            Parts.At(Primitives.Cylinder(r * 0.6f, w + 0.03f, 12), Vector3.Zero),
            Parts.At(Parts.Box(w + 0.05f, r * 1.1f, r * 0.14f), Vector3.Zero)), paint.Rim);
        return m;
    }

    private static void BuildLooks(Scene s, SceneObject v, VehicleSpec spec, Paint paint, Material paintMat)
    {
        float rr = spec.RearRadius, fr = spec.FrontRadius, wb = spec.Wheelbase, tr = spec.Track;
        float front = wb / 2 + fr + 0.15f, back = -wb / 2 - rr * 0.6f;
        if (spec.CabStyle == 3) { BuildCombineLooks(s, v, spec, paint, paintMat); return; }

        float hoodW = 0.75f + spec.CabStyle * 0.12f, hoodH = 0.7f + spec.CabStyle * 0.12f;
        float hoodY = fr - rr + fr + hoodH / 2 - 0.1f;
        var cabZ = -wb / 2 + 0.3f;
        float deckY = 0.1f;
        Parts.Add(s, v, "Body", Vector3.Zero, Parts.Join("body",
            Parts.At(Parts.Box(hoodW, hoodH, front - cabZ - 0.4f, 0, hoodY, (front + cabZ + 0.4f) / 2), Vector3.Zero),   // bonnet
            Parts.At(Parts.Box(tr - 0.2f, 0.25f, 1.4f, 0, deckY, cabZ), Vector3.Zero),                                     // deck
            Parts.At(Parts.Box(0.35f, 0.12f, rr * 2.2f, -tr / 2, rr + 0.05f, -wb / 2), Vector3.Zero),                     // mudguards
            Parts.At(Parts.Box(0.35f, 0.12f, rr * 2.2f, tr / 2, rr + 0.05f, -wb / 2), Vector3.Zero),
            Parts.At(Parts.Box(0.12f, rr * 0.8f, 0.12f, -tr / 2, rr * 0.6f, -wb / 2 + rr), Vector3.Zero),
            Parts.At(Parts.Box(0.12f, rr * 0.8f, 0.12f, tr / 2, rr * 0.6f, -wb / 2 + rr), Vector3.Zero)), paintMat);
        Parts.Add(s, v, "Trim", Vector3.Zero, Parts.Join("trim",
            Parts.At(Parts.Box(hoodW * 0.85f, hoodH * 0.75f, 0.06f, 0, hoodY, front + 0.02f), Vector3.Zero),          // grille
            Parts.At(Primitives.Cylinder(0.06f, 1.2f, 8, alongY: true), new Vector3(hoodW / 2 - 0.12f, hoodY + hoodH / 2 + 0.5f, front - 0.5f)),
            Parts.At(Parts.Box(0.5f, 0.5f, 0.45f, 0, deckY + 0.35f, cabZ - 0.1f), Vector3.Zero),                       // seat
            Parts.At(Primitives.Cylinder(0.2f, 0.05f, 12), new Vector3(0, deckY + 0.95f, cabZ + 0.45f), new Vector3(0, 90, -55)), // wheel
            Parts.At(Parts.Box(1.2f, 0.12f, 0.12f, 0, fr - rr, wb / 2), Vector3.Zero),                                 // front axle
            Parts.At(Parts.Box(0.25f, 0.1f, 0.3f, -tr / 2 + 0.3f, -0.15f, cabZ + 0.4f), Vector3.Zero)), paint.Dark); // step

        float cabH = spec.CabStyle switch { 0 => 1.5f, 1 => 1.45f, _ => 1.75f };
        float cabL = 1.25f + spec.CabStyle * 0.1f, cabW = tr - 0.25f;
        float roofY = deckY + 0.12f + cabH;
        if (spec.CabStyle == 0)
        {
            // open canopy on a roll bar
            Parts.Add(s, v, "Cab", Vector3.Zero, Parts.Join("canopy",
                Parts.At(Parts.Box(0.08f, cabH, 0.08f, -cabW / 2, deckY + cabH / 2, cabZ - cabL / 2), Vector3.Zero),
                Parts.At(Parts.Box(0.08f, cabH, 0.08f, cabW / 2, deckY + cabH / 2, cabZ - cabL / 2), Vector3.Zero),
                Parts.At(Parts.Box(cabW + 0.1f, 0.1f, cabL * 0.9f, 0, roofY, cabZ - 0.05f), Vector3.Zero),
                Parts.At(Parts.Box(0.06f, 0.5f, 0.06f, -cabW / 2, roofY - 0.25f, cabZ + cabL / 2 - 0.1f), Vector3.Zero),
                Parts.At(Parts.Box(0.06f, 0.5f, 0.06f, cabW / 2, roofY - 0.25f, cabZ + cabL / 2 - 0.1f), Vector3.Zero)), paint.White);
        }
        else
        {
            var cab = Parts.Add(s, v, "Cab", new Vector3(0, deckY + 0.12f + cabH / 2, cabZ),
                Parts.Box(cabW, cabH, cabL), paint.Glass);
            var frame = new List<(Mesh, Matrix4x4)>
            {
                Parts.At(Parts.Box(cabW + 0.12f, 0.14f, cabL + 0.12f, 0, cabH / 2 + 0.05f, 0), Vector3.Zero),
            };
            foreach (var x in new[] { -cabW / 2, cabW / 2 })
                foreach (var z in new[] { -cabL / 2, cabL / 2 })
                    frame.Add(Parts.At(Parts.Box(0.07f, cabH, 0.07f, x, 0, z), Vector3.Zero));
            if (spec.CabStyle == 2)
            {
                frame.Add(Parts.At(Parts.Box(cabW + 0.3f, 0.08f, 0.3f, 0, cabH / 2 + 0.05f, cabL / 2 + 0.2f), Vector3.Zero)); // sun visor
                Parts.Add(s, cab, "Beacon", new Vector3(0, cabH / 2 + 0.22f, 0), Primitives.Cylinder(0.1f, 0.2f, 10, alongY: true), paint.Target);
            }
            Parts.Add(s, cab, "Cab Frame", Vector3.Zero, Parts.Join("cab frame", frame.ToArray()), paintMat);
        }
    }

    private static void BuildCombineLooks(Scene s, SceneObject v, VehicleSpec spec, Paint paint, Material paintMat)
    {
        float wb = spec.Wheelbase, rr = spec.RearRadius, fr = spec.FrontRadius;
        Parts.Add(s, v, "Body", Vector3.Zero, Parts.Join("combine body",
            Parts.At(Parts.Box(2.0f, 1.8f, wb + 1.4f, 0, 1.1f, 0), Vector3.Zero),             // thresher
            Parts.At(Parts.Box(2.2f, 0.9f, 2.0f, 0, 2.4f, -0.4f), Vector3.Zero),               // grain tank
            Parts.At(Parts.Box(1.0f, 0.8f, 1.5f, 0, 0.9f, wb / 2 + 0.9f), Vector3.Zero)), paintMat); // feeder
        Parts.Add(s, v, "Trim", Vector3.Zero, Parts.Join("combine trim",
            Parts.At(Primitives.Cylinder(0.15f, 3.0f, 10), new Vector3(-1.9f, 2.6f, -0.6f), new Vector3(0, 0, 0)),   // unloading auger
            Parts.At(Primitives.Cylinder(0.08f, 1.0f, 8, alongY: true), new Vector3(0.7f, 3.2f, -1.2f)),               // exhaust
            Parts.At(Parts.Box(1.6f, 0.1f, 0.9f, 0, fr - rr + 0.1f, wb / 2), Vector3.Zero),
            Parts.At(Parts.Box(0.3f, 0.5f, 0.3f, 0, 2.3f, wb / 2 + 0.2f), Vector3.Zero)), paint.Dark);
        var cab = Parts.Add(s, v, "Cab", new Vector3(0, 2.6f, wb / 2 + 0.35f), Parts.Box(1.5f, 1.3f, 1.3f), paint.Glass);
        Parts.Add(s, cab, "Cab Roof", new Vector3(0, 0.7f, 0), Parts.Box(1.7f, 0.12f, 1.5f), paintMat);
        Parts.Add(s, cab, "Beacon", new Vector3(0, 0.86f, 0), Primitives.Cylinder(0.1f, 0.2f, 10, alongY: true), paint.Target);
    }

    private static void BuildRearRig(Scene s, SceneObject rig, VehicleSpec spec, Paint paint, Options opt)
    {
        float baseY = -spec.RearRadius;
        // 0: the spray: fine droplets fanning from the boom.
        var spray = Parts.Empty(s, rig, "Spray", new Vector3(0, 0.2f, -1.6f));
        var drops = new List<(Mesh, Matrix4x4)>();
        var rng = new Random(11);
        for (int i = 0; i < 40; i++)
            drops.Add(Parts.At(Primitives.Sphere(0.06f + (float)rng.NextDouble() * 0.05f, 3, 5),
                new Vector3(-2.2f + (float)rng.NextDouble() * 4.4f, -(float)rng.NextDouble() * 0.6f, -(float)rng.NextDouble() * 0.5f)));
        Parts.Add(s, spray, "Droplets", Vector3.Zero, Parts.Join("droplets", drops.ToArray()), paint.Water);
        spray.AddComponent<Flicker>(f => f.period = 0.12f);
        spray.SetActive(false);
        Parts.Empty(s, rig, "Reflector L", new Vector3(-0.5f, 0.3f, 0));
        Parts.Empty(s, rig, "Reflector R", new Vector3(0.5f, 0.3f, 0));

        // 3: the trolley tipper; on sell levels it carries a full trolley body.
        var tow = spec.TowPoint - new Vector3(0, 0, -spec.Wheelbase / 2 - spec.RearRadius);
        var bedZ = tow.Z - 1.2f;
        var lift = Parts.Empty(s, rig, "Trolley Lift", new Vector3(0, tow.Y + 0.4f, bedZ - 3.2f));
        lift.AddComponent<Animation>(a => a.AddClip(new AnimationClip("trolleylift", 2.5f)
            .Track(AnimatedProperty.LocalEulerAngles, (0f, Vector3.Zero), (2.5f, new Vector3(-38, 0, 0)))));
        if (opt.FullTrolley)
        {
            // pivot at the back, body stretching forward
            ImplementModels.TrolleyBed(s, lift, paint, new Vector3(0, 0.3f, 1.6f), full: true);
            Parts.Add(s, rig, "Trolley Wheels", new Vector3(0, baseY, bedZ - 1.7f), Parts.Join("trolley axle",
                Parts.At(Primitives.Cylinder(0.5f, 0.35f, 14), new Vector3(-1.05f, 0.5f, 0)),
                Parts.At(Primitives.Cylinder(0.5f, 0.35f, 14), new Vector3(1.05f, 0.5f, 0)),
                Parts.At(Parts.Box(2.0f, 0.12f, 0.12f, 0, 0.5f, 0), Vector3.Zero)), paint.Tyre);
        }
        else Parts.Empty(s, rig, "Trolley Wheels");
        for (int i = 5; i < 8; i++) Parts.Empty(s, rig, "Rig Point " + i);

        // 8: the crop heap that grows in a trolley behind while loading.
        var fill = Parts.Add(s, rig, "Trolley Fill", new Vector3(0, tow.Y + 0.7f, bedZ - 1.6f), ImplementModels.GrainHeap(), paint.Grain);
        // starts as good as invisible, so nothing floats behind a vehicle without a trolley
        fill.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        fill.AddComponent<Animation>(a => a.AddClip(new AnimationClip("fillingwheat", 17.5f)
            .Track(AnimatedProperty.LocalScale, (0f, new Vector3(0.01f, 0.01f, 0.01f)), (1.5f, new Vector3(0.95f, 0.06f, 0.95f)), (17.5f, new Vector3(1, 1, 1)))));
    }
}
