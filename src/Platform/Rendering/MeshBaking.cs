using System.Numerics;

namespace FieldRun.Platform;

/// <summary>Vertex arrays ready for the graphics card: at most 65,535 vertices, 16-bit indices.</summary>
public sealed class MeshPiece
{
    /// <summary>Vertex positions, x y z per vertex.</summary>
    public float[] Positions = Array.Empty<float>();
    /// <summary>Vertex normals, x y z per vertex.</summary>
    public float[] Normals = Array.Empty<float>();
    /// <summary>Texture coordinates, u v per vertex.</summary>
    public float[] TexCoords = Array.Empty<float>();
    /// <summary>Vertex colours, RGBA bytes per vertex; null when the mesh has none.</summary>
    public byte[]? Colors;
    /// <summary>Triangle indices into the vertices.</summary>
    public ushort[] Indices = Array.Empty<ushort>();
    /// <summary>Vertices in use (the arrays may be longer).</summary>
    public int VertexCount;
    /// <summary>Indices in use (the arrays may be longer).</summary>
    public int IndexCount;
}

/// <summary>Turns a game mesh into pieces the graphics card takes, splitting big meshes.</summary>
public static class MeshPieces
{
    /// <summary>Most vertices one piece holds: what 16-bit indices can reach.</summary>
    public const int MaxVertices = 65535;

    /// <summary>Pieces in the mesh's own (local) space; vertices are shared within a piece as in the mesh.</summary>
    public static List<MeshPiece> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        var pieces = new List<MeshPiece>();
        var v = mesh.vertices;
        var tris = mesh.triangles;
        if (v.Length == 0 || tris.Length < 3) return pieces;
        var normals = mesh.normals.Length == v.Length ? mesh.normals : FaceNormals(mesh);
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var colors = mesh.colors is { } c && c.Length == v.Length ? c : null;

        var map = new Dictionary<int, int>();
        var idx = new List<ushort>();
        var order = new List<int>();
        void Emit()
        {
            if (idx.Count == 0) return;
            var p = new MeshPiece { VertexCount = order.Count, IndexCount = idx.Count, Indices = idx.ToArray() };
            p.Positions = new float[order.Count * 3];
            p.Normals = new float[order.Count * 3];
            p.TexCoords = new float[order.Count * 2];
            if (colors != null) p.Colors = new byte[order.Count * 4];
            for (int i = 0; i < order.Count; i++)
            {
                int s = order[i];
                Put3(p.Positions, i, v[s]); Put3(p.Normals, i, normals[s]);
                if (uv != null) { p.TexCoords[i * 2] = uv[s].X; p.TexCoords[i * 2 + 1] = uv[s].Y; }
                if (colors != null) PutColor(p.Colors!, i, colors[s]);
            }
            pieces.Add(p);
            map.Clear(); idx.Clear(); order.Clear();
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], cc = tris[t + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)cc >= v.Length) continue; // a broken triangle is skipped, not fatal
            int fresh = (map.ContainsKey(a) ? 0 : 1) + (map.ContainsKey(b) ? 0 : 1) + (map.ContainsKey(cc) ? 0 : 1);
            if (order.Count + fresh > maxVertices) Emit();
            foreach (int s in new[] { a, b, cc })
            {
                if (!map.TryGetValue(s, out int n)) { n = order.Count; map[s] = n; order.Add(s); }
                idx.Add((ushort)n);
            }
        }
        Emit();
        return pieces;
    }

    internal static void Put3(float[] a, int i, Vector3 v) { a[i * 3] = v.X; a[i * 3 + 1] = v.Y; a[i * 3 + 2] = v.Z; }

    internal static void PutColor(byte[] a, int i, Color c)
    {
        a[i * 4] = ToByte(c.R); a[i * 4 + 1] = ToByte(c.G); a[i * 4 + 2] = ToByte(c.B); a[i * 4 + 3] = ToByte(c.A);
    }

    internal static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    /// <summary>Normals for a mesh that has none, from its triangles (as the mesh itself would compute them).</summary>
    internal static Vector3[] FaceNormals(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = new Vector3[v.Length];
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}

