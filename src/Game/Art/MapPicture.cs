using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>The minimap's pictures, drawn in code: the level map from its shapes, the vehicle arrow and the target ring.</summary>
public static class MapPicture
{
    public static readonly Color Ground = new(0.16f, 0.3f, 0.12f, 0.9f);
    public static readonly Color HeadlandC = new(0.52f, 0.52f, 0.26f);
    public static readonly Color SoilC = new(0.5f, 0.35f, 0.2f);
    public static readonly Color TrackC = new(0.62f, 0.5f, 0.34f);
    public static readonly Color RoadC = new(0.55f, 0.55f, 0.55f);
    public static readonly Color FenceC = new(0.12f, 0.07f, 0.03f);
    public static readonly Color GateC = new(1f, 0.85f, 0.1f);
    public static readonly Color PadC = new(0.25f, 0.65f, 1f);
    public static readonly Color EndC = new(0.95f, 0.95f, 0.95f);
    public static readonly Color ImplementC = new(1f, 0.55f, 0.1f);
    /// <summary>A field's plants on the map: standing (straw) and worked (dark soil), painted over it as the work goes on.</summary>
    public static readonly Color StandingC = new(0.85f, 0.74f, 0.36f);
    public static readonly Color WorkedC = new(0.26f, 0.15f, 0.07f);

    /// <summary>Paints the shapes, in the order of their kinds, over a dark green ground; row 0 is the far (+z) edge.</summary>
    public static Texture2D Paint(IReadOnlyList<MapShape> shapes, Vector2 worldMin, Vector2 worldMax, int size)
    {
        var tex = new Texture2D("minimap", size, size);
        var px = new Color[size * size];
        Array.Fill(px, Ground);
        var span = worldMax - worldMin;
        float mpp = MathF.Max(span.X, span.Y) / size; // metres per pixel
        foreach (var s in shapes.OrderBy(s => (int)s.Kind))
        {
            var col = ColorOf(s.Kind);
            // Thin things keep at least a pixel and a half, so a fence never vanishes at this scale.
            float half = s.IsArea ? 0 : MathF.Max(s.Width / 2, s.Kind == MapMark.Fence ? 0.9f * mpp : 0.5f * mpp);
            var lo = Vector2.Min(s.A, s.B) - new Vector2(half + 2 * mpp);
            var hi = Vector2.Max(s.A, s.B) + new Vector2(half + 2 * mpp);
            int x0 = Math.Max(0, (int)((lo.X - worldMin.X) / mpp)), x1 = Math.Min(size - 1, (int)((hi.X - worldMin.X) / mpp) + 1);
            int y0 = Math.Max(0, (int)((worldMax.Y - hi.Y) / mpp)), y1 = Math.Min(size - 1, (int)((worldMax.Y - lo.Y) / mpp) + 1);
            for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var w = new Vector2(worldMin.X + (x + 0.5f) * mpp, worldMax.Y - (y + 0.5f) * mpp);
                // Distance outside the shape, in pixels: a one-pixel soft edge.
                float outside = (s.IsArea ? BoxDistance(w, s.A, s.B) : s.IsPoint ? SquareDistance(w, s.A, half) : SegmentDistance(w, s.A, s.B) - half) / mpp;
                float cover = Math.Clamp(0.5f - outside, 0f, 1f);
                if (cover <= 0) continue;
                ref var p = ref px[y * size + x];
                p = Mix(p, col, cover);
            }
        }
        // A light frame so the map reads against the sky and the grass alike.
        for (int i = 0; i < size; i++)
            foreach (var (x, y) in new[] { (i, 0), (i, size - 1), (0, i), (size - 1, i) })
                px[y * size + x] = new Color(0.95f, 0.92f, 0.8f, 0.9f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) tex.SetPixel(x, y, px[y * size + x]);
        tex.Apply();
        return tex;
    }

    public static Color ColorOf(MapMark kind) => kind switch
    {
        MapMark.Headland => HeadlandC,
        MapMark.Soil => SoilC,
        MapMark.Track => TrackC,
        MapMark.Road => RoadC,
        MapMark.Fence => FenceC,
        MapMark.Gate => GateC,
        MapMark.LoadingPoint => PadC,
        MapMark.EndPoint => EndC,
        _ => ImplementC,
    };

    private static Color Mix(Color under, Color over, float k)
    {
        float a = over.A * k;
        return new Color(under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a, under.A + (1 - under.A) * a);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float BoxDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var lo = Vector2.Min(a, b); var hi = Vector2.Max(a, b);
        var d = Vector2.Max(lo - p, p - hi);
        return d.X > 0 || d.Y > 0 ? Vector2.Max(d, Vector2.Zero).Length() : MathF.Max(d.X, d.Y);
    }

    private static float SquareDistance(Vector2 p, Vector2 c, float half) => BoxDistance(p, c - new Vector2(half), c + new Vector2(half));

    /// <summary>The vehicle mark: a white arrow pointing up (the vehicle's nose) with a dark rim.</summary>
    public static Texture2D Arrow(int size) => Shape("minimap arrow", size, (x, y) =>
    {
        // y from -1 (top) to 1; a broad arrowhead with a notch at the tail
        var tip = new Vector2(0, -0.9f); var l = new Vector2(-0.7f, 0.8f); var r = new Vector2(0.7f, 0.8f); var notch = new Vector2(0, 0.4f);
        var p = new Vector2(x, y);
        bool inside = InTriangle(p, tip, l, notch) || InTriangle(p, tip, notch, r);
        if (!inside) return Color.Clear;
        float edge = MathF.Min(MathF.Min(EdgeDist(p, tip, l), EdgeDist(p, tip, r)), MathF.Min(EdgeDist(p, l, notch), EdgeDist(p, notch, r)));
        return edge < 0.16f ? new Color(0.1f, 0.1f, 0.1f) : Color.White;
    });

    /// <summary>The target mark: a ring with a dot, tinted by the GUI colour.</summary>
    public static Texture2D Ring(int size) => Shape("minimap target", size, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r is > 0.62f and < 0.95f || r < 0.25f) return Color.White;
        if (r is >= 0.95f and < 1f || r is >= 0.55f and <= 0.62f) return new Color(0.1f, 0.1f, 0.1f);
        return Color.Clear;
    });

    private static Texture2D Shape(string name, int size, Func<float, float, Color> at)
    {
        var tex = new Texture2D(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, at((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1));
        tex.Apply();
        return tex;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);

    private static float EdgeDist(Vector2 p, Vector2 a, Vector2 b) => SegmentDistance(p, a, b);
}
