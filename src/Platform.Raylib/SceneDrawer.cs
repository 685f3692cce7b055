using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace FieldRun.Platform.Raylib;

// "Raylib" below is the library class, not this namespace.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Textures sent with their smaller levels already made on the CPU: asking the driver to make them waits for
/// everything queued before (on a software rasteriser that stalled the first frame by a tenth of a second a texture).
/// </summary>
internal static unsafe class Mipmapped
{
    public static RlTexture Upload(Image img)
    {
        var copy = Raylib.ImageCopy(img);
        Raylib.ImageMipmaps(&copy);
        var tex = Raylib.LoadTextureFromImage(copy);
        Raylib.UnloadImage(copy);
        return tex;
    }
}

/// <summary>GPU copies of game textures, uploaded once per version and dropped when unused for a while.</summary>
internal sealed class TextureCache
{
    private sealed class Entry { public RlTexture Tex; public int Version; public long LastUsed; }
    private readonly Dictionary<Texture2D, Entry> _map = new();

    public unsafe RlTexture Get(Texture2D t, long frame, RlTexture fallback)
    {
        if (t.width <= 0 || t.height <= 0 || t.Pixels.Length < t.width * t.height * 4) return fallback;
        if (_map.TryGetValue(t, out var e) && e.Version == t.Version) { e.LastUsed = frame; return e.Tex; }
        if (e != null) Raylib.UnloadTexture(e.Tex);
        RlTexture tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Mipmapped.Upload(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _map[t] = new Entry { Tex = tex, Version = t.Version, LastUsed = frame };
        return tex;
    }

    public void Sweep(long frame, long unusedFor)
    {
        foreach (var (k, e) in _map.Where(kv => frame - kv.Value.LastUsed > unusedFor).ToList())
        {
            Raylib.UnloadTexture(e.Tex);
            _map.Remove(k);
        }
    }

    public void Clear() { foreach (var e in _map.Values) Raylib.UnloadTexture(e.Tex); _map.Clear(); }
}

/// <summary>
/// Draws the 3D scene: the main camera, sky colour, one sun with ambient and diffuse light and a haze toward
/// the horizon. Meshes go up once per version; many copies of one mesh and material are drawn instanced;
/// batched renderers (ground marks) are drawn as a few big baked meshes per material.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private sealed class GpuMesh
    {
        public int Version;
        public readonly List<RlMesh> Pieces = new();
        public Vector3 Center;
        public float Radius;
        public long LastUsed;
    }

    private sealed class GpuChunk { public RlMesh Mesh; public int Version = -1; }

    private sealed class GpuTile
    {
        public readonly RlTexture[] Textures = new RlTexture[2];
        public readonly (int x0, int y0, int x1, int y1)[] Pending = new (int, int, int, int)[2];
        public int Current;
        public int Version = -1;
        public void Unload() { if (Version >= 0) foreach (var t in Textures) Raylib.UnloadTexture(t); }
    }

    private sealed class Group
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Matrix4x4[] Models = new Matrix4x4[16];
        public int Count;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<BatchChunk, GpuChunk> _chunks = new();
    private readonly Dictionary<(Mesh, Material), Group> _groups = new();
    private readonly List<Group> _active = new();
    private readonly Dictionary<MeshRenderer, MeshFilter?> _filters = new();
    private readonly HashSet<MeshRenderer> _single = new(); // renderers drawn one by one or instanced, not baked
    private readonly List<(MeshRenderer renderer, bool on)> _delta = new();
    private int _filtersVersion = -1;
    private readonly TextureCache _textures;
    private readonly BatchSet _batches = new();
    private readonly GroundPaint _paint = new();
    private readonly Dictionary<GroundTile, GpuTile> _gpuTiles = new();
    private readonly List<GroundTile> _tileScratch = new();
    private byte[] _rect = Array.Empty<byte>();
    private RlMesh _tileQuad;
    private readonly Shader _shader, _instShader;
    private Shader _tileShader;
    private bool _tileReady;
    private RlMaterial _material, _instMaterial, _tileMaterial;
    private int _tileLight, _tileView, _tileFog, _tileFogDensity;
    private readonly RlTexture _white;
    private readonly int[] _locs = new int[16], _instLocs = new int[16];
    private Matrix4x4[] _transposed = new Matrix4x4[64];
    private long _frame;
    private Vector3 _eyeWorld;

