using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// GPU copies of game meshes (uploaded once per version, dropped when unused for a while) and of the baked
/// batch chunks (grown in place: a new mark sends only its own vertices).
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    public sealed class GpuMesh
    {
        public int Version;
        public readonly List<RlMesh> Pieces = new();
        public Vector3 Center;
        public float Radius;
        /// <summary>The longest edge of any face (local metres): where the haze bends across it, it is worked out per pixel.</summary>
        public float LongestEdge;
        public long LastUsed;
    }

    /// <summary>
    /// The haze is worked out per vertex on faces whose edges are at most this many haze lengths (1 / density)
    /// long, per pixel on longer ones. Its curve bends so little that across such a face the colour strays less
    /// than a fifth of a step of 255 from the per-pixel one: 35 m at the levels' haze.
    /// </summary>
    public const float HazeSpan = 0.1f;

    private sealed class GpuChunk { public RlMesh Mesh; public int Version = -1; }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<BatchChunk, GpuChunk> _chunks = new();

    /// <summary>The GPU copy of a mesh, sent again when the mesh's version changed.</summary>
    public GpuMesh Get(Mesh mesh, long frame)
    {
        if (_meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) { g.LastUsed = frame; return g; }
        if (g != null) foreach (var p in g.Pieces) Raylib.UnloadMesh(p);
        g = new GpuMesh { Version = mesh.Version, LastUsed = frame };
        var (min, max) = mesh.Bounds();
        g.Center = (min + max) / 2; // local; the model matrix mirrors it
        g.Radius = (max - min).Length() / 2;
        g.LongestEdge = LongestEdge(mesh);
        foreach (var piece in MeshPieces.Split(mesh)) g.Pieces.Add(ToGpu(piece, piece.VertexCount, piece.IndexCount, dynamic: false));
        _meshes[mesh] = g;
        return g;
    }

    private static float LongestEdge(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        float longest = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= v.Length || (uint)t[i + 1] >= v.Length || (uint)t[i + 2] >= v.Length) continue;
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        return MathF.Sqrt(longest);
    }

    /// <summary>The GPU copy of a batch chunk, brought up to date with what was appended since the last upload.</summary>
    public RlMesh Get(BatchChunk c)
    {
        if (!_chunks.TryGetValue(c, out var g)) _chunks[c] = g = new GpuChunk();
        if (g.Version != c.Version) UploadChunk(c, g);
        return g.Mesh;
    }

    public static RlMesh ToGpu(MeshPiece p, int vertexCapacity, int indexCapacity, bool dynamic)
    {
        var m = new RlMesh { VertexCount = vertexCapacity, TriangleCount = p.IndexCount / 3 };
        m.Vertices = Copy(p.Positions, vertexCapacity * 3);
        m.Normals = Copy(p.Normals, vertexCapacity * 3);
        m.TexCoords = Copy(p.TexCoords, vertexCapacity * 2);
        if (p.Colors != null)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * 4));
            new ReadOnlySpan<byte>(p.Colors, 0, Math.Min(p.Colors.Length, vertexCapacity * 4)).CopyTo(new Span<byte>(m.Colors, vertexCapacity * 4));
        }
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * 2));
        var dst = new Span<ushort>(m.Indices, indexCapacity);
        dst.Clear();
        new ReadOnlySpan<ushort>(p.Indices, 0, Math.Min(p.Indices.Length, indexCapacity)).CopyTo(dst);
        // The index buffer is sized from the triangle count at upload: give it the whole capacity so marks
        // appended later fit, then draw only what is there.
        m.TriangleCount = indexCapacity / 3;
        Raylib.UploadMesh(ref m, dynamic);
        m.TriangleCount = p.IndexCount / 3;
        return m;
    }

    private static float* Copy(float[] src, int count)
    {
        var dst = (float*)Raylib.MemAlloc((uint)(count * sizeof(float)));
        var span = new Span<float>(dst, count);
        span.Clear();
        new ReadOnlySpan<float>(src, 0, Math.Min(src.Length, count)).CopyTo(span);
        return dst;
    }

    private static void UploadChunk(BatchChunk c, GpuChunk g)
    {
        var d = c.Data;
        if (g.Version < 0) g.Mesh = ToGpu(d, c.VertexCapacity, c.IndexCapacity, dynamic: true);
        else
        {
            // Only what changed since the last upload: a new mark sends its own four vertices.
            int v0 = Math.Clamp(c.UploadFromVertex, 0, d.VertexCount), i0 = Math.Clamp(c.UploadFromIndex, 0, d.IndexCount);
            int nv = d.VertexCount - v0, ni = d.IndexCount - i0;
            if (nv > 0)
            {
                fixed (float* pos = &d.Positions[v0 * 3]) Raylib.UpdateMeshBuffer(g.Mesh, RlMesh.VboIdIndexVertices, pos, nv * 12, v0 * 12);
                fixed (float* uv = &d.TexCoords[v0 * 2]) Raylib.UpdateMeshBuffer(g.Mesh, RlMesh.VboIdIndexTexCoords, uv, nv * 8, v0 * 8);
                fixed (float* n = &d.Normals[v0 * 3]) Raylib.UpdateMeshBuffer(g.Mesh, RlMesh.VboIdIndexNormals, n, nv * 12, v0 * 12);
                fixed (byte* col = &d.Colors![v0 * 4]) Raylib.UpdateMeshBuffer(g.Mesh, RlMesh.VboIdIndexColors, col, nv * 4, v0 * 4);
            }
            if (ni > 0)
                // The index buffer is an element buffer: it must be written through its own target.
                fixed (ushort* idx = &d.Indices[i0]) Rlgl.UpdateVertexBufferElements(g.Mesh.VboId[RlMesh.VboIdIndexIndices], idx, ni * 2, i0 * 2);
        }
        c.Uploaded();
        g.Mesh.TriangleCount = d.IndexCount / 3;
        g.Version = c.Version;
    }

    /// <summary>Frees meshes unused for more than the given frames and chunks no longer in the batch set.</summary>
    public void Sweep(long frame, long unusedFor, IEnumerable<BatchChunk> liveChunks)
    {
        foreach (var (k, g) in _meshes.Where(kv => frame - kv.Value.LastUsed > unusedFor).ToList())
        {
            foreach (var p in g.Pieces) Raylib.UnloadMesh(p);
            _meshes.Remove(k);
        }
        var live = new HashSet<BatchChunk>(liveChunks);
        foreach (var (k, g) in _chunks.Where(kv => !live.Contains(kv.Key)).ToList())
        {
            if (g.Version >= 0) Raylib.UnloadMesh(g.Mesh);
            _chunks.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) foreach (var p in g.Pieces) Raylib.UnloadMesh(p);
        foreach (var g in _chunks.Values) if (g.Version >= 0) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear(); _chunks.Clear();
    }
}
