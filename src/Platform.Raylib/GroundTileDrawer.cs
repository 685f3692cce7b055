using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the painted ground marks: one square per ground tile, round its painted cells. A tile over a plain floor
/// is drawn opaque before the scene, in the floor's colour where nothing is painted, so the floor under it is
/// turned away by the depth test and nothing is blended; any other tile is see-through, blended over the ground
/// after the scene. A tile seen from far away shows a smaller copy of its picture: llvmpipe looks up every texel on
/// the CPU, and a picture much finer than the pixels it lands on costs it a cache miss a pixel. The tiles whose
/// pictures share a texture array are drawn in one call, their squares in one mesh made again only when a square,
/// a floor or a copy shown changes.
/// </summary>
internal sealed unsafe class GroundTileDrawer : IDisposable
{
    // The squares of one texture array's tiles of one kind (over a floor or not), as last sent.
    private sealed class Batch
    {
        public RlMesh? Mesh;
        public readonly List<(GroundTile tile, int size, int cells, RlColor floor)> Drawn = new();
    }

    private readonly GroundPaint _paint = new();
    // The floors under the opaque tiles, drawn with the tiles' squares cut out.
    private readonly FloorHoles _holes = new();
    private readonly TilePictures _pictures = new();
    private readonly Dictionary<(TilePictures.Array, bool), Batch> _batches = new();
    private readonly List<(GroundTile tile, int size, int cells, RlColor floor)> _wanted = new();
    private readonly List<(TilePictures.Array, bool)> _batchScratch = new();
    // The see-through tiles' program and the one for tiles over a floor.
    private TileProgram? _seeThrough, _onFloor;
    private bool _tileReady, _warned;
    private Vector3 _eye;
    private float _pixelAngle = 0.001f;

    public GroundPaint Paint => _paint;

    /// <summary>What to draw of a floor under opaque tiles instead of its <paramref name="mesh"/>, or null.</summary>
    public Mesh? OpenPart(MeshRenderer r, Mesh? mesh) => _holes.OpenPart(r, mesh);

    /// <summary>Takes this frame's painted renderers; makes the shaders when the first tile appears.</summary>
    public void Sync(RenderList list)
    {
        _paint.Sync(list);
        if (_paint.Tiles.Count > 0) EnsureTileShader();
        _holes.Update(_paint.Tiles);
    }

    // Made when the first mark is painted, so a launch does not wait for a shader it may never need.
    private void EnsureTileShader()
    {
        if (_tileReady) return;
        _tileReady = true;
        _seeThrough = new TileProgram(onFloor: false);
        _onFloor = new TileProgram(onFloor: true);
    }

    private bool CanDraw
    {
        get
        {
            if (!_tileReady) return false;
            if (TilePictures.Available) return true;
            if (!_warned) { _warned = true; Raylib.TraceLog(TraceLogLevel.Warning, "ground marks: this GL has no texture arrays, the marks are not drawn"); }
            return false;
        }
    }

    private sealed class TileProgram
    {
        public readonly Shader Shader;
        private readonly int _light, _view, _fog, _fogDensity;

        public TileProgram(bool onFloor)
        {
            Shader = Raylib.LoadShaderFromMemory(LitShader.TileVertex, LitShader.TileFragment(onFloor));
            _light = Raylib.GetShaderLocation(Shader, "light");
            _view = Raylib.GetShaderLocation(Shader, "viewPos");
            _fog = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensitySquared");
        }

        public void Light(Vector3 light, Vector3 eye, Vector3 fogColor, float fogDensity)
        {
            Raylib.SetShaderValue(Shader, _light, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _view, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fog, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogDensity, fogDensity * fogDensity, ShaderUniformDataType.Float);
        }
    }

