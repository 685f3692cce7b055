using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>
/// Flat surfaces lying on the ground (grass, headland, soil, roads) as a grid of cells at most <see cref="Cell"/>
/// metres across, facing up. Short faces let the haze be worked out per corner instead of per pixel; a hole can be
/// left where another surface lies over this one, so those pixels are drawn once.
/// </summary>
public static class FlatCells
{
    /// <summary>The largest cell side, metres.</summary>
    public const float Cell = 20f;

    /// <summary>
    /// A width × depth rectangle (x and z) centred on <paramref name="center"/>; without the cells inside
    /// <paramref name="hole"/> (min and max corners, x and z, in the same coordinates), whose edges are grid lines.
    /// </summary>
    public static Mesh Rect(string name, float width, float depth, Vector3 center, (Vector2 min, Vector2 max)? hole = null)
    {
        float x0 = center.X - width / 2, x1 = center.X + width / 2, z0 = center.Z - depth / 2, z1 = center.Z + depth / 2;
        var xs = Lines(x0, x1, hole?.min.X, hole?.max.X);
        var zs = Lines(z0, z1, hole?.min.Y, hole?.max.Y);
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        foreach (var x in xs)
            foreach (var z in zs)
            {
                v.Add(new Vector3(x, center.Y, z));
                uv.Add(new Vector2(x - x0, z - z0));
            }
        var t = new List<int>();
        int nz = zs.Count;
        for (int i = 0; i + 1 < xs.Count; i++)
            for (int j = 0; j + 1 < nz; j++)
            {
                if (hole is { } h && Inside(h, new Vector2((xs[i] + xs[i + 1]) / 2, (zs[j] + zs[j + 1]) / 2))) continue;
                int a = i * nz + j, b = a + 1, c = a + nz + 1, d = a + nz;
                // clockwise seen from above, as a plane's quad
                t.AddRange(new[] { a, b, c, a, c, d });
            }
        return new Mesh { Name = name, vertices = v.ToArray(), uv = uv.ToArray(), normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), triangles = t.ToArray() };
    }

    private static bool Inside((Vector2 min, Vector2 max) h, Vector2 p) => p.X > h.min.X && p.X < h.max.X && p.Y > h.min.Y && p.Y < h.max.Y;

    // From a to b in equal steps of at most a cell, through the hole's edges where they fall between.
    private static List<float> Lines(float a, float b, float? h0, float? h1)
    {
        var stops = new List<float> { a };
        foreach (var h in new[] { h0, h1 }) if (h is { } x && x > a && x < b) stops.Add(x);
        stops.Add(b);
        stops.Sort();
        var lines = new List<float> { a };
        for (int k = 0; k + 1 < stops.Count; k++)
        {
            float from = stops[k], to = stops[k + 1];
            int n = Math.Max(1, (int)MathF.Ceiling((to - from) / Cell - 1e-4f));
            for (int i = 1; i < n; i++) lines.Add(from + (to - from) * i / n);
            lines.Add(to);
        }
        return lines;
    }
}
