using System.Numerics;
using System.Runtime.InteropServices;

namespace FieldRun.Platform;

/// <summary>A run of cells along one row of a ground tile with paint in or next to each (up to one texel past
/// their edges, what filtering reads): the drawer shows the picture there and nowhere else.</summary>
/// <param name="Row">Cell row, 0 at the tile's far (+z) edge like the picture's rows.</param>
/// <param name="First">First cell column (at the -x side).</param>
/// <param name="Last">Last cell column, inclusive.</param>
public readonly record struct CellRun(int Row, int First, int Last);

/// <summary>
/// One square of ground that painted renderers (ground marks) are painted into. The drawer shows it as a few
/// textured runs of cells where marks lie, so its cost is the same with one mark in it or ten thousand.
/// </summary>
public sealed class GroundTile
{
    /// <summary>Side of a cell in texels (16: half a metre on the default tile).</summary>
    public const int CellTexels = 16;
    /// <summary>The smallest of the picture's smaller copies, in texels a side (or the picture's own size when
    /// that is smaller).</summary>
    public const int SmallestCopy = 64;

    internal readonly List<GroundPaint.Entry> Members = new();
    internal bool Repaint;
    private readonly bool[] _painted;  // by cell, row by row
    private readonly List<CellRun> _runs = new();
    private int _cx0, _cy0, _cx1 = -1, _cy1 = -1; // texels changed since the cells and copies were brought up to date
    private readonly Texture2D[] _copies;

    /// <summary>The tile's column: its world x is <see cref="X"/> × <see cref="Size"/> to the next column.</summary>
    public int X { get; }
    /// <summary>The tile's row: its world z is <see cref="Z"/> × <see cref="Size"/> to the next row.</summary>
    public int Z { get; }
    /// <summary>The height band the tile belongs to (marks more than the band height apart get separate
    /// tiles).</summary>
    public int Band { get; }
    /// <summary>World height in metres the square is shown at: that of the first mark painted into it.</summary>
    public float Height { get; }
    /// <summary>RGBA, row 0 at the far (+z) edge, column 0 at the -x edge; transparent where nothing is painted.</summary>
    public Texture2D Picture { get; }
    /// <summary>The picture at half its size, a quarter and so on down to <see cref="SmallestCopy"/> texels a side,
    /// for a tile seen from far away, each texel the coverage-weighted mean of the four under it. Brought up to
    /// date with the picture at every <see cref="GroundPaint.Sync"/>.</summary>
    public IReadOnlyList<Texture2D> SmallerCopies => _copies;
    /// <summary>World corner at the smallest x and z, metres.</summary>
    public Vector2 Origin { get; }
    /// <summary>Side of the square in metres.</summary>
    public float Size { get; }
    /// <summary>Pixels changed since the drawer last took them (inclusive; empty when MinX &gt; MaxX).</summary>
    public int DirtyMinX { get; private set; }
    /// <summary>First row of the changed pixels (see <see cref="DirtyMinX"/>).</summary>
    public int DirtyMinY { get; private set; }
    /// <summary>Right column of the changed pixels, inclusive; -1 when nothing changed.</summary>
    public int DirtyMaxX { get; private set; } = -1;
    /// <summary>Last row of the changed pixels, inclusive; -1 when nothing changed.</summary>
    public int DirtyMaxY { get; private set; } = -1;
    /// <summary>How many marks are painted into the tile.</summary>
    public int MemberCount => Members.Count;
    /// <summary>Cells along a side: <see cref="Texture2D.width"/> / <see cref="CellTexels"/>, rounded up.</summary>
    public int CellsPerSide { get; }
    /// <summary>Bumped whenever <see cref="PaintedRuns"/> change.</summary>
    public int CellsVersion { get; private set; }
    /// <summary>The cells with paint, merged along rows.</summary>
    public IReadOnlyList<CellRun> PaintedRuns => _runs;
    /// <summary>The box round every painted cell: first and last cell column, first and last cell row (row 0 at
    /// the far, +z, edge); empty (First &gt; Last) when no cell is painted. The drawer shows this square.</summary>
    public (int FirstColumn, int FirstRow, int LastColumn, int LastRow) PaintedBox { get; private set; } = (0, 0, -1, -1);
    /// <summary>The plain, flat, opaque surface that lies under the whole <see cref="PaintedBox"/> just below the
    /// tile (the soil the marks were laid on), or null when there is none or something else lies there too. Over
    /// a floor the tile is drawn opaque in the floor's own colour where nothing is painted, so the pixels under it
    /// are shaded once.</summary>
    public MeshRenderer? Floor { get; internal set; }
    internal int FloorCellsVersion = -1;
    internal Matrix4x4 FloorPose;
    internal Mesh? FloorMesh;
    internal int FloorMeshVersion;
    internal Color FloorTint = Color.White; // the floor mesh's one vertex colour