    // The squares round the tiles' painted cells, in GL space, each with its layer, the copy it shows and its
    // floor's colour. One square a tile, not a square a run: llvmpipe pays for every triangle edge it crosses,
    // which costs more than the bare texels inside the square.
    private static RlMesh SquaresMesh(List<(GroundTile tile, int size, int cells, RlColor floor)> tiles, TilePictures pictures)
    {
        int n = tiles.Count;
        var m = new RlMesh { VertexCount = 4 * n, TriangleCount = 2 * n };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8 * sizeof(float)));
        m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 8 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 16));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(n * 6 * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var (t, size, _, floor) = tiles[i];
            var (lo, hi) = t.PaintedSquare();
            // Corners as the tile's own [0,1] square names them, then where they lie.
            float x0 = (lo.X - t.Origin.X) / t.Size, x1 = (hi.X - t.Origin.X) / t.Size;
            float z0 = (lo.Y - t.Origin.Y) / t.Size, z1 = (hi.Y - t.Origin.Y) / t.Size;
            int layer = pictures.SlotOf(t)!.Layer;
            Corner(m, 4 * i, t, x0, z0, layer, size, floor); Corner(m, 4 * i + 1, t, x0, z1, layer, size, floor);
            Corner(m, 4 * i + 2, t, x1, z1, layer, size, floor); Corner(m, 4 * i + 3, t, x1, z0, layer, size, floor);
            ReadOnlySpan<int> quad = stackalloc int[] { 0, 1, 2, 2, 3, 0 };
            for (int k = 0; k < 6; k++) m.Indices[6 * i + k] = (ushort)(4 * i + quad[k]);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Corner(RlMesh m, int v, GroundTile t, float x, float z, int layer, int size, RlColor floor)
    {
        var at = GlSpace.Point(new Vector3(t.Origin.X + x * t.Size, t.Height, t.Origin.Y + z * t.Size));
        m.Vertices[3 * v] = at.X; m.Vertices[3 * v + 1] = at.Y; m.Vertices[3 * v + 2] = at.Z;
        // Row 0 of the picture is the far (+z) edge.
        m.TexCoords[2 * v] = x; m.TexCoords[2 * v + 1] = 1 - z;
        m.TexCoords2[2 * v] = layer; m.TexCoords2[2 * v + 1] = size;
        m.Colors[4 * v] = floor.R; m.Colors[4 * v + 1] = floor.G; m.Colors[4 * v + 2] = floor.B; m.Colors[4 * v + 3] = 255;
    }

    /// <summary>Light for the tiles: they lie flat, so it is the same everywhere and worked out once here, not per
    /// pixel. <paramref name="pixelAngle"/> is the angle one screen pixel spans (radians), which picks the size of
    /// picture a tile shows.</summary>
    public void SetLighting(Vector3 dir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, float fogDensity, Vector3 eyeWorld, float pixelAngle)
    {
        _eye = eyeWorld;
        _pixelAngle = pixelAngle;
        if (!_tileReady) return;
        var up = Vector3.UnitY;
        // As the lit shader lights a face looking straight up, so a floor's colour here matches the floor itself.
        var tileLight = ambient * (0.8f + 0.2f) + lightColor * MathF.Max(Vector3.Dot(up, -Vector3.Normalize(dir)), 0f);
        _seeThrough!.Light(tileLight, eye, fogColor, fogDensity);
        _onFloor!.Light(tileLight, eye, fogColor, fogDensity);
    }

    /// <summary>New paint goes up before anything is drawn, so the driver need not finish half a frame to take it.</summary>
    public void UploadChanged()
    {
        if (CanDraw) _pictures.Upload(_paint.Tiles);
    }

    /// <summary>Draws the tiles over a floor the camera sees, opaque and writing depth, before anything else of the
    /// scene; returns the draw calls made.</summary>
    public int DrawOnFloors(Frustum frustum)
    {
        if (!CanDraw) return 0;
        Rlgl.DisableColorBlend();
        try { return DrawTiles(frustum, onFloor: true); }
        finally { Rlgl.EnableColorBlend(); }
    }

    /// <summary>Draws the see-through tiles the camera sees, blended over what is drawn; returns the draw calls made.</summary>
    public int Draw(Frustum frustum) => CanDraw ? DrawTiles(frustum, onFloor: false) : 0;

    private int DrawTiles(Frustum frustum, bool onFloor)
    {
        var program = onFloor ? _onFloor! : _seeThrough!;
        int calls = 0;
        // raylib's matrices as they lie in memory: the view goes first, then the projection.
        var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        foreach (var array in _pictures.Arrays)
        {
            _wanted.Clear();
            foreach (var t in array.Tiles)
            {
                if (t == null || t.PaintedRuns.Count == 0) continue;
                bool tileOnFloor = t.FloorColor(out var c);
                if (tileOnFloor != onFloor) continue;
                float half = t.Size / 2;
                var center = new Vector3(t.Origin.X + half, t.Height, t.Origin.Y + half);
                if (!frustum.Sees(GlSpace.Point(center), half * 1.415f)) continue;
                // Quantised as the floor's own material colour is when it is drawn.
                var floor = onFloor ? new RlColor(MeshPieces.ToByte(c.R), MeshPieces.ToByte(c.G), MeshPieces.ToByte(c.B), (byte)255) : default;
                _wanted.Add((t, SizeFor(t, 1 + t.SmallerCopies.Count), t.CellsVersion, floor));
            }
            if (!_batches.TryGetValue((array, onFloor), out var batch)) _batches[(array, onFloor)] = batch = new Batch();
            if (!Same(batch.Drawn, _wanted))
            {
                if (batch.Mesh is { } old) Raylib.UnloadMesh(old);
                batch.Mesh = _wanted.Count > 0 ? SquaresMesh(_wanted, _pictures) : null;
                batch.Drawn.Clear();
                batch.Drawn.AddRange(_wanted);
            }
            if (batch.Mesh is not { } mesh) continue;
            if (calls++ == 0)
            {
                Rlgl.EnableShader(program.Shader.Id);
                Rlgl.SetUniformMatrix(program.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
                Rlgl.ActiveTextureSlot(0);
            }
            TilePictures.Bind(array);
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        if (calls > 0)
        {
            Rlgl.DisableVertexArray();
            TilePictures.Bind(null);
            Rlgl.DisableShader();
        }
        return calls;
    }

    private static bool Same(List<(GroundTile tile, int size, int cells, RlColor floor)> a, List<(GroundTile tile, int size, int cells, RlColor floor)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].tile != b[i].tile || a[i].size != b[i].size || a[i].cells != b[i].cells || a[i].floor.R != b[i].floor.R || a[i].floor.G != b[i].floor.G || a[i].floor.B != b[i].floor.B) return false;
        return true;
    }

    // The smallest picture whose texels still cover no more ground than a pixel does at the tile's nearest
    // point (a pixel seen aslant covers more along the view than across it), so what a smaller copy leaves out
    // is finer than the screen shows there.
    private int SizeFor(GroundTile t, int sizes)
    {
        float nx = Math.Clamp(_eye.X, t.Origin.X, t.Origin.X + t.Size), nz = Math.Clamp(_eye.Z, t.Origin.Y, t.Origin.Y + t.Size);
        float distance = Vector3.Distance(_eye, new Vector3(nx, t.Height, nz));
        float slant = Math.Clamp(MathF.Abs(_eye.Y - t.Height) / Math.Max(distance, 1e-3f), 0.05f, 1f);
        float pixel = distance * _pixelAngle / MathF.Sqrt(slant), texel = t.Size / t.Picture.width;
        int k = 0;
        while (k + 1 < sizes && texel * 2 <= pixel) { texel *= 2; k++; }
        return k;
    }

    /// <summary>Frees the pictures and squares of tiles no longer painted.</summary>
    public void Sweep()
    {
        var liveTiles = new HashSet<GroundTile>(_paint.Tiles);
        _pictures.Sweep(liveTiles);
        _batchScratch.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (_pictures.Arrays.Contains(key.Item1)) continue;
            if (batch.Mesh is { } m) Raylib.UnloadMesh(m);
            _batchScratch.Add(key);
        }
        foreach (var key in _batchScratch) _batches.Remove(key);
    }

    public void Dispose()
    {
        foreach (var b in _batches.Values) if (b.Mesh is { } m) Raylib.UnloadMesh(m);
        _batches.Clear();
        _pictures.Dispose();
        _holes.Clear();
        _paint.Dispose();
        if (_tileReady) { Raylib.UnloadShader(_seeThrough!.Shader); Raylib.UnloadShader(_onFloor!.Shader); }
    }
}
