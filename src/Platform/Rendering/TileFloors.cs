using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// Finds the floor under each ground tile: the one plain, flat, opaque surface lying under the tile's whole painted
/// square, a little below it. A tile with a floor is drawn opaque in the floor's colour where nothing is painted,
/// so the ground under it is not shaded a second time and no pixel is blended. Anything rising through the tile
/// (a plant, a wheel) is cut at its foot only, as the paint cuts it already; anything lying lower than the tile
/// but above the floor (another flat surface) leaves the tile without a floor. A tile is looked at again when its
/// painted cells change, when its floor moves, changes or goes, and (for a tile with a floor) when something new
/// comes on under it; things already on that move under a tile are not followed: ours stand above the marks.
/// </summary>
internal sealed class TileFloors
{
    // How far below the tile the floor may lie: marks are laid a centimetre or two over the ground they mark.
    public const float Gap = 0.05f;
    // Heights closer than this count as one (a flat surface's spread, two surfaces at one height).
    private const float Level = 1e-3f;

    private bool _all = true;
    private readonly List<MeshRenderer> _came = new();
    private readonly HashSet<MeshRenderer> _went = new();
    // What is on besides the marks, so a look for floors need not walk a field of marks.
    private readonly HashSet<MeshRenderer> _others = new();
    private readonly List<GroundTile> _stale = new();
    private readonly List<(MeshRenderer? best, float top, bool tied)> _found = new();

    /// <summary>A surface the floor's colour can stand in for: lit, one colour, opaque, seen from above only.</summary>
    public static bool PlainMaterial(Material m) => m.color.A >= 0.999f && m.mainTexture == null && !m.Unlit && !m.TwoSided;

    public void Came(MeshRenderer r) { _came.Add(r); _others.Add(r); }
    public void Went(MeshRenderer r) { _went.Add(r); _others.Remove(r); }
    /// <summary>Too much changed to follow: every tile is looked at again.</summary>
    public void All() => _all = true;

    /// <summary>Lets go of every renderer (the paint stops listening to the scene).</summary>
    public void Clear() { _others.Clear(); _came.Clear(); _went.Clear(); _all = true; }

    public void Update(RenderList list, Dictionary<(int, int, int), GroundTile>.ValueCollection tiles)
    {
        if (_all)
        {
            _others.Clear();
            foreach (var r in list.Renderers) if (!r.Painted) _others.Add(r);
        }
        _stale.Clear();
        foreach (var t in tiles)
        {
            if (_all || t.FloorCellsVersion != t.CellsVersion || FloorMoved(t)) { _stale.Add(t); continue; }
            // Something new lying between the floor and the tile takes the floor away; a tile left without one
            // stays so until its paint changes (only slower).
            if (t.Floor == null) continue;
            foreach (var r in _came)
                if (!r.Painted && WorldBox(r) is { } box && InBand(box, t)) { _stale.Add(t); break; }
        }
        _all = false;
        _came.Clear();
        _went.Clear();
        if (_stale.Count == 0) return;

        // One look over what is on: for each stale tile the surface with the highest top in the band under it.
        _found.Clear();
        foreach (var t in _stale) { t.Floor = null; t.FloorCellsVersion = t.CellsVersion; _found.Add((null, float.MinValue, false)); }
        foreach (var r in _others)
        {
            if (r.Painted || WorldBox(r) is not { } box) continue;
            for (int i = 0; i < _stale.Count; i++)
            {
                if (!InBand(box, _stale[i])) continue;
                var (best, top, tied) = _found[i];
                float y = box.max.Y;
                if (y > top + Level) _found[i] = (r, y, false);
                else if (y >= top - Level) _found[i] = (best, top, true);
            }
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            var (best, _, tied) = _found[i];
            if (best != null && !tied) TakeFloor(_stale[i], best);
        }
        _found.Clear();
        _stale.Clear();
    }

    private bool FloorMoved(GroundTile t)
    {
        var f = t.Floor;
        if (f == null) return false;
        if (_went.Contains(f) || f.IsDestroyed) return true;
        var mesh = f.GetComponent<MeshFilter>()?.mesh;
        return mesh == null || mesh != t.FloorMesh || mesh.Version != t.FloorMeshVersion || f.Transform.LocalToWorld != t.FloorPose;
    }