    /// <summary>The colour the <see cref="Floor"/> is drawn in (material colour × its one vertex colour), or false
    /// when there is no floor or its material no longer draws a plain lit colour.</summary>
    public bool FloorColor(out Color color)
    {
        color = default;
        if (Floor?.material is not { } m || !TileFloors.PlainMaterial(m)) return false;
        var c = m.color;
        color = new Color(c.R * FloorTint.R, c.G * FloorTint.G, c.B * FloorTint.B, 1f);
        return true;
    }

    /// <summary>The <see cref="PaintedBox"/> in world metres: the smallest x and z, then the largest.</summary>
    public (Vector2 min, Vector2 max) PaintedSquare()
    {
        var (c0, r0, c1, r1) = PaintedBox;
        float texel = Size / Picture.width;
        int n = Picture.width;
        float x0 = c0 * CellTexels, x1 = Math.Min(n, (c1 + 1) * CellTexels);
        // Row 0 is the far (+z) edge.
        float z1 = n - r0 * CellTexels, z0 = n - Math.Min(n, (r1 + 1) * CellTexels);
        return (Origin + new Vector2(x0, z0) * texel, Origin + new Vector2(x1, z1) * texel);
    }

    internal GroundTile(int x, int z, int band, float height, float size, int pixels)
    {
        X = x; Z = z; Band = band; Height = height; Size = size;
        Origin = new Vector2(x * size, z * size);
        Picture = new Texture2D($"ground {x},{z}", pixels, pixels);
        CellsPerSide = (pixels + CellTexels - 1) / CellTexels;
        _painted = new bool[CellsPerSide * CellsPerSide];
        var copies = new List<Texture2D>();
        for (int n = pixels; n % 2 == 0 && n / 2 >= SmallestCopy; n /= 2)
            copies.Add(new Texture2D($"ground {x},{z} 1/{pixels / (n / 2)}", n / 2, n / 2));
        _copies = copies.ToArray();
    }

    internal void Touch(int x0, int y0, int x1, int y1)
    {
        if (_cx1 < _cx0) { _cx0 = x0; _cy0 = y0; _cx1 = x1; _cy1 = y1; }
        else
        {
            _cx0 = Math.Min(_cx0, x0); _cy0 = Math.Min(_cy0, y0);
            _cx1 = Math.Max(_cx1, x1); _cy1 = Math.Max(_cy1, y1);
        }
        if (DirtyMaxX < DirtyMinX) { DirtyMinX = x0; DirtyMinY = y0; DirtyMaxX = x1; DirtyMaxY = y1; }
        else
        {
            DirtyMinX = Math.Min(DirtyMinX, x0); DirtyMinY = Math.Min(DirtyMinY, y0);
            DirtyMaxX = Math.Max(DirtyMaxX, x1); DirtyMaxY = Math.Max(DirtyMaxY, y1);
        }
    }

    /// <summary>The drawer has sent the changed pixels.</summary>
    public void Taken() { DirtyMinX = DirtyMinY = 0; DirtyMaxX = DirtyMaxY = -1; }

