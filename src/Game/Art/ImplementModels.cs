/*
 * Builds the farm implements a tractor can hitch, as scene objects put together from boxes,
 * cylinders and spheres. Build makes the root, lets a switch on the kind add the visible parts and
 * set a length, then gives all kinds the same working volume and hitch point, sized from that
 * length and WorkWidth. TowedTrolley is a separate route to a trolley with its own rigid body and
 * wheel colliders; it shares only the bed and wheel shapes with Build. Both hand back the parts
 * that callers need to turn or attach.
 */
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>A built implement: its root, the hitch point, the parts that spin once hitched.</summary>
public sealed record ImplementRig(SceneObject Root, SceneObject HitchPoint, SceneObject[] Spinning);

/// <summary>
/// Implements stand facing the way the tractor comes; the hitch point is at their front, so driving
/// straight through one brings the tractor's rear hitch onto it. Child order matters for the spinning parts:
/// seed drill 1, 2; trolley 0, 4 (7 is the parking stand); water tanker 5; sprayer 3, 4.
/// </summary>
public static class ImplementModels
{
    /// <summary>
    /// A lookup by name must use these exact spellings. A kind without its own arm becomes a
    /// trolley here, in WorkWidth and in Build alike, so a new kind needs an arm in all three.
    /// </summary>
    public static string RootName(ImplementKind k) => k switch
    {
        ImplementKind.Cultivator => "Cultivator",
        ImplementKind.SeedDrill => "seeddril",
        ImplementKind.WaterTanker => "water_tanker",
        ImplementKind.Sprayer => "Sprayer",
        _ => "Trolley",
    };

    /// <summary>Working width in metres: how wide a strip of plants one pass sweeps.</summary>
    public static float WorkWidth(ImplementKind k) => k switch
    {
        ImplementKind.Cultivator => 3.4f,
        ImplementKind.SeedDrill => 3.2f,
        ImplementKind.WaterTanker => 5f,
        ImplementKind.Sprayer => 6f,
        _ => 2.2f,
    };

