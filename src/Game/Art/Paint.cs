using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>The shared colours of the farm, made once per scene build.</summary>
public sealed class Paint
{
    // The see-through ones are drawn from both sides: their far side shows through the near one.
    public readonly Material Tyre = new("tyre", new Color(0.09f, 0.09f, 0.09f));
    public readonly Material Rim = new("rim", new Color(0.93f, 0.78f, 0.16f));
    public readonly Material Steel = new("steel", new Color(0.55f, 0.57f, 0.6f));
    public readonly Material Dark = new("trim", new Color(0.16f, 0.16f, 0.17f));
    public readonly Material Glass = new("glass", new Color(0.55f, 0.75f, 0.88f, 0.55f)) { TwoSided = true };
    public readonly Material Grass = new("grass", new Color(0.36f, 0.6f, 0.24f));
    public readonly Material Soil = new("soil", new Color(0.45f, 0.32f, 0.2f));
    public readonly Material Headland = new("headland", new Color(0.5f, 0.52f, 0.26f));
    public readonly Material Road = new("road", new Color(0.36f, 0.35f, 0.34f));
    public readonly Material RoadLine = new("road line", new Color(0.95f, 0.93f, 0.85f));
    public readonly Material Wood = new("wood", new Color(0.55f, 0.38f, 0.2f));
    public readonly Material BarnRed = new("barn", new Color(0.66f, 0.14f, 0.1f));
    public readonly Material Roof = new("roof", new Color(0.3f, 0.3f, 0.33f));
    public readonly Material White = new("white", new Color(0.94f, 0.94f, 0.92f));
    public readonly Material Silo = new("silo", new Color(0.78f, 0.8f, 0.82f));
    public readonly Material Leaf = new("leaf", new Color(0.2f, 0.48f, 0.18f));
    public readonly Material Bark = new("bark", new Color(0.38f, 0.26f, 0.15f));
    public readonly Material Wheat = new("wheat", new Color(0.9f, 0.74f, 0.3f));
    public readonly Material Stalk = new("stalk", new Color(0.62f, 0.66f, 0.26f));
    public readonly Material Grain = new("grain", new Color(0.93f, 0.78f, 0.36f));
    public readonly Material Water = new("water", new Color(0.45f, 0.7f, 0.95f, 0.6f)) { TwoSided = true };
    public readonly Material Mist = new("mist", new Color(0.8f, 0.95f, 0.75f, 0.55f)) { TwoSided = true };
    public readonly Material Orange = new("implement orange", new Color(0.95f, 0.48f, 0.08f));
    public readonly Material Yellow = new("implement yellow", new Color(0.96f, 0.82f, 0.12f));
    public readonly Material Target = new("target", new Color(1f, 0.85f, 0.1f, 0.7f)) { Unlit = true, TwoSided = true };
    public readonly Material Pointer = new("pointer", PointerColors.Ahead) { Unlit = true };
    public readonly Material PointerBehind = new("pointer behind", PointerColors.Behind) { Unlit = true };
    public readonly Material Pad = new("loading pad", new Color(0.2f, 0.6f, 1f)) { Unlit = true }; // opaque: the ground under it must not show as a second pad
    public readonly Material Light = new("lamp", new Color(1f, 0.95f, 0.7f)) { Unlit = true };

    public static Material Body(string name, Color c) => new(name, c);
}

/// <summary>Small helpers for putting meshes on objects.</summary>
public static class Parts
{
    public static SceneObject Add(Scene s, SceneObject? parent, string name, Vector3 pos, Mesh? mesh = null, Material? mat = null)
    {
        var o = s.Create(name, parent);
        o.Transform.LocalPosition = pos;
        if (mesh != null)
        {
            o.AddComponent<MeshFilter>(f => f.mesh = mesh);
            o.AddComponent<MeshRenderer>(r => r.material = mat);
        }
        return o;
    }

    public static SceneObject Empty(Scene s, SceneObject? parent, string name, Vector3 pos = default) => Add(s, parent, name, pos);

    public static (Mesh, Matrix4x4) At(Mesh m, Vector3 pos) => (m, Matrix4x4.CreateTranslation(pos));

    public static (Mesh, Matrix4x4) At(Mesh m, Vector3 pos, Vector3 euler) =>
        (m, Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(pos));

    public static Mesh Join(string name, params (Mesh, Matrix4x4)[] parts) => Primitives.Combine(name, parts);

    public static Mesh Box(float x, float y, float z, float cx = 0, float cy = 0, float cz = 0) =>
        Primitives.Box(new Vector3(x, y, z), new Vector3(cx, cy, cz));
}

/// <summary>
/// Static scenery gathered per material and per stretch of the farm, and emitted as one mesh each, so a whole farm
/// draws in a few dozen calls and the stretches out of the camera's view are left out whole.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>The side of a stretch, metres: a few of them cover the farm, so the view takes in a few.</summary>
    public const float Stretch = 80f;

    private readonly Dictionary<(Material, int, int), List<(Mesh, Matrix4x4)>> _parts = new();

    public void Add(Material mat, Mesh mesh, Matrix4x4 world)
    {
        var (min, max) = mesh.Bounds();
        var at = Vector3.Transform((min + max) / 2, world);
        var key = (mat, (int)MathF.Floor(at.X / Stretch), (int)MathF.Floor(at.Z / Stretch));
        if (!_parts.TryGetValue(key, out var list)) _parts[key] = list = new();
        list.Add((mesh, world));
    }

    public void Add(Material mat, Mesh mesh, Vector3 pos, float yaw = 0f) =>
        Add(mat, mesh, Matrix4x4.CreateRotationY(yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(pos));

    /// <summary>One child per material and stretch under <paramref name="parent"/>.</summary>
    public void Emit(Scene s, SceneObject parent)
    {
        var made = new Dictionary<Material, int>();
        foreach (var ((mat, _, _), list) in _parts)
        {
            // The renderer takes 16-bit indices comfortably; split very large batches.
            var chunk = new List<(Mesh, Matrix4x4)>();
            int verts = 0;
            void Flush()
            {
                if (chunk.Count == 0) return;
                var mesh = Primitives.Combine("scenery " + mat.Name, chunk.ToArray());
                int n = made.GetValueOrDefault(mat);
                made[mat] = n + 1;
                Parts.Add(s, parent, "Scenery " + mat.Name + (n > 0 ? " " + (n + 1) : ""), Vector3.Zero, mesh, mat);
                chunk.Clear(); verts = 0;
            }
            foreach (var p in list)
            {
                if (verts + p.Item1.vertices.Length > 60000) Flush();
                chunk.Add(p); verts += p.Item1.vertices.Length;
            }
            Flush();
        }
        _parts.Clear();
    }
}

/// <summary>The target pointer's colours, on the arrow and the map's ring: red ahead, violet when it lies behind.</summary>
public static class PointerColors
{
    public static readonly Color Ahead = new(1f, 0.3f, 0.1f);
    public static readonly Color Behind = new(0.6f, 0.45f, 1f);
}