/// <summary>
/// Many small renderers of one material baked into a few big meshes already in GL space.
/// A chunk is rebuilt only when one of its members comes, goes, or changes mesh or transform.
/// </summary>
public sealed class BatchChunk
{
    internal readonly List<MeshRenderer> Members = new();
    /// <summary>The material every member shares.</summary>
    public Material Material { get; }
    /// <summary>The baked vertices, in GL space.</summary>
    public MeshPiece Data { get; }
    /// <summary>Most vertices the chunk holds.</summary>
    public int VertexCapacity { get; }
    /// <summary>Most indices the chunk holds.</summary>
    public int IndexCapacity { get; }
    /// <summary>Bumped on every rebuild; the uploader compares it with what it sent.</summary>
    public int Version { get; internal set; }
    /// <summary>True when a member's mesh has vertex colours (the others' are white).</summary>
    public bool HasColors { get; internal set; }
    /// <summary>Centre of the box around the baked vertices, in GL space.</summary>
    public Vector3 BoundsCenter { get; internal set; }
    /// <summary>Radius of the sphere around that box, in metres.</summary>
    public float BoundsRadius { get; internal set; }
    internal bool Dirty;     // bake every member again
    internal bool Appended;  // only new members at the end to bake
    internal int UsedVertices, UsedIndices, BakedMembers;
    internal Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
    /// <summary>First vertex and index changed since the uploader last took them (so a new mark sends only itself).</summary>
    public int UploadFromVertex { get; private set; }
    /// <summary>First index changed since the uploader last took them.</summary>
    public int UploadFromIndex { get; private set; }
    internal void Changed(int vertex, int index) { UploadFromVertex = Math.Min(UploadFromVertex, vertex); UploadFromIndex = Math.Min(UploadFromIndex, index); }
    /// <summary>The uploader has sent everything up to now.</summary>
    public void Uploaded() { UploadFromVertex = int.MaxValue; UploadFromIndex = int.MaxValue; }

    internal BatchChunk(Material material, int vertexCapacity, int indexCapacity)
    {
        Material = material;
        VertexCapacity = vertexCapacity;
        IndexCapacity = indexCapacity;
        Data = new MeshPiece
        {
            Positions = new float[vertexCapacity * 3], Normals = new float[vertexCapacity * 3],
            TexCoords = new float[vertexCapacity * 2], Colors = new byte[vertexCapacity * 4], Indices = new ushort[indexCapacity],
        };
    }

    /// <summary>How many renderers are baked into the chunk.</summary>
    public int MemberCount => Members.Count;
}

/// <summary>Keeps the batched mesh renderers of a render list baked into chunks by material and ground square,
/// rebuilding only the chunks whose members changed.</summary>
public sealed class BatchSet : IDisposable
{
    private sealed class Entry
    {
        public MeshFilter? Filter;
        public Transform Transform = null!;
        public Mesh? Mesh;
        public Material? Material;
        public int MeshVersion, TransformVersion;
        public BatchChunk? Chunk;
        public int Vertices, Indices;
        public bool Gone;
        public MeshRenderer Renderer = null!;
        public Action Notify = null!;
        public Mesh? Watched;
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new();
    private readonly HashSet<Entry> _dirty = new(); // told of a change since the last sync
    private readonly MeshUsers<Entry> _meshUsers;
    private readonly Dictionary<(Material, int, int), List<BatchChunk>> _chunks = new();
    private readonly HashSet<MeshRenderer> _tooBig = new();
    private readonly List<MeshRenderer> _scratch = new();
    private readonly List<(MeshRenderer renderer, bool on)> _delta = new();
    private int _listVersion = -1;

    /// <summary>Most vertices a chunk holds.</summary>
    public int VertexCapacity { get; }
    /// <summary>Most indices a chunk holds.</summary>
    public int IndexCapacity { get; }
    /// <summary>Chunks rebuilt by the last <see cref="Sync"/>.</summary>
    public int RebuiltLastSync { get; private set; }
    /// <summary>Batched renderers whose mesh does not fit a chunk; drawn one by one.</summary>
    public HashSet<MeshRenderer> TooBig => _tooBig; // a set, so walking it every frame makes nothing
    /// <summary>Every chunk.</summary>
    public IEnumerable<BatchChunk> Chunks => _chunks.Values.SelectMany(c => c);
    /// <summary>The chunks by material and square, walked without making anything (the drawer does it every frame).</summary>
    public Dictionary<(Material, int, int), List<BatchChunk>>.ValueCollection ChunkLists => _chunks.Values;

    /// <summary>Side of the ground squares that chunks keep to (metres), so the camera can skip the squares it does not see.</summary>
    public float CellSize { get; }