    /// <summary>Brings the painted cells and the smaller copies up to date with the texels changed since the last
    /// call; the runs are made again only when some cell came or went.</summary>
    internal void Update()
    {
        if (_cx1 < _cx0) return;
        var (x0, y0, x1, y1) = (_cx0, _cy0, _cx1, _cy1);
        _cx0 = _cy0 = 0; _cx1 = _cy1 = -1;
        UpdateCells(x0, y0, x1, y1);
        var from = Picture;
        foreach (var to in _copies)
        {
            (x0, y0, x1, y1) = (x0 / 2, y0 / 2, x1 / 2, y1 / 2);
            Halve(from, to, x0, y0, x1, y1);
            to.Apply();
            from = to;
        }
    }

    private void UpdateCells(int x0, int y0, int x1, int y1)
    {
        int n = Picture.width, cells = CellsPerSide;
        // Filtering reads one texel past a cell's edge, so a changed texel reaches the cells whose edge it lies on.
        int c0 = Math.Max(0, x0 - 1) / CellTexels, c1 = Math.Min(cells - 1, (x1 + 1) / CellTexels);
        int r0 = Math.Max(0, y0 - 1) / CellTexels, r1 = Math.Min(cells - 1, (y1 + 1) / CellTexels);
        var px = MemoryMarshal.Cast<byte, uint>(Picture.Pixels);
        bool changed = false;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int ty0 = Math.Max(0, r * CellTexels - 1), ty1 = Math.Min(n - 1, r * CellTexels + CellTexels);
                int tx0 = Math.Max(0, c * CellTexels - 1), tx1 = Math.Min(n - 1, c * CellTexels + CellTexels);
                bool painted = false;
                for (int y = ty0; y <= ty1 && !painted; y++)
                    foreach (uint p in px.Slice(y * n + tx0, tx1 - tx0 + 1))
                        if (p >> 24 != 0) { painted = true; break; }
                ref bool was = ref _painted[r * cells + c];
                changed |= was != painted;
                was = painted;
            }
        if (!changed) return;
        _runs.Clear();
        int bc0 = int.MaxValue, bc1 = -1, br0 = int.MaxValue, br1 = -1;
        for (int r = 0; r < cells; r++)
        {
            int from = -1;
            for (int c = 0; c <= cells; c++)
            {
                bool painted = c < cells && _painted[r * cells + c];
                if (painted && from < 0) from = c;
                else if (!painted && from >= 0)
                {
                    _runs.Add(new CellRun(r, from, c - 1));
                    bc0 = Math.Min(bc0, from); bc1 = Math.Max(bc1, c - 1); br0 = Math.Min(br0, r); br1 = r;
                    from = -1;
                }
            }
        }
        PaintedBox = bc1 < 0 ? (0, 0, -1, -1) : (bc0, br0, bc1, br1);
        CellsVersion++;
    }

    // Each texel of the half-size copy from the four under it: colours weighted by their alpha, so a mark's edge
    // fades into the ground rather than into the black of the empty texels.
    private static void Halve(Texture2D from, Texture2D to, int x0, int y0, int x1, int y1)
    {
        var s = from.Pixels;
        var d = to.Pixels;
        int sw = from.width, dw = to.width;
        x1 = Math.Min(x1, dw - 1); y1 = Math.Min(y1, dw - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < 4; k++)
                {
                    int i = ((2 * y + (k >> 1)) * sw + 2 * x + (k & 1)) * 4;
                    int w = s[i + 3];
                    r += s[i] * w; g += s[i + 1] * w; b += s[i + 2] * w; a += w;
                }
                int o = (y * dw + x) * 4;
                if (a == 0) { d[o] = d[o + 1] = d[o + 2] = d[o + 3] = 0; continue; }
                d[o] = (byte)((r + a / 2) / a); d[o + 1] = (byte)((g + a / 2) / a); d[o + 2] = (byte)((b + a / 2) / a);
                d[o + 3] = (byte)((a + 2) / 4);
            }
    }
}