    // The renderer's box in world space, or null when it shows no mesh.
    private static (Vector3 min, Vector3 max)? WorldBox(MeshRenderer r)
    {
        var mesh = r.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null || mesh.vertices.Length == 0) return null;
        var (lo, hi) = mesh.Bounds();
        var m = r.Transform.LocalToWorld;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z), m);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    // Overlaps the tile's square and has its top between the lowest a floor may lie and the tile.
    private static bool InBand((Vector3 min, Vector3 max) box, GroundTile t)
    {
        if (t.PaintedBox.LastColumn < t.PaintedBox.FirstColumn) return false;
        var (lo, hi) = t.PaintedSquare();
        return box.max.X > lo.X && box.min.X < hi.X && box.max.Z > lo.Y && box.min.Z < hi.Y
            && box.max.Y <= t.Height + Level && box.max.Y >= t.Height - Gap;
    }

    private static void TakeFloor(GroundTile t, MeshRenderer r)
    {
        if (r.material is not { } mat || !PlainMaterial(mat) || r.drawDistance > 0 || r.farMesh != null) return;
        var mesh = r.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null) return;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        if (mesh.normals.Length != v.Length || tris.Length < 3) return;
        var tint = Color.White;
        if (mesh.colors is { Length: > 0 } colors)
        {
            if (colors.Length != v.Length) return;
            tint = colors[0];
            foreach (var c in colors) if (c != tint) return;
        }
        var m = r.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return;
        var normalMatrix = Matrix4x4.Transpose(inv);
        foreach (var n in mesh.normals)
        {
            var w = Vector3.TransformNormal(n, normalMatrix);
            if (w.LengthSquared() < 1e-12f || Vector3.Normalize(w).Y < 0.9999f) return; // lit as the tile is: facing straight up
        }
        float y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var p in v) { float y = Vector3.Transform(p, m).Y; y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y); }
        if (y1 - y0 > Level) return;

        // Its triangles must cover the whole square, each one facing up (clockwise seen from above).
        var (lo, hi) = t.PaintedSquare();
        double covered = 0;
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            if ((uint)tris[k] >= v.Length || (uint)tris[k + 1] >= v.Length || (uint)tris[k + 2] >= v.Length) return;
            var a = Flat(Vector3.Transform(v[tris[k]], m));
            var b = Flat(Vector3.Transform(v[tris[k + 1]], m));
            var c = Flat(Vector3.Transform(v[tris[k + 2]], m));
            float inside = ClippedArea(a, b, c, lo, hi);
            if (inside <= 0) continue;
            if (Turn(a, b, c) <= 0) return;
            covered += inside;
        }
        float square = (hi.X - lo.X) * (hi.Y - lo.Y);
        if (covered < square * (1 - 1e-4)) return;

        t.Floor = r;
        t.FloorPose = m;
        t.FloorMesh = mesh;
        t.FloorMeshVersion = mesh.Version;
        t.FloorTint = tint;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // Positive for a triangle whose front faces up: clockwise seen from above, with x to the right and z up.
    private static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.Y - a.Y) * (c.X - a.X) - (b.X - a.X) * (c.Y - a.Y);

    /// <summary>Area of the triangle inside the rectangle <paramref name="lo"/>..<paramref name="hi"/> (x and z).</summary>
    internal static float ClippedArea(Vector2 a, Vector2 b, Vector2 c, Vector2 lo, Vector2 hi)
    {
        Span<Vector2> poly = stackalloc Vector2[16], next = stackalloc Vector2[16];
        poly[0] = a; poly[1] = b; poly[2] = c;
        int n = 3;
        for (int side = 0; side < 4 && n > 0; side++)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var p = poly[i]; var q = poly[(i + 1) % n];
                float dp = Inside(p, side, lo, hi), dq = Inside(q, side, lo, hi);
                if (dp >= 0) next[m++] = p;
                if ((dp >= 0) != (dq >= 0)) next[m++] = p + (q - p) * (dp / (dp - dq));
            }
            next[..m].CopyTo(poly);
            n = m;
        }
        float area = 0;
        for (int i = 0; i < n; i++) { var p = poly[i]; var q = poly[(i + 1) % n]; area += p.X * q.Y - q.X * p.Y; }
        return MathF.Abs(area) / 2;
    }

    // How far inside one side of the rectangle a point lies (negative outside).
    private static float Inside(Vector2 p, int side, Vector2 lo, Vector2 hi) => side switch
    {
        0 => p.X - lo.X,
        1 => hi.X - p.X,
        2 => p.Y - lo.Y,
        _ => hi.Y - p.Y,
    };
}
