using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Levels;

/// <summary>What a piece of the map is, which sets its colour and its drawing order.</summary>
public enum MapMark { Headland, Soil, Track, Road, Fence, Gate, LoadingPoint, EndPoint, Implement }

/// <summary>
/// One piece of the level's map in world metres (x, z). Areas (headland, soil) are boxes from A to B;
/// roads, tracks, fences and gates are strips from A to B, Width across; points (pads, the implement)
/// stand at A, Width across.
/// </summary>
public readonly record struct MapShape(MapMark Kind, Vector2 A, Vector2 B, float Width)
{
    public bool IsArea => Kind is MapMark.Headland or MapMark.Soil;
    public bool IsPoint => Kind is MapMark.LoadingPoint or MapMark.EndPoint or MapMark.Implement;
}

/// <summary>The minimap's shapes, read from a level layout the way the level builder lays the farm out.</summary>
public static class MinimapPlan
{
    /// <summary>Room round what the map shows, in metres.</summary>
    public const float Margin = 10f;

    public static MapShape[] Shapes(LevelLayout l)
    {
        var list = new List<MapShape>();
        var road = l.Road.ToList();
        for (int i = 0; i + 1 < road.Count; i++) list.Add(new MapShape(MapMark.Road, road[i], road[i + 1], LevelGeometry.RoadWidth));
        if (l.Field != null || l.Final != null) list.Add(new MapShape(MapMark.Track, road[^1], l.FinalPlace, 5f));

        foreach (var g in l.GatePoints)
        {
            float yaw = LevelGeometry.HeadingAt(l, g) * MathX.Deg2Rad;
            var side = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            list.Add(new MapShape(MapMark.Gate, g - side * (LevelGeometry.RoadWidth / 2), g + side * (LevelGeometry.RoadWidth / 2), 1.6f));
        }
        // the same fences the level builds: gate wings, and each field's fence with the gap its track comes in by
        foreach (var run in LevelGeometry.WorkFences(l)) list.Add(Fence(run.A, run.B));

        if (l.Field is { } f)
        {
            var half = f.Size / 2;
            var work = half + new Vector2(LevelGeometry.Headland);
            list.Add(new MapShape(MapMark.Headland, f.Center - work, f.Center + work, 0));
            list.Add(new MapShape(MapMark.Soil, f.Center - half, f.Center + half, 0));
        }

        if (l.Stop is { } stop)
            list.Add(new MapShape(l.Task == LevelTask.FillTowed ? MapMark.LoadingPoint : MapMark.Implement, stop, stop, 4.5f));
        if (l.Final is { } fin)
            list.Add(new MapShape(l.Task == LevelTask.Sell ? MapMark.EndPoint : MapMark.LoadingPoint, fin, fin, 4.5f));
        return list.ToArray();
    }

    private static MapShape Fence(Vector2 a, Vector2 b) => new(MapMark.Fence, a, b, 0.3f);

    /// <summary>The square round a field's work area (its headland and fence) that the map closes in on in the field; empty without a field.</summary>
    public static (Vector2 min, Vector2 max) FieldBounds(LevelLayout l)
    {
        if (l.Field is not { } f) return (Vector2.Zero, Vector2.Zero);
        var h = LevelGeometry.FieldFenceHalf(f);
        float side = MathF.Max(h.X, h.Y) + 2f;
        return (f.Center - new Vector2(side), f.Center + new Vector2(side));
    }

    /// <summary>A square round every shape with a margin, so the map keeps the world's proportions.</summary>
    public static (Vector2 min, Vector2 max) Bounds(IEnumerable<MapShape> shapes)
    {
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var s in shapes)
        {
            float half = s.IsArea ? 0 : s.Width / 2;
            lo = Vector2.Min(lo, Vector2.Min(s.A, s.B) - new Vector2(half));
            hi = Vector2.Max(hi, Vector2.Max(s.A, s.B) + new Vector2(half));
        }
        var centre = (lo + hi) / 2;
        float side = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) / 2 + Margin;
        return (centre - new Vector2(side), centre + new Vector2(side));
    }
}