/// <summary>
/// Paints the mesh renderers marked <see cref="MeshRenderer.Painted"/> into square ground tiles, once when they
/// come on, again only when one of them changes or goes. Drawing then costs one square per tile in view,
/// however many marks were laid. Each tile holds <see cref="TilePixels"/>² RGBA pixels (4 MiB at 1024²): a texel is
/// about 3 cm, and a tile 32 m a side, since llvmpipe pays more for each tile drawn than for the pixels of a
/// bigger one.
/// </summary>
public sealed class GroundPaint : IDisposable
{
    internal sealed class Entry
    {
        public MeshRenderer Renderer = null!;
        public Transform Transform = null!;
        public MeshFilter? Filter;
        public Mesh? Watched;
        public Action Notify = null!;
        // The tile the mark lies in, and the others only for a mark across a tile's edge: a list a mark
        // would cost more than the rest of its entry.
        public GroundTile? Tile;
        public List<GroundTile>? MoreTiles;
        public bool Gone;
        private readonly HashSet<Entry> _dirty;

        public Entry(HashSet<Entry> dirty) { _dirty = dirty; Notify = Changed; }

        private void Changed() => _dirty.Add(this);

        public bool InNoTile => Tile == null;

        public void AddTile(GroundTile t)
        {
            if (Tile == null) Tile = t;
            else (MoreTiles ??= new List<GroundTile>(1)).Add(t);
        }

        /// <summary>Marks each of its tiles for painting again without it and leaves them.</summary>
        public void LeaveTiles(bool dropMembership)
        {
            if (Tile != null) Leave(Tile, dropMembership);
            if (MoreTiles != null) foreach (var t in MoreTiles) Leave(t, dropMembership);
            Tile = null;
            MoreTiles = null;
        }

        private void Leave(GroundTile t, bool dropMembership)
        {
            t.Repaint = true;
            if (dropMembership) t.Members.Remove(this);
        }
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new();
    private readonly Dictionary<(int, int, int), GroundTile> _tiles = new();
    private readonly HashSet<Entry> _dirty = new();
    private readonly MeshUsers<Entry> _meshUsers;
    private readonly List<(MeshRenderer renderer, bool on)> _delta = new();
    private readonly List<GroundTile> _emptied = new();
    private readonly HashSet<MeshRenderer> _seen = new();
    private readonly List<Entry> _scratch = new();
    private readonly TileFloors _floors = new();
    private int _listVersion = -1;

    /// <summary>Side of a tile in metres.</summary>
    public float TileSize { get; }
    /// <summary>Pixels along a tile's side.</summary>
    public int TilePixels { get; }
    /// <summary>Marks whose heights differ by more than this many metres go into separate tiles (a bridge over a
    /// field).</summary>
    public float BandHeight { get; }
    /// <summary>Every tile that holds marks.</summary>
    public Dictionary<(int, int, int), GroundTile>.ValueCollection Tiles => _tiles.Values;
    /// <summary>Memory of one tile's picture in bytes (4 per pixel).</summary>
    public long BytesPerTile => (long)TilePixels * TilePixels * 4;

    /// <summary>Ground paint with square tiles of <paramref name="tileSize"/> metres (default 32) of <paramref
    /// name="tilePixels"/>² pixels (default 1024, 1..4096), marks more than <paramref name="bandHeight"/> metres apart
    /// in height (default 1) kept in separate tiles. Sizes of 0 or less take the defaults.</summary>
    public GroundPaint(float tileSize = 32f, int tilePixels = 1024, float bandHeight = 1f)
    {
        _meshUsers = new(_dirty, e => e.Notify);
        TileSize = tileSize > 0 ? tileSize : 32f;
        TilePixels = Math.Clamp(tilePixels, 1, 4096);
        BandHeight = bandHeight > 0 ? bandHeight : 1f;
    }

