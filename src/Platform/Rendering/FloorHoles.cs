using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// The part of a flat floor left open around the ground tiles drawn over it: the floor's mesh with the tiles'
/// squares cut out. The floor's pixels under an opaque tile would fail the depth test anyway, but llvmpipe still
/// rasterises and depth-tests every one of them, which costs it about as much as the tile itself.
/// </summary>
internal sealed class FloorHoles
{
    // The floor is cut a centimetre inside a tile's square, so the two overlap and no crack shows where they meet.
    public const float Margin = 0.01f;
    // A tile's square may outgrow the hole cut under it by this much (metres) before the floor is cut again: a
    // tractor at work widens a tile's paint a little every few frames.
    public const float Slack = 2f;

    private readonly struct CutFor(MeshRenderer floor, Mesh mesh, int version, Matrix4x4 pose, Vector2 lo, Vector2 hi)
    {
        public readonly MeshRenderer Floor = floor;
        public readonly Mesh Mesh = mesh;
        public readonly int Version = version;
        public readonly Matrix4x4 Pose = pose;
        public readonly Vector2 Lo = lo, Hi = hi;
    }

    // The square cut out for each tile, and each cut floor's open part, with the meshes of those floors: a look
    // through those few spares the drawer a look-up for every plant.
    private readonly Dictionary<GroundTile, CutFor> _cuts = new();
    private readonly Dictionary<MeshRenderer, Mesh> _open = new();
    private readonly List<Mesh> _floorMeshes = new();

    /// <summary>What to draw of <paramref name="r"/>, which shows <paramref name="mesh"/>: the part its tiles leave
    /// open when it is a floor under opaque tiles (empty when they cover it all), else null.</summary>
    public Mesh? OpenPart(MeshRenderer r, Mesh? mesh)
    {
        if (mesh == null) return null;
        foreach (var m in _floorMeshes)
            if (m == mesh) return _open.TryGetValue(r, out var open) ? open : null;
        return null;
    }

    /// <summary>How many times the floors were cut again (for the tests).</summary>
    public int Cuts { get; private set; }

    /// <summary>Cuts the floors again when a tile over one came, went, moved to another floor, shrank inside the
    /// hole cut for it or outgrew it by more than <see cref="Slack"/>; cheap otherwise.</summary>
    public void Update(Dictionary<(int, int, int), GroundTile>.ValueCollection tiles)
    {
        bool stale = false;
        int kept = 0;
        foreach (var t in tiles)
        {
            bool wants = Square(t, out var lo, out var hi);
            if (_cuts.TryGetValue(t, out var c))
            {
                if (!wants || c.Floor != t.Floor || c.Mesh != t.FloorMesh || c.Version != t.FloorMeshVersion || c.Pose != t.FloorPose
                    || c.Lo.X < lo.X || c.Lo.Y < lo.Y || c.Hi.X > hi.X || c.Hi.Y > hi.Y
                    || lo.X < c.Lo.X - Slack || lo.Y < c.Lo.Y - Slack || hi.X > c.Hi.X + Slack || hi.Y > c.Hi.Y + Slack)
                { stale = true; break; }
                kept++;
            }
            else if (wants) { stale = true; break; }
        }
        if (stale || kept != _cuts.Count) Rebuild(tiles);
    }

    /// <summary>Gives every floor its whole mesh back.</summary>
    public void Clear()
    {
        _open.Clear();
        _floorMeshes.Clear();
        _cuts.Clear();
    }

    private void Rebuild(Dictionary<(int, int, int), GroundTile>.ValueCollection tiles)
    {
        Clear();
        Cuts++;
        var byFloor = new Dictionary<MeshRenderer, (GroundTile first, List<(Vector2, Vector2)> squares)>();
        foreach (var t in tiles)
        {
            if (!Square(t, out var lo, out var hi)) continue;
            var floor = t.Floor!;
            if (!byFloor.TryGetValue(floor, out var e)) byFloor[floor] = e = (t, new());
            e.squares.Add((lo, hi));
            _cuts[t] = new CutFor(floor, t.FloorMesh!, t.FloorMeshVersion, t.FloorPose, lo, hi);
        }
        foreach (var (floor, (first, squares)) in byFloor)
        {
            Join(squares);
            for (int i = 0; i < squares.Count; i++) squares[i] = (squares[i].Item1 + new Vector2(Margin), squares[i].Item2 - new Vector2(Margin));
            _open[floor] = Cut(first.FloorMesh!, first.FloorPose, squares);
            if (!_floorMeshes.Contains(first.FloorMesh!)) _floorMeshes.Add(first.FloorMesh!);
        }
    }

