using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>What the plants of a field look like, by the work done on them.</summary>
public enum PlantLook { Stubble, Clods, Seedlings, Wheat }

/// <summary>Farm pieces: plants, gates, targets, the pointer arrow, the crop and selling stations, scenery.</summary>
public static class FarmProps
{
    public static Mesh PlantMesh(PlantLook look)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        var rng = new Random(5);
        switch (look)
        {
            case PlantLook.Wheat:
                // A thick clump filling most of its square, so a standing crop reads as a field and not as bare
                // soil: tufts that fan out from the ground to the ears, four faces each, so a field stays cheap to draw.
                for (int i = 0; i < 8; i++)
                {
                    float x = (float)rng.NextDouble() * 0.9f - 0.45f, z = (float)rng.NextDouble() * 0.9f - 0.45f;
                    float h = 0.9f + (float)rng.NextDouble() * 0.25f;
                    parts.Add((Primitives.Cone(0.17f, h, 4), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(x, h, z)));
                }
                break;
            case PlantLook.Seedlings:
                for (int i = 0; i < 4; i++)
                    parts.Add(Parts.At(Primitives.Cone(0.12f, 0.45f, 5), new Vector3(-0.2f + i * 0.13f, 0, (i % 2) * 0.15f - 0.07f)));
                break;
            case PlantLook.Clods:
                parts.Add(Parts.At(Primitives.Sphere(0.22f, 3, 6), new Vector3(0, 0.05f, 0)));
                parts.Add(Parts.At(Primitives.Sphere(0.14f, 3, 6), new Vector3(0.25f, 0.02f, 0.15f)));
                break;
            default:
                for (int i = 0; i < 6; i++)
                    parts.Add(Parts.At(Parts.Box(0.05f, 0.3f, 0.05f, (float)rng.NextDouble() * 0.5f - 0.25f, 0.15f, (float)rng.NextDouble() * 0.5f - 0.25f), Vector3.Zero));
                break;
        }
        return Parts.Join("plant", parts.ToArray());
    }

    /// <summary>What a plant is drawn as far off, where its tufts are smaller than a pixel: one low block, open
    /// underneath, as it stands on the soil.</summary>
    public static Mesh FarPlantMesh(PlantLook look) => look switch
    {
        PlantLook.Wheat => Block(0.95f, 1.0f, 0.95f, 0, 0.5f, 0),
        PlantLook.Seedlings => Block(0.5f, 0.3f, 0.3f, 0, 0.15f, 0),
        PlantLook.Clods => Block(0.5f, 0.2f, 0.4f, 0.1f, 0.1f, 0.05f),
        _ => Block(0.5f, 0.3f, 0.5f, 0, 0.15f, 0),
    };

    private static Mesh Block(float x, float y, float z, float cx, float cy, float cz) =>
        Primitives.Box(new Vector3(x, y, z), new Vector3(cx, cy, cz), bottom: false);

    /// <summary>Past this distance the plants give way to their far look, and past the second they are not drawn (the haze hides them).</summary>
    public const float PlantNearDistance = 30f, PlantDrawDistance = 160f;

    public static Material PlantMaterial(PlantLook look, Paint p) => look switch
    {
        PlantLook.Wheat => p.Wheat,
        PlantLook.Seedlings => p.Leaf,
        PlantLook.Clods => p.Soil,
        _ => p.Stalk,
    };

    /// <summary>A gate volume tagged "Gate" with its two swinging wings as children 0 and 1.</summary>
    public static SceneObject Gate(Scene s, SceneObject parent, Paint p, Vector3 at, float yaw, float width)
    {
        var g = Parts.Empty(s, parent, "Gate", at);
        g.Tag = "Gate";
        g.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        g.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(width, 3f, 9f); c.center = new Vector3(0, 1.5f, 0); });
        float half = width / 2, wing = half - 0.1f;
        var bars = Parts.Join("gate wing",
            Parts.At(Parts.Box(wing, 0.1f, 0.08f, wing / 2, 0.4f, 0), Vector3.Zero),
            Parts.At(Parts.Box(wing, 0.1f, 0.08f, wing / 2, 0.8f, 0), Vector3.Zero),
            Parts.At(Parts.Box(wing, 0.1f, 0.08f, wing / 2, 1.2f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.1f, 1.0f, 0.08f, 0.05f, 0.8f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.1f, 1.0f, 0.08f, wing - 0.05f, 0.8f, 0), Vector3.Zero),
            Parts.At(Parts.Box(wing * 1.1f, 0.08f, 0.06f, wing / 2, 0.8f, 0), new Vector3(0, 0, 30)));
        var mirrored = Parts.Join("gate wing 2", (bars, Matrix4x4.CreateRotationY(MathF.PI)));
        var w1 = Parts.Add(s, g, "Wing Left", new Vector3(-half, 0, 0), bars, p.White);
        w1.AddComponent<Animation>(a => a
            .AddClip(new AnimationClip("gateOpen", 1f).Track(AnimatedProperty.LocalEulerAngles, (0f, Vector3.Zero), (1f, new Vector3(0, -100, 0))))
            .AddClip(new AnimationClip("gateClose", 1f).Track(AnimatedProperty.LocalEulerAngles, (0f, new Vector3(0, -100, 0)), (1f, Vector3.Zero))));
        var w2 = Parts.Add(s, g, "Wing Right", new Vector3(half, 0, 0), mirrored, p.White);
        w2.AddComponent<Animation>(a => a
            .AddClip(new AnimationClip("GateOpen2", 1f).Track(AnimatedProperty.LocalEulerAngles, (0f, Vector3.Zero), (1f, new Vector3(0, 100, 0))))
            .AddClip(new AnimationClip("GateClose2", 1f).Track(AnimatedProperty.LocalEulerAngles, (0f, new Vector3(0, 100, 0)), (1f, Vector3.Zero))));
        Parts.Add(s, g, "Posts", Vector3.Zero, Parts.Join("gate posts",
            Parts.At(Parts.Box(0.25f, 1.8f, 0.25f, -half - 0.15f, 0.9f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.25f, 1.8f, 0.25f, half + 0.15f, 0.9f, 0), Vector3.Zero)), p.Wood);
        return g;
    }

    /// <summary>A "tar" target: a glowing arch over the road, waiting inactive until it is the current target.</summary>
    public static SceneObject TargetMarker(Scene s, SceneObject parent, Paint p, Vector3 at, float yaw)
    {
        var t = Parts.Empty(s, parent, "Target", at);
        t.Tag = "tar";
        t.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        t.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(7f, 4f, 2f); c.center = new Vector3(0, 2f, 0); });
        Parts.Add(s, t, "Arch", Vector3.Zero, Parts.Join("arch",
            Parts.At(Parts.Box(0.3f, 3.5f, 0.3f, -3.3f, 1.75f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.3f, 3.5f, 0.3f, 3.3f, 1.75f, 0), Vector3.Zero),
            Parts.At(Parts.Box(6.9f, 0.3f, 0.3f, 0, 3.5f, 0), Vector3.Zero),
            Parts.At(Parts.Box(6.6f, 0.04f, 1.6f, 0, 0.03f, 0), Vector3.Zero)), p.Target);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// The arrow that turns towards the current target; it points along its own z axis. It is a flat arrow
    /// tipped up towards the chase camera, so from behind it reads as an arrow and not as a cone's base.
    /// </summary>
    public static Mesh ArrowMesh()
    {
        var tilt = Matrix4x4.CreateRotationX(-50 * MathX.Deg2Rad);
        var head = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateScale(1f, 0.18f, 1f) * Matrix4x4.CreateTranslation(0, 0, 0.02f);
        return Parts.Join("arrow",
            (Parts.Box(0.12f, 0.04f, 0.34f, 0, 0, -0.15f), tilt),
            (Primitives.Cone(0.25f, 0.33f, 4), head * tilt));
    }

    /// <summary>The yard lamp's pole with an arm reaching over towards the road.</summary>
    public static Mesh LampPost() => Parts.Join("lamp post",
        Parts.At(Parts.Box(0.2f, 5, 0.2f, 0, 2.5f, 0), Vector3.Zero),
        Parts.At(Parts.Box(1.3f, 0.12f, 0.12f, -0.55f, 4.9f, 0), Vector3.Zero));

    public static readonly Vector3 LampHeadAt = new(-1.1f, 4.75f, 0);
    public static Mesh LampHead() => Parts.Box(0.45f, 0.18f, 0.3f);

    public static Mesh Tree(float h) => Parts.Join("trunk", Parts.At(Primitives.Cylinder(0.18f, h * 0.45f, 6, alongY: true), new Vector3(0, h * 0.22f, 0)));
    public static Mesh Crown(float h) => Parts.Join("crown",
        Parts.At(Primitives.Sphere(h * 0.3f, 5, 8), new Vector3(0, h * 0.6f, 0)),
        Parts.At(Primitives.Sphere(h * 0.22f, 5, 8), new Vector3(h * 0.15f, h * 0.8f, 0.1f)));

    /// <summary>Barn body, roof and door as three meshes for the batch.</summary>
    public static void Barn(StaticBatch b, Paint p, Vector3 at, float yaw)
    {
        var m = Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(at);
        b.Add(p.BarnRed, Parts.Box(10, 6, 14, 0, 3, 0), m);
        var roofL = Parts.Join("roof", Parts.At(Parts.Box(6.2f, 0.25f, 14.6f), new Vector3(-2.5f, 7.6f, 0), new Vector3(0, 0, 38)),
            Parts.At(Parts.Box(6.2f, 0.25f, 14.6f), new Vector3(2.5f, 7.6f, 0), new Vector3(0, 0, -38)));
        b.Add(p.Roof, roofL, m);
        b.Add(p.White, Parts.Join("barn trim",
            Parts.At(Parts.Box(4, 4.5f, 0.1f, 0, 2.25f, 7.02f), Vector3.Zero),
            Parts.At(Parts.Box(8.2f, 2.8f, 0.1f, 0, 7.2f, 6.98f), Vector3.Zero)), m);
        b.Add(p.BarnRed, Parts.Box(3.8f, 4.3f, 0.12f, 0, 2.2f, 7.08f), m);
    }

    public static void Silo(StaticBatch b, Paint p, Vector3 at)
    {
        var m = Matrix4x4.CreateTranslation(at);
        b.Add(p.Silo, Primitives.Cylinder(2.2f, 12, 16, alongY: true, center: new Vector3(0, 6, 0)), m);
        b.Add(p.Roof, Primitives.Cone(2.4f, 2f, 16, new Vector3(0, 12, 0)), m);
    }

    /// <summary>A post-and-rail fence from a to b.</summary>
    public static void Fence(StaticBatch b, Paint p, Vector2 a, Vector2 c)
    {
        var d = c - a;
        float len = d.Length();
        if (len < 0.1f) return;
        float yaw = MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
        int posts = Math.Max(1, (int)(len / 3f));
        var mid = (a + c) / 2;
        var m = Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(mid.X, 0, mid.Y);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Parts.At(Parts.Box(0.08f, 0.12f, len, 0, 0.5f, 0), Vector3.Zero),
            Parts.At(Parts.Box(0.08f, 0.12f, len, 0, 0.95f, 0), Vector3.Zero),
        };
        for (int i = 0; i <= posts; i++) parts.Add(Parts.At(Parts.Box(0.14f, 1.2f, 0.14f, 0, 0.6f, -len / 2 + i * len / posts), Vector3.Zero));
        b.Add(p.Wood, Parts.Join("fence", parts.ToArray()), m);
    }

    /// <summary>A road strip from a to b, with a dashed middle line.</summary>
    public static void Road(StaticBatch b, Paint p, Vector2 a, Vector2 c, float width, bool dirt)
    {
        var d = c - a;
        float len = d.Length();
        if (len < 0.1f) return;
        float yaw = MathF.Atan2(d.X, d.Y);
        var mid = (a + c) / 2;
        var m = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid.X, 0, mid.Y);
        // a round joint where the strip begins fills the corner with the strip before it, without square
        // teeth sticking out; the far end stays square so a dead end looks like one
        float y = dirt ? 0.015f : 0.02f;
        var surface = dirt ? p.Soil : p.Road;
        b.Add(surface, FlatCells.Rect(dirt ? "track" : "road", width, len, new Vector3(0, y, 0)), m);
        b.Add(surface, Primitives.Cylinder(width / 2, 0.002f, 24, alongY: true, center: new Vector3(0, y - 0.001f, 0)), new Vector3(a.X, 0, a.Y));
        if (dirt) return;
        var dashes = new List<(Mesh, Matrix4x4)>();
        for (float z = -len / 2 + 1; z < len / 2 - 1; z += 4) dashes.Add(Parts.At(Primitives.Plane(0.15f, 2f, new Vector3(0, 0.03f, z)), Vector3.Zero));
        if (dashes.Count > 0) b.Add(p.RoadLine, Parts.Join("dashes", dashes.ToArray()), m);
    }
}