    /// <summary>Brings the tiles up to date with the render list; cheap when no mark came, went or changed.</summary>
    public void Sync(RenderList list)
    {
        if (list.Version != _listVersion)
        {
            _delta.Clear();
            if (_listVersion >= 0 && list.ChangesSince(_listVersion, _delta))
            {
                foreach (var (r, on) in _delta)
                {
                    if (_entries.Remove(r, out var old)) RemoveEntry(old);
                    if (on && r.Painted) AddEntry(r);
                    if (!r.Painted) { if (on) _floors.Came(r); else _floors.Went(r); }
                }
            }
            else
            {
                // Too much changed to replay (a level was unloaded): compare with what is on now.
                _seen.Clear();
                foreach (var r in list.Renderers) if (r.Painted) _seen.Add(r);
                _scratch.Clear();
                foreach (var e in _entries.Values) if (!_seen.Contains(e.Renderer)) _scratch.Add(e);
                foreach (var e in _scratch) { _entries.Remove(e.Renderer); RemoveEntry(e); }
                foreach (var r in _seen) if (!_entries.ContainsKey(r)) AddEntry(r);
                _floors.All();
            }
            _listVersion = list.Version;
            _delta.Clear(); // holds no renderer of an unloaded scene
        }

        foreach (var e in _dirty)
        {
            if (e.Gone) continue;
            if (e.Filter == null || e.Filter.IsDestroyed) Watch(e, e.Renderer.GetComponent<MeshFilter>());
            var mesh = e.Filter?.mesh;
            _meshUsers.Follow(e, ref e.Watched, mesh);
            if (e.InNoTile) Place(e);
            else
            {
                // A painted mark changed: its old tiles are painted again from their members, and it is placed anew.
                e.LeaveTiles(dropMembership: true);
                Place(e);
            }
        }
        _dirty.Clear();

        _emptied.Clear();
        foreach (var t in _tiles.Values)
        {
            if (!t.Repaint) continue;
            t.Repaint = false;
            t.Members.RemoveAll(m => m.Gone);
            if (t.Members.Count == 0) { _emptied.Add(t); continue; }
            Array.Clear(t.Picture.Pixels);
            foreach (var m in t.Members) Paint(m, t);
            t.Touch(0, 0, TilePixels - 1, TilePixels - 1);
            t.Picture.Apply();
        }
        foreach (var t in _emptied) _tiles.Remove((t.X, t.Z, t.Band));
        foreach (var t in _tiles.Values) t.Update();
        _floors.Update(list, _tiles.Values);
    }

    /// <summary>Stops listening to the scene (the window closed while the engine lives on).</summary>
    public void Dispose()
    {
        foreach (var e in _entries.Values) Forget(e);
        _entries.Clear();
        _tiles.Clear();
        _dirty.Clear();
        _listVersion = -1;
        _floors.Clear();
    }

    private void AddEntry(MeshRenderer r)
    {
        var e = new Entry(_dirty) { Renderer = r, Transform = r.Transform };
        e.Transform.Moved += e.Notify;
        r.Swapped += e.Notify;
        Watch(e, r.GetComponent<MeshFilter>());
        _entries[r] = e;
        _dirty.Add(e); // painted at the sync, when the mark's mesh is filled in
    }

    private void RemoveEntry(Entry e)
    {
        Forget(e);
        e.Gone = true;
        _dirty.Remove(e);
        e.LeaveTiles(dropMembership: false); // members that are gone drop out there
    }

    private void Forget(Entry e)
    {
        e.Transform.Moved -= e.Notify;
        e.Renderer.Swapped -= e.Notify;
        if (e.Filter != null) e.Filter.Swapped -= e.Notify;
        _meshUsers.Follow(e, ref e.Watched, null);
    }

    private static void Watch(Entry e, MeshFilter? filter)
    {
        if (e.Filter != null) e.Filter.Swapped -= e.Notify;
        e.Filter = filter;
        if (filter != null) filter.Swapped += e.Notify;
    }

