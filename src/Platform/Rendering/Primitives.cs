using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// Meshes built from primitives. Front faces wind clockwise seen from outside (the world is left-handed),
/// normals point outward.
/// </summary>
public static class Primitives
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        /// <summary>A quad a-b-c-d, clockwise seen from the side its normal points to.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int i = V.Count;
            V.AddRange(new[] { a, b, c, d });
            N.AddRange(new[] { n, n, n, n });
            U.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            T.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            int i = V.Count;
            V.AddRange(new[] { a, b, c });
            N.AddRange(new[] { n, n, n });
            U.AddRange(new[] { new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0) });
            T.AddRange(new[] { i, i + 1, i + 2 });
        }

        public Mesh Build(string name) => new()
        {
            Name = name, vertices = V.ToArray(), normals = N.ToArray(), uv = U.ToArray(), triangles = T.ToArray(),
        };
    }

    /// <summary>A box of the given size centred on <paramref name="center"/>; without its bottom face when
    /// <paramref name="bottom"/> is false (default true), for a block that stands on the ground and is never seen from below.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, bool bottom = true)
    {
        var b = new Builder();
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);      // top
        if (bottom) b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);       // right
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);  // left
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ);       // front
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);  // back
        return b.Build("box");
    }

    /// <summary>A cylinder along the x axis (a wheel), or along y when <paramref name="alongY"/>.</summary>
    public static Mesh Cylinder(float radius, float length, int segments = 16, bool alongY = false, Vector3 center = default)
    {
        var b = new Builder();
        float h = length / 2;
        Vector3 P(float along, float a, float r)
        {
            var v = alongY ? new Vector3(MathF.Cos(a) * r, along, MathF.Sin(a) * r) : new Vector3(along, MathF.Cos(a) * r, MathF.Sin(a) * r);
            return center + v;
        }
        var axis = alongY ? Vector3.UnitY : Vector3.UnitX;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var mid = (a0 + a1) / 2;
            var n = alongY ? new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid)) : new Vector3(0, MathF.Cos(mid), MathF.Sin(mid));
            AddOriented(b, P(-h, a0, radius), P(h, a0, radius), P(h, a1, radius), P(-h, a1, radius), n);
        }
        AddCap(b, segments, a => P(h, a, radius), axis);
        AddCap(b, segments, a => P(-h, a, radius), -axis);
        return b.Build("cylinder");
    }

    /// <summary>A cone standing on y = 0 with its tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, Vector3 center = default)
    {
        var b = new Builder();
        var tip = center + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = center + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = center + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var mid = (a0 + a1) / 2;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(mid) * height, radius, MathF.Sin(mid) * height));
            AddOrientedTri(b, p0, tip, p1, n);
        }
        AddCap(b, segments, a => center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), -Vector3.UnitY);
        return b.Build("cone");
    }

    /// <summary>A flat rectangle in the xz plane facing up.</summary>
    public static Mesh Plane(float width, float depth, Vector3 center = default)
    {
        var b = new Builder();
        float w = width / 2, d = depth / 2;
        b.Quad(center + new Vector3(-w, 0, -d), center + new Vector3(-w, 0, d), center + new Vector3(w, 0, d), center + new Vector3(w, 0, -d), Vector3.UnitY);
        var m = b.Build("plane");
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, depth), new Vector2(width, depth), new Vector2(width, 0) };
        return m;
    }

    /// <summary>A low-poly sphere.</summary>
    public static Mesh Sphere(float radius, int rings = 8, int segments = 12, Vector3 center = default)
    {
        var b = new Builder();
        Vector3 P(int r, int s)
        {
            float phi = MathF.PI * r / rings, th = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var bb = P(r + 1, s); var c = P(r + 1, s + 1); var d = P(r, s + 1);
                var n = Vector3.Normalize(a + bb + c + d);
                AddOriented(b, center + a * radius, center + bb * radius, center + c * radius, center + d * radius, n);
            }
        return b.Build("sphere");
    }

    /// <summary>Joins meshes into one (for static scenery built of several parts).</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 transform)[] parts)
    {
        // Straight into arrays of the final size: a level's scenery batches run to tens of thousands of vertices,
        // and growing lists to that size left several times the mesh behind as garbage at each level's load.
        int vertexCount = 0, normalCount = 0, indexCount = 0;
        foreach (var (mesh, _) in parts)
        {
            vertexCount += mesh.vertices.Length;
            normalCount += mesh.normals.Length;
            indexCount += mesh.triangles.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[normalCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[indexCount];
        int v0 = 0, n0 = 0, t0 = 0;
        foreach (var (mesh, m) in parts)
        {
            var src = mesh.vertices;
            for (int i = 0; i < src.Length; i++) vertices[v0 + i] = Vector3.Transform(src[i], m);
            var ns = mesh.normals;
            for (int i = 0; i < ns.Length; i++) normals[n0 + i] = Vector3.Normalize(Vector3.TransformNormal(ns[i], m));
            // A part without one texture coordinate per vertex gets zeros (the array starts cleared).
            if (mesh.uv.Length == src.Length) mesh.uv.CopyTo(uv, v0);
            var ts = mesh.triangles;
            for (int i = 0; i < ts.Length; i++) triangles[t0 + i] = v0 + ts[i];
            v0 += src.Length;
            n0 += ns.Length;
            t0 += ts.Length;
        }
        return new Mesh { Name = name, vertices = vertices, normals = normals, uv = uv, triangles = triangles };
    }

    // Adds a quad or triangle wound so its face points along n, whatever order the corners came in.
    private static void AddOriented(Builder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Vector3 n)
    {
        // Diagonals give the quad's facing even when two corners meet (a sphere's poles).
        if (Vector3.Dot(Vector3.Cross(c1 - d, c2 - a), n) >= 0) b.Quad(a, c1, c2, d, n);
        else b.Quad(d, c2, c1, a, n);
    }

    // A flat round end: its ring's corners shared by a fan of segments - 2 triangles, the same face as a fan
    // from the centre with a third of the corners, which the vertex stage of a field of plants feels.
    private static void AddCap(Builder b, int segments, Func<float, Vector3> ring, Vector3 n)
    {
        int first = b.V.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.V.Add(ring(a));
            b.N.Add(n);
            b.U.Add(new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int i = 1; i + 1 < segments; i++)
        {
            int p = first + i, q = first + i + 1;
            if (Vector3.Dot(Vector3.Cross(b.V[p] - b.V[first], b.V[q] - b.V[first]), n) < 0) (p, q) = (q, p);
            b.T.AddRange(new[] { first, p, q });
        }
    }

    private static void AddOrientedTri(Builder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 n)
    {
        if (Vector3.Dot(Vector3.Cross(c1 - a, c2 - a), n) >= 0) b.Tri(a, c1, c2, n);
        else b.Tri(a, c2, c1, n);
    }
}