    /// <summary>Chunks of <paramref name="vertexCapacity"/> vertices (4..65,535; default 16,384) and <paramref
    /// name="indexCapacity"/> indices (0: six per vertex), kept to ground squares of <paramref name="cellSize"/> metres
    /// (default 40; 0 or less: one square).</summary>
    public BatchSet(int vertexCapacity = 16384, int indexCapacity = 0, float cellSize = 40f)
    {
        _meshUsers = new(_dirty, e => e.Notify);
        CellSize = cellSize > 0 ? cellSize : float.PositiveInfinity;
        VertexCapacity = Math.Clamp(vertexCapacity, 4, MeshPieces.MaxVertices);
        IndexCapacity = indexCapacity > 0 ? indexCapacity : VertexCapacity * 6;
    }

    /// <summary>Brings the chunks up to date with the render list; cheap when nothing changed.</summary>
    public void Sync(RenderList list)
    {
        RebuiltLastSync = 0;
        if (list.Version != _listVersion)
        {
            _delta.Clear();
            if (_listVersion >= 0 && list.ChangesSince(_listVersion, _delta))
            {
                // Only what came and went: laying one mark costs one entry, not a rescan of all of them.
                foreach (var (r, on) in _delta)
                {
                    if (_entries.Remove(r, out var old)) RemoveEntry(old);
                    if (on && r.Batched && !r.Painted) AddEntry(r);
                }
            }
            else
            {
                _scratch.Clear();
                foreach (var r in list.Renderers) if (r.Batched && !r.Painted) _scratch.Add(r);
                var keep = new HashSet<MeshRenderer>(_scratch);
                foreach (var (r, e) in _entries.ToList())
                    if (!keep.Contains(r)) { _entries.Remove(r); RemoveEntry(e); }
                foreach (var r in _scratch)
                    if (!_entries.ContainsKey(r)) AddEntry(r);
            }
            _listVersion = list.Version;
            _delta.Clear(); // holds no renderer of an unloaded scene
        }

        // Only marks told of a change are looked at: a field of still marks costs nothing a frame.
        foreach (var e in _dirty)
        {
            if (e.Gone) continue;
            var r = e.Renderer;
            if (e.Filter == null || e.Filter.IsDestroyed) Watch(e, r.GetComponent<MeshFilter>());
            var mesh = e.Filter?.mesh;
            var mat = r.material;
            _meshUsers.Follow(e, ref e.Watched, mesh);
            int nv = mesh?.vertices.Length ?? 0, ni = mesh?.triangles.Length ?? 0;
            bool inPlace = e.Chunk != null && mesh != null && e.Chunk.Material == mat && nv == e.Vertices && ni == e.Indices;
            e.Mesh = mesh; e.Material = mat; e.MeshVersion = mesh?.Version ?? 0; e.TransformVersion = e.Transform.Version;
            e.Vertices = nv; e.Indices = ni;
            if (inPlace) e.Chunk!.Dirty = true;
            else
            {
                Detach(e);
                if (mesh != null && mat != null && nv > 0 && nv <= VertexCapacity && ni <= IndexCapacity) Attach(r, e);
            }
            if (e.Mesh != null && e.Material != null && e.Chunk == null && e.Vertices > 0) _tooBig.Add(r);
            else _tooBig.Remove(r);
        }
        _dirty.Clear();

        foreach (var (mat, chunks) in _chunks)
        {
            for (int i = chunks.Count - 1; i >= 0; i--)
            {
                var c = chunks[i];
                if (!c.Dirty && !c.Appended) continue;
                if (c.Dirty)
                {
                    // Drop members that left (their entries no longer point here).
                    c.Members.RemoveAll(m => !_entries.TryGetValue(m, out var e) || e.Chunk != c);
                    if (c.Members.Count == 0) { chunks.RemoveAt(i); continue; }
                }
                Rebuild(c, full: c.Dirty);
                RebuiltLastSync++;
            }
        }
        foreach (var key in _chunks.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _chunks.Remove(key);
    }

    private void Attach(MeshRenderer r, Entry e)
    {
        var mat = e.Material!;
        var at = Vector3.Transform(e.Mesh!.vertices[0], r.Transform.LocalToWorld);
        var key = (mat, Cell(at.X), Cell(at.Z));
        if (!_chunks.TryGetValue(key, out var list)) _chunks[key] = list = new List<BatchChunk>();
        // Newcomers go to the last chunk with room, so laying marks rebuilds only the newest chunk.
        var chunk = list.Count > 0 ? list[^1] : null;
        if (chunk == null || chunk.UsedVertices + e.Vertices > VertexCapacity || chunk.UsedIndices + e.Indices > IndexCapacity)
            list.Add(chunk = new BatchChunk(mat, VertexCapacity, IndexCapacity));
        chunk.Members.Add(r);
        chunk.UsedVertices += e.Vertices;
        chunk.UsedIndices += e.Indices;
        chunk.Appended = true;
        e.Chunk = chunk;
    }

    private void AddEntry(MeshRenderer r)
    {
        var e = new Entry { Renderer = r, Transform = r.Transform, MeshVersion = -1 };
        e.Notify = () => _dirty.Add(e);
        e.Transform.Moved += e.Notify;
        r.Swapped += e.Notify;
        Watch(e, r.GetComponent<MeshFilter>());
        _entries[r] = e;
        _dirty.Add(e);
    }

    private static void Watch(Entry e, MeshFilter? filter)
    {
        if (e.Filter != null) e.Filter.Swapped -= e.Notify;
        e.Filter = filter;
        if (filter != null) filter.Swapped += e.Notify;
    }

    /// <summary>Stops listening to the scene (the window closed while the engine lives on).</summary>
    public void Dispose()
    {
        foreach (var e in _entries.Values.ToList()) RemoveEntry(e);
        _entries.Clear();
        _chunks.Clear();
        _listVersion = -1;
    }

    private void RemoveEntry(Entry e)
    {
        Detach(e);
        e.Gone = true;
        e.Transform.Moved -= e.Notify;
        e.Renderer.Swapped -= e.Notify;
        if (e.Filter != null) e.Filter.Swapped -= e.Notify;
        _meshUsers.Follow(e, ref e.Watched, null);
        _tooBig.Remove(e.Renderer);
        _dirty.Remove(e);
    }

    private int Cell(float v) => float.IsInfinity(CellSize) ? 0 : (int)MathF.Floor(v / CellSize);

    private static void Detach(Entry e)
    {
        var c = e.Chunk;
        if (c == null) return;
        c.Dirty = true; // the rebuild drops the member
        e.Chunk = null;
    }

    private void Rebuild(BatchChunk c, bool full)
    {
        var d = c.Data;
        int first = full ? 0 : c.BakedMembers;
        int vo = full ? 0 : d.VertexCount, io = full ? 0 : d.IndexCount;
        bool colors = !full && c.HasColors;
        var min = full ? new Vector3(float.MaxValue) : c.Min;
        var max = full ? new Vector3(float.MinValue) : c.Max;
        c.Changed(vo, io);
        for (int k = first; k < c.Members.Count; k++)
        {
            var r = c.Members[k];
            var e = _entries[r];
            var mesh = e.Mesh!;
            var m = GlSpace.Model(e.Transform.LocalToWorld);
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var v = mesh.vertices;
            var n = mesh.normals.Length == v.Length ? mesh.normals : MeshPieces.FaceNormals(mesh);
            var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
            var col = mesh.colors is { } cc && cc.Length == v.Length ? cc : null;
            colors |= col != null;
            for (int i = 0; i < v.Length; i++)
            {
                var p = Vector3.Transform(v[i], m);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                MeshPieces.Put3(d.Positions, vo + i, p);
                var nn = Vector3.TransformNormal(n[i], nm);
                MeshPieces.Put3(d.Normals, vo + i, nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
                d.TexCoords[(vo + i) * 2] = uv?[i].X ?? 0; d.TexCoords[(vo + i) * 2 + 1] = uv?[i].Y ?? 0;
                if (col != null) MeshPieces.PutColor(d.Colors!, vo + i, col[i]);
                else { int q = (vo + i) * 4; d.Colors![q] = d.Colors[q + 1] = d.Colors[q + 2] = d.Colors[q + 3] = 255; }
            }
            var t = mesh.triangles;
            int whole = t.Length - t.Length % 3;
            for (int i = 0; i < whole; i++) d.Indices[io + i] = (ushort)(vo + Math.Clamp(t[i], 0, v.Length - 1));
            vo += v.Length;
            io += whole;
        }
        c.BakedMembers = c.Members.Count;
        c.UsedVertices = d.VertexCount = vo;
        c.UsedIndices = d.IndexCount = io;
        c.HasColors = colors;
        c.Min = min; c.Max = max;
        c.BoundsCenter = vo > 0 ? (min + max) / 2 : Vector3.Zero;
        c.BoundsRadius = vo > 0 ? (max - min).Length() / 2 : 0;
        c.Dirty = false;
        c.Appended = false;
        c.Version++;
    }
}