    /// <summary>
    /// Only the root is placed and turned; every offset below is in the implement's own frame, with
    /// y up from the ground and +z towards the hitch.
    /// </summary>
    public static ImplementRig Build(Scene s, SceneObject? parent, ImplementKind kind, Paint paint, Vector3 at, float yaw)
    {
        var root = Parts.Empty(s, parent, RootName(kind), at);
        root.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        // Collects the parts returned as Spinning: none for the cultivator, one for the water
        // tanker, two for the others.
        var spin = new List<SceneObject>();
        // Overall length in metres, set by each case; it sizes the working volume and decides how
        // far ahead the hitch point lies.
        float length;
        switch (kind)
        {
            case ImplementKind.Cultivator:
                length = 1.6f;
                // The 3.4 m bars repeat the cultivator's figure in WorkWidth, as the tanker's 5 m
                // and the sprayer's 6 m booms repeat theirs; change both together or the swept
                // strip no longer matches what is seen.
                Parts.Add(s, root, "Frame", Vector3.Zero, Parts.Join("cultivator frame",
                    Parts.At(Parts.Box(3.4f, 0.15f, 0.15f, 0, 0.8f, 0.5f), Vector3.Zero),
                    Parts.At(Parts.Box(3.4f, 0.15f, 0.15f, 0, 0.8f, -0.4f), Vector3.Zero),
                    Parts.At(Parts.Box(0.15f, 0.15f, 1.2f, 0, 0.8f, 0.3f), Vector3.Zero),
                    Parts.At(Parts.Box(0.12f, 0.8f, 0.12f, 0, 1.15f, 0.8f), Vector3.Zero)), paint.Orange);
                var tines = new List<(Mesh, Matrix4x4)>();
                for (int i = 0; i < 9; i++)
                {
                    // Nine tines 0.4 m apart, from x = -1.6 to 1.6, staggered under the two cross
                    // bars: even ones at z = 0.5, odd ones at z = -0.4. So i = 3 stands at x =
                    // -0.4 under the rear bar.
                    float x = -1.6f + i * 0.4f, z = i % 2 == 0 ? 0.5f : -0.4f;
                    tines.Add(Parts.At(Parts.Box(0.06f, 0.75f, 0.08f, x, 0.42f, z), Vector3.Zero));
                    tines.Add(Parts.At(Parts.Box(0.08f, 0.06f, 0.25f, x, 0.06f, z + 0.1f), Vector3.Zero));
                }
                Parts.Add(s, root, "Tines", Vector3.Zero, Parts.Join("tines", tines.ToArray()), paint.Steel);
                break;
            case ImplementKind.SeedDrill:
                length = 2.2f;
                Parts.Add(s, root, "Hopper", new Vector3(0, 1.25f, 0), Parts.Join("hopper",
                    Parts.At(Parts.Box(3.2f, 0.8f, 1.1f), Vector3.Zero),
                    Parts.At(Parts.Box(3.3f, 0.08f, 1.2f, 0, 0.42f, 0), Vector3.Zero)), paint.Green());
                // The centre height equals the radius, so the wheel just touches the ground at y =
                // 0; a new radius needs a new height too.
                spin.Add(Parts.Add(s, root, "Wheel L", new Vector3(-1.75f, 0.45f, -0.2f), Roller(0.45f, 0.25f), paint.Tyre));
                spin.Add(Parts.Add(s, root, "Wheel R", new Vector3(1.75f, 0.45f, -0.2f), Roller(0.45f, 0.25f), paint.Tyre));
                // Twelve blades 0.27 m apart run from x = -1.5 to 1.47, inside the hopper's 3.2 m,
                // and are joined into one mesh.
                Parts.Add(s, root, "Coulters", Vector3.Zero, Parts.Join("coulters",
                    Enumerable.Range(0, 12).Select(i => Parts.At(Parts.Box(0.04f, 0.8f, 0.3f, -1.5f + i * 0.27f, 0.45f, -0.4f), Vector3.Zero)).ToArray()), paint.Steel);
                break;
            case ImplementKind.WaterTanker:
                length = 3.4f;
                // The cylinder lies across the implement by default, as a wheel does; the quarter
                // turn about y lays it lengthwise.
                Parts.Add(s, root, "Tank", new Vector3(0, 1.35f, -0.2f), Primitives.Combine("tank",
                    (Primitives.Cylinder(0.85f, 2.8f, 18), Matrix4x4.CreateRotationY(MathF.PI / 2))), paint.Body2(new Color(0.2f, 0.45f, 0.85f)));
                Parts.Add(s, root, "Frame", Vector3.Zero, Parts.Box(1.4f, 0.15f, 3.2f, 0, 0.45f, -0.2f), paint.Dark);
                Parts.Add(s, root, "Drawbar", Vector3.Zero, Parts.Box(0.15f, 0.15f, 1.2f, 0, 0.45f, 1.8f), paint.Dark);
                Parts.Add(s, root, "Boom", Vector3.Zero, Parts.Box(5f, 0.1f, 0.1f, 0, 0.7f, -1.9f), paint.Steel);
                Parts.Add(s, root, "Cap", new Vector3(0, 2.25f, 0), Primitives.Cylinder(0.25f, 0.15f, 10, alongY: true), paint.Dark);
                // The wheels are children of the axle, so turning this one object turns both.
                // Their own height is 0 because the axle already stands at their radius, 0.55.
                var axle = Parts.Add(s, root, "Axle", new Vector3(0, 0.55f, -0.4f), Parts.Box(1.9f, 0.1f, 0.1f), paint.Dark);
                Parts.Add(s, axle, "Wheel L", new Vector3(-0.95f, 0, 0), Roller(0.55f, 0.3f), paint.Tyre);
                Parts.Add(s, axle, "Wheel R", new Vector3(0.95f, 0, 0), Roller(0.55f, 0.3f), paint.Tyre);
                spin.Add(axle);
                break;
            case ImplementKind.Sprayer:
                length = 2.8f;
                Parts.Add(s, root, "Tank", new Vector3(0, 1.2f, 0), Primitives.Combine("sprayer tank",
                    (Primitives.Sphere(0.8f, 6, 12), Matrix4x4.CreateScale(1, 0.9f, 1.3f))), paint.White);
                Parts.Add(s, root, "Frame", Vector3.Zero, Parts.Join("sprayer frame",
                    Parts.At(Parts.Box(1.3f, 0.15f, 2.4f, 0, 0.45f, 0), Vector3.Zero),
                    Parts.At(Parts.Box(0.15f, 0.15f, 1.0f, 0, 0.45f, 1.6f), Vector3.Zero)), paint.Dark);
                Parts.Add(s, root, "Boom", Vector3.Zero, Parts.Join("sprayer boom",
                    Parts.At(Parts.Box(6f, 0.1f, 0.1f, 0, 0.8f, -1.3f), Vector3.Zero),
                    Parts.At(Parts.Box(0.1f, 0.6f, 0.1f, -3f, 0.5f, -1.3f), Vector3.Zero),
                    Parts.At(Parts.Box(0.1f, 0.6f, 0.1f, 3f, 0.5f, -1.3f), Vector3.Zero)), paint.Yellow);
                spin.Add(Parts.Add(s, root, "Wheel L", new Vector3(-0.8f, 0.5f, -0.3f), Roller(0.5f, 0.28f), paint.Tyre));
                spin.Add(Parts.Add(s, root, "Wheel R", new Vector3(0.8f, 0.5f, -0.3f), Roller(0.5f, 0.28f), paint.Tyre));
                break;
            default:
                length = 4.2f;
                // The left wheel comes first and the right one only after bed, drawbar and axle,
                // which gives them child places 0 and 4. A part added before either would shift
                // those places. The bed counts as one child, since a load would hang under the bed
                // itself.
                spin.Add(Parts.Add(s, root, "Wheel L", new Vector3(-1.05f, 0.5f, -0.6f), Roller(0.5f, 0.35f), paint.Tyre));
                TrolleyBed(s, root, paint, new Vector3(0, 0.7f, 0), full: false);
                Parts.Add(s, root, "Drawbar", Vector3.Zero, Parts.Box(0.15f, 0.15f, 1.4f, 0, 0.5f, 2.5f), paint.Dark);
                Parts.Add(s, root, "Axle", Vector3.Zero, Parts.Box(2.0f, 0.12f, 0.12f, 0, 0.5f, -0.6f), paint.Dark);
                spin.Add(Parts.Add(s, root, "Wheel R", new Vector3(1.05f, 0.5f, -0.6f), Roller(0.5f, 0.35f), paint.Tyre));
                Parts.Add(s, root, "Lamps", Vector3.Zero, Parts.Join("trolley lamps",
                    Parts.At(Parts.Box(0.2f, 0.1f, 0.05f, -0.9f, 0.8f, -1.85f), Vector3.Zero),
                    Parts.At(Parts.Box(0.2f, 0.1f, 0.05f, 0.9f, 0.8f, -1.85f), Vector3.Zero)), paint.Pointer);
                Parts.Add(s, root, "Mudguards", Vector3.Zero, Parts.Join("trolley guards",
                    Parts.At(Parts.Box(0.4f, 0.06f, 1.2f, -1.05f, 1.05f, -0.6f), Vector3.Zero),
                    Parts.At(Parts.Box(0.4f, 0.06f, 1.2f, 1.05f, 1.05f, -0.6f), Vector3.Zero)), paint.Dark);
                Parts.Add(s, root, "Parking Stand", new Vector3(0, 0.25f, 2.9f), Parts.Box(0.1f, 0.5f, 0.1f), paint.Steel);
                break;
        }
        // Sweeps the plants once carried; off while it stands so the tractor can reach the hitch. A volume, not a
        // solid: an implement wider than the tractor slides past a gate post instead of snagging on it.
        float width = WorkWidth(kind);
        // The box spans 0.45 to 1.05 m above the ground.
        var work = root.AddComponent<BoxCollider>(c =>
        {
            c.size = new Vector3(width, 0.6f, length); c.center = new Vector3(0, 0.75f, 0); c.Enabled = false; c.isTrigger = true;
        });
        // WorkWidth as a type argument is the component, not the method above; it keeps the
        // collider so that code holding the component can switch it on and off.
        root.AddComponent<WorkWidth>(w => w.workCollider = work);

        // Half a metre ahead of the front end: a length of 1.6 puts it at z = 1.3, one of 4.2 at z
        // = 2.6. Its trigger box is 0.6 deep, so it begins 0.2 m in front of the working volume
        // and the two don't overlap.
        var hitch = Parts.Empty(s, root, "Hitch Point", new Vector3(0, 0.6f, length / 2 + 0.5f));
        hitch.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(1.2f, 1.2f, 0.6f); });
        Parts.Add(s, hitch, "Hitch Eye", Vector3.Zero, Parts.Box(0.3f, 0.12f, 0.3f), paint.Dark);
        return new ImplementRig(root, hitch, spin.ToArray());
    }

    /// <summary>
    /// A trolley on its own wheels that is towed by a ball joint. Its origin is the drawbar's eye, which the
    /// joint pins to the vehicle's tow point.
    /// </summary>
    public static (SceneObject root, Transform[] wheels) TowedTrolley(Scene s, SceneObject parent, Paint paint, Vector3 at, float yaw)
    {
        // With the origin at the drawbar's eye, the whole trolley trails behind it at negative z:
        // the drawbar reaches back to -1.4 and bed and wheels are centred on -3.0.
        var root = Parts.Empty(s, parent, "Farm Trolley", at);
        root.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        // Starts kinematic, so forces and the joint don't move it until that flag is cleared.
        root.AddComponent<Rigidbody>(b => { b.mass = 4f; b.isKinematic = true; b.drag = 0.3f; b.angularDrag = 1f; });
        root.AddComponent<BoxCollider>(c => { c.size = new Vector3(2.0f, 0.9f, 3.4f); c.center = new Vector3(0, 0.75f, -3.0f); });
        var eye = Parts.Add(s, root, "Drawbar", Vector3.Zero, Parts.Box(0.15f, 0.15f, 1.4f, 0, 0, -0.7f), paint.Dark);
        // Covers only the eye at the origin, not the length of the bar.
        eye.AddComponent<BoxCollider>(c => c.size = new Vector3(0.3f, 0.3f, 0.3f));
        TrolleyBed(s, root, paint, new Vector3(0, 0.6f, -3.0f), full: false);
        var wheels = new List<Transform>();
        // Left, then right, which is also the order of the returned array. Each side gets a
        // collider object and a separate drawn wheel beside it under the root; only the drawn one
        // is returned, and it doesn't follow the collider by itself.
        foreach (var x in new[] { -1.05f, 1.05f })
        {
            var wc = Parts.Empty(s, root, x < 0 ? "Wheel Collider L" : "Wheel Collider R", new Vector3(x, 0.35f, -3.0f));
            wc.AddComponent<WheelCollider>(w => { w.radius = 0.5f; w.mass = 0.5f; w.suspensionDistance = 0.15f; });
            wheels.Add(Parts.Add(s, root, x < 0 ? "Wheel L" : "Wheel R", new Vector3(x, 0.3f, -3.0f), Roller(0.5f, 0.35f), paint.Tyre).Transform);
        }
        return (root, wheels.ToArray());
    }

    /// <summary>An open wooden-sided trolley bed, optionally heaped with grain.</summary>
    public static SceneObject TrolleyBed(Scene s, SceneObject parent, Paint paint, Vector3 center, bool full)
    {
        // The origin is the middle of the floor board, whose top is at 0.06; the walls rise to
        // 0.7. BedInside depends on these figures: its height 0.64 is 0.7 - 0.06, and its 0.97 and
        // 1.67 stop 0.04 short of the wall faces at 1.01 and 1.71.
        var bed = Parts.Add(s, parent, "Bed", center, Parts.Join("trolley bed",
            Parts.At(Parts.Box(2.1f, 0.12f, 3.5f), Vector3.Zero),
            Parts.At(Parts.Box(0.08f, 0.7f, 3.5f, -1.05f, 0.35f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.08f, 0.7f, 3.5f, 1.05f, 0.35f, 0), Vector3.Zero),
            Parts.At(Parts.Box(2.1f, 0.7f, 0.08f, 0, 0.35f, 1.75f), Vector3.Zero),
            Parts.At(Parts.Box(2.1f, 0.7f, 0.08f, 0, 0.35f, -1.75f), Vector3.Zero)), paint.BarnRed);
        // Raised by half the floor's thickness, so the heap stands on the board.
        if (full) Parts.Add(s, bed, "Load", new Vector3(0, 0.06f, 0), GrainHeap(), paint.Grain);
        return bed;
    }

    /// <summary>Inside of a trolley bed, from its floor: half its width and length, and the wall height.</summary>
    public static readonly Vector3 BedInside = new(0.97f, 0.64f, 1.67f);

    /// <summary>A heap of grain standing on a bed's floor, clear of its walls: level below their tops, domed above.</summary>
    public static Mesh GrainHeap() => Parts.Join("heap",
        Parts.At(Parts.Box(1.84f, 0.55f, 3.2f, 0, 0.275f, 0), Vector3.Zero),
        Parts.At(Primitives.Sphere(0.85f, 4, 8), new Vector3(0, 0.45f, 0)));

    /// <summary>
    /// A wheel with its axle along x. The bar across it is 4% wider than the tyre, so it shows on
    /// both faces and makes the turning visible, yet at 1.9 r tall it stays within the rim.
    /// </summary>
    public static Mesh Roller(float r, float w) => Parts.Join("wheel",
        Parts.At(Primitives.Cylinder(r, w, 16), Vector3.Zero),
        Parts.At(Parts.Box(w * 1.04f, r * 1.9f, r * 0.15f), Vector3.Zero));
}

/// <summary>
/// Colours for single implements, offered as if they belonged to Paint. The Paint passed in isn't
/// read, and each call makes a new material, so two implements of a kind don't share one.
/// </summary>
public static class PaintExtras
{
    public static Material Green(this Paint _) => new("drill green", new Color(0.22f, 0.5f, 0.2f));
    public static Material Body2(this Paint _, Color c) => new("tank", c);
}
