using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace FieldRun.Platform.Raylib;

// "Raylib" below is the library class, not this namespace.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the 3D scene: the main camera, sky colour, one sun with ambient and diffuse light and a haze toward
/// the horizon. Meshes go up once per version; many copies of one mesh and material are drawn instanced;
/// batched renderers (ground marks) are drawn as a few big baked meshes per material.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private sealed class Group
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Matrix4x4[] Models = new Matrix4x4[16];
        public float Size;  // the mesh's bounding radius (local)
        public int Serial;  // order of making, so equal sizes keep their order from frame to frame
        public int Count;
        public long LastUsed;
    }

    private readonly GpuMeshes _gpu = new();
    private readonly LitDraws _draws = new();
    private readonly Dictionary<(Mesh, Material), Group> _groups = new();
    private readonly List<Group> _active = new();
    private int _groupSerial;
    private readonly Dictionary<MeshRenderer, MeshFilter?> _filters = new();
    private readonly HashSet<MeshRenderer> _single = new(); // renderers drawn one by one or instanced, not baked
    private readonly List<(MeshRenderer renderer, bool on)> _delta = new();
    private int _filtersVersion = -1;
    private readonly TextureCache _textures;
    private readonly BatchSet _batches = new();
    private readonly GroundTileDrawer _tiles = new();
    private readonly LitProgram?[] _programs = new LitProgram?[LitVariant.Count];
    private SceneLight _light;
    private bool _culling;
    private readonly RlTexture _white;
    private Matrix4x4[] _transposed = new Matrix4x4[64];
    private float[] _distances = new float[64];
    private long _frame;
    private Vector3 _eyeWorld;

    public int DrawCalls { get; private set; }
    /// <summary>Seconds the last frame spent on our side before drawing: gathering renderers and checking the batches.</summary>
    public double LastPrepareSeconds { get; private set; }
    public BatchSet Batches => _batches;
    public GroundPaint Paint => _tiles.Paint;

    public SceneDrawer(TextureCache textures)
    {
        _textures = textures;
        _white = Program(new LitVariant(false, false, false, false)).Material.Maps[0].Texture;
        Program(new LitVariant(true, false, false, false));
    }

    // The other variants are made when the first surface that needs one is drawn.
    private LitProgram Program(LitVariant v) => _programs[v.Index] ??= new LitProgram(v);

    private LitProgram Program(Material m, bool instanced, bool pixelHaze) =>
        Program(new LitVariant(instanced, pixelHaze, m.TwoSided, m.mainTexture != null));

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

        _tiles.Sync(engine.RenderList); // before the lights, so the first painted tile finds its shader lit
        SetLighting(engine, eye, camera.backgroundColor, far, fov * MathF.PI / 180 / Math.Max(1, height));
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D(eye, target, up, fov, CameraProjection.Perspective));
        _culling = true;
        Cull(false); // whatever the 2D pass left, each surface sets its own
        try { DrawContent(engine, frustum); }
        finally
        {
            Cull(false);
            Raylib.EndMode3D();
        }
        if (_frame % 300 == 0) Sweep();
    }

    private void DrawContent(Engine engine, Frustum frustum)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectGroups(engine);
        _batches.Sync(engine.RenderList);
        LastPrepareSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        foreach (var r in _batches.TooBig) AddToGroup(r, _filtersOf(r));
        _tiles.UploadChanged();

        // Opaque first, then see-through, so blending finds the ground already drawn.
        // Small things before the big surfaces they stand on (the ground last), so the depth test turns away the
        // hidden parts of those before they are shaded.
        _active.Sort(BySize);
        // Ground tiles over a plain floor go first, opaque: the floor under them is then turned away unshaded.
        Cull(false);
        DrawCalls += _tiles.DrawOnFloors(frustum);
        _draws.BeginFrame();
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                // An opaque surface's colour only replaces what is under it: blending would cost the software
                // rasteriser a read and a mix of every sample it covers, for the same picture.
                if (pass == 0) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                DrawPass(pass, frustum);
            }
        }
        finally
        {
            _draws.End();
            Rlgl.EnableColorBlend(); // the marks and the 2D pass blend
        }
        // The other ground tiles last: they are see-through where nothing was laid. Nothing is drawn
        // after them that their depth could hide, so they leave the depth buffer alone.
        Cull(false);
        Rlgl.DisableDepthMask();
        try { DrawCalls += _tiles.Draw(frustum); }
        finally { Rlgl.EnableDepthMask(); }
    }

    private void DrawPass(int pass, Frustum frustum)
    {
        foreach (var g in _active)
            if ((g.Material.color.A < 0.999f ? 1 : 0) == pass) DrawGroup(g, frustum, seeThrough: pass == 1);
        foreach (var list in _batches.ChunkLists)
            foreach (var c in list)
                if ((c.Material.color.A < 0.999f ? 1 : 0) == pass) DrawChunk(c, frustum);
    }

    private static readonly Comparison<Group> BySize = (a, b) => a.Size != b.Size ? a.Size.CompareTo(b.Size) : a.Serial.CompareTo(b.Serial);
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
            _delta.Clear(); // holds no renderer of an unloaded scene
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
        if (_tiles.OpenPart(r, mesh) is { } open) mesh = open; // a floor under opaque ground tiles: only what they leave open
        var mat = r.material;
        if (mesh == null || mat == null || mesh.vertices.Length == 0) return;
        if (!_groups.TryGetValue((mesh, mat), out var g))
        {
            var (min, max) = mesh.Bounds();
            _groups[(mesh, mat)] = g = new Group { Mesh = mesh, Material = mat, Size = (max - min).Length() / 2, Serial = _groupSerial++ };
        }
        if (g.Count == 0) _active.Add(g);
        if (g.Count == g.Models.Length) Array.Resize(ref g.Models, g.Count * 2);
        g.Models[g.Count++] = GlSpace.Model(r.Transform.LocalToWorld);
        g.LastUsed = _frame;
    }

    private void DrawGroup(Group g, Frustum frustum, bool seeThrough)
    {
        var gm = _gpu.Get(g.Mesh, _frame);
        if (gm.Pieces.Count == 0) return;
        // Keep only the copies the camera can see.
        int n = 0;
        float scale = 0;
        if (_transposed.Length < g.Count) _transposed = new Matrix4x4[Math.Max(g.Count, _transposed.Length * 2)];
        for (int i = 0; i < g.Count; i++)
        {
            var m = g.Models[i];
            var c = Vector3.Transform(gm.Center, m);
            float s = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            if (!frustum.Sees(c, gm.Radius * s)) continue;
            scale = MathF.Max(scale, s);
            if (_distances.Length <= n) Array.Resize(ref _distances, _transposed.Length);
            float d2 = Vector3.DistanceSquared(c, _light.Eye);
            _distances[n] = seeThrough ? -d2 : d2;
            _transposed[n++] = Matrix4x4.Transpose(m);
        }
        if (n == 0) return;
        // Near copies first: a field's front plants hide most of those behind, and the depth test then turns
        // those away before they are shaded. See-through ones far first, so each blends over those behind it.
        if (n > 1) Array.Sort(_distances, _transposed, 0, n);
        bool instanced = n >= 3;
        // The copies' scale stretches the edges too.
        var program = Program(g.Material, instanced, gm.LongestEdge * scale * _light.FogDensity > GpuMeshes.HazeSpan);
        SetSurface(program, g.Material);
        foreach (var piece in gm.Pieces)
        {
            if (instanced)
            {
                _draws.End(); // raylib binds its own and lets go of them after
                Raylib.DrawMeshInstanced(piece, program.Material, _transposed, n);
                DrawCalls++;
            }
            else
            {
                _draws.Surface(program);
                for (int i = 0; i < n; i++) { _draws.Draw(piece, _transposed[i], program.Shader); DrawCalls++; }
            }
        }
    }

    private void DrawChunk(BatchChunk c, Frustum frustum)
    {
        if (c.Data.IndexCount == 0 || !frustum.Sees(c.BoundsCenter, c.BoundsRadius)) return;
        var mesh = _gpu.Get(c);
        // A chunk's marks may be of any size, so its haze is worked out per pixel.
        var program = Program(c.Material, instanced: false, pixelHaze: true);
        SetSurface(program, c.Material);
        _draws.Surface(program);
        _draws.Draw(mesh, Matrix4x4.Identity, program.Shader);
        DrawCalls++;
    }

    private void SetSurface(LitProgram program, Material m)
    {
        program.Light(_light, _frame);
        var col = m.color;
        program.Material.Maps[0].Color = new RlColor(MeshPieces.ToByte(col.R), MeshPieces.ToByte(col.G), MeshPieces.ToByte(col.B), MeshPieces.ToByte(col.A));
        program.Material.Maps[0].Texture = m.mainTexture != null ? _textures.Get(m.mainTexture, _frame, _white) : _white;
        program.SetSurface(m.Unlit);
        Cull(!m.TwoSided);
    }

    // Our fronts wind clockwise, which GL calls back faces, so the faces GL culls as "front" are the hidden ones.
    private void Cull(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on)
        {
            Rlgl.SetCullFace(0); // RL_CULL_FACE_FRONT
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(1); // RL_CULL_FACE_BACK, as raylib's 2D drawing expects it
        }
    }

    private void SetLighting(Engine engine, Vector3 eye, Color sky, float far, float pixelAngle)
    {
        var lights = engine.Active.Lights;
        var sun = lights.Items.Count == 0 ? null : lights.Items.Count == 1 ? lights.Items[0] : lights.InSceneOrder(engine)[0];
        Vector3 dir = sun != null ? GlSpace.Point(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f));
        Vector3 lc = sun != null ? new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity : new Vector3(0.9f);
        Vector3 amb = sun != null ? new Vector3(sun.ambient.R, sun.ambient.G, sun.ambient.B) : new Vector3(0.5f);
        float fog = 1.7f / MathF.Min(far, 700f);
        var fogColor = new Vector3(sky.R, sky.G, sky.B);
        _tiles.SetLighting(dir, lc, amb, eye, fogColor, fog, _eyeWorld, pixelAngle);
        _light = new SceneLight(Vector3.Normalize(dir), lc, amb, eye, fogColor, fog);
    }

    private void Sweep()
    {
        _gpu.Sweep(_frame, 300, _batches.Chunks);
        foreach (var k in _groups.Where(kv => _frame - kv.Value.LastUsed > 300).Select(kv => kv.Key).ToList()) _groups.Remove(k);
        _tiles.Sweep();
        _textures.Sweep(_frame, 300);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _batches.Dispose();
        _tiles.Dispose();
        foreach (var p in _programs) p?.Dispose();
    }
}
