/*
 * Turns a level layout into flat shapes for a minimap and works out the square that frames them.
 * Shapes walks the road, gates, field and stopping places in turn, collecting segments, areas and
 * point marks in x/z metres; Bounds takes such shapes and returns the square's two corners. Road
 * width, headland and gate headings come from LevelScene, so changing them there changes the map
 * too.
 */
using System.Numerics;
using FieldRun.Platform;
using FieldRun.Game.Level;

namespace FieldRun.Game.Scenes;

/// <summary>The minimap's shapes, read from a level layout the way the level builder lays the farm out.</summary>
public static class MinimapPlan
{
    /// <summary>Room round what the map shows, in metres.</summary>
    public const float Margin = 10f;

    public static MapShape[] Shapes(LevelLayout l)
    {
        var list = new List<MapShape>();
        var road = l.Road.ToList();
        for (int i = 0; i + 1 < road.Count; i++) list.Add(new MapShape(MapMark.Road, road[i], road[i + 1], LevelScene.RoadWidth));
        // The track joins the road's last point to the field centre or final place, which Road
        // itself leaves out.
        if (l.Field != null || l.Final != null) list.Add(new MapShape(MapMark.Track, road[^1], l.FinalPlace, 5f));

        foreach (var g in l.GatePoints)
        {
            float yaw = LevelScene.HeadingAt(l, g) * MathX.Deg2Rad;
            // At yaw 0 side is (1, 0) and along is (0, 1), so the gate spans x across a road
            // running along z.
            var side = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            list.Add(new MapShape(MapMark.Gate, g - side * (LevelScene.RoadWidth / 2), g + side * (LevelScene.RoadWidth / 2), 1.6f));
            foreach (var sgn in new[] { -1f, 1f })
            {
                var a = g + side * sgn * (LevelScene.RoadWidth / 2 + 0.4f);
                list.Add(Fence(a, a + side * sgn * 14f));
                list.Add(Fence(a + side * sgn * 14f, a + side * sgn * 14f - along * 10f));
            }
        }

        if (l.Field is { } f)
        {
            var half = f.Size / 2;
            var work = half + new Vector2(LevelScene.Headland);
            list.Add(new MapShape(MapMark.Headland, f.Center - work, f.Center + work, 0));
            list.Add(new MapShape(MapMark.Soil, f.Center - half, f.Center + half, 0));
            // Fenced on the sides away from the road; the side the track comes in by stays open.
            var h = half + new Vector2(LevelScene.Headland + 1);
            var c = f.Center;
            var corners = new[] { c + new Vector2(-h.X, -h.Y), c + new Vector2(-h.X, h.Y), c + new Vector2(h.X, h.Y), c + new Vector2(h.X, -h.Y) };
            var last = road[^1];
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i]; var b = corners[(i + 1) % 4];
                // Skips an edge whose outward direction is within about 45 degrees of the road's
                // end. On level 1 the field is at (30, 40) and the road ends at (17, 40), so the
                // −x edge gives 1 and stays open; the others give 0 or −1.
                if (Vector2.Dot(Vector2.Normalize((a + b) / 2 - c), Vector2.Normalize(last - c)) > 0.7f) continue;
                list.Add(Fence(a, b));
            }
        }

        if (l.Stop is { } stop)
            list.Add(new MapShape(l.Task == LevelTask.FillTowed ? MapMark.LoadingPoint : MapMark.Implement, stop, stop, 4.5f));
        if (l.Final is { } fin)
            list.Add(new MapShape(l.Task == LevelTask.Sell ? MapMark.EndPoint : MapMark.LoadingPoint, fin, fin, 4.5f));
        return list.ToArray();
    }

    private static MapShape Fence(Vector2 a, Vector2 b) => new(MapMark.Fence, a, b, 0.3f);

    /// <summary>A square round every shape with a margin, so the map keeps the world's proportions.</summary>
    public static (Vector2 min, Vector2 max) Bounds(IEnumerable<MapShape> shapes)
    {
        // Inverted extremes let the first shape replace both; a finite result needs at least one
        // shape.
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var s in shapes)
        {
            float half = s.IsArea ? 0 : s.Width / 2;
            lo = Vector2.Min(lo, Vector2.Min(s.A, s.B) - new Vector2(half));
            hi = Vector2.Max(hi, Vector2.Max(s.A, s.B) + new Vector2(half));
        }
        var centre = (lo + hi) / 2;
        // The longer span sets both axes: 60 by 100 metres gives 100 / 2 + 10 = 60, a 120-metre
        // square.
        float side = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) / 2 + Margin;
        return (centre - new Vector2(side), centre + new Vector2(side));
    }
}