    public int DrawCalls { get; private set; }
    /// <summary>Seconds the last frame spent on our side before drawing: gathering renderers and checking the batches.</summary>
    public double LastPrepareSeconds { get; private set; }
    public BatchSet Batches => _batches;
    public GroundPaint Paint => _paint;

    public SceneDrawer(TextureCache textures)
    {
        _textures = textures;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(false), LitShader.Fragment);
        _instShader = Raylib.LoadShaderFromMemory(LitShader.Vertex(true), LitShader.Fragment);
        _instShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_instShader, "mvp");
        _instShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instShader, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _instMaterial = Raylib.LoadMaterialDefault();
        _instMaterial.Shader = _instShader;
        _white = _material.Maps[0].Texture;
        Locate(_shader, _locs);
        Locate(_instShader, _instLocs);
    }

    // Made when the first mark is painted, so a launch does not wait for a shader it may never need.
    private void EnsureTileShader()
    {
        if (_tileReady) return;
        _tileReady = true;
        _tileQuad = TileQuad();
        _tileShader = Raylib.LoadShaderFromMemory(LitShader.TileVertex, LitShader.TileFragment);
        _tileMaterial = Raylib.LoadMaterialDefault();
        _tileMaterial.Shader = _tileShader;
        _tileLight = Raylib.GetShaderLocation(_tileShader, "light");
        _tileView = Raylib.GetShaderLocation(_tileShader, "viewPos");
        _tileFog = Raylib.GetShaderLocation(_tileShader, "fogColor");
        _tileFogDensity = Raylib.GetShaderLocation(_tileShader, "fogDensity");
    }

    // One square for every ground tile, [0,1] on x and z at height 0; each tile scales and moves it.
    private static RlMesh TileQuad()
    {
        var piece = MeshPieces.Split(new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
            triangles = new[] { 0, 1, 2, 2, 3, 0 },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        })[0];
        return ToGpu(piece, piece.VertexCount, piece.IndexCount, dynamic: false);
    }

    private static void Locate(Shader s, int[] locs)
    {
        string[] names = { "lightDir", "lightColor", "ambient", "viewPos", "fogColor", "fogDensity", "unlit" };
        for (int i = 0; i < names.Length; i++) locs[i] = Raylib.GetShaderLocation(s, names[i]);
    }

    /// <summary>Draws the scene through the camera into the current target (screen or render texture).</summary>
    public void Draw(Engine engine, Camera camera, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        var t = camera.Transform;
        _eyeWorld = t.Position;
        float near = Math.Max(0.01f, camera.nearClipPlane), far = Math.Max(near + 0.1f, camera.farClipPlane);
        var (eye, target, up) = GlSpace.CameraPose(t.Position, t.Rotation);
        float aspect = height > 0 ? width / (float)height : 1f;
        float fov = Math.Clamp(camera.fieldOfView, 1f, 179f);
        var frustum = new Frustum(GlSpace.ViewProjection(t.Position, t.Rotation, fov, aspect, near, far));

        _paint.Sync(engine.RenderList); // before the lights, so the first painted tile finds its shader lit
        if (_paint.Tiles.Count > 0) EnsureTileShader();
        SetLighting(engine, eye, camera.backgroundColor, far);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D(eye, target, up, fov, CameraProjection.Perspective));
        Rlgl.DisableBackfaceCulling(); // thin parts (fins, blades) show from both sides; the shader lights both
        try { DrawContent(engine, frustum); }
        finally { Raylib.EndMode3D(); }
        if (_frame % 300 == 0) Sweep();
    }

    private void DrawContent(Engine engine, Frustum frustum)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectGroups(engine);
        _batches.Sync(engine.RenderList);
        LastPrepareSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        foreach (var r in _batches.TooBig) AddToGroup(r, _filtersOf(r));
        // New paint goes up before anything is drawn, so the driver need not finish half a frame to take it.
        foreach (var t in _paint.Tiles)
        {
            if (!_gpuTiles.TryGetValue(t, out var g)) _gpuTiles[t] = g = new GpuTile();
            if (g.Version != t.Picture.Version) UploadTile(t, g);
        }

        // Opaque first, then see-through, so blending finds the ground already drawn.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var g in _active)
                if ((g.Material.color.A < 0.999f ? 1 : 0) == pass) DrawGroup(g, frustum);
            foreach (var list in _batches.ChunkLists)
                foreach (var c in list)
                    if ((c.Material.color.A < 0.999f ? 1 : 0) == pass) DrawChunk(c, frustum);
        }
        // The painted ground marks last: their tiles are see-through where nothing was laid.
        foreach (var t in _paint.Tiles) DrawTile(t, frustum);
    }

    private void DrawTile(GroundTile t, Frustum frustum)
    {
        float half = t.Size / 2;
        var center = new Vector3(t.Origin.X + half, t.Height, t.Origin.Y + half);
        if (!frustum.Sees(GlSpace.Point(center), half * 1.415f)) return;
        if (!_gpuTiles.TryGetValue(t, out var g) || g.Version < 0) return;
        _tileMaterial.Maps[0].Texture = g.Textures[g.Current];
        var model = Matrix4x4.CreateScale(t.Size, 1, t.Size) * Matrix4x4.CreateTranslation(t.Origin.X, t.Height, t.Origin.Y);
        Raylib.DrawMesh(_tileQuad, _tileMaterial, Matrix4x4.Transpose(GlSpace.Model(model)));
        DrawCalls++;
    }

    private void UploadTile(GroundTile t, GpuTile g)
    {
        var pic = t.Picture;
        if (g.Version < 0)
        {
            for (int k = 0; k < 2; k++)
            {
                fixed (byte* p = pic.Pixels)
                {
                    var img = new Image { Data = p, Width = pic.width, Height = pic.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Textures[k] = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(g.Textures[k], TextureFilter.Bilinear);
                g.Pending[k] = (0, 0, -1, -1);
            }
        }
        else if (t.DirtyMaxX >= t.DirtyMinX)
        {
            // Two copies taken in turn: the one written now was not drawn in the last frame, so the driver
            // need not finish that frame first. Each copy keeps the changes it has not had yet.
            var r = (t.DirtyMinX, t.DirtyMinY, t.DirtyMaxX, t.DirtyMaxY);
            for (int k = 0; k < 2; k++) g.Pending[k] = Union(g.Pending[k], r);
            int next = 1 - g.Current;
            var (x0, y0, x1, y1) = g.Pending[next];
            int w = x1 - x0 + 1, h = y1 - y0 + 1;
            if (_rect.Length < w * h * 4) _rect = new byte[Math.Max(w * h * 4, _rect.Length * 2)];
            for (int row = 0; row < h; row++)
                Buffer.BlockCopy(pic.Pixels, ((y0 + row) * pic.width + x0) * 4, _rect, row * w * 4, w * 4);
            fixed (byte* p = _rect) Raylib.UpdateTextureRec(g.Textures[next], new Rectangle(x0, y0, w, h), p);
            g.Pending[next] = (0, 0, -1, -1);
            g.Current = next;
        }
        t.Taken();
        g.Version = pic.Version;
    }

    private static (int, int, int, int) Union((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x1 < a.x0 ? b : (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));

    private MeshFilter? _filtersOf(MeshRenderer r)
    {
        if (!_filters.TryGetValue(r, out var f) || f == null || f.IsDestroyed) _filters[r] = f = r.GetComponent<MeshFilter>();
        return f;
    }

    private void CollectGroups(Engine engine)
    {
        foreach (var g in _active) g.Count = 0;
        _active.Clear();
        var list = engine.RenderList;
        if (list.Version != _filtersVersion)
        {
            _delta.Clear();
            if (_filtersVersion >= 0 && list.ChangesSince(_filtersVersion, _delta))
            {
                foreach (var (r, on) in _delta)
                {
                    if (on && !r.Batched && !r.Painted) _single.Add(r);
                    else if (!on) { _single.Remove(r); _filters.Remove(r); }
                }
            }
            else
            {
                _filters.Clear();
                _single.Clear();
                foreach (var r in list.Renderers) if (!r.Batched && !r.Painted) _single.Add(r);
            }
            _filtersVersion = list.Version;
        }
        foreach (var r in _single) AddToGroup(r, _filtersOf(r));
    }

    private void AddToGroup(MeshRenderer r, MeshFilter? f)
    {
        var mesh = f?.mesh;
        if (r.drawDistance > 0 || r.farMesh != null)
        {
            // Far plants: a simpler look, and none at all where the haze has swallowed them.
            float d2 = Vector3.DistanceSquared(r.Transform.Position, _eyeWorld);
            if (r.drawDistance > 0 && d2 > r.drawDistance * r.drawDistance) return;
            if (r.farMesh != null && d2 > r.farFrom * r.farFrom) mesh = r.farMesh;
        }
        var mat = r.material;
        if (mesh == null || mat == null || mesh.vertices.Length == 0) return;
        if (!_groups.TryGetValue((mesh, mat), out var g)) _groups[(mesh, mat)] = g = new Group { Mesh = mesh, Material = mat };
        if (g.Count == 0) _active.Add(g);
        if (g.Count == g.Models.Length) Array.Resize(ref g.Models, g.Count * 2);
        g.Models[g.Count++] = GlSpace.Model(r.Transform.LocalToWorld);
        g.LastUsed = _frame;
    }

    private void DrawGroup(Group g, Frustum frustum)
    {
        var gm = Upload(g.Mesh);
        if (gm.Pieces.Count == 0) return;
        // Keep only the copies the camera can see.
        int n = 0;
        if (_transposed.Length < g.Count) _transposed = new Matrix4x4[Math.Max(g.Count, _transposed.Length * 2)];
        for (int i = 0; i < g.Count; i++)
        {
            var m = g.Models[i];
            var c = Vector3.Transform(gm.Center, m);
            float s = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            if (!frustum.Sees(c, gm.Radius * s)) continue;
            _transposed[n++] = Matrix4x4.Transpose(m);
        }
        if (n == 0) return;
        bool instanced = n >= 3;
        ref var mat = ref instanced ? ref _instMaterial : ref _material;
        SetSurface(ref mat, g.Material, instanced ? _instLocs : _locs, instanced ? _instShader : _shader);
        foreach (var piece in gm.Pieces)
        {
            if (instanced)
            {
                Raylib.DrawMeshInstanced(piece, mat, _transposed, n);
                DrawCalls++;
            }
            else
                for (int i = 0; i < n; i++) { Raylib.DrawMesh(piece, mat, _transposed[i]); DrawCalls++; }
        }
    }

    private void DrawChunk(BatchChunk c, Frustum frustum)
    {
        if (c.Data.IndexCount == 0 || !frustum.Sees(c.BoundsCenter, c.BoundsRadius)) return;
        if (!_chunks.TryGetValue(c, out var g)) _chunks[c] = g = new GpuChunk();
        if (g.Version != c.Version) UploadChunk(c, g);
        SetSurface(ref _material, c.Material, _locs, _shader);
        Raylib.DrawMesh(g.Mesh, _material, Matrix4x4.Identity);
        DrawCalls++;
    }

    private void SetSurface(ref RlMaterial mat, Material m, int[] locs, Shader shader)
    {
        var col = m.color;
        mat.Maps[0].Color = new RlColor(MeshPieces.ToByte(col.R), MeshPieces.ToByte(col.G), MeshPieces.ToByte(col.B), MeshPieces.ToByte(col.A));
        mat.Maps[0].Texture = m.mainTexture != null ? _textures.Get(m.mainTexture, _frame, _white) : _white;
        float unlit = m.Unlit ? 1f : 0f;
        Raylib.SetShaderValue(shader, locs[6], unlit, ShaderUniformDataType.Float);
    }

    private void SetLighting(Engine engine, Vector3 eye, Color sky, float far)
    {
        var lights = engine.Active.Lights;
        var sun = lights.Items.Count == 0 ? null : lights.Items.Count == 1 ? lights.Items[0] : lights.InSceneOrder(engine)[0];
        Vector3 dir = sun != null ? GlSpace.Point(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f));
        Vector3 lc = sun != null ? new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity : new Vector3(0.9f);
        Vector3 amb = sun != null ? new Vector3(sun.ambient.R, sun.ambient.G, sun.ambient.B) : new Vector3(0.5f);
        float fog = 1.7f / MathF.Min(far, 700f);
        if (_tileReady)
        {
            // Tiles lie flat: their light is the same everywhere, so it is worked out once here, not per pixel.
            var up = Vector3.UnitY;
            var tileLight = amb * (0.8f + 0.2f) + lc * MathF.Max(Vector3.Dot(up, -Vector3.Normalize(dir)), 0f);
            Raylib.SetShaderValue(_tileShader, _tileLight, tileLight, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_tileShader, _tileView, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_tileShader, _tileFog, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_tileShader, _tileFogDensity, fog, ShaderUniformDataType.Float);
        }
        for (int k = 0; k < 2; k++)
        {
            var (s, l) = k == 0 ? (_shader, _locs) : (_instShader, _instLocs);
            Raylib.SetShaderValue(s, l[0], Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[1], lc, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[2], amb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[3], eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[4], new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l[5], fog, ShaderUniformDataType.Float);
        }
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) { g.LastUsed = _frame; return g; }
        if (g != null) foreach (var p in g.Pieces) Raylib.UnloadMesh(p);
        g = new GpuMesh { Version = mesh.Version, LastUsed = _frame };
        var (min, max) = mesh.Bounds();
        g.Center = (min + max) / 2; // local; the model matrix mirrors it
        g.Radius = (max - min).Length() / 2;
        foreach (var piece in MeshPieces.Split(mesh)) g.Pieces.Add(ToGpu(piece, piece.VertexCount, piece.IndexCount, dynamic: false));
        _meshes[mesh] = g;
        return g;
    }

    private static RlMesh ToGpu(MeshPiece p, int vertexCapacity, int indexCapacity, bool dynamic)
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

    private void UploadChunk(BatchChunk c, GpuChunk g)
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

    private void Sweep()
    {
        foreach (var (k, g) in _meshes.Where(kv => _frame - kv.Value.LastUsed > 300).ToList())
        {
            foreach (var p in g.Pieces) Raylib.UnloadMesh(p);
            _meshes.Remove(k);
        }
        var live = new HashSet<BatchChunk>(_batches.Chunks);
        foreach (var (k, g) in _chunks.Where(kv => !live.Contains(kv.Key)).ToList())
        {
            if (g.Version >= 0) Raylib.UnloadMesh(g.Mesh);
            _chunks.Remove(k);
        }
        foreach (var k in _groups.Where(kv => _frame - kv.Value.LastUsed > 300).Select(kv => kv.Key).ToList()) _groups.Remove(k);
        _tileScratch.Clear();
        foreach (var t in _gpuTiles.Keys) _tileScratch.Add(t);
        var liveTiles = new HashSet<GroundTile>(_paint.Tiles);
        foreach (var t in _tileScratch)
            if (!liveTiles.Contains(t)) { _gpuTiles[t].Unload(); _gpuTiles.Remove(t); }
        _textures.Sweep(_frame, 300);
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) foreach (var p in g.Pieces) Raylib.UnloadMesh(p);
        foreach (var g in _chunks.Values) if (g.Version >= 0) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear(); _chunks.Clear();
        _batches.Dispose();
        foreach (var g in _gpuTiles.Values) g.Unload();
        _gpuTiles.Clear();
        _paint.Dispose();
        if (_tileReady) { Raylib.UnloadMesh(_tileQuad); Raylib.UnloadShader(_tileShader); }
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_instShader);
    }
}

/// <summary>The lit surface shader: ambient plus sun, vertex colours, a texture and a haze toward the horizon.</summary>
internal static class LitShader
{
    public static string Vertex(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 nrm = transpose(inverse(mat3(model)));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            mat3 nrm = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragNormal = nrm * vertexNormal;
            // Our textures keep row 0 at the top, and v = 0 is the bottom of the picture.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragColor = vertexColor;
        }
        """;

    /// <summary>Ground tiles: flat, lit alike all over, see-through where nothing was painted.</summary>
    public const string TileVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
        }
        """;

    public const string TileFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec3 light;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord);
            float d = length(viewPos - fragPosition) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * light, fogColor, fog), base.a);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Our fronts wind clockwise on screen, which GL calls back faces; light whichever side shows.
            if (gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Sky light from above, a little less from below, so shapes read even in shade.
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            vec3 lit = base.rgb * (amb + lightColor * diffuse);
            vec3 color = mix(lit, base.rgb, unlit);
            float d = length(viewPos - fragPosition) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;
}