    /// <summary>Finds the tiles the mark's footprint covers and paints it into them.</summary>
    private void Place(Entry e)
    {
        var mesh = e.Watched;
        if (mesh == null || e.Renderer.material == null || mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return;
        var m = e.Transform.LocalToWorld;
        var v = mesh.vertices;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, sumY = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i], m);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            sumY += p.Y;
        }
        float y = sumY / v.Length;
        if (!float.IsFinite(minX + maxX + minZ + maxZ + y)) return; // a broken mark paints nothing
        int band = (int)MathF.Floor(y / BandHeight + 0.5f);
        int tx0 = Cell(minX), tx1 = Cell(maxX), tz0 = Cell(minZ), tz1 = Cell(maxZ);
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                if (!_tiles.TryGetValue((tx, tz, band), out var t))
                    _tiles[(tx, tz, band)] = t = new GroundTile(tx, tz, band, y, TileSize, TilePixels);
                t.Members.Add(e);
                e.AddTile(t);
                if (!t.Repaint && Paint(e, t)) t.Picture.Apply();
            }
    }

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / TileSize), -1_000_000f, 1_000_000f);

    /// <summary>Paints one mark over what the tile holds: material colour × texture × vertex colour, blended by alpha.</summary>
    private bool Paint(Entry e, GroundTile t)
    {
        var mesh = e.Watched;
        var mat = e.Renderer.material;
        if (mesh == null || mat == null) return false;
        var m = e.Transform.LocalToWorld;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var col = mesh.colors is { } c && c.Length == v.Length ? c : null;
        var tex = mat.mainTexture is { } tt && tt.width > 0 && tt.height > 0 && tt.Pixels.Length >= tt.width * tt.height * 4 ? tt : null;
        var px = t.Picture.Pixels;
        int n = TilePixels;
        float scale = n / TileSize;
        bool any = false;
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            int ia = tris[k], ib = tris[k + 1], ic = tris[k + 2];
            if ((uint)ia >= v.Length || (uint)ib >= v.Length || (uint)ic >= v.Length) continue;
            // Tile pixel space: x along world x, y down the rows from the +z edge.
            var a = ToPixel(Vector3.Transform(v[ia], m), t, scale);
            var b = ToPixel(Vector3.Transform(v[ib], m), t, scale);
            var cc = ToPixel(Vector3.Transform(v[ic], m), t, scale);
            float area = Edge(a, b, cc);
            if (MathF.Abs(area) < 1e-9f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, cc.X))));
            int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, cc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, cc.Y))));
            int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, cc.Y))));
            if (x0 > x1 || y0 > y1) continue;
            float inv = 1f / area;
            for (int yy = y0; yy <= y1; yy++)
                for (int xx = x0; xx <= x1; xx++)
                {
                    var p = new Vector2(xx + 0.5f, yy + 0.5f);
                    float wa = Edge(b, cc, p) * inv, wb = Edge(cc, a, p) * inv, wc = Edge(a, b, p) * inv;
                    if (wa < 0 || wb < 0 || wc < 0) continue;
                    var color = mat.color;
                    if (col != null) color = Mul(color, Lerp3(col[ia], col[ib], col[ic], wa, wb, wc));
                    if (tex != null)
                    {
                        var q = uv != null ? uv[ia] * wa + uv[ib] * wb + uv[ic] * wc : Vector2.Zero;
                        color = Mul(color, Sample(tex, q));
                    }
                    Blend(px, (yy * n + xx) * 4, color);
                    any = true;
                }
            if (x0 <= x1 && y0 <= y1) t.Touch(x0, y0, x1, y1);
        }
        return any;
    }

    private static Vector2 ToPixel(Vector3 w, GroundTile t, float scale) =>
        new((w.X - t.Origin.X) * scale, t.Picture.height - (w.Z - t.Origin.Y) * scale);

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Color Lerp3(Color a, Color b, Color c, float wa, float wb, float wc) =>
        new(a.R * wa + b.R * wb + c.R * wc, a.G * wa + b.G * wb + c.G * wc, a.B * wa + b.B * wb + c.B * wc, a.A * wa + b.A * wb + c.A * wc);

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // Nearest texel, repeating; v = 0 is the bottom row as everywhere else.
    private static Color Sample(Texture2D tex, Vector2 uv)
    {
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        int x = Math.Min(tex.width - 1, (int)(u * tex.width));
        int y = Math.Min(tex.height - 1, (int)((1 - v) * tex.height));
        return tex.GetPixel(x, y);
    }

    private static void Blend(byte[] px, int i, Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        if (a <= 0) return;
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        // Colours are kept straight (not premultiplied), as the drawer blends them.
        for (int k = 0; k < 3; k++)
        {
            float s = Math.Clamp(k == 0 ? c.R : k == 1 ? c.G : c.B, 0, 1);
            float d = px[i + k] / 255f;
            px[i + k] = MeshPieces.ToByte((s * a + d * da * (1 - a)) / oa);
        }
        px[i + 3] = MeshPieces.ToByte(oa);
    }
}
