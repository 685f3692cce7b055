using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Autoplay;

/// <summary>
/// The level's work area: the volume named "Wheat" as a rectangle on the ground, and the plants (tagged
/// "plants") that stand in the field it belongs to.
/// </summary>
public sealed class FieldArea
{
    public Vector3 Center { get; }
    public Vector3 Right { get; }
    public Vector3 Forward { get; }
    public float Width { get; }
    public float Length { get; }
    public IReadOnlyList<SceneObject> Plants { get; }
    /// <summary>Size of one plant's volume across, metres (0 when the field has none).</summary>
    public float PlantSize { get; }

    private FieldArea(Vector3 center, Vector3 right, Vector3 forward, float width, float length, List<SceneObject> plants, float plantSize)
    {
        Center = center; Right = right; Forward = forward; Width = width; Length = length; Plants = plants; PlantSize = plantSize;
    }

    public static FieldArea? Find(SceneManager scenes)
    {
        var wheat = scenes.Find("Wheat");
        var box = wheat?.GetComponent<BoxCollider>();
        if (wheat == null || box == null) return null;
        var t = wheat.Transform;
        var scale = t.LocalScale;
        var plants = new List<SceneObject>();
        Collect(wheat.Parent ?? wheat, plants);
        float plantSize = 0f;
        if (plants.Count > 0 && plants[0].GetComponent<BoxCollider>() is { } pb) plantSize = MathF.Max(pb.size.X, pb.size.Z);
        return new FieldArea(t.TransformPoint(box.center), Flat(t.Right), Flat(t.Forward),
            MathF.Abs(box.size.X * scale.X), MathF.Abs(box.size.Z * scale.Z), plants, plantSize);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (o.CompareTag("plants")) into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.Child(i), into);
    }

    public int Standing => Plants.Count(p => p.ActiveInHierarchy);

    /// <summary>
    /// Rows along the longer side of what is left to work (the standing plants, or the whole volume when it
    /// holds none), close enough that neighbouring strips of <paramref name="workWidth"/> overlap a little.
    /// Odd rounds shift the rows by half a row, to catch what the even ones missed.
    /// </summary>
    public List<Vector3> Rows(float workWidth, float overrun, float turnGap, Vector3 from, int round)
    {
        var (center, width, length) = Extent();
        bool alongForward = length >= width;
        var across = alongForward ? Right : Forward;
        var along = alongForward ? Forward : Right;
        float spanAcross = alongForward ? width : length;
        float spanAlong = alongForward ? length : width;
        float spacing = MathF.Max(1f, (workWidth + PlantSize) * 0.85f);
        float shift = round % 2 == 1 ? spacing / 2f : 0f;
        var rows = FieldSweep.Plan(center + across * shift, across, along, spanAcross, spanAlong, spacing, overrun, from);
        return FieldSweep.SpreadTurns(rows, spacing, turnGap);
    }

    /// <summary>Centre and size (across the field's right and forward) of the standing plants, edge to edge.</summary>
    private (Vector3 center, float width, float length) Extent()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in Plants)
        {
            if (!p.ActiveInHierarchy) continue;
            var d = p.Transform.Position - Center;
            float x = Vector3.Dot(d, Right), z = Vector3.Dot(d, Forward);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        if (minX > maxX) return (Center, Width, Length);
        var c = Center + Right * ((minX + maxX) / 2f) + Forward * ((minZ + maxZ) / 2f);
        return (c, maxX - minX + PlantSize, maxZ - minZ + PlantSize);
    }

    /// <summary>
    /// The standing plant best reached next from here: near and ahead, and outside the circles the vehicle
    /// cannot turn into (at full lock it orbits a point inside them forever).
    /// </summary>
    public SceneObject? NextPlant(Vector3 pos, Vector3 fwd, float turnRadius)
    {
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        SceneObject? best = null;
        float bestCost = float.MaxValue;
        foreach (var p in Plants)
        {
            if (!p.ActiveInHierarchy) continue;
            var d = p.Transform.Position - pos;
            d.Y = 0f;
            float side = Vector3.Dot(d, right);
            var circle = pos + right * (side >= 0 ? turnRadius : -turnRadius);
            var toCircle = p.Transform.Position - circle;
            toCircle.Y = 0f;
            float dist = d.Length();
            float angle = MathF.Abs(Steering.SignedAngle(fwd, d));
            float cost = dist + angle * 0.08f;
            if (toCircle.Length() < turnRadius * 1.05f) cost += 4f * turnRadius + 20f;
            if (cost < bestCost) { bestCost = cost; best = p; }
        }
        return best;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}