    // The painted square of a tile drawn opaque over its floor; false for any other tile.
    private static bool Square(GroundTile t, out Vector2 lo, out Vector2 hi)
    {
        lo = hi = default;
        if (t.Floor == null || t.FloorMesh == null || t.PaintedRuns.Count == 0 || !t.FloorColor(out _)) return false;
        (lo, hi) = t.PaintedSquare();
        return hi.X > lo.X + 2 * Margin && hi.Y > lo.Y + 2 * Margin;
    }

    /// <summary>Joins squares that meet along a whole side into one, so neighbouring tiles leave one hole and the
    /// floor is not cut into thin strips between them.</summary>
    internal static void Join(List<(Vector2 lo, Vector2 hi)> squares)
    {
        const float same = 1e-4f;
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < squares.Count && !joined; i++)
                for (int j = i + 1; j < squares.Count && !joined; j++)
                {
                    var (a, b) = (squares[i], squares[j]);
                    bool rows = MathF.Abs(a.lo.Y - b.lo.Y) < same && MathF.Abs(a.hi.Y - b.hi.Y) < same
                        && (MathF.Abs(a.hi.X - b.lo.X) < same || MathF.Abs(b.hi.X - a.lo.X) < same);
                    bool columns = MathF.Abs(a.lo.X - b.lo.X) < same && MathF.Abs(a.hi.X - b.hi.X) < same
                        && (MathF.Abs(a.hi.Y - b.lo.Y) < same || MathF.Abs(b.hi.Y - a.lo.Y) < same);
                    if (!rows && !columns) continue;
                    squares[i] = (Vector2.Min(a.lo, b.lo), Vector2.Max(a.hi, b.hi));
                    squares.RemoveAt(j);
                    joined = true;
                }
        }
    }

    /// <summary>The <paramref name="floor"/> mesh (placed by <paramref name="toWorld"/>) without the world squares
    /// <paramref name="holes"/> (x and z, smallest corner first), in the mesh's own coordinates with its normals,
    /// colours and texture coordinates carried over. A triangle no square touches is kept as it is; the others are
    /// cut along the squares' edges into cells that share their corners, so no crack opens between them.</summary>
    public static Mesh Cut(Mesh floor, Matrix4x4 toWorld, IReadOnlyList<(Vector2 lo, Vector2 hi)> holes)
    {
        var v = floor.vertices;
        var tris = floor.triangles;
        var uv = floor.uv.Length == v.Length ? floor.uv : null;
        var normals = floor.normals.Length == v.Length ? floor.normals : null;
        var colors = floor.colors is { } c && c.Length == v.Length ? c : null;
        var outV = new List<Vector3>(); var outN = new List<Vector3>(); var outUv = new List<Vector2>(); var outC = new List<Color>();
        var outT = new List<int>();
        var xs = new List<float>(); var zs = new List<float>();
        var near = new List<(Vector2 lo, Vector2 hi)>();
        Span<Vector2> poly = stackalloc Vector2[16], next = stackalloc Vector2[16];

        void Emit(int ia, int ib, int ic, float wa, float wb, float wc)
        {
            outV.Add(v[ia] * wa + v[ib] * wb + v[ic] * wc);
            if (normals != null) outN.Add(Vector3.Normalize(normals[ia] * wa + normals[ib] * wb + normals[ic] * wc));
            if (uv != null) outUv.Add(uv[ia] * wa + uv[ib] * wb + uv[ic] * wc);
            if (colors != null)
            {
                Color ca = colors[ia], cb = colors[ib], cc = colors[ic];
                outC.Add(new Color(ca.R * wa + cb.R * wb + cc.R * wc, ca.G * wa + cb.G * wb + cc.G * wc,
                    ca.B * wa + cb.B * wb + cc.B * wc, ca.A * wa + cb.A * wb + cc.A * wc));
            }
        }

        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            int ia = tris[k], ib = tris[k + 1], ic = tris[k + 2];
            if ((uint)ia >= v.Length || (uint)ib >= v.Length || (uint)ic >= v.Length) continue;
            Vector2 a = Flat(Vector3.Transform(v[ia], toWorld)), b = Flat(Vector3.Transform(v[ib], toWorld)), cc = Flat(Vector3.Transform(v[ic], toWorld));
            var lo = Vector2.Min(a, Vector2.Min(b, cc));
            var hi = Vector2.Max(a, Vector2.Max(b, cc));
            near.Clear();
            foreach (var h in holes)
                if (h.hi.X > lo.X && h.lo.X < hi.X && h.hi.Y > lo.Y && h.lo.Y < hi.Y) near.Add(h);
            float area = Cross(a, b, cc);
            if (near.Count == 0 || MathF.Abs(area) < 1e-12f)
            {
                // Untouched: the very same corners, so it meets its neighbours exactly.
                int at = outV.Count;
                Emit(ia, ib, ic, 1, 0, 0); Emit(ia, ib, ic, 0, 1, 0); Emit(ia, ib, ic, 0, 0, 1);
                outT.Add(at); outT.Add(at + 1); outT.Add(at + 2);
                continue;
            }
            // The grid of the squares' edges over the triangle's box; every cell lies wholly in or out of each square.
            xs.Clear(); zs.Clear();
            xs.Add(lo.X); xs.Add(hi.X); zs.Add(lo.Y); zs.Add(hi.Y);
            foreach (var h in near)
            {
                if (h.lo.X > lo.X) xs.Add(h.lo.X);
                if (h.hi.X < hi.X) xs.Add(h.hi.X);
                if (h.lo.Y > lo.Y) zs.Add(h.lo.Y);
                if (h.hi.Y < hi.Y) zs.Add(h.hi.Y);
            }
            xs.Sort(); zs.Sort();
            for (int i = 0; i + 1 < xs.Count; i++)
                for (int j = 0; j + 1 < zs.Count; j++)
                {
                    float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                    if (x1 <= x0 || z1 <= z0) continue;
                    var mid = new Vector2((x0 + x1) / 2, (z0 + z1) / 2);
                    bool inHole = false;
                    foreach (var h in near)
                        if (mid.X > h.lo.X && mid.X < h.hi.X && mid.Y > h.lo.Y && mid.Y < h.hi.Y) { inHole = true; break; }
                    if (inHole) continue;
                    // The cell turned as the triangle turns, then cut by the triangle's three sides.
                                if (area < 0) { poly[0] = new(x0, z0); poly[1] = new(x0, z1); poly[2] = new(x1, z1); poly[3] = new(x1, z0); }
                    else { poly[0] = new(x0, z0); poly[1] = new(x1, z0); poly[2] = new(x1, z1); poly[3] = new(x0, z1); }
                    int n = ClipBy(poly, next, 4, a, b, area);
                    n = ClipBy(poly, next, n, b, cc, area);
                    n = ClipBy(poly, next, n, cc, a, area);
                    // A corner on a side of the triangle comes out twice.
                    int kept = 0;
                    for (int p = 0; p < n; p++)
                        if (kept == 0 || poly[p] != poly[kept - 1]) poly[kept++] = poly[p];
                    while (kept > 1 && poly[kept - 1] == poly[0]) kept--;
                    if (kept < 3) continue;
                    int at = outV.Count;
                    for (int p = 0; p < kept; p++)
                    {
                        var q = poly[p];
                        Emit(ia, ib, ic, Cross(b, cc, q) / area, Cross(cc, a, q) / area, Cross(a, b, q) / area);
                    }
                    for (int p = 1; p + 1 < kept; p++)
                        if (MathF.Abs(Cross(poly[0], poly[p], poly[p + 1])) > 1e-6f * MathF.Abs(area)) { outT.Add(at); outT.Add(at + p); outT.Add(at + p + 1); }
                }
        }
        return new Mesh
        {
            Name = floor.Name + " around its tiles",
            vertices = outV.ToArray(),
            triangles = outT.ToArray(),
            normals = outN.ToArray(),
            uv = outUv.ToArray(),
            colors = colors != null ? outC.ToArray() : null,
        };
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static bool Before(Vector2 p, Vector2 q) => p.X < q.X || (p.X == q.X && p.Y < q.Y);

    // Twice the signed area of a, b, p on the x-z plane; the sign tells which side of a→b the point p lies.
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // Keeps the part of the polygon on the triangle's inner side of the edge a→b.
    // Both triangles along a shared side work its points out alike (the side and the cut segment taken in one
    // order), so the points they put on it are the same to the bit.
    private static int ClipBy(Span<Vector2> poly, Span<Vector2> next, int n, Vector2 a, Vector2 b, float area)
    {
        int m = 0;
        float sign = area > 0 ? 1 : -1;
        if (Before(b, a)) { (a, b) = (b, a); sign = -sign; }
        for (int i = 0; i < n && m < next.Length - 1; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % n];
            float dp = Cross(a, b, p) * sign, dq = Cross(a, b, q) * sign;
            if (dp >= 0) next[m++] = p;
            if ((dp >= 0) != (dq >= 0))
            {
                var (s, e, ds, de) = Before(p, q) ? (p, q, dp, dq) : (q, p, dq, dp);
                next[m++] = s + (e - s) * (ds / (ds - de));
            }
        }
        next[..m].CopyTo(poly);
        return m;
    }
}
