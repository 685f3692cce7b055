using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Levels;

/// <summary>A straight run of fence on the ground, from A to B.</summary>
public readonly record struct FenceRun(Vector2 A, Vector2 B)
{
    public float Length => Vector2.Distance(A, B);
}

/// <summary>
/// Where a level's fences stand and where its field is entered, worked out from the layout alone, so the scene
/// builder and the route checks see the same fences.
/// </summary>
public static class LevelGeometry
{
    /// <summary>The farm's outer fence, this far from the middle on every side.</summary>
    public const float Edge = 110f;
    /// <summary>How wide the gap in the field fence is where the track comes in: an implement's width and some.</summary>
    public const float OpeningWidth = 12f;
    /// <summary>Each gate has fence wings this long out to the sides, then this far back along the road.</summary>
    public const float GateWing = 14f, GateWingBack = 10f;
    public const float RoadWidth = 7f;
    /// <summary>Open ground round a field, inside its work area, for turning between rows.</summary>
    public const float Headland = 16f;
    /// <summary>The fence around a field stands just outside its headland.</summary>
    public const float FieldFenceMargin = 1f;

    /// <summary>The heading (degrees about y) of the road where it passes a point of the road.</summary>
    public static float HeadingAt(LevelLayout l, Vector2 p)
    {
        var road = l.Road.ToList();
        int i = road.FindIndex(q => Vector2.Distance(q, p) < 0.01f);
        if (i < 0) return l.StartYaw;
        var from = road[Math.Max(0, i - 1)];
        var d = i > 0 ? p - from : road[Math.Min(road.Count - 1, 1)] - p;
        return MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
    }

    /// <summary>Half the size of the fenced rectangle around a field.</summary>
    public static Vector2 FieldFenceHalf(FieldPlan f) =>
        f.Size / 2 + new Vector2(Headland + FieldFenceMargin, Headland + FieldFenceMargin);

    /// <summary>The point where the road's last leg (on to the field's middle) first meets the field fence, and the side's direction.</summary>
    public static (Vector2 at, Vector2 along)? FieldEntry(LevelLayout l)
    {
        if (l.Field is not { } f) return null;
        var from = l.Road.Last();
        var h = FieldFenceHalf(f);
        var d = f.Center - from;
        // the latest of the entries into the two slabs is where the leg crosses into the rectangle
        float tx = EntryT(from.X, d.X, f.Center.X - h.X, f.Center.X + h.X);
        float tz = EntryT(from.Y, d.Y, f.Center.Y - h.Y, f.Center.Y + h.Y);
        float t = MathF.Max(tx, tz);
        if (t <= 0f || t >= 1f) return null; // the road ends inside the fence: no way in to put a gap in
        var at = from + d * t;
        return (at, tx >= tz ? Vector2.UnitY : Vector2.UnitX);
    }

    private static float EntryT(float p, float d, float lo, float hi)
    {
        if (MathF.Abs(d) < 1e-6f) return p >= lo && p <= hi ? float.NegativeInfinity : float.PositiveInfinity;
        float a = (lo - p) / d, b = (hi - p) / d;
        return MathF.Min(a, b);
    }

    /// <summary>Where the field's target sign stands: just inside the gap, on the track.</summary>
    public static Vector2 FieldSign(LevelLayout l)
    {
        var f = l.Field!;
        var from = l.Road.Last();
        var dir = Vector2.Normalize(f.Center - from);
        return FieldEntry(l) is { } e ? e.at + dir * 3f : f.Center;
    }

    /// <summary>Every fence of the level: the farm's edge, the wings of each gate, the field's fence with its gap.</summary>
    public static List<FenceRun> Fences(LevelLayout l)
    {
        var runs = new List<FenceRun>();
        var c = new[] { new Vector2(-Edge, -Edge), new Vector2(-Edge, Edge), new Vector2(Edge, Edge), new Vector2(Edge, -Edge) };
        for (int i = 0; i < 4; i++) runs.Add(new FenceRun(c[i], c[(i + 1) % 4]));
        runs.AddRange(WorkFences(l));
        return runs;
    }

    /// <summary>The fences on the way: the wings of each gate and the field's fence with its gap (not the farm's edge).</summary>
    public static List<FenceRun> WorkFences(LevelLayout l)
    {
        var runs = new List<FenceRun>();
        foreach (var p in l.GatePoints)
        {
            float yaw = HeadingAt(l, p) * MathF.PI / 180f;
            var side = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            foreach (var sgn in new[] { -1f, 1f })
            {
                var a = p + side * sgn * (RoadWidth / 2 + 0.4f);
                var b = a + side * sgn * GateWing;
                runs.Add(new FenceRun(a, b));
                runs.Add(new FenceRun(b, b - along * GateWingBack));
            }
        }

        if (l.Field is { } f)
        {
            var h = FieldFenceHalf(f);
            var cc = f.Center;
            var corners = new[] { cc + new Vector2(-h.X, -h.Y), cc + new Vector2(-h.X, h.Y), cc + new Vector2(h.X, h.Y), cc + new Vector2(h.X, -h.Y) };
            var entry = FieldEntry(l);
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % 4];
                if (entry is { } e && OnSegment(e.at, a, b))
                {
                    var dir = Vector2.Normalize(b - a);
                    float at = Vector2.Dot(e.at - a, dir), len = Vector2.Distance(a, b);
                    float gapFrom = Math.Clamp(at - OpeningWidth / 2, 0f, len), gapTo = Math.Clamp(at + OpeningWidth / 2, 0f, len);
                    if (gapFrom > 0.1f) runs.Add(new FenceRun(a, a + dir * gapFrom));
                    if (len - gapTo > 0.1f) runs.Add(new FenceRun(a + dir * gapTo, b));
                }
                else runs.Add(new FenceRun(a, b));
            }
        }
        return runs;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b) => DistToSegment(p, a, b) < 0.05f;

    public static float DistToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The least distance between two segments on the ground (0 when they cross).</summary>
    public static float SegmentGap(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (Crosses(a, b, c, d)) return 0f;
        return MathF.Min(MathF.Min(DistToSegment(a, c, d), DistToSegment(b, c, d)), MathF.Min(DistToSegment(c, a, b), DistToSegment(d, a, b)));
    }

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
